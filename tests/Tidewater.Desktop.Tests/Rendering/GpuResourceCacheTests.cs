/*
 * Exercises the cache's lifetime rules: reuse within a version, replacement on a new version,
 * eviction after idle frames, and Clear. NewCache records each string made and released in two
 * lists, which the tests compare with what Get returned. Frame numbers are plain arguments, so no
 * test has to wait.
 */
using Tidewater.Desktop.Rendering;

namespace Tidewater.Desktop.Tests.Rendering;

/// <summary>The cache is generic over what it uploads, so strings stand in for GPU copies here.</summary>
public class GpuResourceCacheTests
{
    private readonly List<string> _made = new();
    private readonly List<string> _released = new();

    /// <summary>
    /// The running number makes each copy distinct: the first "hull" is "hull#0", and one made next
    /// is "hull#1". Each is also a new string object, so Assert.Same proves that a copy was reused
    /// and not rebuilt with equal text.
    /// </summary>
    private GpuResourceCache<string, string> NewCache(IEqualityComparer<string>? comparer = null) =>
        new(key => { string copy = $"{key}#{_made.Count}"; _made.Add(copy); return copy; }, _released.Add, comparer);

    [Fact]
    public void A_copy_is_made_once_per_version_and_the_old_one_released_when_the_version_moves()
    {
        var cache = NewCache();
        string first = cache.Get("hull", version: 1, frame: 0);
        Assert.Same(first, cache.Get("hull", 1, 1));

        string second = cache.Get("hull", 2, 2);
        Assert.NotEqual(first, second);
        Assert.Equal([first], _released);
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void A_copy_idle_past_the_limit_is_released_and_one_in_use_is_kept()
    {
        var cache = NewCache();
        string idle = cache.Get("buoy", 1, frame: 0);
        string busy = cache.Get("hull", 1, frame: 0);
        long late = GpuResourceCache<string, string>.EvictAfterFrames + 1;
        cache.Get("hull", 1, late);

        // The limit is inclusive: a copy last used at frame 0 survives the sweep at exactly
        // EvictAfterFrames and goes one frame later.
        cache.Sweep(GpuResourceCache<string, string>.EvictAfterFrames);
        Assert.Empty(_released);

        cache.Sweep(late);
        Assert.Equal([idle], _released);
        Assert.Equal(1, cache.Count);
        Assert.Same(busy, cache.Get("hull", 1, late));

        // Asked for again after eviction: made afresh.
        Assert.NotEqual(idle, cache.Get("buoy", 1, late));
    }

    [Fact]
    public void Clear_releases_everything_and_the_comparer_decides_what_counts_as_one_key()
    {
        var cache = NewCache(StringComparer.OrdinalIgnoreCase);
        string a = cache.Get("Sail", 1, 0);
        Assert.Same(a, cache.Get("SAIL", 1, 0));
        string b = cache.Get("mast", 1, 0);

        cache.Clear();
        // Sorted on both sides, so the order of release is left open.
        Assert.Equal(new[] { a, b }.Order(), _released.Order());
        Assert.Equal(0, cache.Count);
    }
}
