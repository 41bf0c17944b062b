using Tidewater.Content.Scenes;
using Tidewater.Desktop.Audio;
using Tidewater.Desktop.Diagnostics;
using Tidewater.Engine;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Storage;

namespace Tidewater.Desktop;

/// <summary>
/// Start-up and shutdown around a run: the data folder, the log file, the progress store, the runtime
/// with the game's scenes, then the window or the headless loop. Whatever happens in between, the
/// runtime is disposed (which flushes the store), the store is closed and the log file is let go.
/// </summary>
public static class GameLauncher
{
    /// <summary>Exit code of a run that failed after the command line was accepted.</summary>
    public const int FailureExitCode = 1;

    /// <summary>Exit code when another instance of the game is running with the same data folder.</summary>
    public const int AlreadyRunningExitCode = 3;

    /// <summary>Exit code when a window was asked for and no display can show it.</summary>
    public const int NoDisplayExitCode = 4;

    /// <summary>The file in DATA_DIR/cache naming the code a windowed start compiled (see Launch).</summary>
    public const string CompiledCodeProfile = "start.jitprofile";

    public static int Run(LaunchOptions options)
    {
        // PERF: the menu's and the levels' generated sprites and sounds are made on worker threads, not on
        // the main thread when those scenes are built; with a window, once the first frame is up (started
        // earlier, the work slows the splash's first frame down), without one at once.
        if (options.Headless)
        {
            _ = ContentWarmUp.Start();
        }

        using var launch = Launch.Prepare(options, Environment.CurrentDirectory);
        if (launch.ExitCode is { } refused)
        {
            return refused;
        }

        // The window comes first so that the log's first line can name what draws it.
        string? graphics = null;
        Action<ILog> writeHeldLines = _ => { };
        if (!options.Headless)
        {
            graphics = WindowHost.Open(out writeHeldLines);
        }

        return launch.Run(graphics, writeHeldLines);
    }

    /// <summary>
    /// <see cref="Run"/> for a command line that <see cref="CommandLine.OpensWindowUnlessRefused"/>: the
    /// window is made (hidden) on this thread while a worker parses the command line and does what
    /// <see cref="Run"/> does before its window. A refused command line closes the hidden window before
    /// its message; for a data folder another game holds the worker says so while the window may still
    /// be being made. Either way the window never shows, and the exit code is the plain path's.
    /// </summary>
    public static int RunWindowFirst(IReadOnlyList<string> args)
    {
        // Taken here: the window is made in a folder of its own (see WindowHost), so the worker must not
        // read relative paths against the current directory while it is.
        string startDir = Environment.CurrentDirectory;
        var starting = Task.Run(() =>
        {
            var parsed = CommandLine.Parse(args);
            return (Parsed: parsed, Launch: parsed.Options is { Headless: false } options ? Launch.Prepare(options, startDir) : null);
        });
        string? graphics = WindowHost.Open(out var writeHeldLines);
        (ParsedCommandLine Parsed, Launch? Launch) started;
        try
        {
            started = starting.GetAwaiter().GetResult();
        }
        catch
        {
            CloseIfOpened(graphics);
            throw;
        }

        using var launch = started.Launch;
        if (launch is null || launch.ExitCode is not null)
        {
            CloseIfOpened(graphics);
            return launch?.ExitCode ?? Program.Refused(started.Parsed) ?? Run(started.Parsed.Options!);
        }

        return launch.Run(graphics, writeHeldLines);
    }

    private static void CloseIfOpened(string? graphics)
    {
        if (graphics is not null)
        {
            WindowHost.Close();
        }
    }

    /// <summary>
    /// One run from its data folder on: the folder's lock, the log, and with a display the session
    /// started on a worker (<see cref="Prepare"/>), then the rest once the window is open or not
    /// (<see cref="Run"/>). Disposing lets go of the log and then the lock.
    /// </summary>
    private sealed class Launch : IDisposable
    {
        private readonly LaunchOptions _options;
        private readonly string _dataDir = "";
        private readonly string _startDir = "";
        private readonly DataFolderLock? _folderLock;
        private readonly DiagnosticLog? _log;
        private readonly DeferredAudio _audio = new();
        private readonly Task<Session>? _early;
        private readonly GatedLog? _earlyLog;
        private readonly bool _display;
        private bool _recording;
        private bool _endedWell;

