using System.Numerics;
using System.Runtime.CompilerServices;
using Tidewater.Engine.Physics;

namespace Tidewater.Engine.Scene;

/// <summary>
/// An object of the scene: a name, a tag, an active flag, a pose, children in a stable order that can
/// be changed, and components. An object built outside a live scene (a template under construction)
/// is inert: no component is called until it is spawned or parented under a live object.
/// </summary>
public sealed class GameObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<Component> _components = new();

    // Every hook any behaviour ever added here takes (never cleared: a removed one only costs a scan).
    private BehaviourHooks _hooks;
    private readonly List<GameObject> _children = new();
    private bool _activeSelf = true;

    public GameObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    /// <summary>A new object under <paramref name="parent"/>, at the parent's origin.</summary>
    public GameObject(string name, GameObject parent) : this(name)
    {
        SetParent(parent, keepWorldPose: false);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = DefaultTag;

    public Transform Transform { get; }

    public GameObject? Parent { get; private set; }

    public IReadOnlyList<GameObject> Children => _children;

    public int ChildCount => _children.Count;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The runtime of the live scene this object is in; null for a template under construction.</summary>
    public GameRuntime? Runtime { get; internal set; }

    public bool IsLive => Runtime is not null && !IsDestroyed;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Survives scene loads (roots only).</summary>
    public bool KeptAlive { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
            {
                if (!o._activeSelf)
                {
                    return false;
                }
            }

            return !IsDestroyed;
        }
    }

    internal List<GameObject> ChildList => _children;

    internal List<Component> ComponentList => _components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public GameObject GetChild(int index) => _children[index];

    /// <summary>Activates or deactivates this object. Deactivation disables every component below it
    /// and stops their timed routines for good.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }

        bool was = ActiveInHierarchy;
        _activeSelf = active;
        if (Runtime is { } rt)
        {
            rt.Scene.OnActiveChanged(this, was);
        }
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null: to the scene root), at the end
    /// of its children. With <paramref name="keepWorldPose"/> the world pose stays as it was; without,
    /// the local pose stays.</summary>
    public void SetParent(GameObject? parent, bool keepWorldPose = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent!.Name}'.");
            }
        }

        if (IsDestroyed || parent is { IsDestroyed: true })
        {
            throw new InvalidOperationException($"Cannot parent destroyed object '{(IsDestroyed ? Name : parent!.Name)}'.");
        }

        if (Runtime is not null && parent is not null && parent.Runtime is null)
        {
            throw new InvalidOperationException($"Cannot move live object '{Name}' under template object '{parent.Name}'.");
        }

        if (Runtime is not null && parent?.Runtime is { } other && other != Runtime)
        {
            throw new InvalidOperationException("Cannot move an object between runtimes.");
        }

        var worldPosition = Transform.Position;
        var worldRotation = Transform.Rotation;
        var worldScale = Transform.LossyScale;
        bool wasActive = ActiveInHierarchy;

        if (Parent is { } old)
        {
            old._children.Remove(this);
        }
        else
        {
            Runtime?.Scene.RemoveRoot(this);
        }

        Parent = parent;
        Transform.NoteParentChanged();
        if (parent is not null)
        {
            parent._children.Add(this);
        }

        if (keepWorldPose)
        {
            var parentScale = parent?.Transform.LossyScale ?? Vector3.One;
            Transform.LocalScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
            Transform.Rotation = worldRotation;
            Transform.Position = worldPosition;
        }

        if (Runtime is { } rt)
        {
            if (parent is null)
            {
                rt.Scene.AddRootEntry(this);
            }

            rt.Scene.OnActiveChanged(this, wasActive);
        }
        else if (parent?.Runtime is { } live)
        {
            live.Scene.AttachTree(this);
        }
    }

    /// <summary>Position among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get => Parent is { } p ? p._children.IndexOf(this) : Runtime?.Scene.RootIndex(this) ?? 0;
        set
        {
            if (Parent is not { } p)
            {
                Runtime?.Scene.MoveRoot(this, value);
                return;
            }

            p._children.Remove(this);
            p._children.Insert(Math.Clamp(value, 0, p._children.Count), this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Finds a descendant by a name path ("Hull/Slots/Slot1"), inactive ones included.</summary>
    public GameObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            GameObject? next = null;
            foreach (var c in current._children)
            {
                if (c.Name == part)
                {
                    next = c;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>Adds a component. On a live, active object it is created and enabled at once.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a configured component instance (set its fields first, as a designer would).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.IsDestroyed)
        {
            throw new InvalidOperationException("Cannot add a destroyed component.");
        }

        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour b)
        {
            _hooks |= b.Hooks;
        }

        if (Runtime is { } rt && ActiveInHierarchy)
        {
            rt.Scene.BringUp(component);
        }

        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary><c>c is T</c>, for the scene walks. PERF: this code is shared by every T, where the
    /// runtime checks a cast that fails through its process-wide cast cache, and that cache grows (tens
    /// of kilobytes at once) as new pairs of types meet; for a sealed T the exact type is the whole answer
    /// and needs no cache. A cast is quicker once its pairs are cached, so single lookups keep it.</summary>
    private static bool Is<T>(Component c) where T : class =>
        SealedType<T>.Value ? c.GetType() == typeof(T) : c is T;

    private static class SealedType<T>
    {
        public static readonly bool Value = typeof(T).IsSealed;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Adds every component of type T on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (Is<T>(c) && !c.IsDestroyed)
            {
                results.Add(Unsafe.As<T>(c));
            }
        }
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>The first component of type T on this object or the nearest parent that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            if (o.GetComponent<T>() is { } t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Depth-first, this object first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        if (GetComponent<T>() is { } own)
        {
            return own;
        }

        foreach (var c in _children)
        {
            if ((includeInactive || c._activeSelf) && c.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        foreach (var c in _children)
        {
            if (includeInactive || c._activeSelf)
            {
                c.GetComponentsInChildren(results, includeInactive);
            }
        }
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Calls the parameterless operation <paramref name="operation"/> on every component of
    /// this object that has one. Nothing happens on an inactive object.</summary>
    public void SendMessage(string operation)
    {
        if (!ActiveInHierarchy)
        {
            return;
        }

        int count = _components.Count;
        for (int i = 0; i < count && i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.IsDestroyed && MessageTable.Resolve(c.GetType(), operation) is { } call)
            {
                if (Runtime is { } rt)
                {
                    rt.Invoke(call, c);
                }
                else
                {
                    call(c);
                }
            }
        }
    }

    /// <summary>Sends trigger callbacks to this object's behaviours that take them.</summary>
    internal void RaiseTrigger(TriggerPhase phase, Collider other)
    {
        if (phase != TriggerPhase.Stay && Runtime is { } runtime)
        {
            runtime.ContactChanges++;
        }

        var hook = phase switch
        {
            TriggerPhase.Enter => BehaviourHooks.TriggerEnter,
            TriggerPhase.Stay => BehaviourHooks.TriggerStay,
            _ => BehaviourHooks.TriggerExit,
        };

        // PERF: a sea reports a stay for every floating body each step; most objects take none of them.
        if ((_hooks & hook) == 0)
        {
            return;
        }

        int count = _components.Count;
        for (int i = 0; i < count && i < _components.Count; i++)
        {
            if (_components[i] is Behaviour { IsLiveEnabled: true } b && (b.Hooks & hook) != 0)
            {
                Runtime!.InvokeTrigger(b, phase, other);
            }
        }
    }

    /// <summary>Sends collision callbacks to this object's behaviours that take them.</summary>
    internal void RaiseCollision(CollisionPhase phase, Collision collision)
    {
        if (phase != CollisionPhase.Stay && Runtime is { } runtime)
        {
            runtime.ContactChanges++;
        }

        var hook = phase switch
        {
            CollisionPhase.Enter => BehaviourHooks.CollisionEnter,
            CollisionPhase.Stay => BehaviourHooks.CollisionStay,
            _ => BehaviourHooks.CollisionExit,
        };
        if ((_hooks & hook) == 0)
        {
            return;
        }

        int count = _components.Count;
        for (int i = 0; i < count && i < _components.Count; i++)
        {
            if (_components[i] is Behaviour { IsLiveEnabled: true } b && (b.Hooks & hook) != 0)
            {
                Runtime!.InvokeCollision(b, phase, collision);
            }
        }
    }

    public override string ToString() => $"GameObject '{Name}'";
}
