using System.Numerics;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Storage;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Guidance;
using Tidewater.Game.Sea;

namespace Tidewater.Game.Missions;

/// <summary>What the cargo and the passenger drop point do alike when they receive the ship.</summary>
internal static class ShipDelivery
{
    /// <summary>Stops the ship, takes the player's controls away and hides the route arrow.</summary>
    public static void StopShip(GameObject ship, GameObject touchManager)
    {
        if (ship.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
        }

        if (touchManager.GetComponent<Canvas>() is { } canvas)
        {
            canvas.Enabled = false;
        }

        BoatController.canControl = false;
        // The chase view first: leaving the inside view shows the route arrow again.
        GameManager.Instance.GoToChaseView();
        Arrow.arrow?.SetActive(false);
    }

    /// <summary>Completes the level and counts the delivery in <paramref name="countKey"/>, up to the
    /// level's own number, in one write to disk.</summary>
    public static void Complete(IKeyValueStore store, string countKey, int countBefore, int levelNo)
    {
        using (store.BeginGroup())
        {
            GameManager.Instance.guiController.LevelComplete();
            if (countBefore < levelNo)
            {
                store.SetInt(countKey, countBefore + 1);
            }
        }
    }
}
