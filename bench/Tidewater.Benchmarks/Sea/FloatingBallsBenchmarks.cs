using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tidewater.Engine;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;
using Tidewater.Game.Sea;

namespace Tidewater.Benchmarks.Sea;

/// <summary>
/// One physics step of 1,000 props floated by <see cref="Ball"/> on a <see cref="WaterSurface"/> with the
/// default waves, against a bare Jitter2 world doing the same buoyancy sums itself (the baseline, shaped like
/// the physics layer's floating-boxes benchmark: 1 m boxes of 500 kg, a 40 × 25 grid 3 m apart).
/// Targets: ratio ≤ 1.3 and 0 B allocated per step.
/// <para>In the first case the sea's volume lies off to one side, so the water line is the same but no prop
/// overlaps it: the step compares like with like. In the second the props sit in the sea trigger, as in a
/// level, and every step also tracks 1,000 trigger overlaps the baseline does not have.</para>
/// </summary>
/// <remarks>dotnet run -c Release --project bench/Tidewater.Benchmarks -- --filter '*FloatingBalls*' --job short</remarks>
[MemoryDiagnoser]
public class FloatingBallsBenchmarks
{
    private const int Count = 1000;
    private const float Dt = 0.02f;
    private const float Mass = 500f;
    private const float Volume = 1000f;
    private const float Drag = 0.1f;
    private const float AngularDrag = 0.8f;
    private const int WarmUpSteps = 100;
    private static readonly Vector3 Size = Vector3.One;

    private World _bare = null!;
    private RigidBody[] _bareBodies = null!;
    private WaterSurface _bareWaves = null!;
    private float _bareTime;
    private GameRuntime _balls = null!;
    private GameRuntime _ballsInSea = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bare = new World { Gravity = new JVector(0f, -9.81f, 0f), AllowDeactivation = false };
        _bareBodies = new RigidBody[Count];
        for (int i = 0; i < Count; i++)
        {
            var body = _bare.CreateRigidBody();
            body.AddShape(new BoxShape(1f));
            body.SetMassInertia(Mass);
            body.Damping = (Drag * Dt, AngularDrag * Dt);
            var p = StartPosition(i);
            body.Position = new JVector(p.X, p.Y, p.Z);
            _bareBodies[i] = body;
        }

        _bareWaves = new WaterSurface();
        _balls = BuildScene(seaUnderProps: false);
        _ballsInSea = BuildScene(seaUnderProps: true);
        for (int i = 0; i < WarmUpSteps; i++)
        {
            BareJitterStep();
            BallsStep();
            BallsInSeaTriggerStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bare.Dispose();
        _balls.Dispose();
        _ballsInSea.Dispose();
    }

    [Benchmark(Baseline = true, Description = "bare Jitter2, 1,000 boxes, same buoyancy sums")]
    public void BareJitterStep()
    {
        var offset = _bareWaves.WaveOffset(_bareTime);
        _bareTime += Dt;
        for (int i = 0; i < _bareBodies.Length; i++)
        {
            var body = _bareBodies[i];
            var jp = body.Position;
            var jq = body.Orientation;
            var p = new Vector3(jp.X, jp.Y, jp.Z);
            var q = new Quaternion(jq.X, jq.Y, jq.Z, jq.W);
            float k = Math.Clamp(((0.5f * Size.Y) - p.Y) / Size.Y, 0f, 1f);
            float rightY = Vector3.Transform(Vector3.UnitX, q).Y;
            float forwardY = Vector3.Transform(Vector3.UnitZ, q).Y;
            var a = p + Vector3.Transform(new Vector3(-0.5f * Size.X * rightY, 0f, -0.5f * Size.Z * forwardY), q) + offset;
            body.ApplyImpulse(new JVector(0f, 9.81f * k * Volume * Dt, 0f), new JVector(a.X, a.Y, a.Z));
        }

        _bare.Step(Dt, multiThread: false);
    }

    [Benchmark(Description = "runtime step, 1,000 Balls (sea volume clear of them)")]
    public void BallsStep() => _balls.Advance(Dt);

    [Benchmark(Description = "runtime step, 1,000 Balls in the sea trigger")]
    public void BallsInSeaTriggerStep() => _ballsInSea.Advance(Dt);

    private static GameRuntime BuildScene(bool seaUnderProps)
    {
        var runtime = new GameRuntime();
        var sea = new GameObject("Sea");
        var water = sea.AddComponent(new WaterSurface());
        if (seaUnderProps)
        {
            sea.Transform.LocalPosition = new Vector3(0f, -5f, 0f);
            sea.AddComponent(new BoxCollider { Size = new Vector3(400f, 10f, 400f) });
        }
        else
        {
            // Its top is still at y = 0: the water line is all a Ball reads from it.
            sea.Transform.LocalPosition = new Vector3(500f, -5f, 500f);
            sea.AddComponent(new BoxCollider { Size = new Vector3(1f, 10f, 1f) });
        }

        runtime.Scene.Add(sea);
        for (int i = 0; i < Count; i++)
        {
            var prop = new GameObject("Buoy");
            prop.Transform.LocalPosition = StartPosition(i);
            prop.AddComponent(new Rigidbody { Mass = Mass, Drag = Drag, AngularDrag = AngularDrag });
            prop.AddComponent(new BoxCollider());
            prop.AddComponent(new Ball { waterSurface = water, volume = Volume, size = Size });
            runtime.Scene.Add(prop);
        }

        return runtime;
    }

    /// <summary>A 40 × 25 grid, 3 m apart (no contacts), dropped from 0.3 m above the rest height.</summary>
    private static Vector3 StartPosition(int i) => new((i % 40) * 3f - 60f, 0.3f, (i / 40) * 3f - 36f);
}
