using System.Numerics;
using Tidewater.Content.Gameplay;
using Tidewater.Content.Levels;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;
using LevelList = Tidewater.Content.Gameplay.Levels;

namespace Tidewater.Content.Tests.Levels;

/// <summary>
/// Every level must be drivable by a 3 × 6 m hull: its berths and spawn on open water well clear of the
/// scenery's colliders, and both legs through passages at least 15 m wide.
/// </summary>
public class LevelRouteTests
{
    /// <summary>Half the diagonal of the 12 m trigger box plus a margin: the whole box is on open water.</summary>
    private const float BerthClearance = 9f;

    /// <summary>Half of a 15 m passage.</summary>
    private const float PassageClearance = 7.5f;

    /// <summary>The band of heights a floating hull occupies (metres from the water line).</summary>
    private const float HullBottom = -1.5f;
    private const float HullTop = 2f;

    private static readonly Collider[] SceneryColliders = Solids();

    public static TheoryData<string> LevelNames()
    {
        var data = new TheoryData<string>();
        for (int i = 0; i < LevelList.PerMode; i++)
        {
            data.Add(LevelList.FileName(false, i));
            data.Add(LevelList.FileName(true, i));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(LevelNames))]
    public void Spawn_pick_and_drop_lie_on_open_water_clear_of_every_collider(string file)
    {
        var layout = Load(file);
        foreach (var (what, p) in new[] { ("spawn", layout.Spawn.Position), ("pick", layout.Pick.Position), ("drop", layout.Drop.Position) })
        {
            var (clearance, nearest) = Clearance(new Vector2(p.X, p.Z));
            Assert.True(clearance >= BerthClearance, $"{file}: {what} at ({p.X}, {p.Z}) is {clearance:0.0} m from {nearest}");
        }
    }

    [Theory]
    [MemberData(nameof(LevelNames))]
    public void Both_legs_keep_a_fifteen_metre_passage_clear(string file)
    {
        var layout = Load(file);
        foreach (var (leg, points) in new[] { ("pick leg", layout.PickLeg), ("drop leg", layout.DropLeg) })
        {
            for (int i = 0; i + 1 < points.Length; i++)
            {
                float length = Vector2.Distance(points[i], points[i + 1]);
                int samples = Math.Max(1, (int)length);
                for (int k = 0; k <= samples; k++)
                {
                    var p = Vector2.Lerp(points[i], points[i + 1], k / (float)samples);
                    var (clearance, nearest) = Clearance(p);
                    Assert.True(clearance >= PassageClearance, $"{file}: {leg} at ({p.X:0.0}, {p.Y:0.0}) passes {clearance:0.0} m from {nearest}");
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(LevelNames))]
    public void Walkers_stand_and_walk_on_a_pier_next_to_the_pick_berth(string file)
    {
        var layout = Load(file);
        var piers = SceneryColliders.OfType<BoxCollider>().Where(c => c.GameObject.Name == "Pier").ToArray();
        for (int i = 0; i < 3; i++)
        {
            foreach (var p in new[] { layout.WalkerStarts[i], layout.WalkerTargets[i] })
            {
                // On top of one pier's deck, and that pier is the one the pick berth lies off.
                var pier = Assert.Single(piers, b => InsideFootprint(b, p));
                Assert.Equal(pier.Bounds.Max.Y, p.Y, 0.05f);
                Assert.InRange(Vector2.Distance(new(p.X, p.Z), new(layout.Pick.Position.X, layout.Pick.Position.Z)), 10f, 35f);
            }
        }

        Assert.All(layout.WinPoints, w => Assert.InRange(Vector2.Distance(new(w.X, w.Z), new(layout.Drop.Position.X, layout.Drop.Position.Z)), 3f, 10f));
    }

    [Fact]
    public void Later_levels_are_longer()
    {
        var set = LevelList.LoadAll(LevelList.DefaultDirectory);
        foreach (var mode in new[] { set.Cargo, set.Passenger })
        {
            float first = mode.Take(3).Average(Length);
            float last = mode.TakeLast(3).Average(Length);
            Assert.True(last > first * 1.5f, $"first three average {first:0} m, last three {last:0} m");
        }
    }

    private static float Length(LevelLayout l) =>
        new[] { l.PickLeg, l.DropLeg }.Sum(leg => leg.Zip(leg.Skip(1), Vector2.Distance).Sum());

    private static LevelLayout Load(string file) => LevelFile.Load(Path.Combine(LevelList.DefaultDirectory, file));

    private static Collider[] Solids()
    {
        var root = Scenery.Build();
        return [.. root.GetComponentsInChildren<Collider>(includeInactive: true).Where(c => !c.IsTrigger)];
    }

    /// <summary>Horizontal distance from a point on the water to the nearest collider that reaches into
    /// the hull's band of heights.</summary>
    private static (float Clearance, string Nearest) Clearance(Vector2 p)
    {
        float best = float.MaxValue;
        string nearest = "nothing";
        foreach (var c in SceneryColliders)
        {
            float d = c switch
            {
                SphereCollider s => SphereDistance(s, p),
                BoxCollider b => BoxDistance(b, p),
                _ => throw new InvalidOperationException("No clearance rule for " + c),
            };
            if (d < best)
            {
                best = d;
                nearest = c.GameObject.Parent is { } parent ? $"{c.GameObject.Name} of {parent.Name}" : c.GameObject.Name;
            }
        }

        float edge = WorldMap.SeaHalfSize - MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y));
        return edge < best ? (edge, "the edge of the sea") : (best, nearest);
    }

    private static float SphereDistance(SphereCollider s, Vector2 p)
    {
        var centre = s.Transform.TransformPoint(s.Center);
        float radius = s.Radius * MathF.Abs(s.Transform.LossyScale.X);

        // The widest cut of the sphere within the hull's band.
        float dy = Math.Clamp(centre.Y, HullBottom, HullTop) - centre.Y;
        float cut = (radius * radius) - (dy * dy);
        if (cut <= 0f)
        {
            return float.MaxValue;
        }

        return Vector2.Distance(p, new Vector2(centre.X, centre.Z)) - MathF.Sqrt(cut);
    }

    private static float BoxDistance(BoxCollider b, Vector2 p)
    {
        var bounds = b.Bounds;
        if (bounds.Max.Y < HullBottom || bounds.Min.Y > HullTop)
        {
            return float.MaxValue;
        }

        // Boxes of the scenery turn only about the vertical: measure in the box's own frame.
        var local = b.Transform.InverseTransformPoint(new Vector3(p.X, b.Transform.Position.Y, p.Y)) - b.Center;
        var half = b.Size * 0.5f;
        float qx = MathF.Max(MathF.Abs(local.X) - half.X, 0f);
        float qz = MathF.Max(MathF.Abs(local.Z) - half.Z, 0f);
        return MathF.Sqrt((qx * qx) + (qz * qz));
    }

    private static bool InsideFootprint(BoxCollider b, Vector3 p)
    {
        var local = b.Transform.InverseTransformPoint(p) - b.Center;
        var half = b.Size * 0.5f;
        return MathF.Abs(local.X) < half.X - 0.2f && MathF.Abs(local.Z) < half.Z - 0.2f;
    }
}
