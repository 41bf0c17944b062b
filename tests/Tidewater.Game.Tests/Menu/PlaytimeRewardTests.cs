/*
 * Follows the play-time reward from the GET button through the popup to the claim and the
 * ten-second wait after it. Timer24hrs opens the popup and shows the countdown, while the menu
 * controller pays the coins and stores the moment of the claim. Time passes through the manual
 * device clock, and a frame must run after each change before the label is read. The later tests
 * reuse one store and clock in a second rig to cover a restart.
 */
using Tidewater.Engine.Platform;
using Tidewater.Engine.Storage;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Menu;

namespace Tidewater.Game.Tests.Menu;

public class PlaytimeRewardTests
{
    [Fact]
    public void GET_opens_the_popup_and_starts_the_wait_then_the_claim_pays_500()
    {
        using var rig = new MenuRig().Start();
        var button = rig.Timer.GetComponent<Button>()!;
        Assert.Equal("GET", rig.Timer.ButtonText.Value);
        Assert.True(button.Interactable);

        rig.Timer.GetReward();
        Assert.True(rig.Menu.Playtimepopup_Panel.ActiveSelf);
        Assert.False(button.Interactable);

        // The moment is stored at the claim, not at GET.
        Assert.False(rig.Store.HasKey(StoredKeys.PlayTimeLastRewarded));
        rig.Menu.Get_Playtime_reward();
        Assert.Equal(rig.Clock.LocalTicks.ToString(), rig.Store.GetString(StoredKeys.PlayTimeLastRewarded));
        // A fresh store starts at 1000, so the 500 of the reward make 1500.
        Assert.Equal(1500, rig.Store.GetInt(StoredKeys.Coins));
        Assert.All(rig.CoinLabels, l => Assert.Equal("1500", l.Value));
        Assert.True(rig.Menu.playtime_reward_collected.ActiveSelf);
        rig.Menu.ClosePlaytimePopup();
        Assert.False(rig.Menu.Playtimepopup_Panel.ActiveSelf || rig.Menu.playtime_reward_collected.ActiveSelf);

        // Counting down 10 s: pressing does nothing and the button stays unpressable until GET.
        rig.Frames(1);
        Assert.Equal("00h 00m 10s", rig.Timer.ButtonText.Value);
        // 10 - 4.4 leaves 5.6 s, which must show as 06s and not be cut down to 05s.
        rig.Clock.Advance(TimeSpan.FromSeconds(4.4));
        rig.Frames(1);
        Assert.Equal("00h 00m 06s", rig.Timer.ButtonText.Value);
        rig.Timer.GetReward();
        Assert.False(rig.Menu.Playtimepopup_Panel.ActiveSelf);

        // 4.4 + 5.6 is exactly 10 s. The label reads zero but the button is still locked; one more
        // millisecond brings GET.
        rig.Clock.Advance(TimeSpan.FromSeconds(5.6));
        rig.Frames(1);
        Assert.Equal("00h 00m 00s", rig.Timer.ButtonText.Value);
        Assert.False(button.Interactable);
        rig.Clock.Advance(TimeSpan.FromMilliseconds(1));
        rig.Frames(1);
        Assert.Equal("GET", rig.Timer.ButtonText.Value);
        Assert.True(button.Interactable);
    }

    /// <summary>
    /// After 4 s, 6 remain, and 11 s is past the wait. Setting the clock back an hour must give GET
    /// too, not a wait of over an hour.
    /// </summary>
    [Theory]
    [InlineData(4, "00h 00m 06s")]
    [InlineData(11, "GET")]
    [InlineData(-3600, "GET")]
    public void The_wait_carries_on_across_launches_from_the_claim_and_the_button_is_pressable_only_at_GET(int secondsLater, string label)
    {
        var store = new MemoryStore();
        var clock = new ManualDeviceClock(new DateTime(2024, 5, 1, 12, 0, 0));
        using (var first = new MenuRig(store, clock).Start())
        {
            first.Timer.GetReward();
            first.Menu.Get_Playtime_reward();
        }

        clock.Advance(TimeSpan.FromSeconds(secondsLater));
        using var next = new MenuRig(store, clock).Start();
        Assert.Equal(label, next.Timer.ButtonText.Value);
        Assert.Equal(label == "GET", next.Timer.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void A_reward_taken_but_not_claimed_before_the_game_closed_is_there_at_the_next_start()
    {
        var store = new MemoryStore();
        var clock = new ManualDeviceClock(new DateTime(2024, 5, 1, 12, 0, 0));
        using (var first = new MenuRig(store, clock).Start())
        {
            // GET is pressed but the reward isn't claimed, so the countdown shows although no
            // moment has been stored.
            first.Timer.GetReward();
            first.Frames(1);
            Assert.NotEqual("GET", first.Timer.ButtonText.Value);
        }

        // 2 s is less than the wait, so GET at the next start can't come from time having run out.
        clock.Advance(TimeSpan.FromSeconds(2));
        using var next = new MenuRig(store, clock).Start();
        Assert.Equal("GET", next.Timer.ButtonText.Value);
        next.Timer.GetReward();
        next.Menu.Get_Playtime_reward();
        Assert.Equal(1500, store.GetInt(StoredKeys.Coins));
    }
}
