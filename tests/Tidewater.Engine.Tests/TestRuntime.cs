/*
 * Builds a runtime for scene tests, steps it through frames and records lifecycle calls. A test
 * calls Create, puts components into the scene with AddLive and moves time on with Frames.
 * Recorders given the same list interleave their entries in it, so one comparison checks the order
 * across several objects.
 */
using Tidewater.Engine.Platform;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Tests;

/// <summary>Small builders for scene tests.</summary>
internal static class TestRuntime
{
    public const float Frame = 1f / 60f;

    public static GameRuntime Create(MemoryLog? log = null, bool rethrow = true) =>
        new(new RuntimeOptions { Log = log ?? new MemoryLog(), RethrowExceptions = rethrow });

    /// <summary>Adds a live root with one component of type T.</summary>
    public static T AddLive<T>(this GameRuntime runtime, string name, T component) where T : Component
    {
        var go = new GameObject(name);
        // Attached before the object joins the scene, so the component is already there when the
        // object goes live.
        go.AddComponent(component);
        runtime.Scene.Add(go);
        return component;
    }

    public static void Frames(this GameRuntime runtime, int count, float seconds = Frame)
    {
        for (int i = 0; i < count; i++)
        {
            runtime.Advance(seconds);
        }
    }
}

/// <summary>Writes every lifecycle call into a shared log as "name:Call".</summary>
internal sealed class Recorder : Behaviour
{
    private readonly List<string> _log;
    private readonly string _id;

    public Recorder(string id, List<string> log)
    {
        _id = id;
        _log = log;
    }

    public Action<Recorder, string>? OnCall { get; set; }

    protected override void OnCreated() => Note("Created");

    protected override void OnEnabled() => Note("Enabled");

    protected override void OnStarted() => Note("Started");

    protected override void OnPhysicsStep() => Note("Physics");

    protected override void OnFrame() => Note("Frame");

    protected override void OnLateFrame() => Note("Late");

    protected override void OnDisabled() => Note("Disabled");

    protected override void OnDestroyed() => Note("Destroyed");

    private void Note(string call)
    {
        // Logged before OnCall runs, so whatever the callback sets off, such as disabling another
        // recorder, appears after the call that caused it.
        _log.Add($"{_id}:{call}");
        OnCall?.Invoke(this, call);
    }
}
