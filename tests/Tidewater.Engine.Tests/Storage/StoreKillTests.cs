/*
 * Checks what the store's file holds after a writing process dies without any clean-up. Each test
 * starts a Probe on its own temporary folder, passes it a script of writes as arguments, waits for
 * a line on its standard output, and kills it. Only then, except in the test of two processes
 * sharing the store, does it open the store itself. Probe gathers the child's output on background
 * threads, and the waiting test polls it under a lock.
 */
using System.Diagnostics;
using System.Globalization;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Storage;
using static Tidewater.Engine.Tests.Storage.StoreTestSupport;

namespace Tidewater.Engine.Tests.Storage;

/// <summary>
/// Runs tests/Tidewater.StoreKillProbe in a child process, which writes to the store and then waits;
/// the test kills it with SIGKILL (Process.Kill) the moment it reports the writes returned, then checks
/// the values from a fresh open. The probe never flushes or disposes.
/// </summary>
public sealed class StoreKillTests : IDisposable
{
    /// <summary>
    /// The limit for one wait, which includes starting the .NET runtime in the child. WaitFor stops
    /// early if the child exits, so a crash doesn't cost the whole time.
    /// </summary>
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Writes_survive_the_writing_process_being_killed_right_after_they_return()
    {
        // A NaN with extra payload bits. NaN carries many bit patterns, so only comparing the bits
        // shows that this very one was kept.
        int nanBits = 0x7FC1_2345;
        // -0f equals 0f as a float, so a lost sign would also go unnoticed without comparing bits.
        int minusZeroBits = BitConverter.SingleToInt32Bits(-0f);
        // Floats travel as the decimal form of their 32 bits, so no float formatting or parsing
        // can alter them on the way. Coins is written twice, 31000 and then 29000, to show that
        // the later write wins.
        using (var probe = Probe.Start(_folder.Path,
                   "int:Coins=31000",
                   "int:Min=" + int.MinValue.ToString(CultureInfo.InvariantCulture),
                   "float:musicVol=" + BitConverter.SingleToInt32Bits(0.3f).ToString(CultureInfo.InvariantCulture),
                   "float:nan=" + nanBits.ToString(CultureInfo.InvariantCulture),
                   "float:minusZero=" + minusZeroBits.ToString(CultureInfo.InvariantCulture),
                   "text:LastRewarded=638712345678901234",
                   "text:name=Größe 船 🚢",
                   "text:empty=",
                   "int:Coins=29000"))
        {
            probe.WaitForWrittenThenKill();
        }

        var result = StoreOpener.Open(_folder.Path, new MemoryLog());
        using var store = Assert.IsType<SqliteStore>(result.Store);
        Assert.Null(result.Notice);
        Assert.Equal(29000, store.GetInt("Coins"));
        Assert.Equal(int.MinValue, store.GetInt("Min"));
        Assert.Equal(BitConverter.SingleToInt32Bits(0.3f), BitConverter.SingleToInt32Bits(store.GetFloat("musicVol")));
        Assert.Equal(nanBits, BitConverter.SingleToInt32Bits(store.GetFloat("nan")));
        // The fallback of 1 differs from the stored value, so a missing key can't pass for a zero.
        Assert.Equal(minusZeroBits, BitConverter.SingleToInt32Bits(store.GetFloat("minusZero", 1f)));
        Assert.Equal("638712345678901234", store.GetString("LastRewarded"));
        Assert.Equal("Größe 船 🚢", store.GetString("name"));
        Assert.True(store.HasKey("empty"));
        // An empty text must count as a stored value: if it were treated as missing, the fallback
        // would come back.
        Assert.Equal("", store.GetString("empty", "fallback"));
    }

    [Fact]
    public void A_kill_inside_a_write_group_leaves_none_of_its_writes_and_keeps_what_came_before()
    {
        using (var probe = Probe.Start(_folder.Path,
                   "int:Coins=1000", "int:ShipLevels=2",
                   "begin", "int:Coins=6500", "int:ShipLevels=3", "int:CurrentLevel=3", "int:FirstPlay=1", "hold"))
        {
            // The group in this script is begun and not ended, so the kill has to land while it is
            // open. None of the four values after "begin" may be found: Coins stays 1000 and
            // ShipLevels stays 2.
            probe.WaitForThenKill("holding");
        }

        using var store = OpenSqlite(_folder.Path);
        Assert.Equal(1000, store.GetInt("Coins"));
        Assert.Equal(2, store.GetInt("ShipLevels"));
        Assert.False(store.HasKey("CurrentLevel"));
        Assert.False(store.HasKey("FirstPlay"));
    }

