/*
 * Wires a level's interface objects by hand and steps the game clock for the interface tests. The
 * constructor's order matters: static references are cleared first, the fixture then supplies the
 * runtime and scene that the other objects need, and the canvases and stars exist before the
 * components that refer to them. One frame runs at the end, so a test meets components that have
 * already been through a frame. From there a test acts through Gui, Panels or the pause key,
 * passes time with Seconds, and reads the result from the counters and properties.
 */
using Tidewater.Engine;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Input;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Storage;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Guidance;
using Tidewater.Game.Interface;
using Tidewater.Game.Missions;
using Tidewater.Game.Scenes;
using Tidewater.Game.Sea;

namespace Tidewater.Game.Tests.Interface;

/// <summary>
/// A level's interface on the bare gameplay scene: the controller with its canvases, the panel switcher,
/// the result panel on the completion canvas, a scene loader, and a hull with its bar (0 to 1, full).
/// Counts the completion and failure events the hub carries and the scenes the loader loads.
/// </summary>
internal sealed class InterfaceRig : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>Length of the win clip, so the completion event comes 1 s after the call.</summary>
    public const float WinSeconds = 1f;

    public readonly GameFixture Game;
    public readonly GuiControler Gui;
    /// <summary>
    /// Null when the rig is built with withSwitcher false; nothing then answers a pause by stopping
    /// the clock.
    /// </summary>
    public readonly UIManager? Panels;
    public readonly Health Hull;
    public readonly Slider Bar;
    /// <summary>
    /// Parent of the level label and the hull bar. Its Canvas component is what ControlsShown
    /// reads.
    /// </summary>
    public readonly GameObject Touch;
    public readonly GameObject ChaseCamera;
    public readonly GameObject[] Stars = new GameObject[3];
    public readonly GameObject[] HullStars = new GameObject[3];
    /// <summary>
    /// Two canvases are easy to mix up: this one goes to the controller's failCanvas field and
    /// shows on a crash, while FailCanvas belongs to the switcher and shows with every kind of
    /// failure.
    /// </summary>
    public readonly GameObject CrashCanvas;
    public readonly GameObject CompleteCanvas;
    public readonly GameObject FailCanvas;
    public readonly GameObject PauseCanvas;
    public readonly GameObject ShipCrashed;
    public readonly GameObject LuggageLost;
    public readonly GameObject PauseHint;
    public readonly GameObject FailHint;
    public readonly GameObject CompleteHint;
    public readonly GameObject Wreckage;
    public readonly Text Score;
    public readonly Text Label;
    /// <summary>
    /// Scene numbers in the order in which they finished loading, appended by the runtime's
    /// SceneLoaded event.
    /// </summary>
    public readonly List<int> Loads = new();
    public int Completions;
    public int Failures;

    private readonly PauseKey _key = new();

    public InterfaceRig(Action<MemoryStore>? stored = null, bool withSwitcher = true,
        Func<MemoryStore, IKeyValueStore>? wrapStore = null)
    {
        // Class-wide state left by earlier tests.
        GuiControler.Instance = null!;
        GameManager.Instance = null!;
        Health.healthSliderValue = 0f;
        BoatController.mute = false;
        Arrow.arrow = null;

        Game = new GameFixture(
            stored: s =>
            {
                // Written before the caller's values, so a test can still replace it.
                s.SetInt("Ship", 1);
                stored?.Invoke(s);
            },
            wrapStore: wrapStore);
        var rt = Game.Runtime;
        // Each scene holds a single object, enough for a load to complete and be recorded.
        rt.Scenes.Register(1, "MainMenu", r => r.Scene.Add(new GameObject("Menu")));
        rt.Scenes.Register(2, "Gameplay", r => r.Scene.Add(new GameObject("Level")));
        rt.Scenes.SceneLoaded += Loads.Add;
        rt.AddInputSource(_key);

        var loader = new GameObject("SceneLoader");
        var loading = new GameObject("Loading", loader);
        loading.SetActive(false);
        // With the menu request switched off, Loads stays empty until a test presses a button.
        loader.AddComponent(new SceneLoader { loading = loading, requestMenuOnStart = false });
        rt.Scene.Add(loader);

        Touch = new GameObject("touchManager");
        Touch.AddComponent(new Canvas());
        rt.Scene.Add(Touch);
        ChaseCamera = rt.Scene.Add(new GameObject("Main Camera"));
        Arrow.arrow = rt.Scene.Add(new GameObject("Arrow"));

        CrashCanvas = Hidden("failCanvas");
        ShipCrashed = Hidden("ShipCrashed", CrashCanvas);
        LuggageLost = Hidden("LuggageLost");
        PauseCanvas = Hidden("levelPauseCanvas");
        PauseHint = Hidden("pauseTutorial", PauseCanvas);
        CompleteCanvas = Hidden("levelCompleteCanvas");
        CompleteHint = Hidden("completeTutorial", CompleteCanvas);
        FailCanvas = Hidden("levelFailCanvas");
        FailHint = Hidden("failedTutorial", FailCanvas);
        // The row itself stays active under the hidden canvas, so the panel on it comes to life
        // when the canvas is switched on.
        var hullRow = new GameObject("Hull Rating", CompleteCanvas);
        for (int i = 0; i < 3; i++)
        {
            Stars[i] = Hidden("Star" + i, CompleteCanvas);
            HullStars[i] = Hidden("HullStar" + i, hullRow);
        }

        // Shares the array filled by the loop above, so the tests and the panel look at the same
        // three objects.
        hullRow.AddComponent(new PanelControl { stars = HullStars });
        Score = new GameObject("score", CompleteCanvas).AddComponent(new Text());
        Label = new GameObject("levelNumberText", Touch).AddComponent(new Text());

        var ship = new GameObject("Player_Ship") { Tag = "Player" };
        Bar = new GameObject("healthSlider", Touch).AddComponent(new Slider { Min = 0f, Max = 1f, Value = 1f, Interactable = false });
        Wreckage = new GameObject("Mast", ship);
        Hull = ship.AddComponent(new Health { healthSlider = Bar, mainCamera = ChaseCamera, destroyObjects = [Wreckage] });
        rt.Scene.Add(ship);

        var root = new GameObject("GuiController");
        var music = new GameObject("Music", root).AddComponent(new AudioSource());
        var sea = new GameObject("Sea", root).AddComponent(new AudioSource());
        // 8000 samples at 8000 per second last exactly 1 s; a change of WinSeconds alters the
        // sample count and with it the wait for the completion event.
        var clip = new AudioClip("Win", new float[(int)(8000 * WinSeconds)], 8000);
        Gui = root.AddComponent(new GuiControler
        {
            bgSound = music,
            waterSound = sea,
            tarnCanvas = Touch,
            failCanvas = CrashCanvas,
            tarnMainCam = ChaseCamera,
            gameWin = clip,
            gameOver = clip,
            burning = clip,
            score = Score,
            stars = Stars,
            ShipCrashed = ShipCrashed,
            LuggageLost = LuggageLost,
            pauseTutorial = PauseHint,
            failedTutorial = FailHint,
            completeTutorial = CompleteHint,
            levelNumberText = Label,
            ship = new GameObject("Ship model", ship),
            mapCanvas = rt.Scene.Add(new GameObject("mapCanvas")),
        });
        if (withSwitcher)
        {
            Panels = root.AddComponent(new UIManager
            {
                levelCompleteCanvas = CompleteCanvas,
                levelFailCanvas = FailCanvas,
                levelPauseCanvas = PauseCanvas,
            });
        }

        // Added to the scene only now, when the controller and the switcher have their references
        // set.
        rt.Scene.Add(root);

        // Subscribed before the first frame runs, so the counters also catch an event raised
        // during that frame.
        var hub = EventManager.Instance!;
        hub.OnLevelCompleteEvent += () => Completions++;
        hub.OnLevelFailedEvent += () => Failures++;
        Seconds(Frame);
    }

    public GameRuntime Runtime => Game.Runtime;

    public MemoryStore Store => Game.Store;

    public float TimeScale => Runtime.Clock.TimeScale;

    /// <summary>
    /// Hiding the controls disables the canvas component and not the object, so ActiveSelf on Touch
    /// would not tell.
    /// </summary>
    public bool ControlsShown => Touch.GetComponent<Canvas>()!.Enabled;

    /// <summary>
    /// Counts each star's own flag, whatever its parents are; a star on a hidden canvas still
    /// counts, so a test checks the canvas separately.
    /// </summary>
    public int StarsShown => Stars.Count(s => s.ActiveSelf);

    public int HullStarsShown => HullStars.Count(s => s.ActiveSelf);

    /// <summary>Runs whole frames of 1/60 s for about this many real seconds.</summary>
    public void Seconds(float seconds)
    {
        // Rounds to whole frames and runs at least one: 1.05 s gives 63 frames, and 0 s still
        // gives one. The time is real time, so frames also run while the game is paused.
        int frames = Math.Max(1, (int)MathF.Round(seconds / Frame));
        for (int i = 0; i < frames; i++)
        {
            Runtime.Advance(Frame);
        }
    }

    /// <summary>Presses and releases the pause key (one frame down, one up).</summary>
    public void TapPauseKey()
    {
        // The release frame matters: without it the button would stay held and a second tap would
        // not be a new press.
        _key.Down = true;
        Runtime.Advance(Frame);
        _key.Down = false;
        Runtime.Advance(Frame);
    }

    public void Dispose() => Game.Dispose();

    /// <summary>
    /// Creates a switched-off object. Only one without a parent is added to the scene, as a child
    /// is reached through its parent. It uses Game, so the fixture must be assigned before the
    /// first call.
    /// </summary>
    private GameObject Hidden(string name, GameObject? parent = null)
    {
        var o = parent is null ? new GameObject(name) : new GameObject(name, parent);
        o.SetActive(false);
        if (parent is null)
        {
            Game.Runtime.Scene.Add(o);
        }

        return o;
    }

    private sealed class PauseKey : IInputSource
    {
        public bool Down;

        /// <summary>
        /// Reports the held state on each poll, so Down keeps its effect until TapPauseKey clears
        /// it.
        /// </summary>
        public void Poll(InputState state) => state.SetButton(InputNames.Pause, Down);
    }
}
