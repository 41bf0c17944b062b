using Tidewater.Engine.Platform;
using Tidewater.Engine.Storage;

namespace Tidewater.Engine.Tests.Storage;

/// <summary>A fresh folder under the temporary folder, deleted with everything in it on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tidewater-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string DatabasePath => System.IO.Path.Combine(Path, StoreOpener.FileName);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A child process killed a moment ago may still hold a file on some systems; leave it to the OS.
        }
    }
}

/// <summary>The stores every behavioural test runs against.</summary>
public enum StoreUnderTest
{
    Memory,
    Sqlite,
}

internal static class StoreTestSupport
{
    public static SqliteStore OpenSqlite(string dir, ILog? log = null)
    {
        var result = StoreOpener.Open(dir, log ?? new MemoryLog());
        Assert.True(result.IsPersistent, $"store in {dir} is not persistent: {result.Notice}");
        return Assert.IsType<SqliteStore>(result.Store);
    }

    public static void Write(IKeyValueStore store, string key, StoredKind kind, int intOrBits, string text)
    {
        switch (kind)
        {
            case StoredKind.Int:
                store.SetInt(key, intOrBits);
                break;
            case StoredKind.Float:
                store.SetFloat(key, BitConverter.Int32BitsToSingle(intOrBits));
                break;
            default:
                store.SetString(key, text);
                break;
        }
    }

    /// <summary>Checks <paramref name="key"/> holds exactly the value, compared bit for bit for floats.</summary>
    public static void AssertHolds(IKeyValueStore store, string key, StoredKind kind, int intOrBits, string text)
    {
        Assert.True(store.HasKey(key), $"key \"{key}\" is missing");
        switch (kind)
        {
            case StoredKind.Int:
                Assert.Equal(intOrBits, store.GetInt(key, intOrBits ^ 1));
                break;
            case StoredKind.Float:
                // Two different fallbacks: a value equal to one fallback can't hide behind the other.
                Assert.Equal(intOrBits, BitConverter.SingleToInt32Bits(store.GetFloat(key, 1f)));
                Assert.Equal(intOrBits, BitConverter.SingleToInt32Bits(store.GetFloat(key, 2f)));
                break;
            default:
                Assert.Equal(text, store.GetString(key, text + "\u0001fallback"));
                break;
        }
    }
}
