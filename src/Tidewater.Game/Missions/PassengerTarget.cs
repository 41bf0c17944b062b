using System.Numerics;
using Tidewater.Engine;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Time;
using Tidewater.Game.Guidance;
using Tidewater.Game.Sea;

namespace Tidewater.Game.Missions;

/// <summary>
/// A passenger pick point with a berth: while the ship is inside its trigger it is pinned to the berth
/// (child 0) and watched from the island camera, and the three passengers walk aboard 0.5 s apart. Each
/// passenger who arrives raises <see cref="count"/>; with all three aboard, or after
/// <see cref="ReleaseAfter"/> seconds held if a passenger is stuck, the next step inside releases the
/// ship and opens the level's next stage. Leaving the trigger before that stops the passengers where
/// they are and gives the ship back to the player. While it waits, the route arrow points at it.
/// </summary>
public sealed class PassengerTarget : Behaviour
{
    /// <summary>Passengers aboard once <see cref="count"/> is above this.</summary>
    public const int CountLimit = 2;

    /// <summary>Seconds held after which the ship goes even if a passenger has not arrived, as long as
    /// the level's own pick holds it.</summary>
    public const float ReleaseAfter = 16f;

    /// <summary>Passengers who have walked aboard in this level; reset when the level starts, so every
    /// boarding point of a level shares it.</summary>
    public static int count;

    public GameObject childComponent = null!;
    public GameObject islandCamera = null!;

    private GameObject _mainCamera = null!;
    private GameObject _stopText = null!;
    private GameObject _touchManager = null!;
    private Routine? _boarding;
    private bool _holding;
    private float _heldFor;

    static PassengerTarget() => RuntimeStatics.Register(() => count = 0);

    /// <summary>Seconds the ship has been held here so far.</summary>
    public float HeldFor => _heldFor;

    protected override void OnStarted()
    {
        var gm = GameManager.Instance;
        _touchManager = gm.touchManager;
        _mainCamera = gm.shipCamera;
        _stopText = gm.stopText;
        _stopText.SetActive(false);
        Arrow.target = Transform;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.GameObject.CompareTag("Player"))
        {
            return;
        }

        if (count <= CountLimit && _heldFor < ReleaseAfter)
        {
            Hold(other.GameObject);
        }
        else
        {
            Release(other.GameObject);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.GameObject.CompareTag("Player"))
        {
            return;
        }

        _holding = false;
        StopRoutine(_boarding);
        _boarding = null;
        foreach (var walker in Walkers())
        {
            walker.move = false;
        }

        ShipHold.SetControlsShown(true);
        _stopText.SetActive(false);
        islandCamera.SetActive(false);
        GameManager.Instance.GoToChaseView();
        Arrow.arrow?.SetActive(true);
        BoatController.mute = false;

        // The ship is free again: without its controller the player could not steer it back in.
        if (other.GameObject.GetComponent<BoatController>() is { } controller)
        {
            controller.Enabled = true;
        }

        if (count <= CountLimit)
        {
            childComponent.SetActive(true);
        }
    }

    private void Hold(GameObject ship)
    {
        if (ship.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
        }

        BoatController.mute = true;
        if (ship.GetComponent<BoatController>() is { } controller)
        {
            controller.Enabled = false;
        }

        var berth = GameObject.GetChild(0).Transform;
        ship.Transform.Position = berth.Position;
        ship.Transform.Rotation = berth.Rotation;
        if (!_holding)
        {
            _holding = true;
            GameManager.Instance.GoToChaseView();
        }

        islandCamera.SetActive(true);
        Arrow.arrow?.SetActive(false);
        GameObject.GetChild(8).SetActive(false);
        _mainCamera.SetActive(false);
        ShipHold.SetControlsShown(false);
        _stopText.SetActive(false);
        _boarding ??= StartRoutine(Board());
        childComponent.SetActive(false);
        _heldFor += Time.FixedDeltaTime;
    }

    private void Release(GameObject ship)
    {
        if (ship.GetComponent<BoatController>() is { } controller)
        {
            controller.Enabled = true;
        }

        islandCamera.SetActive(false);
        GameManager.Instance.GoToChaseView();
        ShipHold.SetControlsShown(true);
        GameObject.SetActive(false);
        ShipHold.OpenNextStage(this);
        Arrow.arrow?.SetActive(true);
        BoatController.mute = false;
    }

    /// <summary>The three passengers set off 0.5 s apart, as at the level's own pick; those already
    /// aboard are inactive and stay so.</summary>
    private static IEnumerator<Wait> Board()
    {
        yield return Wait.NextFrame;
        bool first = true;
        foreach (var walker in Walkers())
        {
            if (!first)
            {
                yield return Wait.For(Level.WalkerInterval);
            }

            first = false;
            walker.move = true;
        }
    }

    private static IEnumerable<PassengersAI> Walkers()
    {
        var group = GameManager.Instance.PassangersA;
        for (int i = 0; i < group.ChildCount; i++)
        {
            if (group.GetChild(i).GetComponent<PassengersAI>() is { } walker)
            {
                yield return walker;
            }
        }
    }
}
