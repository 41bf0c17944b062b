using System.Numerics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;

namespace Tidewater.Content.Scenes;

/// <summary>Pieces every outdoor scene is made of: the sky and fog, the sun and its fill light, the
/// sea, and simple generated boats. Values are in metres, degrees and seconds.</summary>
public static class SceneKit
{
    /// <summary>The look of the open sea on a fair afternoon.</summary>
    public static GameObject Environment(Color? skyTint = null, float fogDensity = 0.0045f)
    {
        var env = new GameObject("Environment");
        var settings = env.AddComponent(new RenderSettings
        {
            FogEnabled = true,
            FogColor = new Color(0.74f, 0.84f, 0.92f),
            FogDensity = fogDensity,
            AmbientColor = new Color(0.40f, 0.47f, 0.58f),
        });
        settings.SkyTint = skyTint ?? new Color(0.33f, 0.57f, 0.88f);

        // The sun, low enough to draw long highlights on the water, warm; a cool fill from the sky opposite.
        var sun = new GameObject("Sun", env);
        sun.Transform.LocalRotation = Angles.FromEuler(38f, 155f, 0f);
        sun.AddComponent(new Light { Color = new Color(1f, 0.93f, 0.8f), Intensity = 1.05f });
        var fill = new GameObject("Sky fill", env);
        fill.Transform.LocalRotation = Angles.FromEuler(60f, -30f, 0f);
        fill.AddComponent(new Light { Color = new Color(0.55f, 0.68f, 0.9f), Intensity = 0.3f });
        return env;
    }

    /// <summary>The sea at height 0: a grid, fine near the camera and coarse at the horizon, that the
    /// renderer keeps under the camera and animates.</summary>
    public static GameObject Sea(float size = 1400f, int cells = 100, float innerCell = 1.6f)
    {
        var sea = new GameObject("Sea");
        sea.AddComponent(new MeshRenderer(Mesh.GradedPlane(size, cells, innerCell, "Sea grid"), new Material("Sea", new Color(0.05f, 0.3f, 0.45f))));
        sea.AddComponent(new SeaSurface { GridStep = innerCell });
        return sea;
    }

    /// <summary>A small work boat: hull, wheelhouse, funnel and mast, about <paramref name="length"/> metres
    /// long, floating with its deck <c>0.25 × length / 8</c> above the water line.</summary>
    public static GameObject Boat(string name, float length, Color hullColor, Color cabinColor)
    {
        float s = length / 8f;
        var boat = new GameObject(name);
        var deck = new Material(name + " deck", new Color(0.62f, 0.47f, 0.32f)) { Shininess = 0.1f };
        // The hull's colours are in its vertices (topsides above the water line, red antifouling below).
        var hull = new Material(name + " hull", Color.White) { Shininess = 0.55f };
        boat.AddComponent(new MeshRenderer(HullMesh(length, length * 0.34f, 0.55f * s, 0.55f * s, hullColor), hull, deck));

        var cabinMaterial = new Material(name + " cabin", cabinColor) { Shininess = 0.35f };
        var glass = new Material(name + " glass", new Color(0.16f, 0.24f, 0.3f)) { Shininess = 0.95f };
        var cabin = new GameObject("Wheelhouse", boat);
        cabin.Transform.LocalPosition = new Vector3(0f, 0.55f * s + (0.55f * s), -0.6f * s);
        cabin.AddComponent(new MeshRenderer(Mesh.Box(1.6f * s, 1.1f * s, 1.9f * s), cabinMaterial));
        var window = new GameObject("Windows", cabin);
        window.Transform.LocalPosition = new Vector3(0f, 0.18f * s, 0.02f * s);
        window.AddComponent(new MeshRenderer(Mesh.Box(1.64f * s, 0.34f * s, 1.6f * s), glass));
        var roof = new GameObject("Roof", cabin);
        roof.Transform.LocalPosition = new Vector3(0f, 0.6f * s, 0f);
        roof.AddComponent(new MeshRenderer(Mesh.Box(1.8f * s, 0.1f * s, 2.1f * s), new Material(name + " roof", Color.White) { Shininess = 0.3f }));

        var funnel = new GameObject("Funnel", boat);
        funnel.Transform.LocalPosition = new Vector3(0f, 1.6f * s, -1.9f * s);
        funnel.AddComponent(new MeshRenderer(Mesh.Cylinder(0.28f * s, 1.1f * s, 16), new Material(name + " funnel", new Color(0.12f, 0.12f, 0.14f)) { Shininess = 0.4f }));

        var mast = new GameObject("Mast", boat);
        mast.Transform.LocalPosition = new Vector3(0f, 2.1f * s, -0.2f * s);
        mast.AddComponent(new MeshRenderer(Mesh.Cylinder(0.05f * s, 2.2f * s, 8), new Material(name + " mast", new Color(0.85f, 0.85f, 0.82f))));
        return boat;
    }

