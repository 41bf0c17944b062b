using Tidewater.Engine.Storage;

namespace Tidewater.Game.Tests;

/// <summary>A store in front of another that notes, for every write, which top-level write group it
/// was made in (0: none), so a test can tell which writes would reach the disk together.</summary>
internal sealed class GroupRecordingStore(IKeyValueStore inner) : IKeyValueStore
{
    private int _depth;
    private int _groups;

    public List<(string Key, int Group)> Writes { get; } = new();

    public bool HasKey(string key) => inner.HasKey(key);

    public int GetInt(string key, int fallback = 0) => inner.GetInt(key, fallback);

    public float GetFloat(string key, float fallback = 0f) => inner.GetFloat(key, fallback);

    public string GetString(string key, string fallback = "") => inner.GetString(key, fallback);

    public void SetInt(string key, int value)
    {
        Note(key);
        inner.SetInt(key, value);
    }

    public void SetFloat(string key, float value)
    {
        Note(key);
        inner.SetFloat(key, value);
    }

    public void SetString(string key, string value)
    {
        Note(key);
        inner.SetString(key, value);
    }

    public void Flush() => inner.Flush();

    public IDisposable BeginGroup()
    {
        if (_depth++ == 0)
        {
            _groups++;
        }

        return new End(this);
    }

    /// <summary>The top-level group each of <paramref name="keys"/> was last written in.</summary>
    public int[] GroupsOf(params string[] keys) =>
        [.. keys.Select(k => Writes.Where(w => w.Key == k).Select(w => w.Group).DefaultIfEmpty(-1).Last())];

    private void Note(string key) => Writes.Add((key, _depth > 0 ? _groups : 0));

    private sealed class End(GroupRecordingStore store) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (!_done)
            {
                _done = true;
                store._depth--;
            }
        }
    }
}
