namespace Tidewater.Engine.Storage;

/// <summary>What <see cref="DataFolderLock.Acquire"/> found.</summary>
public enum DataFolderLockState
{
    /// <summary>This process holds the folder until the lock is disposed (or the process ends).</summary>
    Held,

    /// <summary>Another running instance holds the folder: this one must not touch it.</summary>
    HeldByAnother,

    /// <summary>No lock could be made (the folder can't be created or written); nothing there can be
    /// saved either, so the store falls back to memory and there is nothing to protect.</summary>
    Unavailable,
}

/// <summary>
/// One running game per data folder. Two instances each play from the copy they loaded at start and
/// write it back, so the second one's writes would silently undo the first one's progress. The lock is
/// an operating-system lock on DATA_DIR/tidewater.lock (an exclusive <c>flock</c> on Linux and macOS,
/// a share-none open on Windows), held open for the life of the process. The system drops it when the
/// process ends in any way, a kill included, so a file left behind by a crashed run never blocks the
/// next start; the file itself is never deleted (deleting it could let two processes lock two files).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tidewater.lock";

    private readonly FileStream? _stream;

    private DataFolderLock(DataFolderLockState state, string path, FileStream? stream, string? problem)
    {
        State = state;
        LockPath = path;
        _stream = stream;
        Problem = problem;
    }

    public DataFolderLockState State { get; }

    public string LockPath { get; }

    /// <summary>Why no lock was made, for <see cref="DataFolderLockState.Unavailable"/>.</summary>
    public string? Problem { get; }

    /// <summary>Tries to take the lock of <paramref name="dataDir"/>, creating the folder if needed.
    /// Never throws for a bad or unusable folder: that is <see cref="DataFolderLockState.Unavailable"/>.</summary>
    public static DataFolderLock Acquire(string dataDir)
    {
        string path;
        try
        {
            string dir = Path.GetFullPath(dataDir);
            Directory.CreateDirectory(dir);
            path = Path.Combine(dir, FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new DataFolderLock(DataFolderLockState.Unavailable, Path.Combine(dataDir ?? "", FileName), null, e.Message);
        }

        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            WriteOwner(stream);
            return new DataFolderLock(DataFolderLockState.Held, path, stream, null);
        }
        catch (IOException e) when (IsLockConflict(e) && File.Exists(path))
        {
            return new DataFolderLock(DataFolderLockState.HeldByAnother, path, null, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(DataFolderLockState.Unavailable, path, null, e.Message);
        }
    }

    public void Dispose() => _stream?.Dispose();

    // EWOULDBLOCK from flock on Linux (11) and macOS (35); sharing and lock violations on Windows.
    private static bool IsLockConflict(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    // For whoever looks at the file: which process holds it. Not read back (a held file can't be).
    private static void WriteOwner(FileStream stream)
    {
        try
        {
            byte[] text = System.Text.Encoding.ASCII.GetBytes(
                Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            stream.SetLength(0);
            stream.Write(text);
            stream.Flush();
        }
        catch (IOException)
        {
            // A full disk: the lock holds all the same.
        }
    }
}
