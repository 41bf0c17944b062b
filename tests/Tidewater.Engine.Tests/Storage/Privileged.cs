using System.Diagnostics;

namespace Tidewater.Engine.Tests.Storage;

/// <summary>
/// For the checks that need root on Linux (mounts, immutable files): outside CI they skip with the
/// reason when they can't run; under CI=true (which runs as root) they fail instead, so a CI run can't
/// pass by checking nothing.
/// </summary>
internal static class Privileged
{
    public static bool UnderCi =>
        string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Skips (or fails under CI) unless this is Linux run by root.</summary>
    public static void RequireRoot()
    {
        if (!OperatingSystem.IsLinux())
        {
            Unavailable("this check uses Linux mounts and file flags");
        }
        else if (!Environment.IsPrivilegedProcess)
        {
            Unavailable("this check needs root (CI runs as root; run the tests as root to include it)");
        }
    }

    /// <summary>Runs a system command; a failure to run skips (or fails under CI) with its output.</summary>
    public static void Run(string file, params string[] args)
    {
        var (code, output) = TryRun(file, args);
        if (code != 0)
        {
            Unavailable($"'{file} {string.Join(' ', args)}' failed (exit {code}): {output}");
        }
    }

    public static (int Code, string Output) TryRun(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        try
        {
            using var process = Process.Start(info)!;
            string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, output.Trim());
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }

    private static void Unavailable(string reason)
    {
        if (UnderCi)
        {
            Assert.Fail($"CI=true but this check cannot run: {reason}");
        }

        Skip.If(true, reason);
    }
}

/// <summary>A small tmpfs mounted on a fresh folder (root only): a disk that can be filled or made
/// read-only without touching the machine's own. Unmounted and removed on dispose.</summary>
internal sealed class SmallDisk : IDisposable
{
    public SmallDisk(int kilobytes)
    {
        Privileged.RequireRoot();
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tidewater-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Privileged.Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0755", "tmpfs", Path);
    }

    public string Path { get; }

    public void MakeReadOnly() => Privileged.Run("mount", "-o", "remount,ro", Path);

    public void MakeWritable() => Privileged.Run("mount", "-o", "remount,rw", Path);

    /// <summary>Fills the disk to the last byte with a file named "filler".</summary>
    public void Fill()
    {
        using var stream = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Append, FileAccess.Write,
            FileShare.ReadWrite, bufferSize: 0);
        var chunk = new byte[4096];
        try
        {
            while (true)
            {
                stream.Write(chunk);
                stream.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }

        // Byte by byte into what the last chunk did not fit.
        try
        {
            while (true)
            {
                stream.WriteByte(0);
                stream.Flush();
            }
        }
        catch (IOException)
        {
        }
    }

    public void FreeUp() => File.Delete(System.IO.Path.Combine(Path, "filler"));

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Privileged.TryRun("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
