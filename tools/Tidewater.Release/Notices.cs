/*
 * Composes the third-party notices from NuGet's assets file and the package folders it points to.
 * Compose first walks the packages resolved for the requested rid, then finds the .NET runtime
 * pack among the project's download dependencies. Both paths end in AppendPackage, which writes a
 * heading, the facts from the package's nuspec and the full text of its notice files. The assets
 * file must come from a restore for the same rid, or no target matches.
 */
using System.Text;
using System.Text.Json;
using System.Xml.Linq;

namespace Tidewater.Release;

/// <summary>
/// THIRD-PARTY-NOTICES.txt for a release: every package whose code or native library ships in it
/// (read from the restore's assets file for that platform), with its licence and copyright as its
/// package states them and the licence files it carries, then the .NET runtime's own licence and
/// notices.
/// </summary>
internal static class Notices
{
    public static string Compose(string assetsFile, string rid)
    {
        using var assets = JsonDocument.Parse(File.ReadAllText(assetsFile));
        var root = assets.RootElement;
        // The first package folder listed is the root for each package path below.
        string packages = root.GetProperty("packageFolders").EnumerateObject().First().Name;
        var text = new StringBuilder();
        text.AppendLine("Tidewater ships with the following components. Their licences and notices follow.").AppendLine();

        // Target names look like framework/rid, so the match is on the ending: "/linux-x64" picks
        // the target for that platform and passes over the one without a rid.
        foreach (var target in root.GetProperty("targets").EnumerateObject().Where(t => t.Name.EndsWith("/" + rid, StringComparison.Ordinal)))
        {
            foreach (var library in target.Value.EnumerateObject().OrderBy(l => l.Name, StringComparer.OrdinalIgnoreCase))
            {
                var value = library.Value;
                // Project references have another type and are dropped, as are packages with no
                // runtime, native or runtimeTargets entry, such as those used at compile time
                // alone.
                bool shipped = value.TryGetProperty("type", out var type) && type.GetString() == "package"
                    && (value.TryGetProperty("runtime", out _) || value.TryGetProperty("native", out _) || value.TryGetProperty("runtimeTargets", out _));
                if (shipped)
                {
                    string path = root.GetProperty("libraries").GetProperty(library.Name).GetProperty("path").GetString()!;
                    AppendPackage(text, library.Name, Path.Combine(packages, path));
                }
            }
        }

        // The runtime itself, from the runtime pack the self-contained build copied.
        foreach (var framework in root.GetProperty("project").GetProperty("frameworks").EnumerateObject())
        {
            if (!framework.Value.TryGetProperty("downloadDependencies", out var downloads))
            {
                continue;
            }

            foreach (var download in downloads.EnumerateArray())
            {
                string name = download.GetProperty("name").GetString()!;
                if (name.Equals($"Microsoft.NETCore.App.Runtime.{rid}", StringComparison.OrdinalIgnoreCase))
                {
                    // The version is a range such as "[8.0.1, 8.0.1]". Trimming the brackets and
                    // taking the part before the comma leaves "8.0.1", the name of the version's
                    // folder.
                    string version = download.GetProperty("version").GetString()!.Trim('[', ']').Split(',')[0].Trim();
                    // NuGet names its package folders in lower case, which matters on a
                    // case-sensitive file system.
                    AppendPackage(text, $"{name}/{version}", Path.Combine(packages, name.ToLowerInvariant(), version));
                }
            }
        }

        return text.ToString();
    }

    /// <summary>
    /// A package whose folder is missing still gets its heading, followed by a blank line, and does
    /// not stop the release.
    /// </summary>
    private static void AppendPackage(StringBuilder text, string id, string folder)
    {
        text.AppendLine(new string('=', 78)).AppendLine(id);
        var nuspec = Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*.nuspec").FirstOrDefault() : null;
        if (nuspec is not null)
        {
            // Elements are matched by local name because the XML namespace of a nuspec differs
            // between schema versions.
            var metadata = XDocument.Load(nuspec).Root!.Elements().First(e => e.Name.LocalName == "metadata");
            string? Field(string name) => metadata.Elements().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim();
            if (Field("projectUrl") is { Length: > 0 } url)
            {
                text.AppendLine($"Project: {url}");
            }

            if (Field("copyright") is { Length: > 0 } copyright)
            {
                text.AppendLine($"Copyright: {copyright}");
            }

            var licence = metadata.Elements().FirstOrDefault(e => e.Name.LocalName == "license");
            // A licence of type "file" names a file in the package, so the text points to the copy
            // appended below. Otherwise the licence expression is shown, then the licence URL,
            // then a general hint.
            string stated = licence?.Attribute("type")?.Value == "file" ? $"see {licence.Value.Trim()} below"
                : Field("license") ?? Field("licenseUrl") ?? "see the package";
            text.AppendLine($"Licence: {stated}");
        }

        text.AppendLine();
        if (!Directory.Exists(folder))
        {
            return;
        }

        // Top-level files alone are read, in ordinal order so that the output does not depend on
        // how the file system lists them.
        foreach (var file in Directory.EnumerateFiles(folder).Where(IsNotice).Order(StringComparer.Ordinal))
        {
            text.AppendLine($"--- {Path.GetFileName(file)} ---").AppendLine(File.ReadAllText(file).TrimEnd()).AppendLine();
        }
    }

    private static bool IsNotice(string file)
    {
        // Upper case makes the test ignore case: both License.txt and LICENSE.md match.
        string name = Path.GetFileName(file).ToUpperInvariant();
        return name.StartsWith("LICENSE", StringComparison.Ordinal) || name.StartsWith("THIRD-PARTY-NOTICES", StringComparison.Ordinal);
    }
}
