/*
 * Checks what a release is packed into: archive names, the contents and file modes of the tarball
 * and zip, the macOS property list and the Linux menu entry. The constructor builds a tiny game
 * folder for each test, with one program and one level file, and Dispose removes it along with any
 * archive written beside it. The archive tests read their output back with the platform's own
 * readers. The launcher texts are parsed as XML or handed to an external validator.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Xml;
using System.Xml.Linq;

namespace Tidewater.Release.Tests;

public sealed class PackagingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tidewater-release-tests", Guid.NewGuid().ToString("N"));

    public PackagingTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "game", "Levels"));
        File.WriteAllText(Path.Combine(_dir, "game", "Tidewater"), "#!/bin/sh\n");
        File.WriteAllText(Path.Combine(_dir, "game", "Levels", "cargo-01.json"), "{}");
        // Setting a Unix mode throws on Windows. Elsewhere the program gets 755 while the level
        // file keeps its default mode without execute bits, giving the tarball test one of each.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(Path.Combine(_dir, "game", "Tidewater"),
                UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead
                | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        }
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("linux-x64", "Tidewater-1.2.3-linux-x64.tar.gz")]
    [InlineData("win-x64", "Tidewater-1.2.3-win-x64.zip")]
    [InlineData("osx-arm64", "Tidewater-1.2.3-osx-arm64.zip")]
    [InlineData("osx-x64", "Tidewater-1.2.3-osx-x64.zip")]
    public void Archives_are_named_by_version_and_platform(string rid, string expected) =>
        Assert.Equal(expected, ReleaseBuilder.ArchiveName("1.2.3", rid));

    [Fact]
    public void The_tarball_unpacks_into_one_folder_and_keeps_the_execute_bit()
    {
        string archive = Path.Combine(_dir, "game.tar.gz");
        Archives.TarGz(Path.Combine(_dir, "game"), "Tidewater-1.0.0-linux-x64", archive);

        var entries = new Dictionary<string, UnixFileMode>();
        // Disposing the reader also closes the streams beneath it, so the archive is no longer
        // open when Dispose deletes the folder.
        using (var reader = new TarReader(new GZipStream(File.OpenRead(archive), CompressionMode.Decompress)))
        {
            while (reader.GetNextEntry() is { } entry)
            {
                // A folder's entry name may end in a slash; trimming it lets folders and files be
                // compared alike.
                entries[entry.Name.TrimEnd('/')] = entry.Mode;
            }
        }

        // Ordinal sorting makes the check independent of the order in which the archive was
        // written.
        Assert.Equal(["Tidewater-1.0.0-linux-x64", "Tidewater-1.0.0-linux-x64/Levels", "Tidewater-1.0.0-linux-x64/Levels/cargo-01.json",
            "Tidewater-1.0.0-linux-x64/Tidewater"], entries.Keys.Order(StringComparer.Ordinal));
        if (!OperatingSystem.IsWindows())
        {
            Assert.True(entries["Tidewater-1.0.0-linux-x64/Tidewater"].HasFlag(UnixFileMode.OtherExecute));
            Assert.False(entries["Tidewater-1.0.0-linux-x64/Levels/cargo-01.json"].HasFlag(UnixFileMode.UserExecute));
        }
    }

    [Fact]
    public void The_zip_marks_only_the_chosen_files_executable_and_can_pack_at_its_root()
    {
        string archive = Path.Combine(_dir, "game.zip");
        // The empty prefix puts entries at the root with no enclosing folder. Modes come from the
        // predicate, so the expected values hold on Windows too, where the files have no Unix
        // mode.
        Archives.Zip(Path.Combine(_dir, "game"), "", archive, name => name == "Tidewater");

        using var zip = ZipFile.OpenRead(archive);
        // The Unix mode sits in the upper 16 bits. The shift is signed, so a regular file's top
        // bit would smear into 0xFFFF81ED; the mask brings back 0x81ED.
        var modes = zip.Entries.ToDictionary(e => e.FullName, e => (e.ExternalAttributes >> 16) & 0xFFFF);
        Assert.Equal(["Levels/", "Levels/cargo-01.json", "Tidewater"], modes.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(0x81ED, modes["Tidewater"]); // regular file, 755
        Assert.Equal(0x81A4, modes["Levels/cargo-01.json"]); // regular file, 644
    }

    [Fact]
    public void The_bundles_info_plist_is_well_formed_and_names_the_version_and_icon()
    {
        // A property list usually carries a DOCTYPE, which the reader's default settings reject
        // with an exception; Ignore skips it without loading the DTD.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore };
        using var reader = XmlReader.Create(new StringReader(Launchers.InfoPlist("1.2.3")), settings);
        // Each key's value is the element right after it. A repeated key, or one with nothing
        // following, throws and fails the test.
        var keys = XDocument.Load(reader).Descendants("key").ToDictionary(k => k.Value, k => k.ElementsAfterSelf().First().Value);
        Assert.Equal("1.2.3", keys["CFBundleShortVersionString"]);
        Assert.Equal("Tidewater", keys["CFBundleExecutable"]);
        Assert.Equal("Tidewater.icns", keys["CFBundleIconFile"]);
    }

    [SkippableFact]
    public void The_menu_entry_passes_desktop_file_validate()
    {
        string? tool = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "desktop-file-validate")).FirstOrDefault(File.Exists);
        if (tool is null)
        {
            const string Reason = "desktop-file-validate is missing (apt-get install desktop-file-utils).";
            // On a build server with CI set to true a missing tool fails the test; elsewhere the
            // next line skips it by throwing, so the code below runs only with a tool found.
            Assert.False(string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase), Reason);
            Skip.If(true, Reason);
        }

        string entry = Path.Combine(_dir, "tidewater.desktop");
        File.WriteAllText(entry, Launchers.DesktopEntry("tidewater"));
        using var process = Process.Start(new ProcessStartInfo(tool!, [entry]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        // Any output fails the test, even a warning with exit code 0, and is shown as the failure
        // message.
        Assert.True(process.ExitCode == 0 && output.Length == 0, output);
    }
}
