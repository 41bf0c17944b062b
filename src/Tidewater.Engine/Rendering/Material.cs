namespace Tidewater.Engine.Rendering;

/// <summary>How the renderer lights a material.</summary>
public enum Shading
{
    /// <summary>Two directional lights, sky ambient, specular highlight, fog.</summary>
    Lit,

    /// <summary>Colour and texture only (signs, glows, markers); still fogged.</summary>
    Unlit,
}

/// <summary>
/// What a surface looks like: a colour, an optional generated texture, shininess, and named colour and
/// float properties that game code reads and writes by name ("_Color", "_Tint", "_Glossiness"...).
/// The main colour is the "_Color" property. <see cref="Version"/> moves on every change.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string TintProperty = "_Tint";
    public const string EmissionProperty = "_EmissionColor";
    public const string ShininessProperty = "_Glossiness";

    private static int _nextId;

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private Texture? _mainTexture;
    private Shading _shading;
    private bool _transparent;
    private bool _doubleSided;

    public Material(string name = "Material", Color? color = null)
    {
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
        _colors[ColorProperty] = color ?? Color.White;
        _colors[EmissionProperty] = Color.Black;
        _floats[ShininessProperty] = 0.3f;
    }

    public string Name { get; set; }

    public int Id { get; }

    public int Version { get; private set; }

    /// <summary>The main colour ("_Color"); multiplied with the texture and any vertex colours.</summary>
    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>Light the surface gives off by itself ("_EmissionColor"); not fogged away entirely.</summary>
    public Color Emission
    {
        get => GetColor(EmissionProperty);
        set => SetColor(EmissionProperty, value);
    }

    /// <summary>0 matte … 1 mirror-like highlight ("_Glossiness").</summary>
    public float Shininess
    {
        get => GetFloat(ShininessProperty);
        set => SetFloat(ShininessProperty, Math.Clamp(value, 0f, 1f));
    }

    public Texture? MainTexture
    {
        get => _mainTexture;
        set
        {
            _mainTexture = value;
            Version++;
        }
    }

    public Shading Shading
    {
        get => _shading;
        set
        {
            _shading = value;
            Version++;
        }
    }

    /// <summary>Blended by its colour's alpha and drawn after every opaque surface, farthest first.</summary>
    public bool Transparent
    {
        get => _transparent;
        set
        {
            _transparent = value;
            Version++;
        }
    }

    /// <summary>Both faces drawn (sails, flags, thin planks).</summary>
    public bool DoubleSided
    {
        get => _doubleSided;
        set
        {
            _doubleSided = value;
            Version++;
        }
    }

    public bool HasProperty(string name) => _colors.ContainsKey(name) || _floats.ContainsKey(name);

    /// <summary>A colour property; black for one never set (and a warning-free read, as game code expects).</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.Black;

    public void SetColor(string name, Color value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _colors[name] = value;
        Version++;
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out float f) ? f : 0f;

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _floats[name] = float.IsFinite(value) ? value : 0f;
        Version++;
    }

    /// <summary>A separate copy with the same properties (for changing one object's look alone).</summary>
    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name + " (copy)")
        {
            _mainTexture = _mainTexture,
            _shading = _shading,
            _transparent = _transparent,
            _doubleSided = _doubleSided,
        };
        foreach (var (k, v) in _colors)
        {
            m._colors[k] = v;
        }

        foreach (var (k, v) in _floats)
        {
            m._floats[k] = v;
        }

        return m;
    }

    public override string ToString() => $"Material '{Name}'";
}
