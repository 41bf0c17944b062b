/*
 * Covers small pieces of feedback: the message for too few coins, the crash hint, and the
 * objective line during a pause. The first test calls the menu controller directly, the crash hint
 * tests call the hint, and the last one uses the Escape key. Timed behaviour is reached by running
 * frames at 60 to the second.
 */
using Tidewater.Content.Scenes;
using Tidewater.Engine.Input;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Interface;
using Tidewater.Game.Menu;
using Tidewater.Game.Missions;

namespace Tidewater.Content.Tests.Interface;

public class SmallThingsTests
{
    [Fact]
    public void Buy_without_enough_coins_says_how_many_are_missing()
    {
        using var rig = new KeyboardRig();
        var menu = MenuController.Instance;
        menu.Play();
        // Ships are numbered from 1 while the prices are indexed from 0, so ship 2 costs
        // Ship_prices[1].
        menu.Select_Ship_Button(2);
        // Read before the attempt, both to work out the shortfall and to show that a refused
        // purchase takes nothing.
        int coins = rig.Store.GetInt(StoredKeys.Coins);

        menu.Buy_Ship_Button();

        Assert.True(menu.lowcoins_ship!.ActiveSelf);
        Assert.Contains($"{menu.Ship_prices[1] - coins} more needed", menu.lowcoins_ship_text!.Value, StringComparison.Ordinal);
        Assert.Equal(coins, rig.Store.GetInt(StoredKeys.Coins));
        rig.Frames(3 * 60);
        Assert.False(menu.lowcoins_ship.ActiveSelf);
    }

    [Fact]
    public void The_crash_hint_closed_once_stays_closed_for_the_level()
    {
        using var rig = new KeyboardRig(scene: ContentCatalog.Gameplay);
        var hint = GameManager.Instance.Hint_Panel.GetComponent<CrashHint>()!;

        hint.Show();
        Assert.True(hint.GameObject.ActiveSelf);
        hint.Close();
        hint.Show();

        Assert.False(hint.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_crash_hint_goes_by_itself_after_a_few_seconds()
    {
        using var rig = new KeyboardRig(scene: ContentCatalog.Gameplay);
        var hint = GameManager.Instance.Hint_Panel.GetComponent<CrashHint>()!;

        hint.Show();
        // Stops half a second before the hint is due to go; the 60 frames after that end half a
        // second past it.
        rig.Frames((int)(CrashHint.ShowSeconds * 60) - 30);
        Assert.True(hint.GameObject.ActiveSelf);
        rig.Frames(60);

        Assert.False(hint.GameObject.ActiveSelf);
        // Running out of time is not a dismissal, so the hint may show again later in the level.
        Assert.False(hint.Dismissed);
    }

    [Fact]
    public void The_objective_line_hides_under_the_pause_panel()
    {
        using var rig = new KeyboardRig(scene: ContentCatalog.Gameplay);
        var line = rig.Find("Objective").GetComponent<Canvas>()!;
        Assert.True(line.Enabled);

        rig.Press(Key.Escape);
        // The canvas is disabled, not the object, so the check reads Enabled and not ActiveSelf.
        Assert.False(line.Enabled);

        rig.Press(Key.Escape);
        Assert.True(line.Enabled);
    }
}
