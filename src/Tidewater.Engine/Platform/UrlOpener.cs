namespace Tidewater.Engine.Platform;

/// <summary>The platform's part of opening a web address: hands an address that has already been
/// checked to the device's browser or catalogue application.</summary>
public interface IUrlLauncher
{
    /// <summary>Opens <paramref name="address"/>, an absolute http or https address. May throw when the
    /// platform has no way to open it; <see cref="UrlOpener"/> turns that into a warning.</summary>
    void Launch(Uri address);
}

/// <summary>Opens nothing and says so in the log: the headless runner and machines without a browser.</summary>
public sealed class LogOnlyUrlLauncher : IUrlLauncher
{
    private readonly ILog _log;

    public LogOnlyUrlLauncher(ILog log) => _log = log;

    public void Launch(Uri address) => _log.Info($"No browser here; not opening {address.AbsoluteUri}.");
}

/// <summary>Keeps every address it is asked to open; for tests.</summary>
public sealed class RecordingUrlLauncher : IUrlLauncher
{
    private readonly List<Uri> _launched = new();

    public IReadOnlyList<Uri> Launched => _launched;

    public void Launch(Uri address) => _launched.Add(address);
}

/// <summary>
/// Opens web addresses for the game (the store page, the privacy policy, promotion tiles). Only absolute
/// http and https addresses get through to the platform: anything else — a script, a local file, a
/// relative path, garbage — is refused with a warning in the log, so an address typed wrong in a
/// configuration file can never make the desktop run something.
/// </summary>
public sealed class UrlOpener
{
    private readonly IUrlLauncher _launcher;
    private readonly ILog _log;

    public UrlOpener(IUrlLauncher launcher, ILog log)
    {
        ArgumentNullException.ThrowIfNull(launcher);
        ArgumentNullException.ThrowIfNull(log);
        _launcher = launcher;
        _log = log;
    }

    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool IsAllowed(string? url) => TryParse(url, out _);

    /// <summary>Opens <paramref name="url"/> when it is allowed; returns whether it was handed to the
    /// platform. A refused address or a platform failure is a warning in the log, never an exception.</summary>
    public bool Open(string? url)
    {
        if (!TryParse(url, out var address))
        {
            _log.Warning($"Refused to open '{url}': only absolute http and https addresses are opened.");
            return false;
        }

        try
        {
            _launcher.Launch(address);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Warning($"Could not open {address.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    private static bool TryParse(string? url, out Uri address)
    {
        address = null!;
        if (string.IsNullOrWhiteSpace(url) || url.Trim() != url)
        {
            return false;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || parsed is null)
        {
            return false;
        }

        if ((parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }

        address = parsed;
        return true;
    }
}
