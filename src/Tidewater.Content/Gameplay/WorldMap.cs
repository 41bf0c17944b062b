using System.Numerics;

namespace Tidewater.Content.Gameplay;

/// <summary>
/// Where everything of the archipelago stands, in metres on the water plane (x east, z north). The
/// level layouts route between these places, so they live in one table. The home harbour lies at the
/// origin's south; the sea opens northwards through islands, a narrow passage between the twins, and
/// rock fields off the far harbours.
/// </summary>
public static class WorldMap
{
    /// <summary>Half the side of the square of sea that physics floats things on.</summary>
    public const float SeaHalfSize = 700f;

    public readonly record struct Harbour(string Name, Vector2 Position, float Yaw, int Piers);

    public readonly record struct Island(string Name, Vector2 Position, float Radius, float Height, bool Lighthouse = false);

    public readonly record struct Rock(Vector2 Position, float Size);

    public readonly record struct Buoy(Vector2 Position, bool Port);

    /// <summary>Harbours; the yaw (degrees) is the direction a ship leaving the quay faces.</summary>
    public static readonly Harbour[] Harbours =
    [
        new("Home Harbour", new(0f, -40f), 0f, 3),
        new("East Quay", new(270f, 120f), 270f, 2),
        new("North Port", new(0f, 640f), 180f, 3),
        new("West Wharf", new(-310f, 210f), 90f, 2),
        new("Far Point", new(300f, 520f), 225f, 2),
    ];

    public static readonly Island[] Islands =
    [
        new("Gull Island", new(-95f, 120f), 34f, 14f),
        new("Pine Island", new(115f, 165f), 44f, 20f),
        new("North Twin", new(-32f, 300f), 20f, 12f),
        new("South Twin", new(32f, 300f), 20f, 11f),
        new("Lighthouse Rock", new(205f, 320f), 16f, 8f, Lighthouse: true),
        new("Long Island", new(-205f, 340f), 52f, 24f),
        new("Far Isle", new(70f, 480f), 38f, 18f),
        new("Seal Islet", new(-120f, 520f), 18f, 7f),
    ];

    public static readonly Rock[] Rocks =
    [
        new(new(-55f, 225f), 4f), new(new(62f, 238f), 3.5f), new(new(8f, 370f), 3f),
        new(new(-18f, 402f), 3.5f), new(new(150f, 420f), 5f), new(new(-132f, 470f), 4f),
        new(new(232f, 250f), 4.5f), new(new(170f, 80f), 3f), new(new(-160f, 60f), 4f),
        new(new(250f, 440f), 3.5f), new(new(-250f, 250f), 3f), new(new(40f, 560f), 3f),
        new(new(-70f, 600f), 4f), new(new(120f, 600f), 3.5f),
    ];

    /// <summary>Channel markers: red to port, green to starboard, going north.</summary>
    public static readonly Buoy[] Buoys =
    [
        new(new(-12f, 40f), true), new(new(12f, 40f), false),
        new(new(-12f, 90f), true), new(new(12f, 90f), false),
        new(new(-10f, 270f), true), new(new(10f, 270f), false),
        new(new(-10f, 330f), true), new(new(10f, 330f), false),
        new(new(200f, 130f), true), new(new(200f, 110f), false),
        new(new(-240f, 220f), true), new(new(-240f, 200f), false),
        new(new(-8f, 600f), true), new(new(8f, 600f), false),
    ];

    /// <summary>World position on the water of a harbour's berth: off the end of its middle pier.</summary>
    public static Vector3 Berth(Harbour h, float offset = 0f)
    {
        float yaw = h.Yaw * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        var right = new Vector3(forward.Z, 0f, -forward.X);
        return new Vector3(h.Position.X, 0f, h.Position.Y) + (forward * 32f) + (right * offset);
    }
}
