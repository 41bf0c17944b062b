using Tidewater.Engine;
using System.Numerics;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Input;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Game.Menu;
using Tidewater.Game.Missions;

namespace Tidewater.Game.Sea;

/// <summary>
/// Drives the player's ship, a rigid body on the sea.
/// <list type="bullet">
/// <item>Physics step: floats the hull (<see cref="Buoyancy"/>), pushes it with a steerable thrust at the
/// stern while the stern is under water, brakes it with per-axis hull drag (stronger the deeper it sits),
/// turns it with a torque that grows with the square of the forward speed, and sets the motor and water
/// sounds' pitch and loudness.</item>
/// <item>Frame step: wake spray, the class-wide <see cref="mute"/>, and the brake (velocity × 0.9 per
/// frame, so it follows the frame rate).</item>
/// <item>Hitting anything tagged "Environment", once per contact episode (<see cref="HitEpisodes"/>):
/// crash sound, camera shake, the hint panel, and the "Damage" message to the ship's own object (hull
/// damage listens for it).</item>
/// </list>
/// The missions freeze the drive by disabling this component, and by <see cref="canControl"/> and
/// <see cref="mute"/>. Nothing in the physics or frame step allocates in steady state.
/// </summary>
public sealed class BoatController : Behaviour
{
    // Class-wide state belongs to one run: a fresh runtime starts from these values.
    static BoatController() => RuntimeStatics.Register(() => { canControl = true; mute = false; });

    public const string EnvironmentTag = "Environment";
    public const string DamageMessage = "Damage";

    /// <summary>Speed above which the ship throws wake spray with the throttle at 0, m/s.</summary>
    public const float SpraySpeed = 3f;

    /// <summary>Life of one spray burst, seconds of game time.</summary>
    public const float SprayLife = 0.8f;

    /// <summary>Fraction of the linear velocity kept per frame while the brake is held.</summary>
    public const float BrakeFactor = 0.9f;

    /// <summary>Extra plain hull drag, newtons per unit of local drag, that does not depend on submersion.</summary>
    public const float PlainDragGain = HullPhysics.PlainDragGain;

    /// <summary>A hit shakes the camera for this long (seconds) by up to this much (metres).</summary>
    private const float CrashShakeSeconds = 0.4f;
    private const float CrashShakeMetres = 0.25f;

    /// <summary>When false the physics step leaves the axes alone: the throttle stays 0 and the
    /// steering keeps its last value. Set true again whenever a ship starts.</summary>
    public static bool canControl = true;

    public AudioClip? engineSound;
    public AudioSource? waterSound;
    public Template? crashSound;
    public CameraShake? ShakeCamera;
    public Template? engineSpume;
    public GameObject? engineSpumeTrans;

    /// <summary>Rigid-body mass, kg.</summary>
    public float mass = 3000f;

    /// <summary>Thrust at full throttle, newtons.</summary>
    public float motorForce = 10000f;

    /// <summary>Rudder angle (a tenth of it, in degrees, at full steering) and turning-torque gain.</summary>
    public int rudderSensivity = 45;

    /// <summary>Rigid-body angular drag, per second.</summary>
    public float angularDrag = 0.8f;

    /// <summary>Height of the centre of mass in local coordinates, metres.</summary>
    public float cogY = -0.5f;

    /// <summary>Buoyant volume, m³.</summary>
    public int volume = 9000;

    /// <summary>Hull width, height and length, metres.</summary>
    public Vector3 size = new(3f, 3f, 6f);

    /// <summary>Current throttle, the "Throttle" axis; negative is astern.</summary>
    public float motor;

    /// <summary>Current steering, the "Horizontal" axis; positive turns to starboard.</summary>
    public float steer;

    /// <summary>While true the ship's motor and water sources are disabled every frame.</summary>
    public static bool mute;

    /// <summary>Linear drag coefficients along the local x, y and z axes.</summary>
    private Vector3 _drag = HullPhysics.DragCoefficients;

    /// <summary>Smoothed absolute throttle that drives the sound pitch.</summary>
    private float _rpmPitch;

    public WaterSurface? waterSurface;

    /// <summary>True while the steering-wheel control is shown (the controls switcher writes it).</summary>
    public bool isUsingSteering;

    /// <summary>True while the brake control is held.</summary>
    public bool brake;

    private readonly WakeSprayPool _spray = new();
    private readonly HitEpisodes _hits = new();
    private Rigidbody? _body;
    private AudioSource? _engineSource;

    /// <summary>The music source, set to half the stored music volume when the ship is created.</summary>
    public AudioSource? soundSource { private get; set; }

