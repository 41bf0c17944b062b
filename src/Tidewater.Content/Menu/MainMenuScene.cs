using System.Numerics;
using Tidewater.Content.Gameplay;
using Tidewater.Content.Scenes;
using Tidewater.Content.Sounds;
using Tidewater.Content.Sprites;
using Tidewater.Engine;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Guidance;
using Tidewater.Game.Interface;
using Tidewater.Game.Menu;
using Tidewater.Game.Scenes;
using Tidewater.Content.Interface;
using static Tidewater.Content.Interface.UiKit;
using EngineColor = Tidewater.Engine.Rendering.Color;
using EngineImage = Tidewater.Engine.Widgets.Image;

namespace Tidewater.Content.Menu;

/// <summary>
/// The main menu: the harbour at sea behind every panel, the garage with the ships on a turning stand,
/// and the panels of the menu — main, garage, mode selection, level grid, settings, exit confirmation,
/// daily reward, play-time reward and the loading screen — tied together by the menu controller.
/// Placements are in the 1280×720 reference frame, y up.
/// </summary>
public static class MainMenuScene
{
    /// <summary>Seconds between two play-time rewards.</summary>
    public const int PlaytimeRewardSeconds = 30 * 60;

    private static readonly string[] ShipNames = ["FREIGHTER", "FERRY", "CARGO SHIP"];
    private static readonly string[] ShipBlurbs = ["Sturdy starter, 4 crates", "Quick and light, 6 seats", "Heavy hauler, 6 crates"];

    /// <summary>Where the garage's stand floats, away from the harbour traffic (metres).</summary>
    private static readonly Vector3 GarageAt = new(-70f, 0f, -45f);

    private static readonly EngineColor Dim = new(0.02f, 0.05f, 0.1f, 0.62f);
    private static readonly EngineColor Paper = EngineColor.FromHex("#F4F8FC");

    public static void Build(GameRuntime runtime)
    {
        var links = MenuLinks.Load(MenuLinks.DefaultPath, runtime.Log);
        var scene = runtime.Scene;

        // The hub for a menu opened directly (development); after the splash this copy removes itself.
        var hub = new GameObject("EventManager");
        hub.AddComponent(new EventManager());
        scene.Add(hub);

        var environment = SceneKit.Environment();
        environment.GetComponent<RenderSettings>()!.MinimapEnabled = false;
        scene.Add(environment);
        scene.Add(SceneKit.Sea());
        Harbour(scene);

        var garage = Garage(out var stand, out var models, out var garageCamera);

        var canvas = new GameObject("Menu canvas");
        canvas.AddComponent(new Canvas());
        var coins = new List<Text>();

        var controllerObject = new GameObject("MenuController");
        controllerObject.AddComponent(new AudioSource { Volume = 0.8f });
        controllerObject.AddComponent(new MenuBackKey());
        var music = new GameObject("Menu music", controllerObject).AddComponent(new AudioSource
        {
            Clip = SoundLibrary.MenuMusic,
            Loop = true,
            PlayOnEnable = true,
            Volume = MenuController.MusicLevel,
        });
        var rewardSound = new GameObject("Reward sound", controllerObject).AddComponent(new AudioSource { Clip = SoundLibrary.RewardChime });

        var main = Screen(canvas, "MainMenuPanel", active: true);
        var garagePanel = Screen(canvas, "sHIP_GARAGE_Panel");
        var mode = Screen(canvas, "modeSelectionCanvas");
        var levelPanel = Screen(canvas, "LevelPanel");
        var settings = Screen(canvas, "settingPanel");
        var daily = Screen(canvas, "DailyReward_Panel");
        var popup = Screen(canvas, "Playtimepopup_Panel");
        var exit = Screen(canvas, "exitPanel");
        var loading = Screen(canvas, "lOADING");
        var lookAround = Screen(canvas, "Look around");

        var menu = new MenuController
        {
            MainMenuPanel = main,
            DailyReward_Panel = daily,
            sHIP_GARAGE_Panel = garagePanel,
            sHIP_GARAGE = garage,
            lOADING = loading,
            Playtimepopup_Panel = popup,
            LevelPanel = levelPanel,
            settingPanel = settings,
            exitPanel = exit,
            buttonClick = SoundLibrary.ButtonClick,
            modeSelectionCanvas = mode,
            musicSource = music,
            // The economy's tuning lives in Config/garage.json, with the arithmetic beside the prices.
            Ship_prices = ShipPrices.Load(ShipPrices.DefaultPath, ShipNames.Length, runtime.Log),
            getrewardsound = rewardSound,
            lockImage = UiSprites.Lock,
            unLockImage = UiSprites.Unlock,
            glowImage = GlowTemplate(),
            Ship_Models = models,
            links = links,
        };

        var hints = new GameObject[3];
        var play = MainPanel(main, menu, coins, hints, links, out var dailyLabel, out var adsTiles, out var ads);
        GaragePanel(garagePanel, menu, coins, hints, stand, garageCamera);
        ModeSelection(mode, menu, coins, hints, runtime);
        LevelGrid(levelPanel, menu, coins);
        Settings(runtime, settings, menu);
        DailyRewardPanel(daily, menu, controllerObject, dailyLabel, rewardSound);
        PlaytimePopup(popup, menu);
        ExitPanel(exit, menu, adsTiles, ads);
        LoadingScreen(loading);
        LookAroundScreen(lookAround, main, scene.Find("Main Camera")!);

        ads.buttonImage = [.. adsTiles];
        menu.coins_texts = [.. coins];
        menu.play = play;
        menu.tutorialPanel = hints;
        controllerObject.AddComponent(menu);

        scene.Add(controllerObject);
        scene.Add(garage);
        scene.Add(canvas);
    }

    // ---- The harbour behind the menu ----

