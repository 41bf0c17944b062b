/*
 * Builds a small playable level on top of GameFixture, so that tests can run a whole delivery
 * without the real level content. The constructor clears static state, stores the choices, adds
 * the scene objects, points the manager's fields at them and only then starts the game, whose
 * set-up calls BuildLevel through the level template. Afterwards tests move time with Frames, put
 * bodies into triggers with Enter, and read the state of the ship through Held and Free.
 */
using System.Numerics;
using Tidewater.Engine;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Guidance;
using Tidewater.Game.Missions;
using Tidewater.Game.Sea;

namespace Tidewater.Game.Tests.Missions;

/// <summary>
/// The bare gameplay scene with one playable level: a driven ship body, the two cameras, the driving
/// canvas, both walker groups (walker i stands <see cref="WalkDistance"/>[i] metres from its target),
/// a pick trigger and a drop trigger, and a win effect that counts its spawns.
/// </summary>
internal sealed class LevelRig : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>Metres each walker has to walk at 1 m/s; walker 2 is still walking when the ship leaves.</summary>
    public static readonly float[] WalkDistance = [3f, 5f, 20f];

    /// <summary>
    /// The two points lie 140 m apart and their triggers are 12 m wide, so the ship can't touch
    /// both at once. It spawns near z 0, outside the pick trigger, which begins at z 54.
    /// </summary>
    public static readonly Vector3 PickAt = new(0f, 0f, 60f);
    public static readonly Vector3 DropAt = new(0f, 0f, 200f);

    public readonly GameFixture Game;
    public readonly GameObject Ship;
    public readonly Rigidbody Body;
    public readonly BoatController Boat;
    public readonly GameObject ChaseCamera;
    public readonly GameObject RotationCamera;
    public readonly Canvas Controls;
    public readonly GameObject Loaders;
    public readonly GameObject Passengers;
    public readonly List<Vector3> WinSpawns = new();

    public LevelRig(bool passenger)
    {
        // These statics outlive a rig. Without the reset, a level, a walker, the mute flag or an
        // arrow target from an earlier test would leak into this one.
        Level.Instance = null!;
        PassengersAI.Instance = null!;
        BoatController.mute = false;
        Arrow.target = null;

        Game = new GameFixture(stored: s =>
        {
            s.SetInt("Ship", 1);
            s.SetInt("Mode", passenger ? 1 : 0);
            // The holders below have one level each, so 0 is the only index with a template.
            s.SetInt("CurrentLevel", 0);
        });
        var scene = Game.Runtime.Scene;

        Ship = new GameObject("Player_Ship") { Tag = "Player" };
        Body = Ship.AddComponent(new Rigidbody());
        Ship.AddComponent(new BoxCollider { Size = new Vector3(3f, 3f, 6f) });
        Boat = Ship.AddComponent(new BoatController());
        scene.Add(Ship);

        ChaseCamera = scene.Add(new GameObject("Main Camera"));
        RotationCamera = new GameObject("rotation_camera");
        // Switched off before it joins the scene, so that the rig begins with the chase camera
        // alone, as Free demands.
        RotationCamera.SetActive(false);
        scene.Add(RotationCamera);
        var touch = new GameObject("touchManager");
        Controls = touch.AddComponent(new Canvas());
        scene.Add(touch);
        Loaders = scene.Add(Group("Loaders", carrying: true));
        Passengers = scene.Add(Group("PassangersA", carrying: false));

        // The manager must hold these references before Start, because the set-up that uses them
        // and builds the level runs there.
        var m = Game.Manager;
        m.Player_Ship = Ship;
        m.shipCamera = ChaseCamera;
        m.rotation_camera = RotationCamera;
        m.touchManager = touch;
        m.Loaders = Loaders;
        m.PassangersA = Passengers;
        // The factory makes a new object for each spawn, and each of them writes its position to
        // the shared WinSpawns list.
        m.Win_Particle_Prefab = new Template("Win", () =>
        {
            var win = new GameObject("Win");
            win.AddComponent(new SpawnRecorder { Into = WinSpawns });
            return win;
        });
        // Both modes get the same template, so a difference between them comes from the stored
        // mode and the walker group, not from the level.
        var level = new Template("Test level", BuildLevel);
        m.cargoLevels = new LevelHolder(level);
        m.passengersLevels = new LevelHolder(level);
        Game.Start();
        // One frame lets the level place the ship and walkers before a test looks at them; the
        // ship has fallen for that frame too.
        Frames(1);
    }

    public GameRuntime Runtime => Game.Runtime;

    public Level Level => Level.Instance;

    /// <summary>
    /// The stored mode picks the group: 0 takes the loaders, any other number the passengers. The
    /// index must be 0 to 2, as Group makes three walkers.
    /// </summary>
    public GameObject Walker(int i) => (Game.Manager.Store.GetInt("Mode") != 0 ? Passengers : Loaders).GetChild(i);

    public PassengersAI Ai(int i) => Walker(i).GetComponent<PassengersAI>()!;

    /// <summary>
    /// Held and Free test the same six things with opposite expectations, so a ship that is only
    /// partly switched over counts as neither.
    /// </summary>
    public bool Held => !Boat.Enabled && !Body.UseGravity && !Controls.Enabled && BoatController.mute
        && RotationCamera.ActiveSelf && !ChaseCamera.ActiveSelf;

    public bool Free => Boat.Enabled && Body.UseGravity && Controls.Enabled && !BoatController.mute
        && !RotationCamera.ActiveSelf && ChaseCamera.ActiveSelf;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Runtime.Advance(Frame);
        }
    }

    /// <summary>Puts a body with the given tag into the trigger at <paramref name="at"/> and steps physics.</summary>
    public GameObject Enter(Vector3 at, string tag)
    {
        GameObject visitor = tag == "Player" ? Ship : Runtime.Scene.Add(new GameObject("Visitor") { Tag = tag });
        if (tag != "Player")
        {
            // Without gravity the visitor stays where it is put for the three frames below. The
            // caller may destroy it afterwards.
            visitor.AddComponent(new Rigidbody { UseGravity = false });
            visitor.AddComponent(new BoxCollider { Size = Vector3.One });
        }

        // The triggers are 6 m high, so 0.5 m above their point is still inside. Setting the
        // position fires nothing by itself; the frames after it let physics find the overlap.
        visitor.Transform.Position = at + new Vector3(0f, 0.5f, 0f);
        Frames(3);
        return visitor;
    }

    public void Dispose() => Game.Dispose();

    private static GameObject Group(string name, bool carrying)
    {
        var group = new GameObject(name);
        for (int i = 0; i < 3; i++)
        {
            var walker = new GameObject(name + i, group);
            // The constructor attaches the new object to the walker, so the result itself is not
            // needed.
            _ = new GameObject(carrying ? "Crate" : "Hands", walker);
            walker.AddComponent(new Animator());
            walker.AddComponent(new PassengersAI());
        }

        // Returned inactive, so a group that a test finds active was switched on by the game for
        // its mode.
        group.SetActive(false);
        return group;
    }

    /// <summary>
    /// Factory behind the level template. It returns a new tree on each call, and the Level
    /// component is added last, when the points it refers to exist.
    /// </summary>
    private GameObject BuildLevel()
    {
        var root = new GameObject("Test level");
        // Sets local positions, but the root and both path objects stay at the origin, so the
        // numbers passed in are world positions as well.
        Transform Point(string name, Vector3 at, GameObject? parent = null)
        {
            var go = new GameObject(name, parent ?? root);
            go.Transform.LocalPosition = at;
            return go.Transform;
        }

        var pickPath = new GameObject("Pick_Path", root);
        // Both routes start hidden, so a pick route that is visible later was switched on by the
        // level itself.
        pickPath.SetActive(false);
        var dropPath = new GameObject("Drop_Path", root);
        dropPath.SetActive(false);
        // The trigger has to stay the first child of its path, because LevelTests fetches it with
        // GetChild(0); Pick_Particle is attached after it.
        var pick = Point("PickPoint", PickAt, pickPath).GameObject;
        pick.AddComponent(new BoxCollider { Size = new Vector3(12f, 6f, 12f), IsTrigger = true });
        pick.AddComponent(new PickPoint_Bool());
        var drop = Point("DropPoint", DropAt, dropPath).GameObject;
        drop.AddComponent(new BoxCollider { Size = new Vector3(12f, 6f, 12f), IsTrigger = true });
        drop.AddComponent(new DropPoint_Bool());

        var spawn = Point("Ship_Spawn_Point", new Vector3(5f, 0.5f, 0f));
        // A quarter turn, so a level start that forgot the rotation would be seen: the ship would
        // still stand at 0 degrees.
        spawn.LocalRotation = Angles.FromEuler(0f, 90f, 0f);
        var starts = new Transform[3];
        var targets = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            // Start i and target i share x and y and differ only in z. Walker 2, for example, goes
            // from z 60 to z 80 at x 24. The lanes lie beyond x 6, where the pick trigger ends.
            starts[i] = Point("Start" + i, new Vector3(20f + (2f * i), 1f, 60f));
            targets[i] = Point("Target" + i, new Vector3(20f + (2f * i), 1f, 60f + WalkDistance[i]));
        }

        root.AddComponent(new Level
        {
            Ship_Spawn_Point = spawn,
            Pick_Particle = Point("Pick_Particle", PickAt, pickPath).GameObject,
            Pick_Path = pickPath,
            Drop_Path = dropPath,
            Drop_Particle = Point("Drop_Particle", DropAt, dropPath).GameObject,
            Loader_Points_Initial1 = starts[0],
            Loader_Points_Initial2 = starts[1],
            Loader_Points_Initial3 = starts[2],
            Loader_Points_Final1 = targets[0],
            Loader_Points_Final2 = targets[1],
            Loader_Points_Final3 = targets[2],
            Win_1 = Point("Win_1", DropAt + new Vector3(-5f, 1f, 0f)),
            Win_2 = Point("Win_2", DropAt + new Vector3(5f, 1f, 0f)),
            Win_3 = Point("Win_3", DropAt + new Vector3(0f, 1f, -5f)),
            Win_4 = Point("Win_4", DropAt + new Vector3(0f, 1f, 5f)),
            Pick_Target = pick.Transform,
            Drop_Target = drop.Transform,
        });
        return root;
    }

    /// <summary>Notes where each spawned win effect appeared, in spawn order.</summary>
    private sealed class SpawnRecorder : Behaviour
    {
        /// <summary>
        /// Must be set where the component is made, because OnCreated adds to it without a null
        /// check.
        /// </summary>
        public List<Vector3> Into = null!;

        /// <summary>
        /// Relies on the spawned object already standing in its place when this runs.
        /// </summary>
        protected override void OnCreated() => Into.Add(Transform.Position);
    }
}
