using System.Numerics;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Time;

namespace Tidewater.Engine.Scene;

/// <summary>
/// A component with per-step work. A behaviour opts into a step by overriding its method; the runtime
/// finds the overrides once per type and keeps each behaviour in the dispatch lists it needs, so no
/// reflection runs per frame.
/// <para>Order within one <see cref="GameRuntime.Advance"/>: physics steps (OnPhysicsStep, the world
/// step, then trigger and collision callbacks) → pending starts → OnFrame → due timed routines →
/// OnLateFrame → due delayed destructions and a pending scene load.</para>
/// <para>OnStarted runs once, before the behaviour's first physics or frame step; an object spawned
/// during a step starts before the next frame step.</para>
/// </summary>
public abstract class Behaviour : Component
{
    private List<Routine>? _routines;

    internal bool IsStarted { get; set; }

    internal bool StartPending { get; set; }

    /// <summary>Slots in the runtime's dispatch lists (physics, frame, late); -1 when not listed.</summary>
    internal readonly int[] DispatchSlots = [-1, -1, -1];

    protected Behaviour() => Hooks = BehaviourHookTable.For(GetType());

    internal BehaviourHooks Hooks { get; }

    internal void CallStarted() => OnStarted();

    internal void CallPhysicsStep() => OnPhysicsStep();

    internal void CallFrame() => OnFrame();

    internal void CallLateFrame() => OnLateFrame();

    internal void CallTrigger(Physics.TriggerPhase phase, Collider other)
    {
        switch (phase)
        {
            case Physics.TriggerPhase.Enter:
                OnTriggerEnter(other);
                break;
            case Physics.TriggerPhase.Stay:
                OnTriggerStay(other);
                break;
            default:
                OnTriggerExit(other);
                break;
        }
    }

    internal void CallCollision(Physics.CollisionPhase phase, Collision collision)
    {
        switch (phase)
        {
            case Physics.CollisionPhase.Enter:
                OnCollisionEnter(collision);
                break;
            case Physics.CollisionPhase.Stay:
                OnCollisionStay(collision);
                break;
            default:
                OnCollisionExit(collision);
                break;
        }
    }

    protected virtual void OnStarted()
    {
    }

    /// <summary>Every fixed physics step (0.02 s of game time); apply forces here.</summary>
    protected virtual void OnPhysicsStep()
    {
    }

    /// <summary>Once per rendered frame.</summary>
    protected virtual void OnFrame()
    {
    }

    /// <summary>Once per frame, after every frame step and the timed routines.</summary>
    protected virtual void OnLateFrame()
    {
    }

    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Every physics step of an overlap with a trigger.</summary>
    protected virtual void OnTriggerStay(Collider other)
    {
    }

    protected virtual void OnTriggerExit(Collider other)
    {
    }

    protected virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected virtual void OnCollisionStay(Collision collision)
    {
    }

    protected virtual void OnCollisionExit(Collision collision)
    {
    }

    /// <summary>Starts a timed routine owned by this behaviour. Its first segment runs now, up to its
    /// first wait. It stops for good when this object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator<Wait> steps)
    {
        var routine = new Routine(this, steps);
        if (IsDestroyed || !GameObject.ActiveInHierarchy || GameObject.Runtime is null)
        {
            // Like a routine stopped by deactivation: it never runs.
            routine.MarkStopped();
            return routine;
        }

        (_routines ??= new List<Routine>()).Add(routine);
        Runtime.Routines.Start(routine);
        return routine;
    }

    public Routine StartRoutine(IEnumerable<Wait> steps) => StartRoutine(steps.GetEnumerator());

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            routine.MarkStopped();
        }
    }

    public void StopAllRoutines()
    {
        if (_routines is null)
        {
            return;
        }

        foreach (var r in _routines)
        {
            r.MarkStopped();
        }

        _routines.Clear();
    }

    // PERF: found by reference: List.Remove makes the type's equality comparer the first time a routine ends.
    internal void ForgetRoutine(Routine routine)
    {
        var routines = _routines;
        for (int i = 0; routines is not null && i < routines.Count; i++)
        {
            if (ReferenceEquals(routines[i], routine))
            {
                routines.RemoveAt(i);
                return;
            }
        }
    }

    // Shorthands for the scene operations game code uses most.
    public GameObject Spawn(Template template, Vector3 position, Quaternion rotation) =>
        Runtime.Scene.Spawn(template, position, rotation);

    public GameObject Spawn(Template template, GameObject parent) => Runtime.Scene.Spawn(template, parent);

    public void Destroy(GameObject target) => Runtime.Scene.Destroy(target);

    public void Destroy(GameObject target, float delaySeconds) => Runtime.Scene.Destroy(target, delaySeconds);
}
