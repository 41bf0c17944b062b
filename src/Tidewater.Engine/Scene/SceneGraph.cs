using System.Buffers;
using System.Numerics;

namespace Tidewater.Engine.Scene;

/// <summary>
/// The live objects of the loaded scene (and the kept-alive ones): spawning, destruction, finding,
/// and the lifecycle calls that follow activation. Every lifecycle walk re-checks state after each
/// callback, because a callback may spawn, destroy, activate or deactivate anything.
/// </summary>
public sealed class SceneGraph
{
    private readonly GameRuntime _runtime;
    private readonly List<GameObject> _roots = new();
    private readonly List<Behaviour> _pendingStarts = new();
    private readonly List<(GameObject Target, double At)> _delayedDestroys = new();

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

        AttachTree(root);
        return root;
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

    /// <summary>Destroys an object and everything below it now: disabled, then destroyed, then gone
    /// from its parent and from every search.</summary>
    public void Destroy(GameObject target)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        if (target.Runtime is null)
        {
            target.Parent?.ChildList.Remove(target);
            MarkDestroyed(target);
            return;
        }

        if (target.ActiveInHierarchy)
        {
            Sleep(target);
        }

        if (target.IsDestroyed)
        {
            return;
        }

        if (target.Parent is { } p)
        {
            p.ChildList.Remove(target);
        }
        else
        {
            _roots.Remove(target);
        }

