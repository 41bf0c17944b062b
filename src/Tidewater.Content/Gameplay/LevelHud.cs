using System.Numerics;
using Tidewater.Content.Sounds;
using Tidewater.Content.Sprites;
using Tidewater.Engine;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Guidance;
using Tidewater.Game.Interface;
using Tidewater.Game.Sea;
using Tidewater.Content.Interface;
using Tidewater.Game.Replays;
using Tidewater.Game.Settings;
using static Tidewater.Content.Interface.UiKit;
using EngineColor = Tidewater.Engine.Rendering.Color;
using EngineImage = Tidewater.Engine.Widgets.Image;

namespace Tidewater.Content.Gameplay;

/// <summary>
/// The interface of a level around the driving controls: the top bar (pause, camera, level label, hull
/// bar), the pause, completion and failure canvases with their buttons and messages, the first-time
/// hints, the hull damage on the ship and the interface controller with its panel switcher.
/// </summary>
public static class LevelHud
{
    /// <summary>What the scene wires to the rest of the level.</summary>
    public sealed record Parts(GuiControler Gui, UIManager Panels, Health Health, Slider HealthBar, PanelControl Result);

    // Canvas sort orders: above the driving controls (5), the stop prompt (6) and the crash hint (7),
    // below the loading panel (100). The failure messages stay above the result panels' dim.
    private const int PauseOrder = 20;
    private const int ResultOrder = 21;
    private const int MessageOrder = 22;
    private const int CrashOrder = 22;
    private const int SettingsOrder = 30;

    private static readonly EngineColor Dim = new(0.02f, 0.06f, 0.13f, 0.62f);
    private static readonly EngineColor Cream = EngineColor.FromHex("#FFF6E0");

