using Tidewater.Engine.Time;
using Tidewater.Game.Sea;

namespace Tidewater.Game.Missions;

/// <summary>
/// The camera loop of a delivery: the chase camera swings to 120° round the ship, then 240°, then
/// circles it, 1.9 s each, and starts again, until the scene goes. <paramref name="atThirdPhase"/> runs
/// at the start of each third phase (the crates vanish, or the passengers appear ashore).
/// </summary>
internal static class DeliveryOrbit
{
    /// <summary>Seconds of each of the three phases.</summary>
    public const float Phase = 1.9f;

    public const float Distance = 4.5f;

    public const float RotationDamping = 0.5f;

    public static IEnumerator<Wait> Loop(TarnCarCamera? cam, float height, Action atThirdPhase)
    {
        while (true)
        {
            if (cam is not null)
            {
                cam.useSmoothRotation = false;
                cam.height = height;
                cam.distance = Distance;
                cam.rotationDamping = RotationDamping;
                cam.moveCam = true;
            }

            yield return Wait.For(Phase);
            if (cam is not null)
            {
                cam.moveCam = false;
                cam.moveCam2 = true;
            }

            yield return Wait.For(Phase);
            atThirdPhase();
            if (cam is not null)
            {
                cam.moveCam2 = false;
                cam.moveCam3 = true;
            }

            yield return Wait.For(Phase);
            if (cam is not null)
            {
                cam.useSmoothRotation = true;
                cam.moveCam3 = false;
            }
        }
    }
}
