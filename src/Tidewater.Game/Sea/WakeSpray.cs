using System.Numerics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;

namespace Tidewater.Game.Sea;

/// <summary>
/// Copies of a wake-spray template, reused instead of spawned and destroyed every frame. Each burst looks
/// like a fresh copy: placed at the emitter, emission on, playback speed set, played from the start, and
/// gone (deactivated, particles cleared) after its life, at the end of the frame in which it runs out,
/// where a delayed destruction would have removed a spawned copy.
/// </summary>
internal sealed class WakeSprayPool
{
    private readonly List<WakeSpray> _copies = new();

    /// <summary>Copies made so far (in use or waiting).</summary>
    public int Count => _copies.Count;

    /// <summary>One burst of <paramref name="template"/> at a pose, for <paramref name="lifeSeconds"/> of game time.</summary>
    public void Emit(Behaviour owner, Template template, Vector3 position, Quaternion rotation, float playbackSpeed, float lifeSeconds)
    {
        var spray = TakeFree();
        if (spray is null)
        {
            var copy = owner.Spawn(template, position, rotation);
            spray = copy.AddComponent(new WakeSpray());
            copy.GetComponentsInChildren(spray.Systems, includeInactive: true);
            spray.Main = copy.GetComponentInChildren<ParticleSystem>();
            _copies.Add(spray);
            Configure(spray, playbackSpeed);

            // A fresh copy plays by itself when it starts, as a spawned one would.
        }
        else
        {
            var copy = spray.GameObject;
            copy.Transform.SetPositionAndRotation(position, rotation);
            copy.SetActive(true);
            foreach (var system in spray.Systems)
            {
                system.Stop(clear: true);
            }

            Configure(spray, playbackSpeed);
            foreach (var system in spray.Systems)
            {
                if (system.PlayOnStart && system.IsActiveAndEnabled)
                {
                    system.Play();
                }
            }
        }

        spray.InUse = true;
        spray.ExpiresAt = owner.Time.FrameTime + lifeSeconds;
    }

    /// <summary>The owner is going: waiting copies go now, copies in use when their burst ends.</summary>
    public void Release(Behaviour owner)
    {
        foreach (var spray in _copies)
        {
            if (spray.IsDestroyed || spray.GameObject.IsDestroyed)
            {
                continue;
            }

            if (spray.InUse)
            {
                spray.Orphaned = true;
            }
            else if (spray.GameObject.IsLive)
            {
                owner.Runtime.Scene.Destroy(spray.GameObject);
            }
        }

        _copies.Clear();
    }

    private static void Configure(WakeSpray spray, float playbackSpeed)
    {
        if (spray.Main is { } main)
        {
            main.EmissionEnabled = true;
            main.PlaybackSpeed = playbackSpeed;
        }
    }

    private WakeSpray? TakeFree()
    {
        for (int i = _copies.Count - 1; i >= 0; i--)
        {
            var spray = _copies[i];
            if (spray.IsDestroyed || spray.GameObject.IsDestroyed)
            {
                // Something else removed the copy (its own timer, a scene change): forget it.
                _copies[i] = _copies[^1];
                _copies.RemoveAt(_copies.Count - 1);
                continue;
            }

            if (!spray.InUse)
            {
                return spray;
            }
        }

        return null;
    }
}

/// <summary>Times one pooled spray copy and puts it away when its burst is over.</summary>
internal sealed class WakeSpray : Behaviour
{
    /// <summary>Frame-time tolerance, seconds, matching the scene's delayed destruction.</summary>
    private const double Tolerance = 1e-6;

    public readonly List<ParticleSystem> Systems = new(2);

    public ParticleSystem? Main;

    public bool InUse;

    /// <summary>Game time (frame clock, seconds) at which the burst ends.</summary>
    public double ExpiresAt;

    /// <summary>The pool's owner is gone: destroy the copy instead of keeping it.</summary>
    public bool Orphaned;

    // The late step runs after every frame step, just before the scene's delayed destructions.
    protected override void OnLateFrame()
    {
        if (!InUse || Time.FrameTime < ExpiresAt - Tolerance)
        {
            return;
        }

        InUse = false;
        if (Orphaned)
        {
            Runtime.Scene.Destroy(GameObject);
            return;
        }

        foreach (var system in Systems)
        {
            system.Stop(clear: true);
        }

        GameObject.SetActive(false);
    }
}