    internal float RpmPitch => _rpmPitch;

    /// <summary>The ship's own (motor) audio source, once enabled.</summary>
    public AudioSource? EngineSource => _engineSource;

    /// <summary>The ship's rigid body, once started.</summary>
    public Rigidbody? Body => _body;

    /// <summary>Pooled spray copies made so far.</summary>
    internal WakeSprayPool Spray => _spray;

    /// <summary>Bound to the brake control: held (true) or let go (false).</summary>
    public void ApplyBreak(bool canBrake) => brake = canBrake;

    /// <summary>f = k·(waterDragFactor − 1) + 1: 1 clear of the water, waterDragFactor fully under.</summary>
    public static float WaterDragFactor(float submersion, int waterDragFactor) =>
        HullPhysics.WaterDragFactor(submersion, waterDragFactor);

    /// <summary>Rudder angle in radians for a steering value: steer·rudderSensivity/10 degrees.</summary>
    public static float RudderAngle(float steer, int rudderSensivity) =>
        steer * rudderSensivity / 10f * (MathF.PI / 180f);

    /// <summary>
    /// The thrust at the stern, newtons: d·motorForce·motor with the rudder turning it by
    /// θ = <see cref="RudderAngle"/>, d = cos θ·forward − sin θ·right. Astern the whole vector reverses, so
    /// the rudder's side push swings the stern to starboard and the bow to port for positive steering, as
    /// any screw-and-rudder hull backing off slowly does; past about 7 m/s astern the speed-squared turning
    /// torque, which keeps its sense, takes over.
    /// </summary>
    public static Vector3 Thrust(Vector3 forward, Vector3 right, float motor, float steer, float motorForce, int rudderSensivity)
    {
        float theta = RudderAngle(steer, rudderSensivity);
        var d = (MathF.Cos(theta) * forward) - (MathF.Sin(theta) * right);
        return d * (motorForce * motor);
    }

    protected override void OnCreated()
    {
        float soundVolume = SoundSettings.Effects(Store);
        foreach (var source in Runtime.Scene.FindComponents<AudioSource>())
        {
            source.Volume = soundVolume;
        }

        if (soundSource is { } music)
        {
            music.Volume = SoundSettings.Music(Store) / 2f;
        }
    }

    protected override void OnEnabled()
    {
        _engineSource = FindEngineSource();
        if (_engineSource is not null)
        {
            _engineSource.Enabled = true;
        }

        if (waterSound is not null)
        {
            waterSound.Enabled = true;
        }

        _engineSource ??= GameObject.AddComponent(new AudioSource());
        _engineSource.Clip = engineSound;
        _engineSource.Loop = true;

        // The source may come after this component on the object and not be live yet, and muting
        // disables it: either way it starts the motor loop again as soon as it is enabled.
        _engineSource.PlayOnEnable = true;
        _engineSource.Play();

        float soundVolume = SoundSettings.Effects(Store);
        _engineSource.Volume = soundVolume;
        if (waterSound is not null)
        {
            waterSound.Volume = soundVolume;
        }
    }

    protected override void OnStarted()
    {
        _body = GetComponent<Rigidbody>() ?? GameObject.AddComponent(new Rigidbody());
        _body.Mass = mass;
        _body.Drag = 0.1f;
        _body.AngularDrag = angularDrag;
        _body.CenterOfMass = new Vector3(0f, cogY, 0f);
        _body.Interpolate = true;
        canControl = true;
        mute = false;
    }

    protected override void OnDisabled()
    {
        if (FindEngineSource() is { } own)
        {
            own.Enabled = false;
        }

        if (waterSound is not null)
        {
            waterSound.Enabled = false;
        }
    }

    protected override void OnDestroyed() => _spray.Release(this);

    protected override void OnPhysicsStep()
    {
        if (waterSurface is null)
        {
            return;
        }

        motor = 0f;
        if (canControl)
        {
            var input = Runtime.Input;
            motor = input.GetAxis(InputNames.Throttle);
            steer = input.GetAxis(InputNames.Horizontal);
        }

        if (_body is not { IsDestroyed: false } body)
        {
            return;
        }

        // Forces change the body's velocity at once here, so the drag and the turn must see the velocity
        // the step began with: read after the lift, the drag would fight the lift's own Δv and sink the
        // hull by a constant 13 mm.
        var velocity = body.Velocity;
        if (!Buoyancy.TryFloat(body, size, volume, waterSurface, out var immersion))
        {
            return;
        }

        float waterLine = immersion.WaterLine;
        var transform = Transform;
        var rotation = transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);

