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
}

/// <summary>The kind a key was written with.</summary>
public enum StoredKind
{
    Int = 1,
    Float = 2,
    Text = 3,
}
