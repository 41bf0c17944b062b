using Tidewater.Engine.Scene;

namespace Tidewater.Game.Guidance;

/// <summary>Hides its own object on request: scene bindings (a button, an animation event) call
/// <see cref="turn_It_Off"/>.</summary>
public sealed class turn_of_function : Behaviour
{
    public void turn_It_Off() => GameObject.SetActive(false);
}
