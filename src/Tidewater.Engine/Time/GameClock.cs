namespace Tidewater.Engine.Time;

/// <summary>
/// Game time. A frame lasts its real duration times <see cref="TimeScale"/>; physics advances in fixed
/// 0.02 s steps of that scaled time. Inside a physics step <see cref="DeltaTime"/> is the step length and
/// <see cref="Time"/> the step's time; inside a frame step they are the frame's.
/// </summary>
public sealed class GameClock
{
    public const float PhysicsStep = 0.02f;

    private float _timeScale = 1f;
    private double _frameTime;
    private double _physicsTime;
    private float _frameDelta;

    /// <summary>0 freezes physics, frame time and every timed routine; 1 is normal.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public bool InPhysicsStep { get; private set; }

    /// <summary>Seconds of game time of the current step.</summary>
    public float DeltaTime => InPhysicsStep ? PhysicsStep : _frameDelta;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Read beside DeltaTime from the same clock, as behaviours do.")]
    public float FixedDeltaTime => PhysicsStep;

    /// <summary>Game time in seconds as seen by the current step.</summary>
    public float Time => (float)(InPhysicsStep ? _physicsTime : _frameTime);

    /// <summary>Game time of the frame, in double precision for the routine scheduler.</summary>
    public double FrameTime => _frameTime;

    public double PhysicsTime => _physicsTime;

    /// <summary>The frame's real duration in seconds (after the hitch clamp).</summary>
    public float UnscaledDeltaTime { get; private set; }

    public double RealTimeSinceStart { get; private set; }

    /// <summary>The number of the frame being run (the first is 1), or of the last one between frames.</summary>
    public long FrameCount { get; private set; }

    /// <summary>How far the frame has got into the next physics step, in [0, 1): renderers blend
    /// rigid-body poses by it.</summary>
    public float PhysicsBlend { get; internal set; }

    internal void BeginFrame(float realSeconds)
    {
        FrameCount++;
        UnscaledDeltaTime = realSeconds;
        RealTimeSinceStart += realSeconds;
        _frameDelta = realSeconds * _timeScale;
        _frameTime += _frameDelta;
    }

    internal void EnterPhysicsStep() => InPhysicsStep = true;

    internal void ExitPhysicsStep()
    {
        _physicsTime += PhysicsStep;
        InPhysicsStep = false;
    }
}
