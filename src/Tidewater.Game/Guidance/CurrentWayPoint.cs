using Tidewater.Engine.Scene;

namespace Tidewater.Game.Guidance;

/// <summary>A level's marker that hands its waypoint to the "Direction" pointer when it starts.</summary>
public sealed class CurrentWayPoint : Behaviour
{
    public Transform? currWaypoint;

    protected override void OnStarted()
    {
        // A scene without the pointer simply has no pointer to aim.
        if (Runtime.Scene.Find("Direction")?.GetComponent<ArrowDirection>() is { } pointer)
        {
            pointer.SetCurrentWaypoint(currWaypoint);
        }
    }
}