        TearDown(target);
    }

    /// <summary>Destroys an object after <paramref name="delaySeconds"/> of game time, at the end of that frame.</summary>
    public void Destroy(GameObject target, float delaySeconds)
    {
        if (!(delaySeconds > 0f))
        {
            Destroy(target);
            return;
        }

        _delayedDestroys.Add((target, _runtime.Clock.FrameTime + delaySeconds));
    }

    /// <summary>Removes one component now.</summary>
    public void Destroy(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        var owner = component.GameObject;
        if (component.IsLiveEnabled)
        {
            BringDown(component);
        }

        if (component is Behaviour b)
        {
            b.StopAllRoutines();
        }

        component.IsDestroyed = true;
        owner.ComponentList.Remove(component);
        if (component.IsCreated)
        {
            _runtime.Invoke(static c => c.CallDestroyed(), component);
        }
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
        foreach (var root in _roots)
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
        foreach (var root in _roots)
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
        foreach (var root in _roots)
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
        foreach (var root in _roots)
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
        foreach (var root in _roots)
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

    /// <summary>Makes a detached tree live; it is a root unless it already has a (live) parent.</summary>
    internal void AttachTree(GameObject root)
    {
        SetRuntime(root);
        if (root.Parent is null)
        {
            _roots.Add(root);
        }

        if (root.ActiveInHierarchy)
        {
            Awaken(root);
        }
    }

    internal void OnActiveChanged(GameObject target, bool wasActive)
    {
        bool isActive = target.ActiveInHierarchy;
        if (!wasActive && isActive)
        {
            Awaken(target);
        }
        else if (wasActive && !isActive)
        {
            Sleep(target);
        }
    }

    /// <summary>Creates and enables a component of an active live object.</summary>
    internal void BringUp(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (!c.IsCreated)
        {
            c.IsCreated = true;
            _runtime.Invoke(static x => x.CallCreated(), c);
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy)
            {
                return;
            }
        }

        if (c.Enabled && !c.IsLiveEnabled)
        {
            EnableLive(c);
        }
    }

    internal void EnableLive(Component c)
    {
        c.IsLiveEnabled = true;
        if (c is Behaviour b)
        {
            _runtime.Register(b);
            if (!b.IsStarted && !b.StartPending)
            {
                b.StartPending = true;
                _pendingStarts.Add(b);
            }
        }

        _runtime.Invoke(static x => x.CallEnabled(), c);
    }

    internal void BringDown(Component c)
    {
        c.IsLiveEnabled = false;
        if (c is Behaviour b)
        {
            _runtime.Unregister(b);
        }

        _runtime.Invoke(static x => x.CallDisabled(), c);
    }

    /// <summary>Starts every behaviour waiting for its start, including those enabled by the starts.</summary>
    internal void RunPendingStarts()
    {
        for (int i = 0; i < _pendingStarts.Count; i++)
        {
            var b = _pendingStarts[i];
            b.StartPending = false;
            if (b.IsLiveEnabled && !b.IsStarted)
            {
                b.IsStarted = true;
                _runtime.Invoke(static x => ((Behaviour)x).CallStarted(), b);
            }
        }

        _pendingStarts.Clear();
    }

    internal void RunDelayedDestroys(double now)
    {
        if (_delayedDestroys.Count == 0)
        {
            return;
        }

        for (int i = 0; i < _delayedDestroys.Count; i++)
        {
            var (target, at) = _delayedDestroys[i];
            if (at <= now + 1e-6)
            {
                _delayedDestroys.RemoveAt(i--);
                Destroy(target);
            }
        }
    }

    /// <summary>Destroys every root that is not kept alive.</summary>
    internal void Unload()
    {
        foreach (var root in _roots.ToArray())
        {
            if (!root.KeptAlive && !root.IsDestroyed)
            {
                Destroy(root);
            }
        }

        _delayedDestroys.RemoveAll(d => d.Target.IsDestroyed || !d.Target.IsLive);
    }

    /// <summary>Destroys everything, kept-alive objects included (runtime shutdown).</summary>
    internal void Clear()
    {
        foreach (var root in _roots.ToArray())
        {
            Destroy(root);
        }

        _delayedDestroys.Clear();
        _pendingStarts.Clear();
    }

    private void SetRuntime(GameObject o)
    {
        o.Runtime = _runtime;
        foreach (var c in o.ChildList)
        {
            SetRuntime(c);
        }
    }

    private void Awaken(GameObject o)
    {
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy)
            {
                return;
            }

            BringUp(components[i]);
        }

        if (o.ChildCount == 0)
        {
            return;
        }

        // PERF: a pooled copy of the children, since callbacks may reparent them; activating pooled
        // effects every frame allocates nothing.
        int count = o.ChildCount;
        var children = ArrayPool<GameObject>.Shared.Rent(count);
        o.ChildList.CopyTo(children);
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (o.IsDestroyed || !o.ActiveInHierarchy)
                {
                    return;
                }

                var child = children[i];
                if (child.Parent == o && child.ActiveSelf && !child.IsDestroyed)
                {
                    Awaken(child);
                }
            }
        }
        finally
        {
            Array.Clear(children, 0, count);
            ArrayPool<GameObject>.Shared.Return(children);
        }
    }

    private void Sleep(GameObject o)
    {
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Behaviour b)
            {
                b.StopAllRoutines();
            }

            if (c.IsLiveEnabled)
            {
                BringDown(c);
            }
        }

        if (o.ChildCount == 0)
        {
            return;
        }

        int count = o.ChildCount;
        var children = ArrayPool<GameObject>.Shared.Rent(count);
        o.ChildList.CopyTo(children);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var child = children[i];
                if (child.Parent == o && child.ActiveSelf && !child.IsDestroyed)
                {
                    Sleep(child);
                }
            }
        }
        finally
        {
            Array.Clear(children, 0, count);
            ArrayPool<GameObject>.Shared.Return(children);
        }
    }

    private void TearDown(GameObject o)
    {
        o.IsDestroyed = true;
        foreach (var c in o.ComponentList.ToArray())
        {
            if (c.IsLiveEnabled)
            {
                BringDown(c);
            }

            if (c is Behaviour b)
            {
                b.StopAllRoutines();
            }

            c.IsDestroyed = true;
            if (c.IsCreated)
            {
                _runtime.Invoke(static x => x.CallDestroyed(), c);
            }
        }

        foreach (var child in o.ChildList.ToArray())
        {
            TearDown(child);
        }
    }

    private static void MarkDestroyed(GameObject o)
    {
        o.IsDestroyed = true;
        foreach (var c in o.ComponentList)
        {
            c.IsDestroyed = true;
        }

        foreach (var child in o.ChildList)
        {
            MarkDestroyed(child);
        }
    }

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
