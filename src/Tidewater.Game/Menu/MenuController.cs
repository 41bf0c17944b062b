using Tidewater.Engine;
using System.Globalization;
using System.Numerics;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Interface;
using Tidewater.Game.Scenes;

namespace Tidewater.Game.Menu;

/// <summary>
/// The controller of the main menu, one per menu scene: it switches the panels, plays the click, shows
/// the coin balance, holds the music and sound volumes, shows the first-time hints, runs the ship
/// garage, lets the player pick a mode (Passenger after a one-time unlock for
/// <see cref="PassengerModePrice"/> coins), builds the level grid and starts the chosen level through
/// the scene loader. The handlers are bound to the menu's controls when the scene is authored.
/// <para>The path: main panel → Play → garage → Select (an owned ship only) → mode → level grid →
/// level → loading → gameplay.</para>
/// </summary>
public sealed class MenuController : Behaviour
{
    // Class-wide state belongs to one run: a fresh runtime starts from these values.
    static MenuController() => RuntimeStatics.Register(() => Instance = null!);

    public const int PassengerModePrice = 30000;

    /// <summary>Coins paid by the play-time reward's claim.</summary>
    public const int PlaytimeRewardCoins = 500;

    /// <summary>Seconds the Passenger unlock's notices stay up.</summary>
    public const float NoticeSeconds = 1f;

    /// <summary>The menu music plays at this fraction of the music volume.</summary>
    public const float MusicLevel = 0.25f;

    public static readonly Vector2 GlowPosition = new(2f, -1.5f);
    public static readonly Vector2 GlowScale = new(0.9f, 0.9f);

    public static MenuController Instance = null!;

    public GameObject MainMenuPanel = null!;
    public GameObject DailyReward_Panel = null!;
    public GameObject sHIP_GARAGE_Panel = null!;
    public GameObject sHIP_GARAGE = null!;
    public GameObject lOADING = null!;
    public GameObject Playtimepopup_Panel = null!;
    public GameObject LevelPanel = null!;
    public GameObject settingPanel = null!;
    public GameObject exitPanel = null!;
    public AudioClip buttonClick = null!;
    public GameObject modeSelectionCanvas = null!;
    public GameObject passengerLockImg = null!;
    public Slider musicSlider = null!;
    public Slider soundSlider = null!;
    public AudioSource musicSource = null!;

    private AudioSource? _audioSource;

    /// <summary>The Play button's label (authored; not read by others).</summary>
    public Text play { private get; set; } = null!;

    /// <summary>Tutorial hints; elements 0, 1 and 2 are shown until a level has been completed.</summary>
    public GameObject[] tutorialPanel { private get; set; } = [];

    public Text[] coins_texts = [];
    public int[] Ship_prices = [];
    public GameObject Ship_pricebar = null!;
    public Text Ship_price = null!;
    public AudioSource getrewardsound = null!;
    public GameObject playtime_reward_collected = null!;

    /// <summary>The play-time reward button's timer; the claim stores its moment through it.</summary>
    public Timer24hrs? playtimeTimer;
    public GameObject[] Cargolevel = [];
    public Sprite lockImage = null!;
    public Sprite unLockImage = null!;
    public Template glowImage = null!;

    public GameObject lowcoins_passanger = null!;

    /// <summary>The garage's "not enough coins" notice, with its text; shown when BUY can't pay.</summary>
    public GameObject? lowcoins_ship;
    public Text? lowcoins_ship_text;
    public GameObject PurchasedPassangerMode = null!;
    public GameObject[] Ship_Models = [];
    public GameObject[] Ship_buttons = [];
    public Button selectButton = null!;
    public Button buyButton = null!;

    /// <summary>The three external pages (a configuration setting).</summary>
    public MenuLinks links = MenuLinks.Defaults;

    private readonly ShipGarage _garage;
    private readonly LevelGrid _grid;
    private readonly MenuVolumes _volumes;
    private readonly ModeUnlock _modes;

    public MenuController()
    {
        _garage = new ShipGarage(this);
        _grid = new LevelGrid(this);
        _volumes = new MenuVolumes(this);
        _modes = new ModeUnlock(this);
    }

    /// <summary>Progress value read by the latest grid build.</summary>
    internal int LevelsUnlocked => _grid.LevelsUnlocked;

    /// <summary>The glow made by the latest grid build, if it made one.</summary>
    internal GameObject? Glow => _grid.Glow;

    protected override void OnCreated() => Instance = this;

