using System.Globalization;
using System.Security;
using System.Text;
using Microsoft.Data.Sqlite;
using Tidewater.Engine.Platform;

namespace Tidewater.Engine.Storage;

/// <summary>Whether what the game writes outlives the process.</summary>
public enum StoreDurability
{
    /// <summary>An SQLite file in the data folder.</summary>
    Persistent,

    /// <summary>A <see cref="MemoryStore"/>: the data folder could not be used; nothing is saved.</summary>
    MemoryOnly,
}

/// <summary>What <see cref="StoreOpener.Open(string, ILog)"/> produced.</summary>
public sealed class StoreOpenResult
{
    internal StoreOpenResult(IKeyValueStore store, StoreDurability durability, string? notice,
        string? databasePath, string? setAsidePath)
    {
        Store = store;
        Durability = durability;
        Notice = notice;
        DatabasePath = databasePath;
        SetAsidePath = setAsidePath;
    }

    /// <summary>The store to use for the whole run. Dispose it (when it is disposable) at exit.</summary>
    public IKeyValueStore Store { get; }

    public StoreDurability Durability { get; }

    public bool IsPersistent => Durability == StoreDurability.Persistent;

    /// <summary>A message for the player when something went wrong (progress reset or not saved); null otherwise.</summary>
    public string? Notice { get; }

    /// <summary>Full path of the database file, or null for the in-memory store.</summary>
    public string? DatabasePath { get; }

    /// <summary>Where an unreadable database file was moved, or null when none was.</summary>
    public string? SetAsidePath { get; }
}

/// <summary>
/// Opens the progress store of a data folder: <c>DATA_DIR/progress.db</c>. A damaged or foreign file is
/// moved aside whole (with its <c>-wal</c>, <c>-shm</c> and <c>-journal</c>) under a timestamped name and
/// a fresh store is started; a folder that can't be created or written gives a <see cref="MemoryStore"/>.
/// Either way the caller gets a store and, when something went wrong, a notice for the player. Files
/// are never deleted.
/// </summary>
public static class StoreOpener
{
    public const string FileName = "progress.db";

    internal const string CorruptMarker = ".corrupt-";

    private const int SqliteReadOnly = 8;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    // Companion files SQLite keeps beside a database; they belong to it and travel with it.
    private static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal"];

    private static readonly byte[] SqliteMagic = Encoding.ASCII.GetBytes("SQLite format 3\0");

    public static StoreOpenResult Open(string dataDir, ILog log) =>
        Open(dataDir, log, static () => DateTime.Now, SqliteStore.DefaultBusyTimeoutMs);

    internal static StoreOpenResult Open(string dataDir, ILog log, Func<DateTime> now, int busyTimeoutMs)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(now);
        if (string.IsNullOrWhiteSpace(dataDir))
        {
            return InMemory(log, dataDir ?? "", "no data folder was given");
        }

