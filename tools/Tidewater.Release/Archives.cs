using System.Formats.Tar;
using System.IO.Compression;

namespace Tidewater.Release;

/// <summary>
/// Packs a folder as the player downloads it. Entries go in name order with the files' own permissions
/// (the executable keeps its execute bit, which a macOS or Linux player needs after unpacking).
/// </summary>
internal static class Archives
{
    // Unix file types and permissions (octal 040755, 0100755, 0100644).
    private const int DirectoryMode = 0x41ED;
    private const int ExecutableMode = 0x81ED;
    private const int FileMode = 0x81A4;

    /// <summary>Packs <paramref name="folder"/> into a .tar.gz, its entries under <paramref name="top"/>/.</summary>
    public static void TarGz(string folder, string top, string archive)
    {
        using var file = File.Create(archive);
        using var gzip = new GZipStream(file, CompressionLevel.SmallestSize);
        using var tar = new TarWriter(gzip, TarEntryFormat.Pax);
        tar.WriteEntry(folder, top);
        foreach (var (path, name) in Walk(folder, top))
        {
            tar.WriteEntry(path, name);
        }
    }

    /// <summary>Packs <paramref name="folder"/> into a .zip, its entries under <paramref name="top"/>/
    /// (at the root when it is empty). Files that <paramref name="isExecutable"/> picks get mode 755, the others 644.</summary>
    public static void Zip(string folder, string top, string archive, Func<string, bool> isExecutable)
    {
        using var file = File.Create(archive);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        foreach (var (path, name) in Walk(folder, top))
        {
            if (Directory.Exists(path))
            {
                var dir = zip.CreateEntry(name + "/");
                dir.ExternalAttributes = UnixMode(DirectoryMode);
                continue;
            }

            var entry = zip.CreateEntry(name, CompressionLevel.SmallestSize);
            entry.ExternalAttributes = UnixMode(isExecutable(name) ? ExecutableMode : FileMode);
            entry.LastWriteTime = File.GetLastWriteTime(path);
            using var source = File.OpenRead(path);
            using var target = entry.Open();
            source.CopyTo(target);
        }
    }

    /// <summary>Every folder and file under <paramref name="folder"/>, parents first, by ordinal name.</summary>
    private static IEnumerable<(string Path, string Name)> Walk(string folder, string top)
    {
        var entries = Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .Select(p => (Path: p, Name: Entry(top, Path.GetRelativePath(folder, p).Replace('\\', '/'))))
            .OrderBy(e => e.Name, StringComparer.Ordinal);
        return entries;
    }

    private static string Entry(string top, string relative) => top.Length > 0 ? top + "/" + relative : relative;

    // Zip keeps Unix permissions in the high 16 bits of the external attributes.
    private static int UnixMode(int mode) => mode << 16;
}
