using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Rendering;

public enum LightKind
{
    /// <summary>Parallel light (the sun, the sky's bounce) shining along the object's forward.</summary>
    Directional,
}

/// <summary>A light shining along its object's forward (+z). The renderer lights with the two brightest
/// active directional lights.</summary>
public sealed class Light : Component
{
    public const int MaxDirectionalLights = 2;

    private float _intensity = 1f;

    public LightKind Kind { get; set; } = LightKind.Directional;

    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplier on the colour; 0 is off. Negative values count as 0.</summary>
    public float Intensity
    {
        get => _intensity;
        set => _intensity = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }
}
