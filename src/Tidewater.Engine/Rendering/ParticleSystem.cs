using System.Numerics;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Rendering;

/// <summary>One live particle. Position and velocity are in world space, or in the emitter's space when
/// <see cref="ParticleSystem.WorldSpace"/> is off.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Seconds lived so far and seconds to live, in the system's playback time.</summary>
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;

    /// <summary>Billboard spin in degrees, and its rate in degrees per second.</summary>
    public float Rotation;
    public float Spin;

    public readonly float Progress => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>A burst of <see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>Where new particles start and which way they fly.</summary>
public enum EmitterShape
{
    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/>, flying along the object's forward
    /// (+z) within <see cref="ParticleSystem.ShapeAngle"/> degrees.</summary>
    Cone,

    /// <summary>From inside a ball of <see cref="ParticleSystem.ShapeRadius"/>, flying outwards.</summary>
    Sphere,
}

/// <summary>
/// Puffs, sparks and spray, simulated here every frame (so it behaves the same with or without a window)
/// and drawn by the renderer as camera-facing billboards. Emission can be switched off while live
/// particles finish their lives; <see cref="PlaybackSpeed"/> scales the system's own clock, which follows
/// game time (a paused game freezes its particles).
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private const float GravityAcceleration = 9.81f;

    private Particle[] _particles = [];
    private int _count;
    private float _cycleTime;
    private float _emitDebt;
    private bool _playing;
    private readonly SeededRandom _random = new();
    private int _maxParticles = 500;

    /// <summary>Starts playing when the object starts (as authored effects usually do).</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>Length of one emission cycle in seconds; bursts are timed within it.</summary>
    public float Duration { get; set; } = 5f;

    public bool Looping { get; set; } = true;

    /// <summary>Emission on or off. Off stops new particles; the live ones finish.</summary>
    public bool EmissionEnabled { get; set; } = true;

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    // Room for the usual one or two from the start: effects built mid-level (a crash, a win) then add theirs
    // without growing the list, which allocated and compiled its growth in that frame.
    public List<ParticleBurst> Bursts { get; } = new(2);

    /// <summary>Multiplier on the system's clock: 2 runs it twice as fast, 0 holds it.</summary>
    public float PlaybackSpeed { get; set; } = 1f;

    public float LifetimeMin { get; set; } = 1.5f;

    public float LifetimeMax { get; set; } = 2.5f;

    /// <summary>Launch speed range in metres per second.</summary>
    public float StartSpeedMin { get; set; } = 2f;

    public float StartSpeedMax { get; set; } = 4f;

    /// <summary>Billboard size range in metres.</summary>
    public float StartSizeMin { get; set; } = 0.4f;

    public float StartSizeMax { get; set; } = 0.8f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour multiplier reached at the end of a particle's life (default: fade out).</summary>
    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>Size multiplier reached at the end of a particle's life.</summary>
    public float EndSizeFactor { get; set; } = 1.5f;

    /// <summary>Multiplier on 9.81 m/s² downwards; negative values rise (smoke).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Velocity lost per second, as a fraction (0.5 halves it in about a second).</summary>
    public float Drag { get; set; }

    public EmitterShape Shape { get; set; } = EmitterShape.Cone;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 20f;

    /// <summary>Radius of the cone's base or of the ball, in metres.</summary>
    public float ShapeRadius { get; set; } = 0.2f;

    /// <summary>Particles stay where they were emitted as the object moves (wakes, smoke); off, they
    /// move with the object.</summary>
    public bool WorldSpace { get; set; } = true;

    /// <summary>Glowing particles add their light instead of covering what is behind.</summary>
    public bool Additive { get; set; }

    /// <summary>Random spin range in degrees per second (either direction).</summary>
    public float SpinSpeed { get; set; } = 30f;

    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = Math.Clamp(value, 0, 100_000);
    }

    public bool IsPlaying => _playing;

    /// <summary>Playing with emission on.</summary>
    public bool IsEmitting => _playing && EmissionEnabled;

    public int ParticleCount => _count;

    /// <summary>Particles the buffer holds without growing: a drawer sized for the sum of these never grows
    /// on a steady frame.</summary>
    public int Capacity => _particles.Length;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Seeds the random choices, for effects that must repeat exactly.</summary>
    public void SetSeed(uint seed) => _random.Reseed(seed);

    public void Play()
    {
        if (!_playing)
        {
            bool seen = !Unseen;
            if (seen)
            {
                Reserve(ExpectedPeak());
            }

            _playing = true;
            _cycleTime = 0f;
            _emitDebt = 0f;
            if (seen)
            {
                FireBursts(-1f, 0f);
            }
        }
    }

    /// <summary>Stops emitting; live particles finish unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear)
        {
            Clear();
        }
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        if (Unseen)
        {
            return;
        }

        for (int i = 0; i < count; i++)
        {
            Spawn();
        }
    }

    /// <summary>Advances the system by <paramref name="seconds"/> of its own time (before playback speed).</summary>
    public void Simulate(float seconds) => Advance(seconds, 1f);

    protected override void OnStarted()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    // PERF: the frame is cut into steps of real time, each covering that much time times the playback
    // speed. Cut by the system's own time, a wake spray played at the ship's 12 m/s took five steps a
    // frame for the same picture.
    // Headless, nobody sees the particles (they have their own random numbers, and no game code reads
    // them): a headless system plays and stops but holds no particles.
    private bool Unseen => AttachedObject?.Runtime?.Headless == true;

    protected override void OnFrame()
    {
        float speed = MathF.Max(0f, PlaybackSpeed);
        if (Runtime.Headless)
        {
            // Only the play clock runs, so a one-shot effect still stops when its cycle is over.
            RunClock(Time.DeltaTime * speed);
        }
        else
        {
            Advance(Time.DeltaTime, speed);
        }
    }

    private void RunClock(float dt)
    {
        if (!_playing || !(dt > 0f) || !(Duration > 0f))
        {
            return;
        }

        _cycleTime += dt;
        if (_cycleTime >= Duration)
        {
            if (Looping)
            {
                _cycleTime %= Duration;
            }
            else
            {
                _playing = false;
            }
        }
    }

    /// <summary>Advances by <paramref name="realSeconds"/> played at <paramref name="speed"/>, in steps of
    /// at most 0.05 s of real time.</summary>
    internal void Advance(float realSeconds, float speed)
    {
        if (!(realSeconds > 0f) || !(speed > 0f))
        {
            return;
        }

        while (realSeconds > 0f)
        {
            float dt = MathF.Min(realSeconds, 0.05f);
            realSeconds -= dt;
            Step(dt * speed);
        }
    }

    protected override void OnDisabled() => Clear();

    private void Step(float dt)
    {
        // Age and move the live ones, keeping the array packed.
        var gravity = new Vector3(0f, -GravityAcceleration * GravityModifier, 0f);
        if (!WorldSpace && IsActiveAndEnabled)
        {
            gravity = Transform.InverseTransformDirection(gravity);
        }

        float keep = Drag > 0f ? MathF.Max(0f, 1f - (Drag * dt)) : 1f;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }

            p.Velocity = (p.Velocity + (gravity * dt)) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            _particles[w++] = p;
        }

        _count = w;

        if (!_playing)
        {
            return;
        }

        float before = _cycleTime;
        _cycleTime += dt;
        if (EmissionEnabled && EmissionRate > 0f)
        {
            _emitDebt += EmissionRate * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
        }

        FireBursts(before, _cycleTime);
        if (_cycleTime >= Duration && Duration > 0f)
        {
            if (Looping)
            {
                _cycleTime -= Duration;
                FireBursts(-1f, _cycleTime);
            }
            else
            {
                _playing = false;
            }
        }
    }

    /// <summary>Fires the bursts timed in (from, to] of the cycle.</summary>
    private void FireBursts(float from, float to)
    {
        if (!EmissionEnabled)
        {
            return;
        }

        foreach (var b in Bursts)
        {
            if (b.Time > from && b.Time <= to)
            {
                Emit(b.Count);
            }
        }
    }

    private void Spawn()
    {
        if (_count >= _maxParticles)
        {
            return;
        }

        if (_count == _particles.Length)
        {
            Reserve(_particles.Length * 2);
        }

        Vector3 origin;
        Vector3 direction;
        if (Shape == EmitterShape.Sphere)
        {
            direction = RandomUnit();
            origin = direction * (ShapeRadius * MathF.Cbrt(Next()));
        }
        else
        {
            float a = Next() * MathF.Tau;
            float r = ShapeRadius * MathF.Sqrt(Next());
            origin = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
            float cone = Math.Clamp(ShapeAngle, 0f, 90f) * Angles.DegToRad;
            float tilt = cone * MathF.Sqrt(Next());
            float b = Next() * MathF.Tau;
            direction = new Vector3(MathF.Sin(tilt) * MathF.Cos(b), MathF.Sin(tilt) * MathF.Sin(b), MathF.Cos(tilt));
        }

        var velocity = direction * Range(StartSpeedMin, StartSpeedMax);
        if (WorldSpace && IsActiveAndEnabled)
        {
            origin = Transform.TransformPoint(origin);
            velocity = Transform.TransformDirection(velocity);
        }

        _particles[_count++] = new Particle
        {
            Position = origin,
            Velocity = velocity,
            Age = 0f,
            Lifetime = MathF.Max(0.01f, Range(LifetimeMin, LifetimeMax)),
            StartSize = MathF.Max(0f, Range(StartSizeMin, StartSizeMax)),
            StartColor = StartColor,
            Rotation = Next() * 360f,
            Spin = (Next() - 0.5f) * 2f * SpinSpeed,
        };
    }

    /// <summary>Most particles alive at once that the settings lead to: a cycle's emission (or a
    /// lifetime's, when the cycle is longer), doubled for the step that runs past the cycle's end and
    /// for overlapping cycles, plus the bursts of two cycles.</summary>
    private int ExpectedPeak()
    {
        float span = Looping || !(Duration > 0f) ? LifetimeMax : MathF.Min(Duration, LifetimeMax);
        int bursts = 0;
        foreach (var b in Bursts)
        {
            bursts += Math.Max(0, b.Count);
        }

        float emitted = EmissionRate > 0f && span > 0f ? 2f * EmissionRate * span : 0f;
        return (int)MathF.Min(_maxParticles, MathF.Ceiling(emitted) + (Looping ? 2 * bursts : bursts));
    }

    // PERF: the buffer is sized when the system starts playing, for the particles its settings lead to,
    // so a burst or a wake never grows it mid-flight (each growth was a new array on a gameplay frame);
    // one that still runs out doubles. It never shrinks: a pooled copy keeps it for its next play.
    private void Reserve(int particles)
    {
        int size = Math.Min(_maxParticles, Math.Max(16, (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, particles))));
        if (size > _particles.Length)
        {
            Array.Resize(ref _particles, size);
        }
    }

    private float Range(float min, float max) => min + ((max - min) * Next());

    private Vector3 RandomUnit()
    {
        float z = (Next() * 2f) - 1f;
        float a = Next() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private float Next() => _random.Unit();
}
