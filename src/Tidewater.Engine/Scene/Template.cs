namespace Tidewater.Engine.Scene;

/// <summary>A named builder of a fresh object tree. Spawning builds a new tree each time, so no two
/// spawns share state.</summary>
public sealed class Template
{
    private readonly Func<GameObject> _build;

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds a detached tree: inert until it is spawned into a live scene.</summary>
    public GameObject Build()
    {
        var root = _build();
        if (root.Runtime is not null)
        {
            throw new InvalidOperationException($"Template '{Name}' returned a live object; a template must build a new tree.");
        }

        return root;
    }

    public override string ToString() => $"Template '{Name}'";
}
