/*
 * Holds the interface's colours and static factory methods that build interface objects under a
 * given parent. Panel, Img and Label make the basic pieces; buttons, pills, headers, hints and
 * notices are put together from them. A factory returns either the new object or the component its
 * caller will go on to adjust, and keeps no record of what it built. The RectPlacement passed in
 * becomes a component of the new object, so each element needs a fresh one.
 */
using System.Numerics;
using Tidewater.Content.Menu;
using Tidewater.Content.Sprites;
using Tidewater.Engine.Input;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;
using EngineColor = Tidewater.Engine.Rendering.Color;
using EngineImage = Tidewater.Engine.Widgets.Image;

namespace Tidewater.Content.Interface;

/// <summary>
/// The interface's palette and the building blocks every screen is made of: rounded panels, icons,
/// labels, round icon buttons, text buttons, hold-down pedals and slider rows; and the menu's screens,
/// dialogs, headers, back buttons, coin pills, hints, notices and promotion tiles. Placements are in the
/// 1280×720 reference frame, y up.
/// </summary>
public static class UiKit
{
    public static readonly EngineColor Navy = EngineColor.FromHex("#14233D");
    public static readonly EngineColor Sea = EngineColor.FromHex("#1E9BD7");
    public static readonly EngineColor Orange = EngineColor.FromHex("#FF8A1F");
    public static readonly EngineColor Green = EngineColor.FromHex("#35C35A");
    public static readonly EngineColor Red = EngineColor.FromHex("#F0473C");
    public static readonly EngineColor Gold = EngineColor.FromHex("#FFC53A");
    /// <summary>The dimming behind a dialog.</summary>
    public static readonly EngineColor Dim = new(0.02f, 0.05f, 0.1f, 0.62f);
    /// <summary>The face of a dialog.</summary>
    public static readonly EngineColor Paper = EngineColor.FromHex("#F4F8FC");

    /// <summary>
    /// Without a sprite the standard panel face is used; ribbons and pills pass their own. Sliced
    /// drawing keeps the corners' shape when the panel is stretched.
    /// </summary>
    public static GameObject Panel(GameObject parent, string name, RectPlacement placement, EngineColor color, Sprite? sprite = null)
    {
        var o = new GameObject(name, parent);
        o.AddComponent(placement);
        o.AddComponent(new EngineImage { Sprite = sprite ?? UiSprites.Panel, Type = ImageType.Sliced, Color = color });
        return o;
    }

    /// <summary>
    /// Returns the image, not its object, so that a caller can tint it or turn off its
    /// RaycastTarget.
    /// </summary>
    public static EngineImage Img(GameObject parent, string name, RectPlacement placement, Sprite sprite)
    {
        var o = new GameObject(name, parent);
        o.AddComponent(placement);
        return o.AddComponent(new EngineImage { Sprite = sprite, PreserveAspect = true });
    }

    /// <summary>
    /// The size is an upper limit, since the text shrinks to fit its rectangle. A long caption
    /// therefore gets smaller instead of spilling over.
    /// </summary>
    public static Text Label(GameObject parent, string name, RectPlacement placement, string value, float size, EngineColor color,
        bool bold = false, TextAlignment alignment = TextAlignment.MiddleCenter, bool shadow = false, float inset = 0f)
    {
        var o = new GameObject(name, parent);
        if (inset > 0f)
        {
            // Changes the caller's placement itself, taking the inset off twice: 14 makes the text
            // area 28 narrower. The height stays as it was, and an inset of zero or less does
            // nothing.
            placement.Size -= new Vector2(2 * inset, 0);
        }

        o.AddComponent(placement);
        return o.AddComponent(new Text
        {
            Value = value,
            FontSize = size,
            Color = color,
            Bold = bold,
            Alignment = alignment,
            ShrinkToFit = true,
            Shadow = shadow ? new EngineColor(0f, 0.05f, 0.15f, 0.6f) : EngineColor.Clear,
        });
    }

    public static GameObject RoundButton(GameObject parent, string name, RectPlacement placement, Sprite icon, EngineColor color)
    {
        var o = new GameObject(name, parent);
        o.AddComponent(placement);
        o.AddComponent(new EngineImage { Sprite = UiSprites.RoundButton, Color = color });
        o.AddComponent(new Button());
        // The icon is 0.55 of the button's size, so 84 gives 46.2. It ignores presses so that they
        // reach the button, and SmallButton finds it by the name "Icon".
        Img(o, "Icon", RectPlacement.At(new(0.5f, 0.5f), new(0, 3), placement.Size * 0.55f), icon).RaycastTarget = false;
        return o;
    }

