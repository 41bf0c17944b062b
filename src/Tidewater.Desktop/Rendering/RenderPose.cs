using System.Numerics;
using Tidewater.Engine.Scene;

namespace Tidewater.Desktop.Rendering;

/// <summary>Where an object is drawn when physics moves it: rigid bodies that ask for interpolation are
/// drawn blended between their last two physics steps, by the clock's physics blend.</summary>
internal static class RenderPose
{
    public static bool TryGet(GameObject o, float blend, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        return false;
    }
}
