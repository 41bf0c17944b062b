using System.Numerics;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;

namespace Tidewater.Desktop.Rendering;

/// <summary>Where an object is drawn when physics moves it: a rigid body that asks for interpolation is
/// drawn blended between its last two physics steps by the clock's physics blend, so motion looks smooth
/// at any frame rate. Its children follow the blended pose.</summary>
internal static class RenderPose
{
    public static bool TryGet(GameObject o, float blend, out Vector3 position, out Quaternion rotation)
    {
        // PERF: most objects carry no body; GetComponent is a short list scan.
        if (o.GetComponent<Rigidbody>() is { Interpolate: true, IsActiveAndEnabled: true } body)
        {
            (position, rotation) = body.GetRenderPose(blend);
            return true;
        }

        position = default;
        rotation = Quaternion.Identity;
        return false;
    }
}