        private const string RecordingSuffix = ".recording";

        private Launch(LaunchOptions options, int exitCode)
        {
            _options = options;
            ExitCode = exitCode;
        }

        private Launch(LaunchOptions options, string dataDir, string startDir, DataFolderLock folderLock)
        {
            _options = options;
            _dataDir = dataDir;
            _startDir = startDir;
            _folderLock = folderLock;
            _log = new DiagnosticLog();
            _log.AttachFile(dataDir);

            // PERF: with a display, the store, the runtime and the first scene are made on a worker while the
            // window opens (the window must be made on the main thread). What the worker logs is held back
            // until the log's first line, which names the renderer, is out. Without a display nothing is opened.
            _display = !options.Headless && Platform.DisplayProbe.Available();
            if (_display)
            {
                _recording = RecordCompiledCode();
                var earlyLog = _earlyLog = new GatedLog();
                var audio = _audio;
                _early = Task.Run(() => Session.Start(options, dataDir, startDir, earlyLog, audio));
            }
        }

        /// <summary>
        /// PERF: the runtime notes which of the game's code it had to compile during this start (what
        /// the ahead-of-time build can't hold: mostly generic collections of the game's own structs),
        /// in DATA_DIR/cache/start.jitprofile, and the next start compiles that on a spare core ahead
        /// of need instead of on the threads making the window, the store and the first scene. Nothing
        /// but timing changes; a folder that can't be written leaves it off.
        /// The runtime reads and writes the same file, so it works on a copy: only a run that ended
        /// well puts its profile in place (<see cref="FinishCompiledCode"/>), and a refused or failed
        /// one leaves the last good profile as it was.
        /// </summary>
        private bool RecordCompiledCode()
        {
            try
            {
                string cache = Path.Combine(_dataDir, "cache");
                Directory.CreateDirectory(cache);
                string profile = Path.Combine(cache, CompiledCodeProfile);
                if (File.Exists(profile))
                {
                    File.Copy(profile, profile + RecordingSuffix, overwrite: true);
                }

                System.Runtime.ProfileOptimization.SetProfileRoot(cache);
                System.Runtime.ProfileOptimization.StartProfile(CompiledCodeProfile + RecordingSuffix);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The start is as fast as it was without it.
                return false;
            }
        }