    public static GameObject TextButton(GameObject parent, string name, RectPlacement placement, string label, EngineColor color)
    {
        var o = new GameObject(name, parent);
        o.AddComponent(placement);
        o.AddComponent(new EngineImage { Sprite = UiSprites.Button, Type = ImageType.Sliced, Color = color });
        o.AddComponent(new Button());
        // An empty label creates no text child at all, so a caller that looks for the Text
        // afterwards has to pass at least one character.
        if (label.Length > 0)
        {
            Label(o, "Label", RectPlacement.Fill(), label, 28, EngineColor.White, bold: true, shadow: true, inset: 14);
        }

        return o;
    }

    /// <summary>
    /// Has no Button: the HoldControl passed in handles the press. It is attached as it is, so each
    /// pedal needs its own instance.
    /// </summary>
    public static GameObject Pedal(GameObject parent, string name, RectPlacement placement, Sprite icon, EngineColor color, HoldControl control)
    {
        var o = new GameObject(name, parent);
        o.AddComponent(placement);
        o.AddComponent(new EngineImage { Sprite = UiSprites.Button, Type = ImageType.Sliced, Color = color.WithAlpha(0.92f) });
        o.AddComponent(control);
        // Measured on the shorter side so that the icon stays square on an oblong pedal: 200 × 100
        // gives 62.
        float side = Math.Min(placement.Size.X, placement.Size.Y) * 0.62f;
        Img(o, "Icon", RectPlacement.At(new(0.5f, 0.5f), new(0, 3), new(side, side)), icon).RaycastTarget = false;
        return o;
    }

    /// <summary>
    /// The icon takes 44 on the left and the slider 200 on the right of a 260 wide row, leaving a
    /// gap of 16. The caller gets the slider to attach its own handling.
    /// </summary>
    public static Slider SliderRow(GameObject panel, string name, Sprite icon, float value, float y)
    {
        var row = new GameObject(name, panel);
        row.AddComponent(RectPlacement.At(new(0.5f, 0.5f), new(0, y), new(260, 50)));
        Img(row, "Icon", RectPlacement.At(new(0, 0.5f), Vector2.Zero, new(44, 44), new(0, 0.5f)), icon);
        var slider = new GameObject("Slider", row);
        slider.AddComponent(RectPlacement.At(new(1, 0.5f), Vector2.Zero, new(200, 44), new(1, 0.5f)));
        return slider.AddComponent(new Slider { Value = value, TrackThickness = 0.36f, HandleSize = 40 });
    }

    /// <summary>A full-screen layer for one screen of the menu.</summary>
    public static GameObject Screen(GameObject canvas, string name, bool active = false)
    {
        var o = new GameObject(name, canvas);
        o.AddComponent(RectPlacement.Fill());
        o.AddComponent(new FocusScope());
        // Hidden unless asked for, so that screens built side by side on one canvas don't all show
        // at once.
        o.SetActive(active);
        return o;
    }

    /// <summary>A dimmed full-screen layer that catches every press behind a dialog.</summary>
    public static GameObject Modal(GameObject parent, string name)
    {
        var o = new GameObject(name, parent);
        o.AddComponent(RectPlacement.Fill());
        // This image fills the layer and is what stops presses from reaching the screen below;
        // Screen has none. The layer is returned active, so the caller hides it until it is
        // needed.
        o.AddComponent(new EngineImage { Color = Dim });
        o.AddComponent(new FocusScope());
        return o;
    }

    /// <summary>The coin balance's pill in the top right corner; returns its label.</summary>
    public static Text CoinPill(GameObject parent)
    {
        var pill = Panel(parent, "Coins", RectPlacement.At(new(1, 1), new(-28, -28), new(250, 66), new(1, 1)), Navy.WithAlpha(0.85f), UiSprites.Pill);
        Img(pill, "Coin", RectPlacement.At(new(0, 0.5f), new(6, 0), new(60, 60), new(0, 0.5f)), UiSprites.Coin);
        // The text's left edge is at 250 - 24 - 160 = 66, exactly where the coin ends (6 + 60), so
        // widening either makes them overlap. It reads "0" until the caller sets the balance.
        return Label(pill, "Value", RectPlacement.At(new(1, 0.5f), new(-24, 0), new(160, 56), new(1, 0.5f)), "0", 36, EngineColor.White, bold: true, TextAlignment.MiddleRight);
    }

