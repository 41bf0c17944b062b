using System.Numerics;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Tests.Physics;

/// <summary>Builders for small physics scenes: one Advance of 0.02 s is exactly one physics step.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public const float Step = 0.02f;

    public PhysicsScene()
    {
        Runtime = TestRuntime.Create(Log);
    }

    public MemoryLog Log { get; } = new();

    public GameRuntime Runtime { get; }

    public PhysicsWorld World => PhysicsWorld.For(Runtime);

    /// <summary>A root object with a box collider (a static one unless a body is asked for).</summary>
    public GameObject Box(string name, Vector3 position, Vector3? size = null, bool body = false, bool trigger = false,
        string tag = GameObject.DefaultTag, GameObject? parent = null)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.LocalPosition = position;
        go.AddComponent(new BoxCollider { Size = size ?? Vector3.One, IsTrigger = trigger });
        if (body)
        {
            go.AddComponent(FloatingBody());
        }

        if (parent is null)
        {
            Runtime.Scene.Add(go);
        }
        else
        {
            go.SetParent(parent, keepWorldPose: false);
        }

        return go;
    }

    /// <summary>A body free of gravity and drag, so that only what a test does moves it.</summary>
    public static Rigidbody FloatingBody(float mass = 1f) => new() { Mass = mass, UseGravity = false, Drag = 0f, AngularDrag = 0f };

    public void Steps(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.Advance(Step);
        }
    }

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Records the trigger and collision callbacks its object receives.</summary>
internal sealed class CallbackLog : Behaviour
{
    public List<Entry> Entries { get; } = new();

    /// <summary>Runs after each recorded callback (to destroy things mid-dispatch, say).</summary>
    public Action<CallbackLog, Entry>? After { get; set; }

    public IEnumerable<string> Kinds => Entries.Select(e => e.Kind);

    public int Count(string kind) => Entries.Count(e => e.Kind == kind);

    protected override void OnTriggerEnter(Collider other) => Note("TriggerEnter", other, null);

    protected override void OnTriggerStay(Collider other) => Note("TriggerStay", other, null);

    protected override void OnTriggerExit(Collider other) => Note("TriggerExit", other, null);

    protected override void OnCollisionEnter(Collision collision) => Note("CollisionEnter", collision.Other, collision);

    protected override void OnCollisionStay(Collision collision) => Note("CollisionStay", collision.Other, collision);

    protected override void OnCollisionExit(Collision collision) => Note("CollisionExit", collision.Other, collision);

    private void Note(string kind, Collider other, Collision? collision)
    {
        // The collision instance is reused after the callback: keep copies.
        var entry = new Entry(kind, other, other.Tag, other.Name, collision?.Collider,
            collision?.Contacts.ToArray() ?? [], collision?.RelativeVelocity ?? Vector3.Zero, collision?.Impulse ?? Vector3.Zero);
        Entries.Add(entry);
        After?.Invoke(this, entry);
    }

    public sealed record Entry(string Kind, Collider Other, string OtherTag, string OtherName, Collider? Self,
        ContactPoint[] Contacts, Vector3 RelativeVelocity, Vector3 Impulse);
}

/// <summary>Runs an action in every physics step.</summary>
internal sealed class StepAction : Behaviour
{
    public StepAction(Action<StepAction> action) => Action = action;

    public Action<StepAction> Action { get; set; }

    protected override void OnPhysicsStep() => Action(this);
}

/// <summary>Vectors equal within a distance.</summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    public int GetHashCode(Vector3 v) => 0;
}