        /// <summary>Ends the recording while the data folder is still locked, so no other start reads a
        /// half-written profile, and keeps it only when the run ended well.</summary>
        private void FinishCompiledCode()
        {
            if (!_recording)
            {
                return;
            }

            _recording = false;
            string profile = Path.Combine(_dataDir, "cache", CompiledCodeProfile);
            try
            {
                System.Runtime.ProfileOptimization.StartProfile(null);
                if (_endedWell)
                {
                    File.Move(profile + RecordingSuffix, profile, overwrite: true);
                }
                else
                {
                    File.Delete(profile + RecordingSuffix);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log?.Warning($"The start's compile profile could not be kept: {e.Message}");
            }
        }

        /// <summary>The exit code when the run ends before its log is opened (another game has the folder).</summary>
        public int? ExitCode { get; }

        /// <param name="startDir">The current directory at launch, which relative paths are read against.</param>
        public static Launch Prepare(LaunchOptions options, string startDir)
        {
            // Before anything is opened or written: a second instance leaves the data folder as it found it.
            // Made whole at once: the worker that opens the store may run while the window is made in a
            // folder of its own (see WindowHost), and a relative folder would be read against that one.
            string dataDir = Path.GetFullPath(DataFolder.Resolve(options.DataDir), startDir);
            var folderLock = DataFolderLock.Acquire(dataDir);
            if (folderLock.State == DataFolderLockState.HeldByAnother)
            {
                folderLock.Dispose();
                Console.Error.WriteLine($"Tidewater is already running with the data folder {Path.GetFullPath(dataDir)}.");
                Console.Error.WriteLine("Only one game at a time can use a data folder: close the other one first, " +
                                        "or give this one its own folder with --data-dir.");
                return new Launch(options, AlreadyRunningExitCode);
            }

            return new Launch(options, dataDir, startDir, folderLock);
        }

        /// <param name="graphics">What draws the window <see cref="WindowHost.Open"/> opened; null: no
        /// window (asked for and not had, or headless).</param>
        /// <param name="writeHeldLines">Writes the lines raylib logged while the window opened.</param>
        public int Run(string? graphics, Action<ILog> writeHeldLines)
        {
            var options = _options;
            var log = _log!;
            var audio = _audio;
            if (!options.Headless && graphics is null)
            {
                log.Info(FirstLogLine("no window"));
                writeHeldLines(log);
                // The worker's lines first: if its start failed, they say why.
                _earlyLog?.Open(log);
                _early?.GetAwaiter().GetResult().Dispose();
                if (!_display)
                {
                    log.Error($"Can't open the game window: {NoDisplayReason()}. Run it on a desktop session, " +
                              "under a virtual display (xvfb-run dotnet Tidewater.dll), or without a window with --headless.");
                    return NoDisplayExitCode;
                }

                log.Error("The game window could not be opened. Try --headless to run without one.");
                return FailureExitCode;
            }

            log.Info(FirstLogLine(graphics ?? "none (headless)"));
            writeHeldLines(log);
            if (_folderLock!.State == DataFolderLockState.Unavailable)
            {
                log.Warning($"The data folder can't be locked ({_folderLock.Problem}); another instance could use it at the same time.");
            }

            try
            {
                _earlyLog?.Open(log);
                if (!options.Headless)
                {
                    audio.OpenDevice(log);
                    // While the worker may still be making the first scene: the splash title's fonts.
                    Widgets.TextPainter.Preload();
                }

                using var session = _early?.GetAwaiter().GetResult() ?? Session.Start(options, _dataDir, _startDir, log, audio);
                int exitCode = session.Run(options, _dataDir, log, audio);
                _endedWell = exitCode == 0;
                return exitCode;
            }
            finally
            {
                audio.Dispose();
                if (!options.Headless)
                {
                    WindowHost.Close();
                }
            }
        }

        public void Dispose()
        {
            FinishCompiledCode();
            _log?.Dispose();
            _folderLock?.Dispose();
        }
    }

    private static string NoDisplayReason()
    {
        string? display = System.Environment.GetEnvironmentVariable("DISPLAY");
        return string.IsNullOrEmpty(display)
            ? "no display was found (DISPLAY is not set)"
            : $"the display '{display}' does not answer";
    }

    /// <summary>The line that starts each run's log: the version, the runtime and the renderer, which a
    /// bug report needs first.</summary>
    public static string FirstLogLine(string graphics) => $"{BuildInfo.NameAndVersion} ({BuildInfo.Runtime}; graphics: {graphics})";

    /// <summary>
    /// One run's store, analytics and runtime with its first scene built, made by <see cref="Start"/>
    /// (on a worker while the window opens, or at once without one) and run on the main thread by
    /// <see cref="Run"/>. Disposing closes them in order: the runtime (which flushes the store), the
    /// store, then analytics, so the events of the last moments are written.
    /// </summary>
    private sealed class Session : IDisposable
    {
        private StoreOpenResult? _opened;
        private AnalyticsSetup? _analytics;
        private GameRuntime? _runtime;
        private Game.Guidance.LevelResultWatch? _result;
        private Game.Replays.InputRecorder? _recorder;
        private int? _exitCode;
        private bool _firstFrameAdvanced;

