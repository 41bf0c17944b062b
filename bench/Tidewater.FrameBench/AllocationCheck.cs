using System.Globalization;
using System.Text;
using Tidewater.Engine;
using Tidewater.Engine.Physics;
using Tidewater.Game.Guidance;
using Tidewater.Game.Interface;
using Tidewater.Game.Missions;

namespace Tidewater.FrameBench;

/// <summary>
/// The steady-frame allocation rule of the harnesses: after the warm-up a frame allocates nothing, unless
/// it has a game event this check can name from outside the game: a route planned by the autopilot, the
/// level's stage or the ship's hold changing (the pick or drop point reached, the cargo aboard), a timed
/// routine started (a crate handed over, a panel shown: each is an object made), a physics body added or
/// removed (its forces are queued while it is built), a contact or trigger
/// overlap beginning or ending (the physics world grows its pair records the first time more things
/// touch at once than ever before), or the level over (its result panel). An allocating frame without
/// any of these fails the run, and so do more named ones than one frame in a hundred.
/// </summary>
internal sealed class AllocationCheck(GameRuntime runtime, Autopilot? autopilot)
{
    // A reference-type tally keeps the dictionary on the runtime's shared, precompiled code: a value-tuple
    // instantiation would be compiled inside the timed frames the first time a frame allocates.
    private readonly Dictionary<string, Tally> _named = new();
    private readonly List<string> _unnamed = new();
    private int _plans;
    private LevelStage _stage;
    private bool _held;
    private bool _over;
    private long _contacts;
    private long _routines;
    private int _bodies;
    private long _bytes;

    public int Frames { get; private set; }

    public int AllocatingFrames { get; private set; }

    public int UnnamedFrames => _unnamed.Count;

    /// <summary>Call just before the frame; reads the game's state without allocating.</summary>
    public void Before()
    {
        _plans = autopilot?.Plans ?? 0;
        _stage = Level.Instance is { IsDestroyed: false } level ? level.Stage : LevelStage.ToPick;
        _held = GameManager.Instance is { IsDestroyed: false, IsShipHeld: true };
        _over = GuiControler.Instance is { IsDestroyed: false, IsLevelOver: true };
        _contacts = runtime.ContactChanges;
        _routines = runtime.RoutinesStarted;
        _bodies = Bodies();
        _bytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Call just after the frame (its drawing included, in the window).</summary>
    public void After()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _bytes;
        Frames++;
        if (bytes == 0)
        {
            return;
        }

        AllocatingFrames++;
        var names = new StringBuilder();
        Name(names, (autopilot?.Plans ?? 0) != _plans, "route planned");
        Name(names, Level.Instance is { IsDestroyed: false } level && level.Stage != _stage, "stage changed");
        Name(names, GameManager.Instance is { IsDestroyed: false } m && m.IsShipHeld != _held, "hold changed");
        Name(names, _over || GuiControler.Instance is { IsDestroyed: false, IsLevelOver: true }, "level over");
        Name(names, runtime.ContactChanges != _contacts, "contact");
        Name(names, runtime.RoutinesStarted != _routines, "routine started");
        Name(names, Bodies() != _bodies, "body added or removed");
        if (names.Length == 0)
        {
            _unnamed.Add(string.Create(CultureInfo.InvariantCulture, $"frame {runtime.Clock.FrameCount}: {bytes} B"));
            return;
        }

        string key = names.ToString();
        if (!_named.TryGetValue(key, out var tally))
        {
            _named[key] = tally = new Tally();
        }

        tally.Frames++;
        tally.Bytes += bytes;
    }

    /// <summary>Forgets the frames seen so far (the harness's warm-up, which also compiles this check's own
    /// code before the timed frames).</summary>
    public void Reset()
    {
        _named.Clear();
        _unnamed.Clear();
        Frames = 0;
        AllocatingFrames = 0;
    }

    /// <summary>Prints what allocated and returns whether the rule held.</summary>
    public bool Report(string what, bool assert)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: {AllocatingFrames} of {Frames} frames allocated anything, {UnnamedFrames} of them without a game event"));
        foreach (var (key, tally) in _named.OrderByDescending(kv => kv.Value.Frames))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {tally.Frames} with {key}: {tally.Bytes} B"));
        }

        foreach (var line in _unnamed.Take(10))
        {
            Console.WriteLine($"  without a game event: {line}");
        }

        if (!assert)
        {
            return true;
        }

        bool ok = true;
        if (UnnamedFrames > 0)
        {
            Console.Error.WriteLine($"FAIL: {what}: {UnnamedFrames} frames allocated without a game event (a steady frame allocates nothing).");
            ok = false;
        }

        if (AllocatingFrames * 100 > Frames)
        {
            Console.Error.WriteLine($"FAIL: {what}: {AllocatingFrames} of {Frames} frames allocated (more than one in a hundred, events and all).");
            ok = false;
        }

        return ok;
    }

    private int Bodies() => runtime.Physics is PhysicsWorld world ? world.BodyCount + world.SceneryCount : 0;

    private sealed class Tally
    {
        public int Frames;
        public long Bytes;
    }

    private static void Name(StringBuilder names, bool happened, string name)
    {
        if (happened)
        {
            names.Append(names.Length == 0 ? "" : " + ").Append(name);
        }
    }
}
