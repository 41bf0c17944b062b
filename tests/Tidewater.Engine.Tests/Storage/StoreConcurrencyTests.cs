/*
 * Tests how SqliteStore behaves when something else writes to the same database: a second store on
 * the folder, or a plain connection that holds the write lock. The lock tests open the store with
 * a busy timeout of 100 ms so that a blocked write gives up quickly, write while HoldWriteLock's
 * connection is open, then release it and check what was saved. A blocked write stays in memory,
 * counted by PendingWrites, until a later write or Flush saves it. Results are read through
 * another store on the same folder, which sees only what reached the database.
 */
using Microsoft.Data.Sqlite;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Storage;
using static Tidewater.Engine.Tests.Storage.StoreTestSupport;

namespace Tidewater.Engine.Tests.Storage;

public sealed class StoreConcurrencyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no two tests share this folder.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Two_stores_on_one_folder_write_distinct_keys_at_once_and_a_fresh_open_sees_all()
    {
        const int PerStore = 300;
        var logA = new MemoryLog();
        var logB = new MemoryLog();
        using (var a = OpenSqlite(_folder.Path, logA))
        using (var b = OpenSqlite(_folder.Path, logB))
        {
            using var start = new Barrier(2);
            void WriteMany(SqliteStore store, string prefix)
            {
                // Holds each thread until both have arrived, so that the writes overlap instead of
                // one store finishing before the other starts.
                start.SignalAndWait();
                for (int i = 0; i < PerStore; i++)
                {
                    store.SetInt($"{prefix}int{i}", i);
                    store.SetFloat($"{prefix}float{i}", -i / 3f);
                    store.SetString($"{prefix}text{i}", $"{prefix} {i} ⚓");
                    // Flushes at 0, 50 and so on up to 250, six times per store, so that flushes
                    // also compete with the other store's writes.
                    if (i % 50 == 0)
                    {
                        store.Flush();
                    }
                }
            }

            Exception? failure = null;
            Thread Writer(SqliteStore store, string prefix) => new(() =>
            {
                // An exception that escapes a thread would end the whole test process, so it is
                // kept for the test thread to assert on.
                try
                {
                    WriteMany(store, prefix);
                }
                catch (Exception e)
                {
                    failure = e;
                }
            });

            var writerA = Writer(a, "A");
            var writerB = Writer(b, "B");
            writerA.Start();
            writerB.Start();
            // The time limit turns a deadlock into a failed test. A successful Join also
            // guarantees that this thread sees a failure recorded by the writer.
            Assert.True(writerA.Join(TimeSpan.FromSeconds(120)) && writerB.Join(TimeSpan.FromSeconds(120)),
                "writers did not finish");
            Assert.Null(failure);

            Assert.DoesNotContain(logA.Lines, l => l.Level == LogLevel.Error);
            Assert.DoesNotContain(logB.Lines, l => l.Level == LogLevel.Error);
            Assert.Equal(0, a.PendingWrites);
            Assert.Equal(0, b.PendingWrites);
        }

        var log = new MemoryLog();
        var result = StoreOpener.Open(_folder.Path, log);
        using var fresh = Assert.IsType<SqliteStore>(result.Store);
        Assert.Null(result.Notice); // passed the integrity check
        foreach (string prefix in new[] { "A", "B" })
        {
            for (int i = 0; i < PerStore; i++)
            {
                // The fallbacks cannot pass for stored values: the whole numbers are never -1, and
                // the floats are zero or negative, never 1. Comparing the floats as bits demands
                // an exact round trip for fractions such as -1/3.
                Assert.Equal(i, fresh.GetInt($"{prefix}int{i}", -1));
                Assert.Equal(BitConverter.SingleToInt32Bits(-i / 3f),
                    BitConverter.SingleToInt32Bits(fresh.GetFloat($"{prefix}float{i}", 1f)));
                Assert.Equal($"{prefix} {i} ⚓", fresh.GetString($"{prefix}text{i}"));
            }
        }
    }

    [Fact]
    public void A_write_blocked_by_another_writer_logs_an_error_keeps_the_value_and_is_saved_later()
    {
        var log = new MemoryLog();
        var opened = StoreOpener.Open(_folder.Path, log, () => DateTime.Now, busyTimeoutMs: 100);
        using var store = Assert.IsType<SqliteStore>(opened.Store);
        // With no pause after a failure, the first write after the lock is released tries the
        // database at once.
        store.RetryDelay = TimeSpan.Zero;
        store.SetInt("before", 1);

        using (HoldWriteLock())
        {
            store.SetInt("Coins", 1500); // must not throw
            store.SetString("LastRewarded", "638712345678901234");

            // Reads have to answer with the queued value, since the database does not hold it yet.
            Assert.Equal(1500, store.GetInt("Coins"));
            Assert.Equal("638712345678901234", store.GetString("LastRewarded"));
            Assert.Equal(2, store.PendingWrites);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("\"Coins\""));
        }

        // The lock is gone: the next write takes the delayed ones with it.
        store.SetInt("after", 2);
        Assert.Equal(0, store.PendingWrites);

        using var reader = OpenSqlite(_folder.Path);
        Assert.Equal(1, reader.GetInt("before"));
        Assert.Equal(1500, reader.GetInt("Coins"));
        Assert.Equal("638712345678901234", reader.GetString("LastRewarded"));
        Assert.Equal(2, reader.GetInt("after"));
    }

    [Fact]
    public void After_a_blocked_write_later_writes_queue_without_waiting_on_the_lock_again()
    {
        var log = new MemoryLog();
        var opened = StoreOpener.Open(_folder.Path, log, () => DateTime.Now, busyTimeoutMs: 100);
        using var store = Assert.IsType<SqliteStore>(opened.Store);
        // An hour cannot run out during the test, so writes after the first failure have to queue
        // without trying the database.
        store.RetryDelay = TimeSpan.FromHours(1);

        using (HoldWriteLock())
        {
            store.SetInt("Coins", 1);
            // Started after the first blocked write, so that its wait is not counted. At 100 ms
            // each, 50 more waits would take about 5 seconds, over the limit of 3.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < 50; i++)
            {
                store.SetFloat("musicVol", i / 50f); // a slider being dragged
            }

            // 50 waits on the lock would take many seconds.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), $"queued writes took {clock.Elapsed}");
            // The queue keeps one entry per key with its latest value, so the 50 writes to
            // musicVol count once and Coins makes 2.
            Assert.Equal(2, store.PendingWrites);
            // The write that met the lock logs the error; those queued behind it add none.
            Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        }

        store.SetInt("Ship", 2); // still inside the pause: queued
        Assert.Equal(3, store.PendingWrites);
        store.Flush(); // always tries
        Assert.Equal(0, store.PendingWrites);

        using var reader = OpenSqlite(_folder.Path);
        Assert.Equal(1, reader.GetInt("Coins"));
        // The last value of the loop, at i = 49, is the one that survives.
        Assert.Equal(49 / 50f, reader.GetFloat("musicVol"));
        Assert.Equal(2, reader.GetInt("Ship"));
    }

    [Fact]
    public void Flush_saves_writes_that_a_lock_delayed()
    {
        var log = new MemoryLog();
        var opened = StoreOpener.Open(_folder.Path, log, () => DateTime.Now, busyTimeoutMs: 100);
        var store = Assert.IsType<SqliteStore>(opened.Store);
        using (HoldWriteLock())
        {
            store.SetFloat("musicVol", 0.75f);
            Assert.Equal(1, store.PendingWrites);
        }

        store.Flush();
        Assert.Equal(0, store.PendingWrites);
        // Closed before the reader opens, after the queue was seen to be empty, so the value was
        // saved by Flush and not by closing.
        store.Dispose();

        using var reader = OpenSqlite(_folder.Path);
        Assert.Equal(0.75f, reader.GetFloat("musicVol"));
    }

    [Fact]
    public void Closing_while_another_writer_holds_the_lock_logs_an_error_instead_of_throwing()
    {
        var log = new MemoryLog();
        var opened = StoreOpener.Open(_folder.Path, log, () => DateTime.Now, busyTimeoutMs: 100);
        var store = Assert.IsType<SqliteStore>(opened.Store);
        store.SetInt("saved", 1);
        using (HoldWriteLock())
        {
            store.SetInt("lost", 2);
            // Closing makes a last attempt to save while the lock is still held. It fails, so the
            // queued value is given up and the loss is logged.
            store.Dispose();
        }

        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("before closing"));
        using var reader = OpenSqlite(_folder.Path);
        Assert.Equal(1, reader.GetInt("saved"));
        Assert.False(reader.HasKey("lost"));
    }

    // What another process writing at the same moment looks like: a connection holding the write lock.
    // Disposing it (closing without commit) releases the lock.
    private SqliteConnection HoldWriteLock()
    {
        // With pooling, disposing would hand the connection back to the pool instead of closing
        // it, and the lock's release depends on the close.
        var other = new SqliteConnection($"Data Source={_folder.DatabasePath};Pooling=False");
        other.Open();
        using var begin = other.CreateCommand();
        // IMMEDIATE takes the write lock at once; a plain BEGIN would not take it until the first
        // write.
        begin.CommandText = "BEGIN IMMEDIATE";
        begin.ExecuteNonQuery();
        return other;
    }
}
