/*
 * Builds a complete main menu in memory and steps it frame by frame, so tests can press its
 * buttons without a window, a disk or a browser. The constructor creates the runtime, then the
 * object tree with its component references, and adds the canvas and garage to the scene last.
 * Start runs the first frame; Frames and Seconds then advance the runtime by fixed steps. Tests
 * read the outcome from the public fields, which hold the store, the log, the launcher, the
 * recorded loads and events, and the components.
 */
using System.Numerics;
using Tidewater.Engine;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Storage;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Interface;
using Tidewater.Game.Menu;
using Tidewater.Game.Scenes;
using SceneId = Tidewater.Game.Scenes.Scenes;

namespace Tidewater.Game.Tests.Menu;

/// <summary>
/// A bare main menu as the scene authors it: one canvas holding every panel (hidden but the main one),
/// the controller with its references, the daily reward with seven days, the play-time button, two
/// promotion tiles and the garage with three ships on a stand. The hub and a scene loader (which does
/// not ask for the menu) stand beside it, and a "Gameplay" scene is registered so a level can load.
/// The device clock only moves when a test moves it.
/// </summary>
internal sealed class MenuRig : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// One price per ship, in the order of the models, so index 1 is the price of ship 2.
    /// </summary>
    public static readonly int[] Prices = [0, 2500, 6000];

    /// <summary>
    /// Holds the plain store even when wrapStore is given, so tests read what arrived underneath
    /// the wrapper.
    /// </summary>
    public readonly MemoryStore Store;
    public readonly MemoryLog Log = new();
    public readonly ManualDeviceClock Clock;
    public readonly RecordingUrlLauncher Urls = new();
    public readonly GameRuntime Runtime;
    /// <summary>
    /// Scene numbers in the order they finished loading; a started level adds 2, the number
    /// registered for Gameplay.
    /// </summary>
    public readonly List<int> Loads = new();
    public readonly List<string> Events = new();

    public readonly MenuController Menu;
    public readonly DailyReward Daily;
    public readonly Timer24hrs Timer;
    public readonly InGameAds Ads;
    public readonly ImageZoom Zoom;
    public readonly GameObject Stand;
    public readonly GameObject[] Hints;
    public readonly Text PlayLabel;
    public readonly GameObject[] GarageControls;
    /// <summary>
    /// Sprite(...) here calls the helper at the end of this class, which shares its name with the
    /// type.
    /// </summary>
    public readonly Sprite[] Pictures = [Sprite("A"), Sprite("B"), Sprite("C")];
    public readonly Sprite Lock = Sprite("Lock");
    public readonly Sprite Unlock = Sprite("Unlock");
    public readonly Sprite GlowSprite = Sprite("Glow");

    /// <param name="wrapStore">Puts a store of the test's own in front of <see cref="Store"/>.</param>
    public MenuRig(MemoryStore? store = null, ManualDeviceClock? clock = null, Action<MenuRig>? author = null,
        int pictures = 3, string[]? links = null, Func<MemoryStore, IKeyValueStore>? wrapStore = null)
    {
        // Handing the same store, and where time matters the same clock, to a second rig imitates
        // closing and reopening the game. With no arguments each rig starts fresh at a fixed
        // moment, so results don't depend on the machine's date.
        Store = store ?? new MemoryStore();
        Clock = clock ?? new ManualDeviceClock(new DateTime(2024, 5, 1, 12, 0, 0));
        Runtime = new GameRuntime(new RuntimeOptions { Store = wrapStore?.Invoke(Store) ?? Store, Log = Log, DeviceClock = Clock, Urls = Urls, RethrowExceptions = true });
        Runtime.Scenes.Register(2, "Gameplay", rt => rt.Scene.Add(new GameObject("Level")));
        // Recording starts before any frame runs, so the list has no gap at the beginning.
        Runtime.Scenes.SceneLoaded += Loads.Add;

        var hub = new GameObject("EventManager");
        var events = hub.AddComponent(new EventManager());
        Runtime.Scene.Add(hub);
        // The listeners are attached before the menu is built, so a test can compare the whole
        // list, including the absence of an event.
        events.OnPlayButtonEvent += () => Events.Add("PlayButton");
        events.OnModeSelectEvent += () => Events.Add("ModeSelect");
        events.OnLevelSelectEvent += () => Events.Add("LevelSelect");

        var loaderObject = new GameObject("SceneLoader");
        var panel = new GameObject("LoadingPanel", loaderObject);
        panel.SetActive(false);
        // The loader starts out believing it is in the main menu, which lets a test see
        // currentScene change when a level is started.
        loaderObject.AddComponent(new SceneLoader { loading = panel, requestMenuOnStart = false, currentScene = SceneId.MainMenu });
        Runtime.Scene.Add(loaderObject);

        var canvas = new GameObject("Canvas");
        canvas.AddComponent(new Canvas());

        var main = Child(canvas, "MainMenuPanel", active: true);
        // The label's colour isn't white to begin with, so finding it white after a fresh start
        // proves that the menu recoloured it.
        PlayLabel = Child(main, "PlayLabel").AddComponent(new Text { Value = "PLAY", Color = new(1f, 0.8f, 0.3f) });
        // The hints start hidden, so a visible hint is the menu's own doing.
        Hints = [Child(canvas, "Hint0"), Child(canvas, "Hint1"), Child(canvas, "Hint2")];

        // The garage: its panel with the preview element, and the 3D stand holding one model per ship.
        var garagePanel = Child(canvas, "GaragePanel");
        // The garage is a root of its own, outside the canvas, so the menu has to show and hide it
        // separately from its panel.
        var garage = new GameObject("Garage");
        garage.SetActive(false);
        Stand = new GameObject("Stand", garage);
        var models = new GameObject[3];
        var shipButtons = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            // Names count from 1 and arrays from 0, so ship 2 is models[1] and shipButtons[1].
            models[i] = new GameObject("Model" + (i + 1), Stand);
            shipButtons[i] = Child(garagePanel, "ShipButton" + (i + 1), active: true);
            shipButtons[i].AddComponent(new Image());
            shipButtons[i].AddComponent(new Button());
        }

        var priceBar = Child(garagePanel, "PriceBar");
        var price = Child(priceBar, "Price", active: true).AddComponent(new Text());
        var select = Child(garagePanel, "Select").AddComponent(new Button());
        var buy = Child(garagePanel, "Buy").AddComponent(new Button());
        // The preview element is left out of this list, although it sits in the same panel.
        GarageControls = [shipButtons[0], shipButtons[1], shipButtons[2], Child(garagePanel, "Title", active: true)];
        var preview = Child(garagePanel, "Preview", active: true);
        preview.AddComponent(RectPlacement.At(new(0.5f, 0.5f), new(280, -80), new(400, 300)));
        preview.GetComponent<RectPlacement>()!.Scale = new Vector2(0.9f, 0.9f);
        Zoom = preview.AddComponent(new ImageZoom { Ships = Stand, canvasobjs = GarageControls, rotationspeed = 0f });

        var levelPanel = Child(canvas, "LevelPanel");
        var levels = new GameObject[10];
        for (int i = 0; i < levels.Length; i++)
        {
            // Object names count from 0 and the visible number from 1: Level3 shows 4. Tests and
            // PlayLevel use the index.
            levels[i] = Child(levelPanel, "Level" + i, active: true);
            levels[i].AddComponent(new Image());
            levels[i].AddComponent(new Button());
            // LockSpriteOf looks this child up by name, because its position changes when a glow
            // is placed before it.
            Child(levels[i], "LockImage", active: true).AddComponent(new Image());
            Child(levels[i], "Number", active: true).AddComponent(new Text { Value = (i + 1).ToString() });
        }

        // The local copy lets the factory below capture just the sprite instead of the whole rig.
        var glowSprite = GlowSprite;
        // Each call of the factory makes a new object, so glows of two modes can exist together.
        // GlowsOn counts children by the name Glow, so the name must stay the same in both places.
        var glow = new Template("Glow", () =>
        {
            var g = new GameObject("Glow");
            g.AddComponent(RectPlacement.At(new(0.5f, 0.5f), Vector2.Zero, new(150, 150)));
            g.AddComponent(new Image { Sprite = glowSprite, RaycastTarget = false });
            return g;
        });

        var mode = Child(canvas, "ModeSelection");
        var popup = Child(canvas, "PlaytimePopup");
        var dailyPanel = Child(canvas, "DailyRewardPanel");
        var settings = Child(canvas, "Settings");

        var menuObject = new GameObject("MenuController", canvas);
        menuObject.AddComponent(new AudioSource());
        // Music has a source apart from the one on the controller's object, so its volume can be
        // checked by itself.
        var music = new GameObject("Music", canvas).AddComponent(new AudioSource { Loop = true });
        // One label is in the main panel and one in the garage; a change of the balance must reach
        // both, whichever panel is showing.
        var coinLabels = new[] { Child(main, "Coins", active: true).AddComponent(new Text()), Child(garagePanel, "Coins", active: true).AddComponent(new Text()) };
        // The references are filled in before the component is attached and before the canvas
        // enters the scene, so they are in place when the menu starts.
        Menu = new MenuController
        {
            MainMenuPanel = main,
            DailyReward_Panel = dailyPanel,
            sHIP_GARAGE_Panel = garagePanel,
            sHIP_GARAGE = garage,
            lOADING = Child(canvas, "Loading"),
            Playtimepopup_Panel = popup,
            LevelPanel = levelPanel,
            settingPanel = settings,
            exitPanel = Child(canvas, "Exit"),
            buttonClick = new AudioClip("click", new float[800], 8000),
            modeSelectionCanvas = mode,
            passengerLockImg = Child(mode, "PassengerLock"),
            musicSlider = Child(settings, "MusicSlider", active: true).AddComponent(new Slider()),
            soundSlider = Child(settings, "SoundSlider", active: true).AddComponent(new Slider()),
            musicSource = music,
            play = PlayLabel,
            tutorialPanel = Hints,
            coins_texts = coinLabels,
            Ship_prices = Prices,
            Ship_pricebar = priceBar,
            Ship_price = price,
            getrewardsound = Child(popup, "RewardSound", active: true).AddComponent(new AudioSource()),
            playtime_reward_collected = Child(popup, "Collected"),
            Cargolevel = levels,
            lockImage = Lock,
            unLockImage = Unlock,
            glowImage = glow,
            lowcoins_passanger = Child(mode, "LowCoins"),
            PurchasedPassangerMode = Child(mode, "Purchased"),
            Ship_Models = models,
            Ship_buttons = shipButtons,
            selectButton = select,
            buyButton = buy,
        };
        menuObject.AddComponent(Menu);

        var days = new Image[7];
        var dayTexts = new Text[7];
        for (int i = 0; i < 7; i++)
        {
            // Image and button share one object: the reward keeps the image, and DayButtons finds
            // the button through it.
            var day = Child(dailyPanel, "Day" + (i + 1), active: true);
            days[i] = day.AddComponent(new Image());
            day.AddComponent(new Button());
            dayTexts[i] = Child(day, "Label", active: true).AddComponent(new Text { Value = "DAY " + (i + 1) });
        }

        Daily = Child(canvas, "DailyReward", active: true).AddComponent(new DailyReward
        {
            DayButton = days,
            ButtonTexts = dayTexts,
            mainmenu_Btn_text = Child(main, "DailyLabel", active: true).AddComponent(new Text()),
            collected = Child(dailyPanel, "Collected"),
            getrewardsound = Child(dailyPanel, "Sound", active: true).AddComponent(new AudioSource()),
        });

        var timerButton = Child(main, "PlaytimeButton", active: true);
        timerButton.AddComponent(new Image());
        timerButton.AddComponent(new Button());
        Timer = timerButton.AddComponent(new Timer24hrs { ButtonText = Child(timerButton, "Label", active: true).AddComponent(new Text()) });
        // The timer is created after the menu, so this reference can't be part of the initializer
        // above. It is still in time, as no frame has run.
        Menu.playtimeTimer = Timer;

        var tiles = new[] { Child(main, "Tile1", active: true).AddComponent(new Image()), Child(main, "Tile2", active: true).AddComponent(new Image()) };
        // The range takes the first pictures of the three: 2 gives A and B, and more than 3
        // throws. The links don't shrink with it, so a test can give the two lists different
        // lengths.
        Ads = Child(main, "Ads", active: true).AddComponent(new InGameAds
        {
            buttonImage = tiles,
            images = Pictures[..pictures],
            links = links ?? ["https://example.com/a", "https://example.com/b", "https://example.com/c"],
        });

        // The callback runs when everything is built but the canvas and garage aren't in the scene
        // yet, so a test can change any reference before the first frame sees it.
        author?.Invoke(this);
        Runtime.Scene.Add(canvas);
        Runtime.Scene.Add(garage);
    }

    /// <summary>
    /// Looks the buttons up on each read and returns a new array, so changing the array doesn't
    /// alter the menu.
    /// </summary>
    public Button[] DayButtons => Daily.DayButton.Select(d => d.GetComponent<Button>()!).ToArray();

    public Text[] CoinLabels => Menu.coins_texts;

    /// <summary>Runs the first frame, in which everything starts.</summary>
    public MenuRig Start()
    {
        Frames(1);
        return this;
    }

    /// <summary>
    /// Zero or a negative count runs nothing. The device clock doesn't move here, so waits measured
    /// by it need Clock.Advance as well.
    /// </summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Runtime.Advance(Frame);
        }
    }

    /// <summary>
    /// Rounds to the nearest whole frame: 0.5 s is 30 frames and 0.98 s is 59. Less than half a
    /// frame runs none.
    /// </summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Frame));

    /// <summary>The image of a level button's lock state (it stays the authored child, whatever glows
    /// were put in front of it).</summary>
    public Sprite? LockSpriteOf(int level) => Menu.Cargolevel[level].Find("LockImage")!.GetComponent<Image>()!.Sprite;

    /// <summary>Glows under a level button.</summary>
    public int GlowsOn(int level) => Menu.Cargolevel[level].Children.Count(c => c.Name == "Glow");

    /// <summary>
    /// Ends the runtime only; the store and clock belong to the caller and can serve another rig.
    /// </summary>
    public void Dispose() => Runtime.Dispose();

    /// <summary>
    /// Objects are hidden unless asked otherwise, so a panel that shows up in a test was opened by
    /// the menu.
    /// </summary>
    private static GameObject Child(GameObject parent, string name, bool active = false)
    {
        var o = new GameObject(name, parent);
        o.SetActive(active);
        return o;
    }

    /// <summary>
    /// A single pixel of four bytes will do, as the menu tests compare which sprite is set and not
    /// how it looks.
    /// </summary>
    private static Sprite Sprite(string name) => new(name, 1, 1, new byte[4]);
}