        string dir;
        try
        {
            dir = Path.GetFullPath(dataDir);
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (IsFileSystemError(e) || e is ArgumentException)
        {
            return InMemory(log, dataDir, e.Message);
        }

        string path = Path.Combine(dir, FileName);
        if (Directory.Exists(path))
        {
            return InMemory(log, dir, $"{path} is a folder");
        }

        string? problem;
        try
        {
            problem = PreCheck(path);
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            return InMemory(log, dir, e.Message);
        }

        if (problem is null && File.Exists(path) && new FileInfo(path).Length > 0)
        {
            try
            {
                SqliteStore.Inspect(path, busyTimeoutMs);
            }
            catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
            {
                problem = e.Message;
            }
            catch (StoreCorruptException e)
            {
                problem = e.Message;
            }
            catch (SqliteException e)
            {
                // Inconclusive (say, a hot rollback journal a read-only connection may not replay):
                // the read-write open below judges.
                log.Info($"Progress store {path}: read-only check inconclusive ({e.Message}).");
            }
        }

        if (problem is null)
        {
            try
            {
                var store = SqliteStore.Open(path, log, busyTimeoutMs);
                log.Info($"Progress store: {path}");
                return new StoreOpenResult(store, StoreDurability.Persistent, null, path, null);
            }
            catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
            {
                problem = e.Message;
            }
            catch (StoreCorruptException e)
            {
                problem = e.Message;
            }
            catch (StoreReadOnlyException e)
            {
                // The progress is sound: play on with it, in memory, and say that nothing will be saved.
                log.Warning($"Progress store {path} can't be written ({e.Message}); running on an in-memory copy of it.");
                return new StoreOpenResult(e.Values, StoreDurability.MemoryOnly,
                    $"Your save file {path} is read-only: you can play with your progress, but what you do in this session won't be saved.",
                    null, null);
            }
            catch (SqliteException e) when (e.SqliteErrorCode == SqliteReadOnly)
            {
                return InMemory(log, dir, $"the save file {FileName} is read-only");
            }
            catch (SqliteException e)
            {
                return InMemory(log, dir, $"SQLite error {e.SqliteErrorCode}: {e.Message}");
            }
        }

        // The file can't be read as a progress store: keep it for whoever wants to look, start afresh.
        string aside;
        try
        {
            aside = SetAside(path, now());
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            log.Warning($"Progress store {path} is unreadable ({problem}) and could not be moved aside: {e.Message}");
            return InMemory(log, dir, $"the saved progress is unreadable and could not be moved aside ({e.Message})");
        }

        string asideName = Path.GetFileName(aside);
        log.Warning($"Progress store {path} is unreadable ({problem}); moved it aside as {aside} and started a fresh store.");
        string notice = "Your saved progress could not be read, so the game starts with fresh progress. " +
                        $"The unreadable file was kept as {asideName} in {dir}.";
        try
        {
            var store = SqliteStore.Open(path, log, busyTimeoutMs);
            log.Info($"Progress store: {path}");
            return new StoreOpenResult(store, StoreDurability.Persistent, notice, path, aside);
        }
        catch (Exception e) when (e is SqliteException or StoreCorruptException or StoreReadOnlyException)
        {
            log.Warning($"A fresh progress store could not be started in {dir} ({e.Message}); running on an in-memory store.");
            return new StoreOpenResult(new MemoryStore(), StoreDurability.MemoryOnly,
                $"Your saved progress could not be read; the unreadable file was kept as {asideName} in {dir}. " +
                "A fresh save could not be started either: you can play, but progress won't be saved.",
                null, aside);
        }
    }

    /// <summary>Reasons to set a file aside that are clear without handing it to SQLite (which would
    /// rebuild the -shm of a garbage file, or drop a -wal left beside an empty one). Null: let SQLite judge.</summary>
    private static string? PreCheck(string path)
    {
        var db = new FileInfo(path);
        if (!db.Exists || db.Length == 0)
        {
            // Missing or empty: a fresh store, unless a write-ahead log with content was left behind,
            // which SQLite would delete.
            var wal = new FileInfo(path + "-wal");
            return wal.Exists && wal.Length > 0 ? "a write-ahead log was left without its database" : null;
        }

        if (db.Length < 100)
        {
            return $"the file is {db.Length} bytes long, shorter than a database header";
        }

        var header = new byte[SqliteMagic.Length];
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            stream.ReadExactly(header);
        }

        return header.AsSpan().SequenceEqual(SqliteMagic) ? null : "the file is not an SQLite database";
    }

    /// <summary>Moves the database and its companions to <c>progress.db.corrupt-yyyyMMdd-HHmmss</c>
    /// (plus <c>-2</c>, <c>-3</c>... when that name is taken). Returns the new path of the database.</summary>
    private static string SetAside(string path, DateTime now)
    {
        // A pooled connection would keep the file open (and on Windows locked).
        SqliteConnection.ClearAllPools();

        string stem = path + CorruptMarker + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = stem;
        for (int n = 2; Taken(aside); n++)
        {
            aside = $"{stem}-{n}";
        }

        // The database first: if a companion then fails to move, the next start still finds it (the
        // pre-check sets a lone -wal aside rather than let SQLite delete it).
        if (File.Exists(path))
        {
            File.Move(path, aside, overwrite: false);
        }

        foreach (string suffix in CompanionSuffixes)
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, aside + suffix, overwrite: false);
            }
        }

        return aside;

        static bool Taken(string candidate) =>
            Path.Exists(candidate) || CompanionSuffixes.Any(s => Path.Exists(candidate + s));
    }

    private static StoreOpenResult InMemory(ILog log, string dir, string reason)
    {
        log.Warning($"Progress cannot be saved in the data folder '{dir}' ({reason}); running on an in-memory store.");
        string notice = $"Progress can't be saved: the data folder '{dir}' can't be used ({reason}). " +
                        "You can play, but progress won't be saved.";
        return new StoreOpenResult(new MemoryStore(), StoreDurability.MemoryOnly, notice, null, null);
    }

    private static bool IsFileSystemError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or SecurityException;
}
