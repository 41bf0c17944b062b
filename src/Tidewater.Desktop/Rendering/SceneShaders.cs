/*
 * Builds the lit, plain lit, sea and sky programs for one quality level and sends them their
 * shared per-frame values. The constructor loads the programs first, then has the uniform structs
 * ask each one for its locations, so later frames pass integers instead of names. SetLighting
 * pushes one SceneLighting, the eye and the time through the private Set to all four programs.
 * Material and sea values are not sent here; callers use the exposed locations with the matching
 * program.
 */
using System.Numerics;
using Tidewater.Engine.Platform;

namespace Tidewater.Desktop.Rendering;

/// <summary>The scene's four shaders at one quality, with their uniform locations.</summary>
internal sealed class SceneShaders : IDisposable
{
    public SceneShaders(bool low, ILog log)
    {
        string tag = low ? " (low)" : "";
        Lit = ShaderProgram.Load("lit" + tag, Shaders.LitVertex(textured: true), Shaders.LitFragment(textured: true, low), log);
        LitPlain = ShaderProgram.Load("lit plain" + tag, Shaders.LitVertex(textured: false), Shaders.LitFragment(textured: false, low), log);
        Sea = ShaderProgram.Load("sea" + tag, Shaders.SeaVertex(low), Shaders.SeaFragment(low), log);
        // The sky sources take no quality argument, so low changes only the name that appears in
        // the log if compiling fails.
        Sky = ShaderProgram.Load("sky" + tag, Shaders.SkyVertex, Shaders.SkyFragment, log);
        // Locations are queried as the struct is built, so its program must already be assigned.
        // They are valid only for that program: sending through LitEnv to Sea could write a
        // different uniform.
        LitEnv = new EnvironmentUniforms(Lit);
        LitPlainEnv = new EnvironmentUniforms(LitPlain);
        SeaEnv = new EnvironmentUniforms(Sea);
        SkyEnv = new EnvironmentUniforms(Sky);
        LitMaterial = new MaterialUniforms(Lit);
        LitPlainMaterial = new MaterialUniforms(LitPlain);
        SeaUniforms = new SeaUniforms(Sea);
    }

    public ShaderProgram Lit { get; }

    public ShaderProgram LitPlain { get; }

    public ShaderProgram Sea { get; }

    public ShaderProgram Sky { get; }

    public EnvironmentUniforms LitEnv { get; }

    public EnvironmentUniforms LitPlainEnv { get; }

    public EnvironmentUniforms SeaEnv { get; }

    public EnvironmentUniforms SkyEnv { get; }

    public MaterialUniforms LitMaterial { get; }

    public MaterialUniforms LitPlainMaterial { get; }

    public SeaUniforms SeaUniforms { get; }

    /// <summary>Gives every shader the frame's lighting, fog, eye and time.</summary>
    public void SetLighting(in SceneLighting lighting, Vector3 eye, float time)
    {
        Set(Lit, LitEnv, lighting, eye, time);
        Set(LitPlain, LitPlainEnv, lighting, eye, time);
        Set(Sea, SeaEnv, lighting, eye, time);
        Set(Sky, SkyEnv, lighting, eye, time);
    }

    public void Dispose()
    {
        // The uniform holders keep only integers, so the four programs are all there is to
        // release.
        Lit.Dispose();
        LitPlain.Dispose();
        Sea.Dispose();
        Sky.Dispose();
    }

    /// <summary>
    /// ShaderProgram.Set drops values equal to the last ones sent, so the twelve calls here, 48
    /// over four programs, reach GL only where something changed.
    /// </summary>
    private static void Set(ShaderProgram p, in EnvironmentUniforms u, in SceneLighting l, Vector3 eye, float time)
    {
        p.Set(u.ViewPos, eye);
        p.Set(u.LightDir0, l.LightDir0);
        p.Set(u.LightDir1, l.LightDir1);
        // A missing light arrives as a zero colour with a valid unit direction, so no separate
        // light count is sent.
        p.Set(u.LightColor0, l.LightColor0);
        p.Set(u.LightColor1, l.LightColor1);
        p.Set(u.AmbientSky, l.AmbientSky);
        p.Set(u.AmbientGround, l.AmbientGround);
        // Dropping alpha loses nothing, as SceneLighting.From sets it to 1 for zenith, horizon and
        // fog.
        p.Set(u.SkyZenith, l.Zenith.ToVector3());
        p.Set(u.SkyHorizon, l.Horizon.ToVector3());
        p.Set(u.FogColor, l.Fog.ToVector3());
        // With fog disabled the density is 0, though FogColor still carries a blend of sky tint
        // and white.
        p.Set(u.FogDensity, l.FogDensity);
        p.Set(u.Time, time);
    }
}

/// <summary>Locations of the lighting and fog uniforms every shader of the scene shares.</summary>
internal readonly struct EnvironmentUniforms(ShaderProgram p)
{
    /// <summary>
    /// A name the shader lacks gives −1, which ShaderProgram.Set ignores.
    /// </summary>
    public readonly int ViewPos = p.Location("viewPos");
    public readonly int LightDir0 = p.Location("lightDir0");
    public readonly int LightDir1 = p.Location("lightDir1");
    public readonly int LightColor0 = p.Location("lightColor0");
    public readonly int LightColor1 = p.Location("lightColor1");
    public readonly int AmbientSky = p.Location("ambientSky");
    public readonly int AmbientGround = p.Location("ambientGround");
    public readonly int SkyZenith = p.Location("skyZenith");
    public readonly int SkyHorizon = p.Location("skyHorizon");
    public readonly int FogColor = p.Location("fogColor");
    public readonly int FogDensity = p.Location("fogDensity");
    public readonly int Time = p.Location("time");
}

internal readonly struct MaterialUniforms(ShaderProgram p)
{
    public readonly int BaseColor = p.Location("baseColor");
    public readonly int Emission = p.Location("emission");
    public readonly int Shininess = p.Location("shininess");
    public readonly int Unlit = p.Location("unlit");
}

internal sealed class SeaUniforms(ShaderProgram p)
{
    /// <summary>
    /// The array index matches the number in the uniform name, so Waves[2] is wave2.
    /// </summary>
    public readonly int[] Waves = [p.Location("wave0"), p.Location("wave1"), p.Location("wave2"), p.Location("wave3")];
    public readonly int WaveSpeed = p.Location("waveSpeed");
    public readonly int WaveHeight = p.Location("waveHeight");
    public readonly int DeepColor = p.Location("deepColor");
    public readonly int ShallowColor = p.Location("shallowColor");
    public readonly int FoamColor = p.Location("foamColor");
}