    [Fact]
    public void Kills_at_random_moments_of_back_to_back_level_completions_leave_each_one_whole()
    {
        // The fixed seed repeats the same delays on each run, though where the kill lands in the
        // child's work still varies with the machine.
        var random = new Random(1414);
        int completed = 0;
        // The rounds share one folder, so each probe carries on from the state the last kill left,
        // and damage from one round would show in the next.
        for (int round = 0; round < 12; round++)
        {
            using (var probe = Probe.Start(_folder.Path, "completions"))
            {
                probe.WaitForWritten();
                // Waits 0 to 119 ms after the first report, so the kills fall at different points
                // of the stream of completions.
                Thread.Sleep(random.Next(0, 120));
                probe.Kill();
            }

            using var store = OpenSqlite(_folder.Path);
            int levels = store.GetInt("ShipLevels");
            // A completion found on disk in one round must still be there in the next.
            Assert.True(levels >= completed, $"round {round}: completions went back from {completed} to {levels}");
            // The five values have to agree on the same number of completions. With 3 levels Coins
            // must be 1000 + 5500 * 3 = 17500; a completion saved in part would break one of these
            // equalities. The fallback of 1000 covers a kill before any completion was saved.
            Assert.Equal(1000 + (5500 * levels), store.GetInt("Coins", 1000));
            Assert.Equal(levels, store.GetInt("CurrentLevel"));
            Assert.Equal(levels, store.GetInt("shipLevelCompleted"));
            Assert.Equal(levels > 0 ? 1 : 0, store.GetInt("FirstPlay"));
            completed = levels;
        }

        // Without this the test would also pass if each kill came before the first commit, as zero
        // levels satisfy the checks above.
        Assert.True(completed > 0, "no completion reached the disk in any round");
    }

    [Fact]
    public void Another_process_with_the_store_open_does_not_stop_this_one_and_both_writes_are_kept()
    {
        // This probe stays alive, with the store open, until the store below has written and
        // closed.
        using var probe = Probe.Start(_folder.Path, "int:Coins=1000", "int:Ship1=1");
        probe.WaitForWritten();

        var log = new MemoryLog();
        using (var mine = OpenSqlite(_folder.Path, log))
        {
            Assert.Equal(1000, mine.GetInt("Coins")); // loaded from what the probe committed
            mine.SetInt("Ship2", 1);
            mine.SetFloat("soundVol", 0.5f);
            mine.Flush();
            // Nothing may be left pending after Flush, so the other process's open store did not
            // block these commits.
            Assert.Equal(0, mine.PendingWrites);
        }

        probe.Kill();
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);

