/*
 * Runs scene changes frame by frame to pin down when a scene loads and when the loading panel
 * shows. Flow registers three small scenes, starts the splash and records the frame of each later
 * load. A change asked of the loader comes 360 frames after the request, which is six seconds at
 * 1/60 s. The last two tests add the filling Loading bar, first by itself and then next to a
 * request the loader already holds.
 */
using Tidewater.Engine;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Scenes;
using SceneId = Tidewater.Game.Scenes.Scenes;

namespace Tidewater.Game.Tests.Scenes;

public class SceneLoaderTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Three scenes; the splash holds the loader with its panel. Records each load's frame.</summary>
    private sealed class Flow : IDisposable
    {
        public readonly GameRuntime Runtime = new(new RuntimeOptions { RethrowExceptions = true });
        public readonly List<(int Scene, long Frame)> Loads = new();

        public Flow()
        {
            Runtime.Scenes.Register(0, "Splash", rt =>
            {
                var root = new GameObject("SceneLoader");
                var panel = new GameObject("LoadingPanel", root);
                // Hidden from the start, so PanelShown can turn true only when the loader shows
                // it.
                panel.SetActive(false);
                root.AddComponent(new SceneLoader { loading = panel });
                rt.Scene.Add(root);
            });
            Runtime.Scenes.Register(1, "MainMenu", rt => rt.Scene.Add(new GameObject("Menu")));
            Runtime.Scenes.Register(2, "Gameplay", rt => rt.Scene.Add(new GameObject("Level")));
            Runtime.Scenes.SceneLoaded += i => Loads.Add((i, Runtime.Clock.FrameCount));
            Runtime.Scenes.LoadNow(0);
            // Drops whatever was recorded for the splash itself, so the first entry is the first
            // change after it.
            Loads.Clear();
        }

        /// <summary>
        /// Read from the static on each use. The tests go on using it after the menu has loaded, so
        /// the loader and its panel have to outlive the splash that made them.
        /// </summary>
        public SceneLoader Loader => SceneLoader.instance;

        public bool PanelShown => Loader.loading.ActiveSelf;

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Runtime.Advance(Frame);
            }
        }

        public void Dispose() => Runtime.Dispose();
    }

    [Fact]
    public void Splash_shows_six_seconds_without_the_panel_then_the_menu()
    {
        // The loader starts in the first frame (at 1/60 s) and asks for the menu at once.
        using var flow = new Flow();
        // The request falls in frame 1 and the load 360 frames later, in frame 361, so nothing may
        // have loaded yet.
        flow.Frames(360);
        Assert.Empty(flow.Loads);
        Assert.False(flow.PanelShown);

        flow.Frames(1);
        Assert.Equal([(1, 361L)], flow.Loads);
        Assert.Equal(SceneId.MainMenu, flow.Loader.currentScene);
        Assert.Equal(SceneId.Splash, flow.Loader.lastScene);
        Assert.NotNull(flow.Runtime.Scene.Find("Menu"));
    }

    [Theory]
    [InlineData(SceneId.Gameplay, SceneId.Gameplay)]
    [InlineData(SceneId.Gameplay, SceneId.MainMenu)]
    [InlineData(SceneId.MainMenu, SceneId.Gameplay)]
    public void Later_changes_cover_the_wait_with_the_panel_until_the_scene_loads(SceneId first, SceneId second)
    {
        using var flow = new Flow();
        // Gets past the splash: the menu loads in frame 361 and no request is left waiting.
        flow.Frames(361);
        foreach (var target in new[] { first, second })
        {
            // The request is made between two frames, so the wait is 360 whole frames from here.
            // In the first round that is from 361 to 721, with the panel still up after 720 and
            // gone in the frame that loads.
            long asked = flow.Runtime.Clock.FrameCount;
            flow.Loader.LoadNextScene(target);
            Assert.True(flow.PanelShown);
            flow.Frames(359);
            Assert.True(flow.PanelShown);
            flow.Frames(1);
            Assert.False(flow.PanelShown);
            Assert.Equal(((int)target, asked + 360), flow.Loads[^1]);
        }
    }

    [Fact]
    public void Two_requests_within_six_seconds_each_load_their_own_scene()
    {
        using var flow = new Flow();
        flow.Frames(361);
        flow.Loader.LoadNextScene(SceneId.Gameplay);
        flow.Frames(120);
        flow.Loader.LoadNextScene(SceneId.MainMenu);
        // Both fields change with the request, not with the load: Gameplay already counts as the
        // last scene although it has not loaded yet.
        Assert.Equal(SceneId.MainMenu, flow.Loader.currentScene);
        Assert.Equal(SceneId.Gameplay, flow.Loader.lastScene);

        flow.Frames(360);
        // The requests were made at frames 361 and 481 and load at 721 and 841, so the second
        // neither cancels nor delays the first.
        Assert.Equal([(1, 361L), (2, 721L), (1, 841L)], flow.Loads);
    }

    [Fact]
    public void A_request_made_while_paused_waits_for_the_clock()
    {
        using var flow = new Flow();
        flow.Frames(361);
        flow.Runtime.Clock.TimeScale = 0f;
        flow.Loader.LoadNextScene(SceneId.Gameplay);
        // Frames go by but game time stands still, so the wait makes no progress. The one load on
        // record is the menu's.
        flow.Frames(1000);
        Assert.Single(flow.Loads);
        Assert.True(flow.PanelShown);

        flow.Runtime.Clock.TimeScale = 1f;
        flow.Frames(360);
        Assert.Equal(2, flow.Loads[^1].Scene);
    }

    // Full after 1 / 0.3 = 3.33 s of game time; each row stays clear of that edge by several frames,
    // so the outcome doesn't hang on float rounding of the frame sum. The first frame still runs at the
    // half time scale set below (the bar puts it back to 1 as it starts), so it fills half a frame less.
    [Theory]
    [InlineData(1f / 60, 60, false, 0.3f)]
    [InlineData(1f / 60, 190, false, 0.95f)]
    [InlineData(1f / 60, 210, true, 1f)]
    [InlineData(0.1f, 31, false, 0.915f)]
    [InlineData(0.1f, 36, true, 1f)]
    public void Loading_bar_fills_at_three_tenths_a_second_then_loads_its_scene(float frame, int frames, bool loaded, float filled)
    {
        using var runtime = new GameRuntime(new RuntimeOptions { RethrowExceptions = true });
        var loads = new List<int>();
        runtime.Scenes.Register(2, "Gameplay", _ => { });
        runtime.Scenes.SceneLoaded += loads.Add;
        var screen = new GameObject("Loading screen");
        var slider = screen.AddComponent(new Slider());
        screen.AddComponent(new Loading { _Slider = slider, loadLevel = 2 });
        runtime.Scene.Add(screen);
        runtime.Clock.TimeScale = 0.5f;

        // With 0.1 s frames, 31 of them give (30 + 0.5) · 0.1 · 0.3 = 0.915. The longer rows run
        // past the full mark, where the value stays at 1.
        for (int i = 0; i < frames; i++)
        {
            runtime.Advance(frame);
        }

        Assert.Equal(1f, runtime.Clock.TimeScale);
        Assert.InRange(slider.Value, filled - 0.005f, filled + 0.005f);
        // The frames that follow the full bar must not ask for the scene again, so the list holds
        // it once.
        Assert.Equal(loaded ? [2] : [], loads);
    }

    [Fact]
    public void Loading_bar_leaves_the_change_to_a_pending_scene_request()
    {
        using var flow = new Flow();
        flow.Frames(361);
        var screen = new GameObject("Menu loading screen");
        var slider = screen.AddComponent(new Slider());
        screen.AddComponent(new Loading { _Slider = slider, loadLevel = 2 });
        flow.Runtime.Scene.Add(screen);
        flow.Loader.LoadNextScene(SceneId.Gameplay);

        // The bar is full after about 200 frames, well before the loader's 360, so a load of its
        // own would show up near frame 561.
        flow.Frames(361);

        // One load of the level, by the loader, 6 s after the request; the full bar asked for none.
        Assert.Equal([(1, 361L), (2, 721L)], flow.Loads);
    }
}
