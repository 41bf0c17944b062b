/*
 * Builds the game's downloadable archives from the command line. Main checks the arguments, finds
 * the repository and hands each requested platform to one ReleaseBuilder, which publishes the
 * game, adds notices, README and launcher files in a staging folder, and packs the result. The
 * Debian package is made from the staged linux-x64 folder, so it can follow only a linux-x64
 * build. External tools go through Run, which turns a missing tool or a failing exit code into a
 * ReleaseException, and Main reports that as exit code 1.
 */
using System.Diagnostics;
using System.Globalization;
using Tidewater.Content.Sprites;
using Tidewater.Engine.Platform;

namespace Tidewater.Release;

/// <summary>
/// Makes the player's downloads under artifacts/:
/// <c>dotnet run --project tools/Tidewater.Release -- linux-x64 [--deb]</c> (or win-x64, osx-arm64,
/// osx-x64, all). Each is a self-contained single-file build with its native libraries, content and
/// licence notices beside it, packed as Tidewater-VERSION-RID.tar.gz (Linux) or .zip. The game's code
/// is compiled ahead of time (ReadyToRun): measured with bench/startup, that halves the time to the
/// first frame for about 15 MB more on disk. --no-ready-to-run leaves it to the JIT.
/// </summary>
public static class Program
{
    /// <summary>
    /// Serves as the set of accepted platform arguments, the meaning of "all" and the list in the
    /// usage text. Build decides layout and archive format by the prefix of these names.
    /// </summary>
    public static readonly string[] Platforms = ["linux-x64", "win-x64", "osx-arm64", "osx-x64"];

    /// <summary>
    /// Returns 0 on success, 1 when a release step fails and 2 when the arguments are wrong.
    /// </summary>
    public static int Main(string[] args)
    {
        var rids = new List<string>();
        bool deb = false, readyToRun = true, requireChecks = false;
        string? output = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--deb":
                    deb = true;
                    break;
                case "--no-ready-to-run":
                    readyToRun = false;
                    break;
                case "--require-checks":
                    requireChecks = true;
                    break;
                // The guard makes a trailing --output without a folder fall through to the
                // unknown-argument case. The increment consumes the value so that the loop does
                // not read it as an argument.
                case "--output" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                case "all":
                    rids.AddRange(Platforms);
                    break;
                case var rid when Platforms.Contains(rid, StringComparer.Ordinal):
                    rids.Add(rid);
                    break;
                default:
                    return Usage($"unknown argument '{args[i]}'");
            }
        }

        if (rids.Count == 0)
        {
            return Usage("name a platform");
        }

        // Checked before anything is built, so that a wrong combination does not cost a full
        // publish first.
        if (deb && !rids.Contains("linux-x64", StringComparer.Ordinal))
        {
            return Usage("--deb packs the linux-x64 release; add linux-x64");
        }

        string repo = FindRepository();
        // One builder serves the whole run, so the icons are drawn once for all platforms.
        var release = new ReleaseBuilder(repo, Path.GetFullPath(output ?? Path.Combine(repo, "artifacts")), BuildInfo.Version)
        {
            ReadyToRun = readyToRun,
            RequireChecks = requireChecks,
        };
        try
        {
            // "all linux-x64" names a platform twice; Distinct keeps it from being built twice.
            foreach (var rid in rids.Distinct(StringComparer.Ordinal))
            {
                string archive = release.Build(rid);
                Report(archive);
                if (deb && rid == "linux-x64")
                {
                    // Has to come after Build for linux-x64, which leaves the staged folder this
                    // reads.
                    Report(release.BuildDeb());
                }
            }
        }
        catch (ReleaseException e)
        {
            Console.Error.WriteLine($"release: {e.Message}");
            return 1;
        }

        return 0;
    }

    /// <summary>
    /// A file of 1572864 bytes is shown as 1.5 MiB. The invariant culture keeps the decimal point
    /// the same on every machine.
    /// </summary>
    private static void Report(string file) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{file}: {new FileInfo(file).Length / (1024.0 * 1024.0):F1} MiB ({new FileInfo(file).Length} bytes)"));

    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"release: {problem}.");
        Console.Error.WriteLine($"usage: dotnet run --project tools/Tidewater.Release -- <{string.Join("|", Platforms)}|all>... [--deb] [--no-ready-to-run] [--output DIR]");
        return 2;
    }

    /// <summary>The repository root: the folder above the current one that holds Tidewater.slnx.</summary>
    private static string FindRepository()
    {
        // Walks from the current folder up to the drive's root, where Parent is null, so the tool
        // also works from a subfolder of the repository.
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tidewater.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new ReleaseException("run it inside the repository (no Tidewater.slnx above the current folder)");
    }
}

