using System.Numerics;
using Tidewater.Engine.Scene;
using Tidewater.Game.Menu;

namespace Tidewater.Game.Guidance;

/// <summary>
/// The "Direction" pointer: turns about the vertical axis only towards its waypoint, so it never tips up
/// or down at a waypoint above or below it. The waypoint comes from one of twenty slots chosen by the
/// stored "StartLevel", or from a <see cref="CurrentWayPoint"/> marker in the level.
/// </summary>
[PresentationOnly]
public sealed class ArrowDirection : Behaviour
{
    public Transform? _1, _2, _3, _4, _5, _6, _7, _8, _9, _10;
    public Transform? _11, _12, _13, _14, _15, _16, _17, _18, _19, _20;

    private int _n;
    private Transform? _currentWaypoint;
    private Vector3 _temp;

    /// <summary>The waypoint the pointer turns to, if any.</summary>
    public Transform? CurrentWaypoint => _currentWaypoint;

    /// <summary>For scene bindings: makes <paramref name="Waypoint"/> the one the pointer turns to.</summary>
    public void SetCurrentWaypoint(Transform? Waypoint) => _currentWaypoint = Waypoint;

    /// <summary>Slot 1 to 20; null outside that range or for an empty slot.</summary>
    public Transform? Slot(int number) => number switch
    {
        1 => _1, 2 => _2, 3 => _3, 4 => _4, 5 => _5, 6 => _6, 7 => _7, 8 => _8, 9 => _9, 10 => _10,
        11 => _11, 12 => _12, 13 => _13, 14 => _14, 15 => _15, 16 => _16, 17 => _17, 18 => _18, 19 => _19, 20 => _20,
        _ => null,
    };

    protected override void OnStarted()
    {
        // An empty slot is no waypoint: it must not undo one that a level's marker set first.
        _n = Store.GetInt(StoredKeys.StartLevel, 1);
        if (_n is >= 1 and <= 20 && Slot(_n) is { } slot)
        {
            _currentWaypoint = slot;
        }
    }

    protected override void OnFrame()
    {
        if (_currentWaypoint is not { } waypoint || waypoint.GameObject.IsDestroyed)
        {
            return;
        }

        Transform.LookAt(waypoint.Position, Vector3.UnitY);
        var e = Transform.EulerAngles;
        _temp = new Vector3(0f, e.Y, e.Z);
        Transform.EulerAngles = _temp;
    }
}
