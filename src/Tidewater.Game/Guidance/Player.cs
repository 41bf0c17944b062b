using System.Numerics;
using Tidewater.Engine.Input;
using Tidewater.Engine.Scene;

namespace Tidewater.Game.Guidance;

/// <summary>A free-roaming object: moves along its own forward axis with the "Vertical" axis and turns
/// about its own up axis with "Horizontal" (keyboard or gamepad), scaled by the frame's game time.</summary>
public sealed class Player : Behaviour
{
    /// <summary>Metres per second at full axis.</summary>
    public float moveSpeed = 20f;

    /// <summary>Degrees per second at full axis.</summary>
    public float rotationSpeed = 30f;

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        float dt = Time.DeltaTime;
        Transform.Translate(new Vector3(0f, 0f, moveSpeed * input.GetAxis(InputNames.Vertical) * dt));
        Transform.Rotate(Vector3.UnitY, rotationSpeed * input.GetAxis(InputNames.Horizontal) * dt);
    }
}
