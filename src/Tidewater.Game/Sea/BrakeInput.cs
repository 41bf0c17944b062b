using Tidewater.Engine.Input;
using Tidewater.Engine.Scene;

namespace Tidewater.Game.Sea;

/// <summary>Holds the ship's brake while the "Brake" button is down: the on-screen brake pedal, Space on
/// the keyboard or the gamepad's brake button all feed that one button.</summary>
public sealed class BrakeInput : Behaviour
{
    public BoatController boat = null!;

    private bool _held;

    protected override void OnFrame()
    {
        bool held = Runtime.Input.GetButton(InputNames.Brake);
        if (held != _held)
        {
            _held = held;
            boat.ApplyBreak(held);
        }
    }

    protected override void OnDisabled()
    {
        if (_held)
        {
            _held = false;
            boat.ApplyBreak(false);
        }
    }
}
