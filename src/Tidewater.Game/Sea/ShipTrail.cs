using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;

namespace Tidewater.Game.Sea;

/// <summary>Fades the ship's wake trail with the throttle: its alpha is the throttle, passed on unchanged.
/// The trail effect clamps a negative throttle (astern) to 0, so the wake line fades out going astern.</summary>
public sealed class ShipTrail : Behaviour
{
    /// <summary>Whose throttle drives the trail.</summary>
    public BoatController? control;

    /// <summary>The trail effect on this object, taken when it starts.</summary>
    public TrailEffect? mTrail;

    protected override void OnStarted() => mTrail = GetComponent<TrailEffect>();

    protected override void OnFrame()
    {
        if (control is { IsDestroyed: false } boat && mTrail is { IsDestroyed: false } trail)
        {
            trail.Alpha = boat.motor;
        }
    }
}