    protected override void OnStarted()
    {
        var store = Store;
        if (!store.HasKey(StoredKeys.Coins))
        {
            store.SetInt(StoredKeys.Coins, 1000);
        }

        if (!store.HasKey(StoredKeys.ShipLevels))
        {
            store.SetInt(StoredKeys.ShipLevels, 0);
        }

        if (!store.HasKey(StoredKeys.PassangerLevels))
        {
            store.SetInt(StoredKeys.PassangerLevels, 0);
        }

        bool firstPlay = store.GetInt(StoredKeys.FirstPlay) != 1;
        if (firstPlay)
        {
            for (int i = 0; i < 3 && i < tutorialPanel.Length; i++)
            {
                tutorialPanel[i].SetActive(true);
            }

            if (play is not null)
            {
                play.Color = new Color(1f, 1f, 1f, 1f);
            }
        }

        Time.TimeScale = 1f;
        _audioSource = GetComponent<AudioSource>();

        _volumes.Load();

        // A stored ship that is not one of the garage's (a damaged save) shows ship 1 instead of failing.
        int ship = store.GetInt(StoredKeys.Ship, 1);
        Select_Ship_Button(ship >= 1 && ship <= Ship_Models.Length ? ship : 1);
        CoinUodate();
    }

    /// <summary>Every coin label shows the balance as a plain number.</summary>
    public void CoinUodate()
    {
        string coins = Store.GetInt(StoredKeys.Coins).ToString(CultureInfo.InvariantCulture);
        foreach (var label in coins_texts)
        {
            label.Value = coins;
        }
    }

    // ---- Panels ----

    public void Play()
    {
        ButtonClick();
        MainMenuPanel.SetActive(false);
        sHIP_GARAGE_Panel.SetActive(true);
        sHIP_GARAGE.SetActive(true);
        EventManager.Instance?.PlayButton();
    }

    public void Setting()
    {
        ButtonClick();
        MainMenuPanel.SetActive(false);
        settingPanel.SetActive(true);
    }

    public void Back()
    {
        ButtonClick();
        settingPanel.SetActive(false);
        LevelPanel.SetActive(false);
        exitPanel.SetActive(false);
        MainMenuPanel.SetActive(true);
    }

    public void OnExitBtn() => exitPanel.SetActive(true);

    public void Quit()
    {
        ButtonClick();
        Runtime.Quit();
    }

    public void dailyreward()
    {
        MainMenuPanel.SetActive(false);
        DailyReward_Panel.SetActive(true);
    }

    public void dailyreward_back()
    {
        MainMenuPanel.SetActive(true);
        DailyReward_Panel.SetActive(false);
    }

    public void PlaytimePopup() => Playtimepopup_Panel.SetActive(true);

    /// <summary>The play-time popup's claim: pays <see cref="PlaytimeRewardCoins"/> on every call (the
    /// popup lets it be pressed once per opening) and stores the moment the next wait counts from.</summary>
    public void Get_Playtime_reward()
    {
        // The coins and the moment are saved together: a crash between them must not pay twice.
        using (Store.BeginGroup())
        {
            StoredNumbers.AddTo(Store, StoredKeys.Coins, PlaytimeRewardCoins);
            if (playtimeTimer is not null)
            {
                playtimeTimer.Claimed();
            }
            else
            {
                Store.SetString(StoredKeys.PlayTimeLastRewarded, StoredKeys.FormatTicks(Runtime.DeviceClock.LocalTicks));
            }
        }

        CoinUodate();
        getrewardsound.Play();
        playtime_reward_collected.SetActive(true);
    }

    /// <summary>Closes the play-time popup and its confirmation.</summary>
    public void ClosePlaytimePopup()
    {
        ButtonClick();
        playtime_reward_collected.SetActive(false);
        Playtimepopup_Panel.SetActive(false);
    }

    /// <summary>The garage's back button: to the main panel. The ship on show stays stored.</summary>
    public void ShipGarage_Back()
    {
        ButtonClick();
        sHIP_GARAGE_Panel.SetActive(false);
        sHIP_GARAGE.SetActive(false);
        MainMenuPanel.SetActive(true);
    }

    /// <summary>Mode selection's back button: to the garage.</summary>
    public void ModeSelection_Back()
    {
        ButtonClick();
        passengerLockImg.SetActive(false);
        modeSelectionCanvas.SetActive(false);
        sHIP_GARAGE_Panel.SetActive(true);
        sHIP_GARAGE.SetActive(true);
    }

    /// <summary>The Passenger lock prompt's close button.</summary>
    public void ClosePassengerLock()
    {
        ButtonClick();
        passengerLockImg.SetActive(false);
    }

