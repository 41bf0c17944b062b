/*
 * Checks the garage: choosing, buying and previewing ships before mode selection. Play opens the
 * garage, Select_Ship_Button stores and shows a ship whether or not it is owned, and ownership
 * alone decides between the select button and the price with its buy button. Purchases are
 * followed through the store, the coin labels and the way on to mode selection. The preview tests
 * send pointer events to the widgets and compare the angle of the stand before and after.
 */
using System.Numerics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Storage;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Menu;

namespace Tidewater.Game.Tests.Menu;

public class GarageTests
{
    /// <summary>
    /// Marks the button of the chosen ship; the others are white.
    /// </summary>
    private static readonly Color Green = new(0f, 1f, 0f, 1f);

    [Fact]
    public void An_unowned_ship_shows_its_price_and_cannot_be_taken_to_mode_selection()
    {
        using var rig = new MenuRig().Start();
        rig.Menu.Play();
        Assert.True(rig.Menu.selectButton.GameObject.ActiveSelf);
        Assert.False(rig.Menu.Ship_pricebar.ActiveSelf);
        Assert.Equal(Green, rig.Menu.Ship_buttons[0].GetComponent<Image>()!.Color);

        rig.Menu.Select_Ship_Button(2);
        Assert.Equal(2, rig.Store.GetInt(StoredKeys.Ship));
        // Ships are numbered from 1 but the models and buttons are indexed from 0, so ship 2 is
        // the second entry.
        Assert.Equal([false, true, false], rig.Menu.Ship_Models.Select(m => m.ActiveSelf));
        Assert.Equal([Color.White, Green, Color.White], rig.Menu.Ship_buttons.Select(b => b.GetComponent<Image>()!.Color));
        Assert.False(rig.Menu.selectButton.GameObject.ActiveSelf);
        Assert.True(rig.Menu.buyButton.GameObject.ActiveSelf);
        Assert.True(rig.Menu.Ship_pricebar.ActiveSelf);
        Assert.Equal("2500", rig.Menu.Ship_price.Value);

        // Both ways forward are tried, and neither may leave the garage while the ship shown is
        // unowned.
        rig.Menu.ShipGrage_To_Mode();
        rig.Menu.go();
        Assert.False(rig.Menu.modeSelectionCanvas.ActiveSelf);
        Assert.True(rig.Menu.sHIP_GARAGE_Panel.ActiveSelf && rig.Menu.sHIP_GARAGE.ActiveSelf);

        rig.Menu.Select_Ship_Button(1);
        rig.Menu.ShipGrage_To_Mode();
        Assert.True(rig.Menu.modeSelectionCanvas.ActiveSelf);
        Assert.False(rig.Menu.sHIP_GARAGE_Panel.ActiveSelf || rig.Menu.sHIP_GARAGE.ActiveSelf);
    }

    /// <summary>
    /// Ship 2 costs 2500 and ship 3 costs 6000. Having exactly the price is enough, one coin less
    /// is refused, and 7000 coins leave 1000.
    /// </summary>
    [Theory]
    [InlineData(2, 2500, true, 0)]
    [InlineData(2, 2499, false, 2499)]
    [InlineData(3, 7000, true, 1000)]
    [InlineData(3, 5999, false, 5999)]
    public void Buying_takes_the_price_when_the_coins_reach_it(int ship, int coins, bool bought, int left)
    {
        var store = new MemoryStore();
        store.SetInt(StoredKeys.Coins, coins);
        store.SetInt(StoredKeys.ShipOwned(ship), 2); // only 1 means owned
        using var rig = new MenuRig(store).Start();
        rig.Menu.Play();
        rig.Menu.Select_Ship_Button(ship);
        // Shown beforehand so that the check after the purchase can tell the outcomes apart: a
        // refusal hides the image, a purchase leaves it as it was.
        rig.Menu.passengerLockImg.SetActive(true);

        rig.Menu.Buy_Ship_Button();

        Assert.Equal(left, store.GetInt(StoredKeys.Coins));
        Assert.All(rig.CoinLabels, l => Assert.Equal(left.ToString(), l.Value));
        // A refusal must also leave the stored flag alone, so it still reads 2.
        Assert.Equal(bought ? 1 : 2, store.GetInt(StoredKeys.ShipOwned(ship)));
        Assert.Equal(bought, rig.Menu.selectButton.GameObject.ActiveSelf);
        Assert.Equal(!bought, rig.Menu.buyButton.GameObject.ActiveSelf);
        Assert.Equal(!bought, rig.Menu.Ship_pricebar.ActiveSelf);
        Assert.Equal(bought, rig.Menu.passengerLockImg.ActiveSelf);

        rig.Menu.ShipGrage_To_Mode();
        Assert.Equal(bought, rig.Menu.modeSelectionCanvas.ActiveSelf);
    }