        public static Session Start(LaunchOptions options, string dataDir, string startDir, ILog log, IAudioBackend audio)
        {
            var session = new Session();
            // A recording that does not fit is refused before the save is opened.
            Game.Replays.InputRecording? replay = null;
            if (options.ReplayPath is { } replayPath)
            {
                try
                {
                    replay = Game.Replays.InputRecording.Parse(File.ReadAllText(Path.GetFullPath(replayPath, startDir)));
                }
                catch (Exception e) when (e is Game.Replays.ReplayFormatException or IOException or UnauthorizedAccessException)
                {
                    string why = $"The recording {replayPath} can't be played: {e.Message}";
                    log.Error(why);
                    Console.Error.WriteLine($"Tidewater: {why}");
                    session._exitCode = CommandLine.ErrorExitCode;
                    return session;
                }
            }

            // PERF: analytics (their settings file, their writer) are made beside the store instead of after
            // it; their lines are held until the store's are out, so the log reads as before.
            var analyticsLog = new GatedLog();
            var analytics = Task.Run(() => AnalyticsSetup.Create(options.NoAnalytics, dataDir, analyticsLog));
            StoreOpenResult opened;
            AnalyticsSetup made;
            try
            {
                opened = session._opened = StoreOpener.Open(dataDir, log);
                if (opened.Notice is { } notice)
                {
                    log.Warning(notice);
                }

                Game.Menu.StoredNumbers.Repair(opened.Store, log);
            }
            catch
            {
                // The store's fault is the one to report: analytics made meanwhile are closed, and a fault
                // of theirs must not take its place.
                analyticsLog.Open(log);
                _ = analytics.ContinueWith(static t => t.Result.Dispose(), CancellationToken.None,
                    TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                throw;
            }

            analyticsLog.Open(log);
            made = session._analytics = analytics.GetAwaiter().GetResult();

            try
            {
                var runtime = session._runtime = new GameRuntime(new RuntimeOptions
                {
                    Store = opened.Store,
                    Log = log,
                    Audio = options.Headless ? NullAudioBackend.Instance : audio,
                    Urls = options.Headless ? null : new Platform.DesktopUrlLauncher(),
                    Analytics = made.Services,
                    Headless = options.Headless,
                });
                if (opened.Notice is { } playerNotice)
                {
                    runtime.PlayerNotices.Add(playerNotice);
                }

                int startScene = RegisterScenes(runtime, options);
                session._result = AttachPlayHelpers(runtime, options);
                session._recorder = new Game.Replays.InputRecorder(runtime, options.Headless ? null : Path.Combine(dataDir, "replays"), options.RecordPath);
                runtime.AddLateInputSource(session._recorder);
                if (replay is not null)
                {
                    runtime.AddInputSource(new Game.Replays.ReplayPlayer(runtime, replay));
                    PersistentObjects.StartGameplay(runtime, replay.Passenger, replay.Level, replay.Ship);
                }
                else if (options.StartGameplay)
                {
                    PersistentObjects.StartGameplay(runtime, options.PassengerMode, options.Level, options.Ship);
                }
                else
                {
                    runtime.Scenes.LoadNow(startScene);
                }

                if (!options.Headless)
                {
                    // PERF: the first frame's step (its starts and first-use costs) is taken here, while the
                    // window opens: the first frame has no input yet and a fixed length, so it is the
                    // same step either way, and the window's first frame only draws.
                    runtime.Advance(HeadlessHost.FrameSeconds);
                    session._firstFrameAdvanced = true;
                }
            }
            catch (Exception e)
            {
                log.Error($"The game stopped on an unexpected error: {e}");
                session._exitCode = FailureExitCode;
            }


            return session;
        }

        public int Run(LaunchOptions options, string dataDir, ILog log, DeferredAudio audio)
        {
            if (_exitCode is { } refused || _runtime is not { } runtime)
            {
                return _exitCode ?? FailureExitCode;
            }

            using var stop = new StopSignal();
            int exitCode;
            try
            {
                if (options.Headless)
                {
                    long started = System.Diagnostics.Stopwatch.GetTimestamp();
                    long frames = HeadlessHost.Run(runtime, options.Frames, () => stop.Requested);
                    double seconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
                    log.Info($"Ran {frames} headless frames.");
                    // On a line of its own: the line above is compared between a recording and its replay.
                    log.Info(FormattableString.Invariant(
                        $"Headless frames took {seconds * 1000:F0} ms, {frames * HeadlessHost.FrameSeconds / Math.Max(seconds, 1e-9):F0}x real time."));
                    exitCode = _result?.ExitCode ?? 0;
                }
                else
                {
                    exitCode = WindowHost.Run(runtime, options, dataDir, log, audio, () => stop.Requested, _firstFrameAdvanced);
                    if (exitCode == 0 && _result is not null)
                    {
                        exitCode = _result.ExitCode;
                    }
                }

                _recorder?.Finish();
                if (_result is not null)
                {
                    Console.Out.WriteLine(_result.Summary);
                }
            }
            catch (Exception e)
            {
                log.Error($"The game stopped on an unexpected error: {e}");
                exitCode = FailureExitCode;
            }

            return exitCode;
        }

        public void Dispose()
        {
            _runtime?.Dispose();
            _runtime = null;
            (_opened?.Store as IDisposable)?.Dispose();
            _opened = null;
            _analytics?.Dispose();
            _analytics = null;
        }
    }

