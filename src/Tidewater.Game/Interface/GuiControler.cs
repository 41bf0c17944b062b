using Tidewater.Engine;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Input;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Time;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Guidance;
using Tidewater.Game.Menu;
using Tidewater.Game.Missions;
using Tidewater.Game.Scenes;
using Tidewater.Game.Sea;

namespace Tidewater.Game.Interface;

/// <summary>
/// The interface of a level, on the object named "GuiController": the level label, pause and resume,
/// the camera toggle, the end of a level (win sound, coins by hull, stars, progress), the two ways of
/// failing, the hint panels for a first-time player, and the replay, next and menu buttons. Completion,
/// failure, pause and resume are announced on the event hub, where the panel switcher and the set-up
/// answer. Every wait counts game time, so a pause holds it.
/// </summary>
public sealed class GuiControler : Behaviour
{
    // Class-wide state belongs to one run: a fresh runtime starts from these values.
    static GuiControler() => RuntimeStatics.Register(() => Instance = null!);

    /// <summary>Coins every completed level pays, on top of the hull bonus.</summary>
    public const int CompletionCoins = 4000;

    /// <summary>Seconds between two stars of the completion display.</summary>
    public const float StarStep = 1f;

    /// <summary>Seconds from a crash to its message, the failure canvas and the failure event.</summary>
    public const float CrashWait = 0.5f;

    /// <summary>Seconds from a lost crate to its message; the failure follows after a further 4 s.</summary>
    public const float DropMessageWait = 2f;

    public const float DropFailWait = 4f;

    public static GuiControler Instance = null!;

    public AudioSource bgSound = null!;
    public AudioSource waterSound = null!;
    public GameObject tarnCanvas = null!;
    public GameObject failCanvas = null!;
    public GameObject tarnMainCam = null!;
    public AudioClip gameWin = null!;
    public AudioClip gameOver = null!;
    public AudioClip burning = null!;
    public bool toggleCam;
    public Text score = null!;
    public GameObject[] stars = [];
    public GameObject ShipCrashed = null!;
    public GameObject LuggageLost = null!;
    public GameObject pauseTutorial = null!;
    public GameObject failedTutorial = null!;
    public GameObject completeTutorial = null!;
    public Text levelNumberText = null!;
    public GameObject ship = null!;
    public GameObject mapCanvas = null!;

    /// <summary>The settings over the pause panel; while it is open the pause key is its back key.</summary>
    public GameObject? settingsCanvas;
    public int mode;

    /// <summary>The camera toggle button; it is not pressable while a hold has the ship.</summary>
    public Button? cameraButton;

    private bool _paused;
    private bool _levelOver;
    private bool _pauseKeyWasDown;
    private bool _wasFocused = true;
    private bool _cameraKeyWasDown;
    private bool _hornKeyWasDown;
    private (bool Music, bool Sea, bool Muted, bool Controls) _beforePause;

    /// <summary>Coins the last completion of this level paid (bonus and completion together).</summary>
    public int LevelReward { get; private set; }

    /// <summary>Told the level's reward when a completion pays it (the result panel shows it).</summary>
    public Action<int>? reward;

    /// <summary>True between a pause and the next resume.</summary>
    public bool IsPaused => _paused;

    /// <summary>How the level ended: the first of completion, wreck or lost cargo to happen.</summary>
    public LevelEnding Ending { get; private set; }

    /// <summary>Stars and coins the completion paid (0 when the level was lost).</summary>
    public int EndingStars { get; private set; }

    public int EndingCoins { get; private set; }

    /// <summary>True once the level was completed or lost; the pause key then does nothing.</summary>
    public bool IsLevelOver => _levelOver;

    /// <summary>Stars and bonus coins of the completion display for a hull fraction h (1 = whole hull).
    /// The 0.8 and 0.2 limits are compared in double precision, the 0.5 limit in single precision,
    /// so 0.8f rates 3 stars and 0.2f rates 1.</summary>
    public static (int Stars, int Bonus) RateHull(float h)
    {
        if ((double)h > 0.8)
        {
            return (3, 1500);
        }

        if (h > 0.5f)
        {
            return (2, 1000);
        }

        if ((double)h >= 0.2)
        {
            return (1, 500);
        }

        return (0, 0);
    }

    protected override void OnCreated() => Instance = this;

