using Raylib_cs;

namespace Tidewater.Desktop.Rendering;

/// <summary>
/// GPU copies of engine objects (meshes, textures, sprites), keyed by the object and rebuilt when its
/// version moves. A copy that goes <see cref="EvictAfterFrames"/> frames without being asked for is
/// released, so resources made per spawn don't pile up in video memory.
/// </summary>
internal sealed class GpuResourceCache<TKey, TResource> where TKey : notnull
{
    /// <summary>About ten seconds at 60 frames per second.</summary>
    public const int EvictAfterFrames = 600;

    private readonly Dictionary<TKey, Entry> _entries;
    private readonly Func<TKey, TResource> _create;
    private readonly Action<TResource> _release;
    // PERF: room for a sweep's worth of releases from the start, so the first ones grow nothing.
    private readonly List<TKey> _evict = new(64);

    public GpuResourceCache(Func<TKey, TResource> create, Action<TResource> release, IEqualityComparer<TKey>? comparer = null)
    {
        _create = create;
        _release = release;
        _entries = new Dictionary<TKey, Entry>(comparer);
    }

    public int Count => _entries.Count;

    /// <summary>The copy of <paramref name="key"/> at <paramref name="version"/>, made or remade as needed.</summary>
    public TResource Get(TKey key, int version, long frame)
    {
        if (_entries.TryGetValue(key, out var entry))
        {
            if (entry.Version == version)
            {
                entry.LastUsed = frame;
                return entry.Resource;
            }

            _release(entry.Resource);
        }

        var resource = _create(key);
        _entries[key] = new Entry(resource, version) { LastUsed = frame };
        return resource;
    }

    /// <summary>Releases copies idle for too long.</summary>
    public void Sweep(long frame)
    {
        // PERF: callers sweep every couple of seconds, not every frame.
        foreach (var (key, entry) in _entries)
        {
            if (frame - entry.LastUsed > EvictAfterFrames)
            {
                _evict.Add(key);
            }
        }

        foreach (var key in _evict)
        {
            if (_entries.Remove(key, out var entry))
            {
                _release(entry.Resource);
            }
        }

        _evict.Clear();
    }

    public void Clear()
    {
        foreach (var entry in _entries.Values)
        {
            _release(entry.Resource);
        }

        _entries.Clear();
    }

    private sealed class Entry(TResource resource, int version)
    {
        public TResource Resource { get; } = resource;

        public int Version { get; } = version;

        public long LastUsed { get; set; }
    }
}

/// <summary>Uploads tightly packed RGBA8 pixels as a texture.</summary>
internal static unsafe class TextureUpload
{
    public static Texture2D Rgba(byte[] pixels, int width, int height)
    {
        fixed (byte* p = pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.LoadTextureFromImage(image);
        }
    }
}
