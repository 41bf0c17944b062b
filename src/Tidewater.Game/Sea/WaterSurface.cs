using System.Numerics;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Time;

namespace Tidewater.Game.Sea;

/// <summary>
/// The sea: a flat volume whose top face is the water line. The waves are not a moving surface but a
/// time-varying horizontal shift of the point where buoyancy lifts a hull (see <see cref="WaveOffset"/>),
/// so hulls rock and drift while the water line stays level. Its collision volume is made a trigger when
/// the sea is created, so bodies pass through it and trigger callbacks tell boats which sea they are in.
/// </summary>
public sealed class WaterSurface : Behaviour
{
    /// <summary>Angular frequency of wave 1, radians per second. 0 by default: wave 1 is silent until a
    /// scene sets it.</summary>
    public float waveFreq1;

    /// <summary>Amplitude of wave 1 along world x, metres.</summary>
    public float waveXMotion1 = 0.08f;

    /// <summary>Amplitude of wave 1 along world z (not y), metres.</summary>
    public float waveYMotion1 = 0.015f;

    public float waveFreq2 = 1.3f;
    public float waveXMotion2 = 0.025f;
    public float waveYMotion2 = 0.1f;

    public float waveFreq3 = 0.3f;
    public float waveXMotion3 = 0.125f;
    public float waveYMotion3 = 0.03f;

    /// <summary>Multiplier of hull drag when a hull is fully submerged; 1 out of the water.</summary>
    public int waterDragFactor = 8;

    private Collider? _volume;

    // PERF: every floating body asks for the same water line and wave offset within a physics step, so they
    // are worked out once per step (keyed by the step's time and this object's pose version).
    private bool _sampled;
    private double _sampleTime;
    private int _sampleVersion;
    private float _sampleWaterLine;
    private Vector3 _sampleOffset;

    /// <summary>The collision volume whose top is the water line; null when the object has none.</summary>
    public Collider? Volume
    {
        get
        {
            if (_volume is null || _volume.IsDestroyed)
            {
                _volume = GetComponent<Collider>();
            }

            return _volume;
        }
    }

    /// <summary>The water line (the top of the volume's world bounding box, metres), or false without a volume.</summary>
    public bool TryGetWaterLine(out float waterLine)
    {
        if (Volume is not { } volume)
        {
            waterLine = 0f;
            return false;
        }

        waterLine = volume.Bounds.Max.Y;
        return true;
    }

    /// <summary>The horizontal shift of the buoyancy point at game time <paramref name="t"/> seconds:
    /// (dx, 0, dz) in metres along world x and z. The same t feeds all six terms.</summary>
    public Vector3 WaveOffset(float t)
    {
        float s1 = MathF.Sin(waveFreq1 * t);
        float s2 = MathF.Sin(waveFreq2 * t);
        float s3 = MathF.Sin(waveFreq3 * t);
        float dx = (waveXMotion1 * s1) + (waveXMotion2 * s2) + (waveXMotion3 * s3);
        float dz = (waveYMotion1 * s1) + (waveYMotion2 * s2) + (waveYMotion3 * s3);
        return new Vector3(dx, 0f, dz);
    }

    /// <summary>The water line and the wave offset at the clock's current time; false without a volume.</summary>
    internal bool TrySample(GameClock clock, out float waterLine, out Vector3 offset)
    {
        bool inStep = clock.InPhysicsStep;
        int version = Transform.Version;
        if (inStep && _sampled && _sampleTime == clock.PhysicsTime && _sampleVersion == version)
        {
            waterLine = _sampleWaterLine;
            offset = _sampleOffset;
            return true;
        }

        _sampled = false;
        if (!TryGetWaterLine(out waterLine))
        {
            offset = default;
            return false;
        }

        offset = WaveOffset(clock.Time);
        if (inStep)
        {
            (_sampled, _sampleTime, _sampleVersion) = (true, clock.PhysicsTime, version);
            (_sampleWaterLine, _sampleOffset) = (waterLine, offset);
        }

        return true;
    }

    protected override void OnCreated()
    {
        // Every volume on the sea object: a sea that blocked a hull would stop boats dead at the surface.
        foreach (var component in GameObject.Components)
        {
            if (component is Collider collider)
            {
                collider.IsTrigger = true;
            }
        }

        _volume = GetComponent<Collider>();
    }
}