    /// <summary>
    /// Escape (or the gamepad's Start): closes the topmost popup, or goes one screen back, or on the
    /// main panel asks whether to leave. The play-time popup waits for its claim, and nothing is
    /// undone while a level is loading.
    /// </summary>
    public void GoBack()
    {
        if (lOADING.ActiveSelf)
        {
            return;
        }

        if (exitPanel.ActiveSelf)
        {
            Back();
        }
        else if (Playtimepopup_Panel.ActiveSelf)
        {
            if (playtime_reward_collected.ActiveSelf)
            {
                ClosePlaytimePopup();
            }
        }
        else if (DailyReward_Panel.ActiveSelf)
        {
            dailyreward_back();
        }
        else if (settingPanel.ActiveSelf || LevelPanel.ActiveSelf)
        {
            Back();
        }
        else if (modeSelectionCanvas.ActiveSelf)
        {
            if (passengerLockImg.ActiveSelf)
            {
                ClosePassengerLock();
            }
            else
            {
                ModeSelection_Back();
            }
        }
        else if (sHIP_GARAGE_Panel.ActiveSelf)
        {
            ShipGarage_Back();
        }
        else if (MainMenuPanel.ActiveSelf)
        {
            OnExitBtn();
        }
    }

    // ---- Mode selection ----

    public void Cargo_ModeSelect()
    {
        ButtonClick();
        _modes.SelectCargo();
    }

    public void PassangerModeSelect()
    {
        ButtonClick();
        _modes.SelectPassenger();
    }

    /// <summary>Unlocks the Passenger mode for <see cref="PassengerModePrice"/> coins. Short of coins,
    /// the low-coins notice shows instead. Either notice goes after <see cref="NoticeSeconds"/>; the
    /// player then presses the Passenger button again.</summary>
    public void BuyPassangerMOde()
    {
        ButtonClick();
        _modes.Buy();
    }

    // ---- Level grid ----

    /// <summary>Locks every level button, then opens those up to the selected mode's progress, with a
    /// glow on the newest (see <see cref="LevelGrid.Build"/>).</summary>
    public void UnlockLevels() => _grid.Build();

    public void offGlow() => _grid.RemoveGlow();

    public void PlayLevel(int levelNumber)
    {
        ButtonClick();
        Store.SetInt(StoredKeys.CurrentLevel, levelNumber);
        lOADING.SetActive(true);
        offGlow();
        SceneLoader.instance.LoadNextScene(Scenes.Scenes.Gameplay);
        EventManager.Instance?.LevelSelect();
    }

    // ---- Volumes ----

    /// <summary>From now on every change of the music slider sets the music volume; stores the current
    /// value and flushes. Calling it again adds nothing: one subscription does the same work.</summary>
    public void MusicSlider() => _volumes.FollowMusicSlider();

    /// <summary>From now on every change of the sound slider stores the sound volume.</summary>
    public void SoundSlider() => _volumes.FollowSoundSlider();

    // ---- External pages ----

    /// <summary>The game's own catalogue page, to rate it.</summary>
    public void Like()
    {
        ButtonClick();
        Runtime.Urls.Open(links.GamePage);
    }

    /// <summary>The maker's catalogue page with its other games.</summary>
    public void More()
    {
        ButtonClick();
        Runtime.Urls.Open(links.MakerPage);
    }

    public void PrivacyPolicy() => Runtime.Urls.Open(links.PrivacyPolicy);

    // ---- Garage ----

    /// <summary>Shows ship <paramref name="buttonNumber"/> (from 1) and stores it as the ship to sail,
    /// owned or not; an unowned ship shows its price and the buy button instead of Select.</summary>
    public void Select_Ship_Button(int buttonNumber) => _garage.Show(buttonNumber);

    /// <summary>Buys the ship on show when the coins reach its price (equal is enough).</summary>
    public void Buy_Ship_Button() => _garage.Buy();

    /// <summary>Leaves the garage for mode selection, with the ship on show, which must be owned: an
    /// unowned ship is only shown (with its price), never sailed.</summary>
    public void ShipGrage_To_Mode()
    {
        if (!_garage.ShipOnShowOwned)
        {
            return;
        }

        ButtonClick();
        sHIP_GARAGE_Panel.SetActive(false);
        sHIP_GARAGE.SetActive(false);
        modeSelectionCanvas.SetActive(true);
    }

    public void go() => ShipGrage_To_Mode();

    private void ButtonClick()
    {
        if (_audioSource is null)
        {
            return;
        }

        _audioSource.Clip = buttonClick;
        _audioSource.Play();
    }
}
