using System.Runtime.InteropServices;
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

    private const int GlTexture2D = 0x0DE1;
    private const int GlRgba = 0x1908;
    private const int GlUnsignedByte = 0x1401;

    /// <summary>
    /// Gives an RGBA texture its mipmaps, made by the GPU as raylib's GenTextureMipmaps makes them, then
    /// replaces it by a copy that was never a render target: the same levels read back and uploaded.
    /// PERF: software GL makes mipmaps by drawing into the levels, and afterwards may treat the texture as
    /// still being drawn to, waiting for every queued pixel before a frame can sample it. Where the GL
    /// read-back can't be found, the texture is kept as made.
    /// </summary>
    public static void GenMipmaps(ref Texture2D texture)
    {
        Raylib.GenTextureMipmaps(ref texture);
        var getTexImage = GetTexImage();
        if (getTexImage == null || texture.Mipmaps <= 1 || texture.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            return;
        }

        int total = 0;
        for (int level = 0; level < texture.Mipmaps; level++)
        {
            total += Math.Max(1, texture.Width >> level) * Math.Max(1, texture.Height >> level) * 4;
        }

        var data = (byte*)NativeMemory.Alloc((nuint)total);
        try
        {
            Rlgl.EnableTexture(texture.Id);
            int offset = 0;
            for (int level = 0; level < texture.Mipmaps; level++)
            {
                getTexImage(GlTexture2D, level, GlRgba, GlUnsignedByte, data + offset);
                offset += Math.Max(1, texture.Width >> level) * Math.Max(1, texture.Height >> level) * 4;
            }

            Rlgl.DisableTexture();
            uint copy = Rlgl.LoadTexture(data, texture.Width, texture.Height, texture.Format, texture.Mipmaps);
            if (copy != 0)
            {
                Raylib.UnloadTexture(texture);
                texture.Id = copy;
            }
        }
        finally
        {
            NativeMemory.Free(data);
        }
    }

    private static delegate* unmanaged<int, int, int, int, void*, void> _getTexImage;
    private static bool _looked;

    /// <summary>glGetTexImage, as raylib's GL loader found it (raylib exports its loader's pointers).</summary>
    private static delegate* unmanaged<int, int, int, int, void*, void> GetTexImage()
    {
        if (!_looked)
        {
            _looked = true;
            if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
                && NativeLibrary.TryGetExport(lib, "glad_glGetTexImage", out var slot))
            {
                _getTexImage = *(delegate* unmanaged<int, int, int, int, void*, void>*)slot;
            }
        }

        return _getTexImage;
    }
}
