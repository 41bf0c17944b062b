/*
 * Checks that writes made inside a group reach the database file together or not at all. Each test
 * compares two views: the store's own getters, which show a write at once, and ReadFile, which
 * opens a separate connection and so sees only what has been committed. HoldWriteLock plays a
 * competing writer, to make a group's commit fail and leave it to RetrySaving.
 */
using Microsoft.Data.Sqlite;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Storage;
using static Tidewater.Engine.Tests.Storage.StoreTestSupport;

namespace Tidewater.Engine.Tests.Storage;

public sealed class StoreGroupTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's database.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_group_s_writes_are_read_at_once_and_reach_the_file_only_together_when_the_outermost_group_ends()
    {
        using var store = OpenSqlite(_folder.Path);
        store.SetInt("Coins", 1000);
        // Held in a variable rather than a using block, so the file can be read while the group is
        // open and the group can be disposed twice.
        var outer = store.BeginGroup();
        store.SetInt("Coins", 6500);
        using (store.BeginGroup())
        {
            store.SetInt("ShipLevels", 1);
        }

        Assert.Equal(6500, store.GetInt("Coins"));
        Assert.Equal(1, store.GetInt("ShipLevels"));
        // The inner group has ended by now, yet the file still has the 1000 from before the outer
        // one and no ShipLevels: ending a nested group commits nothing.
        Assert.Equal((1000, false), ReadFile());

        outer.Dispose();
        outer.Dispose(); // a second dispose ends nothing more
        Assert.Equal((6500, true), ReadFile());
    }

    [Fact]
    public void A_group_blocked_by_another_writer_stays_whole_and_is_saved_whole_by_a_later_retry()
    {
        var log = new MemoryLog();
        // A short busy timeout makes the blocked commit give up after about 100 ms instead of
        // holding up the test.
        var opened = StoreOpener.Open(_folder.Path, log, () => DateTime.Now, busyTimeoutMs: 100);
        using var store = Assert.IsType<SqliteStore>(opened.Store);
        store.RetryDelay = TimeSpan.Zero;
        store.SetInt("Coins", 1000);

        using (HoldWriteLock())
        {
            using (store.BeginGroup())
            {
                store.SetInt("Coins", 6500);
                store.SetInt("ShipLevels", 1);
            }

            // One pending write for each of the two keys; the 1000 written before the lock was
            // taken is already in the file.
            Assert.Equal(2, store.PendingWrites);
            Assert.NotNull(store.SaveProblem);
            Assert.Equal((1000, false), ReadFile());
        }

        store.RetrySaving();
        Assert.Null(store.SaveProblem);
        Assert.Equal((6500, true), ReadFile());
        Assert.Contains(log.Lines, l => l.Message.Contains("saving works again"));
    }

    [Fact]
    public void A_store_without_groups_of_its_own_still_hands_out_a_scope()
    {
        IKeyValueStore store = new MemoryStore();
        using (store.BeginGroup())
        {
            store.SetInt("Coins", 5);
        }

        store.RetrySaving();
        Assert.Equal(5, store.GetInt("Coins"));
        Assert.Null(store.SaveProblem);
    }

    // What a fresh reader finds in the file: the coins and whether "ShipLevels" is there.
    private (int Coins, bool HasLevels) ReadFile()
    {
        // Pooling is off so that disposing the connection really closes the file, and no idle
        // handle is left on it.
        using var connection = new SqliteConnection($"Data Source={_folder.DatabasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value FROM progress WHERE key IN ('Coins', 'ShipLevels')";
        using var reader = command.ExecuteReader();
        int coins = 0;
        bool levels = false;
        while (reader.Read())
        {
            if (reader.GetString(0) == "Coins")
            {
                coins = reader.GetInt32(1);
            }
            else
            {
                // The query lets through two keys, so a row that isn't Coins is ShipLevels.
                levels = true;
            }
        }

        return (coins, levels);
    }

    private SqliteConnection HoldWriteLock()
    {
        var other = new SqliteConnection($"Data Source={_folder.DatabasePath};Pooling=False");
        other.Open();
        using var begin = other.CreateCommand();
        // IMMEDIATE takes the write lock now, where a plain BEGIN would wait for the first write.
        // Readers still get in, so ReadFile works meanwhile. The caller owns the connection:
        // disposing it rolls the transaction back and frees the lock.
        begin.CommandText = "BEGIN IMMEDIATE";
        begin.ExecuteNonQuery();
        return other;
    }
}