    protected override void OnStarted()
    {
        levelNumberText.Value = "LEVEL " + (Store.GetInt(StoredKeys.CurrentLevel) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Time.TimeScale = 1f;
        toggleCam = false;
        mode = Store.GetInt(StoredKeys.Mode);
    }

    protected override void OnFrame()
    {
        if (cameraButton is not null)
        {
            cameraButton.Interactable = !ShipHeld();
        }

        // Alt-tab or another window on top pauses a running level as the pause button does; coming
        // back leaves it paused until the player resumes.
        bool focused = Runtime.Input.WindowFocused;
        if (_wasFocused && !focused && !_paused && !_levelOver)
        {
            GamePaused();
        }

        _wasFocused = focused;

        // The pause key (Escape, P, the pad's Start) toggles on its press, not while held. Frame steps
        // run at time scale 0 too, so the same key resumes; so does back (the pad's B). While the
        // settings are open over the pause panel those keys are theirs.
        var input = Runtime.Input;
        bool down = input.GetButton(InputNames.Pause) || (_paused && input.GetButton(InputNames.Back));
        bool pressed = down && !_pauseKeyWasDown;
        _pauseKeyWasDown = down;
        bool cameraDown = input.GetButton(InputNames.Camera);
        bool cameraPressed = cameraDown && !_cameraKeyWasDown;
        _cameraKeyWasDown = cameraDown;
        bool hornDown = input.GetButton(InputNames.Horn);
        bool hornPressed = hornDown && !_hornKeyWasDown;
        _hornKeyWasDown = hornDown;
        if (settingsCanvas is { ActiveSelf: true } || Runtime.Widgets.KeyCapture is not null)
        {
            return;
        }

        if (!_paused && !_levelOver)
        {
            if (cameraPressed && cameraButton is not { Interactable: false })
            {
                ChangeCamera();
            }

            if (hornPressed && GameManager.Instance is { IsDestroyed: false } manager && manager.horn is { } horn && !horn.IsPlaying)
            {
                horn.Play();
            }
        }

        if (!pressed)
        {
            return;
        }

        if (_paused)
        {
            Resume();
        }
        else if (!_levelOver)
        {
            GamePaused();
        }
    }

    public void LevelComplete()
    {
        _levelOver = true;
        var (stars, starBonus) = RateHull(Health.healthSliderValue);
        End(LevelEnding.Complete, stars, starBonus + CompletionCoins);
        SilenceLevel();
        SetControlsShown(false);

        var effects = GameManager.Instance.GetComponent<AudioSource>()!;
        effects.Clip = gameWin;
        effects.Play();
        effects.Volume = SoundSettings.Effects(Store) * 0.5f;

        // Everything a completion stores goes to disk in one transaction: a crash or kill in the middle
        // must not pay the coins without the unlock, or the unlock without the coins. A drop point that
        // records its delivery opens a group around this call, and its write joins the same one.
        using (Store.BeginGroup())
        {
            var (count, bonus) = RateHull(Health.healthSliderValue);
            LevelReward = bonus + CompletionCoins;
            reward?.Invoke(LevelReward);
            if (bonus > 0)
            {
                AddCoins(bonus);
                StartRoutine(ShowStars(count));
            }

            AddCoins(CompletionCoins);
            StartRoutine(LevelCompleteWait(effects.ClipLength));
            Hint(completeTutorial);

            // No upper bound here: the set-up turns a level above 9 back into 0 when the next level starts.
            StoredNumbers.AddTo(Store, StoredKeys.CurrentLevel, 1);
            string unlockKey = mode == 0 ? StoredKeys.ShipLevels : StoredKeys.PassangerLevels;
            StoredNumbers.AddTo(Store, unlockKey, 1);

            // The set-up stores this again on the completion event, after the win sound; stored here too
            // so that it can't be lost apart from the rest of the completion.
            Store.SetInt(StoredKeys.FirstPlay, 1);
        }
    }

    public void GameOverCrashed()
    {
        _levelOver = true;
        End(LevelEnding.Wrecked, 0, 0);
        SilenceLevel();
        Hint(failedTutorial);

        var effects = GameManager.Instance.GetComponent<AudioSource>()!;
        effects.Clip = burning;
        effects.Play();
        effects.Volume = SoundSettings.Effects(Store);

        StartRoutine(GameOverCrashedWait());
        SetControlsShown(false);
    }

    public void GameOverDrop()
    {
        _levelOver = true;
        End(LevelEnding.CargoLost, 0, 0);
        Hint(failedTutorial);
        StartRoutine(GameOverWait(DropFailWait));
        SetControlsShown(false);
    }

    public void GamePaused()
    {
        // A second pause (the window losing focus over the pause canvas) must not take the silenced
        // level as the state to come back to.
        // A set-up that failed is already on its way back to the menu, and the loader's wait needs the
        // game running.
        if (_paused || GameManager.Instance is { SetupError: not null })
        {
            return;
        }

        _paused = true;
        _beforePause = (bgSound.Enabled, waterSound.Enabled, BoatController.mute, ControlsShown());
        SilenceLevel();
        SetControlsShown(false);
        EventManager.Instance!.LevelPaused();
        if (ShowsHints())
        {
            pauseTutorial.SetActive(true);
        }
    }

    public void Resume()
    {
        if (!_paused)
        {
            return;
        }

        // Exactly what the pause found: a ship held at a pick point stays muted with its controls
        // hidden, and a level that has ended stays as its end left it behind the result.
        _paused = false;
        (bgSound.Enabled, waterSound.Enabled, BoatController.mute, bool shown) = _beforePause;
        SetControlsShown(shown);
        EventManager.Instance!.LevelResume();
    }

    public void Replay()
    {
        // A win has already moved "CurrentLevel" on to the next level; replay means this one again.
        // The unlock counters keep what the win gave.
        if (GameManager.Instance is { IsDestroyed: false, SetupError: null } gm)
        {
            Store.SetInt(StoredKeys.CurrentLevel, gm.levelNumber);
        }

        // The loader's wait counts game time, so every request is made running.
        Time.TimeScale = 1f;
        SceneLoader.instance.LoadNextScene(Scenes.Scenes.Gameplay);
    }

    public void NextLevel()
    {
        Time.TimeScale = 1f;
        SceneLoader.instance.LoadNextScene(Scenes.Scenes.Gameplay);
    }

    public void MainMenu()
    {
        mapCanvas.SetActive(false);
        Destroy(ship);
        Time.TimeScale = 1f;
        SceneLoader.instance.LoadNextScene(Scenes.Scenes.MainMenu);
    }

    public void ChangeCamera()
    {
        // A hold shows its own view; the inside camera would outrank it.
        if (ShipHeld())
        {
            return;
        }

        bool wasInside = toggleCam;
        toggleCam = !wasInside;
        var inside = GameManager.Instance.caminside;
        tarnMainCam.SetActive(wasInside);
        inside?.SetActive(!wasInside);
        Arrow.arrow?.SetActive(wasInside);
    }

    /// <summary>Called by the set-up's chase view: the toggle's next press goes inside again, and the
    /// route arrow that the inside view hid comes back.</summary>
    public void LeaveInsideView()
    {
        if (toggleCam)
        {
            toggleCam = false;
            Arrow.arrow?.SetActive(true);
        }
    }

    private static bool ShipHeld() => GameManager.Instance is { IsDestroyed: false, IsShipHeld: true };

    private void End(LevelEnding ending, int stars, int coins)
    {
        if (Ending == LevelEnding.None)
        {
            (Ending, EndingStars, EndingCoins) = (ending, stars, coins);
        }
    }

    private IEnumerator<Wait> ShowStars(int count)
    {
        for (int i = 0; i < count; i++)
        {
            yield return Wait.For(StarStep);
            stars[i].SetActive(true);
        }
    }

    private IEnumerator<Wait> LevelCompleteWait(float time)
    {
        yield return Wait.For(time);
        Time.TimeScale = 1f;
        EventManager.Instance!.LevelComplete();
    }

    private IEnumerator<Wait> GameOverCrashedWait()
    {
        yield return Wait.For(CrashWait);
        ShipCrashed.SetActive(true);
        failCanvas.SetActive(true);
        EventManager.Instance!.LevelFail();
        Time.TimeScale = 1f;
    }

    private IEnumerator<Wait> GameOverWait(float time)
    {
        yield return Wait.For(DropMessageWait);
        LuggageLost.SetActive(true);
        yield return Wait.For(time);
        BoatController.mute = true;
        var effects = GameManager.Instance.GetComponent<AudioSource>()!;
        effects.Clip = gameOver;
        effects.Play();
        EventManager.Instance!.LevelFail();
        Time.TimeScale = 1f;
    }

    private static IEnumerator<Wait> ShowPanel(GameObject panel)
    {
        yield return Wait.NextFrame;
        panel.SetActive(true);
    }

    private void Hint(GameObject panel)
    {
        if (ShowsHints())
        {
            StartRoutine(ShowPanel(panel));
        }
    }

    /// <summary>Adds to the balance and shows the new total: the score is the coin total, not the level's.</summary>
    private void AddCoins(int amount)
    {
        int coins = StoredNumbers.AddTo(Store, StoredKeys.Coins, amount);
        score.Value = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private bool ShowsHints() => Store.GetInt(StoredKeys.FirstPlay) != 1;

    private void SilenceLevel()
    {
        bgSound.Enabled = false;
        waterSound.Enabled = false;
        BoatController.mute = true;
    }

    private bool ControlsShown() => tarnCanvas.GetComponent<Canvas>() is not { } canvas || canvas.Enabled;

    private void SetControlsShown(bool shown)
    {
        if (tarnCanvas.GetComponent<Canvas>() is { } canvas)
        {
            canvas.Enabled = shown;
        }
    }
}

/// <summary>The ways a level ends.</summary>
public enum LevelEnding
{
    None,
    Complete,
    Wrecked,
    CargoLost,
}
