namespace Tidewater.Engine.Rendering;

/// <summary>How much the renderer spends on a frame. Low renders the 3D scene at a lower resolution with
/// cheaper sea and lighting shaders; High is the full look. The player's choice is stored under
/// <see cref="GraphicsQualitySetting.Key"/> (0 Low, 1 High); without one the shell picks by the graphics driver.</summary>
public enum GraphicsQuality
{
    Low = 0,
    High = 1,
}

public static class GraphicsQualitySetting
{
    /// <summary>The stored key of the player's choice, an int: 0 Low, 1 High.</summary>
    public const string Key = "GraphicsQuality";
}
