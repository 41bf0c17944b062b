using Tidewater.Engine.Audio;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;
using Tidewater.Game.Guidance;
using Tidewater.Game.Menu;
using Tidewater.Game.Sea;

namespace Tidewater.Game.Missions;

/// <summary>
/// A cargo drop point: the ship entering its trigger is stopped and the player's controls taken away,
/// the level is completed through the in-level interface, the delivery is counted in
/// "shipLevelCompleted", and the chase camera circles the ship while the crates aboard vanish. It acts
/// on the first entry only. While it waits, the route arrow points at it.
/// </summary>
public sealed class PackageDrop : Behaviour
{
    /// <summary>Height of the circling camera above the ship, metres.</summary>
    public const float OrbitHeight = 2.5f;

    public GameObject targetEffect = null!;
    public int levelNo;

    private GameObject _mainCamera = null!;
    private GameObject _stopText = null!;
    private GameObject? _crates;
    private GameObject _touchManager = null!;
    private int _n;
    private bool _once1;

    /// <summary>True once the ship has been received.</summary>
    public bool once1 => _once1;

    protected override void OnStarted()
    {
        _once1 = false;
        var gm = GameManager.Instance;
        _touchManager = gm.touchManager;
        _mainCamera = gm.shipCamera;
        _stopText = gm.stopText;
        _crates = gm.CratesOnShip;
        _stopText.SetActive(false);
        _n = Store.GetInt(StoredKeys.ShipLevelCompleted);
        Arrow.target = Transform;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player") || _once1)
        {
            return;
        }

        ShipDelivery.StopShip(other.GameObject, _touchManager);
        GameObject.GetChild(2).SetActive(false);
        StartRoutine(DeliveryOrbit.Loop(_mainCamera.GetComponent<TarnCarCamera>(), OrbitHeight, HideCrates));
        _stopText.SetActive(false);
        targetEffect.SetActive(false);
        _once1 = true;
        ShipDelivery.Complete(Store, StoredKeys.ShipLevelCompleted, _n, levelNo);
    }

    private void HideCrates()
    {
        if (_crates is { IsDestroyed: false } crates)
        {
            crates.SetActive(false);
        }
    }
}

/// <summary>
/// The trigger at the water line: the first crate that reaches the sea splashes and loses the level
/// (the cargo-lost failure). Later crates change nothing, and neither does a crate that falls in after
/// the level was already won or lost.
/// </summary>
public sealed class PackageFall : Behaviour
{
    public const string CrateTag = "Crate";

    public AudioClip? waterCrashSound;

    private bool _once;

    /// <summary>True once a crate has failed the level (or arrived too late to).</summary>
    public bool once => _once;

    protected override void OnStarted() => _once = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(CrateTag) || _once)
        {
            return;
        }

        _once = true;

        // A crate thrown off by the wreck, or slipping off during the delivery's camera loop, comes too
        // late to lose a level that already ended: the result stands.
        var gui = GameManager.Instance.guiController;
        if (gui.IsLevelOver)
        {
            return;
        }

        if (GameManager.Instance.GetComponent<AudioSource>() is { } effects)
        {
            effects.Clip = waterCrashSound;
            effects.Play();
        }

        gui.GameOverDrop();
    }
}
