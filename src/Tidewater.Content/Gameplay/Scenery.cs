/*
 * Builds the fixed scenery of the sea as a tree of scene objects, reading the positions and sizes
 * from the lists in WorldMap. Build calls one builder per harbour, island, rock and buoy and hangs
 * each result under a single root. Map positions are two-dimensional, so their Y becomes world z,
 * and every builder starts at water level. Harbours are put together from two box helpers: Solid
 * makes a tagged collider with a separate look, and Visual makes a look alone. The builders keep
 * no state between calls; they share the static materials and unit meshes below.
 */
using System.Numerics;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Content.Scenes;

namespace Tidewater.Content.Gameplay;

/// <summary>
/// The solid world of the gameplay scene: harbours with quays, piers and sheds, islands with trees,
/// rocks and channel buoys. Everything a hull can hit is tagged "Environment" on the object that
/// carries its static collider. Heights are from the water line (y = 0), in metres.
/// </summary>
public static class Scenery
{
    public const string EnvironmentTag = "Environment";

    private static readonly Material Concrete = new("Concrete", new Color(0.66f, 0.65f, 0.62f)) { Shininess = 0.15f };
    private static readonly Material Timber = new("Timber", new Color(0.45f, 0.32f, 0.2f)) { Shininess = 0.1f };
    private static readonly Material Sand = new("Sand", new Color(0.86f, 0.78f, 0.58f)) { Shininess = 0.05f };
    private static readonly Material Grass = new("Grass", new Color(0.3f, 0.55f, 0.25f)) { Shininess = 0.05f };
    private static readonly Material Forest = new("Forest", new Color(0.16f, 0.38f, 0.2f)) { Shininess = 0.05f };
    private static readonly Material Bark = new("Bark", new Color(0.35f, 0.24f, 0.15f));
    private static readonly Material Stone = new("Stone", new Color(0.42f, 0.41f, 0.4f)) { Shininess = 0.2f };
    private static readonly Material ShedRed = new("Shed red", new Color(0.7f, 0.22f, 0.18f)) { Shininess = 0.25f };
    private static readonly Material ShedBlue = new("Shed blue", new Color(0.2f, 0.36f, 0.6f)) { Shininess = 0.25f };
    private static readonly Material Roof = new("Roof", new Color(0.28f, 0.3f, 0.33f)) { Shininess = 0.3f };
    private static readonly Material CraneYellow = new("Crane", new Color(0.95f, 0.72f, 0.12f)) { Shininess = 0.4f };
    private static readonly Material BandRed = new("Band red", new Color(0.85f, 0.12f, 0.1f)) { Shininess = 0.5f };
    private static readonly Material White = new("White paint", new Color(0.95f, 0.95f, 0.93f)) { Shininess = 0.4f };
    private static readonly Material Lamp = new("Lamp", new Color(1f, 0.9f, 0.5f)) { Emission = new Color(1f, 0.85f, 0.4f) };

    /// <summary>
    /// The unit meshes get their real size from the scale of the object that shows them. This box
    /// has side 1, so its scale is its full size in metres.
    /// </summary>
    private static readonly Mesh UnitBox = Mesh.Box(1f, 1f, 1f, "Unit box");
    /// <summary>
    /// With radius 1, the scale is the half-axis, not the full width: a scale of 3 gives a ball 6 m
    /// across.
    /// </summary>
    private static readonly Mesh UnitSphere = Mesh.Sphere(1f, 14, 24, "Unit sphere");
    /// <summary>
    /// Length 1 and radius 0.25 m, so a y scale of 5 makes a 5 m pile, while x and z stay at 1 to
    /// keep the thickness.
    /// </summary>
    private static readonly Mesh Piling = Mesh.Cylinder(0.25f, 1f, 10, "Piling");
    private static readonly Mesh Trunk = Mesh.Cylinder(0.25f, 1f, 8, "Trunk");

