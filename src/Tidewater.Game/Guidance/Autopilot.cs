using System.Numerics;
using Tidewater.Engine;
using Tidewater.Engine.Input;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;
using Tidewater.Game.Missions;
using Tidewater.Game.Sea;

namespace Tidewater.Game.Guidance;

/// <summary>
/// Plays a level as a player would, through the "Throttle" and "Horizontal" axes only: it plans a route
/// around the scenery to the route arrow's target (the pick point, then the drop point), follows it by
/// looking ahead along the route, eases off in tight water and before the target, and backs off and
/// plans again when the ship stops making way. While the ship is held it lets go of the controls.
/// </summary>
public sealed class Autopilot : IInputSource
{
    /// <summary>Cruising speed in open water, m/s.</summary>
    public float CruiseSpeed = 8f;

    /// <summary>Speed to arrive at the target with, m/s: the trigger stops the ship anyway.</summary>
    public float ArrivalSpeed = 2.5f;

    /// <summary>Deceleration assumed when slowing for the target, m/s².</summary>
    public float Braking = 0.6f;

    /// <summary>How far ahead along the route the ship aims, metres (grows with speed).</summary>
    public float LookAhead = 10f;

    /// <summary>Seconds without headway, with the throttle open, before backing off.</summary>
    public float StuckSeconds = 2.5f;

    /// <summary>Metres a drifting boat's middle and the ship's are kept apart when their tracks cross.</summary>
    public float BoatRoom = 14f;

    /// <summary>Seconds ahead a crossing with a drifting boat is looked for.</summary>
    public float BoatHorizon = 10f;

    /// <summary>Speed astern not to exceed while backing off, m/s.</summary>
    public float BackingSpeed = 3f;

    /// <summary>Seconds spent going astern when stuck.</summary>
    public float ReverseSeconds = 2.5f;

    private readonly GameRuntime _runtime;
    private NavigationGrid? _grid;
    private GameManager? _gridFor;
    private List<Vector2>? _route;

    // The route is planned into this one list again and again, and the boats into the other: once they
    // have grown to a level's size, planning allocates nothing.
    private readonly List<Vector2> _routeBuffer = [];
    private readonly List<Boat> _traffic = [];
    private bool _trafficStale = true;
    private Transform? _routeTarget;
    private Vector2 _routeGoal;
    private int _along;
    private float _stuckFor;
    private float _reverseFor;
    private float _backingFor;
    private float _replanIn;
    private BoatController? _boat;
    private Boat? _passing;
    private Vector2 _passAcross;
    private Vector2 _passAlong;
    private float _speedAhead;

    public Autopilot(GameRuntime runtime) => _runtime = runtime;

    /// <summary>The route being followed (world x, z), for tests and the window's debugging.</summary>
    public IReadOnlyList<Vector2>? Route => _route;

    /// <summary>The water map of the current scene, once built.</summary>
    public NavigationGrid? Grid => _grid;

    /// <summary>How many routes have been planned so far.</summary>
    public int Plans { get; private set; }

    /// <summary>How many times the ship was found stuck and backed off.</summary>
    public int Recoveries { get; private set; }

    /// <summary>The axes last fed: throttle and steering in [-1, 1].</summary>
    public (float Throttle, float Steer) Output { get; private set; }

    public void Poll(InputState state)
    {
        _boat = null;
        var (throttle, turn) = Decide(_runtime.Clock.DeltaTime);
        float steer = _boat is null ? turn : RudderFor(turn, throttle, _speedAhead, _boat);
        Output = (throttle, steer);
        if (throttle != 0f)
        {
            state.AddAxis(InputNames.Throttle, throttle);
        }

        if (steer != 0f)
        {
            state.AddAxis(InputNames.Horizontal, steer);
        }
    }

    /// <summary>
    /// The steering that turns the bow the way <paramref name="turn"/> asks (positive to starboard). The
    /// yaw from one unit of steering is the speed-squared torque, always to starboard, plus the propeller's
    /// side thrust, which reverses with the screw: backing off slowly, the bow swings the other way, so the
    /// rudder is put over to the other side.
    /// </summary>
    public static float RudderFor(float turn, float throttle, float speedAhead, BoatController boat)
    {
        float side = throttle * boat.motorForce * MathF.Sin(BoatController.RudderAngle(1f, boat.rudderSensivity)) * (boat.size.Z / 2f);
        float gain = (boat.rudderSensivity * speedAhead * speedAhead) + side;
        return gain < 0f ? -turn : turn;
    }