/// <summary>A release step that failed, with what to do about it.</summary>
public sealed class ReleaseException(string message) : Exception(message);

/// <summary>Builds, lays out and packs one platform's release.</summary>
internal sealed class ReleaseBuilder(string repo, string artifacts, string version)
{
    public bool ReadyToRun { get; init; } = true;

    /// <summary>Fail when a check tool (desktop-file-validate) is missing instead of skipping it.</summary>
    public bool RequireChecks { get; init; }

    /// <summary>
    /// Holds one folder per platform, plus "deb" and "icons". These stay after the run, and
    /// BuildDeb relies on that.
    /// </summary>
    private string Staging => Path.Combine(artifacts, "staging");

    /// <summary>
    /// The extension has to agree with the packing choice at the end of Build, which tests the same
    /// prefix.
    /// </summary>
    public static string ArchiveName(string version, string rid) =>
        $"Tidewater-{version}-{rid}" + (rid.StartsWith("linux", StringComparison.Ordinal) ? ".tar.gz" : ".zip");

    /// <summary>Publishes and packs <paramref name="rid"/>; returns the archive's path.</summary>
    public string Build(string rid)
    {
        string top = $"Tidewater-{version}-{rid}";
        string root = Path.Combine(Staging, rid);
        // Files left from an earlier run would otherwise be packed too, and the icon copy for
        // macOS would fail on an existing file.
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }

        var icons = WriteIcons();
        bool mac = rid.StartsWith("osx", StringComparison.Ordinal);
        // On macOS the game goes inside the app bundle and the README beside it; elsewhere
        // everything shares one folder named after the release.
        string game = mac ? Path.Combine(root, "Tidewater.app", "Contents", "MacOS") : Path.Combine(root, top);
        Publish(rid, game, rid.StartsWith("win", StringComparison.Ordinal) ? icons.Ico : null);
        // Publishing restores the project for this rid and writes this file, so it has to be read
        // after Publish and before the next platform replaces it.
        string assets = Path.Combine(repo, "src", "Tidewater.Desktop", "obj", "project.assets.json");
        File.WriteAllText(Path.Combine(game, "THIRD-PARTY-NOTICES.txt"), Notices.Compose(assets, rid));

        if (mac)
        {
            // The parent of MacOS is the bundle's Contents folder, where macOS looks for
            // Info.plist and Resources.
            string contents = Path.GetDirectoryName(game)!;
            File.WriteAllText(Path.Combine(contents, "Info.plist"), Launchers.InfoPlist(version));
            Directory.CreateDirectory(Path.Combine(contents, "Resources"));
            File.Copy(icons.Icns, Path.Combine(contents, "Resources", "Tidewater.icns"));
            File.WriteAllText(Path.Combine(root, "README.txt"), Launchers.PlayerReadme(version, rid));
        }
        else
        {
            File.WriteAllText(Path.Combine(game, "README.txt"), Launchers.PlayerReadme(version, rid));
        }

        if (rid.StartsWith("linux", StringComparison.Ordinal))
        {
            // The menu entry and icons in the layout of /usr/share, for a player who installs by hand.
            AddDesktopFiles(Path.Combine(game, "share"), icons, "tidewater");
        }

        Directory.CreateDirectory(artifacts);
        string archive = Path.Combine(artifacts, ArchiveName(version, rid));
        File.Delete(archive);
        if (rid.StartsWith("linux", StringComparison.Ordinal))
        {
            Archives.TarGz(game, top, archive);
        }
        else if (mac)
        {
            // Packs root, not game, so that the bundle and the README both land at the top of the
            // zip. The names tested here are therefore relative to root and use forward slashes.
            // The game and its .dylib files get the execute mode.
            Archives.Zip(root, "", archive, name => name == "Tidewater.app/Contents/MacOS/Tidewater" || name.EndsWith(".dylib", StringComparison.Ordinal));
        }
        else
        {
            // Windows does not use Unix permissions, so no file is marked executable.
            Archives.Zip(game, top, archive, _ => false);
        }

