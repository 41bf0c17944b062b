using Tidewater.Engine;
using System.Numerics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Time;
using Tidewater.Game.Menu;

namespace Tidewater.Game.Missions;

/// <summary>
/// A walker of the pick point: a loader carrying a crate (cargo) or a passenger. Once <see cref="move"/>
/// is set it walks straight to <see cref="target"/>; on arrival it turns idle and, half a second later,
/// hands its load over: the passenger vanishes and a seat aboard shows, or the carried crate vanishes and
/// a crate slot aboard shows.
/// </summary>
public sealed class PassengersAI : Behaviour
{
    // Class-wide state belongs to one run: a fresh runtime starts from these values.
    static PassengersAI() => RuntimeStatics.Register(() => Instance = null!);

    /// <summary>The walker started last; the passenger pick point sets it walking through this.</summary>
    public static PassengersAI Instance = null!;

    /// <summary>Closer than this (metres) to the target counts as arrived.</summary>
    public const float ArrivalDistance = 0.1f;

    private float _moveSpeed = 1f;

    public Animator? anim;
    public Transform? target;
    private GameObject? _obj;
    public bool move;

    /// <summary>Walking speed, metres per second.</summary>
    public float moveSpeed => _moveSpeed;

    /// <summary>Cargo mode: the crate this loader carries (its child 0).</summary>
    public GameObject? obj => _obj;

    protected override void OnCreated() => Instance = this;

    protected override void OnStarted()
    {
        anim = GetComponent<Animator>();
        if (Store.GetInt(StoredKeys.Mode) == 0 && GameObject.ChildCount > 0)
        {
            _obj = GameObject.GetChild(0);
        }

        // Walkers never turn again, so the heading they get now is the one they walk with.
        if (target is not null)
        {
            Transform.LookAt(target.Position);
        }
    }

    protected override void OnFrame()
    {
        if (!move || target is null)
        {
            return;
        }

        anim?.SetBool("move", true);
        Vector3 here = Transform.Position;
        Vector3 goal = target.Position;
        Vector3 toGoal = goal - here;
        float distance = toGoal.Length();
        float step = _moveSpeed * Time.DeltaTime;
        Transform.Position = distance <= step ? goal : here + (toGoal * (step / distance));

        if (Vector3.Distance(Transform.Position, goal) < ArrivalDistance)
        {
            anim?.SetBool("idle", true);
            StartRoutine(sec1delay());
            move = false;
        }
    }

    private IEnumerator<Wait> sec1delay()
    {
        yield return Wait.For(0.5f);
        if (Store.GetInt(StoredKeys.Mode) != 0)
        {
            // The step still finishes after this object goes inactive, so the seat is shown.
            GameObject.SetActive(false);
            GameManager.Instance.Load_Passangers();
            PassengerTarget.count++;
        }
        else
        {
            _obj?.SetActive(false);
            GameManager.Instance.Load_crate();
        }
    }
}