    /// <summary>
    /// Builds the level interface and adds it to the scene. Call it after the set-up's object is in the
    /// scene, so the level label is read once the set-up has turned a level above 9 into 0.
    /// </summary>
    /// <param name="touch">The driving controls' canvas; the top bar lives on it, so it hides with them.</param>
    /// <param name="shipBody">The driven hull; the hull damage sits on it, beside its controller.</param>
    /// <param name="shipModel">Removed when the player returns to the menu.</param>
    public static Parts Build(GameRuntime runtime, GameObject touch, GameObject shipBody, GameObject shipModel,
        GameObject chaseCamera, AudioSource music)
    {
        TopBar(touch, out var pause, out var cameraButton, out var levelLabel, out var healthBar);

        // What to do now, under the level label; above the map, below every panel.
        var objective = new GameObject("Objective");
        objective.AddComponent(new Canvas { SortOrder = 5, FollowsUiScale = true });
        var pill = Panel(objective, "Line", RectPlacement.At(new(0.5f, 1), new(0, -118), new(560, 46), new(0.5f, 1)), Navy.WithAlpha(0.8f), UiSprites.Pill);
        pill.GetComponent<EngineImage>()!.RaycastTarget = false;
        var line = Label(pill, "Text", RectPlacement.Fill(), "", 24, EngineColor.White, bold: true, inset: 20);
        objective.AddComponent(new ObjectiveLine { text = line, ship = shipBody.Transform });
        runtime.Scene.Add(objective);

        var map = new GameObject("mapCanvas");
        map.AddComponent(new Canvas { SortOrder = 4 });
        map.AddComponent(new MinimapSwitch());
        runtime.Scene.Add(map);

        var crash = CrashCanvas(out var crashMessage);
        var lost = Message("LuggageLost", "CARGO LOST!", "A crate went over the side.", Orange);
        var pauseCanvas = PauseCanvas(out var pauseHint, out var resume, out var pauseReplay, out var pauseHome, out var pauseSettings);
        pauseHint.AddComponent(new DevicePrompt
        {
            Text = pauseHint.Find("Text")!.GetComponent<Text>(),
            Mouse = "The camera button switches to the view from the bridge.",
            Keyboard = $"The camera key ({runtime.Settings.Bindings.Describe(Engine.Settings.GameAction.Camera)}) switches to the view from the bridge.",
            Gamepad = "Y switches to the view from the bridge.",
        });
        var settingsCanvas = new GameObject("Settings canvas");
        settingsCanvas.AddComponent(new Canvas { SortOrder = SettingsOrder });
        SettingsScreen.Build(runtime, settingsCanvas, dimBehind: true);
        settingsCanvas.SetActive(false);
        runtime.Scene.Add(settingsCanvas);
        var complete = CompleteCanvas(out var stars, out var score, out var rewardLabel, out var result, out var completeHint,
            out var completeMenu, out var completeReplay, out var next);
        var fail = FailCanvas(out var failHint, out var failMenu, out var failReplay);
        foreach (var canvas in new[] { crash, lost, pauseCanvas, complete, fail })
        {
            runtime.Scene.Add(canvas);
        }

        var health = shipBody.AddComponent(new Health { healthSlider = healthBar, mainCamera = chaseCamera });

        var root = new GameObject("GuiController");
        var ambience = GameplayScene.Source(root, new AudioSource { Clip = SoundLibrary.WaterNoise, Loop = true, PlayOnEnable = true }, 0.18f);
        var gui = root.AddComponent(new GuiControler
        {
            bgSound = music,
            waterSound = ambience,
            tarnCanvas = touch,
            failCanvas = crash,
            tarnMainCam = chaseCamera,
            gameWin = SoundLibrary.Win,
            gameOver = SoundLibrary.Failure,
            burning = SoundLibrary.Crash,
            score = score,
            stars = stars,
            ShipCrashed = crashMessage,
            LuggageLost = lost,
            pauseTutorial = pauseHint,
            failedTutorial = failHint,
            completeTutorial = completeHint,
            levelNumberText = levelLabel,
            ship = shipModel,
            mapCanvas = map,
            cameraButton = cameraButton.GetComponent<Button>(),
            settingsCanvas = settingsCanvas,
            reward = paid => rewardLabel.Value = "+" + paid.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
        var panels = root.AddComponent(new UIManager
        {
            levelCompleteCanvas = complete,
            levelFailCanvas = fail,
            levelPauseCanvas = pauseCanvas,
        });
        runtime.Scene.Add(root);

        On(pause, gui.GamePaused);
        On(cameraButton, gui.ChangeCamera);
        On(resume, gui.Resume);
        On(pauseReplay, gui.Replay);
        On(pauseHome, panels.Home);
        On(pauseSettings, () => settingsCanvas.SetActive(true));
        On(completeMenu, gui.MainMenu);
        On(completeReplay, gui.Replay);
        On(next, gui.NextLevel);
        On(failMenu, gui.MainMenu);
        On(failReplay, gui.Replay);
        return new Parts(gui, panels, health, healthBar, result);
    }

    private static void On(GameObject button, Action action) => button.GetComponent<Button>()!.Clicked += action;

    /// <summary>Pause and camera top left (the mini-map holds the top right), the level label and the
    /// hull bar in a plaque at the top centre.</summary>
    private static void TopBar(GameObject touch, out GameObject pause, out GameObject cameraButton, out Text levelLabel, out Slider healthBar)
    {
        var bar = new GameObject("Top Bar", touch);
        bar.AddComponent(RectPlacement.Fill());

        pause = RoundButton(bar, "Pause", RectPlacement.At(new(0, 1), new(24, -20), new(86, 86), new(0, 1)), UiSprites.Pause, Sea);
        cameraButton = RoundButton(bar, "Camera", RectPlacement.At(new(0, 1), new(122, -20), new(86, 86), new(0, 1)), UiSprites.Camera, Navy.WithAlpha(0.92f));

        var plaque = Panel(bar, "Level Plaque", RectPlacement.At(new(0.5f, 1), new(0, -14), new(380, 96), new(0.5f, 1)), Navy.WithAlpha(0.86f));
        levelLabel = Label(plaque, "levelNumberText", RectPlacement.At(new(0.5f, 1), new(0, -6), new(340, 44), new(0.5f, 1)),
            "LEVEL 1", 34, Gold, bold: true, shadow: true);

        var row = new GameObject("Hull", plaque);
        row.AddComponent(RectPlacement.At(new(0.5f, 0), new(0, 12), new(340, 32), new(0.5f, 0)));
        Label(row, "Caption", RectPlacement.At(new(0, 0.5f), Vector2.Zero, new(74, 32), new(0, 0.5f)), "HULL", 22, Cream, bold: true,
            alignment: TextAlignment.MiddleLeft);
        var slider = new GameObject("healthSlider", row);
        slider.AddComponent(RectPlacement.At(new(1, 0.5f), Vector2.Zero, new(262, 26), new(1, 0.5f)));

        // A read-only bar from 0 to 1 that starts full: 1 is a whole hull, each hit takes 0.1.
        healthBar = slider.AddComponent(new Slider
        {
            Min = 0f,
            Max = 1f,
            Value = 1f,
            Interactable = false,
            HandleSize = 0f,
            TrackThickness = 0.78f,
            TrackColor = new EngineColor(0f, 0f, 0f, 0.45f),
            FillColor = Green,
        });
        slider.AddComponent(new HullBarTint());
    }

    /// <summary>The crash path's canvas: red edges round the screen and the wreck banner, shown 0.5 s
    /// after the last hit, above the failure panel and its dim.</summary>
    private static GameObject CrashCanvas(out GameObject message)
    {
        var root = new GameObject("failCanvas");
        root.AddComponent(new Canvas { SortOrder = CrashOrder });
        // Red bars along the four edges, clear of the centred panel, read as the alarm of a wreck.
        foreach (var (anchor, size) in new (Vector2, Vector2)[]
        {
            (new(0.5f, 1), new(1280, 14)), (new(0.5f, 0), new(1280, 14)), (new(0, 0.5f), new(14, 720)), (new(1, 0.5f), new(14, 720)),
        })
        {
            var edge = new GameObject("Edge", root);
            edge.AddComponent(RectPlacement.At(anchor, Vector2.Zero, size, anchor));
            edge.AddComponent(new EngineImage { Color = Red.WithAlpha(0.8f), RaycastTarget = false });
        }

        message = Banner(root, "ShipCrashed", "SHIP WRECKED!", "The hull could not take another hit.", Red);
        message.SetActive(false);
        root.SetActive(false);
        return root;
    }

    /// <summary>A message on a canvas of its own, hidden until the controller shows it.</summary>
    private static GameObject Message(string name, string title, string line, EngineColor color)
    {
        var root = new GameObject(name);
        root.AddComponent(new Canvas { SortOrder = MessageOrder });
        Banner(root, "Banner", title, line, color);
        root.SetActive(false);
        return root;
    }

    /// <summary>A ribbon near the top of the screen, clear of the centred result panels.</summary>
    private static GameObject Banner(GameObject parent, string name, string title, string line, EngineColor color)
    {
        var banner = Panel(parent, name, RectPlacement.At(new(0.5f, 1), new(0, -24), new(620, 104), new(0.5f, 1)), color.WithAlpha(0.95f));
        Label(banner, "Title", RectPlacement.At(new(0.5f, 1), new(0, -8), new(580, 54), new(0.5f, 1)), title, 46, EngineColor.White, bold: true, shadow: true);
        Label(banner, "Line", RectPlacement.At(new(0.5f, 0), new(0, 10), new(580, 32), new(0.5f, 0)), line, 24, Cream, bold: true);
        return banner;
    }

    private static GameObject PauseCanvas(out GameObject hint, out GameObject resume, out GameObject replay, out GameObject home, out GameObject settings)
    {
        var root = Screen("levelPauseCanvas", PauseOrder, Dim);
        var card = Card(root, "Card", new(600, 390), "PAUSED", Sea);
        resume = TextButton(card, "Resume", RectPlacement.At(new(0.5f, 1), new(0, -64), new(360, 84), new(0.5f, 1)), "RESUME", Green);
        replay = TextButton(card, "Replay", RectPlacement.At(new(0.5f, 1), new(-184, -164), new(172, 72), new(0.5f, 1)), "RESTART", Sea);
        settings = TextButton(card, "Settings", RectPlacement.At(new(0.5f, 1), new(0, -164), new(172, 72), new(0.5f, 1)), "SETTINGS", EngineColor.FromHex("#5B6B82"));
        home = TextButton(card, "Home", RectPlacement.At(new(0.5f, 1), new(184, -164), new(172, 72), new(0.5f, 1)), "MENU", Orange);

        // The keys as bound now, so a player who changed them sees their own.
        var help = Panel(card, "Help", RectPlacement.At(new(0.5f, 0), new(0, 18), new(560, 124), new(0.5f, 0)), EngineColor.White.WithAlpha(0.08f));
        var text = Label(help, "Keys", RectPlacement.At(new(0.5f, 0.5f), Vector2.Zero, new(530, 112)), "", 20, Cream);
        text.WordWrap = true;
        help.AddComponent(new BindingsHelp { text = text });
        hint = Hint(root, "pauseTutorial", "The camera button switches to the view from the bridge.");
        root.GetComponent<FocusScope>()!.DefaultFocus = resume;
        root.SetActive(false);
        return root;
    }

    private static GameObject CompleteCanvas(out GameObject[] stars, out Text score, out Text reward, out PanelControl result, out GameObject hint,
        out GameObject menu, out GameObject replay, out GameObject next)
    {
        var root = Screen("levelCompleteCanvas", ResultOrder, Dim);
        var card = Card(root, "Card", new(640, 500), "LEVEL COMPLETE!", Green);

        // Three big stars: empty slots that the controller fills one a second, the middle one raised.
        stars = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * 150f;
            float size = i == 1 ? 150f : 120f;
            var slot = Img(card, "Star Slot " + (i + 1), RectPlacement.At(new(0.5f, 1), new(x, i == 1 ? -92 : -110), new(size, size), new(0.5f, 1)), UiSprites.StarEmpty);
            slot.Color = EngineColor.White.WithAlpha(0.55f);
            var filled = Img(slot.GameObject, "Star", RectPlacement.Fill(), UiSprites.StarFilled);
            stars[i] = filled.GameObject;
            stars[i].SetActive(false);
        }

        // The balance, labelled, and what this level paid beside it.
        var coins = Panel(card, "Coins", RectPlacement.At(new(0.5f, 0.5f), new(-60, -40), new(340, 64)), EngineColor.White.WithAlpha(0.1f), UiSprites.Pill);
        Img(coins, "Coin", RectPlacement.At(new(0, 0.5f), new(10, 0), new(50, 50), new(0, 0.5f)), UiSprites.Coin);
        Label(coins, "Caption", RectPlacement.At(new(0, 0.5f), new(66, 0), new(110, 40), new(0, 0.5f)), "BALANCE", 20, Cream, bold: true,
            alignment: TextAlignment.MiddleLeft);
        score = Label(coins, "score", RectPlacement.At(new(1, 0.5f), new(-18, 0), new(150, 50), new(1, 0.5f)), "0", 36, Gold, bold: true, shadow: true,
            alignment: TextAlignment.MiddleRight);
        var paid = Panel(card, "Reward", RectPlacement.At(new(0.5f, 0.5f), new(190, -40), new(140, 64)), Green.WithAlpha(0.9f), UiSprites.Pill);
        reward = Label(paid, "Value", RectPlacement.Fill(), "+0", 32, EngineColor.White, bold: true, shadow: true, inset: 10);

        // The hull rating: small stars, 0.1 s apart, when the canvas first shows.
        var hull = new GameObject("Hull Rating", card);
        hull.AddComponent(RectPlacement.At(new(0.5f, 0.5f), new(0, -100), new(240, 40)));
        Label(hull, "Caption", RectPlacement.At(new(0, 0.5f), Vector2.Zero, new(90, 36), new(0, 0.5f)), "HULL", 24, Cream, bold: true,
            alignment: TextAlignment.MiddleLeft);
        var small = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            var slot = Img(hull, "Slot " + (i + 1), RectPlacement.At(new(1, 0.5f), new(-(2 - i) * 48f, 0), new(40, 40), new(1, 0.5f)), UiSprites.StarEmpty);
            slot.Color = EngineColor.White.WithAlpha(0.55f);
            small[i] = Img(slot.GameObject, "Star", RectPlacement.Fill(), UiSprites.StarFilled).GameObject;
            small[i].SetActive(false);
        }

        result = hull.AddComponent(new PanelControl { stars = small });

        menu = RoundButton(card, "Menu", RectPlacement.At(new(0.5f, 0), new(-200, 30), new(92, 92), new(0.5f, 0)), UiSprites.Home, Orange);
        replay = RoundButton(card, "Replay", RectPlacement.At(new(0.5f, 0), new(-90, 30), new(92, 92), new(0.5f, 0)), UiSprites.Replay, Sea);
        next = TextButton(card, "Next", RectPlacement.At(new(0.5f, 0), new(110, 30), new(240, 92), new(0.5f, 0)), "NEXT", Green);
        SaveReplay(card, new(-18, 136));
        hint = Hint(root, "completeTutorial", "Bring the hull home whole for three stars and 1500 bonus coins.");
        root.GetComponent<FocusScope>()!.DefaultFocus = next;
        root.SetActive(false);
        return root;
    }

