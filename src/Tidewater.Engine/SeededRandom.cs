namespace Tidewater.Engine;

/// <summary>
/// The game's one random number generator where the same sequence must come from the same seed on
/// every run and machine (particles, synthesised sounds): xorshift32, no allocation per draw.
/// </summary>
public sealed class SeededRandom
{
    /// <summary>Used for a seed of 0, from which xorshift would only ever give 0.</summary>
    public const uint DefaultSeed = 0x9E3779B9u;

    private uint _state;

    public SeededRandom(uint seed = DefaultSeed) => Reseed(seed);

    public void Reseed(uint seed) => _state = seed == 0 ? DefaultSeed : seed;

    /// <summary>The next 32 random bits (never all zero).</summary>
    public uint NextBits()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1): the top 24 bits, so each value is exact in a float and 1 never comes.</summary>
    public float Unit() => (NextBits() >> 8) * (1f / 16_777_216f);

    /// <summary>Uniform in [-1, 1] (white noise for synthesis).</summary>
    public float Signed() => (NextBits() / (float)uint.MaxValue * 2f) - 1f;
}
