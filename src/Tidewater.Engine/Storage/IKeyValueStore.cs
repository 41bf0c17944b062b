namespace Tidewater.Engine.Storage;

/// <summary>
/// The persistent key-value store of the player's progress. Keys are case-sensitive text; each key
/// holds one value of one kind (32-bit integer, 32-bit float or text). Reading an absent key, or a key
/// written with another kind, yields the fallback. A write is visible to every later read at once.
/// Keys are never deleted.
/// </summary>
public interface IKeyValueStore
{
    bool HasKey(string key);

    int GetInt(string key, int fallback = 0);

    float GetFloat(string key, float fallback = 0f);

    string GetString(string key, string fallback = "");

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    /// <summary>Makes everything written so far durable.</summary>
    void Flush();

    /// <summary>
    /// Groups the writes made until the returned scope is disposed: they reach the disk together, in
    /// one transaction, so a crash or a kill leaves all of them or none. Reads see each write at once,
    /// as always. Groups nest; the outermost one commits. Use it where a moment of the game writes
    /// several keys that only make sense together (coins paid and what they bought).
    /// </summary>
    IDisposable BeginGroup() => NoGroup.Instance;

    /// <summary>Why values written lately are not saved yet (a full disk, a file turned read-only...),
    /// or null while everything written is saved.</summary>
    string? SaveProblem => null;

    /// <summary>Tries again to save what could not be saved, once the store's pause between attempts
    /// has passed; cheap when there is nothing to do. Never throws.</summary>
    void RetrySaving()
    {
    }
}

/// <summary>The group of a store whose writes need no grouping (each one is all there is).</summary>
internal sealed class NoGroup : IDisposable
{
    public static readonly NoGroup Instance = new();

    public void Dispose()
    {
    }
}

/// <summary>The kind a key was written with.</summary>
public enum StoredKind
{
    Int = 1,
    Float = 2,
    Text = 3,
}
