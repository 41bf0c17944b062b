namespace Tidewater.Engine.Scene;

/// <summary>Destruction: now, after game time, of one component, and of the whole scene on a load or at
/// shutdown. An object is disabled first (its callbacks may still act), then destroyed bottom-up.</summary>
public sealed partial class SceneGraph
{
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
}
