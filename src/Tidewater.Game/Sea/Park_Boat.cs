using System.Numerics;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;

namespace Tidewater.Game.Sea;

/// <summary>
/// Glides the player's ship that enters this trigger volume into its berth: every frame it moves a share
/// dt·<see cref="lerpSpeed"/> of the way to <see cref="ParkPoint"/> and turns to face it, until it is
/// within 0.1 m. One ship at a time; a second entry during a glide takes over.
/// </summary>
public sealed class Park_Boat : Behaviour
{
    /// <summary>The glide ends below this distance, metres.</summary>
    public const float Arrived = 0.1f;

    private GameObject? _boat;
    private bool _isLerping;

    /// <summary>Speed of the glide, per second.</summary>
    public float lerpSpeed = 2f;

    /// <summary>The parking position and rotation.</summary>
    public Transform? ParkPoint;

    /// <summary>True while a ship is being moved.</summary>
    public bool isLerping => _isLerping;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player"))
        {
            return;
        }

        _boat = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        _isLerping = true;
    }

    protected override void OnFrame()
    {
        if (!_isLerping || ParkPoint is not { GameObject.IsDestroyed: false } park || _boat is not { IsLive: true } boat)
        {
            return;
        }

        float t = Time.DeltaTime * lerpSpeed;
        var ship = boat.Transform;
        var target = park.Position;
        ship.Position += (target - ship.Position) * Math.Clamp(t, 0f, 1f);
        ship.Rotation = Angles.Lerp(ship.Rotation, park.Rotation, t);

        // Facing the berth replaces the blended rotation whenever the two positions differ.
        ship.LookAt(target, Vector3.UnitY);
        if (Vector3.Distance(ship.Position, target) < Arrived)
        {
            _isLerping = false;
        }
    }
}