    private static GameObject FailCanvas(out GameObject hint, out GameObject menu, out GameObject replay)
    {
        var root = Screen("levelFailCanvas", ResultOrder, Dim);
        var card = Card(root, "Card", new(560, 320), "LEVEL FAILED", Red);
        Label(card, "Line", RectPlacement.At(new(0.5f, 0.5f), new(0, 34), new(480, 44)), "The harbour is waiting. Try again!", 28, Cream, bold: true);
        menu = TextButton(card, "Menu", RectPlacement.At(new(0.5f, 0), new(-120, 34), new(200, 88), new(0.5f, 0)), "MENU", Orange);
        replay = TextButton(card, "Replay", RectPlacement.At(new(0.5f, 0), new(110, 34), new(220, 88), new(0.5f, 0)), "RETRY", Green);
        SaveReplay(card, new(-18, -18), top: true);
        hint = Hint(root, "failedTutorial", "Slow down near rocks and piers. Every hit costs a tenth of the hull.");
        root.GetComponent<FocusScope>()!.DefaultFocus = replay;
        root.SetActive(false);
        return root;
    }

    /// <summary>SAVE REPLAY in a corner of a result card.</summary>
    private static void SaveReplay(GameObject card, Vector2 at, bool top = false)
    {
        var pivot = new Vector2(1, top ? 1 : 0);
        var button = TextButton(card, "Save replay", RectPlacement.At(pivot, at, new(190, 46), pivot), "SAVE REPLAY", EngineColor.FromHex("#5B6B82"));
        var label = button.GetComponentInChildren<Text>(includeInactive: true)!;
        label.FontSize = 20;
        button.AddComponent(new SaveReplayButton { label = label });
    }

