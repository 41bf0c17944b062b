using Tidewater.Engine.Analytics;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Input;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Settings;
using Tidewater.Engine.Storage;
using Tidewater.Engine.Time;
using Tidewater.Engine.Widgets;

namespace Tidewater.Engine;

/// <summary>What a runtime is made with. Everything has a harmless default, so a test needs none.</summary>
public sealed class RuntimeOptions
{
    public IKeyValueStore? Store { get; init; }

    public ILog? Log { get; init; }

    public IDeviceClock? DeviceClock { get; init; }

    /// <summary>What plays sound; silent by default.</summary>
    public IAudioBackend? Audio { get; init; }

    /// <summary>What opens web addresses; by default nothing is opened and the log says so.</summary>
    public IUrlLauncher? Urls { get; init; }

    /// <summary>The two analytics services; by default analytics are off.</summary>
    public AnalyticsServices? Analytics { get; init; }

    /// <summary>Rethrow exceptions from behaviours instead of logging them (tests).</summary>
    public bool RethrowExceptions { get; init; }

    /// <summary>Nothing draws this runtime's scene (the headless host): see <see cref="GameRuntime.Headless"/>.</summary>
    public bool Headless { get; init; }
}

/// <summary>
/// Owns the scene, the clock, the routines, the store and the other services, and advances them all
/// with <see cref="Advance"/>, one call per rendered frame:
/// <list type="number">
/// <item>read input;</item>
/// <item>physics steps of a fixed 0.02 s, by an accumulator of scaled time (at most
/// <see cref="MaxPhysicsStepsPerFrame"/>: a long hitch slows the game down instead of spiralling),
/// each: pending starts, the behaviours' physics step, then the world step and its callbacks;</item>
/// <item>pending starts;</item>
/// <item>the frame step, the timed routines due, the late step;</item>
/// <item>delayed destructions due, then a pending scene load.</item>
/// </list>
/// </summary>
public sealed class GameRuntime : IDisposable
{
    /// <summary>Longest real frame the clock accepts, in seconds; longer hitches slow the game down.</summary>
    public const float MaxFrameSeconds = 0.1f;

    public const int MaxPhysicsStepsPerFrame = 8;

    private const int PhysicsKind = 0;
    private const int FrameKind = 1;
    private const int LateKind = 2;

    private readonly DispatchList _physicsList = new(PhysicsKind);
    private readonly DispatchList _frameList = new(FrameKind);
    private readonly DispatchList _lateList = new(LateKind);
    private readonly List<IInputSource> _inputSources = new();
    private readonly List<IInputSource> _lateInputSources = new();
    private readonly bool _rethrow;
    private double _accumulator;
    private string? _saveProblem;
    private bool _disposed;

