using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;

namespace Tidewater.Game.Guidance;

/// <summary>Pulses the red channel of its button's image to draw the eye: 0 → 1 over <see cref="duration"/>
/// seconds of game time and back over the next, keeping green, blue and alpha.</summary>
public sealed class AddPinpong : Behaviour
{
    /// <summary>Half the pulse's period, seconds.</summary>
    public float duration = 1f;

    /// <summary>The red channel at game time <paramref name="t"/> for half-period <paramref name="d"/>.</summary>
    public static float Red(float t, float d)
    {
        float period = 2f * d;
        float m = Math.Clamp(t - (MathF.Floor(t / period) * period), 0f, period);
        return (d - MathF.Abs(m - d)) / d;
    }

    protected override void OnFrame()
    {
        if (GetComponent<Button>() is null || GetComponent<Image>() is not { } image)
        {
            return;
        }

        var c = image.Color;
        image.Color = new(Red(Time.Time, duration), c.G, c.B, c.A);
    }
}
