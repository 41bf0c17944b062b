using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Tidewater.Engine.Time;

namespace Tidewater.Engine.Physics;

/// <summary>
/// The physics world of one runtime, over a Jitter2 world. It is made the first time a rigid body or a
/// collider is enabled (<see cref="For"/>), and stepped by the runtime inside each physics step, after the
/// behaviours' physics step:
/// <list type="number">
/// <item>colliders and bodies enabled or changed since the last step are built;</item>
/// <item>transforms moved by game code teleport their bodies (scenery follows its objects);</item>
/// <item>forces kept from outside the step and gravity are applied, as impulses;</item>
/// <item>wide scenery triggers (a sea) are tested against every body, outside Jitter's broad phase;</item>
/// <item>the Jitter step (its broad-phase filter records the other trigger overlaps);</item>
/// <item>body poses are written back to their transforms;</item>
/// <item>the step's trigger and collision callbacks are collected, then delivered.</item>
/// </list>
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsSimulation, IDisposable
{
    /// <summary>The default gravity, m/s² (y is up).</summary>
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private static readonly Comparison<BodyEntry> ByDepth = static (a, b) => a.Depth.CompareTo(b.Depth);

    private readonly GameRuntime _runtime;
    private readonly World _world;

    // Rigid bodies, parents before children so that write-back sees each parent's new pose.
    private readonly List<BodyEntry> _bodies = new();
    private readonly List<BodyEntry> _scenery = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<BodyEntry> _dirtyEntries = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly CompoundBuilder _compound = new();
    private readonly Dictionary<ulong, ShapeOwner> _shapes = new();
    private Vector3 _gravity = DefaultGravity;
    private float _dampingStep = GameClock.PhysicsStep;
    private int _nextSerial;
    private bool _bodyOrderDirty;
    private bool _stepping;
    private bool _disposed;

    private PhysicsWorld(GameRuntime runtime)
    {
        _runtime = runtime;
        Clock = runtime.Clock;

        // Gravity is applied by this class as an impulse within the step: Jitter's own gravity (like its
        // forces) acts a step late, so a body stopped with gravity switched off would keep sinking.
        _world = new World
        {
            Gravity = JVector.Zero,
            AllowDeactivation = false, // a body asleep in a trigger would stop being reported and look like an exit
        };
        _world.BroadPhaseFilter = new TriggerFilter(this, _world.BroadPhaseFilter);
        ReserveJitterRoom(_world);
    }

    /// <summary>
    /// Jitter takes no capacities, and two of its first uses allocate: the first contact test on a thread
    /// sets up its solver (80 B), and the tree's list of free nodes grows when bodies leave and boxes are
    /// reinserted. Both would fall on a level frame that is otherwise steady (the ship first nearing an
    /// island, passengers leaving), so they are done here. Neither changes a result: the test is made on
    /// two balls of our own, not shapes (a shape takes a world-wide id), and only the list's room is set.
    /// </summary>
    private static void ReserveJitterRoom(World world)
    {
        ISupportMappable a = new WarmUpBall(JVector.Zero), b = new WarmUpBall(new JVector(0f, 0f, 4f));
        NarrowPhase.MprEpa(a, b, JQuaternion.Identity, JQuaternion.Identity, JVector.Zero, JVector.Zero, out _, out _, out _, out _);
        b = new WarmUpBall(new JVector(0f, 0f, 0.5f));
        NarrowPhase.MprEpa(a, b, JQuaternion.Identity, JQuaternion.Identity, JVector.Zero, JVector.Zero, out _, out _, out _, out _);

        // A private field: if a later Jitter renames it, the room is simply not reserved.
        var freeNodes = typeof(DynamicTree).GetField("freeNodes", BindingFlags.Instance | BindingFlags.NonPublic);
        (freeNodes?.GetValue(world.DynamicTree) as Stack<int>)?.EnsureCapacity(FreeTreeNodeRoom);
    }

    private const int FreeTreeNodeRoom = 256;

    /// <summary>A unit ball for <see cref="ReserveJitterRoom"/>.</summary>
    private sealed class WarmUpBall(JVector centre) : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result) =>
            result = centre + JVector.Normalize(direction) * 0.5f;

        public void GetCenter(out JVector point) => point = centre;
    }

    /// <summary>The runtime's physics world, made and installed as <see cref="GameRuntime.Physics"/> on first use.</summary>
    public static PhysicsWorld For(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        switch (runtime.Physics)
        {
            case PhysicsWorld world:
                return world;
            case null:
                var created = new PhysicsWorld(runtime);
                runtime.Physics = created;
                return created;
            default:
                throw new InvalidOperationException(
                    $"The runtime already steps another physics simulation ({runtime.Physics.GetType().Name}).");
        }
    }

    /// <summary>Gravity in m/s², world axes; (0, −9.81, 0) by default. Bodies with
    /// <see cref="Rigidbody.UseGravity"/> gain gravity·dt of velocity each step.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            JitterMath.RequireFinite(value, nameof(Gravity));
            _gravity = value;
        }
    }

    /// <summary>Rigid bodies in the world.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Scenery colliders in the world (those on no rigid body).</summary>
    public int SceneryCount => _scenery.Count;

    public bool IsDisposed => _disposed;

    internal GameClock Clock { get; }

    /// <inheritdoc/>
    public void Step(float dt)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!float.IsFinite(dt) || dt <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "A physics step lasts a finite time above zero.");
        }

        if (_stepping)
        {
            throw new InvalidOperationException("The physics world is already stepping; a callback cannot step it again.");
        }

        _stepping = true;
        try
        {
            _step++;
            _triggerPairsSeen = 0;
            _contactPairsSeen = 0;
            if (dt != _dampingStep)
            {
                _dampingStep = dt;
                foreach (var e in _bodies)
                {
                    ApplyDamping(e);
                }
            }

            FlushPending();
            SyncAndPush(dt);
            FlushPending();
            SettleVolumes(); // the wide triggers' enters and stays, from the poses the Jitter step starts with

            _world.Step(dt, multiThread: false); // records trigger enters and stays as it goes

            WriteBack();
            CollectExits(_triggerPairs, isTrigger: true);
            CollectContactEvents();
        }
        finally
        {
            _stepping = false;
        }

        Dispatch();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var e in _bodies)
        {
            Forget(e);
        }

        foreach (var e in _scenery)
        {
            Forget(e);
        }

        _bodies.Clear();
        _scenery.Clear();
        _volumes.Clear();
        _shapes.Clear();
        _triggerPairs.Clear();
        _contactPairs.Clear();
        _world.Dispose();
        if (_runtime.Physics == this)
        {
            _runtime.Physics = null;
        }

        static void Forget(BodyEntry e)
        {
            e.Removed = true;
            foreach (var c in e.Colliders)
            {
                c.Entry = null;
                c.Shapes.Clear();
                c.Serial = 0;
                c.World = null;
                c.IsVolume = false;
            }

            if (e.Owner is { } rb)
            {
                rb.Entry = null;
                rb.World = null;
            }
        }
    }

    private readonly record struct ShapeOwner(Collider Collider, bool Trigger);

    /// <summary>The shapes' owner table's type, for <see cref="EngineOneOffCode"/>.</summary>
    internal static Type ShapeTableType => typeof(Dictionary<ulong, ShapeOwner>);
}
