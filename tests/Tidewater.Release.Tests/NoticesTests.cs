/*
 * Checks the licence notices composed from a restored project's assets file and the package
 * folders it points to. The test writes a small package cache and a matching assets file under a
 * temporary folder, composes the notices for one platform and searches the text. The cache holds
 * packages that must appear and one that must not, so leaving a package out has to come from the
 * assets file and not from missing licence files.
 */
namespace Tidewater.Release.Tests;

public sealed class NoticesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tidewater-notices-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Deleting throws if the folder is missing. Nothing creates it up front: it comes into being
    /// with the first Package call, so a test must make one.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Notices_name_every_shipped_package_with_its_licence_and_the_runtime_but_no_build_only_package()
    {
        string packages = Path.Combine(_dir, "packages") + "/";
        Package(packages, "shipped.lib/1.2.0", "Shipped.Lib", "MIT", ("LICENSE", "Shipped licence text"));
        Package(packages, "analyzer.only/3.0.0", "Analyzer.Only", "Apache-2.0", ("LICENSE", "Analyzer licence text"));
        Package(packages, "microsoft.netcore.app.runtime.linux-x64/10.0.1", "Microsoft.NETCore.App.Runtime.linux-x64", "MIT",
            ("THIRD-PARTY-NOTICES.TXT", "Runtime notices"));
        string assets = Path.Combine(_dir, "project.assets.json");
        // Each entry tests one rule. Shipped.Lib has runtime files, so it counts; Analyzer.Only
        // has none, and Tidewater.Engine is a project, not a package. The runtime pack is listed
        // only under downloadDependencies, with its version as a range. The plain net10.0 target
        // is empty, so the linux-x64 one must be read. The doubled dollar sign lets single braces
        // stand as JSON.
        File.WriteAllText(assets, $$"""
            {
              "targets": {
                "net10.0": {},
                "net10.0/linux-x64": {
                  "Shipped.Lib/1.2.0": { "type": "package", "runtime": { "lib/net8.0/Shipped.Lib.dll": {} } },
                  "Analyzer.Only/3.0.0": { "type": "package" },
                  "Tidewater.Engine/0.1.0": { "type": "project", "runtime": { "bin/placeholder/Tidewater.Engine.dll": {} } }
                }
              },
              "libraries": {
                "Shipped.Lib/1.2.0": { "type": "package", "path": "shipped.lib/1.2.0" },
                "Analyzer.Only/3.0.0": { "type": "package", "path": "analyzer.only/3.0.0" },
                "Tidewater.Engine/0.1.0": { "type": "project", "path": "../Tidewater.Engine/Tidewater.Engine.csproj" }
              },
              "packageFolders": { "{{packages}}": {} },
              "project": { "frameworks": { "net10.0": { "downloadDependencies": [
                { "name": "Microsoft.NETCore.App.Runtime.linux-x64", "version": "[10.0.1, 10.0.1]" }
              ] } } }
            }
            """);

        string notices = Notices.Compose(assets, "linux-x64");

        Assert.Contains("Shipped.Lib/1.2.0", notices);
        Assert.Contains("Licence: MIT", notices);
        Assert.Contains("Shipped licence text", notices);
        Assert.Contains("Microsoft.NETCore.App.Runtime.linux-x64/10.0.1", notices);
        Assert.Contains("Runtime notices", notices);
        // The bare word covers both the package id and its licence text.
        Assert.DoesNotContain("Analyzer", notices);
        Assert.DoesNotContain("Tidewater.Engine", notices);
    }

    /// <summary>
    /// Lays out one package as the cache does: the path is the lower-case id and version, and the
    /// nuspec is named after the lower-case id.
    /// </summary>
    private static void Package(string packages, string path, string id, string licence, (string Name, string Text) file)
    {
        string folder = Path.Combine(packages, path);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, id.ToLowerInvariant() + ".nuspec"), $"""
            <?xml version="1.0" encoding="utf-8"?>
            <package xmlns="http://schemas.microsoft.com/packaging/2013/05/nuspec.xsd">
              <metadata><id>{id}</id><license type="expression">{licence}</license><copyright>(c) {id} authors</copyright></metadata>
            </package>
            """);
        File.WriteAllText(Path.Combine(folder, file.Name), file.Text);
    }
}
