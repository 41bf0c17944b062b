using System.Numerics;
using Raylib_cs;
using Tidewater.Engine.Rendering;
using EngineColor = Tidewater.Engine.Rendering.Color;

namespace Tidewater.Desktop.Rendering;

/// <summary>The frame's camera in GL space, with its view volume, as every pass of the scene reads it.</summary>
internal readonly record struct SceneView(Camera3D Camera, Vector3 Eye, Vector3 Forward, Frustum Frustum);

/// <summary>The frame's lighting and atmosphere, in GL space, worked out once from the settings.</summary>
internal readonly record struct SceneLighting(
    Vector3 LightDir0, Vector3 LightColor0, Vector3 LightDir1, Vector3 LightColor1,
    Vector3 AmbientSky, Vector3 AmbientGround, EngineColor Zenith, EngineColor Horizon, EngineColor Fog, float FogDensity)
{
    public static SceneLighting From(RenderSettings s, SceneSnapshot snapshot)
    {
        // The two brightest directional lights light the scene; a missing one contributes nothing.
        (Light? Light, Vector3 Forward) first = (null, Vector3.UnitZ), second = (null, Vector3.UnitZ);
        foreach (var entry in snapshot.Lights)
        {
            if (entry.Light.Kind != LightKind.Directional)
            {
                continue;
            }

            if (first.Light is null || entry.Light.Intensity > first.Light.Intensity)
            {
                second = first;
                first = entry;
            }
            else if (second.Light is null || entry.Light.Intensity > second.Light.Intensity)
            {
                second = entry;
            }
        }

        var tint = s.SkyTint;
        var fog = s.FogEnabled ? s.FogColor : EngineColor.Lerp(tint, EngineColor.White, 0.45f);
        var horizon = EngineColor.Lerp(tint, fog, 0.7f);
        var zenith = tint * 0.82f;
        var ambient = s.AmbientColor.ToVector3();
        return new SceneLighting(
            Dir(first.Forward), Col(first.Light), Dir(second.Forward), Col(second.Light),
            ambient, ambient * new Vector3(0.42f, 0.5f, 0.58f), zenith.WithAlpha(1f), horizon.WithAlpha(1f), fog.WithAlpha(1f),
            s.FogEnabled ? s.FogDensity : 0f);

        static Vector3 Dir(Vector3 f) => Vector3.Normalize(GlSpace.Direction(f));

        static Vector3 Col(Light? l) => l is null ? Vector3.Zero : l.Color.ToVector3() * l.Intensity;
    }

    /// <summary>How much of a thing at <paramref name="glPosition"/> shows through the fog, 1 to 0.</summary>
    public float FogFactor(Vector3 glPosition, Vector3 eye)
    {
        float d = Vector3.Distance(glPosition, eye) * FogDensity;
        return MathF.Exp(-d * d);
    }
}
