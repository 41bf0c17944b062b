using System.Numerics;
using Tidewater.Content.Scenes;
using Tidewater.Engine;
using Tidewater.Engine.Analytics;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Storage;
using Tidewater.Game.Guidance;
using Tidewater.Game.Missions;

namespace Tidewater.Content.Tests.EndToEnd;

/// <summary>Counts the "Damage" messages the ship receives: one per hit on the scenery.</summary>
internal sealed class DamageCounter : Component
{
    public int Hits;

    public void Damage() => Hits++;
}

/// <summary>The real gameplay scene, headless, driven by the autopilot.</summary>
internal sealed class AutopilotRig : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly MemoryStore Store;
    public readonly MemoryLog Log = new();

    /// <summary>What reached the two analytics services.</summary>
    public readonly RecordingAnalytics Analytics = new();
    public readonly GameRuntime Runtime;
    public readonly Autopilot Pilot;
    public readonly DamageCounter Damage;

    public AutopilotRig(bool passenger, int level, int ship = 1, MemoryStore? store = null)
    {
        Store = store ?? new MemoryStore();
        Arrow.target = null;
        Arrow.arrow = null;
        Runtime = new GameRuntime(new RuntimeOptions { Store = Store, Log = Log, Analytics = new AnalyticsServices(Analytics, Analytics) });
        ContentCatalog.RegisterScenes(Runtime);
        PersistentObjects.StartGameplay(Runtime, passenger, level, ship);
        Runtime.Advance(Frame);
        Pilot = new Autopilot(Runtime);
        Runtime.AddInputSource(Pilot);
        Damage = Ship.AddComponent(new DamageCounter());
    }

    public Action<int, AutopilotRig>? Trace;

    public GameObject Ship => GameManager.Instance.Player_Ship;

    public Vector3 Position => Ship.Transform.Position;

    /// <summary>Takes the level out of play (its triggers and target) so the ship can be sent anywhere.</summary>
    public void WithoutLevel()
    {
        GameManager.Instance.LevelObject?.SetActive(false);
    }

    /// <summary>Places the ship on the water at (x, z), facing <paramref name="yaw"/> degrees, at rest.</summary>
    public void PlaceShip(Vector2 at, float yaw)
    {
        var body = Ship.GetComponent<Tidewater.Engine.Physics.Rigidbody>()!;
        Ship.Transform.Position = new Vector3(at.X, 0.5f, at.Y);
        Ship.Transform.Rotation = Angles.FromEuler(0f, yaw, 0f);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Sends the ship to a marker at (x, z) and runs until it is within
    /// <paramref name="within"/> metres or the time runs out. Returns the seconds taken, or null.</summary>
    public float? DriveTo(Vector2 goal, float maxSeconds, float within = 6f)
    {
        var marker = new GameObject("Test target");
        marker.Transform.Position = new Vector3(goal.X, 0f, goal.Y);
        Runtime.Scene.Add(marker);
        Arrow.target = marker.Transform;
        for (int i = 0; i < maxSeconds / Frame; i++)
        {
            Runtime.Advance(Frame);
            Trace?.Invoke(i, this);
            var p = Position;
            if (Vector2.Distance(new Vector2(p.X, p.Z), goal) < within)
            {
                return i * Frame;
            }
        }

        return null;
    }

    public void Dispose() => Runtime.Dispose();
}
