using System.Numerics;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;

namespace Tidewater.Game.Sea;

/// <summary>
/// A drifting boat: the player's hull model (<see cref="Buoyancy"/>, <see cref="HullPhysics"/>) with no one at
/// the wheel. Nothing feeds it a throttle, so it has no thrust; it floats, is slowed by the hull drag and
/// turns under the speed-squared torque for its authored <see cref="steer"/> whenever the waves or a
/// collision set it moving. It sprays wake above 3 m/s, plays a motor loop at idle, and on hitting
/// anything tagged "Environment" plays a crash and sends itself "Damage", once per contact episode.
/// <para>Dropped without a sea, it falls until its hull overlaps the sea's trigger volume and then floats
/// on that sea.</para>
/// </summary>
public sealed class Boat : Behaviour
{
    public AudioClip? engineSound;
    public Template? crashSound;
    public Template? engineSpume;
    public GameObject? engineSpumeTrans;

    /// <summary>Rigid-body mass, kg.</summary>
    public float mass = 3000f;

    /// <summary>Turning-torque gain.</summary>
    public int rudderSensivity = 45;

    /// <summary>Rigid-body angular drag, per second.</summary>
    public float angularDrag = 0.8f;

    /// <summary>Height of the centre of mass in local coordinates, metres.</summary>
    public float cogY = -0.5f;

    /// <summary>Buoyant volume, m³.</summary>
    public int volume = 9000;

    /// <summary>Hull width, height and length, metres.</summary>
    public Vector3 size = new(3f, 3f, 6f);

    /// <summary>Throttle: always 0, reset every physics step.</summary>
    public float motor;

    /// <summary>The steering value authored in the scene; nothing changes it.</summary>
    public float steer;

    /// <summary>Mutes every drifting boat's motor (the source keeps playing). Its own flag, apart from the
    /// player's ship's.</summary>
    public static bool mute;

    private Vector3 _drag = HullPhysics.DragCoefficients;
    private float _rpmPitch;

    public WaterSurface? waterSurface;

    /// <summary>True while braking (velocity × 0.9 per frame); nothing sets it but <see cref="ApplyBreak"/>.</summary>
    public bool brake;

    private readonly WakeSprayPool _spray = new();
    private readonly HitEpisodes _hits = new();
    private Rigidbody? _body;
    private AudioSource? _engineSource;

    public Rigidbody? Body => _body;

    public AudioSource? EngineSource => _engineSource;

    internal float RpmPitch => _rpmPitch;

    internal WakeSprayPool Spray => _spray;

    public void ApplyBreak(bool canBrake) => brake = canBrake;

    protected override void OnStarted()
    {
        _body = GetComponent<Rigidbody>() ?? GameObject.AddComponent(new Rigidbody());
        _body.Mass = mass;
        _body.Drag = 0.1f;
        _body.AngularDrag = angularDrag;
        _body.CenterOfMass = new Vector3(0f, cogY, 0f);
        _body.Interpolate = true;

        _engineSource = GetComponent<AudioSource>() ?? GameObject.AddComponent(new AudioSource());
        _engineSource.Clip = engineSound;
        _engineSource.Loop = true;
        _engineSource.Volume = IdleVolume();
        _engineSource.Play();
        mute = false;
    }

    protected override void OnDestroyed() => _spray.Release(this);

    protected override void OnPhysicsStep()
    {
        if (waterSurface is null)
        {
            return;
        }

        motor = 0f;
        if (_body is not { IsDestroyed: false } body)
        {
            return;
        }

        // The drag and the turn see the velocity the step began with, as on the player's ship.
        var velocity = body.Velocity;
        if (!Buoyancy.TryFloat(body, size, volume, waterSurface, out var immersion))
        {
            return;
        }

        HullPhysics.ApplyDrag(body, velocity, size, _drag, immersion, waterSurface.waterDragFactor);
        HullPhysics.ApplyTurn(body, velocity, steer, rudderSensivity);

        _rpmPitch = HullPhysics.EaseRpm(_rpmPitch, motor, Time.DeltaTime);
        if (_engineSource is { IsDestroyed: false } own)
        {
            own.Volume = IdleVolume();
            own.Pitch = (_rpmPitch * 0.7f) + 0.3f;
        }
    }

    protected override void OnFrame()
    {
        var body = _body is { IsDestroyed: false } b ? b : null;
        var velocity = body?.Velocity ?? Vector3.Zero;

        // Headless, nobody sees the spray: no copies are placed (they are particles only).
        if (engineSpume is not null && !Runtime.Headless && engineSpumeTrans is { IsDestroyed: false } emitter)
        {
            float speed = velocity.Length();
            if (motor != 0f || speed > BoatController.SpraySpeed)
            {
                var at = emitter.Transform;
                _spray.Emit(this, engineSpume, at.Position, at.Rotation, speed, BoatController.SprayLife);
            }
        }

        if (_engineSource is { IsDestroyed: false } own)
        {
            own.Mute = mute;
        }

        if (brake && body is not null)
        {
            body.Velocity = velocity * BoatController.BrakeFactor;
        }
    }

    /// <summary>A boat placed without a sea takes the sea whose volume its hull stays in.</summary>
    protected override void OnTriggerStay(Collider other)
    {
        if (other.GetComponent<WaterSurface>() is { } sea)
        {
            waterSurface = sea;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.OtherObject.CompareTag(BoatController.EnvironmentTag) || collision.ContactCount == 0)
        {
            return;
        }

        // One bump is one hit, however often the contact flickers, as for the player's ship.
        if (!_hits.Begins(collision.Other, Time.PhysicsTime))
        {
            return;
        }

        var contact = collision.GetContact(0);
        if (crashSound is not null)
        {
            var crash = Spawn(crashSound, contact.Point, BoatController.UpAlong(contact.Normal));
            var source = crash.GetComponentInChildren<AudioSource>();
            if (source is not null)
            {
                source.Volume = SoundSettings.Effects(Store);
                source.Play();
            }

            GameObject.SendMessage(BoatController.DamageMessage);

            // Gone when its sound has played, however long the clip.
            Destroy(crash, source?.ClipLength ?? 0f);
            return;
        }

        GameObject.SendMessage(BoatController.DamageMessage);
    }

    protected override void OnCollisionStay(Collision collision) => _hits.Touching(collision.Other, Time.PhysicsTime);

    protected override void OnCollisionExit(Collision collision) => _hits.Touching(collision.Other, Time.PhysicsTime);

    /// <summary>The motor at idle (|motor| + 0.3), at the player's effects setting like every other sound.</summary>
    private float IdleVolume() => (MathF.Abs(motor) + 0.3f) * SoundSettings.Effects(Store);
}