    /// <summary>The autopilot and the watch for the level's result, as the options ask. Returns the
    /// watch when the run ends on the result.</summary>
    private static Game.Guidance.LevelResultWatch? AttachPlayHelpers(GameRuntime runtime, LaunchOptions options)
    {
        if (options.Autopilot)
        {
            runtime.AddInputSource(new Game.Guidance.Autopilot(runtime));
        }

        if (!options.UntilResult)
        {
            return null;
        }

        var watch = new Game.Guidance.LevelResultWatch(runtime, quitOnResult: true);
        runtime.AddInputSource(watch);
        return watch;
    }

    /// <summary>Registers the game's scenes (and a diagnostic one when asked) and returns the scene to start in.</summary>
    private static int RegisterScenes(GameRuntime runtime, LaunchOptions options)
    {
        ContentCatalog.RegisterScenes(runtime);
        if (options.TestScene is "settings" or "settings-keys")
        {
            int page = options.TestScene == "settings" ? 0 : 3;
            runtime.Scenes.Register(DiagnosticScenes.SettingsIndex, "Settings", rt => DiagnosticScenes.BuildSettings(rt, page));
            return DiagnosticScenes.SettingsIndex;
        }

        if (options.TestScene is not null)
        {
            runtime.Scenes.Register(DiagnosticScenes.RenderCheckIndex, "RenderCheck", DiagnosticScenes.BuildRenderCheck);
            return DiagnosticScenes.RenderCheckIndex;
        }

        if (options.PerfScene)
        {
            runtime.Scenes.Register(DiagnosticScenes.LoadTestIndex, "LoadTest", DiagnosticScenes.BuildLoadTest);
            return DiagnosticScenes.LoadTestIndex;
        }

        return ContentCatalog.FirstScene;
    }

    /// <summary>Ctrl+C (and a terminal hang-up) ask for a clean stop instead of killing the process, so
    /// the store is flushed on the way out.</summary>
    private sealed class StopSignal : IDisposable
    {
        private readonly System.Runtime.InteropServices.PosixSignalRegistration? _hangUp;
        private volatile bool _requested;

        public StopSignal()
        {
            Console.CancelKeyPress += OnCancel;
            try
            {
                _hangUp = System.Runtime.InteropServices.PosixSignalRegistration.Create(
                    System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
                    {
                        c.Cancel = true;
                        _requested = true;
                    });
            }
            catch (PlatformNotSupportedException)
            {
                _hangUp = null;
            }
        }

        public bool Requested => _requested;

        public void Dispose()
        {
            Console.CancelKeyPress -= OnCancel;
            _hangUp?.Dispose();
        }

        private void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            _requested = true;
        }
    }
}
