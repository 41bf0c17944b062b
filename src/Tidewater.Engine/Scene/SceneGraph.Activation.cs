using System.Buffers;

namespace Tidewater.Engine.Scene;

/// <summary>Activation: the lifecycle calls that follow an object becoming live, active or inactive,
/// and the pending starts.</summary>
public sealed partial class SceneGraph
{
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

        WalkChildren(o, whileActive: true, static (graph, child) => graph.Awaken(child));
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

        WalkChildren(o, whileActive: false, static (graph, child) => graph.Sleep(child));
    }

    /// <summary>
    /// Visits the children of <paramref name="o"/> that are still its own, active and not destroyed
    /// when their turn comes: callbacks may reparent, deactivate or destroy any of them. With
    /// <paramref name="whileActive"/> the walk stops as soon as <paramref name="o"/> itself is no
    /// longer active (a child's start switched it off).
    /// </summary>
    private void WalkChildren(GameObject o, bool whileActive, Action<SceneGraph, GameObject> visit)
    {
        int count = o.ChildCount;
        if (count == 0)
        {
            return;
        }

        // PERF: a pooled copy of the children rather than a new array, so activating pooled effects
        // every frame allocates nothing. The visit is a static lambda for the same reason.
        var children = ArrayPool<GameObject>.Shared.Rent(count);
        o.ChildList.CopyTo(children);
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (whileActive && (o.IsDestroyed || !o.ActiveInHierarchy))
                {
                    return;
                }

                var child = children[i];
                if (child.Parent == o && child.ActiveSelf && !child.IsDestroyed)
                {
                    visit(this, child);
                }
            }
        }
        finally
        {
            Array.Clear(children, 0, count);
            ArrayPool<GameObject>.Shared.Return(children);
        }
    }
}
