using System.Numerics;
using Tidewater.Content.Sprites;
using Tidewater.Engine.Input;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;
using EngineColor = Tidewater.Engine.Rendering.Color;
using EngineImage = Tidewater.Engine.Widgets.Image;

namespace Tidewater.Content.Interface;

/// <summary>
/// The interface's palette and the building blocks every screen is made of: rounded panels, icons,
/// labels, round icon buttons, text buttons, hold-down pedals and slider rows. Placements are in the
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

    public static GameObject Panel(GameObject parent, string name, RectPlacement placement, EngineColor color, Sprite? sprite = null)
    {
        var o = new GameObject(name, parent);
        o.AddComponent(placement);
        o.AddComponent(new EngineImage { Sprite = sprite ?? UiSprites.Panel, Type = ImageType.Sliced, Color = color });
        return o;
    }

    public static EngineImage Img(GameObject parent, string name, RectPlacement placement, Sprite sprite)
    {
        var o = new GameObject(name, parent);
        o.AddComponent(placement);
        return o.AddComponent(new EngineImage { Sprite = sprite, PreserveAspect = true });
    }

    public static Text Label(GameObject parent, string name, RectPlacement placement, string value, float size, EngineColor color,
        bool bold = false, TextAlignment alignment = TextAlignment.MiddleCenter, bool shadow = false, float inset = 0f)
    {
        var o = new GameObject(name, parent);
        if (inset > 0f)
        {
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
        Img(o, "Icon", RectPlacement.At(new(0.5f, 0.5f), new(0, 3), placement.Size * 0.55f), icon).RaycastTarget = false;
        return o;
    }

    public static GameObject TextButton(GameObject parent, string name, RectPlacement placement, string label, EngineColor color)
    {
        var o = new GameObject(name, parent);
        o.AddComponent(placement);
        o.AddComponent(new EngineImage { Sprite = UiSprites.Button, Type = ImageType.Sliced, Color = color });
        o.AddComponent(new Button());
        if (label.Length > 0)
        {
            Label(o, "Label", RectPlacement.Fill(), label, 28, EngineColor.White, bold: true, shadow: true, inset: 14);
        }

        return o;
    }

    public static GameObject Pedal(GameObject parent, string name, RectPlacement placement, Sprite icon, EngineColor color, HoldControl control)
    {
        var o = new GameObject(name, parent);
        o.AddComponent(placement);
        o.AddComponent(new EngineImage { Sprite = UiSprites.Button, Type = ImageType.Sliced, Color = color.WithAlpha(0.92f) });
        o.AddComponent(control);
        float side = Math.Min(placement.Size.X, placement.Size.Y) * 0.62f;
        Img(o, "Icon", RectPlacement.At(new(0.5f, 0.5f), new(0, 3), new(side, side)), icon).RaycastTarget = false;
        return o;
    }

    public static Slider SliderRow(GameObject panel, string name, Sprite icon, float value, float y)
    {
        var row = new GameObject(name, panel);
        row.AddComponent(RectPlacement.At(new(0.5f, 0.5f), new(0, y), new(260, 50)));
        Img(row, "Icon", RectPlacement.At(new(0, 0.5f), Vector2.Zero, new(44, 44), new(0, 0.5f)), icon);
        var slider = new GameObject("Slider", row);
        slider.AddComponent(RectPlacement.At(new(1, 0.5f), Vector2.Zero, new(200, 44), new(1, 0.5f)));
        return slider.AddComponent(new Slider { Value = value, TrackThickness = 0.36f, HandleSize = 40 });
    }
}