        var result = StoreOpener.Open(_folder.Path, new MemoryLog());
        using var store = Assert.IsType<SqliteStore>(result.Store);
        Assert.Null(result.Notice);
        Assert.Equal(1000, store.GetInt("Coins"));
        Assert.Equal(1, store.GetInt("Ship1"));
        Assert.Equal(1, store.GetInt("Ship2"));
        Assert.Equal(0.5f, store.GetFloat("soundVol"));
    }

    /// <summary>
    /// Owns one child process and what it has printed. Start launches it, a wait method blocks
    /// until an expected line arrives, Kill ends it and confirms the death, and Dispose cleans up
    /// whichever of these steps were reached.
    /// </summary>
    internal sealed class Probe : IDisposable
    {
        private const string ProjectName = "Tidewater.StoreKillProbe";

        private readonly Process _process;
        /// <summary>
        /// Also the lock for _reported, as both are filled from output callbacks while the test
        /// thread reads them.
        /// </summary>
        private readonly System.Text.StringBuilder _output = new();
        /// <summary>
        /// Whole lines from standard output, matched exactly; "written" is not found inside a
        /// longer line.
        /// </summary>
        private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

        private Probe(Process process)
        {
            _process = process;
        }

        public static Probe Start(string dataDir, params string[] writes)
        {
            var info = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                StandardOutputEncoding = System.Text.Encoding.UTF8,
                StandardErrorEncoding = System.Text.Encoding.UTF8,
            };
            // ArgumentList passes each entry as one argument with any quoting done for us, so
            // texts with spaces or emoji arrive unbroken.
            info.ArgumentList.Add(ProbeDll());
            info.ArgumentList.Add(dataDir);
            foreach (string write in writes)
            {
                info.ArgumentList.Add(write);
            }

            var process = new Process { StartInfo = info };
            var probe = new Probe(process);
            // Both handlers are attached before reading begins, so no early line is missed.
            // Standard error is drained too: a child writing to a full pipe that nobody reads
            // would stall.
            process.OutputDataReceived += (_, e) => probe.OnLine(e.Data, stdout: true);
            process.ErrorDataReceived += (_, e) => probe.OnLine(e.Data, stdout: false);
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return probe;
        }

        public void WaitForWritten() => WaitFor("written");

        public void WaitForThenKill(string line)
        {
            WaitFor(line);
            Kill();
        }

        private void WaitFor(string line)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!Reported(line) && !_process.HasExited && clock.Elapsed < StartTimeout)
            {
                Thread.Sleep(5);
            }

            // Asked again because the line may have arrived after the loop's last look, for
            // instance when the child reported and exited at once. That counts as success.
            if (!Reported(line))
            {
                // Worked out before Kill, since afterwards the process has exited in either case
                // and a timeout would read as an early exit.
                string why = _process.HasExited
                    ? $"exited with code {_process.ExitCode} before writing"
                    : $"did not report \"{line}\" within {StartTimeout.TotalSeconds} s";
                Kill();
                Assert.Fail($"The kill probe {why}. Its output:\n{Output()}");
            }

        }

        private bool Reported(string line)
        {
            lock (_output)
            {
                return _reported.Contains(line);
            }
        }

        public void WaitForWrittenThenKill()
        {
            WaitForWritten();
            Kill();
        }

        public void Kill()
        {
            if (!_process.HasExited)
            {
                _process.Kill(); // SIGKILL on Linux and macOS, TerminateProcess on Windows: no clean-up runs.
            }

            // Kill only requests the end. Waiting for it makes sure the child's file handles and
            // locks are gone before the test opens the store.
            Assert.True(_process.WaitForExit(TimeSpan.FromSeconds(30)), "the kill probe did not die");
        }

        /// <summary>
        /// Asserts nothing, as it also runs while a failed test unwinds and a new failure here
        /// would hide the first. After a successful Kill it only frees the process handle.
        /// </summary>
        public void Dispose()
        {
            try
            {
                if (!_process.HasExited)
                {
                    _process.Kill();
                    _process.WaitForExit(TimeSpan.FromSeconds(30));
                }
            }
            catch (InvalidOperationException)
            {
                // Never started.
            }

            _process.Dispose();
        }

        private void OnLine(string? line, bool stdout)
        {
            // A null line marks the end of the stream.
            if (line is null)
            {
                return;
            }

            lock (_output)
            {
                _output.AppendLine((stdout ? "out: " : "err: ") + line);
                // Only standard output counts as a report; error lines are kept just for the
                // failure message.
                if (stdout)
                {
                    _reported.Add(line);
                }
            }
        }

        private string Output()
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }

        /// <summary>
        /// Prefers the host named by the environment if that file exists, then the dotnet that runs
        /// these tests, so that the child uses the same installation. Failing both, the bare name
        /// is left to the search path.
        /// </summary>
        internal static string DotnetHost()
        {
            string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host))
            {
                return host;
            }

            string? process = Environment.ProcessPath;
            if (process is not null && Path.GetFileNameWithoutExtension(process) == "dotnet")
            {
                return process;
            }

            return "dotnet";
        }

        // The probe is built beside the tests (a build-order-only ProjectReference): look for
        // tests/Tidewater.StoreKillProbe/bin/<configuration>/<framework>/ next to this test project's output.
        internal static string ProbeDll()
        {
            // The last two folders of the test output give the framework and the configuration, so
            // a Release test run looks for a Release probe and not for a stale Debug one.
            var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string framework = output.Name;
            string configuration = output.Parent?.Name ?? "Debug";
            string file = ProjectName + ".dll";
            var candidates = new List<string>();
            // Climbs from the output folder to the root and tries two places at each level. The
            // first matches once the climb reaches the folder holding both projects, the second
            // once it reaches the one above "tests".
            for (var dir = output; dir is not null; dir = dir.Parent)
            {
                foreach (string projectDir in new[]
                         {
                             Path.Combine(dir.FullName, ProjectName),
                             Path.Combine(dir.FullName, "tests", ProjectName),
                         })
                {
                    string exact = Path.Combine(projectDir, "bin", configuration, framework, file);
                    candidates.Add(exact);
                    if (File.Exists(exact))
                    {
                        return exact;
                    }
                }
            }

            Assert.Fail($"Cannot find {file}; build {ProjectName} first. Looked in:\n{string.Join("\n", candidates)}");
            // Not reached, because Assert.Fail throws; the compiler still wants a return value.
            return "";
        }
    }
}
