using Tidewater.Content.Scenes;
using Tidewater.Content.Sounds;
using Tidewater.Content.Sprites;
using Tidewater.Engine;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Interface;
using Tidewater.Game.Menu;
using Tidewater.Content.Menu.Panels;
using static Tidewater.Content.Interface.UiKit;

namespace Tidewater.Content.Menu;

/// <summary>
/// The main menu: the harbour at sea behind every panel, the garage with the ships on a turning stand,
/// and the panels of the menu — main, garage, mode selection, level grid, settings, exit confirmation,
/// daily reward, play-time reward and the loading screen — tied together by the menu controller.
/// Placements are in the 1280×720 reference frame, y up. The scenery and each panel are built in files
/// of their own (the panels under Panels/); the shared building blocks are in the interface kit.
/// </summary>
public static class MainMenuScene
{
    /// <summary>Seconds between two play-time rewards.</summary>
    public const int PlaytimeRewardSeconds = 30 * 60;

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
        HarbourScenery.Build(scene);

        var garage = GarageScenery.Build(out var stand, out var models, out var garageCamera);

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
            Ship_prices = ShipPrices.Load(ShipPrices.DefaultPath, GaragePanel.ShipNames.Length, runtime.Log),
            getrewardsound = rewardSound,
            lockImage = UiSprites.Lock,
            unLockImage = UiSprites.Unlock,
            glowImage = LevelGridPanel.GlowTemplate(),
            Ship_Models = models,
            links = links,
        };

        var hints = new GameObject[3];
        var play = MainPanel.Build(main, menu, coins, hints, links, out var dailyLabel, out var adsTiles, out var ads);
        GaragePanel.Build(garagePanel, menu, coins, hints, stand, garageCamera);
        ModeSelectionPanel.Build(mode, menu, coins, hints, runtime);
        LevelGridPanel.Build(levelPanel, menu, coins);
        MenuSettingsPanel.Build(runtime, settings, menu);
        DailyRewardPanel.Build(daily, menu, controllerObject, dailyLabel, rewardSound);
        PlaytimePopup.Build(popup, menu);
        ExitPanel.Build(exit, menu, adsTiles, ads);
        LoadingScreen.Build(loading);
        LookAroundScreen.Build(lookAround, main, scene.Find("Main Camera")!);

        ads.buttonImage = [.. adsTiles];
        menu.coins_texts = [.. coins];
        menu.play = play;
        menu.tutorialPanel = hints;
        controllerObject.AddComponent(menu);

        scene.Add(controllerObject);
        scene.Add(garage);
        scene.Add(canvas);
    }
}
