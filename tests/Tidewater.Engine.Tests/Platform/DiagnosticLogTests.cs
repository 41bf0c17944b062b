/*
 * Checks that DiagnosticLog caps and rotates its files, and that failures of the disk, the folder
 * or the console never reach the caller. The tests attach a log to a temporary folder, write lines
 * through it, then read back the files or the captured console text. The folder is deleted with
 * the test object.
 */
using Tidewater.Engine.Platform;
using Tidewater.Engine.Tests.Storage;

namespace Tidewater.Engine.Tests.Platform;

public sealed class DiagnosticLogTests : IDisposable
{
    /// <summary>
    /// A higher number means an older file, so reading in this order gives the lines as they were
    /// written.
    /// </summary>
    private static readonly string[] OldestFirst = ["tidewater.2.log", "tidewater.1.log", "tidewater.log"];

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string LogDir => Path.Combine(_folder.Path, "logs");

    [Fact]
    public void The_file_is_capped_and_rotated_keeping_a_few_older_files()
    {
        var console = new StringWriter();
        // The block closes the log before its files are read. The 200 lines hold at least 9,800
        // characters against 3 x 2000 bytes kept, so the oldest must be dropped.
        using (var log = new DiagnosticLog(console) { MaxFileBytes = 2000, KeptFiles = 2 })
        {
            log.AttachFile(_folder.Path);
            for (int i = 0; i < 200; i++)
            {
                log.Info($"line {i:000} " + new string('x', 40));
            }
        }

        string[] names = [.. Directory.GetFiles(LogDir).Select(f => Path.GetFileName(f)).Order()];
        Assert.Equal(["tidewater.1.log", "tidewater.2.log", "tidewater.log"], names);
        foreach (string file in Directory.GetFiles(LogDir))
        {
            Assert.InRange(new FileInfo(file).Length, 1, 2000);
        }

        // Newest in the current file, the two before it in order, nothing lost between them.
        string[] lines = [.. OldestFirst.SelectMany(f => File.ReadAllLines(Path.Combine(LogDir, f)))];
        Assert.EndsWith("line 199 " + new string('x', 40), lines[^1]);
        // Two space-separated fields precede the message, so the number is field 3. It is read,
        // not assumed, because how many lines survive depends on their prefix.
        int first = int.Parse(lines[0].Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Enumerable.Range(first, 200 - first).Select(i => $"line {i:000}"),
            lines.Select(l => string.Join(' ', l.Split(' ')[2..4])));
    }

    [Fact]
    public void A_full_disk_loses_lines_but_never_throws_not_even_at_closing()
    {
        if (!File.Exists("/dev/full"))
        {
            Assert.Fail("This test needs /dev/full (Linux, macOS).");
        }

        Directory.CreateDirectory(LogDir);
        // Each write to this device fails as if the disk were full.
        File.CreateSymbolicLink(Path.Combine(LogDir, "tidewater.log"), "/dev/full");
        var console = new StringWriter();
        var log = new DiagnosticLog(console);
        log.AttachFile(_folder.Path);
        for (int i = 0; i < 100; i++)
        {
            log.Error($"line {i} " + new string('y', 500));
        }

        // Closing may still have text to write out, and a second call must be harmless too.
        log.Dispose();
        log.Dispose();
        Assert.Contains("line 99", console.ToString());
    }

    [Fact]
    public void A_broken_console_or_a_log_folder_that_cannot_exist_never_throws()
    {
        // A file with the folder's name keeps the folder from being created.
        File.WriteAllText(Path.Combine(_folder.Path, "logs"), "a file where the folder should be");
        using var log = new DiagnosticLog(new BrokenWriter());
        log.AttachFile(_folder.Path);
        log.AttachFile("\0bad");
        log.Warning("still here");
        Assert.Null(log.FilePath);
    }

    private sealed class BrokenWriter : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void Write(char value) => throw new IOException("Broken pipe");

        /// <summary>
        /// Not an IOException, so catching that type alone would not be enough.
        /// </summary>
        public override void WriteLine(string? value) => throw new ObjectDisposedException("console");
    }
}
