using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Time;
using Tidewater.Game.Guidance;

namespace Tidewater.Game.Missions;

/// <summary>
/// A cargo pick point that loads in stages: the ship entering its trigger is held, the view goes to the
/// chase camera, and 2 s later three crates come aboard 0.5 s apart; then the level's next stage opens and
/// the ship is released, 3 s after it came in. While it waits, the route arrow points at it.
/// </summary>
public sealed class Pick_Point : Behaviour
{
    /// <summary>Seconds from the ship's entry to the first crate.</summary>
    public const float FirstCrateDelay = 2f;

    /// <summary>Seconds between one crate and the next.</summary>
    public const float CrateInterval = 0.5f;

    /// <summary>Crate slots loaded here.</summary>
    public const int Crates = 3;

    public GameObject targetEffect = null!;

    private GameObject _stopText = null!;
    private GameObject? _crates;
    private GameObject? _boat;
    private bool _loading;

    public GameObject? boat => _boat;

    /// <summary>True from the ship's entry until the point switches itself off.</summary>
    public bool IsLoading => _loading;

    protected override void OnStarted()
    {
        var gm = GameManager.Instance;
        _stopText = gm.stopText;
        _crates = gm.CratesOnShip;
        _stopText.SetActive(false);
        Arrow.target = Transform;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Entering again while loading would start a second loading and release the ship twice.
        if (!other.GameObject.CompareTag("Player") || _loading)
        {
            return;
        }

        _loading = true;
        _boat = other.GameObject;
        ShipHold.BeginLoading(this, _boat, ChangeCamera(), targetEffect);
    }

    private IEnumerator<Wait> ChangeCamera()
    {
        GameManager.Instance.GoToChaseView();
        yield return Wait.For(FirstCrateDelay);
        _crates?.SetActive(true);
        for (int i = 0; i < Crates; i++)
        {
            if (i > 0)
            {
                yield return Wait.For(CrateInterval);
            }

            if (_crates is { } holder && i < holder.ChildCount)
            {
                holder.GetChild(i).SetActive(true);
            }
        }

        // The routine stops with its object, but this step still runs to its end.
        GameObject.SetActive(false);
        ShipHold.OpenNextStage(this);
        ShipHold.Release(_boat!);
        GameManager.Instance.GoToChaseView();
        Arrow.arrow?.SetActive(true);
    }
}

/// <summary>
/// A cargo pick point that loads at once: one frame after the ship enters, the crates are aboard, the
/// level's next stage opens and the ship is released. While it waits, the route arrow points at it.
/// </summary>
public sealed class CargoTarget : Behaviour
{
    public GameObject PickPoint_Effect = null!;

    private GameObject? _crates;
    private GameObject? _boat;
    private bool _loading;

    public GameObject? boat => _boat;

    protected override void OnStarted()
    {
        _crates = GameManager.Instance.CratesOnShip;
        Arrow.target = Transform;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player") || _loading)
        {
            return;
        }

        _loading = true;
        _boat = other.GameObject;
        ShipHold.BeginLoading(this, _boat, ChangeCamera(), PickPoint_Effect);
    }

    private IEnumerator<Wait> ChangeCamera()
    {
        yield return Wait.NextFrame;
        var gm = GameManager.Instance;
        gm.GoToChaseView();

        // The slots under the holder are authored hidden for the walkers: showing the holder alone would
        // show nothing, so the three crates a loading brings come aboard here.
        _crates?.SetActive(true);
        for (int i = 0; i < Pick_Point.Crates; i++)
        {
            gm.Load_crate();
        }

        GameObject.SetActive(false);
        ShipHold.OpenNextStage(this);
        ShipHold.Release(_boat!);
        Arrow.arrow?.SetActive(true);
    }
}
