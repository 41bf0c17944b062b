/*
 * Checks how scenes are registered, loaded, built ahead and searched, and how delayed destruction
 * keeps time. A scene is an index, a name and a build callback that adds objects to the runtime's
 * scene; Load waits for the end of the frame, while LoadNow builds at once. Persistent keeps one
 * loader across loads through a static field, so tests that use it must clear that field first.
 * WithScenes supplies the splash and menu scenes shared by the loading tests.
 */
using Tidewater.Engine.Platform;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Tests.Scene;

public class SceneManagerTests
{
    /// <summary>A singleton of the kind the game keeps across scenes: a second copy removes itself.</summary>
    private sealed class Persistent : Behaviour
    {
        /// <summary>
        /// Static, so it outlives a runtime and would carry a loader over from an earlier test. A
        /// leftover value would make the next test's first loader destroy itself.
        /// </summary>
        public static Persistent? Instance;

        protected override void OnCreated()
        {
            if (Instance is not null && Instance != this)
            {
                Destroy(GameObject);
                // Leaving here keeps the extra copy from replacing Instance or being marked to
                // survive the next load.
                return;
            }

            Instance = this;
            Runtime.Scene.KeepAlive(GameObject);
        }
    }

    private sealed class LoadOnFrame : Behaviour
    {
        public int Target;
        public bool Asked;

        protected override void OnFrame()
        {
            // Asks once, so a further frame would not request the same load again.
            if (!Asked)
            {
                Asked = true;
                Runtime.Scenes.Load(Target);
            }
        }
    }

    /// <summary>
    /// Both scenes bring a Loader of their own, which is what puts the duplicate removal in
    /// Persistent to work when the second one loads.
    /// </summary>
    private static GameRuntime WithScenes(List<string> log)
    {
        var runtime = TestRuntime.Create();
        runtime.Scenes.Register(0, "Splash", rt =>
        {
            var loader = new GameObject("Loader");
            loader.AddComponent(new Persistent());
            rt.Scene.Add(loader);
            var splash = new GameObject("SplashOnly");
            splash.AddComponent(new Recorder("splash", log));
            splash.AddComponent(new LoadOnFrame { Target = 1 });
            rt.Scene.Add(splash);
        });
        runtime.Scenes.Register(1, "MainMenu", rt =>
        {
            var menu = new GameObject("Menu");
            menu.AddComponent(new Recorder("menu", log));
            rt.Scene.Add(menu);
            var copy = new GameObject("Loader");
            copy.AddComponent(new Persistent());
            rt.Scene.Add(copy);
        });
        return runtime;
    }

    [Fact]
    public void Load_replaces_the_scene_at_the_end_of_the_frame_and_keeps_the_kept_alive()
    {
        Persistent.Instance = null;
        var log = new List<string>();
        using var runtime = WithScenes(log);
        var loaded = new List<int>();
        runtime.Scenes.SceneLoaded += loaded.Add;

        // The build runs inside this call, so the splash entries stand before the divider.
        runtime.Scenes.LoadNow(0);
        var loader = runtime.Scene.Find("Loader");
        log.Add("|");
        runtime.Advance(0.02f);

        // The load is requested in splash:Frame, yet splash:Late still runs before the old scene
        // goes. The menu is created and enabled in the same frame but starts in the next one.
        Assert.Equal(
            "splash:Created splash:Enabled | splash:Started splash:Physics splash:Frame splash:Late splash:Disabled splash:Destroyed menu:Created menu:Enabled",
            string.Join(' ', log));
        Assert.Equal([0, 1], loaded);
        Assert.Equal(1, runtime.Scenes.ActiveIndex);
        Assert.Equal("MainMenu", runtime.Scenes.ActiveName);
        Assert.Null(runtime.Scene.Find("SplashOnly"));

        // Exactly one loader: the one from the first scene.
        Assert.Same(loader, runtime.Scene.Find("Loader"));
        // The menu's own Loader was added and destroyed itself in OnCreated, leaving the first.
        Assert.Single(runtime.Scene.FindComponents<Persistent>());
        Assert.Same(Persistent.Instance, loader!.GetComponent<Persistent>());
    }