    private static void Harbour(SceneGraph scene)
    {
        var camera = new GameObject("Main Camera");
        camera.Transform.Position = new Vector3(-14f, 6f, -22f);
        var lookAt = new Vector3(4f, 0.5f, 20f);
        camera.Transform.LookAt(lookAt);
        camera.AddComponent(new Camera { FieldOfView = 52f, FarClip = 900f });

        // The view circles the harbour slowly; "look around" hands it to the player's keys or stick.
        var centre = new GameObject("Harbour centre");
        centre.Transform.Position = lookAt;
        scene.Add(centre);
        camera.AddComponent(new CameraRotate { target = centre.Transform, rotationSpeed = 2.5f, rotateCamera = true });
        camera.AddComponent(new Player { moveSpeed = 12f, rotationSpeed = 40f, Enabled = false });
        scene.Add(camera);

        var tug = SceneKit.Boat("Tug", 9f, new EngineColor(0.12f, 0.3f, 0.55f), new EngineColor(0.95f, 0.93f, 0.88f));
        tug.AddComponent(new Loop { centre = new Vector3(6f, 0f, 30f), radiusX = 26f, radiusZ = 11f, speed = 3.2f });
        scene.Add(tug);

        var coaster = SceneKit.Boat("Coaster", 12f, new EngineColor(0.2f, 0.45f, 0.25f), new EngineColor(0.95f, 0.9f, 0.75f));
        coaster.AddComponent(new Loop { centre = new Vector3(-10f, 0f, 80f), radiusX = 45f, radiusZ = 16f, speed = 4f, angle = 2.4f });
        scene.Add(coaster);

        var ferry = SceneKit.Boat("Ferry", 16f, new EngineColor(0.92f, 0.92f, 0.9f), new EngineColor(0.85f, 0.25f, 0.18f));
        ferry.Transform.SetPositionAndRotation(new Vector3(34f, 0f, 58f), Angles.FromEuler(0f, -110f, 0f));
        ferry.AddComponent(new Bob { phase = 1.3f });
        scene.Add(ferry);

        for (int i = 0; i < 4; i++)
        {
            float z = 18f + (i * 22f);
            foreach (var (x, color) in new[] { (-16f, new EngineColor(0.85f, 0.12f, 0.1f)), (20f, new EngineColor(0.1f, 0.65f, 0.25f)) })
            {
                var buoy = SceneKit.Buoy("Buoy", color);
                buoy.Transform.Position = new Vector3(x + (i * 1.5f), 0f, z);
                buoy.AddComponent(new Bob { phase = i + x, heave = 0.12f, roll = 5f });
                scene.Add(buoy);
            }
        }

        var pier = new GameObject("Pier head");
        pier.Transform.Position = new Vector3(4f, 0f, 125f);
        pier.AddComponent(new MeshRenderer(Mesh.Box(34f, 2.4f, 8f), new Material("Stone", new EngineColor(0.55f, 0.53f, 0.5f)) { Shininess = 0.05f }));
        var lighthouse = new GameObject("Lighthouse", pier);
        lighthouse.Transform.LocalPosition = new Vector3(13f, 6f, 0f);
        lighthouse.AddComponent(new MeshRenderer(Mesh.Cylinder(1.4f, 10f, 24), new Material("Lighthouse", new EngineColor(0.95f, 0.95f, 0.93f)) { Shininess = 0.3f }));
        var lantern = new GameObject("Lantern", lighthouse);
        lantern.Transform.LocalPosition = new Vector3(0f, 5.6f, 0f);
        lantern.AddComponent(new MeshRenderer(Mesh.Cylinder(1.1f, 1.4f, 16), new Material("Lantern", new EngineColor(0.8f, 0.15f, 0.12f)) { Emission = new EngineColor(0.3f, 0.05f, 0.02f) }));
        scene.Add(pier);
    }

    /// <summary>The garage: a round pontoon with a turntable carrying one model of every ship, and its
    /// own camera, which takes over the view while the garage is shown.</summary>
    private static GameObject Garage(out GameObject stand, out GameObject[] models, out GameObject camera)
    {
        var garage = new GameObject("sHIP_GARAGE");
        garage.Transform.Position = GarageAt;

        var pontoon = new GameObject("Pontoon", garage);
        pontoon.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        pontoon.AddComponent(new MeshRenderer(Mesh.Cylinder(4.9f, 1.2f, 48), new Material("Pontoon", new EngineColor(0.62f, 0.64f, 0.66f)) { Shininess = 0.15f }));
        var rim = new GameObject("Rim light", garage);
        rim.Transform.LocalPosition = new Vector3(0f, 0.74f, 0f);
        rim.AddComponent(new MeshRenderer(Mesh.Cylinder(4.45f, 0.1f, 48), new Material("Rim", new EngineColor(0.3f, 0.85f, 1f)) { Emission = new EngineColor(0.25f, 0.7f, 0.9f) }));

        stand = new GameObject("Ships", garage);
        stand.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        var deck = new GameObject("Turntable", stand);
        deck.AddComponent(new MeshRenderer(Mesh.Cylinder(4.2f, 0.2f, 48), new Material("Turntable", EngineColor.FromHex("#26344D")) { Shininess = 0.5f }));
        var stripe = new Material("Stripe", Gold) { Emission = Gold * 0.25f };
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45f * Angles.DegToRad;
            var mark = new GameObject("Mark", stand);
            mark.Transform.LocalPosition = new Vector3(MathF.Sin(a) * 3.75f, 0.11f, MathF.Cos(a) * 3.75f);
            mark.Transform.LocalRotation = Angles.FromEuler(0f, i * 45f, 0f);
            mark.AddComponent(new MeshRenderer(Mesh.Box(0.2f, 0.03f, 0.6f), stripe));
        }

