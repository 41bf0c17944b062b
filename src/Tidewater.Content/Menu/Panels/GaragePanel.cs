/*
 * Builds the garage panel and hands its controls to the menu controller, which handles selecting,
 * buying and moving on to the modes. The ship cards, price bar, buttons and notice are created
 * first and then stored in the controller's fields. The 3D ships are not part of the panel: the
 * preview is an empty area whose ImageZoom receives the stand, while GarageFraming on the garage
 * camera keeps the stand lined up with that area.
 */
using System.Numerics;
using Tidewater.Content.Sprites;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Menu;
using static Tidewater.Content.Interface.UiKit;
using EngineColor = Tidewater.Engine.Rendering.Color;
using EngineImage = Tidewater.Engine.Widgets.Image;

namespace Tidewater.Content.Menu.Panels;

/// <summary>The garage's panel: the ship list, the preview that turns the stand, price, Buy and Select.</summary>
internal static class GaragePanel
{
    /// <summary>
    /// The length of this array sets the number of cards here and the count passed to
    /// ShipPrices.Load in MainMenuScene, so adding a name also calls for a price and a ship model.
    /// </summary>
    public static readonly string[] ShipNames = ["FREIGHTER", "FERRY", "CARGO SHIP"];

    /// <summary>
    /// Read with the same index as ShipNames; with fewer entries, building the cards would throw an
    /// index exception.
    /// </summary>
    public static readonly string[] ShipBlurbs = ["Sturdy starter, 4 crates", "Quick and light, 6 seats", "Heavy hauler, 6 crates"];

