namespace Tidewater.Engine.Platform;

/// <summary>The three levels of the diagnostic log.</summary>
public enum LogLevel
{
    Normal,
    Warning,
    Error,
}

/// <summary>The diagnostic log. Writers may be called from any thread.</summary>
public interface ILog
{
    void Write(LogLevel level, string message);
}

public static class LogExtensions
{
    public static void Info(this ILog log, string message) => log.Write(LogLevel.Normal, message);

    public static void Warning(this ILog log, string message) => log.Write(LogLevel.Warning, message);

    public static void Error(this ILog log, string message) => log.Write(LogLevel.Error, message);
}

/// <summary>Writes each line to the console and, when a folder is given, to DATA_DIR/logs/tidewater.log.</summary>
public sealed class DiagnosticLog : ILog, IDisposable
{
    private readonly object _gate = new();
    private readonly TextWriter _console;
    private StreamWriter? _file;

    public DiagnosticLog(TextWriter? console = null)
    {
        _console = console ?? Console.Error;
    }

    /// <summary>Path of the log file, or null while logging to the console only.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Starts copying lines to a file in <paramref name="dataDir"/>/logs. A folder that can't be
    /// written leaves the log on the console alone, with a warning.</summary>
    public void AttachFile(string dataDir)
    {
        string dir = Path.Combine(dataDir, "logs");
        try
        {
            Directory.CreateDirectory(dir);
            string path = Path.Combine(dir, "tidewater.log");
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            lock (_gate)
            {
                _file?.Dispose();
                _file = new StreamWriter(stream) { AutoFlush = true };
                FilePath = path;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write(LogLevel.Warning, $"Cannot write the log file in {dir}: {e.Message}. Logging to the console only.");
        }
    }

    public void Write(LogLevel level, string message)
    {
        string prefix = level switch
        {
            LogLevel.Warning => "warning: ",
            LogLevel.Error => "error: ",
            _ => "",
        };
        string line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {prefix}{message}";
        lock (_gate)
        {
            _console.WriteLine(prefix + message);
            try
            {
                _file?.WriteLine(line);
            }
            catch (IOException)
            {
                // A full disk must not take the game down with it; the console still has the line.
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}

/// <summary>Keeps every line in memory; for tests and for showing recent warnings in the game.</summary>
public sealed class MemoryLog : ILog
{
    private readonly object _gate = new();
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_gate)
            {
                return _lines.ToArray();
            }
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            _lines.Add((level, message));
        }
    }
}
