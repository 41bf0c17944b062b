/*
 * Checks the daily reward: the countdown text, the wait between two collections, and the seven-day
 * cycle kept in the store. The tests press GetReward on a menu rig, move the rig's clock and run a
 * frame so that the labels are renewed, then compare coins, day and texts. The moment of the last
 * collection is stored as text holding local ticks, so the wait also spans launches.
 */
using Tidewater.Engine.Storage;
using Tidewater.Game.Menu;

namespace Tidewater.Game.Tests.Menu;

public class DailyRewardTests
{
    /// <summary>
    /// The seconds are rounded without a carry into the minutes. 3599.5 leaves 59 minutes and 59.5
    /// seconds, which reads 60, while 3599.49 reads 59. Hours are not split into days, so 360000
    /// gives 100h.
    /// </summary>
    [Theory]
    [InlineData(86400f, "24h 00m 00s")]
    [InlineData(86399.984f, "23h 59m 60s")]
    [InlineData(3725.4f, "01h 02m 05s")]
    [InlineData(3599.5f, "00h 59m 60s")]
    [InlineData(3599.49f, "00h 59m 59s")]
    [InlineData(0f, "00h 00m 00s")]
    [InlineData(360000f, "100h 00m 00s")]
    public void Countdown_truncates_hours_and_minutes_and_rounds_the_seconds(float secondsLeft, string text) =>
        Assert.Equal(text, DailyReward.CountdownText(secondsLeft));

    /// <summary>
    /// The wait must be exceeded and not just reached: at 86400 s the label shows zero and nothing
    /// can be collected yet. A clock set back before the collection makes the reward available at
    /// once.
    /// </summary>
    public static TheoryData<string, TimeSpan, string, bool> SinceCollection => new()
    {
        // case, device clock moved after the collection, label, reward available
        { "right after", TimeSpan.Zero, "24h 00m 00s", false },
        { "a frame later", TimeSpan.FromMilliseconds(16), "23h 59m 60s", false },
        { "an hour and a bit later", TimeSpan.FromSeconds(86400 - 3725.4), "01h 02m 05s", false },
        { "exactly the wait", TimeSpan.FromSeconds(86400), "00h 00m 00s", false },
        { "a frame more", TimeSpan.FromSeconds(86400) + TimeSpan.FromMilliseconds(16), "COLLECT", true },
        { "five days later", TimeSpan.FromDays(5), "COLLECT", true },
        { "clock set back", TimeSpan.FromMinutes(-10), "COLLECT", true },
    };

    [Theory]
    [MemberData(nameof(SinceCollection))]
    public void After_a_collection_the_next_day_counts_down_for_exactly_the_wait(string name, TimeSpan later, string label, bool available)
    {
        using var rig = new MenuRig().Start();
        rig.Menu.dailyreward();
        rig.Daily.GetReward();
        Assert.Equal(2000, rig.Store.GetInt(StoredKeys.Coins));
        Assert.Equal(rig.Clock.LocalTicks.ToString(), rig.Store.GetString(StoredKeys.LastRewarded));
        Assert.Equal(1, rig.Store.GetInt(StoredKeys.Day));
        Assert.True(rig.Daily.collected.ActiveSelf);
        // Only the button of the current day can be pressed, so collecting day 0 moves the single
        // true to index 1.
        Assert.Equal([false, true, false, false, false, false, false], rig.DayButtons.Select(b => b.Interactable));

        rig.Clock.Advance(later);
        // One frame lets the labels follow the moved clock.
        rig.Frames(1);
        Assert.True(label == rig.Daily.ButtonTexts[1].Value, $"{name}: {rig.Daily.ButtonTexts[1].Value}");
        Assert.Equal(label, rig.Daily.mainmenu_Btn_text.Value);
        Assert.Equal(DailyReward.CollectText, rig.Daily.ButtonTexts[0].Value);

        // Pressing during the wait must leave coins and day as they were; after it, day 1 pays
        // another 1000 and the day moves to 2.
        rig.Daily.GetReward();
        Assert.Equal(available ? 3000 : 2000, rig.Store.GetInt(StoredKeys.Coins));
        Assert.Equal(available ? 2 : 1, rig.Store.GetInt(StoredKeys.Day));
        Assert.All(rig.CoinLabels, l => Assert.Equal(available ? "3000" : "2000", l.Value));
    }

    /// <summary>
    /// The keys are written out as literals, so renaming a stored key breaks these cases. A day
    /// beyond the cycle is set back to 0 without paying.
    /// </summary>
    public static TheoryData<string, Action<MemoryStore>, int, int> Stored => new()
    {
        // case, stored before, coins after pressing, day after
        { "day 6 goes back to day 0", s => s.SetInt("day", 6), 2000, 0 },
        { "an unreadable moment counts as never", s => { s.SetInt("day", 3); s.SetString("LastRewarded", "soon"); }, 2000, 4 },
        { "collected an hour ago", s => { s.SetInt("day", 3); s.SetString("LastRewarded", Ticks(TimeSpan.FromHours(-1))); }, 1000, 3 },
        { "a day outside the cycle pays nothing", s => s.SetInt("day", 9), 1000, 0 },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void The_stored_day_and_moment_carry_the_cycle_across_launches(string name, Action<MemoryStore> stored, int coins, int day)
    {
        var store = new MemoryStore();
        store.SetInt(StoredKeys.Coins, 1000);
        stored(store);
        using var rig = new MenuRig(store).Start();

        rig.Daily.GetReward();
        Assert.True(coins == store.GetInt(StoredKeys.Coins), name);
        Assert.Equal(day, store.GetInt(StoredKeys.Day));
    }

    /// <summary>
    /// The base has to match the moment at which the rig's clock starts, or the case of an hour ago
    /// would mean another span.
    /// </summary>
    private static string Ticks(TimeSpan fromRigStart) => (new DateTime(2024, 5, 1, 12, 0, 0) + fromRigStart).Ticks.ToString();
}