    /// <summary>Throttle and the wanted turn (positive to starboard, in [-1, 1]); <see cref="Poll"/> turns
    /// the latter into steering.</summary>
    private (float Throttle, float Turn) Decide(float dt)
    {
        if (GameManager.Instance is not { IsDestroyed: false } manager || manager.Player_Ship is not { IsLive: true } ship)
        {
            return (0f, 0f);
        }

        if (!ReferenceEquals(_gridFor, manager))
        {
            // A new gameplay scene: new scenery objects, and no route yet.
            _gridFor = manager;
            _grid = null;
            _route = null;
            _routeTarget = null;
            _trafficStale = true;
            _passing = null;
        }

        var boat = ship.GetComponent<BoatController>();
        var body = ship.GetComponent<Rigidbody>();
        var target = Arrow.target;
        if (boat is not { IsActiveAndEnabled: true } || !BoatController.canControl || body is null
            || target is null || target.GameObject.IsDestroyed)
        {
            // Held at a pick or drop point, or nothing to go to: hands off.
            _stuckFor = 0f;
            _reverseFor = 0f;
            _backingFor = 0f;
            return (0f, 0f);
        }

        if (_grid is null)
        {
            _grid = NavigationGrid.FromScene(_runtime.Scene);

            // PERF: room for a route across the whole map (a point per cell walked) from the start, so a
            // longer route than any before does not grow the list mid-level.
            _routeBuffer.EnsureCapacity(_grid.Width + _grid.Height);
        }

        var p3 = ship.Transform.Position;
        var position = new Vector2(p3.X, p3.Z);
        var t3 = target.Position;
        var goal = new Vector2(t3.X, t3.Z);
        var forward3 = ship.Transform.Forward;
        var forward = Vector2.Normalize(new Vector2(forward3.X, forward3.Z) + new Vector2(0f, 1e-6f));
        var velocity = new Vector2(body.Velocity.X, body.Velocity.Z);
        float speed = Vector2.Dot(velocity, forward);
        _boat = boat;
        _speedAhead = speed;

        _replanIn -= dt;
        bool retarget = !ReferenceEquals(target, _routeTarget) || Vector2.Distance(goal, _routeGoal) > 4f;
        if (retarget || _replanIn <= 0f || (_route is not null && OffRoute(position)))
        {
            Replan(position, goal, target);
        }

        if (_route is null)
        {
            // No way there (a target walled in): wait and look again, as a player would.
            return (0f, 0f);
        }

        float distance = Vector2.Distance(position, goal);
        var aim = AimPoint(position, MathF.Max(LookAhead, speed * 2.2f));
        float roomCap = GiveRoom(position, velocity, forward, ref aim);
        float error = SignedAngle(forward, aim - position);

        float yawRate = body.AngularVelocity.Y * (180f / MathF.PI);
        float clearance = _grid!.ClearanceAt(position);
        if (_reverseFor > 0f)
        {
            _reverseFor -= dt;
            if (_reverseFor <= 0f)
            {
                Replan(position, goal, target);
            }

            return (Astern(speed, 0.7f), AsternSteer(error, clearance, yawRate));
        }

        // Facing away from the aim with little water ahead (released at a berth, or in a slip between
        // piers): go astern instead of driving on into the quay, until the bow can come round.
        var ahead = position + (forward * (14f + (MathF.Max(speed, 0f) * 2f)));
        var astern = position - (forward * 10f);
        bool roomAstern = _grid.IsClearAlong(position, astern, 3f);
        if (_backingFor > 0f)
        {
            _backingFor -= dt;
            if (MathF.Abs(error) < 45f || !roomAstern || _backingFor <= 0f)
            {
                // Clear of the berth: a fresh route from where the ship now lies.
                _backingFor = 0f;
                Replan(position, goal, target);
            }
            else
            {
                return (Astern(speed, 0.8f), AsternSteer(error, clearance, yawRate));
            }
        }
        else if (MathF.Abs(error) > 100f && roomAstern && !_grid.IsClearAlong(position, ahead, 7f))
        {
            _backingFor = 10f;
            return (Astern(speed, 0.8f), AsternSteer(error, clearance, yawRate));
        }

        // Speed: cruise in open water, slower in tight water and in sharp turns, and slowing down so as
        // to arrive at the target gently.
        float wanted = MathF.Min(MathF.Min(CruiseSpeed, roomCap), 2.5f + (clearance * 0.45f));
        wanted = MathF.Min(wanted, MathF.Sqrt((ArrivalSpeed * ArrivalSpeed) + (2f * Braking * distance)));
        float turn = MathF.Abs(error);
        if (turn > 45f && distance < 40f)
        {
            // The target lies inside the turning circle: circling on would orbit it for ever. Turn
            // almost on the spot instead: the side thrust swings the bow while the speed stays low.
            wanted = MathF.Min(wanted, 1f);
        }

        float throttle = Math.Clamp(0.3f + ((wanted - speed) * 0.5f), -1f, 1f);

        // The rudder works with speed squared and with the propeller's side thrust, so a slow ship with
        // the throttle closed hardly turns at all: in a turn, keep the propeller pushing.
        float steer = Math.Clamp((error / 20f) - (yawRate / 40f), -1f, 1f);
        if (turn > 25f)
        {
            // Too fast for the turn: astern takes speed off (the rudder goes over to whichever side still
            // turns the bow the wanted way).
            float push = MathF.Min(1f, turn / 60f);
            throttle = speed <= wanted ? MathF.Max(throttle, push) : MathF.Min(throttle, -push);
        }

        // Where the bow will be in a second and a half: heading for something solid, brake hard and
        // let the rudder swing the bow clear.
        var bow = position + (forward * 3f) + (velocity * 1.5f);
        if (speed > 1.5f && !_grid.IsClearAlong(position + (forward * 3f), bow, 3.5f))
        {
            throttle = -1f;
        }

        if (MathF.Abs(speed) < 0.4f && throttle > 0.3f)
        {
            _stuckFor += dt;
            if (_stuckFor > StuckSeconds)
            {
                // Something the map does not show holds the bow: remember it, so the next route goes round.
                _grid.MarkBlocked(position + (forward * 5f), 2.5f);
                _stuckFor = 0f;
                _reverseFor = ReverseSeconds;
                Recoveries++;
            }
        }
        else
        {
            _stuckFor = 0f;
        }

        return (throttle, steer);
    }

