/*
 * Builds the scene that gameplay tests run in and exposes its store, log, runtime, manager and
 * recorded analytics. The constructor seeds the store, creates the runtime, then adds the event
 * hub, the optional analytics objects, the render settings and lastly the manager with its
 * references filled in. No frame has run at that point; Start advances the first one. The fixture
 * owns the runtime, and disposing the fixture disposes it.
 */
using Tidewater.Engine;
using Tidewater.Engine.Analytics;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Storage;
using Tidewater.Game.Interface;
using Tidewater.Game.Missions;

namespace Tidewater.Game.Tests;

/// <summary>A bare gameplay scene: the hub, a set-up with its authored references, two ships of
/// three slots and seats each, and ten levels per mode that only carry their name.</summary>
internal sealed class GameFixture : IDisposable
{
    public readonly MemoryStore Store = new();
    public readonly MemoryLog Log = new();
    public readonly GameRuntime Runtime;
    public readonly GameManager Manager;

    /// <summary>What reached the two analytics services (with <c>analytics: true</c>).</summary>
    public readonly RecordingAnalytics Analytics = new();

    /// <param name="analytics">Adds the analytics relay and telemetry, as the splash makes them.</param>
    /// <param name="wrapStore">Puts a store of the test's own in front of <see cref="Store"/> (one that
    /// records how writes are grouped, say).</param>
    public GameFixture(Action<GameManager>? author = null, Action<MemoryStore>? stored = null, bool analytics = false,
        Func<MemoryStore, IKeyValueStore>? wrapStore = null)
    {
        // Seeding comes before the runtime exists, so whatever reads saved values at start-up
        // already finds them. A wrapping store is given this same Store and so sees the seeded
        // values too.
        stored?.Invoke(Store);
        // One recorder stands for both analytics services, so calls to either end up in the same
        // Analytics object.
        Runtime = new GameRuntime(new RuntimeOptions
        {
            Store = wrapStore?.Invoke(Store) ?? Store,
            Log = Log,
            RethrowExceptions = true,
            Analytics = new AnalyticsServices(Analytics, Analytics),
        });

        var hub = new GameObject("EventManager");
        hub.AddComponent(new EventManager());
        Runtime.Scene.Add(hub);

        if (analytics)
        {
            var relay = new GameObject("AnalyticsManager");
            relay.AddComponent(new AnalyticsManager());
            Runtime.Scene.Add(relay);
            var telemetry = new GameObject("Telemetry_Manager");
            telemetry.AddComponent(new Telemetry_Manager());
            Runtime.Scene.Add(telemetry);
        }

        var settings = new GameObject("RenderSettings");
        settings.AddComponent(new RenderSettings());
        Runtime.Scene.Add(settings);

        var root = new GameObject("GameManager");
        root.AddComponent(new AudioSource { Loop = true });
        // The references are set while the manager belongs to no object, and its root joins the
        // scene only at the end of the constructor, so nothing in the scene meets a half-filled
        // manager.
        Manager = new GameManager
        {
            directional_Light1 = Child(root, "Light1").AddComponent(new Light { Intensity = 0.8f }),
            directional_Light2 = Child(root, "Light2").AddComponent(new Light { Intensity = 0.8f }),
            daywater = new Material("day"),
            nightwater = new Material("night"),
            Ship_Container = Child(root, "Ship_Container"),
            Ships = [Ship("Freighter"), Ship("Ferry")],
            cargoLevels = Levels("Cargo"),
            passengersLevels = Levels("Passenger"),
            Loaders = Inactive(root, "Loaders"),
            PassangersA = Inactive(root, "PassangersA"),
            collect = Child(root, "collect").AddComponent(new AudioSource()),
            horn = Child(root, "horn").AddComponent(new AudioSource()),
        };
        Manager.daywater.Color = Color.White;
        // The water is made after the initializer because its renderer needs the manager's day
        // material. Both hold the same Material instance, so a test can compare them by reference.
        var water = Child(root, "Water");
        water.AddComponent(new MeshRenderer { Material = Manager.daywater });
        Manager.water = water;
        // The test's changes come after the defaults, so they win, and before the manager is
        // attached, so they are in place by the time it starts.
        author?.Invoke(Manager);
        root.AddComponent(Manager);
        Runtime.Scene.Add(root);
    }

    /// <summary>Runs the first frame, in which the set-up starts.</summary>
    public GameFixture Start()
    {
        Runtime.Advance(1f / 60);
        return this;
    }

    public void Dispose() => Runtime.Dispose();

    private static GameObject Child(GameObject parent, string name) => new(name, parent);

    /// <summary>
    /// ActiveSelf is off from the outset, so code under test has to switch the object on before it
    /// shows.
    /// </summary>
    private static GameObject Inactive(GameObject parent, string name)
    {
        var go = new GameObject(name, parent);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// The ship is built inside the lambda, so each run of it yields a separate object tree. The
    /// two containers and their three children are all inactive, so showing one crate takes both
    /// its container and the crate itself.
    /// </summary>
    private static Template Ship(string name) => new(name, () =>
    {
        var ship = new GameObject(name);
        var slots = Inactive(ship, "Crates");
        var seats = Inactive(ship, "Passengers");
        for (int i = 0; i < 3; i++)
        {
            Inactive(slots, "Crate" + i);
            Inactive(seats, "Seat" + i);
        }

        // Passing the parent to the constructor attaches the object, so the reference can be
        // dropped.
        _ = new GameObject("InsideCamera", ship);
        return ship;
    });

    /// <summary>
    /// Index i gives a template such as Cargo3, which builds an empty object named CargoLevel3.
    /// </summary>
    private static LevelHolder Levels(string mode) =>
        new([.. Enumerable.Range(0, 10).Select(i => new Template($"{mode}{i}", () => new GameObject($"{mode}Level{i}")))]);
}