    /// <summary>
    /// A lofted hull along +z (bow forward): cross-sections from a square-ish transom to a sharp stem,
    /// rounded at the bilge, the sheer rising towards the bow. Sub-mesh 0 is the hull, 1 the deck. The
    /// water line is y = 0; the keel is <paramref name="draft"/> below it and the deck edge
    /// <paramref name="freeboard"/> above it (more at the bow).
    /// </summary>
    public static Mesh HullMesh(float length, float beam, float draft, float freeboard, Color? topside = null, int stations = 18, int around = 14)
    {
        var b = new MeshBuilder("Hull");
        var top = topside ?? Color.White;
        int ringSize = around + 1;
        var bottomPaint = new Color(0.55f, 0.14f, 0.1f);
        for (int i = 0; i <= stations; i++)
        {
            float t = (float)i / stations;
            float z = (t - 0.5f) * length;
            // Full width aft, easing to nothing at the stem.
            float width = 0.5f * beam * (t < 0.55f ? 1f - (0.12f * MathF.Pow(1f - (t / 0.55f), 2f)) : MathF.Sqrt(MathF.Max(0f, 1f - MathF.Pow((t - 0.55f) / 0.45f, 2f))));
            float deckY = freeboard * (1f + (0.45f * t * t));
            float keelY = -draft * (t < 0.7f ? 1f : 1f - ((t - 0.7f) / 0.3f * 0.75f));
            for (int k = 0; k <= around; k++)
            {
                // From the starboard deck edge down round the bilge to the keel and up to port.
                float phi = MathF.PI * k / around;
                float c = MathF.Cos(phi), sn = MathF.Sin(phi);
                float x = width * MathF.Sign(c) * MathF.Pow(MathF.Abs(c), 0.55f);
                float y = deckY - ((deckY - keelY) * MathF.Pow(MathF.Abs(sn), 1.6f));
                var color = y < 0.05f ? bottomPaint : top;
                b.AddVertex(new Vector3(x, y, z), default, new Vector2((float)k / around, t), color);
            }
        }

        for (int i = 0; i < stations; i++)
        {
            for (int k = 0; k < around; k++)
            {
                int a = (i * ringSize) + k;
                var mid = (b.Position(a) + b.Position(a + ringSize + 1)) * 0.5f;
                var outward = new Vector3(mid.X, mid.Y - (freeboard * 0.3f), 0f);
                b.AddQuadFacing(a, a + 1, a + ringSize + 1, a + ringSize, outward);
            }
        }

        // The transom: a flat stern plate.
        int transomCentre = b.AddVertex(new Vector3(0f, (freeboard - draft) * 0.5f, -0.5f * length), -Vector3.UnitZ, default, top);
        int first = b.VertexCount;
        for (int k = 0; k <= around; k++)
        {
            var p = b.Position(k);
            b.AddVertex(p, -Vector3.UnitZ, default, p.Y < 0.05f ? bottomPaint : top);
        }

        for (int k = 0; k < around; k++)
        {
            b.AddTriangleFacing(transomCentre, first + k, first + k + 1, -Vector3.UnitZ);
        }

        // The deck, flat across each station between the two deck edges.
        b.BeginSubMesh();
        int deckStart = b.VertexCount;
        for (int i = 0; i <= stations; i++)
        {
            var starboard = b.Position(i * ringSize);
            var port = b.Position((i * ringSize) + around);
            b.AddVertex(starboard - new Vector3(0f, 0.02f, 0f), Vector3.UnitY, new Vector2(1f, (float)i / stations));
            b.AddVertex(port - new Vector3(0f, 0.02f, 0f), Vector3.UnitY, new Vector2(0f, (float)i / stations));
        }

        for (int i = 0; i < stations; i++)
        {
            int a = deckStart + (i * 2);
            b.AddQuadFacing(a, a + 1, a + 3, a + 2, Vector3.UnitY);
        }

        return b.Build();
    }

    /// <summary>A channel buoy: a coloured can with a white band and a small light on top.</summary>
    public static GameObject Buoy(string name, Color color)
    {
        var buoy = new GameObject(name);
        buoy.AddComponent(new MeshRenderer(Mesh.Cylinder(0.55f, 1.6f, 18), new Material(name, color) { Shininess = 0.5f }));
        var band = new GameObject("Band", buoy);
        band.Transform.LocalPosition = new Vector3(0f, 0.35f, 0f);
        band.AddComponent(new MeshRenderer(Mesh.Cylinder(0.57f, 0.22f, 18), new Material(name + " band", Color.White)));
        var lamp = new GameObject("Lamp", buoy);
        lamp.Transform.LocalPosition = new Vector3(0f, 1.05f, 0f);
        lamp.AddComponent(new MeshRenderer(Mesh.Sphere(0.2f, 8, 12), new Material(name + " lamp", Color.Lerp(color, Color.White, 0.4f))
        {
            Emission = color * 0.8f,
        }));
        return buoy;
    }
}
