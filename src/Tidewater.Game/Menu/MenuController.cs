using Tidewater.Engine;
using System.Globalization;
using System.Numerics;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Time;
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

    private int _levelsUnlocked;
    private GameObject? _glow;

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

    // Glows made by grid builds; a button's lock image is its first child that is not one of them.
    private readonly HashSet<GameObject> _glows = new();
    private bool _musicSubscribed;
    private bool _soundSubscribed;

    /// <summary>Progress value read by the latest grid build.</summary>
    internal int LevelsUnlocked => _levelsUnlocked;

    /// <summary>The glow made by the latest grid build, if it made one.</summary>
    internal GameObject? Glow => _glow;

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

        // Full volume is only the default: a player who turned the music down before finishing a first
        // level keeps it down.
        if (!store.HasKey(StoredKeys.MusicVolume))
        {
            store.SetFloat(StoredKeys.MusicVolume, 1f);
        }

        if (!store.HasKey(StoredKeys.SoundVolume))
        {
            store.SetFloat(StoredKeys.SoundVolume, 1f);
        }

        float musicVol = store.GetFloat(StoredKeys.MusicVolume);
        musicSlider.Value = musicVol;
        soundSlider.Value = store.GetFloat(StoredKeys.SoundVolume);
        musicSource.Volume = musicVol * MusicLevel;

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
        Store.SetInt(StoredKeys.Mode, 0);
        LevelPanel.SetActive(true);
        UnlockLevels();
        EventManager.Instance?.ModeSelect();
        MainMenuPanel.SetActive(false);
        modeSelectionCanvas.SetActive(false);
    }

    public void PassangerModeSelect()
    {
        ButtonClick();
        if (Store.GetInt(StoredKeys.PassangerModeLock) == 0)
        {
            passengerLockImg.SetActive(true);
            return;
        }

        Store.SetInt(StoredKeys.Mode, 1);
        LevelPanel.SetActive(true);
        UnlockLevels();
        MainMenuPanel.SetActive(false);
        modeSelectionCanvas.SetActive(false);
        EventManager.Instance?.ModeSelect();
    }

    /// <summary>Unlocks the Passenger mode for <see cref="PassengerModePrice"/> coins. Short of coins,
    /// the low-coins notice shows instead. Either notice goes after <see cref="NoticeSeconds"/>; the
    /// player then presses the Passenger button again.</summary>
    public void BuyPassangerMOde()
    {
        ButtonClick();
        int coins = Store.GetInt(StoredKeys.Coins);
        if (coins < PassengerModePrice)
        {
            lowcoins_passanger.SetActive(true);
        }
        else
        {
            // The price and the unlock are saved together, never one without the other.
            using (Store.BeginGroup())
            {
                Store.SetInt(StoredKeys.Coins, coins - PassengerModePrice);
                Store.SetInt(StoredKeys.PassangerModeLock, 1);
            }

            CoinUodate();
            PurchasedPassangerMode.SetActive(true);
        }

        StartRoutine(HideNotices());
    }

    private IEnumerator<Wait> HideNotices()
    {
        yield return Wait.For(NoticeSeconds);
        lowcoins_passanger.SetActive(false);
        PurchasedPassangerMode.SetActive(false);
    }

    // ---- Level grid ----

    /// <summary>
    /// Locks every level button, then opens levels 0 to the selected mode's progress and puts a new glow
    /// on the newest. Progress at or past the last button opens every button and adds no glow: every
    /// level has been completed. Glows of earlier builds (the other mode's, say) stay where they are.
    /// </summary>
    public void UnlockLevels()
    {
        foreach (var level in Cargolevel)
        {
            SetLevelOpen(level, false);
        }

        _levelsUnlocked = Store.GetInt(Store.GetInt(StoredKeys.Mode) == 0 ? StoredKeys.ShipLevels : StoredKeys.PassangerLevels);
        _glow = null;
        if (_levelsUnlocked < 0)
        {
            return;
        }

        int last = Math.Min(_levelsUnlocked, Cargolevel.Length - 1);
        for (int i = 0; i <= last; i++)
        {
            SetLevelOpen(Cargolevel[i], true);
            if (i == _levelsUnlocked)
            {
                _glow = AddGlow(Cargolevel[i]);
            }
        }
    }

    public void offGlow()
    {
        if (_glow is not null)
        {
            _glows.Remove(_glow);
            Destroy(_glow);
            _glow = null;
        }
    }

    public void PlayLevel(int levelNumber)
    {
        ButtonClick();
        Store.SetInt(StoredKeys.CurrentLevel, levelNumber);
        lOADING.SetActive(true);
        offGlow();
        SceneLoader.instance.LoadNextScene(Scenes.Scenes.Gameplay);
        EventManager.Instance?.LevelSelect();
    }

    private void SetLevelOpen(GameObject level, bool open)
    {
        if (level.GetComponent<Button>() is { } button)
        {
            button.Enabled = open;
        }

        if (LockImageOf(level) is { } image)
        {
            image.Sprite = open ? unLockImage : lockImage;
        }
    }

    /// <summary>The image that shows a level button's lock state: its first child that is not a glow
    /// (a glow is made the first child so that it draws behind the rest of the button).</summary>
    private Image? LockImageOf(GameObject level)
    {
        foreach (var child in level.Children)
        {
            if (!_glows.Contains(child))
            {
                return child.GetComponent<Image>();
            }
        }

        return null;
    }

    private GameObject AddGlow(GameObject level)
    {
        var glow = Spawn(glowImage, level);
        var placement = glow.GetComponent<RectPlacement>() ?? glow.AddComponent(new RectPlacement());
        placement.AnchoredPosition = GlowPosition;
        placement.Scale = GlowScale;
        glow.Transform.LocalPosition = new Vector3(GlowPosition, 0f);
        glow.Transform.LocalScale = new Vector3(GlowScale, 1f);
        glow.SetAsFirstSibling();
        _glows.Add(glow);
        return glow;
    }

    // ---- Volumes ----

    /// <summary>From now on every change of the music slider sets the music volume; stores the current
    /// value and flushes. Calling it again adds nothing: one subscription does the same work.</summary>
    public void MusicSlider()
    {
        if (!_musicSubscribed)
        {
            musicSlider.ValueChanged += MusicVolume;
            _musicSubscribed = true;
        }

        Store.SetFloat(StoredKeys.MusicVolume, musicSlider.Value);
        Store.Flush();
    }

    /// <summary>From now on every change of the sound slider stores the sound volume.</summary>
    public void SoundSlider()
    {
        if (!_soundSubscribed)
        {
            soundSlider.ValueChanged += SoundVolume;
            _soundSubscribed = true;
        }
    }

    private void MusicVolume(float sliderValue)
    {
        musicSource.Volume = sliderValue * MusicLevel;
        Store.SetFloat(StoredKeys.MusicVolume, sliderValue);
    }

    private void SoundVolume(float sliderValue)
    {
        Store.SetFloat(StoredKeys.SoundVolume, sliderValue);
        Store.Flush();
    }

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
    public void Select_Ship_Button(int buttonNumber)
    {
        Store.SetInt(StoredKeys.Ship, buttonNumber);
        Store.SetInt(StoredKeys.ShipOwned(1), 1);
        foreach (var model in Ship_Models)
        {
            model.SetActive(false);
        }

        foreach (var button in Ship_buttons)
        {
            if (button.GetComponent<Image>() is { } image)
            {
                image.Color = new Color(1f, 1f, 1f, 1f);
            }
        }

        int index = buttonNumber - 1;
        if (index < 0 || index >= Ship_Models.Length)
        {
            Log.Warning($"There is no ship {buttonNumber} in the garage.");
            return;
        }

        if (index < Ship_buttons.Length && Ship_buttons[index].GetComponent<Image>() is { } chosen)
        {
            chosen.Color = new Color(0f, 1f, 0f, 1f);
        }

        Ship_Models[index].SetActive(true);
        bool owned = IsOwned(buttonNumber);
        selectButton.GameObject.SetActive(owned);
        buyButton.GameObject.SetActive(!owned);
        Ship_pricebar.SetActive(!owned);
        if (!owned)
        {
            Ship_price.Value = PriceOf(buttonNumber).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Buys the ship on show when the coins reach its price (equal is enough).</summary>
    public void Buy_Ship_Button()
    {
        int coins = Store.GetInt(StoredKeys.Coins, 0);
        int ship = Store.GetInt(StoredKeys.Ship);
        int price = PriceOf(ship);
        if (coins < price)
        {
            passengerLockImg.SetActive(false);

            // Say why nothing happened, as the passenger unlock does.
            if (lowcoins_ship is not null)
            {
                if (lowcoins_ship_text is not null)
                {
                    lowcoins_ship_text.Value = "Not enough coins: " + (price - coins).ToString(System.Globalization.CultureInfo.InvariantCulture)
                        + " more needed. Play levels to earn them!";
                }

                lowcoins_ship.SetActive(false);
                lowcoins_ship.SetActive(true);
            }

            return;
        }

        using (Store.BeginGroup())
        {
            Store.SetInt(StoredKeys.Coins, coins - price);
            UnlockShip(ship);
        }

        CoinUodate();
        selectButton.GameObject.SetActive(true);
        buyButton.GameObject.SetActive(false);
        Ship_pricebar.SetActive(false);
    }

    /// <summary>Leaves the garage for mode selection, with the ship on show, which must be owned: an
    /// unowned ship is only shown (with its price), never sailed.</summary>
    public void ShipGrage_To_Mode()
    {
        if (!IsOwned(Store.GetInt(StoredKeys.Ship)))
        {
            return;
        }

        ButtonClick();
        sHIP_GARAGE_Panel.SetActive(false);
        sHIP_GARAGE.SetActive(false);
        modeSelectionCanvas.SetActive(true);
    }

    public void go() => ShipGrage_To_Mode();

    private void UnlockShip(int buttonNumber) => Store.SetInt(StoredKeys.ShipOwned(buttonNumber), 1);

    private bool IsOwned(int ship) => Store.GetInt(StoredKeys.ShipOwned(ship), 0) == 1;

    /// <summary>A ship without a price (outside the list) cannot be bought.</summary>
    private int PriceOf(int ship) => ship >= 1 && ship <= Ship_prices.Length ? Ship_prices[ship - 1] : int.MaxValue;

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
