/*
 * Checks how StoreOpener decides between using a file, moving it aside and playing in memory. Each
 * test prepares a folder, opens it, and compares the returned store, notice and paths with what is
 * left on disk. MakeBadFile builds the unusable files, some as raw bytes and others through
 * RealDatabase and ForeignDatabase, which write a true SQLite file and read it back. A second open
 * often follows, to show that the outcome lasts; the first store must be closed before it.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Storage;
using static Tidewater.Engine.Tests.Storage.StoreTestSupport;

namespace Tidewater.Engine.Tests.Storage;

public sealed class StoreOpenerTests : IDisposable
{
    /// <summary>
    /// A fixed clock, so that the time stamp in a set-aside name can be written out in the tests.
    /// </summary>
    private static readonly DateTime FixedNow = new(2026, 12, 23, 13, 30, 0);

    /// <summary>
    /// Created anew for each test and for each row of a theory, so files set aside in one case
    /// can't take names in another.
    /// </summary>
    private readonly TempFolder _folder = new();

    /// <summary>
    /// The ways a file can be unusable. The first three lack a full SQLite header, the next three
    /// start with a true one but have lost or damaged content, and the Foreign ones are sound
    /// databases that are not this game's store.
    /// </summary>
    public enum BadFile
    {
        RandomBytes,
        TextFile,
        ShortFile,
        HeaderOnly,
        TruncatedDatabase,
        DamagedPages,
        ForeignTable,
        ForeignTables,
        ForeignBesideProgress,
        ForeignApplicationId,
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_new_folder_gets_a_fresh_persistent_store_without_a_notice()
    {
        // Two levels that don't exist yet, so the opener has to create the parent as well.
        string dir = Path.Combine(_folder.Path, "nested", "data");
        var log = new MemoryLog();
        var result = StoreOpener.Open(dir, log);
        using var store = Assert.IsType<SqliteStore>(result.Store);

        Assert.True(result.IsPersistent);
        Assert.Equal(StoreDurability.Persistent, result.Durability);
        Assert.Null(result.Notice);
        Assert.Null(result.SetAsidePath);
        Assert.Equal(Path.Combine(dir, "progress.db"), result.DatabasePath);
        Assert.True(File.Exists(result.DatabasePath));
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Normal);
    }

    [Fact]
    public void A_zero_byte_file_is_treated_as_a_fresh_store()
    {
        // SQLite itself takes an empty file for an empty database, so there is nothing to rescue
        // and nothing may be moved aside.
        File.WriteAllBytes(_folder.DatabasePath, []);
        var result = StoreOpener.Open(_folder.Path, new MemoryLog());
        using var store = Assert.IsType<SqliteStore>(result.Store);

        Assert.True(result.IsPersistent);
        Assert.Null(result.Notice);
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.corrupt-*"));
        store.SetInt("Coins", 1000);
        Assert.Equal(1000, store.GetInt("Coins"));
    }

    [Theory]
    [InlineData(BadFile.RandomBytes)]
    [InlineData(BadFile.TextFile)]
    [InlineData(BadFile.ShortFile)]
    [InlineData(BadFile.HeaderOnly)]
    [InlineData(BadFile.TruncatedDatabase)]
    [InlineData(BadFile.DamagedPages)]
    [InlineData(BadFile.ForeignTable)]
    [InlineData(BadFile.ForeignTables)]
    [InlineData(BadFile.ForeignBesideProgress)]
    [InlineData(BadFile.ForeignApplicationId)]
    public void A_bad_file_is_moved_aside_with_its_companions_and_a_fresh_store_starts(BadFile kind)
    {
        // Built under other names in the same folder, so the database path is still free when the
        // bytes are written there.
        byte[] original = MakeBadFile(kind);
        File.WriteAllBytes(_folder.DatabasePath, original);
        // Made-up companions, different for each kind, to show that they move with the database
        // and that the log's bytes stay unchanged.
        byte[] wal = Encoding.ASCII.GetBytes("not a real write-ahead log " + kind);
        byte[] shm = new byte[64];
        new Random(7).NextBytes(shm);
        File.WriteAllBytes(_folder.DatabasePath + "-wal", wal);
        File.WriteAllBytes(_folder.DatabasePath + "-shm", shm);

        var log = new MemoryLog();
        var result = StoreOpener.Open(_folder.Path, log, () => FixedNow, SqliteStore.DefaultBusyTimeoutMs);
        // The block closes the store before the second open below, which must then read the value
        // from the file.
        using (var store = Assert.IsType<SqliteStore>(result.Store))
        {
            Assert.True(result.IsPersistent);
            Assert.NotNull(result.Notice);
            Assert.Contains("progress.db.corrupt-20261223-133000", result.Notice);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("moved it aside"));

            // The whole bad file is kept as it was, beside its companions.
            string aside = _folder.File("progress.db.corrupt-20261223-133000");
            Assert.Equal(aside, result.SetAsidePath);
            Assert.Equal(original, File.ReadAllBytes(aside));
            Assert.Equal(wal, File.ReadAllBytes(aside + "-wal"));
            Assert.True(File.Exists(aside + "-shm"), "the -shm file should be moved aside too");
            if (kind is BadFile.RandomBytes or BadFile.TextFile or BadFile.ShortFile)
            {
                // Rejected by the header check before SQLite opened anything: even the shared-memory index
                // is as it was. (For the others SQLite rebuilds that index, which holds no data.)
                Assert.Equal(shm, File.ReadAllBytes(aside + "-shm"));
            }

            // A fresh, working store in its place.
            Assert.False(store.HasKey("Coins"));
            store.SetInt("Coins", 1000);
        }

        var again = StoreOpener.Open(_folder.Path, new MemoryLog());
        using (var store = Assert.IsType<SqliteStore>(again.Store))
        {
            // No notice this time: the bad file was dealt with once, and the store that replaced
            // it is accepted as it stands.
            Assert.Null(again.Notice);
            Assert.Equal(1000, store.GetInt("Coins"));
        }
    }

    [Fact]
    public void An_existing_aside_file_is_never_overwritten()
    {
        // The name the fixed clock leads to is already in use, which forces the opener to look for
        // another.
        string taken = _folder.File("progress.db.corrupt-20261223-133000");
        File.WriteAllText(taken, "an earlier bad file");
        File.WriteAllText(_folder.DatabasePath, "garbage one");

        var first = StoreOpener.Open(_folder.Path, new MemoryLog(), () => FixedNow, SqliteStore.DefaultBusyTimeoutMs);
        ((IDisposable)first.Store).Dispose();
        // The plain name is taken, so the first numbered one, -2, is used.
        Assert.Equal(taken + "-2", first.SetAsidePath);

        // A lone companion also takes the name.
        File.WriteAllText(taken + "-3-wal", "someone's wal");
        File.WriteAllText(_folder.DatabasePath, "garbage two");
        var second = StoreOpener.Open(_folder.Path, new MemoryLog(), () => FixedNow, SqliteStore.DefaultBusyTimeoutMs);
        ((IDisposable)second.Store).Dispose();
        // The clock hasn't moved, so the search starts at the same name: the plain one and -2
        // exist, -3 is blocked by its -wal alone, and -4 is the first that is free. Using -3 would
        // have mixed the new file with someone else's log.
        Assert.Equal(taken + "-4", second.SetAsidePath);

        Assert.Equal("an earlier bad file", File.ReadAllText(taken));
        Assert.Equal("garbage one", File.ReadAllText(taken + "-2"));
        Assert.Equal("someone's wal", File.ReadAllText(taken + "-3-wal"));
        Assert.Equal("garbage two", File.ReadAllText(taken + "-4"));
    }

    [Fact]
    public void A_write_ahead_log_left_without_its_database_is_kept_rather_than_dropped()
    {
        byte[] wal = Encoding.ASCII.GetBytes("frames of a database that is gone");
        // No database is written beside this log. Starting a fresh one next to it would let SQLite
        // discard or reuse the log, so it has to be moved first.
        File.WriteAllBytes(_folder.DatabasePath + "-wal", wal);

        var result = StoreOpener.Open(_folder.Path, new MemoryLog(), () => FixedNow, SqliteStore.DefaultBusyTimeoutMs);
        using var store = Assert.IsType<SqliteStore>(result.Store);
        Assert.NotNull(result.Notice);
        // SetAsidePath is the base name even though no database was moved; the log is found by
        // adding its suffix.
        Assert.Equal(wal, File.ReadAllBytes(result.SetAsidePath + "-wal"));
    }

    [Fact]
    public void A_store_of_an_earlier_version_without_the_game_s_mark_is_kept_and_marked()
    {
        using (var connection = new SqliteConnection($"Data Source={_folder.DatabasePath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The table has the layout the opener accepts, but application_id is never set and so
            // keeps SQLite's default of 0. The row's kind of 1 is what lets GetInt read it.
            command.CommandText =
                "CREATE TABLE progress (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID; " +
                "INSERT INTO progress VALUES ('Coins', 1, 31000);";
            command.ExecuteNonQuery();
        }

        var result = StoreOpener.Open(_folder.Path, new MemoryLog());
        using (var store = Assert.IsType<SqliteStore>(result.Store))
        {
            Assert.Null(result.Notice);
            Assert.Equal(31000, store.GetInt("Coins"));
        }

        // Looks past the store with a plain connection, to prove that the mark was written to the
        // file itself. SQLite integers come back as long, hence the cast in the assertion.
        using var check = new SqliteConnection($"Data Source={_folder.DatabasePath};Mode=ReadOnly;Pooling=False");
        check.Open();
        using var id = check.CreateCommand();
        id.CommandText = "PRAGMA application_id";
        Assert.Equal((long)SqliteStore.ApplicationId, id.ExecuteScalar());
    }

    [SkippableFact]
    public void A_read_only_save_file_is_detected_and_played_in_memory_with_its_progress()
    {
        // Setting the immutable flag needs root, so this comes before anything is prepared.
        Privileged.RequireRoot();
        using (var store = OpenSqlite(_folder.Path))
        {
            store.SetInt("Coins", 31000);
        }

        // Root ignores permission bits but not the immutable flag, so this makes the file
        // read-only for the test process too.
        Privileged.Run("chattr", "+i", _folder.DatabasePath);
        try
        {
            var log = new MemoryLog();
            var result = StoreOpener.Open(_folder.Path, log);
            Assert.Equal(StoreDurability.MemoryOnly, result.Durability);
            Assert.Contains("read-only", result.Notice);
            Assert.Contains("won't be saved", result.Notice);
            Assert.Equal(31000, result.Store.GetInt("Coins"));
            // This write must stay in memory: the reopened store below still has to find 31000,
            // not 1.
            result.Store.SetInt("Coins", 1);
            (result.Store as IDisposable)?.Dispose();
        }
        finally
        {
            // Must run even when an assertion fails, since a file with this flag can't be deleted
            // and the temporary folder could not be removed.
            Privileged.TryRun("chattr", "-i", _folder.DatabasePath);
        }

        using var again = OpenSqlite(_folder.Path);
        Assert.Equal(31000, again.GetInt("Coins"));
    }

    [SkippableFact]
    public void A_save_on_a_read_only_mount_is_detected_and_nothing_is_moved_or_written()
    {
        using var disk = new SmallDisk(kilobytes: 2048);
        // The store is closed before the remount, because a file system can't be made read-only
        // while a file on it is open for writing.
        using (var store = OpenSqlite(disk.Path))
        {
            store.SetInt("Coins", 31000);
        }

        string[] before = Directory.GetFiles(disk.Path);
        disk.MakeReadOnly();
        var result = StoreOpener.Open(disk.Path, new MemoryLog());
        Assert.Equal(StoreDurability.MemoryOnly, result.Durability);
        Assert.NotNull(result.Notice);
        Assert.Contains("won't be saved", result.Notice);
        (result.Store as IDisposable)?.Dispose();
        // Compares file names only, which would reveal a set-aside copy or a new companion; the
        // reopened store below vouches for the content.
        Assert.Equal(before, Directory.GetFiles(disk.Path));

        disk.MakeWritable();
        using var again = OpenSqlite(disk.Path);
        Assert.Equal(31000, again.GetInt("Coins"));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_gives_an_in_memory_store_and_a_notice()
    {
        // Tests run as root, which ignores permissions: a folder below a file can't be created by anyone.
        string file = _folder.File("afile");
        File.WriteAllText(file, "in the way");
        // A path that runs through a regular file, so creating the folder fails for root as well.
        string dir = Path.Combine(file, "sub");

        var log = new MemoryLog();
        var result = StoreOpener.Open(dir, log);

        Assert.False(result.IsPersistent);
        Assert.Equal(StoreDurability.MemoryOnly, result.Durability);
        Assert.IsType<MemoryStore>(result.Store);
        // With no database in use there is no path to report.
        Assert.Null(result.DatabasePath);
        Assert.NotNull(result.Notice);
        Assert.Contains("won't be saved", result.Notice);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning);

        // The session goes on in memory.
        result.Store.SetInt("Coins", 1000);
        Assert.Equal(1000, result.Store.GetInt("Coins"));
        result.Store.Flush();
        // The file in the way must not be replaced or moved to make room for the folder.
        Assert.Equal("in the way", File.ReadAllText(file));
    }

    [Fact]
    public void A_folder_in_place_of_the_database_gives_an_in_memory_store_and_a_notice()
    {
        // A folder has the database's name. It must be left where it is, not set aside like a bad
        // file.
        Directory.CreateDirectory(_folder.DatabasePath);
        var result = StoreOpener.Open(_folder.Path, new MemoryLog());
        Assert.False(result.IsPersistent);
        Assert.NotNull(result.Notice);
        Assert.True(Directory.Exists(_folder.DatabasePath));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void No_folder_gives_an_in_memory_store_and_a_notice(string dir)
    {
        // A blank path must not throw, nor fall back to some other folder: the session is played
        // in memory.
        var result = StoreOpener.Open(dir, new MemoryLog());
        Assert.False(result.IsPersistent);
        Assert.NotNull(result.Notice);
    }

    /// <summary>
    /// Returns the bytes of one kind of bad file. Random content comes from fixed seeds, so a
    /// failing case can be repeated with the same file.
    /// </summary>
    private byte[] MakeBadFile(BadFile kind)
    {
        switch (kind)
        {
            case BadFile.RandomBytes:
            {
                var bytes = new byte[8192];
                new Random(1234).NextBytes(bytes);
                return bytes;
            }

            case BadFile.TextFile:
                return Encoding.UTF8.GetBytes("Coins=1000\nShip=1\nThis is a text file, not a database.\n");
            case BadFile.ShortFile:
                // Eight bytes that agree with the start of SQLite's 16-byte signature and then
                // stop, so a check has to mind the length as well as the content.
                return Encoding.ASCII.GetBytes("SQLite f");
            case BadFile.HeaderOnly:
                // Exactly the 100 bytes of a SQLite header: the signature is right, but the rest
                // of the first page is missing.
                return RealDatabase()[..100];
            case BadFile.TruncatedDatabase:
            {
                byte[] real = RealDatabase();
                // Adding 1234 makes the cut fall inside a page. A file of 100 pages of 4096 bytes
                // is cut to 204800 + 1234 = 206034 bytes, which is 50 pages and a piece of the
                // next.
                return real[..(real.Length / 2 + 1234)];
            }

            case BadFile.DamagedPages:
            {
                byte[] real = RealDatabase();
                var noise = new Random(99);
                // Starts in the second page, at byte 4104, so the file header and the schema in
                // the first page stay readable. In each later page the first 8 bytes are spared
                // and the 512 after them overwritten, so the damage only shows when the pages'
                // content is examined.
                for (int i = 4096 + 8; i < real.Length; i += 4096)
                {
                    noise.NextBytes(real.AsSpan(i, 512));
                }

                return real;
            }

            case BadFile.ForeignTable:
                // The table has the expected name but other columns, so the name alone can't be
                // enough to accept a file.
                return ForeignDatabase("CREATE TABLE progress (level INTEGER, stars INTEGER); INSERT INTO progress VALUES (1, 3);");
            case BadFile.ForeignTables:
                return ForeignDatabase("CREATE TABLE songs (title TEXT); INSERT INTO songs VALUES ('sea shanty');");
            case BadFile.ForeignBesideProgress:
                // The right table is there, but so is one the game doesn't have, which makes the
                // file someone else's.
                return ForeignDatabase(
                    "CREATE TABLE progress (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID; " +
                    "CREATE TABLE invoices (n INTEGER);");
            // Handles ForeignApplicationId, the one kind without a case above. The table is
            // exactly right and only the application id differs, so the id by itself has to cause
            // the rejection.
            default:
                return ForeignDatabase(
                    "PRAGMA application_id = 1234; " +
                    "CREATE TABLE progress (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
        }
    }

    // A genuine progress store with enough keys to span many pages, read back as bytes.
    private byte[] RealDatabase()
    {
        // A folder of its own below the temporary one, so building this store leaves the database
        // path under test alone.
        string dir = _folder.File("real");
        using (var store = OpenSqlite(dir))
        {
            // 400 values of 200 characters are 80,000 characters, at least 20 pages of 4096 bytes,
            // so both cutting and damaging have pages to hit.
            for (int i = 0; i < 400; i++)
            {
                store.SetString($"key{i}", new string((char)('a' + (i % 26)), 200));
            }
        }

        // Read after the store is closed, because recent writes may sit in the write-ahead log
        // until the last connection closes and folds them into the database file.
        return File.ReadAllBytes(Path.Combine(dir, StoreOpener.FileName));
    }

    // A sound SQLite file from somewhere else.
    private byte[] ForeignDatabase(string sql)
    {
        string path = _folder.File("foreign.db");
        // Without pooling, leaving the block closes the file, so the bytes read below are complete
        // and no handle stays open on it.
        using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }

        return File.ReadAllBytes(path);
    }
}
