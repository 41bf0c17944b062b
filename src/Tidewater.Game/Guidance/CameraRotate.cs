using System.Numerics;
using Tidewater.Engine.Scene;

namespace Tidewater.Game.Guidance;

/// <summary>While <see cref="rotateCamera"/> is on, orbits its object around <see cref="target"/> about the
/// world up axis at <see cref="rotationSpeed"/> degrees a second, looking at it. Both fields may change
/// while it runs.</summary>
public sealed class CameraRotate : Behaviour
{
    public Transform? target;

    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 5f;

    public bool rotateCamera;

    protected override void OnFrame()
    {
        if (!rotateCamera || target is not { } centre || centre.GameObject.IsDestroyed)
        {
            return;
        }

        var at = centre.Position;
        Transform.RotateAround(at, Vector3.UnitY, rotationSpeed * Time.DeltaTime);
        Transform.LookAt(at, Vector3.UnitY);
    }
}