    /// <summary>Throttle astern, eased off past <see cref="BackingSpeed"/>: backing off slowly the
    /// propeller's side thrust swings the bow round smartly, while fast astern the ship only runs away from
    /// the turn.</summary>
    private float Astern(float speedAhead, float power) => speedAhead < -BackingSpeed ? 0f : -power;

    /// <summary>The wanted turn while going astern: in open water the bow swings towards the aim; in tight
    /// water (a slip between piers) a swinging stern would hit the sides, so it holds the heading and backs
    /// out straight.</summary>
    private static float AsternSteer(float error, float clearance, float yawRate) =>
        clearance < 8f ? Math.Clamp(-yawRate / 10f, -1f, 1f) : Math.Sign(error);

    /// <summary>
    /// Drifting boats are not on the water map, because they move. The one ahead on the most pressing
    /// collision course (the two hulls' tracks passing closer than <see cref="BoatRoom"/> within
    /// <see cref="BoatHorizon"/> seconds) is passed on a lane <see cref="BoatRoom"/> to one side of it, on
    /// the side with water to spare: the aim runs along that lane a little ahead of the ship until the
    /// boat is astern, and the speed is capped while it is close. Returns the speed cap, m/s.
    /// </summary>
    private float GiveRoom(Vector2 position, Vector2 velocity, Vector2 forward, ref Vector2 aim)
    {
        if (_passing is null)
        {
            Commit(position, velocity, forward);
            if (_passing is null)
            {
                return float.MaxValue;
            }
        }

        if (_passing.IsDestroyed || !_passing.IsActiveAndEnabled)
        {
            _passing = null;
            return float.MaxValue;
        }

        var b3 = _passing.Transform.Position;
        var boat = new Vector2(b3.X, b3.Z);
        float past = Vector2.Dot(position - boat, _passAlong);
        if (past > BoatRoom)
        {
            // Astern now: back to the route.
            _passing = null;
            return float.MaxValue;
        }

        aim = boat + (_passAcross * BoatRoom) + (_passAlong * (MathF.Max(past, -BoatRoom * 2f) + 12f));
        return 3f + (Vector2.Distance(position, boat) * 0.08f);
    }

