/*
 * Keeps the latest value of each key in one dictionary, tagged with its kind; a setter replaces
 * the whole entry, and a getter returns it only when the kinds match.
 */
namespace Tidewater.Engine.Storage;

/// <summary>A store that lives only as long as the process: for tests, and the fallback when the data
/// folder cannot be written.</summary>
public sealed class MemoryStore : IKeyValueStore
{
    /// <summary>
    /// Only the field that Kind names carries the value; the others are filler.
    /// </summary>
    private readonly Dictionary<string, (StoredKind Kind, int Int, float Float, string? Text)> _values =
        new(StringComparer.Ordinal);

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// Kinds are not converted: after SetFloat("a", 2f), GetInt("a", 7) gives 7.
    /// </summary>
    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == StoredKind.Int ? v.Int : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == StoredKind.Float ? v.Float : fallback;

    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == StoredKind.Text ? v.Text! : fallback;

    public void SetInt(string key, int value) => _values[key] = (StoredKind.Int, value, 0f, null);

    public void SetFloat(string key, float value) => _values[key] = (StoredKind.Float, 0, value, null);

    public void SetString(string key, string value)
    {
        // Refusing null before the write keeps the key's old value and lets GetString use Text
        // without a null check.
        ArgumentNullException.ThrowIfNull(value);
        _values[key] = (StoredKind.Text, 0, 0f, value);
    }

    public void Flush()
    {
    }
}
