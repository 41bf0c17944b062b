using Microsoft.Data.Sqlite;
using Tidewater.Engine.Platform;

namespace Tidewater.Engine.Storage;

/// <summary>
/// The persistent store: one SQLite file in WAL mode with one table of (key, kind, value), marked as
/// this game's by its SQLite application id. Every write outside a group is committed when it is made
/// (one autocommit statement), so it survives the process being killed right after the call returns;
/// the writes of a <see cref="BeginGroup"/> scope are committed together in one transaction when the
/// outermost scope ends. <see cref="Flush"/> checkpoints the WAL into the main file. Reads are served
/// from an in-memory copy of the table, loaded at open and kept up to date by every write of this
/// instance. A float is stored as its 32-bit pattern in an INTEGER, so NaN payloads, ±∞ and −0 come
/// back bit for bit.
/// </summary>
/// <remarks>
/// A write that cannot be made (a full disk, a file turned read-only, another connection holding the
/// lock past the busy timeout) logs an error once and never throws: its value stays in this
/// instance's copy and pending, <see cref="SaveProblem"/> says why, and every pending value is written
/// again, all in one transaction (so a group stays whole), by <see cref="RetrySaving"/> once
/// <see cref="RetryDelay"/> has passed (writes meanwhile only queue, so the game does not stall on the
/// disk again and again), at <see cref="Flush"/> and at <see cref="Dispose"/>. One game runs per data
/// folder (<see cref="DataFolderLock"/>); another connection on the file is still kept consistent by
/// SQLite's locks, but does not see keys written after it opened. Meant for the main thread; calls are
/// serialised by a lock all the same, so misuse cannot break the connection.
/// </remarks>
public sealed class SqliteStore : IKeyValueStore, IDisposable
{
    /// <summary>How long a statement waits for another connection's lock before it fails.</summary>
    public const int DefaultBusyTimeoutMs = 2000;

    private const string TableName = "progress";

    private const int SqliteError = 1;
    private const int SqliteReadOnly = 8;

    /// <summary>Marks a file as this game's progress store (SQLite's application id, "TdW1"); a file
    /// with another id, or with tables of its own, belongs to some other program.</summary>
    internal const int ApplicationId = 0x54645731;

    private readonly object _gate = new();
    private readonly ILog _log;
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertKind;
    private readonly SqliteParameter _upsertValue;
    private readonly Dictionary<string, Entry> _values;

    // The newest value of each key whose write failed (lock held too long, disk full...) and is still
    // to be made. Almost always empty.
    private readonly Dictionary<string, Entry> _pending = new(StringComparer.Ordinal);
    private long _retryAt;
    private string? _problem;
    private int _groupDepth;
    private bool _disposed;

    private SqliteStore(string path, ILog log, SqliteConnection connection, Dictionary<string, Entry> values)
    {
        DatabasePath = path;
        _log = log;
        _connection = connection;
        _values = values;
        _upsert = connection.CreateCommand();
        _upsert.CommandText =
            $"INSERT INTO {TableName} (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upsertValue = _upsert.Parameters.Add("$value", SqliteType.Integer);
        _upsert.Prepare();
    }

    /// <summary>Full path of the database file.</summary>
    public string DatabasePath { get; }

    /// <summary>After a write fails, later writes only queue (no new wait on the lock) for this long;
    /// <see cref="Flush"/> and <see cref="Dispose"/> always try.</summary>
    internal TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Number of keys whose newest value could not be written yet.</summary>
    public int PendingWrites
    {
        get
        {
            lock (_gate)
            {
                return _pending.Count;
            }
        }
    }

    /// <summary>
    /// Opens (creating if needed) the store in the file at <paramref name="path"/>. The folder must exist.
    /// Throws <see cref="SqliteException"/> when SQLite cannot open or read the file (code 26: not a
    /// database, 11: corrupt, 14: cannot open, 8: read-only...) and <see cref="StoreCorruptException"/>
    /// when the file opens but fails the integrity check or does not hold this store's table. No file
    /// is moved or deleted here: <see cref="StoreOpener"/> decides what to do about a bad file.
    /// </summary>
    public static SqliteStore Open(string path, ILog log) => Open(path, log, DefaultBusyTimeoutMs);

