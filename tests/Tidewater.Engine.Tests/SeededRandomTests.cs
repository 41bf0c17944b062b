/*
 * Checks that SeededRandom is deterministic by running generators built from equal seeds side by
 * side and comparing their output value by value.
 */
namespace Tidewater.Engine.Tests;

public class SeededRandomTests
{
    [Theory]
    [InlineData(0u)]
    [InlineData(1u)]
    [InlineData(123_456_789u)]
    public void One_seed_gives_one_sequence_within_the_ranges(uint seed)
    {
        var a = new SeededRandom(seed);
        var b = new SeededRandom(seed);
        for (int i = 0; i < 10_000; i++)
        {
            float unit = a.Unit();
            Assert.Equal(unit, b.Unit());
            // 0.99999994f is the largest float below 1, so this inclusive range still demands that
            // a unit draw stays under 1.
            Assert.InRange(unit, 0f, 0.99999994f);
            float signed = a.Signed();
            Assert.Equal(signed, b.Signed());
            Assert.InRange(signed, -1f, 1f);
        }
    }

    [Fact]
    public void A_zero_seed_is_the_default_one_and_reseeding_restarts_the_sequence()
    {
        var zero = new SeededRandom(0);
        var fallback = new SeededRandom();
        uint first = zero.NextBits();
        Assert.NotEqual(0u, first);
        Assert.Equal(first, fallback.NextBits());

        // Moves on past the first value, so that Reseed has something to rewind.
        zero.NextBits();
        zero.Reseed(0);
        Assert.Equal(first, zero.NextBits());
    }
}