    /// <summary>A screen's title ribbon, top centre.</summary>
    public static GameObject Header(GameObject parent, string title)
    {
        var ribbon = Panel(parent, "Header", RectPlacement.At(new(0.5f, 1), new(0, -26), new(480, 80), new(0.5f, 1)), Orange, UiSprites.Button);
        Label(ribbon, "Title", RectPlacement.Fill(), title, 42, EngineColor.White, bold: true, shadow: true, inset: 16);
        return ribbon;
    }

    /// <summary>The round back button in the top left corner.</summary>
    public static GameObject BackButton(GameObject parent, Action back)
    {
        // Anchor and pivot are the same corner, so the offset is simply 28 in from the left and 28
        // down.
        var button = RoundButton(parent, "Back", RectPlacement.At(new(0, 1), new(28, -28), new(84, 84), new(0, 1)), MenuSprites.Back, Sea);
        button.GetComponent<Button>()!.Clicked += back;
        return button;
    }

    /// <summary>A round icon button with a caption under it, along the bottom edge.</summary>
    public static void SmallButton(GameObject parent, string name, Vector2 anchor, Vector2 position, Sprite icon, EngineColor color, string caption,
        Action click, EngineColor? iconTint = null)
    {
        // The pivot follows the anchor's x, so a button anchored left grows rightwards and one
        // anchored right grows leftwards, both staying on screen.
        var button = RoundButton(parent, name, RectPlacement.At(anchor, position, new(84, 84), new(anchor.X, 0)), icon, color);
        button.GetComponent<Button>()!.Clicked += click;
        // Without a tint the icon keeps the colour Img gave it.
        if (iconTint is { } tint)
        {
            button.Find("Icon")!.GetComponent<EngineImage>()!.Color = tint;
        }

        // The caption is 16 wider than the button, so it moves 8 outwards to share its centre:
        // anchored left it spans -8 to 92 around 42, the middle of the 84 wide button. It starts
        // 30 below the button's lower edge, so the position has to leave that much room.
        Label(parent, name + " caption", RectPlacement.At(anchor, position + new Vector2(anchor.X > 0.5f ? 8 : -8, -30), new(100, 24), new(anchor.X, 0)),
            caption, 18, EngineColor.White, bold: true, shadow: true);
    }

    /// <summary>A bobbing tutorial hint, hidden until shown.</summary>
    public static GameObject Hint(GameObject parent, string name, RectPlacement placement, string text)
    {
        var bubble = Panel(parent, name, placement, Gold, UiSprites.Pill);
        // The bubble may lie over the control it points at, so its image lets presses through.
        bubble.GetComponent<EngineImage>()!.RaycastTarget = false;
        Label(bubble, "Text", RectPlacement.Fill(), text, 26, Navy, bold: true, inset: 22);
        bubble.AddComponent(new Bounce());
        // Hidden after its parts are in place; the caller shows it through the returned object.
        bubble.SetActive(false);
        return bubble;
    }

    /// <summary>A notice pill across the top, hidden until shown.</summary>
    public static GameObject Notice(GameObject parent, string name, string text, EngineColor color, float y = -110f)
    {
        // The default y of -110 puts the pill just under a Header, whose lower edge is 26 + 80 =
        // 106 below the top.
        var pill = Panel(parent, name, RectPlacement.At(new(0.5f, 1), new(0, y), new(720, 62), new(0.5f, 1)), color, UiSprites.Pill);
        pill.GetComponent<EngineImage>()!.RaycastTarget = false;
        Label(pill, "Text", RectPlacement.Fill(), text, 30, EngineColor.White, bold: true, shadow: true, inset: 24);
        pill.SetActive(false);
        return pill;
    }

    /// <summary>A promotion tile: a poster that is a button.</summary>
    public static EngineImage Tile(GameObject parent, RectPlacement placement, out Button button)
    {
        var tile = new GameObject("Tile", parent);
        tile.AddComponent(placement);
        // Starts with the first poster, so Posters must not be empty. The image is returned for
        // the caller to change the picture.
        var image = tile.AddComponent(new EngineImage { Sprite = MenuSprites.Posters[0] });
        // Nothing is subscribed here; the caller attaches the click through the out parameter.
        button = tile.AddComponent(new Button());
        return image;
    }
}