    /// <summary>Picks the boat to give room to, if any, and the side to pass it on.</summary>
    private void Commit(Vector2 position, Vector2 velocity, Vector2 forward)
    {
        float soonest = float.MaxValue;
        foreach (var boat in Traffic())
        {
            if (boat.IsDestroyed || !boat.IsActiveAndEnabled || boat.Body is not { } body)
            {
                continue;
            }

            var b3 = boat.Transform.Position;
            var rel = new Vector2(b3.X, b3.Z) - position;
            if (rel.LengthSquared() > 90f * 90f || Vector2.Dot(rel, forward) < 4f)
            {
                // Far off, or already abeam or astern.
                continue;
            }

            var boatVelocity = new Vector2(body.Velocity.X, body.Velocity.Z);
            var closing = boatVelocity - velocity;
            float t = Math.Clamp(-Vector2.Dot(rel, closing) / MathF.Max(closing.LengthSquared(), 1e-3f), 0f, BoatHorizon);
            if ((rel + (closing * t)).Length() < BoatRoom && t < soonest)
            {
                soonest = t;
                _passing = boat;
            }
        }

        if (_passing is null)
        {
            return;
        }

        // Pass on the side the boat leaves open, unless that water is tight (then the other side).
        var p3 = _passing.Transform.Position;
        var at = new Vector2(p3.X, p3.Z);
        var right = new Vector2(forward.Y, -forward.X);
        float lateral = Vector2.Dot(at - position, right);
        var grid = _grid!;
        bool Open(Vector2 side) =>
            grid.ClearanceAt(at + (side * BoatRoom)) >= NavigationGrid.TightClearance
            && grid.ClearanceAt(at + (side * BoatRoom) + (forward * BoatRoom)) >= NavigationGrid.TightClearance
            && grid.IsClearAlong(position, at + (side * BoatRoom), NavigationGrid.TightClearance);
        var first = lateral >= 0f ? -right : right;
        _passAcross = Open(first) ? first : Open(-first) ? -first : first;
        _passAlong = forward;
    }

    /// <summary>The drifting boats of the scene, looked up again whenever the route is planned.</summary>
    private List<Boat> Traffic()
    {
        if (_trafficStale)
        {
            _trafficStale = false;
            _traffic.Clear();
            _runtime.Scene.FindComponents(_traffic);
        }

        return _traffic;
    }

    private void Replan(Vector2 position, Vector2 goal, Transform target)
    {
        _trafficStale = true;
        _route = _grid!.Plan(position, goal, _routeBuffer) ? _routeBuffer : null;
        _routeTarget = target;
        _routeGoal = goal;
        _along = 0;

        // PERF: a failed search visits every reachable cell, so it is not repeated every frame.
        _replanIn = _route is null ? 2f : 20f;
        Plans++;
    }

    /// <summary>Far from the route (pushed off by a wave or a recovery): plan again from here.</summary>
    private bool OffRoute(Vector2 position)
    {
        if (_route is null)
        {
            return true;
        }

        AdvanceAlong(position);
        return Vector2.Distance(position, _route[_along]) > 18f;
    }

    /// <summary>Moves the route index to the nearest route point ahead of the last one.</summary>
    private void AdvanceAlong(Vector2 position)
    {
        var route = _route!;
        float best = Vector2.DistanceSquared(position, route[_along]);
        int limit = Math.Min(route.Count, _along + 40);
        for (int i = _along + 1; i < limit; i++)
        {
            float d = Vector2.DistanceSquared(position, route[i]);
            if (d < best)
            {
                best = d;
                _along = i;
            }
        }
    }

    /// <summary>The route point about <paramref name="reach"/> metres ahead of the ship along the route,
    /// pulled back when the straight line to it would cut too close past something solid.</summary>
    private Vector2 AimPoint(Vector2 position, float reach)
    {
        var route = _route!;
        AdvanceAlong(position);
        int i = _along;
        while (i < route.Count - 1 && Vector2.Distance(position, route[i]) < reach)
        {
            i++;
        }

        float wanted = MathF.Min(_grid!.ClearanceAt(position), NavigationGrid.TightClearance) - 0.5f;
        while (i > _along + 1 && !_grid.IsClearAlong(position, route[i], wanted))
        {
            i--;
        }

        return route[i];
    }

    /// <summary>Degrees to turn from <paramref name="from"/> to <paramref name="to"/>; positive is to
    /// starboard (clockwise seen from above, as yaw grows).</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float a = MathF.Atan2(from.X, from.Y);
        float b = MathF.Atan2(to.X, to.Y);
        float d = (b - a) * (180f / MathF.PI);
        while (d > 180f)
        {
            d -= 360f;
        }

        while (d < -180f)
        {
            d += 360f;
        }

        return d;
    }
}
