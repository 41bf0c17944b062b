using Tidewater.Content.Scenes;
using Tidewater.Engine;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Storage;
using Tidewater.Game.Guidance;

namespace Tidewater.Benchmarks.Levels;

/// <summary>How the level benchmarks start an iteration: a fresh runtime on an in-memory save, the
/// level set up with the second ship, and the autopilot at the wheel.</summary>
internal static class AutopilotLevel
{
    public static GameRuntime Start(bool passenger, int level)
    {
        Arrow.target = null;
        var runtime = new GameRuntime(new RuntimeOptions { Store = new MemoryStore(), Log = new MemoryLog() });
        ContentCatalog.RegisterScenes(runtime);
        PersistentObjects.StartGameplay(runtime, passenger, level, ship: 1);
        runtime.AddInputSource(new Autopilot(runtime));
        return runtime;
    }
}
