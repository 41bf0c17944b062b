/*
 * Checks that a key-value store hands back exactly what was written, first on both the in-memory
 * and the SQLite store, then on SQLite alone for what needs a file: reopening, a second
 * connection, flushing and closing. Values supplies the rows, and ValuesOnEveryStore crosses them
 * with the stores. StoreTestSupport turns a row into the matching setter and getter calls, so a
 * test body doesn't branch on kind unless it reads under the wrong one. Stores are opened in
 * _folder and must be closed before it is deleted, which the using statements ensure because xUnit
 * calls Dispose after the test method.
 */
using Tidewater.Engine.Platform;
using Tidewater.Engine.Storage;
using static Tidewater.Engine.Tests.Storage.StoreTestSupport;

namespace Tidewater.Engine.Tests.Storage;

public sealed class StoreRoundTripTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each row starts with an
    /// empty folder and can reuse the key "k".
    /// </summary>
    private readonly TempFolder _folder = new();

    /// <summary>(label, kind, int value or float bit pattern, text). Floats travel as bit patterns so
    /// that NaN payloads and −0 are compared exactly.</summary>
    public static TheoryData<string, StoredKind, int, string> Values => new()
    {
        { "int zero", StoredKind.Int, 0, "" },
        { "int one", StoredKind.Int, 1, "" },
        { "int minus one", StoredKind.Int, -1, "" },
        { "int min", StoredKind.Int, int.MinValue, "" },
        { "int max", StoredKind.Int, int.MaxValue, "" },
        { "float zero", StoredKind.Float, Bits(0f), "" },
        { "float minus zero", StoredKind.Float, Bits(-0f), "" },
        { "float one", StoredKind.Float, Bits(1f), "" },
        { "float quarter volume", StoredKind.Float, Bits(0.25f), "" },
        { "float 0.1", StoredKind.Float, Bits(0.1f), "" },
        { "float -123.456", StoredKind.Float, Bits(-123.456f), "" },
        { "float max", StoredKind.Float, Bits(float.MaxValue), "" },
        { "float min", StoredKind.Float, Bits(float.MinValue), "" },
        { "float epsilon (subnormal)", StoredKind.Float, Bits(float.Epsilon), "" },
        { "float +infinity", StoredKind.Float, Bits(float.PositiveInfinity), "" },
        { "float -infinity", StoredKind.Float, Bits(float.NegativeInfinity), "" },
        { "float NaN", StoredKind.Float, Bits(float.NaN), "" },
        { "float quiet NaN with payload", StoredKind.Float, 0x7FC1_2345, "" },
        { "float negative NaN with payload", StoredKind.Float, unchecked((int)0xFFC0_0001), "" },
        { "text empty", StoredKind.Text, 0, "" },
        { "text ascii", StoredKind.Text, 0, "638712345678901234" },
        { "text spaces", StoredKind.Text, 0, "  padded  " },
        { "text non-ascii", StoredKind.Text, 0, "Größe – 船 – ❤ – 🚢" },
        { "text quotes and sql", StoredKind.Text, 0, "'); DROP TABLE progress; --" },
        { "text long", StoredKind.Text, 0, new string('x', 100_000) },
    };

    /// <summary>
    /// Pairs the 25 rows with both stores, giving 50 cases. A store added to the enum joins these
    /// tests by itself, but not the ones that list stores in InlineData.
    /// </summary>
    public static TheoryData<StoreUnderTest, string, StoredKind, int, string> ValuesOnEveryStore
    {
        get
        {
            var data = new TheoryData<StoreUnderTest, string, StoredKind, int, string>();
            foreach (var store in Enum.GetValues<StoreUnderTest>())
            {
                foreach (var row in Values)
                {
                    // The cells come back as objects, so the casts must follow the column order of
                    // Values. The compiler can't catch a mismatch here; it would fail at run time.
                    data.Add(store, (string)row[0], (StoredKind)row[1], (int)row[2], (string)row[3]);
                }
            }

            return data;
        }
    }

    public void Dispose() => _folder.Dispose();

    [Theory]
    [MemberData(nameof(ValuesOnEveryStore))]
    public void A_value_reads_back_exactly(StoreUnderTest kindOfStore, string label, StoredKind kind, int intOrBits, string text)
    {
        // The label only names the row in the test output. The discard counts as a use, so the
        // parameter isn't reported as unused.
        _ = label;
        using var holder = Create(kindOfStore);
        var store = holder.Store;
        // Shows that the value found below comes from this Write and not from an earlier case.
        Assert.False(store.HasKey("k"));
        Write(store, "k", kind, intOrBits, text);
        AssertHolds(store, "k", kind, intOrBits, text);
    }

    /// <summary>
    /// Reading under the wrong kind neither converts nor throws. The text "638712345678901234" read
    /// as an int gives 0, or -7 when that is the fallback; it isn't parsed.
    /// </summary>
    [Theory]
    [MemberData(nameof(ValuesOnEveryStore))]
    public void A_key_read_as_another_kind_gives_the_fallback(StoreUnderTest kindOfStore, string label, StoredKind kind, int intOrBits, string text)
    {
        _ = label;
        using var holder = Create(kindOfStore);
        var store = holder.Store;
        Write(store, "k", kind, intOrBits, text);
        if (kind != StoredKind.Int)
        {
            Assert.Equal(0, store.GetInt("k"));
            // A 0 alone could also be a converted value, such as float zero cast to int. No row
            // converts to -7, so this one must be the fallback.
            Assert.Equal(-7, store.GetInt("k", -7));
        }

        if (kind != StoredKind.Float)
        {
            Assert.Equal(0f, store.GetFloat("k"));
            // float.Equals treats NaNs as equal whatever their payload, so the bits are compared
            // to show the fallback came back unchanged.
            Assert.Equal(Bits(float.NaN), Bits(store.GetFloat("k", float.NaN)));
        }

        if (kind != StoredKind.Text)
        {
            Assert.Equal("", store.GetString("k"));
            Assert.Equal("fb", store.GetString("k", "fb"));
        }
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_survives_closing_and_reopening(string label, StoredKind kind, int intOrBits, string text)
    {
        _ = label;
        // This store must be closed before the next one opens, so that the second can get the
        // value only from disk.
        using (var store = OpenSqlite(_folder.Path))
        {
            Write(store, "k", kind, intOrBits, text);
        }

        using (var store = OpenSqlite(_folder.Path))
        {
            AssertHolds(store, "k", kind, intOrBits, text);
        }
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_is_in_the_file_as_soon_as_the_write_returns(string label, StoredKind kind, int intOrBits, string text)
    {
        _ = label;
        using var writer = OpenSqlite(_folder.Path);
        Write(writer, "k", kind, intOrBits, text);

        // No flush, no dispose: a second connection reads what the file holds.
        using var reader = OpenSqlite(_folder.Path);
        AssertHolds(reader, "k", kind, intOrBits, text);
    }

    [Theory]
    [InlineData(StoreUnderTest.Memory)]
    [InlineData(StoreUnderTest.Sqlite)]
    public void Absent_keys_give_the_fallbacks(StoreUnderTest kindOfStore)
    {
        using var holder = Create(kindOfStore);
        var store = holder.Store;
        Assert.False(store.HasKey("Coins"));
        Assert.Equal(0, store.GetInt("Coins"));
        Assert.Equal(1, store.GetInt("Ship", 1));
        Assert.Equal(0f, store.GetFloat("musicVol"));
        // 0f and -0f compare as equal; only the bits show that the fallback kept its sign.
        Assert.Equal(Bits(-0f), Bits(store.GetFloat("musicVol", -0f)));
        Assert.Equal("", store.GetString("LastRewarded"));
        Assert.Equal("never", store.GetString("LastRewarded", "never"));
    }

    [Theory]
    [InlineData(StoreUnderTest.Memory)]
    [InlineData(StoreUnderTest.Sqlite)]
    public void Keys_are_case_sensitive_and_a_rewrite_changes_value_and_kind(StoreUnderTest kindOfStore)
    {
        using var holder = Create(kindOfStore);
        var store = holder.Store;
        store.SetInt("Ship1", 1);
        Assert.False(store.HasKey("ship1"));
        Assert.Equal(0, store.GetInt("SHIP1"));

        store.SetInt("Ship1", 2);
        Assert.Equal(2, store.GetInt("Ship1"));
        // A key has one value of one kind. Writing a float replaces the int 2, so the int read
        // falls back to 0 instead of finding the old number.
        store.SetFloat("Ship1", 0.5f);
        Assert.Equal(0, store.GetInt("Ship1", 0));
        Assert.Equal(0.5f, store.GetFloat("Ship1"));
        store.SetString("Ship1", "x");
        Assert.Equal(0f, store.GetFloat("Ship1"));
        Assert.Equal("x", store.GetString("Ship1"));
        store.SetInt("Ship1", 2);
        Assert.Equal(2, store.GetInt("Ship1"));
        // Going back to int must not uncover the earlier text "x".
        Assert.Equal("", store.GetString("Ship1"));
    }

    [Fact]
    public void Rewrites_and_many_keys_survive_reopening_with_their_last_value_and_kind()
    {
        using (var store = OpenSqlite(_folder.Path))
        {
            for (int i = 0; i < 500; i++)
            {
                store.SetInt($"Ship{i}", i);
                store.SetFloat($"vol{i}", i / 7f);
                store.SetString($"t{i}", $"text {i} ✓");
            }

            store.SetInt("Coins", 1000);
            // Ends on 0, which is also GetInt's default. The checks after reopening therefore use
            // HasKey and a fallback of 1000 to tell a stored 0 from a missing key or a lost
            // rewrite.
            store.SetInt("Coins", 0);
            store.SetString("mixed", "first");
            store.SetFloat("mixed", -0f);
            store.Flush();
            // Written after the flush, to show that flushing doesn't end the store's ability to
            // save.
            store.SetInt("afterFlush", 42);
        }

        using (var store = OpenSqlite(_folder.Path))
        {
            for (int i = 0; i < 500; i++)
            {
                // The fallback is -1 because 0 is a real value here, for i = 0.
                Assert.Equal(i, store.GetInt($"Ship{i}", -1));
                Assert.Equal(Bits(i / 7f), Bits(store.GetFloat($"vol{i}", -1f)));
                Assert.Equal($"text {i} ✓", store.GetString($"t{i}"));
            }

            Assert.True(store.HasKey("Coins"));
            Assert.Equal(0, store.GetInt("Coins", 1000));
            Assert.Equal("", store.GetString("mixed"));
            Assert.Equal(Bits(-0f), Bits(store.GetFloat("mixed", 1f)));
            Assert.Equal(42, store.GetInt("afterFlush"));
        }
    }

    [Fact]
    public void Flush_checkpoints_the_write_ahead_log_into_the_database_file()
    {
        using var store = OpenSqlite(_folder.Path);
        for (int i = 0; i < 100; i++)
        {
            store.SetString($"k{i}", new string('v', 100));
        }

        // SQLite names the log after the database file plus "-wal". The store stays open
        // throughout, since SQLite normally deletes the log when the last connection closes.
        string wal = _folder.DatabasePath + "-wal";
        Assert.True(new FileInfo(wal).Length > 0, "writes should have gone to the write-ahead log");
        store.Flush();
        // A new FileInfo is needed because an instance caches its length. Zero means the
        // checkpoint also truncated the log; copying the pages alone would leave its size as it
        // was.
        Assert.Equal(0, new FileInfo(wal).Length);
        Assert.Equal(new string('v', 100), store.GetString("k99"));
    }

    [Fact]
    public void Dispose_closes_the_file_and_can_be_repeated()
    {
        var store = OpenSqlite(_folder.Path);
        store.SetInt("a", 1);
        store.Dispose();
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("a", 2));

        // Nothing holds the file any more: it can be moved.
        File.Move(_folder.DatabasePath, _folder.File("moved.db"));
    }

    [Fact]
    public void Null_keys_and_texts_are_refused()
    {
        using var store = OpenSqlite(_folder.Path);
        Assert.Throws<ArgumentNullException>(() => store.SetString("k", null!));
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.HasKey(null!));
        // The refused SetString above must not leave an entry behind.
        Assert.False(store.HasKey("k"));
    }

    /// <summary>
    /// Gives the raw bit pattern, which separates values that compare as equal: 0f is 0, while -0f
    /// is int.MinValue.
    /// </summary>
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>
    /// Any kind other than Memory opens SQLite in the test's folder. The caller owns the holder and
    /// disposes it.
    /// </summary>
    private StoreHolder Create(StoreUnderTest kind) => kind switch
    {
        StoreUnderTest.Memory => new StoreHolder(new MemoryStore()),
        _ => new StoreHolder(OpenSqlite(_folder.Path, new MemoryLog())),
    };

    /// <summary>
    /// Lets a test put either store in a using statement; disposing does nothing when the store
    /// isn't disposable.
    /// </summary>
    private sealed class StoreHolder(IKeyValueStore store) : IDisposable
    {
        public IKeyValueStore Store { get; } = store;

        public void Dispose() => (Store as IDisposable)?.Dispose();
    }
}