    [Fact]
    public void The_ship_last_shown_comes_back_at_the_next_start_still_unowned()
    {
        var store = new MemoryStore();
        using (var first = new MenuRig(store).Start())
        {
            first.Menu.Play();
            first.Menu.Select_Ship_Button(3);
        }

        // A second rig on the same store stands for the next launch: the choice is kept although
        // the ship was only looked at, and its owned flag stays 0.
        using var next = new MenuRig(store).Start();
        Assert.Equal(3, store.GetInt(StoredKeys.Ship));
        Assert.True(next.Menu.Ship_Models[2].ActiveSelf);
        Assert.True(next.Menu.buyButton.GameObject.ActiveSelf);
        Assert.Equal("6000", next.Menu.Ship_price.Value);
        Assert.Equal(0, store.GetInt(StoredKeys.ShipOwned(3)));
    }

    /// <summary>
    /// The stand turns 0.3 degrees per pixel against the horizontal drag: 100 pixels give -30 and
    /// -50 give 15. The 30 pixels downwards in each move must add nothing.
    /// </summary>
    [Theory]
    [InlineData(100f, -30f)]
    [InlineData(-50f, 15f)]
    [InlineData(2f, -0.6f)]
    public void A_drag_turns_the_stand_against_the_drag_and_holding_enlarges_the_preview(float dragPixels, float degrees)
    {
        using var rig = new MenuRig().Start();
        rig.Menu.Play();
        rig.Frames(1);
        var widgets = rig.Runtime.Widgets;
        // The preview's centre: 280 right of and 80 below the middle of a 1280×720 window (y down).
        var at = new Vector2(640 + 280, 360 + 80);
        float before = rig.Stand.Transform.EulerAngles.Y;

        widgets.PointerDown(0, at);
        var placement = rig.Zoom.GetComponent<RectPlacement>()!;
        Assert.Equal(new Vector2(1.7f, 1.2f), placement.Scale);
        // While held, the preview moves to the middle of the window; releasing puts it back at its
        // offset of 280 and -80, where y counts upwards.
        Assert.Equal(Vector2.Zero, placement.AnchoredPosition);
        Assert.All(rig.GarageControls, c => Assert.False(c.ActiveSelf));

        widgets.PointerMove(0, at + new Vector2(dragPixels, 30f));
        // No frame runs between the two readings, so only the drag can have turned the stand.
        float turned = Angles(rig.Stand.Transform.EulerAngles.Y - before);
        Assert.Equal(degrees, turned, 3);

        widgets.PointerUp(0, at + new Vector2(dragPixels, 30f));
        Assert.Equal(new Vector2(0.9f, 0.9f), placement.Scale);
        Assert.Equal(new Vector2(280, -80), placement.AnchoredPosition);
        Assert.All(rig.GarageControls, c => Assert.True(c.ActiveSelf));
    }

    [Fact]
    public void The_stand_turns_by_itself_and_closing_the_garage_mid_drag_brings_the_controls_back()
    {
        // The speed is set through the author callback, before Start. 5 degrees a second over 2 s
        // make the 10 degrees expected below.
        using var rig = new MenuRig(author: r => r.Zoom.rotationspeed = 5f).Start();
        rig.Menu.Play();
        rig.Frames(1);
        float before = rig.Stand.Transform.EulerAngles.Y;
        rig.Seconds(2f);
        Assert.Equal(10f, Angles(rig.Stand.Transform.EulerAngles.Y - before), 2);

        rig.Runtime.Widgets.PointerDown(0, new Vector2(920, 440));
        Assert.True(rig.Zoom.IsEnlarged);
        // The pointer is never released here, so closing the garage must itself end the enlarged
        // view and restore the controls and the position.
        rig.Menu.ShipGarage_Back();
        Assert.False(rig.Zoom.IsEnlarged);
        Assert.All(rig.GarageControls, c => Assert.True(c.ActiveSelf));
        Assert.Equal(new Vector2(280, -80), rig.Zoom.GetComponent<RectPlacement>()!.AnchoredPosition);
    }

    /// <summary>A turn in degrees, wrapped into (−180, 180].</summary>
    private static float Angles(float degrees)
    {
        // The remainder keeps the sign of its input, so both ends need a correction: from 0 to 330
        // reads as -30, and from 350 to 5, a difference of -345, reads as 15.
        float a = degrees % 360f;
        return a > 180f ? a - 360f : a <= -180f ? a + 360f : a;
    }
}