    internal static SqliteStore Open(string path, ILog log, int busyTimeoutMs)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentOutOfRangeException.ThrowIfNegative(busyTimeoutMs);

        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            // No pool: Dispose must really close the file, so that it can be checked, moved or reopened.
            Pooling = false,
            // Microsoft.Data.Sqlite retries a busy statement until this many seconds have passed (0 would
            // mean forever). SQLite's own busy handler (busy_timeout below) does the real waiting; with the
            // default 2 s the first try already outlasts this, so a blocked write gives up after about 2 s.
            DefaultTimeout = 1,
        };

        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            Execute(connection, $"PRAGMA busy_timeout = {busyTimeoutMs}");

            string? journal = Scalar(connection, "PRAGMA journal_mode = WAL") as string;
            if (!string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase))
            {
                log.Warning($"Progress store {path}: WAL journal not available (journal mode is '{journal}').");
            }

            Execute(connection, "PRAGMA synchronous = NORMAL");
            CheckIntegrity(connection, path);
            bool stamped = CheckOwnership(connection, path);

            Execute(connection,
                $"CREATE TABLE IF NOT EXISTS {TableName} (" +
                "key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            if (!stamped)
            {
                Execute(connection, $"PRAGMA application_id = {ApplicationId}");
            }

            var values = Load(connection, path, log);
            try
            {
                ProbeWritable(connection, path, log);
            }
            catch (SqliteException e) when (e.SqliteErrorCode == SqliteReadOnly)
            {
                throw new StoreReadOnlyException($"{path} is read-only ({e.Message})", CopyOf(values), e);
            }

            return new SqliteStore(path, log, connection, values);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Judges an existing file without changing it: a read-only connection runs the integrity check and
    /// checks the shape of the table. (A read-write connection would, on closing, checkpoint a
    /// write-ahead log into a damaged file and delete the log, so a bad file could not be kept whole.)
    /// Throws <see cref="StoreCorruptException"/> or <see cref="SqliteException"/> (26, 11) for a bad
    /// file; other SQLite errors mean "inconclusive" and are left for <see cref="Open(string, ILog)"/>.
    /// </summary>
    internal static void Inspect(string path, int busyTimeoutMs)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadOnly,
            Cache = SqliteCacheMode.Private,
            Pooling = false,
            DefaultTimeout = 1,
        };
        using var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        Execute(connection, $"PRAGMA busy_timeout = {busyTimeoutMs}");
        CheckIntegrity(connection, path);
        CheckOwnership(connection, path);
        if (UserTables(connection).Contains(TableName))
        {
            Load(connection, path, NullLog.Instance);
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _values.ContainsKey(key);
        }
    }

    public int GetInt(string key, int fallback = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _values.TryGetValue(key, out var e) && e.Kind == StoredKind.Int ? e.Bits : fallback;
        }
    }

    public float GetFloat(string key, float fallback = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _values.TryGetValue(key, out var e) && e.Kind == StoredKind.Float
                ? BitConverter.Int32BitsToSingle(e.Bits)
                : fallback;
        }
    }

    public string GetString(string key, string fallback = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _values.TryGetValue(key, out var e) && e.Kind == StoredKind.Text ? e.Text! : fallback;
        }
    }

    public void SetInt(string key, int value) => Set(key, new Entry(StoredKind.Int, value, null));

    public void SetFloat(string key, float value) =>
        Set(key, new Entry(StoredKind.Float, BitConverter.SingleToInt32Bits(value), null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(StoredKind.Text, 0, value));
    }

    /// <summary>Writes any value still pending, then checkpoints the WAL into the database file.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_groupDepth == 0)
            {
                WritePending();
            }

            Checkpoint();
        }
    }

    public IDisposable BeginGroup()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _groupDepth++;
            return new Group(this);
        }
    }

    public string? SaveProblem
    {
        get
        {
            lock (_gate)
            {
                return _problem;
            }
        }
    }

    public void RetrySaving()
    {
        lock (_gate)
        {
            if (_disposed || _groupDepth > 0 || _pending.Count == 0 || Environment.TickCount64 < _retryAt)
            {
                return;
            }

            WritePending();
        }
    }

    /// <summary>Writes what is still pending, checkpoints and closes the file. Safe to call twice.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _groupDepth = 0;
            WritePending();
            if (_pending.Count > 0)
            {
                _log.Error($"Progress store {DatabasePath}: {_pending.Count} value(s) could not be saved " +
                           $"before closing: {string.Join(", ", _pending.Keys.Take(10))}.");
            }

            Checkpoint();
            _upsert.Dispose();
            _connection.Dispose();
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _values[key] = entry;
            _pending[key] = entry;
            if (_groupDepth > 0)
            {
                // Written with the rest of the group when it ends.
                return;
            }

            if (_problem is not null && Environment.TickCount64 < _retryAt)
            {
                // Writes failed a moment ago: don't stall the game on the lock (or the full disk) again
                // for every write; RetrySaving tries again after the pause.
                return;
            }

            WritePending();
        }
    }

    private void EndGroup()
    {
        lock (_gate)
        {
            if (_disposed || _groupDepth == 0)
            {
                return;
            }

            _groupDepth--;
            if (_groupDepth == 0 && (_problem is null || Environment.TickCount64 >= _retryAt))
            {
                WritePending();
            }
        }
    }

    /// <summary>
    /// Writes every pending value in one transaction (a lone value as one statement): all of them are
    /// saved, or on failure none, and they all stay pending for the next attempt. So a group stays
    /// whole even when its write has to wait for the disk.
    /// </summary>
    private void WritePending()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        bool transaction = _pending.Count > 1;
        try
        {
            if (transaction)
            {
                Execute(_connection, "BEGIN IMMEDIATE");
            }

            foreach (var (key, entry) in _pending)
            {
                Upsert(key, entry);
            }

            if (transaction)
            {
                Execute(_connection, "COMMIT");
            }
        }
        catch (SqliteException e)
        {
            if (transaction)
            {
                TryRollback(_connection);
            }

            _retryAt = Environment.TickCount64 + (long)RetryDelay.TotalMilliseconds;
            string problem = Explain(e);
            if (_problem is null)
            {
                _log.Error($"Progress store {DatabasePath}: could not save {_pending.Count} value(s) " +
                           $"({string.Join(", ", _pending.Keys.Take(10).Select(k => $"\"{k}\""))}; {problem}); they are kept for this " +
                           "session and saving is retried.");
            }

            _problem = problem;
            return;
        }

        if (_problem is not null)
        {
            _log.Info($"Progress store {DatabasePath}: saving works again; {_pending.Count} delayed value(s) saved.");
            _problem = null;
        }

        _pending.Clear();
    }

    private void Upsert(string key, Entry entry)
    {
        _upsertKey.Value = key;
        _upsertKind.Value = (long)entry.Kind;
        if (entry.Kind == StoredKind.Text)
        {
            _upsertValue.SqliteType = SqliteType.Text;
            _upsertValue.Value = entry.Text;
        }
        else
        {
            _upsertValue.SqliteType = SqliteType.Integer;
            _upsertValue.Value = (long)entry.Bits;
        }

        _upsert.ExecuteNonQuery();
    }

    private void Checkpoint()
    {
        try
        {
            using var command = _connection.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            using var reader = command.ExecuteReader();
            if (reader.Read() && !reader.IsDBNull(0) && reader.GetInt64(0) != 0)
            {
                _log.Warning($"Progress store {DatabasePath}: checkpoint incomplete (another connection is busy); " +
                             "saved values stay in the write-ahead log.");
            }
        }
        catch (SqliteException e)
        {
            _log.Error($"Progress store {DatabasePath}: flush failed ({Describe(e)}).");
        }
    }

    private static void CheckIntegrity(SqliteConnection connection, string path)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        using var reader = command.ExecuteReader();
        var problems = new List<string>();
        while (reader.Read() && problems.Count < 5)
        {
            string line = reader.IsDBNull(0) ? "" : reader.GetString(0);
            if (line != "ok")
            {
                problems.Add(line);
            }
        }

        if (problems.Count > 0)
        {
            throw new StoreCorruptException($"{path} failed the integrity check: {string.Join("; ", problems)}");
        }
    }

    private static MemoryStore CopyOf(Dictionary<string, Entry> values)
    {
        var copy = new MemoryStore();
        foreach (var (key, e) in values)
        {
            switch (e.Kind)
            {
                case StoredKind.Int:
                    copy.SetInt(key, e.Bits);
                    break;
                case StoredKind.Float:
                    copy.SetFloat(key, BitConverter.Int32BitsToSingle(e.Bits));
                    break;
                default:
                    copy.SetString(key, e.Text!);
                    break;
            }
        }

        return copy;
    }

    private static Dictionary<string, Entry> Load(SqliteConnection connection, string path, ILog log)
    {
        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT key, kind, value FROM {TableName}";
        SqliteDataReader reader;
        try
        {
            reader = command.ExecuteReader();
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SqliteError)
        {
            // A sound SQLite file whose "progress" table has other columns: not ours.
            throw new StoreCorruptException($"{path} holds a table \"{TableName}\" of another shape: {e.Message}", e);
        }

        using (reader)
        {
            int skipped = 0;
            while (reader.Read())
            {
                if (reader.IsDBNull(0) || reader.IsDBNull(1) || reader.GetFieldType(1) != typeof(long))
                {
                    skipped++;
                    continue;
                }

                string key = reader.GetString(0);
                long kind = reader.GetInt64(1);
                object value = reader.GetValue(2);
                Entry? entry = (kind, value) switch
                {
                    ((long)StoredKind.Int or (long)StoredKind.Float, long l) when l is >= int.MinValue and <= int.MaxValue =>
                        new Entry((StoredKind)kind, (int)l, null),
                    ((long)StoredKind.Text, string s) => new Entry(StoredKind.Text, 0, s),
                    _ => null,
                };
                if (entry is null)
                {
                    skipped++;
                    continue;
                }

                values[key] = entry.Value;
            }

            if (skipped > 0)
            {
                log.Warning($"Progress store {path}: ignored {skipped} row(s) that are not a valid stored value.");
            }
        }

        return values;
    }

    /// <summary>
    /// Whether the file is this game's: true when it carries the game's application id; false for a
    /// file that may become the store (empty, or an unstamped store of an earlier version holding only
    /// the progress table), which the caller then stamps. Throws <see cref="StoreCorruptException"/> for
    /// a sound database of something else, which must be set aside rather than have a table added.
    /// </summary>
    private static bool CheckOwnership(SqliteConnection connection, string path)
    {
        long id = Convert.ToInt64(Scalar(connection, "PRAGMA application_id"), System.Globalization.CultureInfo.InvariantCulture);
        if (id == ApplicationId)
        {
            return true;
        }

        if (id != 0)
        {
            throw new StoreCorruptException($"{path} is a database of another program (application id {id}), not a progress store");
        }

        var foreign = UserTables(connection).Where(t => t != TableName).ToList();
        if (foreign.Count > 0)
        {
            throw new StoreCorruptException(
                $"{path} is a database of another program (it holds {string.Join(", ", foreign.Take(5))}), not a progress store");
        }

        return false;
    }

    private static List<string> UserTables(SqliteConnection connection)
    {
        var names = new List<string>();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM sqlite_master WHERE type IN ('table', 'view') AND name NOT LIKE 'sqlite\\_%' ESCAPE '\\'";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            names.Add(reader.GetString(0));
        }

        return names;
    }

    // SQLite opens a file it may not write (an immutable file, a read-only mount) in read-only mode
    // without a word, and BEGIN IMMEDIATE still succeeds on it: only a real write fails (code 8). Make
    // one and roll it back, so that the opener can say that progress won't be saved.
    private static void ProbeWritable(SqliteConnection connection, string path, ILog log)
    {
        try
        {
            Execute(connection, "BEGIN IMMEDIATE");
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6)
        {
            // Another connection is writing right now; the lock will pass.
            log.Info($"Progress store {path}: another connection is writing ({e.Message}).");
            return;
        }

        try
        {
            Execute(connection, "CREATE TABLE write_probe (x)");
        }
        catch (SqliteException)
        {
            TryRollback(connection);
            throw;
        }

        Execute(connection, "ROLLBACK");
    }

    private static void TryRollback(SqliteConnection connection)
    {
        try
        {
            Execute(connection, "ROLLBACK");
        }
        catch (SqliteException)
        {
            // No transaction left to end (SQLite ends some on errors itself).
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static string Describe(SqliteException e) => $"SQLite error {e.SqliteErrorCode}: {e.Message}";

    /// <summary>What a failed write means, in words for the player.</summary>
    private static string Explain(SqliteException e) => e.SqliteErrorCode switch
    {
        13 => "the disk is full",
        SqliteReadOnly => "the save file can't be written any more",
        5 or 6 => "another program is using the save file",
        10 => "the disk can't be written",
        _ => Describe(e),
    };

    private readonly record struct Entry(StoredKind Kind, int Bits, string? Text);

    /// <summary>One <see cref="BeginGroup"/> scope; disposing it more than once ends it once.</summary>
    private sealed class Group(SqliteStore store) : IDisposable
    {
        private SqliteStore? _store = store;

        public void Dispose() => Interlocked.Exchange(ref _store, null)?.EndGroup();
    }
}

internal sealed class NullLog : ILog
{
    public static readonly NullLog Instance = new();

    public void Write(LogLevel level, string message)
    {
    }
}

/// <summary>The store file is sound but can't be written (an immutable file, a read-only mount).
/// <see cref="Values"/> holds what it contains, for a session that plays on without saving.</summary>
public sealed class StoreReadOnlyException : Exception
{
    public StoreReadOnlyException()
        : this("The progress store is read-only.")
    {
    }

    public StoreReadOnlyException(string message)
        : base(message)
    {
        Values = new MemoryStore();
    }

    public StoreReadOnlyException(string message, Exception inner)
        : base(message, inner)
    {
        Values = new MemoryStore();
    }

    public StoreReadOnlyException(string message, MemoryStore values, Exception inner)
        : base(message, inner)
    {
        Values = values;
    }

    public MemoryStore Values { get; }
}

/// <summary>The store file opened but is damaged or is not a progress store.</summary>
public sealed class StoreCorruptException : Exception
{
    public StoreCorruptException()
        : base("The store file is damaged.")
    {
    }

    public StoreCorruptException(string message)
        : base(message)
    {
    }

    public StoreCorruptException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
