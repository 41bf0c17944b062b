using System.Numerics;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// Shakes the camera on the same object when the game calls <see cref="Shake"/>. The shake is an offset
/// the renderer adds to the camera's pose; the object's transform is left alone, so whatever moves the
/// camera (a chase camera) keeps working. It runs in game time and fades out linearly.
/// </summary>
public sealed class CameraShake : Behaviour
{
    private float _duration;
    private float _remaining;
    private float _magnitude;
    private float _phase;

    /// <summary>How fast the shake jitters, in hertz.</summary>
    public float Frequency { get; set; } = 18f;

    /// <summary>Degrees of roll per metre of magnitude, for a shake that feels like a hit, not a slide.</summary>
    public float RollPerMetre { get; set; } = 6f;

    /// <summary>The current offset in the camera's own frame, in metres.</summary>
    public Vector3 Offset { get; private set; }

    /// <summary>The current roll about the view direction, in degrees.</summary>
    public float RollDegrees { get; private set; }

    public bool IsShaking => _remaining > 0f;

    /// <summary>Shakes for <paramref name="duration"/> seconds by up to <paramref name="magnitude"/> metres.
    /// A shake during another keeps the stronger of the two.</summary>
    public void Shake(float duration, float magnitude)
    {
        if (!(duration > 0f) || !(magnitude > 0f) || GameObject.Runtime is { Settings.CameraShake: false })
        {
            return;
        }

        float current = _duration > 0f ? _magnitude * (_remaining / _duration) : 0f;
        if (magnitude >= current)
        {
            _magnitude = magnitude;
            _duration = duration;
            _remaining = duration;
        }
        else
        {
            _remaining = MathF.Max(_remaining, duration);
            _duration = MathF.Max(_duration, _remaining);
        }
    }

    public void StopShaking()
    {
        _remaining = 0f;
        Offset = Vector3.Zero;
        RollDegrees = 0f;
    }

    protected override void OnDisabled() => StopShaking();

    protected override void OnLateFrame()
    {
        if (_remaining <= 0f)
        {
            return;
        }

        float dt = Time.DeltaTime;
        _remaining = MathF.Max(0f, _remaining - dt);
        _phase += dt * Frequency;
        float amplitude = _magnitude * (_remaining / _duration);
        Offset = new Vector3(Noise(_phase, 0.0f), Noise(_phase, 17.3f), Noise(_phase, 41.1f) * 0.3f) * amplitude;
        RollDegrees = Noise(_phase, 73.7f) * amplitude * RollPerMetre;
        if (_remaining <= 0f)
        {
            StopShaking();
        }
    }

    /// <summary>Smooth value noise in [-1, 1]: random values at whole steps, eased in between.</summary>
    private static float Noise(float t, float seed)
    {
        float i = MathF.Floor(t + seed);
        float f = t + seed - i;
        float a = Hash(i), b = Hash(i + 1f);
        float s = f * f * (3f - (2f * f));
        return a + ((b - a) * s);
    }

    private static float Hash(float n)
    {
        float x = MathF.Sin(n * 127.1f) * 43758.5453f;
        return ((x - MathF.Floor(x)) * 2f) - 1f;
    }
}
