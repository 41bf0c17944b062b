using System.Globalization;
using Microsoft.Data.Sqlite;
using Tidewater.Engine.Platform;

namespace Tidewater.Engine.Analytics;

/// <summary>
/// Events waiting for the collector's acknowledgement, in their own SQLite file (never the progress
/// store). A row is written before its batch is sent and removed only once the collector answered 2xx,
/// so a crash, a kill or an offline run loses nothing: the next run sends what is left. The outbox is
/// bounded: past <see cref="Capacity"/> rows the oldest are let go, with a warning. A file that can't be
/// read as an outbox is moved aside (never deleted) and a fresh one started. Thread-safe.
/// </summary>
internal sealed class AnalyticsOutbox : IDisposable
{
    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private readonly ILog _log;

    private AnalyticsOutbox(SqliteConnection connection, int capacity, ILog log)
    {
        _connection = connection;
        Capacity = capacity;
        _log = log;
    }

    public int Capacity { get; }

    /// <summary>Opens or creates the outbox at <paramref name="path"/>. Throws <see cref="SqliteException"/>
    /// or an I/O exception when no outbox can be had there at all.</summary>
    public static AnalyticsOutbox Open(string path, int capacity, ILog log)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        try
        {
            return new AnalyticsOutbox(Connect(path), capacity, log);
        }
        catch (Exception e) when (e is SqliteException { SqliteErrorCode: 11 or 26 } or InvalidDataException)
        {
            string aside = path + ".corrupt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            foreach (string suffix in (string[])["", "-wal", "-shm"])
            {
                if (File.Exists(path + suffix))
                {
                    File.Move(path + suffix, aside + suffix);
                }
            }

            log.Warning($"The analytics outbox {path} is unreadable ({e.Message}); moved it aside as {aside} and started a fresh one.");
            return new AnalyticsOutbox(Connect(path), capacity, log);
        }
    }

    public int Count
    {
        get
        {
            lock (_gate)
            {
                using var command = _connection.CreateCommand();
                command.CommandText = "SELECT COUNT(*) FROM outbox";
                return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>Adds the events (an id already waiting is kept once) and trims the oldest beyond the capacity.</summary>
    public void Add(IReadOnlyList<(Guid Id, string Json)> events)
    {
        if (events.Count == 0)
        {
            return;
        }

        int trimmed;
        lock (_gate)
        {
            using var transaction = _connection.BeginTransaction();
            using (var insert = _connection.CreateCommand())
            {
                insert.Transaction = transaction;
                insert.CommandText = "INSERT OR IGNORE INTO outbox (id, body) VALUES ($id, $body)";
                var id = insert.Parameters.Add("$id", SqliteType.Text);
                var body = insert.Parameters.Add("$body", SqliteType.Text);
                foreach (var e in events)
                {
                    id.Value = e.Id.ToString("D");
                    body.Value = e.Json;
                    insert.ExecuteNonQuery();
                }
            }

            using (var trim = _connection.CreateCommand())
            {
                trim.Transaction = transaction;
                trim.CommandText = "DELETE FROM outbox WHERE seq IN (SELECT seq FROM outbox ORDER BY seq DESC LIMIT -1 OFFSET $keep)";
                trim.Parameters.AddWithValue("$keep", Capacity);
                trimmed = trim.ExecuteNonQuery();
            }

            transaction.Commit();
        }

        if (trimmed > 0)
        {
            _log.Warning($"The analytics outbox is full ({Capacity} events waiting for the collector); let the {trimmed} oldest go.");
        }
    }

    /// <summary>The oldest waiting events, oldest first, at most <paramref name="max"/>.</summary>
    public List<(long Seq, string Json)> Peek(int max)
    {
        var batch = new List<(long, string)>();
        lock (_gate)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = "SELECT seq, body FROM outbox ORDER BY seq LIMIT $max";
            command.Parameters.AddWithValue("$max", max);
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                batch.Add((reader.GetInt64(0), reader.GetString(1)));
            }
        }

        return batch;
    }

    /// <summary>Removes the acknowledged events: every row up to and including <paramref name="lastSeq"/>
    /// (a batch is always the oldest rows, and rows only ever get higher numbers).</summary>
    public void RemoveThrough(long lastSeq)
    {
        lock (_gate)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = "DELETE FROM outbox WHERE seq <= $last";
            command.Parameters.AddWithValue("$last", lastSeq);
            command.ExecuteNonQuery();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _connection.Dispose();
        }
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static SqliteConnection Connect(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Not pooled, so a damaged file can be moved aside and the file is let go at dispose.
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString());
        try
        {
            connection.Open();
            string? check = Scalar(connection, "PRAGMA quick_check") as string;
            if (check != "ok")
            {
                throw new InvalidDataException($"quick_check: {check}");
            }

            // WAL with synchronous NORMAL: every commit survives a crash or kill of the process.
            Scalar(connection, "PRAGMA journal_mode = WAL");
            Scalar(connection, "PRAGMA synchronous = NORMAL");
            Scalar(connection, "CREATE TABLE IF NOT EXISTS outbox (seq INTEGER PRIMARY KEY AUTOINCREMENT, id TEXT NOT NULL UNIQUE, body TEXT NOT NULL)");
            Scalar(connection, "SELECT COUNT(*) FROM outbox");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }
}
