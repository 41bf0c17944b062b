using System.Numerics;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;
using Tidewater.Game.Sea;

namespace Tidewater.Game.Missions;

/// <summary>
/// A crate lashed on the deck. Every physics step it feels what a crate on a moving deck feels: gravity
/// minus the deck's own acceleration at the crate, taken in the deck's plane. Two things work it loose:
/// <list type="bullet">
/// <item>a shock above <see cref="breakingLoad"/> (the ship stopped dead by a pier or an island) snaps its
/// lashings, and the crate flies on with the speed the ship had;</item>
/// <item>a sideways load swinging back and forth by more than <see cref="swingLoad"/> (the rudder thrown
/// from lock to lock at speed) knocks it across its lashings' play: each knock shifts it a little, the
/// crew takes the slack up again only slowly, and a few knocks in quick succession throw it over the
/// rail it was knocked towards.</item>
/// </list>
/// Steady turns, full throttle and the brake stay below both, so a ship driven with care never loses
/// its load. A crate that goes over the side becomes a free rigid body (its own body and box, authored
/// disabled) that the ship it fell from no longer touches; in the water it is the sea trigger's business.
/// <para>While the player cannot drive (a pick or drop point holds the ship, or has taken the controls)
/// the crew keeps the load fast, so the stops that mission points impose never throw crates about.</para>
/// </summary>
public sealed class CrateLashing : Behaviour
{
    /// <summary>Shock that snaps the lashings, m/s²: a stop from 5 m/s within one 0.02 s step. The
    /// brake at top speed peaks near 105, a ram from a 20 m run-up near 420.</summary>
    public float breakingLoad = 250f;

    /// <summary>Swing of the sideways load within <see cref="swingSeconds"/>, m/s², that knocks the crate
    /// across its lashings' play once: the rudder thrown from lock to lock at top speed swings it by 7 to
    /// 11, the autopilot's course changes by under 4.</summary>
    public float swingLoad = 6.5f;

    /// <summary>Seconds within which a swing must happen to knock the crate.</summary>
    public float swingSeconds = 1f;

    /// <summary>Knocks, less those the crew has taken up again, after which the crate goes overboard.</summary>
    public int knocksToLoosen = 3;

    /// <summary>Seconds the crew needs to take up one knock's slack again.</summary>
    public float healSeconds = 4f;

    /// <summary>How far each knock shifts the crate towards the rail, metres.</summary>
    public float knockShift = 0.12f;

    /// <summary>Speed the crate leaves the deck with, beyond the deck's own: over the rail and up, m/s.</summary>
    public float throwSpeed = 3f;

    private Rigidbody? _deck;
    private BoatController? _driver;
    private Vector3 _lastPointVelocity;
    private bool _hasLast;
    private float[]? _history;
    private int _samples;
    private int _next;
    private int _lastKnock;
    private float _strain;
    private int _knocks;
    private bool _loose;

    /// <summary>Knocks taken so far.</summary>
    public int Knocks => _knocks;

    /// <summary>True once the crate has gone over the side.</summary>
    public bool IsLoose => _loose;

    /// <summary>The largest load in the deck's plane felt so far, m/s² (for tuning).</summary>
    public float PeakLoad { get; private set; }

    /// <summary>The largest swing of the sideways load within <see cref="swingSeconds"/> felt so far,
    /// m/s² (for tuning).</summary>
    public float PeakSwing { get; private set; }

    protected override void OnEnabled()
    {
        // A crate shown aboard starts fresh: no memory of the deck's motion before it came aboard.
        _hasLast = false;
    }

    protected override void OnStarted()
    {
        _deck = GameObject.Parent?.GetComponentInParent<Rigidbody>();
        _driver = _deck?.GetComponent<BoatController>();
    }

    protected override void OnPhysicsStep()
    {
        if (_loose || _deck is not { IsDestroyed: false } deck)
        {
            return;
        }

        var pointVelocity = deck.GetPointVelocity(Transform.Position);
        bool driven = _driver is { IsActiveAndEnabled: true } && BoatController.canControl;
        if (!driven || !_hasLast)
        {
            _lastPointVelocity = pointVelocity;
            _hasLast = true;
            _samples = 0;
            _next = 0;
            _lastKnock = 0;
            return;
        }

        var acceleration = (pointVelocity - _lastPointVelocity) / Time.FixedDeltaTime;
        var before = _lastPointVelocity;
        _lastPointVelocity = pointVelocity;

        // What pushes the crate along the deck: gravity on a heeled deck, and the deck moving away under it.
        var felt = new Vector3(0f, -9.81f, 0f) - acceleration;
        var rotation = deck.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float side = Vector3.Dot(felt, right);
        float load = new Vector2(side, Vector3.Dot(felt, forward)).Length();
        PeakLoad = MathF.Max(PeakLoad, load);

        if (load > breakingLoad)
        {
            // The ship stopped under it; the crate keeps the speed they both had.
            GoOverboard(deck, before + new Vector3(0f, throwSpeed * 0.5f, 0f));
            return;
        }

        // The crew takes up the slack again, one knock's worth every few seconds.
        _strain = MathF.Max(0f, _strain - (Time.FixedDeltaTime / healSeconds));
        if (!Swung(side, out int towards))
        {
            return;
        }

        _knocks++;
        _strain += 1f;
        Transform.Position += right * (towards * knockShift);
        if (_strain >= knocksToLoosen)
        {
            GoOverboard(deck, pointVelocity + (right * (towards * throwSpeed)) + new Vector3(0f, throwSpeed * 0.5f, 0f));
        }
    }

    /// <summary>
    /// True when the sideways load has just swung by more than <see cref="swingLoad"/> within the last
    /// <see cref="swingSeconds"/>, the other way from the last knock, with the side (+1 starboard, −1 port)
    /// it swung to. Knocks alternate, so one swing that goes on for a while counts once, and a slow change
    /// of heading never counts.
    /// </summary>
    private bool Swung(float side, out int towards)
    {
        towards = 0;
        _history ??= new float[Math.Max(1, (int)MathF.Round(swingSeconds / Time.FixedDeltaTime))];
        if (_samples < _history.Length)
        {
            _history[_samples++] = side;
            return false;
        }

        float then = _history[_next];
        _history[_next] = side;
        _next = (_next + 1) % _history.Length;
        float swing = side - then;
        PeakSwing = MathF.Max(PeakSwing, MathF.Abs(swing));
        int way = swing > swingLoad ? 1 : swing < -swingLoad ? -1 : 0;
        if (way == 0 || way == _lastKnock)
        {
            return false;
        }

        _lastKnock = way;
        towards = way;
        return true;
    }

    private void GoOverboard(Rigidbody deck, Vector3 velocity)
    {
        _loose = true;
        GameObject.SetParent(null, keepWorldPose: true);

        var body = GetComponent<Rigidbody>() ?? GameObject.AddComponent(new Rigidbody { Mass = 40f });
        body.Velocity = velocity;
        body.Enabled = true;

        // It leaves from inside the hull's box: the ship it fell from must not shove it about.
        var own = GetComponent<Collider>();
        if (own is not null)
        {
            var world = PhysicsWorld.For(Runtime);
            foreach (var hull in deck.GameObject.GetComponentsInChildren<Collider>())
            {
                if (hull != own && !hull.IsTrigger)
                {
                    world.IgnoreCollision(own, hull);
                }
            }

            own.Enabled = true;
        }
    }
}
