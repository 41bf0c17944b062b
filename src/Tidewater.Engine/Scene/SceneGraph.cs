using System.Numerics;

namespace Tidewater.Engine.Scene;

/// <summary>
/// The live objects of the loaded scene (and the kept-alive ones): spawning and finding here,
/// activation (SceneGraph.Activation.cs) and destruction (SceneGraph.Destruction.cs) beside it. Every
/// lifecycle walk re-checks state after each callback, because a callback may spawn, destroy,
/// activate or deactivate anything.
/// </summary>
public sealed partial class SceneGraph
{
    private readonly GameRuntime _runtime;
    private readonly List<GameObject> _roots = new();
    private readonly List<Behaviour> _pendingStarts = new();
    // Room from the start: the first timed destroy comes mid-level (a level's end effects), and growing the
    // list there allocated and compiled its growth in that frame.
    private readonly List<(GameObject Target, double At)> _delayedDestroys = new(16);
    private readonly List<GameObject> _findRoots = new();
    private List<GameObject>? _staged;

    internal SceneGraph(GameRuntime runtime) => _runtime = runtime;

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Adds a detached object tree (built by a scene or template) to the scene as a root.</summary>
    public GameObject Add(GameObject root)
    {
        if (root.Runtime is not null)
        {
            throw new InvalidOperationException($"'{root.Name}' is already in a scene.");
        }

        if (root.Parent is not null)
        {
            throw new InvalidOperationException($"'{root.Name}' has a parent; add its root instead.");
        }

        if (_staged is not null)
        {
            if (!_staged.Contains(root))
            {
                _staged.Add(root);
            }

            return root;
        }

        AttachTree(root);
        return root;
    }

    /// <summary>True while a scene is built ahead of its load (<see cref="SceneManager.PrepareExpected"/>):
    /// roots added meanwhile are kept aside, detached, and come alive when that scene loads.</summary>
    public bool IsStaging => _staged is not null;

    internal void BeginStaging() => _staged = new List<GameObject>();

    internal List<GameObject> EndStaging()
    {
        var staged = _staged ?? new List<GameObject>();
        _staged = null;
        return staged;
    }

    /// <summary>The roots the finds search: the scene's, or while a scene is built ahead, what the scene
    /// will hold once it replaces the current one (the kept-alive roots and the staged ones), as its
    /// build would see after the unload.</summary>
    private List<GameObject> FindRoots()
    {
        if (_staged is null)
        {
            return _roots;
        }

        _findRoots.Clear();
        foreach (var root in _roots)
        {
            if (root.KeptAlive && !root.IsDestroyed)
            {
                _findRoots.Add(root);
            }
        }

        _findRoots.AddRange(_staged);
        return _findRoots;
    }

    /// <summary>Spawns a template at a world pose, as a root.</summary>
    public GameObject Spawn(Template template, Vector3 position, Quaternion rotation)
    {
        var root = template.Build();
        root.Transform.SetLocalPose(position, rotation);
        return Add(root);
    }

    /// <summary>Spawns a template under <paramref name="parent"/>, keeping the template's local placement.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Spawning is the scene's operation; callers reach it through the runtime's scene whatever the parent.")]
    public GameObject Spawn(Template template, GameObject parent)
    {
        var root = template.Build();
        root.SetParent(parent, keepWorldPose: false);
        return root;
    }

    /// <summary>Spawns a template under <paramref name="parent"/> at a world pose.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Spawning is the scene's operation; callers reach it through the runtime's scene whatever the parent.")]
    public GameObject Spawn(Template template, Vector3 position, Quaternion rotation, GameObject parent)
    {
        var root = template.Build();
        root.Transform.SetLocalPose(position, rotation);
        root.SetParent(parent, keepWorldPose: true);
        return root;
    }

    /// <summary>Keeps a root object (moved to the root if needed) alive across scene loads.</summary>
    public void KeepAlive(GameObject target)
    {
        if (target.Runtime != _runtime || target.IsDestroyed)
        {
            throw new InvalidOperationException($"'{target.Name}' is not live in this runtime.");
        }

        if (target.Parent is not null)
        {
            target.SetParent(null, keepWorldPose: true);
        }

        target.KeptAlive = true;
    }

    /// <summary>The first active object with this name, depth-first over the roots in order.</summary>
    public GameObject? Find(string name)
    {
        foreach (var root in FindRoots())
        {
            if (FindIn(root, name, byTag: false) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var root in FindRoots())
        {
            if (FindIn(root, tag, byTag: true) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        foreach (var root in FindRoots())
        {
            CollectTagged(root, tag, results);
        }
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in FindRoots())
        {
            if (root.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var root in FindRoots())
        {
            root.GetComponentsInChildren(results, includeInactive);
        }
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindComponents(list, includeInactive);
        return list;
    }

    internal int RootIndex(GameObject root) => _roots.IndexOf(root);

    internal void MoveRoot(GameObject root, int index)
    {
        if (_roots.Remove(root))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), root);
        }
    }

    internal void RemoveRoot(GameObject root) => _roots.Remove(root);

    internal void AddRootEntry(GameObject root) => _roots.Add(root);

    private static GameObject? FindIn(GameObject o, string key, bool byTag)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return null;
        }

        if (byTag ? o.CompareTag(key) : o.Name == key)
        {
            return o;
        }

        foreach (var c in o.ChildList)
        {
            if (FindIn(c, key, byTag) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static void CollectTagged(GameObject o, string tag, List<GameObject> results)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }

        if (o.CompareTag(tag))
        {
            results.Add(o);
        }

        foreach (var c in o.ChildList)
        {
            CollectTagged(c, tag, results);
        }
    }
}