        models = new GameObject[Ships.All.Length];
        for (int i = 0; i < models.Length; i++)
        {
            var model = Ships.All[i].Build();
            // The model's own inside camera would take over the garage view.
            model.GetChild(2).SetActive(false);
            model.Transform.LocalPosition = new Vector3(0f, 1.15f, 0f);
            model.Transform.LocalRotation = Angles.FromEuler(0f, -35f, 0f);
            model.SetParent(stand, keepWorldPose: false);
            model.SetActive(false);
            models[i] = model;
        }

        camera = new GameObject("Garage camera", garage);
        camera.AddComponent(new Camera { FieldOfView = 34f, FarClip = 900f, Priority = 10 });
        garage.SetActive(false);
        return garage;
    }

    // ---- Panels ----

    private static Text MainPanel(GameObject main, MenuController menu, List<Text> coins, GameObject[] hints, MenuLinks links,
        out Text dailyLabel, out List<EngineImage> tiles, out InGameAds ads)
    {
        Label(main, "Title", RectPlacement.At(new(0, 1), new(40, -24), new(560, 86), new(0, 1)), "TIDEWATER", 76, EngineColor.White,
            bold: true, TextAlignment.MiddleLeft, shadow: true);
        Label(main, "Subtitle", RectPlacement.At(new(0, 1), new(46, -108), new(560, 34), new(0, 1)), "HARBOUR MISSIONS", 28, Gold,
            bold: true, TextAlignment.MiddleLeft, shadow: true);
        coins.Add(CoinPill(main));
        // The build's version, small under the coins, for players quoting it in a bug report.
        Label(main, "Version", RectPlacement.At(new(1, 1), new(-40, -100), new(220, 22), new(1, 1)), $"v{BuildInfo.Version}", 16,
            EngineColor.White.WithAlpha(0.75f), alignment: TextAlignment.MiddleRight, shadow: true);

        // Left: the two rewards.
        var dailyButton = Card(main, "Daily reward", RectPlacement.At(new(0, 0.5f), new(28, 70), new(220, 156), new(0, 0.5f)), Orange, MenuSprites.Gift, "DAILY REWARD");
        dailyButton.GetComponent<Button>()!.Clicked += menu.dailyreward;
        dailyLabel = CardValue(dailyButton, DailyReward.CollectText);

        var timerButton = Card(main, "Playtime reward", RectPlacement.At(new(0, 0.5f), new(28, -106), new(220, 156), new(0, 0.5f)), Sea, MenuSprites.Stopwatch, "FREE COINS");
        var timer = timerButton.AddComponent(new Timer24hrs { secondsToWait = PlaytimeRewardSeconds, ButtonText = CardValue(timerButton, Timer24hrs.GetText) });
        timerButton.GetComponent<Button>()!.Clicked += timer.GetReward;
        menu.playtimeTimer = timer;
        timerButton.AddComponent(new ReadyPulse { timer = timer, pulse = timerButton.AddComponent(new AddPinpong { duration = 0.6f, Enabled = false }) });

        // Right: the promotion tile.
        var promo = Panel(main, "Promotion", RectPlacement.At(new(1, 0.5f), new(-28, 20), new(300, 250), new(1, 0.5f)), Paper);
        var ribbon = Panel(promo, "Ribbon", RectPlacement.At(new(0.5f, 1), new(0, 18), new(220, 46), new(0.5f, 1)), Gold, UiSprites.Pill);
        Label(ribbon, "Text", RectPlacement.Fill(), "MORE GAMES", 24, Navy, bold: true);
        var tile = Tile(promo, RectPlacement.At(new(0.5f, 0), new(0, 16), new(268, 168), new(0.5f, 0)), out var tileButton);
        ads = promo.AddComponent(new InGameAds { images = MenuSprites.Posters, links = links.PromotionLinks });
        tileButton.Clicked += ads.OpenLink;
        tiles = [tile];

        // Bottom: Play in the middle, settings and exit to the left, the three pages to the right.
        var playButton = new GameObject("Play", main);
        playButton.AddComponent(RectPlacement.At(new(0.5f, 0), new(0, 52), new(360, 118), new(0.5f, 0)));
        playButton.AddComponent(new EngineImage { Sprite = UiSprites.Button, Type = ImageType.Sliced, Color = Green });
        playButton.AddComponent(new Button()).Clicked += menu.Play;
        main.GetComponent<FocusScope>()!.DefaultFocus = playButton;
        Img(playButton, "Icon", RectPlacement.At(new(0, 0.5f), new(40, 4), new(72, 72), new(0, 0.5f)), UiSprites.Play).RaycastTarget = false;
        var play = Label(playButton, "Label", RectPlacement.At(new(0, 0.5f), new(120, 4), new(210, 90), new(0, 0.5f)), "PLAY", 60,
            EngineColor.FromHex("#FFF4D6"), bold: true, TextAlignment.MiddleLeft, shadow: true);

        hints[0] = Hint(main, "Hint: play", RectPlacement.At(new(0.5f, 0), new(0, 186), new(480, 58), new(0.5f, 0)), "Click PLAY to pick your ship!");
        hints[0].AddComponent(new DevicePrompt
        {
            Text = hints[0].GetComponentInChildren<Text>(includeInactive: true),
            Mouse = "Click PLAY to pick your ship!",
            Keyboard = "Press Enter on PLAY to pick your ship!",
            Gamepad = "Press A on PLAY to pick your ship!",
        });

        SmallButton(main, "Settings", new(0, 0), new(28, 40), UiSprites.Settings, Sea, "SETTINGS", () =>
        {
            menu.Setting();
            menu.MusicSlider();
            menu.SoundSlider();
        });
        SmallButton(main, "Exit", new(0, 0), new(128, 40), UiSprites.Exit, Red, "EXIT", menu.OnExitBtn);
        SmallButton(main, "Like", new(1, 0), new(-228, 40), UiSprites.StarFilled, Gold, "RATE", menu.Like, iconTint: EngineColor.White);
        SmallButton(main, "More", new(1, 0), new(-128, 40), MenuSprites.MoreGames, Sea, "MORE", menu.More);
        SmallButton(main, "Privacy", new(1, 0), new(-28, 40), MenuSprites.Shield, EngineColor.FromHex("#5B6B82"), "PRIVACY", menu.PrivacyPolicy);
        return play;
    }

    private static void GaragePanel(GameObject panel, MenuController menu, List<Text> coins, GameObject[] hints, GameObject stand, GameObject camera)
    {
        var back = BackButton(panel, menu.ShipGarage_Back);
        var header = Header(panel, "GARAGE");
        var coinPill = CoinPill(panel);
        coins.Add(coinPill);

        var list = new GameObject("Ship list", panel);
        list.AddComponent(RectPlacement.At(new(0, 0.5f), new(28, -10), new(340, 400), new(0, 0.5f)));
        var buttons = new GameObject[ShipNames.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            int number = i + 1;
            var card = new GameObject("Ship" + number, list);
            card.AddComponent(RectPlacement.At(new(0, 1), new(0, -i * 134), new(340, 120), new(0, 1)));
            card.AddComponent(new EngineImage { Sprite = UiSprites.Button, Type = ImageType.Sliced });
            card.AddComponent(new Button()).Clicked += () => menu.Select_Ship_Button(number);
            var badge = Panel(card, "Number", RectPlacement.At(new(0, 0.5f), new(18, 3), new(70, 70), new(0, 0.5f)), Navy, UiSprites.RoundButton);
            Label(badge, "Text", RectPlacement.Fill(), number.ToString(), 34, EngineColor.White, bold: true);
            Label(card, "Name", RectPlacement.At(new(0, 0.5f), new(104, 20), new(220, 40), new(0, 0.5f)), ShipNames[i], 30, Navy, bold: true, TextAlignment.MiddleLeft);
            Label(card, "Blurb", RectPlacement.At(new(0, 0.5f), new(104, -16), new(220, 30), new(0, 0.5f)), ShipBlurbs[i], 20, Navy.WithAlpha(0.75f),
                alignment: TextAlignment.MiddleLeft);
            buttons[i] = card;
        }

        // The preview: where the stand appears; pressing enlarges it, dragging turns the ships.
        var preview = new GameObject("Preview", panel);
        preview.AddComponent(RectPlacement.At(new(0.5f, 0.5f), new(280, -80), new(560, 380)));
        var dragHint = Panel(preview, "Drag hint", RectPlacement.At(new(0.5f, 1), new(0, -6), new(250, 40), new(0.5f, 1)), Navy.WithAlpha(0.55f), UiSprites.Pill);
        dragHint.GetComponent<EngineImage>()!.RaycastTarget = false;
        Img(dragHint, "Left", RectPlacement.At(new(0, 0.5f), new(12, 0), new(28, 28), new(0, 0.5f)), UiSprites.ArrowLeft).RaycastTarget = false;
        Img(dragHint, "Right", RectPlacement.At(new(1, 0.5f), new(-12, 0), new(28, 28), new(1, 0.5f)), UiSprites.ArrowRight).RaycastTarget = false;
        Label(dragHint, "Text", RectPlacement.Fill(), "DRAG TO TURN", 20, EngineColor.White, bold: true);

        var actions = new GameObject("Actions", panel);
        actions.AddComponent(RectPlacement.At(new(0.5f, 0), new(280, 22), new(560, 92), new(0.5f, 0)));
        var priceBar = Panel(actions, "Ship_pricebar", RectPlacement.At(new(0, 0.5f), new(0, 0), new(250, 66), new(0, 0.5f)), Navy.WithAlpha(0.88f), UiSprites.Pill);
        Img(priceBar, "Coin", RectPlacement.At(new(0, 0.5f), new(12, 0), new(50, 50), new(0, 0.5f)), UiSprites.Coin);
        var price = Label(priceBar, "Ship_price", RectPlacement.At(new(0, 0.5f), new(70, 0), new(160, 56), new(0, 0.5f)), "0", 36, Gold, bold: true);
        var buy = TextButton(actions, "buyButton", RectPlacement.At(new(1, 0.5f), new(0, 0), new(280, 90), new(1, 0.5f)), "BUY", Green);
        buy.GetComponent<Button>()!.Clicked += menu.Buy_Ship_Button;
        var select = TextButton(actions, "selectButton", RectPlacement.At(new(0.5f, 0.5f), new(0, 0), new(320, 90)), "SELECT", Orange);
        select.GetComponent<Button>()!.Clicked += menu.ShipGrage_To_Mode;
        foreach (var label in new[] { buy, select })
        {
            label.GetComponentInChildren<Text>(includeInactive: true)!.FontSize = 40;
        }

        hints[1] = Hint(panel, "Hint: garage", RectPlacement.At(new(0.5f, 1), new(280, -112), new(520, 58), new(0.5f, 1)), "Drag the ship to look around it!");

        var low = Notice(panel, "lowcoins_ship", "Not enough coins", Red, y: -116);
        low.AddComponent(new Toast { seconds = 2.5f });
        menu.lowcoins_ship = low;
        menu.lowcoins_ship_text = low.GetComponentInChildren<Text>(includeInactive: true);
        menu.Ship_buttons = buttons;
        menu.Ship_pricebar = priceBar;
        menu.Ship_price = price;
        menu.buyButton = buy.GetComponent<Button>()!;
        menu.selectButton = select.GetComponent<Button>()!;
        preview.AddComponent(new ImageZoom { Ships = stand, canvasobjs = [list, header, back, coinPill.GameObject.Parent!, actions, hints[1]] });
        camera.AddComponent(new GarageFraming { preview = preview, stand = stand.Transform.Position + new Vector3(0f, 1.3f, 0f), framedMetres = 6.8f });
    }

    private static void ModeSelection(GameObject panel, MenuController menu, List<Text> coins, GameObject[] hints, GameRuntime runtime)
    {
        BackButton(panel, menu.ModeSelection_Back);
        Header(panel, "CHOOSE A MODE");
        coins.Add(CoinPill(panel));

        var cargo = ModeCard(panel, "Cargo", -230, Sea, MenuSprites.CargoMode, "CARGO", "Load crates at the pick point and bring them safely to the drop point.");
        cargo.GetComponent<Button>()!.Clicked += menu.Cargo_ModeSelect;
        var passenger = ModeCard(panel, "Passenger", 230, Orange, MenuSprites.PassengerMode, "PASSENGER", "Take travellers aboard and ferry them across the bay.");
        passenger.GetComponent<Button>()!.Clicked += menu.PassangerModeSelect;
        var badge = Panel(passenger, "Locked", RectPlacement.At(new(0.5f, 0), new(0, 22), new(300, 60), new(0.5f, 0)), Navy.WithAlpha(0.85f), UiSprites.Pill);
        Img(badge, "Lock", RectPlacement.At(new(0, 0.5f), new(10, 2), new(50, 50), new(0, 0.5f)), UiSprites.Lock);
        Img(badge, "Coin", RectPlacement.At(new(0, 0.5f), new(70, 0), new(40, 40), new(0, 0.5f)), UiSprites.Coin);
        Label(badge, "Price", RectPlacement.At(new(0, 0.5f), new(118, 0), new(170, 50), new(0, 0.5f)), "30000", 30, Gold, bold: true, TextAlignment.MiddleLeft);
        passenger.AddComponent(new PassengerLockBadge { badge = badge });

        hints[2] = Hint(panel, "Hint: mode", RectPlacement.At(new(0.5f, 0.5f), new(-230, -276), new(380, 58)), "Start with CARGO!");

        // The lock prompt: a dialog over the cards.
        var prompt = Modal(panel, "passengerLockImg");
        prompt.SetActive(false);
        var dialog = Panel(prompt, "Dialog", RectPlacement.At(new(0.5f, 0.5f), new(0, -40), new(600, 400)), Paper);
        Img(dialog, "Lock", RectPlacement.At(new(0.5f, 1), new(0, -22), new(110, 110), new(0.5f, 1)), UiSprites.Lock);
        Label(dialog, "Title", RectPlacement.At(new(0.5f, 1), new(0, -136), new(540, 50), new(0.5f, 1)), "PASSENGER MODE IS LOCKED", 36, Navy, bold: true);
        Label(dialog, "Text", RectPlacement.At(new(0.5f, 1), new(0, -188), new(520, 40), new(0.5f, 1)), "Unlock it for good for 30000 coins.", 26, Navy.WithAlpha(0.8f));
        var unlock = TextButton(dialog, "Unlock", RectPlacement.At(new(0.5f, 0), new(0, 34), new(340, 96), new(0.5f, 0)), "", Green);
        Img(unlock, "Coin", RectPlacement.At(new(0, 0.5f), new(26, 4), new(56, 56), new(0, 0.5f)), UiSprites.Coin).RaycastTarget = false;
        Label(unlock, "Label", RectPlacement.At(new(0, 0.5f), new(92, 4), new(230, 70), new(0, 0.5f)), "UNLOCK 30000", 32, EngineColor.White, bold: true, shadow: true);
        unlock.GetComponent<Button>()!.Clicked += () =>
        {
            menu.BuyPassangerMOde();
            // Once unlocked, the prompt has said what it had to; the notice over the cards confirms it.
            if (runtime.Store.GetInt(StoredKeys.PassangerModeLock) == 1)
            {
                prompt.SetActive(false);
            }
        };
        var close = RoundButton(dialog, "Close", RectPlacement.At(new(1, 1), new(22, 22), new(76, 76), new(1, 1)), UiSprites.Close, Red);
        close.GetComponent<Button>()!.Clicked += menu.ClosePassengerLock;

        var low = Notice(panel, "lowcoins_passanger", "Not enough coins yet: play levels to earn more!", Red);
        var bought = Notice(panel, "PurchasedPassangerMode", "Passenger mode unlocked!", Green);
        menu.passengerLockImg = prompt;
        menu.lowcoins_passanger = low;
        menu.PurchasedPassangerMode = bought;
    }

    private static void LevelGrid(GameObject panel, MenuController menu, List<Text> coins)
    {
        BackButton(panel, menu.Back);
        var header = Header(panel, "CARGO LEVELS");
        panel.AddComponent(new ModeCaption { caption = header.GetComponentInChildren<Text>(includeInactive: true)! });
        panel.AddComponent(new Level_Selection());
        coins.Add(CoinPill(panel));

        var levels = new GameObject[10];
        for (int i = 0; i < levels.Length; i++)
        {
            int level = i;
            int col = i % 5, row = i / 5;
            var button = new GameObject("Level" + (i + 1), panel);
            button.AddComponent(RectPlacement.At(new(0.5f, 0.5f), new((col - 2) * 196, 62 - (row * 196)), new(160, 160)));
            button.AddComponent(new EngineImage { Sprite = UiSprites.Button, Type = ImageType.Sliced, Color = Sea });
            button.AddComponent(new Button()).Clicked += () => menu.PlayLevel(level);
            button.AddComponent(new LevelIconController());
            // Child 0 shows the lock state.
            Img(button, "Lock", RectPlacement.At(new(0.5f, 1), new(0, -14), new(62, 62), new(0.5f, 1)), UiSprites.Lock).RaycastTarget = false;
            Label(button, "Number", RectPlacement.At(new(0.5f, 0), new(0, 14), new(140, 66), new(0.5f, 0)), (i + 1).ToString(), 56, EngineColor.White,
                bold: true, shadow: true);
            levels[i] = button;
        }

        panel.AddComponent(new LockedLevelTint { levels = levels, open = Sea, locked = EngineColor.FromHex("#6E7F99") });
        menu.Cargolevel = levels;
    }

    /// <summary>
    /// The harbour for the player to look round: the menu steps aside, the orbiting view stops and the
    /// keys or the stick move it ("Vertical" ahead and back, "Horizontal" to turn); the back button, or
    /// letting go of Escape or B, brings the menu back.
    /// </summary>
    private static void LookAroundScreen(GameObject screen, GameObject main, GameObject camera)
    {
        var look = screen.AddComponent(new LookAround
        {
            menu = main,
            orbit = camera.GetComponent<CameraRotate>()!,
            roamer = camera.GetComponent<Player>()!,
        });
        var back = BackButton(screen, look.Leave);
        screen.GetComponent<FocusScope>()!.DefaultFocus = back;
        var hint = Panel(screen, "Hint", RectPlacement.At(new(0.5f, 0), new(0, 40), new(760, 64), new(0.5f, 0)), Navy.WithAlpha(0.8f), UiSprites.Pill);
        hint.GetComponent<EngineImage>()!.RaycastTarget = false;
        Label(hint, "Text", RectPlacement.Fill(), "W / S or stick: ahead and back   ·   A / D: turn   ·   Esc: menu", 24, EngineColor.White, bold: true);

        SmallButton(main, "Look around", new(0, 0), new(228, 40), UiSprites.Camera, Navy, "LOOK", look.Enter);
    }

    private static void Settings(GameRuntime runtime, GameObject panel, MenuController menu)
    {
        var root = new GameObject("Settings", panel);
        root.AddComponent(RectPlacement.Fill());
        var settings = SettingsScreen.Build(runtime, root, dimBehind: false);
        settings.closeTarget = panel;
        settings.handleBackKey = false;
        settings.Closed += menu.Back;

        // The menu keeps its own hold on the two volume sliders: it plays the menu music at their level.
        menu.musicSlider = settings.music;
        menu.soundSlider = settings.effects;
    }

    private static void DailyRewardPanel(GameObject panel, MenuController menu, GameObject controller, Text mainLabel, AudioSource rewardSound)
    {
        var dialog = Panel(panel, "Dialog", RectPlacement.At(new(0.5f, 0.5f), new(0, -10), new(1140, 410)), Paper);
        var ribbon = Panel(dialog, "Ribbon", RectPlacement.At(new(0.5f, 1), new(0, 34), new(440, 78), new(0.5f, 1)), Orange, UiSprites.Button);
        Label(ribbon, "Title", RectPlacement.Fill(), "DAILY REWARD", 42, EngineColor.White, bold: true, shadow: true);
        Label(dialog, "Text", RectPlacement.At(new(0.5f, 1), new(0, -62), new(900, 40), new(0.5f, 1)), "Come back every day: 1000 coins a day, seven days in a row!", 26, Navy.WithAlpha(0.8f));

        var days = new EngineImage[DailyReward.DaysInCycle];
        var labels = new Text[DailyReward.DaysInCycle];
        for (int i = 0; i < days.Length; i++)
        {
            var day = new GameObject("Day" + (i + 1), dialog);
            day.AddComponent(RectPlacement.At(new(0.5f, 0.5f), new((i - 3) * 154, -40), new(140, 240)));
            days[i] = day.AddComponent(new EngineImage { Sprite = UiSprites.Button, Type = ImageType.Sliced, Color = i == 6 ? Orange : Sea });
            day.AddComponent(new Button());
            Label(day, "Day", RectPlacement.At(new(0.5f, 1), new(0, -10), new(130, 40), new(0.5f, 1)), "DAY " + (i + 1), 28, EngineColor.White, bold: true, shadow: true);
            Img(day, "Coin", RectPlacement.At(new(0.5f, 0.5f), new(0, 18), new(78, 78)), UiSprites.Coin).RaycastTarget = false;
            var pill = Panel(day, "Label", RectPlacement.At(new(0.5f, 0), new(0, 16), new(128, 44), new(0.5f, 0)), Navy.WithAlpha(0.6f), UiSprites.Pill);
            pill.GetComponent<EngineImage>()!.RaycastTarget = false;
            labels[i] = Label(pill, "Text", RectPlacement.Fill(), "+1000", 22, EngineColor.White, bold: true, inset: 8);
        }

        var close = RoundButton(dialog, "Close", RectPlacement.At(new(1, 1), new(22, 22), new(76, 76), new(1, 1)), UiSprites.Close, Red);
        close.GetComponent<Button>()!.Clicked += menu.dailyreward_back;

        var collected = Notice(panel, "collected", "+1000 COINS COLLECTED!", Green, y: -604);
        collected.AddComponent(new Toast());

        // On the controller's object, which is always active: the countdown runs whichever panel is shown.
        var reward = controller.AddComponent(new DailyReward
        {
            DayButton = days,
            ButtonTexts = labels,
            mainmenu_Btn_text = mainLabel,
            collected = collected,
            getrewardsound = rewardSound,
        });
        foreach (var day in days)
        {
            day.GetComponent<Button>()!.Clicked += reward.GetReward;
        }
    }

    private static void PlaytimePopup(GameObject panel, MenuController menu)
    {
        var root = Modal(panel, "Backdrop");
        var dialog = Panel(root, "Dialog", RectPlacement.At(new(0.5f, 0.5f), new(0, 0), new(540, 400)), Paper);
        var icon = Panel(dialog, "Icon", RectPlacement.At(new(0.5f, 1), new(0, 50), new(120, 120), new(0.5f, 1)), Sea, UiSprites.RoundButton);
        Img(icon, "Glyph", RectPlacement.At(new(0.5f, 0.5f), new(0, 3), new(70, 70)), MenuSprites.Stopwatch);
        Label(dialog, "Title", RectPlacement.At(new(0.5f, 1), new(0, -84), new(480, 56), new(0.5f, 1)), "FREE COINS!", 46, Navy, bold: true);
        var amount = new GameObject("Amount", dialog);
        amount.AddComponent(RectPlacement.At(new(0.5f, 1), new(0, -150), new(240, 70), new(0.5f, 1)));
        Img(amount, "Coin", RectPlacement.At(new(0, 0.5f), new(0, 0), new(64, 64), new(0, 0.5f)), UiSprites.Coin);
        Label(amount, "Value", RectPlacement.At(new(1, 0.5f), new(0, 0), new(160, 64), new(1, 0.5f)), "+500", 50, Orange, bold: true, TextAlignment.MiddleLeft);

        var claim = TextButton(dialog, "Claim", RectPlacement.At(new(0.5f, 0), new(0, 34), new(280, 92), new(0.5f, 0)), "CLAIM", Green);
        claim.GetComponentInChildren<Text>(includeInactive: true)!.FontSize = 40;
        claim.GetComponent<Button>()!.Clicked += menu.Get_Playtime_reward;

        // After the claim a confirmation covers the claim button: one claim per opening.
        var collected = new GameObject("playtime_reward_collected", dialog);
        collected.AddComponent(RectPlacement.At(new(0.5f, 0), new(0, 20), new(500, 120), new(0.5f, 0)));
        collected.AddComponent(new EngineImage { Sprite = UiSprites.Panel, Type = ImageType.Sliced, Color = EngineColor.FromHex("#E3EEF8") });
        Label(collected, "Text", RectPlacement.At(new(0, 0.5f), new(20, 0), new(230, 60), new(0, 0.5f)), "COLLECTED!", 34, Green, bold: true);
        var ok = TextButton(collected, "OK", RectPlacement.At(new(1, 0.5f), new(-20, 0), new(200, 86), new(1, 0.5f)), "OK", Sea);
        ok.GetComponent<Button>()!.Clicked += menu.ClosePlaytimePopup;
        collected.SetActive(false);
        menu.playtime_reward_collected = collected;
    }

    private static void ExitPanel(GameObject panel, MenuController menu, List<EngineImage> tiles, InGameAds ads)
    {
        var root = Modal(panel, "Backdrop");
        var dialog = Panel(root, "Dialog", RectPlacement.At(new(0.5f, 0.5f), new(0, 0), new(680, 420)), Paper);
        Label(dialog, "Title", RectPlacement.At(new(0.5f, 1), new(0, -26), new(620, 56), new(0.5f, 1)), "LEAVE THE HARBOUR?", 42, Navy, bold: true);
        Label(dialog, "Text", RectPlacement.At(new(0.5f, 1), new(0, -84), new(620, 36), new(0.5f, 1)), "Your progress is saved. Before you go, try another of our games:", 22, Navy.WithAlpha(0.8f));
        tiles.Add(Tile(dialog, RectPlacement.At(new(0.5f, 1), new(0, -130), new(240, 150), new(0.5f, 1)), out var tileButton));
        tileButton.Clicked += ads.OpenLink;
        var stay = TextButton(dialog, "Stay", RectPlacement.At(new(0.5f, 0), new(-150, 28), new(260, 88), new(0.5f, 0)), "STAY", Sea);
        stay.GetComponent<Button>()!.Clicked += menu.Back;
        var quit = TextButton(dialog, "Quit", RectPlacement.At(new(0.5f, 0), new(150, 28), new(260, 88), new(0.5f, 0)), "QUIT", Red);
        quit.GetComponent<Button>()!.Clicked += menu.Quit;
    }

    private static void LoadingScreen(GameObject panel)
    {
        var backdrop = new GameObject("Backdrop", panel);
        backdrop.AddComponent(RectPlacement.Fill());
        backdrop.AddComponent(new EngineImage { Color = Navy });
        Label(panel, "Title", RectPlacement.At(new(0.5f, 0.5f), new(0, 90), new(900, 110)), "TIDEWATER", 84, EngineColor.White, bold: true, shadow: true);
        Label(panel, "Status", RectPlacement.At(new(0.5f, 0.5f), new(0, -10), new(600, 40)), "Casting off...", 30, Sea, bold: true);
        var bar = new GameObject("Bar", panel);
        bar.AddComponent(RectPlacement.At(new(0.5f, 0.5f), new(0, -70), new(440, 26)));
        // The bar fills in 3.3 s; the scene loader's request is still pending then, so the bar leaves
        // the change of scene to it.
        var slider = bar.AddComponent(new Slider { Interactable = false, HandleSize = 0f, TrackThickness = 1f, FillColor = Gold, TrackColor = EngineColor.White.WithAlpha(0.15f) });
        panel.AddComponent(new Loading { _Slider = slider, loadLevel = (int)Game.Scenes.Scenes.Gameplay });
    }

    // ---- Building blocks ----

    /// <summary>A full-screen layer for one screen of the menu.</summary>
    private static GameObject Screen(GameObject canvas, string name, bool active = false)
    {
        var o = new GameObject(name, canvas);
        o.AddComponent(RectPlacement.Fill());
        o.AddComponent(new FocusScope());
        o.SetActive(active);
        return o;
    }

    /// <summary>A dimmed full-screen layer that catches every press behind a dialog.</summary>
    private static GameObject Modal(GameObject parent, string name)
    {
        var o = new GameObject(name, parent);
        o.AddComponent(RectPlacement.Fill());
        o.AddComponent(new EngineImage { Color = Dim });
        o.AddComponent(new FocusScope());
        return o;
    }

    private static Text CoinPill(GameObject parent)
    {
        var pill = Panel(parent, "Coins", RectPlacement.At(new(1, 1), new(-28, -28), new(250, 66), new(1, 1)), Navy.WithAlpha(0.85f), UiSprites.Pill);
        Img(pill, "Coin", RectPlacement.At(new(0, 0.5f), new(6, 0), new(60, 60), new(0, 0.5f)), UiSprites.Coin);
        return Label(pill, "Value", RectPlacement.At(new(1, 0.5f), new(-24, 0), new(160, 56), new(1, 0.5f)), "0", 36, EngineColor.White, bold: true, TextAlignment.MiddleRight);
    }

    private static GameObject Header(GameObject parent, string title)
    {
        var ribbon = Panel(parent, "Header", RectPlacement.At(new(0.5f, 1), new(0, -26), new(480, 80), new(0.5f, 1)), Orange, UiSprites.Button);
        Label(ribbon, "Title", RectPlacement.Fill(), title, 42, EngineColor.White, bold: true, shadow: true, inset: 16);
        return ribbon;
    }

    private static GameObject BackButton(GameObject parent, Action back)
    {
        var button = RoundButton(parent, "Back", RectPlacement.At(new(0, 1), new(28, -28), new(84, 84), new(0, 1)), MenuSprites.Back, Sea);
        button.GetComponent<Button>()!.Clicked += back;
        return button;
    }

    private static void SmallButton(GameObject parent, string name, Vector2 anchor, Vector2 position, Sprite icon, EngineColor color, string caption,
        Action click, EngineColor? iconTint = null)
    {
        var button = RoundButton(parent, name, RectPlacement.At(anchor, position, new(84, 84), new(anchor.X, 0)), icon, color);
        button.GetComponent<Button>()!.Clicked += click;
        if (iconTint is { } tint)
        {
            button.Find("Icon")!.GetComponent<EngineImage>()!.Color = tint;
        }

        Label(parent, name + " caption", RectPlacement.At(anchor, position + new Vector2(anchor.X > 0.5f ? 8 : -8, -30), new(100, 24), new(anchor.X, 0)),
            caption, 18, EngineColor.White, bold: true, shadow: true);
    }

    /// <summary>A reward card on the main panel: coloured face, icon, caption; its value pill comes from <see cref="CardValue"/>.</summary>
    private static GameObject Card(GameObject parent, string name, RectPlacement placement, EngineColor color, Sprite icon, string caption)
    {
        var card = new GameObject(name, parent);
        card.AddComponent(placement);
        card.AddComponent(new EngineImage { Sprite = UiSprites.Button, Type = ImageType.Sliced, Color = color });
        card.AddComponent(new Button());
        Img(card, "Icon", RectPlacement.At(new(0.5f, 1), new(0, -8), new(70, 70), new(0.5f, 1)), icon).RaycastTarget = false;
        Label(card, "Caption", RectPlacement.At(new(0.5f, 0), new(0, 54), new(200, 28), new(0.5f, 0)), caption, 22, EngineColor.White, bold: true, shadow: true);
        return card;
    }

    private static Text CardValue(GameObject card, string value)
    {
        var pill = Panel(card, "Value", RectPlacement.At(new(0.5f, 0), new(0, 12), new(196, 40), new(0.5f, 0)), Navy.WithAlpha(0.55f), UiSprites.Pill);
        pill.GetComponent<EngineImage>()!.RaycastTarget = false;
        return Label(pill, "Text", RectPlacement.Fill(), value, 22, EngineColor.White, bold: true, inset: 10);
    }

    private static EngineImage Tile(GameObject parent, RectPlacement placement, out Button button)
    {
        var tile = new GameObject("Tile", parent);
        tile.AddComponent(placement);
        var image = tile.AddComponent(new EngineImage { Sprite = MenuSprites.Posters[0] });
        button = tile.AddComponent(new Button());
        return image;
    }

    private static GameObject ModeCard(GameObject parent, string name, float x, EngineColor color, Sprite icon, string title, string blurb)
    {
        var card = new GameObject(name, parent);
        card.AddComponent(RectPlacement.At(new(0.5f, 0.5f), new(x, -30), new(420, 420)));
        card.AddComponent(new EngineImage { Sprite = UiSprites.Button, Type = ImageType.Sliced, Color = color });
        card.AddComponent(new Button());
        Img(card, "Icon", RectPlacement.At(new(0.5f, 1), new(0, -26), new(150, 150), new(0.5f, 1)), icon).RaycastTarget = false;
        Label(card, "Title", RectPlacement.At(new(0.5f, 1), new(0, -186), new(380, 64), new(0.5f, 1)), title, 54, EngineColor.White, bold: true, shadow: true);
        var text = Label(card, "Blurb", RectPlacement.At(new(0.5f, 1), new(0, -256), new(360, 70), new(0.5f, 1)), blurb, 24, EngineColor.White, shadow: true);
        text.WordWrap = true;
        return card;
    }

    private static GameObject Hint(GameObject parent, string name, RectPlacement placement, string text)
    {
        var bubble = Panel(parent, name, placement, Gold, UiSprites.Pill);
        bubble.GetComponent<EngineImage>()!.RaycastTarget = false;
        Label(bubble, "Text", RectPlacement.Fill(), text, 26, Navy, bold: true, inset: 22);
        bubble.AddComponent(new Bounce());
        bubble.SetActive(false);
        return bubble;
    }

    private static GameObject Notice(GameObject parent, string name, string text, EngineColor color, float y = -110f)
    {
        var pill = Panel(parent, name, RectPlacement.At(new(0.5f, 1), new(0, y), new(720, 62), new(0.5f, 1)), color, UiSprites.Pill);
        pill.GetComponent<EngineImage>()!.RaycastTarget = false;
        Label(pill, "Text", RectPlacement.Fill(), text, 30, EngineColor.White, bold: true, shadow: true, inset: 24);
        pill.SetActive(false);
        return pill;
    }

    /// <summary>The glow put behind the newest open level.</summary>
    private static Template GlowTemplate() => new("Glow", () =>
    {
        var glow = new GameObject("Glow");
        glow.AddComponent(RectPlacement.At(new(0.5f, 0.5f), Vector2.Zero, new(250, 250)));
        glow.AddComponent(new EngineImage { Sprite = UiSprites.Glow, Color = Gold, RaycastTarget = false });
        glow.AddComponent(new Pulse());
        return glow;
    });
}