    /// <summary>Everything solid of the archipelago, under one root.</summary>
    public static GameObject Build()
    {
        var root = new GameObject("Scenery");
        foreach (var h in WorldMap.Harbours)
        {
            Harbour(h).SetParent(root, keepWorldPose: false);
        }

        foreach (var i in WorldMap.Islands)
        {
            Island(i).SetParent(root, keepWorldPose: false);
        }

        int n = 0;
        foreach (var r in WorldMap.Rocks)
        {
            // The running number sets the rock's yaw, so reordering the list turns the rocks
            // differently.
            Rock(r, n++).SetParent(root, keepWorldPose: false);
        }

        foreach (var b in WorldMap.Buoys)
        {
            Buoy(b).SetParent(root, keepWorldPose: false);
        }

        return root;
    }

    /// <summary>A quay along the shore with piers reaching out along the harbour's yaw, sheds and a crane.</summary>
    public static GameObject Harbour(WorldMap.Harbour h)
    {
        var harbour = new GameObject(h.Name);
        // In the harbour's own frame the quay face lies at z = 0, land is towards negative z and
        // the piers run towards positive z; the yaw turns all of it together.
        harbour.Transform.LocalPosition = new Vector3(h.Position.X, 0f, h.Position.Y);
        harbour.Transform.LocalRotation = Angles.FromEuler(0f, h.Yaw, 0f);
        harbour.AddComponent(new MinimapMarker { Color = new Color(0.75f, 0.72f, 0.66f), Size = 26f, Icon = MinimapIcon.Square });

        // The quay: 60 m of concrete 12 m deep, 1.2 m above the water, its face 4 m down.
        Solid(harbour, "Quay", new Vector3(0f, -1.4f, -6f), new Vector3(64f, 5.2f, 12f), Concrete);
        for (int p = 0; p < h.Piers; p++)
        {
            // Centres the row on the quay, 18 m apart: three piers stand at -18, 0 and 18, and a
            // single one at 0. Four reach 28.6 m either side, inside the quay's 32 m; a fifth
            // would put the outer ones at 36 m, past its ends.
            float x = (p - ((h.Piers - 1) * 0.5f)) * 18f;
            // Centre 9 and length 18 make the deck start exactly at the quay face and end 18 m
            // out.
            var pier = Solid(harbour, "Pier", new Vector3(x, 0.8f, 9f), new Vector3(3.2f, 0.5f, 18f), Timber);
            for (int k = 0; k < 4; k++)
            {
                foreach (float side in new[] { -1.3f, 1.3f })
                {
                    // The piles have no collider of their own; ships are stopped by the deck's
                    // box. Offsets are in metres because the pier object is unscaled, and the four
                    // rows stand 1.5, 6.5, 11.5 and 16.5 m from the quay.
                    var pile = new GameObject("Piling", pier);
                    pile.Transform.LocalPosition = new Vector3(side, -2.2f, -7.5f + (k * 5f));
                    pile.Transform.LocalScale = new Vector3(1f, 5f, 1f);
                    pile.AddComponent(new MeshRenderer(Piling, Timber));
                }
            }
        }

        for (int s = 0; s < 3; s++)
        {
            // Centre 4.2 less half of the 6 m height is 1.2, the top of the quay, so a change to
            // the quay's height must move the sheds too.
            var shed = Visual(harbour, "Shed", new Vector3(-20f + (s * 18f), 4.2f, -8f), new Vector3(12f, 6f, 7f), s % 2 == 0 ? ShedRed : ShedBlue);
            // The shed object carries its size as scale, so these numbers are fractions of the
            // shed: 0.55 is 3.3 m above its centre and 1.04 is 12.48 m wide, which leaves a small
            // overhang.
            Visual(shed, "Roof", new Vector3(0f, 0.55f, 0f), new Vector3(1.04f, 0.12f, 1.08f), Roof);
        }

        // A harbour crane: tower and jib over the water.
        var crane = Visual(harbour, "Crane", new Vector3(26f, 8f, -2f), new Vector3(1.4f, 14f, 1.4f), CraneYellow);
        // Also in fractions of its parent: the jib is 7 × 1.4 = 9.8 m long, centred 4.2 m in front
        // of the tower at its top, and so ends 7.1 m beyond the quay face.
        Visual(crane, "Jib", new Vector3(0f, 0.5f, 3f), new Vector3(0.7f, 0.06f, 7f), CraneYellow);
        return harbour;
    }

