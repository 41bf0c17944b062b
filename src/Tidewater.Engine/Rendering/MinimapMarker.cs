using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Rendering;

public enum MinimapIcon
{
    /// <summary>A filled disc.</summary>
    Dot,

    /// <summary>An arrow pointing along the object's heading (ships).</summary>
    Arrow,

    /// <summary>A ring (targets, pick and drop points).</summary>
    Ring,

    /// <summary>A square (docks, buildings).</summary>
    Square,
}

/// <summary>Shows its object on the mini-map. The mini-map draws itself whenever one of these is active;
/// no game code calls it.</summary>
public sealed class MinimapMarker : Component
{
    private float _size = 8f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Icon size in metres of the map (drawn no smaller than a few pixels).</summary>
    public float Size
    {
        get => _size;
        set => _size = float.IsFinite(value) ? MathF.Max(0f, value) : 8f;
    }

    public MinimapIcon Icon { get; set; } = MinimapIcon.Dot;

    /// <summary>Higher orders draw on top (the player's ship last).</summary>
    public int Order { get; set; }
}
