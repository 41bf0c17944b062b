using System.Numerics;
using Tidewater.Engine.Scene;

namespace Tidewater.Game.Missions;

/// <summary>
/// The second camera, shown while a level holds the ship: it circles slowly around the ship, and while
/// the walkers load it frames the ship together with the quay they walk to.
/// </summary>
[PresentationOnly]
public sealed class HoldCamera : Behaviour
{
    public Transform target = null!;

    /// <summary>Distance from the point watched (metres), height above it (metres) and turning rate
    /// (degrees per second).</summary>
    public float radius = 24f;
    public float height = 10f;
    public float turnRate = 10f;

    private float _angle;

    protected override void OnEnabled()
    {
        // Start from behind the ship, as the chase camera left it.
        if (target is not null)
        {
            var back = -target.Forward;
            _angle = MathF.Atan2(back.X, back.Z) * (180f / MathF.PI);
            Place();
        }
    }

    protected override void OnLateFrame()
    {
        _angle = (_angle + (turnRate * Time.DeltaTime)) % 360f;
        Place();
    }

    private void Place()
    {
        var focus = target.Position;
        if (Level.Instance is { Stage: LevelStage.Loading } level && level.Loader_Points_Final2 is { } quay)
        {
            focus = Vector3.Lerp(focus, quay.Position, 0.4f);
        }

        float a = _angle * (MathF.PI / 180f);
        Transform.Position = focus + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        Transform.LookAt(focus);
    }
}