    /// <summary>A sandy dome with a grassy crown and trees; its collider is a sphere whose cut with the
    /// water plane is the shore circle.</summary>
    public static GameObject Island(WorldMap.Island i)
    {
        var island = new GameObject(i.Name) { Tag = EnvironmentTag };
        island.Transform.LocalPosition = new Vector3(i.Position.X, 0f, i.Position.Y);
        island.AddComponent(new MinimapMarker { Color = new Color(0.45f, 0.62f, 0.35f), Size = i.Radius * 2f, Icon = MinimapIcon.Dot });

        // Sphere centre 0.6 r below the water: radius √(1 + 0.36) r meets the water at r.
        float r = i.Radius;
        // The factor 1.166 is √1.36 and belongs with the -0.6 offset; change one without the other
        // and the collider no longer meets the water at the island's radius.
        island.AddComponent(new SphereCollider { Radius = r * 1.166f, Center = new Vector3(0f, -0.6f * r, 0f) });

        var sand = new GameObject("Beach", island);
        sand.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        // The floor of 2.5 keeps a beach on low islands: height 5 would give 1.75 and gets 2.5,
        // height 10 gives 3.5.
        sand.Transform.LocalScale = new Vector3(r, Math.Max(2.5f, i.Height * 0.35f), r);
        sand.AddComponent(new MeshRenderer(UnitSphere, Sand));
        var crown = new GameObject("Crown", island);
        crown.Transform.LocalPosition = new Vector3(0f, 0f, 0f);
        crown.Transform.LocalScale = new Vector3(r * 0.82f, i.Height, r * 0.82f);
        crown.AddComponent(new MeshRenderer(UnitSphere, Grass));

        // Trees on a golden-angle spiral so that no two islands look stamped.
        int trees = (int)(r / 3f);
        // One tree per 3 m of radius, rounded down. Below 3 m the count is 0 and the loop is
        // skipped, so the division by it is not reached.
        for (int t = 0; t < trees; t++)
        {
            float a = t * 2.39996f;
            // The square root spreads the trees evenly over the area instead of crowding the
            // middle. At radius 30 there are ten, from 4.7 m out to 20.5 m, and the distance stays
            // below 0.7 r, inside the crown's 0.82 r.
            float d = r * 0.7f * MathF.Sqrt((t + 0.5f) / trees);
            float x = MathF.Cos(a) * d, z = MathF.Sin(a) * d;
            // Height of the crown's ellipsoid at distance d, so the trunk's foot meets the grass:
            // 20.5 m out on a 24.6 m crown it is about 0.55 of the island's height. It must follow
            // the crown's scale above.
            float ground = i.Height * MathF.Sqrt(MathF.Max(0f, 1f - ((d * d) / (r * 0.82f * r * 0.82f))));
            var tree = new GameObject("Tree", island);
            tree.Transform.LocalPosition = new Vector3(x, ground, z);
            // Cycles through 2.2, 2.8 and 3.4. Trunk and canopy both scale from it, and the
            // canopy's lower end at 0.3 × size hides the trunk's top at 1.2 × size.
            float size = 2.2f + (t % 3 * 0.6f);
            var trunk = new GameObject("Trunk", tree);
            trunk.Transform.LocalPosition = new Vector3(0f, size * 0.6f, 0f);
            trunk.Transform.LocalScale = new Vector3(1f, size * 1.2f, 1f);
            trunk.AddComponent(new MeshRenderer(Trunk, Bark));
            var canopy = new GameObject("Canopy", tree);
            canopy.Transform.LocalPosition = new Vector3(0f, size * 1.5f, 0f);
            canopy.Transform.LocalScale = new Vector3(size, size * 1.2f, size);
            canopy.AddComponent(new MeshRenderer(UnitSphere, Forest));
        }

        if (i.Lighthouse)
        {
            // Half of the 12 m tower is the 6 added to the height, which sets its foot on the
            // crown's summit. Band and lantern are sized in fractions of the tower.
            var tower = Visual(island, "Lighthouse", new Vector3(0f, i.Height + 6f, 0f), new Vector3(3f, 12f, 3f), White);
            Visual(tower, "Band", new Vector3(0f, 0.1f, 0f), new Vector3(1.02f, 0.15f, 1.02f), BandRed);
            Visual(tower, "Lantern", new Vector3(0f, 0.58f, 0f), new Vector3(0.8f, 0.16f, 0.8f), Lamp);
        }

        return island;
    }

