using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tidewater.Engine;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Game.Sea;

namespace Tidewater.Benchmarks.Sea;

/// <summary>
/// The player's ship circling at full throttle on the default sea, with its motor and water sounds and a
/// wake spray every frame (pooled copies): one physics step with its frame (50 frames per second), and
/// frames at 100 per second (a physics step every other frame). Target: 0 B allocated in steady state.
/// Without the spray the time is the ship's own (controller, buoyancy, physics); with it, most of the time
/// goes to simulating the particles of the 40 to 80 live bursts.
/// </summary>
/// <remarks>dotnet run -c Release --project bench/Tidewater.Benchmarks -- --filter '*PlayerShip*' --job short</remarks>
[MemoryDiagnoser]
public class PlayerShipBenchmarks
{
    private GameRuntime _runtime = null!;

    [Params(false, true)]
    public bool Spray { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new GameRuntime();
        _runtime.Store.SetFloat("soundVol", 1f);

        var sea = new GameObject("Sea");
        sea.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        sea.AddComponent(new BoxCollider { Size = new Vector3(2000f, 2f, 2000f) });
        var water = sea.AddComponent(new WaterSurface());
        _runtime.Scene.Add(sea);

        var go = new GameObject("Ship") { Tag = "Player" };
        go.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        go.AddComponent(new BoxCollider { Size = new Vector3(3f, 3f, 6f) });
        go.AddComponent(new AudioSource());
        var spumePoint = new GameObject("Spume point", go);
        spumePoint.Transform.LocalPosition = new Vector3(0f, -0.5f, -3f);
        go.AddComponent(new BoatController
        {
            waterSurface = water,
            engineSound = new AudioClip("motor", new float[22050], 22050),
            waterSound = new GameObject("Water noise", go).AddComponent(new AudioSource()),
            engineSpume = !Spray ? null : new Template("Spray", () =>
            {
                var spray = new GameObject("Spray");
                spray.AddComponent(new ParticleSystem { EmissionEnabled = false, EmissionRate = 60f, LifetimeMin = 0.3f, LifetimeMax = 0.7f });
                return spray;
            }),
            engineSpumeTrans = spumePoint,
        });
        _runtime.Scene.Add(go);
        _runtime.Input.HoldAxis(this, "Throttle", 1f);
        _runtime.Input.HoldAxis(this, "Horizontal", 0.5f);

        // Warm up: the spray pool fills (0.8 s of bursts), lists and caches reach their size.
        for (int i = 0; i < 600; i++)
        {
            _runtime.Advance(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(Description = "ship: one physics step and one frame")]
    public void PhysicsStepAndFrame() => _runtime.Advance(0.02f);

    [Benchmark(Description = "ship: one frame at 100 per second")]
    public void FrameAt100() => _runtime.Advance(0.01f);
}
