/*
 * Starts the shipped menu or a cargo level with an in-memory store and checks small behaviours on
 * the objects the scenes really contain. The Menu and Level helpers return a runtime that has
 * already advanced one frame, and the test that receives it must dispose it. Run then moves time
 * on in sixtieths of a second, while Keys feeds held keys to the look-around view.
 */
using System.Numerics;
using Tidewater.Content.Scenes;
using Tidewater.Engine;
using Tidewater.Engine.Input;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Storage;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Guidance;
using Tidewater.Game.Menu;
using Tidewater.Game.Missions;
using Tidewater.Game.Sea;

namespace Tidewater.Content.Tests.Scenes;

/// <summary>The small behaviours where the player meets them: the menu's backdrop, look-around view,
/// reward card and level grid, the level's steering tip and its derelict boats.</summary>
public class SmallBehaviourPlacementTests
{
    private const float Frame = 1f / 60f;

    private static GameRuntime Menu(MemoryStore store)
    {
        var runtime = new GameRuntime(new RuntimeOptions { Store = store, Log = new MemoryLog(), RethrowExceptions = true });
        ContentCatalog.RegisterScenes(runtime);
        // The menu is not requested here because the next line loads it directly.
        PersistentObjects.AddTo(runtime, requestMenu: false);
        runtime.Scenes.LoadNow(ContentCatalog.MainMenu);
        runtime.Advance(Frame);
        return runtime;
    }

    private static GameRuntime Level(MemoryStore store, int level)
    {
        var runtime = new GameRuntime(new RuntimeOptions { Store = store, Log = new MemoryLog(), RethrowExceptions = true });
        ContentCatalog.RegisterScenes(runtime);
        PersistentObjects.StartGameplay(runtime, passenger: false, level, 1);
        runtime.Advance(Frame);
        return runtime;
    }

    private static void Run(GameRuntime runtime, float seconds)
    {
        // Rounding gives whole frames, so 0.2 s is 12 frames even if the float division lands
        // slightly off.
        for (int i = 0; i < MathF.Round(seconds / Frame); i++)
        {
            runtime.Advance(Frame);
        }
    }

    private sealed class Keys : IInputSource
    {
        public float Vertical;
        public bool Back;

        public void Poll(InputState state)
        {
            state.AddAxis(InputNames.Vertical, Vertical);
            // The button is only ever written as pressed; letting go means not writing it in the
            // next poll.
            if (Back)
            {
                state.SetButton(InputNames.Back, true);
            }
        }
    }

    [Fact]
    public void The_menu_view_circles_the_harbour_and_the_player_can_take_it_and_give_it_back()
    {
        using var runtime = Menu(new MemoryStore());
        var camera = runtime.Scene.Find("Main Camera")!;
        var orbit = camera.GetComponent<CameraRotate>()!;
        var start = camera.Transform.Position;
        Run(runtime, 2f);
        Assert.True(Vector3.Distance(start, camera.Transform.Position) > 1f, "the backdrop orbits");

        var main = MenuController.Instance.MainMenuPanel;
        var keys = new Keys();
        runtime.AddInputSource(keys);
        main.Find("Look around")!.GetComponent<Button>()!.Click();
        runtime.Advance(Frame);
        Assert.False(main.ActiveSelf);
        Assert.False(orbit.rotateCamera);

        // Ahead on the keys: the view moves level along its heading.
        var from = camera.Transform.Position;
        var heading = camera.Transform.Forward;
        keys.Vertical = 1f;
        Run(runtime, 1f);
        keys.Vertical = 0f;
        var moved = camera.Transform.Position - from;
        // Zero decimals means both sides are rounded to whole metres, so roughly 11.5 to 12.5 m in
        // the one second passes.
        Assert.Equal(12f, Vector3.Dot(moved, heading), 0);
        Assert.Equal(from.Y, camera.Transform.Position.Y, 3);

        // Escape (or B) brings the menu back, without the menu's own back key opening the exit dialog.
        keys.Back = true;
        // Back is held for six frames, so the menu returns while the key is still down. The menu
        // must not take that same press as its own.
        Run(runtime, 0.1f);
        keys.Back = false;
        Run(runtime, 0.1f);
        Assert.True(main.ActiveSelf);
        Assert.False(MenuController.Instance.exitPanel.ActiveSelf);
        Assert.True(orbit.rotateCamera);
        Assert.False(camera.GetComponent<Player>()!.Enabled);
    }

    [Fact]
    public void The_play_time_reward_card_pulses_only_while_its_reward_is_ready()
    {
        using var runtime = Menu(new MemoryStore());
        var card = MenuController.Instance.MainMenuPanel.Find("Playtime reward")!;
        var pulse = card.GetComponent<AddPinpong>()!;
        var timer = card.GetComponent<Timer24hrs>()!;
        Run(runtime, 0.2f);
        // Compared with the timer's own answer, whichever it is; the ready case is then forced
        // below.
        Assert.Equal(timer.canGetReward, pulse.Enabled);

        timer.canGetReward = true;
        Run(runtime, 0.3f);
        Assert.True(pulse.Enabled);
        // The expected red is worked out from the same clock time as the last frame, so the check
        // follows the pulse at whatever point it has reached.
        Assert.Equal(AddPinpong.Red(runtime.Clock.Time, pulse.duration), card.GetComponent<Image>()!.Color.R, 2);
    }

    [Fact]
    public void The_level_grid_and_its_icons_carry_their_markers()
    {
        using var runtime = Menu(new MemoryStore());
        var grid = MenuController.Instance.LevelPanel;
        Assert.NotNull(grid.GetComponent<Level_Selection>());
        Assert.Equal(10, grid.GetComponentsInChildren<LevelIconController>(includeInactive: true).Count);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_new_player_is_shown_the_steering_tip_two_seconds_in_and_the_switch_hides_it(bool finishedALevel, bool tip)
    {
        var store = new MemoryStore();
        if (finishedALevel)
        {
            // A stored 1 under this key is the case in which no tip may be created at all, so the
            // test ends once the bubble is found missing.
            store.SetInt(StoredKeys.FirstPlay, 1);
        }

        using var runtime = Level(store, 0);
        var touch = GameManager.Instance.touchManager;
        var bubble = touch.Find("Steer Tip");
        Assert.Equal(tip, bubble is not null);
        if (bubble is null)
        {
            return;
        }

        // The tip is due at two seconds: still hidden at about 1.8 s, showing by about 2.1 s.
        Run(runtime, 1.8f);
        Assert.False(bubble.ActiveSelf);
        Run(runtime, 0.3f);
        Assert.True(bubble.ActiveSelf);

        touch.Find("Steer Switch")!.GetComponent<Button>()!.Click();
        // No frame runs after the click, so the click handler itself has to hide the bubble.
        Assert.False(bubble.ActiveSelf);
    }

    [Fact]
    public void The_second_boat_of_a_level_is_weathered_to_one_grey()
    {
        using var runtime = Level(new MemoryStore(), 1);
        var boats = GameManager.Instance.LevelObject!.GetComponentsInChildren<Boat>();
        Run(runtime, 0.2f);

        var derelict = boats[1].GameObject.GetComponentInChildren<MaterialChanger>()!;
        var paint = derelict.GetComponent<MeshRenderer>()!.Materials;
        // With at least two material slots, the next check proves that every slot was replaced and
        // not just the first.
        Assert.True(paint.Count >= 2);
        Assert.All(paint, m => Assert.Same(derelict.newMaterial, m));
        Assert.Null(boats[0].GameObject.GetComponentInChildren<MaterialChanger>());
    }
}
