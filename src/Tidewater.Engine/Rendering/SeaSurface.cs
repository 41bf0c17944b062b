using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// Marks its object's mesh renderer (a flat plane facing up) as the sea: the renderer draws it with
/// the animated water shader. The waves are for the eye only: the water line physics uses stays
/// level at this object's height.
/// </summary>
public sealed class SeaSurface : Component
{
    /// <summary>Height of the drawn swell, crest to mean, in metres.</summary>
    public float WaveHeight { get; set; } = 0.22f;

    /// <summary>Length of the main swell in metres; shorter ripples ride on it.</summary>
    public float WaveLength { get; set; } = 22f;

    /// <summary>Multiplier on how fast the waves travel.</summary>
    public float WaveSpeed { get; set; } = 1f;

    /// <summary>Direction the swell travels, in degrees of yaw (0 = +z).</summary>
    public float WaveDirection { get; set; } = 35f;

    public Color DeepColor { get; set; } = new(0.02f, 0.16f, 0.27f);

    public Color ShallowColor { get; set; } = new(0.06f, 0.42f, 0.52f);

    public Color FoamColor { get; set; } = new(0.92f, 0.96f, 1f);

    /// <summary>Keep the sea mesh under the camera (snapped to its grid) so the sea never ends.</summary>
    public bool FollowCamera { get; set; } = true;

    /// <summary>Step in metres by which a camera-following sea moves (its finest grid cell); 0 works it
    /// out from a uniform grid.</summary>
    public float GridStep { get; set; }

    /// <summary>The level water line in world metres.</summary>
    public float WaterLevel => Transform.Position.Y;
}
