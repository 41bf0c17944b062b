/*
 * Takes the menu through each moment that changes the coin balance and checks how the changes
 * reach the store. A GroupRecordingStore placed in front of the memory store notes the write group
 * of each key, and the test demands one shared group for all keys of a moment. A second test
 * claims both rewards with a nearly full balance.
 */
using Tidewater.Engine.Storage;
using Tidewater.Game.Menu;

namespace Tidewater.Game.Tests.Menu;

/// <summary>The menu's moments that pay or take coins store everything they change in one write group,
/// so a crash can't keep the coins without what they paid for (or pay a reward twice).</summary>
public class MenuWriteGroupTests
{
    public enum Moment
    {
        PlaytimeReward,
        DailyReward,
        ShipPurchase,
        PassengerUnlock,
    }

    [Theory]
    [InlineData(Moment.PlaytimeReward, new[] { StoredKeys.Coins, StoredKeys.PlayTimeLastRewarded })]
    [InlineData(Moment.DailyReward, new[] { StoredKeys.Coins, StoredKeys.LastRewarded, StoredKeys.Day })]
    [InlineData(Moment.ShipPurchase, new[] { StoredKeys.Coins, "Ship2" })]
    [InlineData(Moment.PassengerUnlock, new[] { StoredKeys.Coins, StoredKeys.PassangerModeLock })]
    public void A_paid_moment_stores_what_it_changes_in_one_write_group(Moment moment, string[] keys)
    {
        var store = new MemoryStore();
        // 40,000 covers the dearest step, the 30,000 passenger unlock, so no purchase is refused.
        store.SetInt(StoredKeys.Coins, 40_000);
        // Set inside the wrapStore callback, which the rig's constructor calls, so it is filled
        // once the rig exists.
        GroupRecordingStore? recorder = null;
        using var rig = new MenuRig(store, wrapStore: s => recorder = new GroupRecordingStore(s)).Start();
        switch (moment)
        {
            case Moment.PlaytimeReward:
                // The first call opens the popup and the second pays, so both are needed in this
                // order.
                rig.Timer.GetReward();
                rig.Menu.Get_Playtime_reward();
                break;
            case Moment.DailyReward:
                rig.Menu.dailyreward();
                rig.Daily.GetReward();
                break;
            case Moment.ShipPurchase:
                rig.Menu.Play();
                rig.Menu.Select_Ship_Button(2);
                rig.Menu.Buy_Ship_Button();
                break;
            // Stands for PassengerUnlock; a new Moment without a case of its own would land here.
            default:
                rig.Menu.Play();
                rig.Menu.ShipGrage_To_Mode();
                rig.Menu.BuyPassangerMOde();
                break;
        }

        // Guards against a step that did nothing, which would make the group check meaningless.
        Assert.NotEqual(40_000, store.GetInt(StoredKeys.Coins));
        var groups = recorder!.GroupsOf(keys);
        // A number of 0 or below fails, and so does a key whose group differs from the first.
        Assert.True(groups.All(g => g > 0 && g == groups[0]), $"groups of {string.Join(", ", keys)}: {string.Join(", ", groups)}");
    }

    [Fact]
    public void Rewards_at_the_top_of_the_coin_range_saturate()
    {
        var store = new MemoryStore();
        // With 100 coins of room left, the 500 play-time reward would overflow an int, so the sum
        // has to stop at int.MaxValue. The daily reward then starts from the maximum itself and
        // must leave it there.
        store.SetInt(StoredKeys.Coins, int.MaxValue - 100);
        using var rig = new MenuRig(store).Start();
        rig.Timer.GetReward();
        rig.Menu.Get_Playtime_reward();
        Assert.Equal(int.MaxValue, store.GetInt(StoredKeys.Coins));
        rig.Menu.dailyreward();
        rig.Daily.GetReward();
        Assert.Equal(int.MaxValue, store.GetInt(StoredKeys.Coins));
    }
}
