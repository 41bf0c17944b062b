using Tidewater.Engine.Scene;

namespace Tidewater.Game.Guidance;

/// <summary>Shows the "Direction" pointer's look only while the pointer has a waypoint to turn to.</summary>
public sealed class ShowWhileAiming : Behaviour
{
    public ArrowDirection pointer = null!;
    public GameObject look = null!;

    protected override void OnFrame()
    {
        bool aiming = pointer.CurrentWaypoint is { GameObject.IsDestroyed: false };
        if (look.ActiveSelf != aiming)
        {
            look.SetActive(aiming);
        }
    }
}
