using System.Reflection;
using System.Runtime.InteropServices;

namespace Tidewater.Engine.Platform;

/// <summary>
/// What this build is: the game's version (set once, in the build properties, and stamped into every
/// assembly) and the runtime it runs on, for --version, the menu and the first line of the log.
/// </summary>
public static class BuildInfo
{
    /// <summary>The game's version, e.g. "0.1.0".</summary>
    public static string Version { get; } = ReadVersion();

    /// <summary>"Tidewater 0.1.0": what --version prints.</summary>
    public static string NameAndVersion => $"Tidewater {Version}";

    /// <summary>The runtime and platform, e.g. ".NET 10.0.1, linux-x64, Debian GNU/Linux 12 (bookworm)".</summary>
    public static string Runtime =>
        $"{RuntimeInformation.FrameworkDescription}, {RuntimeInformation.RuntimeIdentifier}, {RuntimeInformation.OSDescription.Trim()}";

    private static string ReadVersion()
    {
        var assembly = typeof(BuildInfo).Assembly;
        string? text = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(text))
        {
            return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        }

        // A build that adds metadata ("0.1.0+abc123") still names the same release.
        int plus = text.IndexOf('+', StringComparison.Ordinal);
        return plus > 0 ? text[..plus] : text;
    }
}