    /// <summary>A full-screen canvas with a dim that catches the pointer, so nothing behind is pressed.</summary>
    private static GameObject Screen(string name, int order, EngineColor dim)
    {
        var root = new GameObject(name);
        root.AddComponent(new Canvas { SortOrder = order });
        var shade = new GameObject("Dim", root);
        shade.AddComponent(RectPlacement.Fill());
        shade.AddComponent(new EngineImage { Color = dim });
        root.AddComponent(new FocusScope());
        return root;
    }

    /// <summary>A centred card with a coloured ribbon title across its top edge.</summary>
    private static GameObject Card(GameObject root, string name, Vector2 size, string title, EngineColor ribbon)
    {
        var card = Panel(root, name, RectPlacement.At(new(0.5f, 0.5f), new(0, -20), size), Navy.WithAlpha(0.96f));
        var band = Panel(card, "Ribbon", RectPlacement.At(new(0.5f, 1), new(0, 34), new(size.X * 0.78f, 76), new(0.5f, 1)), ribbon, UiSprites.Pill);
        Label(band, "Title", RectPlacement.Fill(), title, 40, EngineColor.White, bold: true, shadow: true, inset: 20);
        return card;
    }

    /// <summary>A first-time hint along the bottom of the screen, hidden until its moment.</summary>
    private static GameObject Hint(GameObject root, string name, string text)
    {
        var strip = Panel(root, name, RectPlacement.At(new(0.5f, 0), new(0, 22), new(820, 62), new(0.5f, 0)), EngineColor.White.WithAlpha(0.94f), UiSprites.Pill);
        var badge = Panel(strip, "Badge", RectPlacement.At(new(0, 0.5f), new(10, 0), new(82, 44), new(0, 0.5f)), Gold, UiSprites.Pill);
        Label(badge, "Text", RectPlacement.Fill(), "TIP", 24, Navy, bold: true);
        Label(strip, "Text", RectPlacement.At(new(0, 0.5f), new(104, 0), new(700, 50), new(0, 0.5f)), text, 23, Navy, bold: true,
            alignment: TextAlignment.MiddleLeft);
        strip.SetActive(false);
        return strip;
    }

    /// <summary>Colours the hull bar by what is left: green, then amber below 0.55, red below 0.25.</summary>
    private sealed class HullBarTint : Behaviour
    {
        private Slider? _slider;

        protected override void OnEnabled()
        {
            _slider = GetComponent<Slider>();
            if (_slider is not null)
            {
                _slider.ValueChanged += Tint;
                Tint(_slider.Value);
            }
        }

        protected override void OnDisabled()
        {
            if (_slider is not null)
            {
                _slider.ValueChanged -= Tint;
            }
        }

        private void Tint(float value) =>
            _slider!.FillColor = value < 0.25f ? Red : value < 0.55f ? Orange : Green;
    }

    /// <summary>The mini-map overlay draws itself; this canvas stands for it, so switching the canvas
    /// object off hides the map.</summary>
    private sealed class MinimapSwitch : Behaviour
    {
        protected override void OnEnabled() => Set(true);

        protected override void OnDisabled() => Set(false);

        private void Set(bool shown)
        {
            if (RenderSettings.Find(Runtime) is { } settings)
            {
                settings.MinimapEnabled = shown;
            }
        }
    }
}
