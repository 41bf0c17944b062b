/*
 * Plays real levels through their holds, pauses, wrecks and result buttons, and checks which
 * camera, controls and stage a player is left with. Play starts a level and wraps the runtime; its
 * SailInto puts the ship on a target and its Seconds lets game time pass. The usual path is to
 * sail into the pick, wait out the hold, sail into the drop and wait again. Game state is reached
 * through static instances, so a test keeps one Play at a time.
 */
using System.Numerics;
using Tidewater.Content.Scenes;
using Tidewater.Engine;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Storage;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Guidance;
using Tidewater.Game.Interface;
using Tidewater.Game.Missions;
using Tidewater.Game.Scenes;
using Tidewater.Game.Sea;

namespace Tidewater.Content.Tests.Gameplay;

/// <summary>What a player meets going through a real level: the views through the holds, a pause
/// during a hold, the result buttons.</summary>
public class LevelFlowTests
{
    /// <summary>
    /// Manager, Gui and Level are read from their static instances at each use, so after a level
    /// change they give the new scene's objects. A local copy such as m stays with the level it was
    /// taken from.
    /// </summary>
    private sealed class Play : IDisposable
    {
        public readonly MemoryStore Store = new();
        public readonly MemoryLog Log = new();
        public readonly GameRuntime Runtime;

        /// <summary>
        /// The callback fills the store before the runtime exists, so the level starts with those
        /// settings. The half second at the end runs 30 frames before a test gets to act.
        /// </summary>
        public Play(bool passenger = false, int level = 0, int ship = 1, Action<MemoryStore>? stored = null)
        {
            stored?.Invoke(Store);
            Runtime = new GameRuntime(new RuntimeOptions { Store = Store, Log = Log, RethrowExceptions = true });
            ContentCatalog.RegisterScenes(Runtime);
            PersistentObjects.StartGameplay(Runtime, passenger, level, ship);
            Seconds(0.5f);
        }

        public GameManager Manager => GameManager.Instance;

        public GuiControler Gui => GuiControler.Instance;

        public Level Level => Level.Instance;

        public GameObject Ship => Manager.Player_Ship;

        public Camera? Shown => Camera.FindActive(Runtime);

        public Button CameraButton => Runtime.Scene.Find("Camera")!.GetComponent<Button>()!;

        public void Seconds(float seconds)
        {
            // Rounding matters: 4.2f times 60 comes out just under 252, and cutting it off would
            // run 251 frames.
            for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++)
            {
                Runtime.Advance(1f / 60);
            }
        }

        /// <summary>
        /// Moves the ship straight onto the target, keeping its rotation and velocity, then runs 12
        /// frames for the arrival to be noticed. Those frames already count towards a hold that
        /// begins there. The target must not be null.
        /// </summary>
        public void SailInto(Transform? target)
        {
            var at = target!.Position;
            Ship.Transform.Position = new Vector3(at.X, 0.5f, at.Z);
            Seconds(0.2f);
        }

