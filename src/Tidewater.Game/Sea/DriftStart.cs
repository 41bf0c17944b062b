using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;

namespace Tidewater.Game.Sea;

/// <summary>Sets a drifting boat moving when it starts: <see cref="speed"/> m/s along its heading
/// (negative astern). From then on only the sea, the hull drag and its rudder move it.</summary>
public sealed class DriftStart : Behaviour
{
    public float speed;

    protected override void OnStarted()
    {
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Transform.Forward * speed;
        }
    }
}