    /// <summary>A scene built ahead (during a loader's wait) is invisible until it loads, and then
    /// comes alive as a build after the unload would: the same calls in the same order, the one loader
    /// kept, and its own build's finds seeing its objects and the kept-alive ones, not the current scene's.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_built_ahead_of_its_load_comes_alive_only_when_it_loads_as_if_built_then(bool prepare)
    {
        Persistent.Instance = null;
        var log = new List<string>();
        using var runtime = WithScenes(log);
        GameObject? foundByBuild = null;
        runtime.Scenes.Register(2, "Harbour", rt =>
        {
            var camera = new GameObject("Camera");
            camera.AddComponent(new Recorder("harbour", log));
            rt.Scene.Add(camera);
            foundByBuild = rt.Scene.Find("Camera");
            // Logs "built" only if the build cannot see the current scene's SplashCamera but does
            // see the kept-alive Loader.
            log.Add(rt.Scene.Find("SplashCamera") is null && rt.Scene.Find("Loader") is not null ? "built" : "built wrong");
        });
        runtime.Scenes.Register(3, "Splash with a camera", rt =>
        {
            var loader = new GameObject("Loader");
            loader.AddComponent(new Persistent());
            rt.Scene.Add(loader);
            // Shares its name with the harbour's camera on purpose: a find that reached into the
            // wrong scene would return this one.
            rt.Scene.Add(new GameObject("Camera"));
            rt.Scene.Add(new GameObject("SplashCamera"));
        });
        runtime.Scenes.LoadNow(3);
        var splashCamera = runtime.Scene.Find("Camera");

        runtime.Scenes.Expect(2);
        if (prepare)
        {
            // The first call does the build and returns true. The second has nothing left to build
            // and returns false.
            Assert.True(runtime.Scenes.PrepareExpected());
            Assert.False(runtime.Scenes.PrepareExpected());
            Assert.Equal(["built"], log);
            Assert.Same(splashCamera, runtime.Scene.Find("Camera"));
            // An object built ahead belongs to no runtime yet, which is why it gets no callbacks
            // and the scene's Find still returns the splash camera.
            Assert.Null(foundByBuild!.Runtime);
            runtime.Advance(0.02f);
            Assert.Equal(["built"], log);
        }

        runtime.Scenes.Load(2);
        // The first frame ends with the load, giving Created and Enabled, and the second gives
        // Started and the steps.
        runtime.Advance(0.02f);
        runtime.Advance(0.02f);

        // Built ahead, the objects come alive after the whole build instead of as each root is added.
        Assert.Contains("built", log);
        // "built" is filtered out because its place differs between the two cases. "built wrong"
        // is not filtered, so a bad lookup during the build still fails here.
        Assert.Equal("harbour:Created harbour:Enabled harbour:Started harbour:Physics harbour:Frame harbour:Late", string.Join(' ', log.Where(l => l != "built")));
        Assert.Same(foundByBuild, runtime.Scene.Find("Camera"));
        Assert.Null(runtime.Scene.Find("SplashCamera"));
        Assert.Single(runtime.Scene.FindComponents<Persistent>());
        Assert.False(runtime.Scenes.PrepareExpected());
    }

    [Fact]
    public void Unknown_scene_is_refused_with_an_error_and_the_scene_stays()
    {
        Persistent.Instance = null;
        var log = new MemoryLog();
        using var runtime = TestRuntime.Create(log);
        runtime.Scenes.Register(0, "Only", rt => rt.Scene.Add(new GameObject("Thing")));
        runtime.Scenes.LoadNow(0);

        // An unknown index and an unknown name are each reported as one logged error, without an
        // exception, and neither unloads the current scene.
        runtime.Scenes.Load(7);
        runtime.Scenes.Load("Nowhere");
        runtime.Advance(0.02f);

        Assert.Equal(0, runtime.Scenes.ActiveIndex);
        Assert.NotNull(runtime.Scene.Find("Thing"));
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void Delayed_destruction_counts_game_time()
    {
        using var runtime = TestRuntime.Create();
        var go = new GameObject("Spray");
        runtime.Scene.Add(go);
        runtime.Scene.Destroy(go, 1f);

        // One frame short of the delay: the 60th counted frame brings the 1 s to an end.
        runtime.Frames(59);
        Assert.False(go.IsDestroyed);
        // At time scale 0 frames still pass but game time stands still, so these 100 do not count
        // towards the delay.
        runtime.Clock.TimeScale = 0f;
        runtime.Frames(100);
        Assert.False(go.IsDestroyed);
        runtime.Clock.TimeScale = 1f;
        runtime.Frames(1);
        Assert.True(go.IsDestroyed);
        Assert.Null(runtime.Scene.Find("Spray"));
    }

    [Fact]
    public void Find_by_name_tag_and_component_sees_only_active_objects_unless_asked()
    {
        using var runtime = TestRuntime.Create();
        var root = new GameObject("Harbour");
        var rock = new GameObject("Rock", root) { Tag = "Environment" };
        var hidden = new GameObject("Buoy", root) { Tag = "Environment" };
        hidden.SetActive(false);
        rock.AddComponent(new Recorder("rock", new List<string>()));
        hidden.AddComponent(new Recorder("buoy", new List<string>()));
        // Adding the root brings in the whole tree, so the children are searchable without being
        // added themselves.
        runtime.Scene.Add(root);

        Assert.Same(rock, runtime.Scene.Find("Rock"));
        Assert.Null(runtime.Scene.Find("Buoy"));
        Assert.Same(rock, runtime.Scene.FindWithTag("Environment"));
        Assert.Equal([rock], runtime.Scene.FindAllWithTag("Environment"));
        Assert.Single(runtime.Scene.FindComponents<Recorder>());
        Assert.Equal(2, runtime.Scene.FindComponents<Recorder>(includeInactive: true).Count);
        // A search from an object includes inactive children, unlike the scene-wide finds above.
        Assert.Same(hidden, root.Find("Buoy"));
    }
}
