using Tidewater.Engine.Scene;
using Tidewater.Engine.Time;

namespace Tidewater.Game.Guidance;

/// <summary>Shows <see cref="obj_to_on_after_2_sec"/> 2 seconds of game time after it starts (the routine's
/// name says one second; it has always waited two). A deactivated or destroyed owner never shows it.</summary>
#pragma warning disable CS8981 // The scenes know the component by this name.
public sealed class minordelay : Behaviour
#pragma warning restore CS8981
{
    /// <summary>Seconds of game time before the object is shown.</summary>
    public const float Delay = 2f;

    public GameObject? obj_to_on_after_2_sec;

    protected override void OnStarted() => StartRoutine(Dealay1sec());

    private IEnumerator<Wait> Dealay1sec()
    {
        yield return Wait.For(Delay);
        if (obj_to_on_after_2_sec is { IsDestroyed: false } shown)
        {
            shown.SetActive(true);
        }
    }
}
