namespace Tidewater.Engine.Storage;

/// <summary>Where the game keeps its data (progress store, logs).</summary>
public static class DataFolder
{
    /// <summary>Environment variable naming the data folder when none is given on the command line.</summary>
    public const string EnvironmentVariable = "TIDEWATER_DATA_DIR";

    /// <summary>Name of the game's folder inside the per-user application data folder.</summary>
    public const string AppFolderName = "Tidewater";

    /// <summary>
    /// The data folder: <paramref name="commandLineDir"/> when given, else <c>TIDEWATER_DATA_DIR</c> when
    /// set and not empty, else <c>Tidewater</c> in the per-user local application data folder
    /// (<c>$XDG_DATA_HOME</c> or <c>~/.local/share</c> on Linux, <c>%LOCALAPPDATA%</c> on Windows,
    /// <c>~/Library/Application Support</c> on macOS). Creates nothing beyond what
    /// <see cref="Environment.GetFolderPath(Environment.SpecialFolder, Environment.SpecialFolderOption)"/>
    /// creates; the store opener creates the folder itself, so a bad path gives the in-memory fallback.
    /// </summary>
    /// <param name="getEnv">Reads an environment variable; <see cref="Environment.GetEnvironmentVariable(string)"/> by default.</param>
    public static string Resolve(string? commandLineDir, Func<string, string?>? getEnv = null)
    {
        if (!string.IsNullOrWhiteSpace(commandLineDir))
        {
            return commandLineDir;
        }

        getEnv ??= Environment.GetEnvironmentVariable;
        string? fromEnv = getEnv(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            return fromEnv;
        }

        return Path.Combine(UserDataRoot(getEnv), AppFolderName);
    }

    private static string UserDataRoot(Func<string, string?> getEnv)
    {
        string root = TryGetFolder(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (root.Length > 0)
        {
            return root;
        }

        // No application-data folder (no HOME, a read-only home...): the home folder's usual place, then
        // the folder beside the executable, then the temporary folder. The opener copes if none works.
        string home = TryGetFolder(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (home.Length == 0)
        {
            home = getEnv("HOME") ?? "";
        }

        if (home.Length > 0)
        {
            return OperatingSystem.IsWindows()
                ? Path.Combine(home, "AppData", "Local")
                : OperatingSystem.IsMacOS()
                    ? Path.Combine(home, "Library", "Application Support")
                    : Path.Combine(home, ".local", "share");
        }

        string beside = AppContext.BaseDirectory;
        return beside.Length > 0 ? beside : Path.GetTempPath();
    }

    private static string TryGetFolder(Environment.SpecialFolder folder, Environment.SpecialFolderOption option)
    {
        try
        {
            return Environment.GetFolderPath(folder, option);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            return "";
        }
    }
}
