using Tidewater.Content.Sprites;
using Tidewater.Engine;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Interface;
using Tidewater.Game.Menu;
using Tidewater.Game.Scenes;
using static Tidewater.Content.Interface.UiKit;
using EngineColor = Tidewater.Engine.Rendering.Color;

namespace Tidewater.Content.Scenes;

/// <summary>The objects that live for the whole run, made in the first scene: the event hub, the
/// analytics relay, telemetry and stats, and the scene loader with its loading panel.</summary>
public static class PersistentObjects
{
    public static void AddTo(GameRuntime runtime, bool requestMenu = true)
    {
        var hub = new GameObject("EventManager");
        hub.AddComponent(new EventManager());
        runtime.Scene.Add(hub);

        // The analytics relay and telemetry come after the hub (the relay subscribes when enabled) and
        // live for the whole run, as the set-up reports to them in every gameplay scene.
        var relay = new GameObject("AnalyticsManager");
        relay.AddComponent(new AnalyticsManager());
        runtime.Scene.Add(relay);

        var telemetry = new GameObject("Telemetry_Manager");
        telemetry.AddComponent(new Telemetry_Manager());
        runtime.Scene.Add(telemetry);
        runtime.Scene.KeepAlive(telemetry);

        var stats = new GameObject("StatsManager");
        stats.AddComponent(new StatsManager());
        runtime.Scene.Add(stats);

        var loader = new GameObject("SceneLoader");
        loader.AddComponent(new SceneLoader { loading = LoadingPanel(loader), requestMenuOnStart = requestMenu });
        Notices(loader);
        runtime.Scene.Add(loader);
    }

    /// <summary>A development start straight into a level: the stored choices as the menu would write
    /// them, the persistent objects, then the gameplay scene at once.</summary>
    public static void StartGameplay(GameRuntime runtime, bool passenger, int level, int ship)
    {
        runtime.Store.SetInt(StoredKeys.Mode, passenger ? 1 : 0);
        runtime.Store.SetInt(StoredKeys.CurrentLevel, level);
        runtime.Store.SetInt(StoredKeys.Ship, ship);
        AddTo(runtime, requestMenu: false);
        SceneLoader.instance.currentScene = Game.Scenes.Scenes.Gameplay;
        runtime.Scenes.LoadNow(ContentCatalog.Gameplay);
    }

    /// <summary>A banner at the top of the screen for the platform's messages to the player; it rides
    /// with the loader, so it shows over every scene.</summary>
    private static void Notices(GameObject loader)
    {
        var root = new GameObject("Notices", loader);
        root.AddComponent(new Canvas { SortOrder = 200 });
        var banner = Panel(root, "Banner", RectPlacement.At(new(0.5f, 1f), new(-60, -16), new(800, 104), new(0.5f, 1f)), Red.WithAlpha(0.94f));
        var text = Label(banner, "Message", RectPlacement.Fill(), "", 24, EngineColor.White, bold: true, inset: 24);
        text.WordWrap = true;
        root.AddComponent(new NoticeBanner { banner = banner, message = text });
    }

    /// <summary>The panel that covers the screen during a scene change: the title, a sliding progress
    /// highlight and a hint line. Hidden until a change is asked for.</summary>
    private static GameObject LoadingPanel(GameObject loader)
    {
        var panel = new GameObject("Loading", loader);
        panel.AddComponent(new Canvas { SortOrder = 100 });
        var backdrop = new GameObject("Backdrop", panel);
        backdrop.AddComponent(RectPlacement.Fill());
        backdrop.AddComponent(new Image { Sprite = UiSprites.Panel, Type = ImageType.Sliced, Color = Navy });

        Label(panel, "Title", RectPlacement.At(new(0.5f, 0.5f), new(0, 90), new(900, 110)), "TIDEWATER", 84, EngineColor.White, bold: true, shadow: true);
        Label(panel, "Status", RectPlacement.At(new(0.5f, 0.5f), new(0, -10), new(600, 40)), "Loading…", 30, Sea, bold: true);

        var track = Panel(panel, "Track", RectPlacement.At(new(0.5f, 0.5f), new(0, -70), new(420, 22)), EngineColor.White.WithAlpha(0.15f), UiSprites.Pill);
        var highlight = Panel(track, "Highlight", RectPlacement.At(new(0.5f, 0.5f), new(0, 0), new(120, 22)), Gold, UiSprites.Pill);
        panel.AddComponent(new LoadingIndicator { highlight = highlight.GetComponent<RectPlacement>()! });

        Label(panel, "Tip", RectPlacement.At(new(0.5f, 0f), new(0, 60), new(1000, 36)),
            "Tip: ease off near the piers: every bump costs hull.", 24, EngineColor.White.WithAlpha(0.7f));
        panel.SetActive(false);
        return panel;
    }
}
