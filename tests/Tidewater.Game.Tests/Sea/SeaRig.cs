using System.Numerics;
using Tidewater.Engine;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Storage;
using Tidewater.Game.Menu;
using Tidewater.Game.Sea;

namespace Tidewater.Game.Tests.Sea;

/// <summary>
/// A sea 2 km across whose water line (the top of a 2 m deep box) is at <see cref="WaterLine"/>, and
/// builders for floating props and player ships. Resets the ship's class-wide flags.
/// </summary>
internal sealed class SeaRig : IDisposable
{
    public const float Frame = 1f / 60;

    public readonly MemoryStore Store = new();
    public readonly GameRuntime Runtime;
    public readonly WaterSurface Water;
    public readonly float WaterLine;
    private readonly object _controls = new();

    public SeaRig(Action<WaterSurface>? author = null, float waterLine = 0f, float soundVolume = 1f, float musicVolume = 1f)
    {
        BoatController.canControl = true;
        BoatController.mute = false;
        WaterLine = waterLine;
        Store.SetFloat(StoredKeys.SoundVolume, soundVolume);
        Store.SetFloat(StoredKeys.MusicVolume, musicVolume);
        Runtime = new GameRuntime(new RuntimeOptions { Store = Store, Log = new MemoryLog(), RethrowExceptions = true });

        var sea = new GameObject("Sea");
        sea.Transform.Position = new Vector3(0f, waterLine - 1f, 0f);
        sea.AddComponent(new BoxCollider { Size = new Vector3(2000f, 2f, 2000f) });
        Water = new WaterSurface();
        author?.Invoke(Water);
        sea.AddComponent(Water);
        Runtime.Scene.Add(sea);
    }

    public PhysicsWorld World => PhysicsWorld.For(Runtime);

    /// <summary>Sets every wave amplitude to 0: a flat, still sea.</summary>
    public static void Calm(WaterSurface w)
    {
        w.waveXMotion1 = w.waveXMotion2 = w.waveXMotion3 = 0f;
        w.waveYMotion1 = w.waveYMotion2 = w.waveYMotion3 = 0f;
    }

    /// <summary>A prop floated by a <see cref="Ball"/> of the given size and volume.</summary>
    public Ball Prop(Vector3 position, Quaternion rotation, float mass, float volume, Vector3 size, bool gravity = true)
    {
        var go = new GameObject("Prop");
        go.Transform.SetPositionAndRotation(position, rotation);
        go.AddComponent(new BoxCollider { Size = size });
        go.AddComponent(new Rigidbody { Mass = mass, UseGravity = gravity });
        var ball = go.AddComponent(new Ball { waterSurface = Water, volume = volume, size = size });
        Runtime.Scene.Add(go);
        return ball;
    }

    /// <summary>A ship with the default tuning (unless <paramref name="author"/> changes it), a hull
    /// collider of its size, a rigid body, its own audio source and a water-noise source on a child.</summary>
    public BoatController Ship(Vector3 position, Quaternion? rotation = null, Action<BoatController>? author = null)
    {
        var go = new GameObject("Ship") { Tag = "Player" };
        go.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        var controller = new BoatController
        {
            waterSurface = Water,
            waterSound = new GameObject("Water noise", go).AddComponent(new AudioSource()),
        };
        author?.Invoke(controller);
        go.AddComponent(new BoxCollider { Size = controller.size });
        go.AddComponent(new Rigidbody());
        go.AddComponent(new AudioSource());
        go.AddComponent(controller);
        Runtime.Scene.Add(go);
        return controller;
    }

    /// <summary>Holds the on-screen axes as a control kit would.</summary>
    public void Hold(float throttle, float steer)
    {
        Runtime.Input.HoldAxis(_controls, "Throttle", throttle);
        Runtime.Input.HoldAxis(_controls, "Horizontal", steer);
    }

    /// <summary>A frame without physics: starts what is pending, then the frame and late steps.</summary>
    public void FrameOnly() => Runtime.Advance(0f);

    /// <summary>Exactly one physics step (0.02 s), then a frame.</summary>
    public void OneStep() => Runtime.Advance(0.02f);

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.Advance(Frame);
        }
    }

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Compares vectors to within a distance, in metres (or m/s).</summary>
internal sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    public int GetHashCode(Vector3 v) => 0;
}
