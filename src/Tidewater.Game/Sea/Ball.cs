using System.Numerics;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;

namespace Tidewater.Game.Sea;

/// <summary>
/// Floats the rigid body on its own object (a buoy, a crate gone overboard) on <see cref="waterSurface"/>,
/// with the shared buoyancy step. Without a sea, a sea volume or a rigid body it does nothing that step.
/// </summary>
public sealed class Ball : Behaviour
{
    /// <summary>Hull extent along the body's axes: width, height, length, metres. Height must be above 0.</summary>
    public Vector3 size = new(3f, 3f, 6f);

    public WaterSurface? waterSurface;

    /// <summary>Buoyant volume, m³: fully under water the lift is volume·|g| newtons. 0 floats nothing.</summary>
    public float volume;

    private Rigidbody? _body;

    protected override void OnPhysicsStep()
    {
        if (waterSurface is null)
        {
            return;
        }

        if (_body is null || _body.IsDestroyed)
        {
            _body = GetComponent<Rigidbody>();
            if (_body is null)
            {
                return;
            }
        }

        Buoyancy.TryFloat(_body, size, volume, waterSurface, out _);
    }
}