        return archive;
    }

    /// <summary>Packs the staged linux-x64 release as a .deb that installs under /opt/tidewater, with a
    /// `tidewater` command, the menu entry and the icons. Needs dpkg-deb.</summary>
    public string BuildDeb()
    {
        // Must spell the same path as Build does for linux-x64, including the version.
        string game = Path.Combine(Staging, "linux-x64", $"Tidewater-{version}-linux-x64");
        string root = Path.Combine(Staging, "deb");
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }

        string opt = Path.Combine(root, "opt", "tidewater");
        // The share folder is left out because its menu entry and icons are written to usr/share
        // below, where desktops look for them.
        CopyTree(game, opt, skip: "share");
        var icons = WriteIcons();
        AddDesktopFiles(Path.Combine(root, "usr", "share"), icons, "tidewater");
        Directory.CreateDirectory(Path.Combine(root, "usr", "bin"));
        // The target is the path on the player's machine after installation, not the one in
        // staging.
        File.CreateSymbolicLink(Path.Combine(root, "usr", "bin", "tidewater"), "/opt/tidewater/Tidewater");

        // Summed before the DEBIAN folder exists, so the package's own control data is not counted
        // as installed size.
        long bytes = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Directory.CreateDirectory(Path.Combine(root, "DEBIAN"));
        // Rounds up to whole KiB: 1025 bytes give (1025 + 1023) / 1024 = 2.
        File.WriteAllText(Path.Combine(root, "DEBIAN", "control"), Launchers.DebianControl(version, (bytes + 1023) / 1024));

        string deb = Path.Combine(artifacts, $"tidewater_{version}_amd64.deb");
        File.Delete(deb);
        // Root ownership is recorded in the package whatever user builds it, so the installed
        // files do not belong to the builder's user id.
        Run("dpkg-deb", ["--root-owner-group", "-Zxz", "--build", root, deb], "dpkg-deb is needed for the .deb (apt-get install dpkg)");
        return deb;
    }

    /// <summary>
    /// Publishes the desktop project into output. windowsIcon is null for platforms other than
    /// Windows, and the icon property is then left out.
    /// </summary>
    private void Publish(string rid, string output, string? windowsIcon)
    {
        var args = new List<string>
        {
            "publish", Path.Combine(repo, "src", "Tidewater.Desktop", "Tidewater.Desktop.csproj"),
            "-c", "Release", "-r", rid, "--self-contained", "true", "-o", output, "--nologo",
            "-p:PublishSingleFile=true",
            // Native libraries stay beside the executable: unpacking them on every start would cost time and disk.
            "-p:IncludeNativeLibrariesForSelfExtract=false",
            "-p:DebugType=none", "-p:DebugSymbols=false",
            $"-p:PublishReadyToRun={(ReadyToRun ? "true" : "false")}",
        };
        if (windowsIcon is not null)
        {
            args.Add($"-p:ApplicationIcon={windowsIcon}");
        }

        Console.WriteLine($"Publishing {rid}...");
        Run("dotnet", args, "the .NET SDK is needed to build a release");
    }

    private sealed record IconSet(IReadOnlyDictionary<int, string> Pngs, string Ico, string Icns);

    /// <summary>
    /// Filled by the first WriteIcons call and reused by later ones. The files lie outside the
    /// platform folders, so clearing one of those does not remove them.
    /// </summary>
    private IconSet? _icons;

    private IconSet WriteIcons()
    {
        if (_icons is not null)
        {
            return _icons;
        }

        string dir = Path.Combine(Staging, "icons");
        Directory.CreateDirectory(dir);
        var images = new List<(int Size, byte[] Png)>();
        // Must include every size in GameIcon.ReleaseSizes, because the lookup below throws when a
        // size is absent.
        foreach (int size in new[] { 16, 32, 48, 64, 128, 256 })
        {
            images.Add((size, IconFiles.Png(GameIcon.Draw(size))));
        }

        var pngs = new Dictionary<int, string>();
        foreach (int size in GameIcon.ReleaseSizes)
        {
            string path = Path.Combine(dir, $"tidewater-{size}.png");
            File.WriteAllBytes(path, images.First(i => i.Size == size).Png);
            pngs[size] = path;
        }

        string ico = Path.Combine(dir, "Tidewater.ico");
        File.WriteAllBytes(ico, IconFiles.Ico(images));
        string icns = Path.Combine(dir, "Tidewater.icns");
        // The same list goes to both containers: the .ico takes all six sizes, while the .icns
        // picks out 64, 128 and 256.
        File.WriteAllBytes(icns, IconFiles.Icns(images));
        return _icons = new IconSet(pngs, ico, icns);
    }

    /// <summary>applications/tidewater.desktop and icons/hicolor/NxN/apps/tidewater.png under <paramref name="share"/>.</summary>
    private void AddDesktopFiles(string share, IconSet icons, string exec)
    {
        string applications = Path.Combine(share, "applications");
        Directory.CreateDirectory(applications);
        string entry = Path.Combine(applications, "tidewater.desktop");
        File.WriteAllText(entry, Launchers.DesktopEntry(exec));
        foreach (var (size, png) in icons.Pngs)
        {
            string dir = Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            File.Copy(png, Path.Combine(dir, "tidewater.png"), overwrite: true);
        }

        // Runs last because the tool checks the file on disk; a rejected entry stops the release.
        ValidateDesktopEntry(entry);
    }

    /// <summary>
    /// A missing tool is an error under --require-checks and otherwise just a message, so a release
    /// can be built without it. An entry the tool rejects fails in both cases.
    /// </summary>
    private void ValidateDesktopEntry(string entry)
    {
        if (!OnPath("desktop-file-validate"))
        {
            if (RequireChecks)
            {
                throw new ReleaseException("desktop-file-validate is missing (apt-get install desktop-file-utils)");
            }

            Console.WriteLine("desktop-file-validate not found; the menu entry was not checked (apt-get install desktop-file-utils).");
            return;
        }

        Run("desktop-file-validate", [entry], "");
    }

    /// <summary>
    /// The skip applies to the first level alone: the recursive call passes no name on, so a deeper
    /// folder with the same name is still copied.
    /// </summary>
    private static void CopyTree(string from, string to, string skip)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from))
        {
            if (Path.GetFileName(dir) != skip)
            {
                CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)), skip: "");
            }
        }

        foreach (var file in Directory.EnumerateFiles(from))
        {
            string target = Path.Combine(to, Path.GetFileName(file));
            // Throws if the target exists, so the destination has to start empty; BuildDeb clears
            // its root for that.
            File.Copy(file, target);
            if (!OperatingSystem.IsWindows())
            {
                // Carries the execute bit over, without which the installed command could not
                // start the game.
                File.SetUnixFileMode(target, File.GetUnixFileMode(file));
            }
        }
    }

    /// <summary>
    /// An unset PATH becomes an empty string, whose single empty entry is skipped, so the answer is
    /// false.
    /// </summary>
    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));

    /// <summary>
    /// Runs a tool to its end and returns only on exit code 0. The missing text tells the user what
    /// to install; when it is empty, a plain message with the tool's name takes its place.
    /// </summary>
    private static void Run(string tool, IEnumerable<string> args, string missing)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false };
        foreach (var a in args)
        {
            // Passing arguments one by one leaves the quoting to .NET, so paths with spaces arrive
            // whole.
            psi.ArgumentList.Add(a);
        }

        Process process;
        try
        {
            process = Process.Start(psi) ?? throw new ReleaseException($"could not start {tool}");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start raises Win32Exception when the executable cannot be started, for
            // example because it is not found. Main catches ReleaseException alone, so it is
            // translated here.
            throw new ReleaseException(missing.Length > 0 ? missing : $"{tool} is missing");
        }

        using (process)
        {
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                throw new ReleaseException($"{tool} failed with exit code {process.ExitCode}");
            }
        }
    }
}
