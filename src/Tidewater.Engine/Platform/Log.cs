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

/// <summary>
/// Writes each line to the console and, once <see cref="AttachFile"/> is called, to
/// DATA_DIR/logs/tidewater.log. Logging never throws: a console that is gone or a disk that is full
/// loses the line (the file says how many were lost once it can write again), never the game.
/// The file is capped at <see cref="MaxFileBytes"/>: past it, tidewater.log becomes tidewater.1.log,
/// the older ones move up one number, and the oldest beyond <see cref="KeptFiles"/> is deleted.
/// </summary>
public sealed class DiagnosticLog : ILog, IDisposable
{
    public const string FileName = "tidewater.log";

    /// <summary>Default size cap of one log file, in bytes.</summary>
    public const long DefaultMaxFileBytes = 4L * 1024 * 1024;

    /// <summary>Default number of older files kept beside the current one.</summary>
    public const int DefaultKeptFiles = 3;

    private static readonly System.Text.Encoding Utf8 = new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly TextWriter _console;
    private FileStream? _file;
    private long _fileBytes;
    private long _droppedLines;

    public DiagnosticLog(TextWriter? console = null)
    {
        _console = console ?? Console.Error;
    }

    /// <summary>Path of the log file, or null while logging to the console only.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Size at which the file is rotated, in bytes.</summary>
    public long MaxFileBytes { get; init; } = DefaultMaxFileBytes;

    /// <summary>How many rotated files (tidewater.1.log, tidewater.2.log...) are kept.</summary>
    public int KeptFiles { get; init; } = DefaultKeptFiles;

    /// <summary>Starts copying lines to a file in <paramref name="dataDir"/>/logs. A folder that can't be
    /// written leaves the log on the console alone, with a warning.</summary>
    public void AttachFile(string dataDir)
    {
        string dir;
        string? problem = null;
        try
        {
            dir = Path.Combine(dataDir, "logs");
            Directory.CreateDirectory(dir);
            string path = Path.Combine(dir, FileName);
            lock (_gate)
            {
                CloseFile();
                FilePath = path;
                OpenFile();
                if (_file is null)
                {
                    FilePath = null;
                    problem = "the file can't be opened";
                }
            }
        }
        catch (Exception e)
        {
            dir = dataDir;
            problem = e.Message;
        }

        if (problem is not null)
        {
            Write(LogLevel.Warning, $"Cannot write the log file in {dir}: {problem}. Logging to the console only.");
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

        lock (_gate)
        {
            try
            {
                _console.WriteLine(prefix + message);
            }
#pragma warning disable RCS1075 // Logging never throws: whatever the console does, the game goes on.
            catch (Exception)
            {
                // A closed or broken console (a pipe whose reader went away) must not stop the game.
            }
#pragma warning restore RCS1075

            if (_file is not null)
            {
                WriteToFile(prefix, message);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            CloseFile();
            FilePath = null;
        }
    }

    private void WriteToFile(string prefix, string message)
    {
        try
        {
            string stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
            string text = _droppedLines > 0
                ? $"{stamp} warning: {_droppedLines} log line(s) could not be written (disk full?) and are missing here.\n{stamp} {prefix}{message}\n"
                : $"{stamp} {prefix}{message}\n";
            byte[] bytes = Utf8.GetBytes(text);
            if (_fileBytes > 0 && _fileBytes + bytes.Length > MaxFileBytes)
            {
                Rotate();
                if (_file is null)
                {
                    _droppedLines++;
                    return;
                }
            }

            // The stream has no buffer of its own: a write that fails leaves nothing behind to fail again
            // at the next write or at closing.
            _file!.Write(bytes);
            _fileBytes += bytes.Length;
            _droppedLines = 0;
        }
        catch (Exception)
        {
            _droppedLines++;
        }
    }

    /// <summary>tidewater.log → tidewater.1.log → tidewater.2.log…; the oldest kept one is deleted.</summary>
    private void Rotate()
    {
        CloseFile();
        string path = FilePath!;
        string dir = Path.GetDirectoryName(path)!;
        string stem = Path.GetFileNameWithoutExtension(path);
        string ext = Path.GetExtension(path);
        string Numbered(int n) => Path.Combine(dir, $"{stem}.{n}{ext}");
        try
        {
            if (KeptFiles <= 0)
            {
                File.Delete(path);
            }
            else
            {
                File.Delete(Numbered(KeptFiles));
                for (int n = KeptFiles - 1; n >= 1; n--)
                {
                    if (File.Exists(Numbered(n)))
                    {
                        File.Move(Numbered(n), Numbered(n + 1));
                    }
                }

                File.Move(path, Numbered(1));
            }
        }
        catch (Exception)
        {
            // Could not rotate (a file held elsewhere, a read-only folder): start the file again instead
            // of growing without end.
            try
            {
                File.Delete(path);
            }
#pragma warning disable RCS1075 // Logging never throws.
            catch (Exception)
            {
                // Nothing more to try; OpenFile below appends if it must.
            }
#pragma warning restore RCS1075
        }

        OpenFile();
    }

    private void OpenFile()
    {
        try
        {
            var stream = new FileStream(FilePath!, FileMode.Append, FileAccess.Write,
                FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            _file = stream;
            _fileBytes = stream.CanSeek ? stream.Length : 0;
        }
        catch (Exception)
        {
            _file = null;
        }
    }

    private void CloseFile()
    {
        try
        {
            _file?.Dispose();
        }
#pragma warning disable RCS1075 // Logging never throws, not even when closing.
        catch (Exception)
        {
            // Nothing is buffered (see WriteToFile), so nothing is lost here.
        }
#pragma warning restore RCS1075

        _file = null;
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