    public static GameObject Rock(WorldMap.Rock rock, int index)
    {
        var go = new GameObject("Rock") { Tag = EnvironmentTag };
        go.Transform.LocalPosition = new Vector3(rock.Position.X, 0f, rock.Position.Y);
        go.Transform.LocalRotation = Angles.FromEuler(0f, index * 47f, 0f);
        // Sunk by 0.3 of its size, the sphere rises 0.7 × size above the water and cuts it at
        // about 0.95 × size, a little over the visible stone's tops at 0.5 and 0.65.
        go.AddComponent(new SphereCollider { Radius = rock.Size, Center = new Vector3(0f, -0.3f * rock.Size, 0f) });
        go.AddComponent(new MinimapMarker { Color = new Color(0.5f, 0.5f, 0.5f), Size = rock.Size * 2f });
        var body = new GameObject("Stone", go);
        body.Transform.LocalPosition = new Vector3(0f, -0.2f * rock.Size, 0f);
        body.Transform.LocalScale = new Vector3(rock.Size, rock.Size * 0.7f, rock.Size * 0.85f);
        body.AddComponent(new MeshRenderer(UnitSphere, Stone));
        var lump = new GameObject("Lump", go);
        lump.Transform.LocalPosition = new Vector3(rock.Size * 0.45f, rock.Size * 0.1f, rock.Size * 0.2f);
        lump.Transform.LocalScale = new Vector3(rock.Size * 0.5f, rock.Size * 0.55f, rock.Size * 0.45f);
        lump.AddComponent(new MeshRenderer(UnitSphere, Stone));
        return go;
    }

    public static GameObject Buoy(WorldMap.Buoy buoy)
    {
        var go = new GameObject(buoy.Port ? "Port buoy" : "Starboard buoy") { Tag = EnvironmentTag };
        go.Transform.LocalPosition = new Vector3(buoy.Position.X, 0f, buoy.Position.Y);
        go.AddComponent(new SphereCollider { Radius = 0.7f, Center = new Vector3(0f, 0.2f, 0f) });
        go.AddComponent(new MinimapMarker { Color = buoy.Port ? new Color(0.9f, 0.2f, 0.2f) : new Color(0.2f, 0.8f, 0.3f), Size = 3f });
        var look = SceneKit.Buoy("Float", buoy.Port ? new Color(0.85f, 0.12f, 0.1f) : new Color(0.1f, 0.6f, 0.25f));
        // Set before parenting; keepWorldPose: false makes it an offset from the buoy, not a place
        // in the world.
        look.Transform.LocalPosition = new Vector3(0f, -0.3f, 0f);
        look.SetParent(go, keepWorldPose: false);
        return go;
    }

    /// <summary>A box that ships hit: collider and look on one object tagged "Environment".</summary>
    private static GameObject Solid(GameObject parent, string name, Vector3 position, Vector3 size, Material material)
    {
        var go = new GameObject(name, parent) { Tag = EnvironmentTag };
        go.Transform.LocalPosition = position;
        go.AddComponent(new BoxCollider { Size = size });
        // The scale goes on this child, so the collider's object stays unscaled and anything
        // attached to it, such as the pilings, is placed in metres.
        var look = new GameObject(name + " look", go);
        look.Transform.LocalScale = size;
        look.AddComponent(new MeshRenderer(UnitBox, material));
        return go;
    }

    /// <summary>A box seen but not hit (high enough above the water or on land).</summary>
    private static GameObject Visual(GameObject parent, string name, Vector3 position, Vector3 size, Material material)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        // Here the object itself is scaled, so children inherit the stretch and must be given in
        // fractions of this box.
        go.Transform.LocalScale = size;
        go.AddComponent(new MeshRenderer(UnitBox, material));
        return go;
    }
}