    public GameRuntime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        RuntimeStatics.ResetAll();
        Store = options.Store ?? new MemoryStore();
        Log = options.Log ?? new MemoryLog();
        DeviceClock = options.DeviceClock ?? new SystemDeviceClock();
        _rethrow = options.RethrowExceptions;
        Headless = options.Headless;
        Clock = new GameClock();
        Scene = new SceneGraph(this);
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Input = new InputState();
        Audio = options.Audio ?? NullAudioBackend.Instance;
        Widgets = new WidgetSystem(this);
        Urls = new UrlOpener(options.Urls ?? new LogOnlyUrlLauncher(Log), Log);
        Settings = PlayerSettings.Load(Store, Log);
        Analytics = options.Analytics ?? AnalyticsServices.None;
    }

    public GameClock Clock { get; }

    /// <summary>Nothing draws this runtime's scene. Effects whose only output is a picture (particle
    /// systems, trails) then skip their work: no game code reads them, so the simulation is the same.</summary>
    public bool Headless { get; }

    public SceneGraph Scene { get; }

    public SceneManager Scenes { get; }

    public IKeyValueStore Store { get; }

    /// <summary>The player's display, sound, control and camera settings, read from the store at start.</summary>
    public PlayerSettings Settings { get; }

    public ILog Log { get; }

    public IDeviceClock DeviceClock { get; }

    public InputState Input { get; }

    /// <summary>Plays the audio sources' sound (the null backend when there is no device).</summary>
    public IAudioBackend Audio { get; }

    /// <summary>The interface: canvases, layout, pointer routing.</summary>
    public WidgetSystem Widgets { get; }

    /// <summary>Opens web addresses in the device's browser (http and https only).</summary>
    public UrlOpener Urls { get; }

    /// <summary>The progression and event analytics services, behind the player's consent.</summary>
    public AnalyticsServices Analytics { get; }

    /// <summary>The physics world, once something physical exists; stepped inside each physics step.</summary>
    public IPhysicsSimulation? Physics { get; set; }

    /// <summary>Messages for the player from the platform (a damaged save moved aside, progress that
    /// can't be saved); the game shows them and takes them off the list.</summary>
    public List<string> PlayerNotices { get; } = new();

    /// <summary>Set by game code to ask the host to end the application.</summary>
    public bool QuitRequested { get; private set; }

    internal RoutineScheduler Routines { get; }

    /// <summary>Contacts and trigger overlaps begun or ended so far, each object of a pair counted, and
    /// timed routines started so far: the harnesses name a frame with such a game event among those that
    /// may allocate.</summary>
    public long ContactChanges { get; internal set; }

    /// <inheritdoc cref="ContactChanges"/>
    public long RoutinesStarted { get; internal set; }

    /// <summary>Behaviours listed for the frame step (for diagnostics and benchmarks).</summary>
    public int FrameBehaviourCount => _frameList.Count;

    public void Quit() => QuitRequested = true;

    public void AddInputSource(IInputSource source) => _inputSources.Add(source);

    /// <summary>Adds a source polled after every other, whenever those were added: one that reads
    /// what the frame's input came to (a recorder).</summary>
    public void AddLateInputSource(IInputSource source) => _lateInputSources.Add(source);

    /// <summary>Advances the game by one rendered frame that took <paramref name="realSeconds"/>.</summary>
    public void Advance(float realSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        float real = float.IsFinite(realSeconds) ? Math.Clamp(realSeconds, 0f, MaxFrameSeconds) : 0f;
        Clock.BeginFrame(real);

        Input.BeginFrame();
        foreach (var source in _inputSources)
        {
            source.Poll(Input);
        }

        foreach (var source in _lateInputSources)
        {
            source.Poll(Input);
        }

        _accumulator += Clock.DeltaTime;
        int steps = 0;

        // A step is due when the accumulator reaches 0.02 s give or take float noise from frame lengths.
        while (_accumulator >= GameClock.PhysicsStep - 1e-7 && steps < MaxPhysicsStepsPerFrame)
        {
            _accumulator -= GameClock.PhysicsStep;
            steps++;
            RunPhysicsStep();
        }

        if (steps == MaxPhysicsStepsPerFrame && _accumulator > GameClock.PhysicsStep)
        {
            _accumulator = GameClock.PhysicsStep;
        }

        Clock.PhysicsBlend = (float)Math.Clamp(_accumulator / GameClock.PhysicsStep, 0, 1);

        Scene.RunPendingStarts();
        _frameList.Run(this, FrameKind);
        if (Clock.DeltaTime > 0f)
        {
            Routines.RunDue(Clock.FrameTime, Clock.FrameCount);
        }

        _lateList.Run(this, LateKind);
        Scene.RunDelayedDestroys(Clock.FrameTime);
        Scenes.ProcessPending();
        WatchSaving();
    }

    /// <summary>Keeps retrying values the store could not save, and tells the player when saving
    /// starts to fail and when it works again.</summary>
    private void WatchSaving()
    {
        Store.RetrySaving();
        string? problem = Store.SaveProblem;
        if (problem == _saveProblem)
        {
            return;
        }

        if (problem is not null && _saveProblem is null)
        {
            PlayerNotices.Add($"Progress can't be saved right now: {problem}. The game keeps it and saves it " +
                              "as soon as it can; closing the game before then loses it.");
        }
        else if (problem is null)
        {
            PlayerNotices.Add("Progress is being saved again.");
        }

        _saveProblem = problem;
    }

    private void RunPhysicsStep()
    {
        Scene.RunPendingStarts();
        Clock.EnterPhysicsStep();
        try
        {
            _physicsList.RunPhysicsSteps(this);
            if (Physics is { } world)
            {
                try
                {
                    world.Step(GameClock.PhysicsStep);
                }
                catch (Exception e) when (!_rethrow)
                {
                    Log.Error($"Physics step failed: {e}");
                }
            }
        }
        finally
        {
            Clock.ExitPhysicsStep();
        }
    }

    internal void Register(Behaviour b)
    {
        var hooks = b.Hooks;
        if (Headless && (hooks & BehaviourHooks.PresentationOnly) != 0)
        {
            hooks &= ~(BehaviourHooks.Frame | BehaviourHooks.LateFrame); // nobody sees or hears them
        }

        if ((hooks & BehaviourHooks.PhysicsStep) != 0)
        {
            _physicsList.Add(b);
        }

        if ((hooks & BehaviourHooks.Frame) != 0)
        {
            _frameList.Add(b);
        }

        if ((hooks & BehaviourHooks.LateFrame) != 0)
        {
            _lateList.Add(b);
        }
    }

    internal void Unregister(Behaviour b)
    {
        _physicsList.Remove(b);
        _frameList.Remove(b);
        _lateList.Remove(b);
    }

    internal void EnableComponent(Component c) => Scene.EnableLive(c);

    internal void DisableComponent(Component c) => Scene.BringDown(c);

    /// <summary>Exceptions from behaviours are rethrown instead of logged (tests).</summary>
    internal bool RethrowsExceptions => _rethrow;

    internal void InvokeStep(Behaviour b, int kind)
    {
        try
        {
            switch (kind)
            {
                case PhysicsKind:
                    b.CallPhysicsStep();
                    break;
                case FrameKind:
                    b.CallFrame();
                    break;
                default:
                    b.CallLateFrame();
                    break;
            }
        }
        catch (Exception e) when (!_rethrow)
        {
            ReportException(e, b);
        }
    }

    internal void Invoke(Action<Component> call, Component c)
    {
        try
        {
            call(c);
        }
        catch (Exception e) when (!_rethrow)
        {
            ReportException(e, c);
        }
    }

    internal void InvokeTrigger(Behaviour b, TriggerPhase phase, Collider other)
    {
        try
        {
            b.CallTrigger(phase, other);
        }
        catch (Exception e) when (!_rethrow)
        {
            ReportException(e, b);
        }
    }

    internal void InvokeCollision(Behaviour b, CollisionPhase phase, Collision collision)
    {
        try
        {
            b.CallCollision(phase, collision);
        }
        catch (Exception e) when (!_rethrow)
        {
            ReportException(e, b);
        }
    }

    /// <summary>A behaviour's fault is logged and the game goes on; tests can ask for it to be rethrown.</summary>
    internal void ReportException(Exception e, Component source)
    {
        if (_rethrow)
        {
            throw new InvalidOperationException($"{source} failed: {e.Message}", e);
        }

        Log.Error($"{source} failed: {e}");
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Scene.Clear();
        Store.Flush();
        (Physics as IDisposable)?.Dispose();
        _disposed = true;
    }
}
