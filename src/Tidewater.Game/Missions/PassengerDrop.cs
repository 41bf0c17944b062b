using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Time;
using Tidewater.Game.Guidance;
using Tidewater.Game.Menu;
using Tidewater.Game.Sea;

namespace Tidewater.Game.Missions;

/// <summary>
/// A passenger drop point: the first step the ship spends inside its trigger stops it and takes the
/// player's controls away, completes the level through the in-level interface, counts the delivery in
/// "passengersLevelCompleted", and starts the chase camera circling the ship; in the loop's third phase
/// the passengers leave the ship and are shown ashore. A ship that leaves before it has been received
/// makes the stop prompt blink. While it waits, the route arrow points at it.
/// </summary>
public sealed class PassengerDrop : Behaviour
{
    /// <summary>Height of the circling camera above the ship, metres.</summary>
    public const float OrbitHeight = 3f;

    /// <summary>The stop prompt blinks in seven phases of this many seconds (shown first and last).</summary>
    public const float BlinkPhase = 0.7f;

    public const int BlinkPhases = 7;

    public GameObject childComponent = null!;
    public GameObject passengerOn = null!;
    public int levelNo;

    private GameObject _mainCamera = null!;
    private GameObject _stopText = null!;
    private GameObject _touchManager = null!;
    private int _n;
    private bool _once1;
    private Routine? _alert;

    /// <summary>True once the ship has been received.</summary>
    public bool once1 => _once1;

    protected override void OnStarted()
    {
        _once1 = false;
        var gm = GameManager.Instance;
        _touchManager = gm.touchManager;
        _mainCamera = gm.shipCamera;
        _stopText = gm.stopText;
        _stopText.SetActive(false);
        _n = Store.GetInt(StoredKeys.PassengersLevelCompleted);
        Arrow.target = Transform;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.GameObject.CompareTag("Player") || _once1)
        {
            return;
        }

        StopRoutine(_alert);
        _alert = null;
        ShipDelivery.StopShip(other.GameObject, _touchManager);
        GameObject.GetChild(3).SetActive(false);
        StartRoutine(DeliveryOrbit.Loop(_mainCamera.GetComponent<TarnCarCamera>(), OrbitHeight, ShowAshore));
        _stopText.SetActive(false);
        childComponent.SetActive(false);
        _once1 = true;
        ShipDelivery.Complete(Store, StoredKeys.PassengersLevelCompleted, _n, levelNo);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.GameObject.CompareTag("Player"))
        {
            return;
        }

        if (_mainCamera.GetComponent<TarnCarCamera>() is { } cam)
        {
            cam.useSmoothRotation = true;
            cam.moveCam = false;
        }

        if (!_once1)
        {
            // One blink at a time: two interleaved would leave the prompt flickering out of step.
            StopRoutine(_alert);
            _alert = StartRoutine(Alert());
            childComponent.SetActive(true);
        }
    }

    /// <summary>The passengers step ashore: shown at the destination, and no longer aboard.</summary>
    private void ShowAshore()
    {
        passengerOn.SetActive(true);
        if (GameManager.Instance.passengerOnShip is { IsDestroyed: false } aboard)
        {
            aboard.SetActive(false);
        }
    }

    private IEnumerator<Wait> Alert()
    {
        for (int i = 0; i < BlinkPhases; i++)
        {
            _stopText.SetActive(i % 2 == 0);
            yield return Wait.For(BlinkPhase);
        }

        _stopText.SetActive(false);
        _alert = null;
    }
}
