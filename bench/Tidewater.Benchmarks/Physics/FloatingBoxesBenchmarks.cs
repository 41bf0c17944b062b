using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tidewater.Engine;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;

namespace Tidewater.Benchmarks.Physics;

/// <summary>
/// One physics step of 100, 1,000 and 5,000 floating boxes, each pushed by a buoyancy force at a wave-shifted point every
/// step: a bare Jitter2 world doing the same work (the baseline) against the runtime's step (behaviours'
/// physics step, world step, write-back, callbacks). Targets: ratio ≤ 1.1 at every count and 0 B allocated per step.
/// The "sea" pair adds a trigger volume that every box overlaps: the bare world tests and records the
/// overlapping pairs the same way, the runtime also turns them into one trigger stay a box for each side.
/// </summary>
/// <remarks>dotnet run -c Release --project bench/Tidewater.Benchmarks -- --filter '*FloatingBoxes*' --job short</remarks>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class FloatingBoxesBenchmarks
{
    private const float Dt = 0.02f;
    private const float Mass = 500f;
    private const float Volume = 1000f; // the game's buoyancy counts F = k·V·|g|
    private const float Drag = 0.1f;
    private const float AngularDrag = 0.8f;
    private const int WarmUpSteps = 100;
    private static readonly Vector3 SeaCentre = new(0f, -5f, 0f);
    private static readonly Vector3 SeaSize = new(400f, 10f, 400f);

    /// <summary>Bodies in the world: the trigger pairs must stay linear in it.</summary>
    [Params(100, 1000, 5000)]
    public int Count { get; set; }

    private BareWorld _bare = null!;
    private BareWorld _bareWithSea = null!;
    private GameRuntime _ours = null!;
    private GameRuntime _oursWithSea = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bare = new BareWorld(Count, withSea: false);
        _bareWithSea = new BareWorld(Count, withSea: true);
        _ours = BuildScene(Count, withSea: false);
        _oursWithSea = BuildScene(Count, withSea: true);
        for (int i = 0; i < WarmUpSteps; i++)
        {
            BareJitterStep();
            BareJitterStepWithSea();
            OurStep();
            OurStepWithSea();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bare.World.Dispose();
        _bareWithSea.World.Dispose();
        _ours.Dispose();
        _oursWithSea.Dispose();
    }

    [Benchmark(Baseline = true, Description = "bare Jitter2")]
    [BenchmarkCategory("floating")]
    public int BareJitterStep() => _bare.Step();

    [Benchmark(Description = "runtime physics step")]
    [BenchmarkCategory("floating")]
    public void OurStep() => _ours.Advance(Dt);

    [Benchmark(Baseline = true, Description = "bare Jitter2 + sea trigger")]
    [BenchmarkCategory("sea")]
    public int BareJitterStepWithSea() => _bareWithSea.Step();

    [Benchmark(Description = "runtime physics step + sea trigger")]
    [BenchmarkCategory("sea")]
    public void OurStepWithSea() => _oursWithSea.Advance(Dt);

    private static GameRuntime BuildScene(int count, bool withSea)
    {
        var runtime = new GameRuntime();
        if (withSea)
        {
            var sea = new GameObject("Sea");
            sea.Transform.LocalPosition = SeaCentre;
            sea.AddComponent(new BoxCollider { Size = SeaSize, IsTrigger = true });
            runtime.Scene.Add(sea);
        }

        for (int i = 0; i < count; i++)
        {
            var box = new GameObject("Crate");
            box.Transform.LocalPosition = StartPosition(i, count);
            box.AddComponent(new Rigidbody { Mass = Mass, Drag = Drag, AngularDrag = AngularDrag });
            box.AddComponent(new BoxCollider());
            box.AddComponent(new Floater());
            runtime.Scene.Add(box);
        }

        return runtime;
    }

    /// <summary>A square grid about the origin, 3 m apart (no contacts), all inside the sea, dropped from
    /// 0.3 m above the rest height.</summary>
    private static Vector3 StartPosition(int i, int count)
    {
        int columns = (int)MathF.Ceiling(MathF.Sqrt(count));
        float half = columns * 1.5f;
        return new Vector3((i % columns) * 3f - half, 0.3f, (i / columns) * 3f - half);
    }

    /// <summary>The share of the 1 m box below the water line at y = 0.</summary>
    private static float Submersion(float y) => Math.Clamp(0.5f - y, 0f, 1f);

    /// <summary>Six sines, as the game's buoyancy step evaluates for every body.</summary>
    private static (float Dx, float Dz) Waves(float t) =>
        (0.1f * MathF.Sin(1.3f * t) + 0.05f * MathF.Sin(2.1f * t) + 0.02f * MathF.Sin(3.7f * t),
            0.08f * MathF.Sin(1.3f * t) + 0.04f * MathF.Sin(2.1f * t) + 0.01f * MathF.Sin(3.7f * t));

    /// <summary>The game's kind of buoyancy: a lift proportional to submersion at a point shifted by the waves.</summary>
    private sealed class Floater : Behaviour
    {
        private Rigidbody _body = null!;

        protected override void OnStarted() => _body = GetComponent<Rigidbody>()!;

        protected override void OnPhysicsStep()
        {
            var (dx, dz) = Waves(Time.Time + Time.DeltaTime);
            var p = Transform.Position;
            float k = Submersion(p.Y);
            _body.AddForceAtPosition(new Vector3(0f, 9.81f * k * Volume, 0f), new Vector3(p.X + dx, p.Y, p.Z + dz));
        }
    }

    /// <summary>The same boxes in a bare Jitter2 world; with the sea, trigger pairs are tested in the broad
    /// phase and recorded, as the runtime does.</summary>
    private sealed class BareWorld : IBroadPhaseFilter
    {
        private readonly RigidBody[] _bodies;
        private readonly List<(RigidBodyShape, RigidBodyShape)> _overlaps = new();
        private readonly ulong _seaShape = ulong.MaxValue;
        private float _time;

        public BareWorld(int count, bool withSea)
        {
            _bodies = new RigidBody[count];
            World = new World { Gravity = new JVector(0f, -9.81f, 0f), AllowDeactivation = false };
            if (withSea)
            {
                var sea = World.CreateRigidBody();
                var shape = new BoxShape(SeaSize.X, SeaSize.Y, SeaSize.Z);
                sea.AddShape(shape);
                sea.Position = new JVector(SeaCentre.X, SeaCentre.Y, SeaCentre.Z);
                sea.MotionType = MotionType.Static;
                _seaShape = shape.ShapeId;
                World.BroadPhaseFilter = this;
            }

            for (int i = 0; i < count; i++)
            {
                var body = World.CreateRigidBody();
                body.AddShape(new BoxShape(1f));
                body.SetMassInertia(Mass);
                body.Damping = (Drag * Dt, AngularDrag * Dt);
                var p = StartPosition(i, count);
                body.Position = new JVector(p.X, p.Y, p.Z);
                _bodies[i] = body;
            }
        }

        public World World { get; }

        /// <summary>One step; returns the number of trigger overlaps found in it.</summary>
        public int Step()
        {
            _time += Dt;
            foreach (var body in _bodies)
            {
                var (dx, dz) = Waves(_time);
                var p = body.Position;
                float k = Submersion(p.Y);
                body.ApplyImpulse(new JVector(0f, 9.81f * k * Volume * Dt, 0f), new JVector(p.X + dx, p.Y, p.Z + dz));
            }

            _overlaps.Clear();
            World.Step(Dt, multiThread: false);
            return _overlaps.Count;
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || (a.ShapeId != _seaShape && b.ShapeId != _seaShape))
            {
                return true;
            }

            ref var da = ref a.RigidBody.Data;
            ref var db = ref b.RigidBody.Data;
            if (NarrowPhase.Overlap(a, b, da.Orientation, db.Orientation, da.Position, db.Position))
            {
                _overlaps.Add((a, b));
            }

            return false;
        }
    }
}