        // Thrust at the stern, only while the propeller is under water.
        var stern = transform.TransformPoint(new Vector3(0f, -size.Y / 2f, -size.Z / 2f));
        if (stern.Y < waterLine)
        {
            body.AddForceAtPosition(Thrust(forward, right, motor, steer, motorForce, rudderSensivity), stern);
        }

        // Hull drag per local axis: quadratic in speed and stronger the deeper the hull sits, applied below
        // the water line by half the hull's current vertical extent; plus a plain linear part.
        HullPhysics.ApplyDrag(body, velocity, size, _drag, immersion, waterSurface.waterDragFactor);

        // Turning: the forward speed squared keeps the turn the same way ahead and astern, and a ship at
        // rest does not turn.
        HullPhysics.ApplyTurn(body, velocity, steer, rudderSensivity);

        UpdateSounds(Time.DeltaTime);
    }

    protected override void OnFrame()
    {
        var body = _body is { IsDestroyed: false } b ? b : null;
        var velocity = body?.Velocity ?? Vector3.Zero;

        // Headless, nobody sees the spray: no copies are placed (they are particles only).
        if (engineSpume is not null && !Runtime.Headless && engineSpumeTrans is { IsDestroyed: false } emitter)
        {
            float speed = velocity.Length();
            if (motor != 0f || speed > SpraySpeed)
            {
                var at = emitter.Transform;
                _spray.Emit(this, engineSpume, at.Position, at.Rotation, speed, SprayLife);
            }
        }

        bool audible = !mute;
        if (_engineSource is { IsDestroyed: false } own)
        {
            own.Enabled = audible;
        }

        if (waterSound is not null)
        {
            waterSound.Enabled = audible;
        }

        if (brake && body is not null)
        {
            body.Velocity = velocity * BrakeFactor;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.OtherObject.CompareTag(EnvironmentTag) || collision.ContactCount == 0)
        {
            return;
        }

        // A contact that flickers open and shut along a pier is one bump: no second crash, no second hit.
        if (!_hits.Begins(collision.Other, Time.PhysicsTime))
        {
            return;
        }

        var contact = collision.GetContact(0);
        GameObject? crash = null;
        if (crashSound is not null)
        {
            crash = Spawn(crashSound, contact.Point, UpAlong(contact.Normal));
        }

        ShakeCamera?.Shake(CrashShakeSeconds, CrashShakeMetres);

        if (crash?.GetComponentInChildren<AudioSource>() is { } crashSource)
        {
            crashSource.Volume = SoundSettings.Effects(Store);
            crashSource.Play();
        }

        if (GameManager.Instance is { Hint_Panel: { IsDestroyed: false } hint })
        {
            // A hint the player closed stays closed for the level.
            if (hint.GetComponent<Interface.CrashHint>() is { } crashHint)
            {
                crashHint.Show();
            }
            else
            {
                hint.SetActive(true);
            }
        }

        Runtime.Scene.FindComponent<CameraShake>()?.Shake(CrashShakeSeconds, CrashShakeMetres);
        GameObject.SendMessage(DamageMessage);
    }

    protected override void OnCollisionStay(Collision collision) => _hits.Touching(collision.Other, Time.PhysicsTime);

    protected override void OnCollisionExit(Collision collision) => _hits.Touching(collision.Other, Time.PhysicsTime);

    private void UpdateSounds(float dt)
    {
        float throttle = MathF.Abs(motor);
        _rpmPitch = HullPhysics.EaseRpm(_rpmPitch, motor, dt);
        if (_engineSource is { } own)
        {
            own.Volume = (throttle + 0.3f) * SoundSettings.Effects(Store);
            own.Pitch = ((_rpmPitch * 0.7f) + 0.3f) * 0.5f;
        }

        if (waterSound is not null)
        {
            waterSound.Pitch = (_rpmPitch * 0.25f) + 0.3f;
        }
    }

    /// <summary>The ship's own source: the first on its object that is not the water-noise source.</summary>
    private AudioSource? FindEngineSource()
    {
        var components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is AudioSource source && source != waterSound && !source.IsDestroyed)
            {
                return source;
            }
        }

        return null;
    }

    /// <summary>A rotation whose up axis points along <paramref name="normal"/> (identity for a zero normal).</summary>
    internal static Quaternion UpAlong(Vector3 normal)
    {
        if (normal.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var n = Vector3.Normalize(normal);
        float dot = Vector3.Dot(Vector3.UnitY, n);
        if (dot < -0.99999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }

        var axis = Vector3.Cross(Vector3.UnitY, n);
        return Quaternion.Normalize(new Quaternion(axis, 1f + dot));
    }
}
