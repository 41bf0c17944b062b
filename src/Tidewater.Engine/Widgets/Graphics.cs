using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Widgets;

/// <summary>A widget that draws something: a colour, and whether it catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Catches the pointer (and so blocks widgets behind it).</summary>
    public bool RaycastTarget { get; set; } = true;
}

public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Corners at their size, edges and middle stretched (rounded panels and buttons).</summary>
    Sliced,

    /// <summary>Like <see cref="Simple"/>, showing only the left <see cref="Image.FillAmount"/> of it.</summary>
    FilledHorizontal,
}

/// <summary>A sprite tinted by <see cref="Graphic.Color"/>; without a sprite, a plain rectangle of the colour.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Fraction shown by <see cref="ImageType.FilledHorizontal"/>, in [0, 1].</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Draw the sprite at its own aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A text label drawn with the game's font. It lets the pointer through unless
/// <see cref="Graphic.RaycastTarget"/> is set.</summary>
public sealed class Text : Graphic
{
    private float _fontSize = 32f;

    public Text() => RaycastTarget = false;

    public string Value { get; set; } = "";

    /// <summary>Line height in reference units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = float.IsFinite(value) ? Math.Clamp(value, 1f, 512f) : 32f;
    }

    public bool Bold { get; set; }

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool WordWrap { get; set; }

    /// <summary>Shrink the font (down to half) when the text is wider than the rectangle.</summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>A soft drop shadow under the text for reading it over the scene; clear for none.</summary>
    public Color Shadow { get; set; } = Color.Clear;
}