    public static void Build(GameObject panel, MenuController menu, List<Text> coins, GameObject[] hints, GameObject stand, GameObject camera)
    {
        var back = BackButton(panel, menu.ShipGarage_Back);
        var header = Header(panel, "GARAGE");
        var coinPill = CoinPill(panel);
        coins.Add(coinPill);

        var list = new GameObject("Ship list", panel);
        list.AddComponent(RectPlacement.At(new(0, 0.5f), new(28, -10), new(340, 400), new(0, 0.5f)));
        var buttons = new GameObject[ShipNames.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            // A fresh variable for each pass, because the click handler captures it. Capturing i
            // itself would make every card report the loop's final value. Ships are numbered from
            // 1 for the controller.
            int number = i + 1;
            var card = new GameObject("Ship" + number, list);
            // Cards are 120 high and step down by 134, so three of them end at 268 + 120 = 388,
            // within the list's height of 400.
            card.AddComponent(RectPlacement.At(new(0, 1), new(0, -i * 134), new(340, 120), new(0, 1)));
            card.AddComponent(new EngineImage { Sprite = UiSprites.Button, Type = ImageType.Sliced });
            card.AddComponent(new Button()).Clicked += () => menu.Select_Ship_Button(number);
            var badge = Panel(card, "Number", RectPlacement.At(new(0, 0.5f), new(18, 3), new(70, 70), new(0, 0.5f)), Navy, UiSprites.RoundButton);
            Label(badge, "Text", RectPlacement.Fill(), number.ToString(), 34, EngineColor.White, bold: true);
            Label(card, "Name", RectPlacement.At(new(0, 0.5f), new(104, 20), new(220, 40), new(0, 0.5f)), ShipNames[i], 30, Navy, bold: true, TextAlignment.MiddleLeft);
            Label(card, "Blurb", RectPlacement.At(new(0, 0.5f), new(104, -16), new(220, 30), new(0, 0.5f)), ShipBlurbs[i], 20, Navy.WithAlpha(0.75f),
                alignment: TextAlignment.MiddleLeft);
            buttons[i] = card;
        }

        // The preview: where the stand appears; pressing enlarges it, dragging turns the ships.
        var preview = new GameObject("Preview", panel);
        preview.AddComponent(RectPlacement.At(new(0.5f, 0.5f), new(280, -80), new(560, 380)));
        var dragHint = Panel(preview, "Drag hint", RectPlacement.At(new(0.5f, 1), new(0, -6), new(250, 40), new(0.5f, 1)), Navy.WithAlpha(0.55f), UiSprites.Pill);
        dragHint.GetComponent<EngineImage>()!.RaycastTarget = false;
        Img(dragHint, "Left", RectPlacement.At(new(0, 0.5f), new(12, 0), new(28, 28), new(0, 0.5f)), UiSprites.ArrowLeft).RaycastTarget = false;
        Img(dragHint, "Right", RectPlacement.At(new(1, 0.5f), new(-12, 0), new(28, 28), new(1, 0.5f)), UiSprites.ArrowRight).RaycastTarget = false;
        Label(dragHint, "Text", RectPlacement.Fill(), "DRAG TO TURN", 20, EngineColor.White, bold: true);

        var actions = new GameObject("Actions", panel);
        actions.AddComponent(RectPlacement.At(new(0.5f, 0), new(280, 22), new(560, 92), new(0.5f, 0)));
        var priceBar = Panel(actions, "Ship_pricebar", RectPlacement.At(new(0, 0.5f), new(0, 0), new(250, 66), new(0, 0.5f)), Navy.WithAlpha(0.88f), UiSprites.Pill);
        Img(priceBar, "Coin", RectPlacement.At(new(0, 0.5f), new(12, 0), new(50, 50), new(0, 0.5f)), UiSprites.Coin);
        var price = Label(priceBar, "Ship_price", RectPlacement.At(new(0, 0.5f), new(70, 0), new(160, 56), new(0, 0.5f)), "0", 36, Gold, bold: true);
        var buy = TextButton(actions, "buyButton", RectPlacement.At(new(1, 0.5f), new(0, 0), new(280, 90), new(1, 0.5f)), "BUY", Green);
        buy.GetComponent<Button>()!.Clicked += menu.Buy_Ship_Button;
        // Select is centred and spans 120 to 440 of the 560-wide row, overlapping both the price
        // bar (0 to 250) and Buy (280 to 560), so it fits only while those two are hidden.
        var select = TextButton(actions, "selectButton", RectPlacement.At(new(0.5f, 0.5f), new(0, 0), new(320, 90)), "SELECT", Orange);
        select.GetComponent<Button>()!.Clicked += menu.ShipGrage_To_Mode;
        foreach (var label in new[] { buy, select })
        {
            // Inactive children are included so that the text is found even if the panel is built
            // hidden; a missed label would be null and throw here.
            label.GetComponentInChildren<Text>(includeInactive: true)!.FontSize = 40;
        }

        // Must be set before ImageZoom is created below, which takes this entry into its own list.
        hints[1] = Hint(panel, "Hint: garage", RectPlacement.At(new(0.5f, 1), new(280, -112), new(520, 58), new(0.5f, 1)), "Drag the ship to look around it!");

        var low = Notice(panel, "lowcoins_ship", "Not enough coins", Red, y: -116);
        low.AddComponent(new Toast { seconds = 2.5f });
        menu.lowcoins_ship = low;
        menu.lowcoins_ship_text = low.GetComponentInChildren<Text>(includeInactive: true);
        menu.Ship_buttons = buttons;
        menu.Ship_pricebar = priceBar;
        menu.Ship_price = price;
        menu.buyButton = buy.GetComponent<Button>()!;
        menu.selectButton = select.GetComponent<Button>()!;
        // The coin label's parent is passed rather than the label, so that the whole pill is
        // covered along with the other controls around the preview.
        preview.AddComponent(new ImageZoom { Ships = stand, canvasobjs = [list, header, back, coinPill.GameObject.Parent!, actions, hints[1]] });
        // Aims 1.3 above the stand's origin. The position is copied once, so moving the stand
        // later would not move the aim. At its normal size the preview fills 380 / 720 = 0.53 of
        // the screen's height, so the camera backs off until about 12.9 metres fit the full height
        // and 6.8 fit the preview.
        camera.AddComponent(new GarageFraming { preview = preview, stand = stand.Transform.Position + new Vector3(0f, 1.3f, 0f), framedMetres = 6.8f });
    }
}
