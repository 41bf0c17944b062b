using Tidewater.Engine;
using System.Numerics;
using Tidewater.Engine.Scene;

namespace Tidewater.Game.Guidance;

/// <summary>
/// The 3D arrow floating over the ship. Every frame it turns to look at <see cref="target"/>, the
/// current mission target, which the pick and drop points set. The two class-wide references keep their
/// last values across levels until a mission sets them again.
/// </summary>
[PresentationOnly]
public sealed class Arrow : Behaviour
{
    // Class-wide state belongs to one run: a fresh runtime starts from these values.
    static Arrow() => RuntimeStatics.Register(() => { target = null; arrow = null; });

    /// <summary>What every arrow points at; none until a mission sets it.</summary>
    public static Transform? target;

    /// <summary>The arrow's own object, published so the missions and the interface can show and hide it.</summary>
    public static GameObject? arrow;

    protected override void OnStarted() => arrow = GameObject;

    protected override void OnFrame()
    {
        // A target destroyed with its level points nowhere: keep the last rotation.
        if (target is { } t && !t.GameObject.IsDestroyed)
        {
            Transform.LookAt(t.Position, Vector3.UnitY);
        }
    }
}
