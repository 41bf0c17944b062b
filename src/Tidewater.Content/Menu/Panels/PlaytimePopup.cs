/*
 * Builds the popup for claiming the playtime reward, with its claim button and a confirmation
 * strip laid over it. The claim click goes to the menu controller, which also receives the hidden
 * strip as playtime_reward_collected. The strip's OK button then closes the popup through the
 * controller. Build itself grants nothing and never shows the strip.
 */
using Tidewater.Content.Sprites;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Menu;
using static Tidewater.Content.Interface.UiKit;
using EngineColor = Tidewater.Engine.Rendering.Color;
using EngineImage = Tidewater.Engine.Widgets.Image;

namespace Tidewater.Content.Menu.Panels;

/// <summary>The play-time reward's popup: the claim and, after it, the confirmation over the claim button.</summary>
internal static class PlaytimePopup
{
    public static void Build(GameObject panel, MenuController menu)
    {
        var root = Modal(panel, "Backdrop");
        var dialog = Panel(root, "Dialog", RectPlacement.At(new(0.5f, 0.5f), new(0, 0), new(540, 400)), Paper);
        // The icon is 120 high and raised by 50, so 70 of it lies inside the dialog. The title
        // starts at 84 below the top edge to clear it.
        var icon = Panel(dialog, "Icon", RectPlacement.At(new(0.5f, 1), new(0, 50), new(120, 120), new(0.5f, 1)), Sea, UiSprites.RoundButton);
        Img(icon, "Glyph", RectPlacement.At(new(0.5f, 0.5f), new(0, 3), new(70, 70)), MenuSprites.Stopwatch);
        Label(dialog, "Title", RectPlacement.At(new(0.5f, 1), new(0, -84), new(480, 56), new(0.5f, 1)), "FREE COINS!", 46, Navy, bold: true);
        var amount = new GameObject("Amount", dialog);
        amount.AddComponent(RectPlacement.At(new(0.5f, 1), new(0, -150), new(240, 70), new(0.5f, 1)));
        Img(amount, "Coin", RectPlacement.At(new(0, 0.5f), new(0, 0), new(64, 64), new(0, 0.5f)), UiSprites.Coin);
        // The amount is fixed text and does not follow the value the controller pays out, so the
        // two must be kept in step by hand.
        Label(amount, "Value", RectPlacement.At(new(1, 0.5f), new(0, 0), new(160, 64), new(1, 0.5f)), "+500", 50, Orange, bold: true, TextAlignment.MiddleLeft);

        var claim = TextButton(dialog, "Claim", RectPlacement.At(new(0.5f, 0), new(0, 34), new(280, 92), new(0.5f, 0)), "CLAIM", Green);
        claim.GetComponentInChildren<Text>(includeInactive: true)!.FontSize = 40;
        claim.GetComponent<Button>()!.Clicked += menu.Get_Playtime_reward;

        // After the claim a confirmation covers the claim button: one claim per opening.
        var collected = new GameObject("playtime_reward_collected", dialog);
        // The strip spans 20 to 140 above the dialog's bottom edge and is 500 wide, so it covers
        // the whole claim button, which spans 34 to 126 and is 280 wide. Keep that cover when
        // resizing either.
        collected.AddComponent(RectPlacement.At(new(0.5f, 0), new(0, 20), new(500, 120), new(0.5f, 0)));
        collected.AddComponent(new EngineImage { Sprite = UiSprites.Panel, Type = ImageType.Sliced, Color = EngineColor.FromHex("#E3EEF8") });
        Label(collected, "Text", RectPlacement.At(new(0, 0.5f), new(20, 0), new(230, 60), new(0, 0.5f)), "COLLECTED!", 34, Green, bold: true);
        var ok = TextButton(collected, "OK", RectPlacement.At(new(1, 0.5f), new(-20, 0), new(200, 86), new(1, 0.5f)), "OK", Sea);
        ok.GetComponent<Button>()!.Clicked += menu.ClosePlaytimePopup;
        // Hidden until the claim: were it visible from the start, it would cover the claim button
        // and show COLLECTED! before anything was claimed.
        collected.SetActive(false);
        menu.playtime_reward_collected = collected;
    }
}
