using System.Numerics;
using Raylib_cs;
using Tidewater.Engine.Platform;

namespace Tidewater.Desktop.Rendering;

/// <summary>A compiled shader with a raylib material that uses it, and its uniform locations looked up
/// once by name. A shader that fails to compile falls back to raylib's default (flat, unlit) with an
/// error in the log, so a driver quirk shows a plainer picture instead of no picture.</summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    private readonly bool _owned;

    private ShaderProgram(Shader shader, bool owned)
    {
        Shader = shader;
        _owned = owned;
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = shader;
    }

    public Shader Shader { get; }

    public Material Material;

    public bool IsFallback => !_owned;

    public static ShaderProgram Load(string name, string vertex, string fragment, ILog log)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader))
        {
            log.Error($"The {name} shader did not compile; drawing with the plain default shader instead.");
            return new ShaderProgram(Raylib.LoadMaterialDefault().Shader, owned: false);
        }

        return new ShaderProgram(shader, owned: true);
    }

    public int Location(string uniform)
    {
        if (!_locations.TryGetValue(uniform, out int loc))
        {
            loc = Raylib.GetShaderLocation(Shader, uniform);
            _locations[uniform] = loc;
        }

        return loc;
    }

    public void Set(string uniform, float value)
    {
        int loc = Location(uniform);
        if (loc >= 0)
        {
            Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Float);
            RenderCounters.UniformSets++;
        }
    }

    public void Set(string uniform, Vector3 value)
    {
        int loc = Location(uniform);
        if (loc >= 0)
        {
            Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec3);
            RenderCounters.UniformSets++;
        }
    }

    public void Set(string uniform, Vector4 value)
    {
        int loc = Location(uniform);
        if (loc >= 0)
        {
            Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec4);
            RenderCounters.UniformSets++;
        }
    }

    public void Dispose()
    {
        // The material's maps point at textures the cache owns; only the shader and the map array are ours.
        if (_owned)
        {
            Raylib.UnloadShader(Shader);
        }

        Raylib.MemFree(Material.Maps);
    }
}
