using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tidewater.Content.Scenes;
using Tidewater.Desktop.Audio;
using Tidewater.Desktop.Diagnostics;
using Tidewater.Desktop.Input;
using Tidewater.Desktop.Rendering;
using Tidewater.Desktop.Widgets;
using Tidewater.Engine;
using Tidewater.Engine.Input;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Settings;

namespace Tidewater.Desktop;

/// <summary>
/// The game window, titled "Tidewater" and resizable. It opens at the remembered size and place, or at
/// the largest 16:9 size that fits the monitor (<see cref="WindowFit"/>), and applies the player's
/// display settings (mode, size, vsync, frame cap) whenever they change. Each frame it advances the
/// runtime once by the real frame time, feeds the audio device, draws the scene and the interface.
/// F11 and Alt+Enter toggle borderless fullscreen; the screenshot key (F12) saves a screenshot to
/// DATA_DIR/screenshots/. Closing the window (or the game quitting) ends the loop, remembering the
/// window's size, place and mode; the launcher then shuts everything down in order.
/// </summary>
internal static unsafe class WindowHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string Title = "Tidewater";

    private const string NoCaptureFolderPrefix = "tidewater-window-start-";

    /// <summary>Milliseconds of each splash frame given to preparing the menu's GPU resources.</summary>
    private const double WarmBudgetMs = 3;

    /// <summary>Game seconds into the splash's wait at which the menu is built (halfway: the splash's own
    /// GPU work and the generated sprites are done by then).</summary>
    private const float PrepareMenuAfterSeconds = Game.Scenes.SceneLoader.WaitSeconds / 2f;

    private static ILog? _traceLog;

    /// <summary>
    /// Opens the window, still hidden, and returns what draws it (the GL renderer and the
    /// multisampling), or null when no window could be had (the caller says so). Lines raylib logs
    /// meanwhile are held back until <paramref name="writeHeldLines"/> writes them to the log, after the
    /// launcher's first line, which names the renderer; later ones go straight to that log.
    /// Every successful call pairs with <see cref="Close"/>.
    /// </summary>
    public static string? Open(out Action<ILog> writeHeldLines)
    {
        var held = new GatedLog();
        _traceLog = held;
        Raylib.SetTraceLogCallback(&OnRaylibLog);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        WindowIcon.Start();
        TextPainter.StartRasterising();
        string? graphics = OpenWindow();
        if (graphics is null)
        {
            _traceLog = null;
            writeHeldLines = held.Open;
            return null;
        }

        Raylib.SetWindowMinSize(PlayerSettings.MinWindowWidth, PlayerSettings.MinWindowHeight);
        // Escape belongs to the game (pause, back); closing is the window's close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        WindowIcon.Apply();
        // A line raylib logs from another thread (the title's fonts, the icon) while the held ones go out
        // is passed on by the gate, not dropped.
        writeHeldLines = log =>
        {
            held.Open(log);
            _traceLog = log;
        };
        return graphics;
    }

    public static void Close()
    {
        Raylib.CloseWindow();
        _traceLog = null;
    }

    /// <summary>Shows the window that <see cref="Open"/> opened at its size and place, and runs the game
    /// in it until it closes or the game quits.</summary>
    /// <param name="firstFrameAdvanced">The runtime has taken its first frame's step already (while the
    /// window opened); the first frame then only draws.</param>
    public static int Run(GameRuntime runtime, LaunchOptions options, string dataDir, ILog log,
        DeferredAudio? audio, Func<bool> stopRequested, bool firstFrameAdvanced = false)
    {
        var display = new DisplayApplier(runtime.Settings, log);
        try
        {
            display.Open(forceFullscreen: options.Fullscreen, options.WindowSize);
            return Loop(runtime, options, dataDir, log, audio, stopRequested, display, firstFrameAdvanced);
        }
        finally
        {
            display.Remember();
        }
    }

    private static int Loop(GameRuntime runtime, LaunchOptions options, string dataDir, ILog log,
        DeferredAudio? audio, Func<bool> stopRequested, DisplayApplier display, bool firstFrameAdvanced)
    {
        // The game's own start (the splash) shows its first frame before the 3D scene is on the GPU; a
        // diagnostic scene, a level started directly or a replay draws its scene whole from the first frame.
        bool splashStart = runtime.Scenes.ActiveIndex == ContentCatalog.Splash;
        using var scene = new SceneRenderer(log, stagedStart: splashStart);
        string renderer = GraphicsDriver.Renderer();
        var (quality, reason) = QualityChoice.Resolve(options.Quality, runtime.Store, renderer);
        scene.Quality = quality;
        runtime.Settings.GraphicsQualityInUse = quality;
        log.Info($"Graphics quality: {quality} ({reason}).");
        using var widgets = new WidgetRenderer(log);
        DesktopInput.Attach(runtime);
        var timer = new FrameTimer();
        var phases = new PhaseTimes();
        var clock = Stopwatch.StartNew();
        double previous = clock.Elapsed.TotalSeconds;
        long frame = 0;
        bool screenshotTaken = false;
        // The start-up harness reads these lines: the first presented frame, and how long the first
        // frame of the menu took after the splash's wait ended.
        bool markFrames = System.Environment.GetEnvironmentVariable("TIDEWATER_MARK_FRAMES") == "1";
        long sceneChangedAt = 0;
        int exitCode = 0;
        bool shotKeyWasDown = true;
        bool warming = true;

        while (true)
        {
            bool closing = Raylib.WindowShouldClose() || runtime.QuitRequested || stopRequested();
            if (closing && (options.ScreenshotPath is null || screenshotTaken))
            {
                break;
            }

            if (HandleShortcuts())
            {
                display.ToggleFullscreen();
            }

            display.Apply();
            double now = clock.Elapsed.TotalSeconds;
            float dt = frame == 0 ? HeadlessHost.FrameSeconds : (float)(now - previous);
            previous = now;

            long workStart = Stopwatch.GetTimestamp();
            int sceneBefore = runtime.Scenes.ActiveIndex;
            if (!closing)
            {
                if (frame > 0 || !firstFrameAdvanced)
                {
                    runtime.Advance(dt);
                }

                if (audio?.FinishOpening() is { } device)
                {
                    device.MasterVolume = runtime.Settings.Mute ? 0f : 1f;
                    device.Update();
                }
            }

            if (markFrames && sceneChangedAt == 0 && sceneBefore == ContentCatalog.FirstScene && runtime.Scenes.ActiveIndex != sceneBefore)
            {
                sceneChangedAt = workStart;
            }

            long advanced = Stopwatch.GetTimestamp();
            bool shotKeyDown = runtime.Input.GetButton(InputNames.Screenshot);
            bool wantShot = shotKeyDown && !shotKeyWasDown;
            shotKeyWasDown = shotKeyDown;

            if (options.Quality is null && frame % 30 == 0)
            {
                FollowStoredQuality(scene, runtime, log);
            }

            int width = Raylib.GetScreenWidth();
            int height = Raylib.GetScreenHeight();
            Raylib.BeginDrawing();
            scene.Draw(runtime, width, height);
            long sceneDrawn = Stopwatch.GetTimestamp();
            widgets.Draw(runtime, width, height);
            if (warming)
            {
                warming = WarmNextScene(runtime, widgets);
                if (warming && runtime.Clock.Time >= PrepareMenuAfterSeconds)
                {
                    // Built while the splash waits, the menu only comes alive when the wait ends.
                    _ = runtime.Scenes.PrepareExpected();
                }
            }

            long widgetsDrawn = Stopwatch.GetTimestamp();
            frame++;
            bool last = closing || (options.Frames is { } n && frame >= n);

            if (wantShot)
            {
                string name = $"tidewater-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png";
                Screenshot.Save(Path.Combine(dataDir, "screenshots", name), log);
            }

            if (last && options.ScreenshotPath is { } path)
            {
                if (!Screenshot.Save(path, log))
                {
                    exitCode = GameLauncher.FailureExitCode;
                }

                screenshotTaken = true;
            }

            Raylib.EndDrawing();
            if (frame == 1)
            {
                // The splash is up: its wait is the time to make the menu's content (see GameLauncher).
                _ = ContentWarmUp.Start();
            }

            if (markFrames)
            {
                MarkFrame(frame, ref sceneChangedAt);
            }

            timer.Add(Stopwatch.GetElapsedTime(workStart).TotalMilliseconds);
            phases.Add(Ms(workStart, advanced), Ms(advanced, sceneDrawn), Ms(sceneDrawn, widgetsDrawn), Stopwatch.GetElapsedTime(widgetsDrawn).TotalMilliseconds);
            if (last)
            {
                break;
            }
        }

        if (options.PerfScene)
        {
            var s = scene.Stats;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"median frame ms: {timer.Median(skip: 30):F2} (p90 {timer.Percentile(0.9, skip: 30):F2}, {timer.Count - 30} frames at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}; {s.MeshDraws} mesh draws, {s.Culled} culled, {s.Particles} particles)"));
        }

        if (options.PerfScene)
        {
            Console.WriteLine(phases.Summary());
        }

        log.Info($"Window closed after {frame} frames.");
        return exitCode;
    }

    /// <summary>While the splash waits, puts the menu's sprites on the GPU a little at a time, once the
    /// warm-up has made them. Returns false when the splash is gone and warming is over.</summary>
    private static bool WarmNextScene(GameRuntime runtime, WidgetRenderer widgets)
    {
        if (runtime.Scenes.ActiveIndex != ContentCatalog.Splash)
        {
            widgets.EndWarm();
            return false;
        }

        var sprites = ContentWarmUp.Sprites;
        if (sprites.Count > 0)
        {
            widgets.Warm(sprites, WarmBudgetMs);
        }

        return true;
    }

    /// <summary>A choice stored while the game runs (the settings panel) applies within half a second.</summary>
    private static void FollowStoredQuality(SceneRenderer scene, GameRuntime runtime, ILog log)
    {
        if (QualityChoice.Stored(runtime.Store) is { } stored && stored != scene.Quality)
        {
            scene.Quality = stored;
            log.Info($"Graphics quality: {stored} (the stored setting changed).");
        }
    }

    private static void MarkFrame(long frame, ref long sceneChangedAt)
    {
        if (frame == 1)
        {
            Console.WriteLine("FIRST-FRAME");
        }

        if (sceneChangedAt > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"MENU-AFTER-WAIT {Stopwatch.GetElapsedTime(sceneChangedAt).TotalMilliseconds:F1}"));
            sceneChangedAt = -1;
        }

        Console.Out.Flush();
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Opens the window, then, on a GPU, opens it again with 4× multisampling for smooth edges. A renderer
    /// that runs on the CPU keeps the plain window: there multisampling would cost more than the rest of
    /// the frame. (raylib only adds to its window flags, so the plain window has to come first.)
    /// TIDEWATER_MSAA=0 or 1 settles it either way. Returns the renderer and the multisampling chosen,
    /// or null when there is no window.
    /// </summary>
    private static string? OpenWindow()
    {
        if (!Platform.DisplayProbe.Available())
        {
            return null;
        }

        const ConfigFlags Base = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        string? choice = System.Environment.GetEnvironmentVariable("TIDEWATER_MSAA");
        Raylib.SetConfigFlags(choice == "1" ? Base | ConfigFlags.Msaa4xHint : Base);
        // Hidden until it has its real size and place, so a small screen never flashes a window
        // larger than itself.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        InitWindowWithoutNativeCaptures();
        if (!Raylib.IsWindowReady())
        {
            return null;
        }

        string renderer = GraphicsDriver.Renderer();
        bool msaa = choice == "1";
        if (choice is null && renderer.Length > 0 && !GraphicsDriver.IsSoftware(renderer))
        {
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(Base | ConfigFlags.Msaa4xHint | ConfigFlags.HiddenWindow);
            InitWindowWithoutNativeCaptures();
            msaa = true;
        }

        if (!Raylib.IsWindowReady())
        {
            return null;
        }

        return $"{(renderer.Length > 0 ? renderer : "unknown renderer")}, {(msaa ? "4x multisampling" : "no multisampling")}";
    }

    /// <summary>
    /// raylib captures the screen by itself when F12 is pressed (screenshotNNN.png) and records a GIF on
    /// Ctrl+F12 (screenrecNNN.gif), both into the folder that was the working directory when the window
    /// was made, beside the game's own screenshot; the library has no switch for it. So the window is
    /// made while the working directory is a fresh empty folder, removed right after: raylib's own
    /// captures then have nowhere to be written, and only the game's screenshot reaches the disk.
    /// </summary>
    private static void InitWindowWithoutNativeCaptures()
    {
        string? previous = null;
        string sink = Path.Combine(Path.GetTempPath(), NoCaptureFolderPrefix + Guid.NewGuid().ToString("N"));
        try
        {
            previous = Directory.GetCurrentDirectory();
            Directory.CreateDirectory(sink);
            Directory.SetCurrentDirectory(sink);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            previous = null;
        }

        try
        {
            Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        }
        finally
        {
            try
            {
                if (previous is not null)
                {
                    Directory.SetCurrentDirectory(previous);
                }

                Directory.Delete(sink);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _traceLog?.Warning($"Could not leave the window's start folder {sink}: {e.Message}");
            }
        }
    }

    /// <summary>Window-level keys. Returns true when F11 or Alt+Enter asked to toggle fullscreen.</summary>
    private static bool HandleShortcuts()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        return Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        var log = _traceLog;
        if (log is null)
        {
            return;
        }

        string message = "raylib: " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        if (message.Contains(NoCaptureFolderPrefix, StringComparison.Ordinal))
        {
            return; // raylib's own F12 capture failing, as it should (see InitWindowWithoutNativeCaptures)
        }

        switch ((TraceLogLevel)level)
        {
            case TraceLogLevel.Error:
            case TraceLogLevel.Fatal:
                log.Error(message);
                break;
            case TraceLogLevel.Warning:
                log.Warning(message);
                break;
            default:
                log.Info(message);
                break;
        }
    }
}
