/*
 * Checks the limits that StoredNumbers sets: Add stops a sum at the ends of the int range, and
 * Repair rewrites out-of-range entries of a store in place. The Repair tests fill a MemoryStore,
 * run Repair once and read the same keys back.
 */
using Tidewater.Engine.Platform;
using Tidewater.Engine.Storage;
using Tidewater.Game.Menu;

namespace Tidewater.Game.Tests.Menu;

public class StoredNumbersTests
{
    /// <summary>
    /// 2,147,483,000 + 5,500 passes int.MaxValue by 4,853 and would wrap to a negative number; the
    /// sum has to stop at the limit instead.
    /// </summary>
    [Theory]
    [InlineData(2_147_483_000, 5_500, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(1000, 4000, 5000)]
    [InlineData(-5, 5, 0)]
    public void Counters_saturate_instead_of_wrapping(int value, int amount, int expected) =>
        Assert.Equal(expected, StoredNumbers.Add(value, amount));

    /// <summary>
    /// Negative values become 0. The key "day" has an upper end as well: 6 is kept, while 7 goes
    /// back to 0 and not down to 6.
    /// </summary>
    [Theory]
    [InlineData("Coins", -5, 0)]
    [InlineData("Coins", int.MinValue, 0)]
    [InlineData("Coins", 0, 0)]
    [InlineData("Coins", int.MaxValue, int.MaxValue)]
    [InlineData("day", 7, 0)]
    [InlineData("day", int.MaxValue, 0)]
    [InlineData("day", -1, 0)]
    [InlineData("day", 6, 6)]
    [InlineData("day", 0, 0)]
    [InlineData("CurrentLevel", -3, 0)]
    [InlineData("ShipLevels", int.MinValue, 0)]
    [InlineData("PassangerLevels", -1, 0)]
    [InlineData("PassangerLevels", 12, 12)]
    [InlineData("shipLevelCompleted", -2, 0)]
    public void Stored_integers_are_brought_into_their_range_with_a_log_line(string key, int stored, int expected)
    {
        var store = new MemoryStore();
        store.SetInt(key, stored);
        var log = new MemoryLog();
        StoredNumbers.Repair(store, log);
        Assert.Equal(expected, store.GetInt(key));
        // A warning with the quoted key must appear exactly when the value was changed, so a
        // stored 12 that stays 12 must be silent.
        Assert.Equal(stored != expected, log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains($"\"{key}\"")));
    }

    /// <summary>
    /// NaN fails every ordered comparison, so a plain range check would let it through; here it
    /// must end at 1, as positive infinity does.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.25f, 0f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(0.3f, 0.3f)]
    public void Stored_volumes_are_brought_into_0_to_1(float stored, float expected)
    {
        var store = new MemoryStore();
        store.SetFloat("musicVol", stored);
        store.SetFloat("soundVol", stored);
        StoredNumbers.Repair(store, new MemoryLog());
        Assert.Equal(expected, store.GetFloat("musicVol"));
        Assert.Equal(expected, store.GetFloat("soundVol"));
    }

    [Fact]
    public void Absent_keys_and_keys_of_another_kind_are_left_alone()
    {
        var store = new MemoryStore();
        // -5 and 7 would be out of range as a balance and a volume, but they are stored as a
        // string and an int, so Repair must not touch them.
        store.SetString("Coins", "-5");
        store.SetInt("musicVol", 7);
        var log = new MemoryLog();
        StoredNumbers.Repair(store, log);
        Assert.Equal("-5", store.GetString("Coins"));
        Assert.Equal(7, store.GetInt("musicVol"));
        Assert.False(store.HasKey("day"));
        Assert.False(store.HasKey("CurrentLevel"));
        Assert.Empty(log.Lines);
    }
}
