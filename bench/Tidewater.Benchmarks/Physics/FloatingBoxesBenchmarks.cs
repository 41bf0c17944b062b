using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tidewater.Engine;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;

namespace Tidewater.Benchmarks.Physics;

/// <summary>
/// One physics step of 1,000 floating boxes, each pushed by a buoyancy force at a wave-shifted point every
/// step: a bare Jitter2 world doing the same work (the baseline) against the runtime's step (behaviours'
/// physics step, world step, write-back, callbacks). Targets: ratio ≤ 1.3 and 0 B allocated per step.
/// The third case adds a sea trigger that every box overlaps, so each step also delivers 1,000 trigger
/// stays to each side: more work than the baseline, shown for its allocation.
/// </summary>
/// <remarks>dotnet run -c Release --project bench/Tidewater.Benchmarks -- --filter '*FloatingBoxes*' --job short</remarks>
[MemoryDiagnoser]
public class FloatingBoxesBenchmarks
{
    private const int Count = 1000;
    private const float Dt = 0.02f;
    private const float Mass = 500f;
    private const float Volume = 1000f; // litres of displacement, as the game's buoyancy step counts it: F = k·V·|g|
    private const float Drag = 0.1f;
    private const float AngularDrag = 0.8f;
    private const int WarmUpSteps = 100;

    private World _bare = null!;
    private RigidBody[] _bareBodies = null!;
    private float _bareTime;
    private GameRuntime _ours = null!;
    private GameRuntime _oursWithSea = null!;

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
            body.Position = StartPosition(i).ToJ();
            _bareBodies[i] = body;
        }

        _ours = BuildScene(withSea: false);
        _oursWithSea = BuildScene(withSea: true);
        for (int i = 0; i < WarmUpSteps; i++)
        {
            BareJitterStep();
            OurStep();
            OurStepWithSea();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bare.Dispose();
        _ours.Dispose();
        _oursWithSea.Dispose();
    }

    [Benchmark(Baseline = true, Description = "bare Jitter2, 1,000 floating boxes")]
    public void BareJitterStep()
    {
        _bareTime += Dt;
        var (dx, dz) = Waves(_bareTime);
        for (int i = 0; i < _bareBodies.Length; i++)
        {
            var body = _bareBodies[i];
            var p = body.Position;
            float k = Submersion(p.Y);
            var impulse = new JVector(0f, 9.81f * k * Volume * Dt, 0f);
            body.ApplyImpulse(impulse, new JVector(p.X + dx, p.Y, p.Z + dz));
        }

        _bare.Step(Dt, multiThread: false);
    }

    [Benchmark(Description = "runtime physics step, 1,000 floating boxes")]
    public void OurStep() => _ours.Advance(Dt);

    [Benchmark(Description = "runtime physics step, 1,000 boxes in a sea trigger")]
    public void OurStepWithSea() => _oursWithSea.Advance(Dt);

    private static GameRuntime BuildScene(bool withSea)
    {
        var runtime = new GameRuntime();
        if (withSea)
        {
            var sea = new GameObject("Sea");
            sea.Transform.LocalPosition = new Vector3(0f, -5f, 0f);
            sea.AddComponent(new BoxCollider { Size = new Vector3(400f, 10f, 400f), IsTrigger = true });
            runtime.Scene.Add(sea);
        }

        for (int i = 0; i < Count; i++)
        {
            var box = new GameObject("Crate");
            box.Transform.LocalPosition = StartPosition(i);
            box.AddComponent(new Rigidbody { Mass = Mass, Drag = Drag, AngularDrag = AngularDrag });
            box.AddComponent(new BoxCollider());
            box.AddComponent(new Floater());
            runtime.Scene.Add(box);
        }

        return runtime;
    }

    /// <summary>A 40 × 25 grid, 3 m apart (no contacts), dropped from 0.3 m above the rest height.</summary>
    private static Vector3 StartPosition(int i) => new((i % 40) * 3f - 60f, 0.3f, (i / 40) * 3f - 36f);

    /// <summary>The share of the 1 m box below the water line at y = 0.</summary>
    private static float Submersion(float y) => Math.Clamp((0.5f - y) / 1f, 0f, 1f);

    private static (float Dx, float Dz) Waves(float t) =>
        (0.1f * MathF.Sin(1.3f * t) + 0.05f * MathF.Sin(2.1f * t), 0.08f * MathF.Sin(1.3f * t) + 0.04f * MathF.Sin(2.1f * t));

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
}

internal static class BenchMath
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
}
