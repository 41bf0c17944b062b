using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Rendering;

/// <summary>Corner of the window the mini-map sits in.</summary>
public enum ScreenCorner
{
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
}

/// <summary>
/// The look of a scene's surroundings: the sky (its material's "_Tint" colour is the sky colour), the
/// fog, the ambient light and the mini-map. A scene puts one on an object of its own, so the settings
/// come and go with the scene; with none the renderer uses these defaults.
/// </summary>
public sealed class RenderSettings : Component
{
    private float _fogDensity = 0.006f;

    /// <summary>The sky material; its <see cref="Material.TintProperty"/> colour is the sky colour.</summary>
    public Material SkyMaterial { get; set; } = DefaultSky();

    /// <summary>The sky colour, read from and written to the sky material's "_Tint".</summary>
    public Color SkyTint
    {
        get => SkyMaterial.GetColor(Material.TintProperty);
        set => SkyMaterial.SetColor(Material.TintProperty, value);
    }

    public bool FogEnabled { get; set; } = true;

    /// <summary>Colour far things fade to; the sky's horizon takes it as well.</summary>
    public Color FogColor { get; set; } = new(0.72f, 0.82f, 0.9f);

    /// <summary>Exponential-squared fog density per metre: visibility drops to 1/e at 1/density metres.</summary>
    public float FogDensity
    {
        get => _fogDensity;
        set => _fogDensity = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Light that reaches every surface regardless of direction (sky bounce).</summary>
    public Color AmbientColor { get; set; } = new(0.42f, 0.48f, 0.58f);

    public bool MinimapEnabled { get; set; } = true;

    public ScreenCorner MinimapCorner { get; set; } = ScreenCorner.TopRight;

    /// <summary>Metres of sea from the mini-map's centre to its edge.</summary>
    public float MinimapRange { get; set; } = 150f;

    /// <summary>The mini-map centres on the first active object with this tag, else on the camera.</summary>
    public string MinimapFollowTag { get; set; } = "Player";

    public Color MinimapWaterColor { get; set; } = new(0.09f, 0.27f, 0.42f);

    /// <summary>The active settings of the scene; null when the scene has none.</summary>
    public static RenderSettings? Find(GameRuntime runtime)
    {
        // PERF: indexed: enumerating the read-only list would allocate an enumerator every frame.
        var roots = runtime.Scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.ActiveSelf && root.GetComponentInChildren<RenderSettings>() is { IsActiveAndEnabled: true } s)
            {
                return s;
            }
        }

        return null;
    }

    private static Material DefaultSky()
    {
        var sky = new Material("Sky") { Shading = Shading.Unlit };
        sky.SetColor(Material.TintProperty, new Color(0.36f, 0.58f, 0.86f));
        return sky;
    }
}
