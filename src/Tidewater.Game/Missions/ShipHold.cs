using System.Numerics;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Time;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Guidance;
using Tidewater.Game.Sea;

namespace Tidewater.Game.Missions;

/// <summary>
/// The hold and release that the cargo pick points share: the controller off, the hull stopped and
/// weightless, the driving controls hidden and the ship's sounds muted; and the reverse.
/// </summary>
internal static class ShipHold
{
    /// <summary>A pick point has the ship: it is held, the route arrow hidden, the point's loading routine
    /// started, and its effect and marker (child 2) hidden.</summary>
    public static void BeginLoading(Behaviour point, GameObject boat, IEnumerator<Wait> loading, GameObject effect)
    {
        Hold(boat);
        Arrow.arrow?.SetActive(false);
        point.StartRoutine(loading);
        effect.SetActive(false);
        point.GameObject.GetChild(2).SetActive(false);
    }

    public static void Hold(GameObject boat)
    {
        if (boat.GetComponent<BoatController>() is { } controller)
        {
            controller.Enabled = false;
        }

        if (boat.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.UseGravity = false;
        }

        SetControlsShown(false);
        BoatController.mute = true;
    }

    public static void Release(GameObject boat)
    {
        if (boat.GetComponent<Rigidbody>() is { } body)
        {
            body.UseGravity = true;
        }

        if (boat.GetComponent<BoatController>() is { } controller)
        {
            controller.Enabled = true;
        }

        SetControlsShown(true);
        BoatController.mute = false;
    }

    public static void SetControlsShown(bool shown)
    {
        if (GameManager.Instance.touchManager.GetComponent<Canvas>() is { } canvas)
        {
            canvas.Enabled = shown;
        }
    }

    /// <summary>Opens the level's next stage: child 1 of the level the point sits under. The route to the
    /// pick point has served, so it goes, as at the level's own pick; the point has switched itself off
    /// already (the rest of its step still runs).</summary>
    public static void OpenNextStage(Component point)
    {
        if (point.GetComponentInParent<Level>() is not { } level)
        {
            return;
        }

        if (level.GameObject.ChildCount > 1)
        {
            level.GameObject.GetChild(1).SetActive(true);
        }

        if (level.Pick_Path is { } route && route != level.GameObject.GetChild(1))
        {
            route.SetActive(false);
        }
    }
}
