using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.Unmanaged;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Time;

namespace Tidewater.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> and its kin read their argument.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons over the current step: Δv = F·dt/m.</summary>
    Force,

    /// <summary>A continuous acceleration in m/s² over the current step, whatever the mass: Δv = a·dt.</summary>
    Acceleration,

    /// <summary>An impulse in newton-seconds, at once: Δv = J/m.</summary>
    Impulse,

    /// <summary>A velocity change in m/s, at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// Makes its scene object a simulated body: gravity, forces and contacts move it, and its pose is written
/// back to the object's transform after every physics step. Its shape is made of the colliders on its object
/// and on children that have no rigid body of their own.
/// <list type="bullet">
/// <item>Forces (<see cref="AddForce(Vector3, ForceMode)"/>, <see cref="AddForceAtPosition"/>,
/// <see cref="AddTorque"/>) act over the current physics step: they change the velocity at once, and the
/// body moves by it in that same step. Call them from the physics step; called outside it they are kept
/// for the next one. Within the step a force's lever arm is taken from the body's centre of mass as of the
/// last step (a transform moved in this step's behaviours is applied at the world step).</item>
/// <item>Gravity (<see cref="PhysicsWorld.Gravity"/>) adds gravity·dt each step, from the first step on;
/// stopping a body and switching its gravity off holds it still.</item>
/// <item>Drags are per second: each step v ← v·(1 − drag·dt), ω ← ω·(1 − angularDrag·dt).</item>
/// <item>Moving the transform from game code teleports the body (its velocity is kept).</item>
/// <item>The centre of mass is by default the centroid of the solid colliders; setting
/// <see cref="CenterOfMass"/> moves it without changing the inertia, which stays that of the colliders
/// (uniform density) about their own centroid, scaled to <see cref="Mass"/>.</item>
/// <item>Bodies never fall asleep. Disabling the component keeps its velocities for when it is enabled
/// again. A second rigid body on the same object is ignored, with an error in the log.</item>
/// </list>
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private Vector3? _customCenterOfMass;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private Vector3 _queuedLinear;
    private Vector3 _queuedAngular;
    private Vector3 _previousPosition;
    private Vector3 _currentPosition;
    private Quaternion _previousRotation = Quaternion.Identity;
    private Quaternion _currentRotation = Quaternion.Identity;
    private bool _interpolate;
    private BodyEntry? _entry;

    // The entry's handle, kept here for the in-step forces. PERF: held as a plain word, which the runtime
    // lays out beside the references read with it (a struct field would go to the object's far end).
    private nint _handle;

    /// <summary>Kilograms; more than zero.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(Mass), value, "Mass must be a finite number of kilograms above zero.");
            }

            _mass = value;
            MarkMassChanged();
        }
    }

    /// <summary>Linear drag per second (0 = none): each step v ← v·(1 − drag·dt).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = RequireDrag(value, nameof(Drag));
            ApplyDamping();
        }
    }

    /// <summary>Angular drag per second: each step ω ← ω·(1 − angularDrag·dt).</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = RequireDrag(value, nameof(AngularDrag));
            ApplyDamping();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Entry is { } e)
            {
                e.UseGravity = value;
                World!.RefreshSwitches(e);
            }
        }
    }

    /// <summary>A kinematic body is moved only by game code (its transform, or its velocity); forces and
    /// contacts do not move it, but it pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            if (Entry is { } e)
            {
                // A kinematic body may carry triangle meshes that a dynamic one cannot: rebuild.
                World!.MarkDirty(e);
            }
        }
    }

    /// <summary>Blend the rendered pose between the last two physics steps (see <see cref="GetRenderPose"/>).</summary>
    public bool Interpolate
    {
        get => _interpolate;
        set
        {
            if (value && !_interpolate && Entry is not null)
            {
                RecordTeleport();
            }

            _interpolate = value;
            if (Entry is { } e)
            {
                e.Interpolate = value;
                World!.RefreshSwitches(e);
            }
        }
    }

    /// <summary>The centre of mass in the object's local frame (metres along its axes, scale not applied).
    /// Setting it fixes it there; <see cref="ResetCenterOfMass"/> returns to the colliders' centroid.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            if (_customCenterOfMass is { } c)
            {
                return c;
            }

            EnsureBuilt();
            return Entry?.ComOffset ?? Vector3.Zero;
        }
        set
        {
            JitterMath.RequireFinite(value, nameof(CenterOfMass));
            _customCenterOfMass = value;
            MarkMassChanged();
        }
    }

    public bool HasCustomCenterOfMass => _customCenterOfMass.HasValue;

    /// <summary>The world position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            var com = CenterOfMass;
            var t = Transform;
            return com == Vector3.Zero ? t.Position : t.Position + t.TransformDirection(com);
        }
    }

    /// <summary>World position of the object (not of the centre of mass). Setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            JitterMath.RequireFinite(value, nameof(Position));
            Transform.Position = value;
        }
    }

    /// <summary>World rotation of the object. Setting it teleports the body.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            if (!JitterMath.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(Rotation), value, "Rotation must be finite.");
            }

            Transform.Rotation = value;
        }
    }

    /// <summary>Velocity of the centre of mass, metres per second, world axes.</summary>
    public Vector3 Velocity
    {
        get => Entry is { } e ? e.Body.Data.Velocity.ToV() : _velocity;
        set
        {
            JitterMath.RequireFinite(value, nameof(Velocity));
            _velocity = value;
            if (Entry is { } e && e.Body.MotionType != MotionType.Static)
            {
                e.Body.Velocity = value.ToJ();
            }
        }
    }

    /// <summary>Angular velocity, radians per second about world axes (right-hand rule in x, y, z).</summary>
    public Vector3 AngularVelocity
    {
        get => Entry is { } e ? e.Body.Data.AngularVelocity.ToV() : _angularVelocity;
        set
        {
            JitterMath.RequireFinite(value, nameof(AngularVelocity));
            _angularVelocity = value;
            if (Entry is { } e && e.Body.MotionType != MotionType.Static)
            {
                e.Body.AngularVelocity = value.ToJ();
            }
        }
    }

    /// <summary>The pose the renderer should draw (world position and rotation of the object). With
    /// <see cref="Interpolate"/> it blends from the pose after the step before last (<paramref name="blend"/> 0)
    /// to the pose after the last step (1); without, or just after a teleport, it is the transform's pose.</summary>
    public (Vector3 Position, Quaternion Rotation) GetRenderPose(float blend)
    {
        if (!Interpolate || Entry is not { } e || PoseStamp.Of(GameObject) != World!.StampOf(e))
        {
            return (Transform.Position, Transform.Rotation);
        }

        float t = float.IsFinite(blend) ? Math.Clamp(blend, 0f, 1f) : 1f;
        return (Vector3.Lerp(_previousPosition, _currentPosition, t),
            Quaternion.Slerp(_previousRotation, _currentRotation, t));
    }

    /// <summary>The render position for the current frame (<see cref="GameClock.PhysicsBlend"/>).</summary>
    public Vector3 InterpolatedPosition => GetRenderPose(Time.PhysicsBlend).Position;

    /// <summary>The render rotation for the current frame (<see cref="GameClock.PhysicsBlend"/>).</summary>
    public Quaternion InterpolatedRotation => GetRenderPose(Time.PhysicsBlend).Rotation;

    internal BodyEntry? Entry
    {
        get => _entry;
        set
        {
            _entry = value;
            var handle = value?.Handle ?? default;
            _handle = Unsafe.As<JHandle<RigidBodyData>, nint>(ref handle);
        }
    }

    internal PhysicsWorld? World { get; set; }


    public void ResetCenterOfMass()
    {
        _customCenterOfMass = null;
        MarkMassChanged();
    }

    /// <summary>A force through the centre of mass (no turning).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        JitterMath.RequireFinite(force, nameof(force));
        ApplyImpulse(ToImpulse(force, mode), Vector3.Zero);
    }

    /// <summary>A force at a world point: it also turns the body by (point − centre of mass) × force.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        JitterMath.RequireFinite(force, nameof(force));
        JitterMath.RequireFinite(worldPoint, nameof(worldPoint));
        if (World is not { } world || Entry is not { } e || _isKinematic)
        {
            return;
        }

        var impulse = mode == ForceMode.Force ? force * GameClock.PhysicsStep : ToImpulse(force, mode);
        if (world.Clock.InPhysicsStep)
        {
            if (world.HasPending)
            {
                world.ApplyImpulseAt(e, impulse, worldPoint);
            }
            else
            {
                // PERF: with nothing waiting to be built the entry is live and dynamic exactly when this
                // body is not kinematic, so the body's data is reached without the entry.
                PhysicsWorld.ApplyImpulseAt(ref Unsafe.As<nint, JHandle<RigidBodyData>>(ref _handle).Data, impulse, worldPoint);
            }
        }
        else
        {
            Queue(e, impulse, Vector3.Cross(worldPoint - WorldCenterOfMass, impulse));
        }
    }

    /// <summary>A torque in newton-metres about world axes (Impulse and VelocityChange modes: N·m·s and rad/s).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        JitterMath.RequireFinite(torque, nameof(torque));
        if (World is not { } world || Entry is not { } e || _isKinematic)
        {
            return;
        }

        float dt = GameClock.PhysicsStep;
        var angular = mode switch
        {
            ForceMode.Force => torque * dt,
            ForceMode.Impulse => torque,
            ForceMode.Acceleration => world.InertiaTimes(e, torque * dt),
            _ => world.InertiaTimes(e, torque),
        };
        ApplyImpulse(Vector3.Zero, angular);
    }

    /// <summary>The world velocity of a point moving with the body: v + ω × (point − centre of mass).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    protected override void OnEnabled()
    {
        World = PhysicsWorld.For(Runtime);
        World.AddRigidbody(this);
    }

    protected override void OnDisabled()
    {
        World?.RemoveRigidbody(this);
        _queuedLinear = _queuedAngular = Vector3.Zero;
    }

    /// <summary>Velocities kept while the body is out of the world.</summary>
    internal (Vector3 Linear, Vector3 Angular) StoredVelocity
    {
        get => (_velocity, _angularVelocity);
        set => (_velocity, _angularVelocity) = value;
    }

    internal Vector3? CustomCenterOfMass => _customCenterOfMass;

    internal (float Linear, float Angular) DampingFor(float dt) =>
        (Math.Clamp(_drag * dt, 0f, 1f), Math.Clamp(_angularDrag * dt, 0f, 1f));

    /// <summary>Hands the world the impulses kept from calls outside the physics step.</summary>
    internal (Vector3 Linear, Vector3 Angular) TakeQueuedForces()
    {
        var q = (_queuedLinear, _queuedAngular);
        _queuedLinear = _queuedAngular = Vector3.Zero;
        return q;
    }

    /// <summary>Records the object's pose after a step, for interpolation.</summary>
    internal void RecordPose(Vector3 position, Quaternion rotation)
    {
        _previousPosition = _currentPosition;
        _previousRotation = _currentRotation;
        _currentPosition = position;
        _currentRotation = rotation;
    }

    /// <summary>Takes the transform's pose as both of the last two, so nothing blends across a jump.</summary>
    internal void RecordTeleport()
    {
        _previousPosition = _currentPosition = Transform.Position;
        _previousRotation = _currentRotation = Transform.Rotation;
    }

    private Vector3 ToImpulse(Vector3 value, ForceMode mode) => mode == ForceMode.Force ? value * GameClock.PhysicsStep : mode switch
    {
        ForceMode.Acceleration => value * (GameClock.PhysicsStep * _mass),
        ForceMode.Impulse => value,
        ForceMode.VelocityChange => value * _mass,
        _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode."),
    };

    /// <summary>Linear impulse (N·s) through the centre of mass and angular impulse (N·m·s), world axes.</summary>
    private void ApplyImpulse(Vector3 linear, Vector3 angular)
    {
        if (World is not { } world || Entry is not { } e || _isKinematic)
        {
            return;
        }

        if (world.Clock.InPhysicsStep)
        {
            if (world.HasPending)
            {
                world.ApplyImpulse(e, linear, angular);
            }
            else
            {
                // PERF: as in AddForceAtPosition, the body's data without the entry.
                PhysicsWorld.ApplyImpulse(ref Unsafe.As<nint, JHandle<RigidBodyData>>(ref _handle).Data, linear, angular);
            }
        }
        else
        {
            Queue(e, linear, angular);
        }
    }

    private void Queue(BodyEntry e, Vector3 linear, Vector3 angular)
    {
        _queuedLinear += linear;
        _queuedAngular += angular;
        World!.NoteQueued(e);
    }

    private void EnsureBuilt() => World?.FlushPending();

    private void MarkMassChanged()
    {
        if (Entry is { } e)
        {
            World!.MarkDirty(e);
        }
    }

    private void ApplyDamping()
    {
        if (Entry is { } e)
        {
            World!.ApplyDamping(e);
        }
    }

    private static float RequireDrag(float value, string name)
    {
        if (!float.IsFinite(value) || value < 0f)
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite rate per second, zero or more.");
        }

        return value;
    }
}