        public void Dispose() => Runtime.Dispose();
    }

    [Fact]
    public void The_inside_view_gives_way_to_the_hold_camera_and_the_release_returns_to_the_chase_view()
    {
        using var p = new Play();
        var m = p.Manager;

        p.Gui.ChangeCamera();
        Assert.Same(m.caminside, p.Shown!.GameObject);
        Assert.False(Arrow.arrow!.ActiveSelf);

        p.SailInto(p.Level.Pick_Target);
        Assert.Equal(LevelStage.Loading, p.Level.Stage);
        Assert.Same(m.rotation_camera, p.Shown!.GameObject);
        Assert.False(m.caminside!.ActiveSelf);
        Assert.False(p.CameraButton.Interactable);

        // The toggle is refused during the hold, whatever calls it.
        p.Gui.ChangeCamera();
        Assert.Same(m.rotation_camera, p.Shown!.GameObject);

        // Together with the 12 frames in SailInto this outlasts the hold, so the ship has been
        // released when the checks run.
        p.Seconds(16f);
        Assert.Equal(LevelStage.ToDrop, p.Level.Stage);
        Assert.Same(m.shipCamera, p.Shown!.GameObject);
        Assert.True(Arrow.arrow!.ActiveSelf);
        Assert.True(p.CameraButton.Interactable);

        // The toggle starts from the outside view again: one press goes inside.
        p.Gui.ChangeCamera();
        Assert.Same(m.caminside, p.Shown!.GameObject);

        p.SailInto(p.Level.Drop_Target);
        Assert.Same(m.rotation_camera, p.Shown!.GameObject);
        p.Seconds(4.2f);
        Assert.Equal(LevelStage.Complete, p.Level.Stage);
        Assert.Same(m.shipCamera, p.Shown!.GameObject);
    }

    [Fact]
    public void The_mission_points_holds_leave_the_inside_view_too()
    {
        // Cargo level 2: a staged pick point and a cargo drop point instead of the level's own holds.
        using var p = new Play(level: 1);
        var m = p.Manager;
        p.Gui.ChangeCamera();
        p.SailInto(p.Level.Pick_Target);
        // This asks only that the inside view has been left, without naming the camera that took
        // over.
        Assert.NotSame(m.caminside, p.Shown!.GameObject);
        Assert.False(p.CameraButton.Interactable);

        // The staged hold is waited out in half-second steps, up to 30 s. The loop also ends when
        // time runs out, so the same condition is asserted again after it.
        for (int i = 0; i < 60 && !(p.Level.Drop_Path.ActiveSelf && !m.IsShipHeld); i++)
        {
            p.Seconds(0.5f);
        }

        Assert.True(p.Level.Drop_Path.ActiveSelf && !m.IsShipHeld, "the pick point let the ship go");
        Assert.Same(m.shipCamera, p.Shown!.GameObject);
        p.Gui.ChangeCamera();
        Assert.Same(m.caminside, p.Shown!.GameObject);

        p.SailInto(p.Level.Drop_Target);
        // Unlike the level's own drop, this point goes straight to the chase view, yet the arrow
        // and the camera button are off all the same.
        Assert.Same(m.shipCamera, p.Shown!.GameObject);
        Assert.False(Arrow.arrow!.ActiveSelf);
        Assert.False(p.CameraButton.Interactable);
    }

    [Fact]
    public void A_wreck_seen_from_the_cabin_switches_to_the_chase_view()
    {
        using var p = new Play();
        p.Gui.ChangeCamera();
        var health = p.Ship.GetComponent<Health>()!;
        // No frame runs between the hits or before the checks, so the tenth hit itself has to
        // switch the camera.
        for (int i = 0; i < 10; i++)
        {
            health.Damage();
        }

        Assert.True(health.isDead);
        Assert.Same(p.Manager.shipCamera, p.Shown!.GameObject);
        Assert.False(p.Gui.toggleCam);
    }

    [Fact]
    public void A_pause_during_the_hold_resumes_to_the_hold()
    {
        using var p = new Play();
        var controls = p.Manager.touchManager.GetComponent<Canvas>()!;
        var boat = p.Ship.GetComponent<BoatController>()!;
        p.SailInto(p.Level.Pick_Target);
        Assert.True(BoatController.mute);

        // Two pauses are followed by a single resume. The second must neither replace the state to
        // return to nor call for a second resume.
        p.Gui.GamePaused();
        p.Gui.GamePaused();
        p.Seconds(1f);
        p.Gui.Resume();

        // The hold had already taken the controls away before the pause, so resuming must leave
        // them off and bring back only the sound. Turning everything on here would let the player
        // drive out of the hold.
        Assert.True(BoatController.mute);
        Assert.False(controls.Enabled);
        Assert.False(boat.Enabled);
        Assert.True(p.Gui.bgSound.Enabled);

        // The release frees the ship as usual once the hold has run its course.
        p.Seconds(16f);
        Assert.Equal(LevelStage.ToDrop, p.Level.Stage);
        Assert.False(BoatController.mute);
        Assert.True(controls.Enabled);
        Assert.True(boat.Enabled);
    }

    [Theory]
    [InlineData("Replay", 3, "Cargo Level 4")]
    [InlineData("NextLevel", 4, "Cargo Level 5")]
    public void After_a_win_replay_plays_the_same_level_and_next_the_one_after(string button, int played, string levelName)
    {
        using var p = new Play(level: 3);
        p.SailInto(p.Level.Pick_Target);
        p.Seconds(16f);
        p.SailInto(p.Level.Drop_Target);
        p.Seconds(4.2f);
        Assert.Equal(LevelStage.Complete, p.Level.Stage);
        // The win has already moved the stored level from 3 to 4. Replay therefore has to go back
        // to 3, while the next level is the stored one.
        Assert.Equal(4, p.Store.GetInt("CurrentLevel"));

        if (button == "Replay")
        {
            p.Gui.Replay();
        }
        else
        {
            p.Gui.NextLevel();
        }

        // Both buttons go through a timed load, and this wait outlasts it before the new level is
        // looked at.
        p.Seconds(6.5f);
        Assert.Equal(played, p.Manager.levelNumber);
        Assert.Equal(levelName, p.Manager.LevelObject!.Name);
        // One level was completed, and starting another must not add to the count.
        Assert.Equal(1, p.Store.GetInt("ShipLevels"));
    }

    /// <summary>
    /// Ship 7 and level -1 lie outside what can be set up. The error has to name the bad value,
    /// first on the manager and later in the menu's banner.
    /// </summary>
    [Theory]
    [InlineData(7, 0, "stored ship 7")]
    [InlineData(1, -1, "stored as -1")]
    public void A_level_that_cannot_be_set_up_returns_to_the_menu_and_says_why(int ship, int level, string named)
    {
        using var p = new Play(level: level, ship: ship);
        Assert.Contains(named, p.Manager.SetupError);

        // A pause key pressed during the wait would freeze the loader's game-time wait for good.
        p.Gui.GamePaused();
        Assert.Equal(1f, p.Runtime.Clock.TimeScale);

        p.Seconds(6f);
        Assert.Equal("MainMenu", p.Runtime.Scenes.ActiveName);
        Assert.Contains(named, p.Runtime.Scene.FindComponent<NoticeBanner>()!.message.Value);
    }

    [Theory]
    [InlineData(1, new[] { "Mast", "Funnel", "Roof" })]
    [InlineData(2, new[] { "Mast", "Roof", "Windows" })]
    [InlineData(3, new[] { "Mast", "Funnel", "Container", "Container", "Container" })]
    public void A_wreck_tears_the_ships_own_parts_off(int ship, string[] parts)
    {
        using var p = new Play(ship: ship);
        var health = p.Ship.GetComponent<Health>()!;
        var model = p.Manager.ship!;
        // Both lists are sorted, so order doesn't matter but repeats do: ship 3 must list its
        // three containers one by one.
        Assert.Equal(parts.Order(), health.destroyObjects.Select(o => o.Name).Order());
        Assert.All(health.destroyObjects, o => Assert.True(o.ActiveInHierarchy && Below(o, model), o.Name));
        // The lamp is looked up before the wreck, since afterwards it is gone from the model.
        // Single also insists that the ship has exactly one.
        var lamp = model.GetComponentsInChildren<MeshRenderer>().Single(r => r.GameObject.Name == "Mast light").GameObject;
        int looks = model.GetComponentsInChildren<MeshRenderer>().Count;

        for (int i = 0; i < 10; i++)
        {
            health.Damage();
        }

        p.Seconds(0.1f);
        Assert.True(health.isDead);
        Assert.All(health.destroyObjects, o => Assert.True(o.IsDestroyed, o.Name));
        Assert.True(lamp.IsDestroyed, "the mast light goes down with the mast");
        Assert.False(model.IsDestroyed);
        // Each torn part and the mast light take at least one renderer with them, so ship 1 with
        // its three parts loses four or more. At least one must remain, as the hull stays.
        Assert.InRange(model.GetComponentsInChildren<MeshRenderer>().Count, 1, looks - parts.Length - 1);
    }

    /// <summary>
    /// Climbs from the object's parent towards the top, so the root itself doesn't count as below
    /// itself and an object without a parent gives false.
    /// </summary>
    private static bool Below(GameObject o, GameObject root)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }

        return false;
    }
}
