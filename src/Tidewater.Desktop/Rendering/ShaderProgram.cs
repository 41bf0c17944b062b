using System.Numerics;
using Raylib_cs;
using Tidewater.Engine.Platform;

namespace Tidewater.Desktop.Rendering;

/// <summary>A compiled shader with a raylib material that uses it, its uniform locations looked up
/// once by name and the values it was last sent. A shader that fails to compile falls back to raylib's default (flat, unlit) with an
/// error in the log, so a driver quirk shows a plainer picture instead of no picture.</summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    private readonly bool _owned;
    private Vector4[] _sent = new Vector4[32];
    private bool[] _known = new bool[32];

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

    /// <summary>The location of a uniform, or −1 when the shader has none by that name. Look it up once
    /// and keep the number: a lookup by name each frame showed in the profiles.</summary>
    public int Location(string uniform)
    {
        if (!_locations.TryGetValue(uniform, out int loc))
        {
            loc = Raylib.GetShaderLocation(Shader, uniform);
            _locations[uniform] = loc;
        }

        return loc;
    }

    public void Set(int loc, float value) => Set(loc, new Vector4(value, 0f, 0f, 0f), ShaderUniformDataType.Float);

    public void Set(int loc, Vector3 value) => Set(loc, new Vector4(value, 0f), ShaderUniformDataType.Vec3);

    public void Set(int loc, Vector4 value) => Set(loc, value, ShaderUniformDataType.Vec4);

    /// <summary>Sends a uniform only when it differs from what this program already holds. PERF: GL keeps
    /// uniform values per program, so an unchanged light or colour needs no call at all; most of a
    /// frame's values are the last frame's.</summary>
    private void Set(int loc, Vector4 value, ShaderUniformDataType type)
    {
        if (loc < 0)
        {
            return;
        }

        if (loc >= _sent.Length)
        {
            Array.Resize(ref _sent, Math.Max(loc + 1, _sent.Length * 2));
            Array.Resize(ref _known, _sent.Length);
        }

        if (_known[loc] && _sent[loc] == value)
        {
            return;
        }

        _sent[loc] = value;
        _known[loc] = true;
        Raylib.SetShaderValue(Shader, loc, value, type);
        RenderCounters.UniformSets++;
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
