using System.Numerics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Game.Guidance;

namespace Tidewater.Content.Gameplay;

/// <summary>
/// The route guidance over the driven ship: the big arrow that points at the current mission target,
/// and the smaller "Direction" pointer that a level can aim at a waypoint of its own.
/// </summary>
public static class Guidance
{
    /// <summary>Height of the arrow's pivot above the hull's origin, in metres: clear of the ship models'
    /// cabins and just above the ship in the chase camera's view (the camera sits 4.6 m up, 13 m behind).</summary>
    public const float ArrowHeight = 3.6f;

    private static readonly Material ArrowPaint = new("Route arrow", new Color(1f, 0.62f, 0.08f))
    {
        Emission = new Color(0.55f, 0.3f, 0.02f),
        Shininess = 0.6f,
    };

    private static readonly Material PointerPaint = new("Direction pointer", new Color(0.15f, 0.85f, 0.95f))
    {
        Emission = new Color(0.05f, 0.35f, 0.4f),
        Shininess = 0.6f,
    };

    /// <summary>A solid arrow 3 m long pointing along +z: a square shaft and a four-sided head.</summary>
    public static readonly Mesh ArrowMesh = BuildArrow(length: 3f, shaft: 0.35f, headLength: 1.2f, headWidth: 1.1f, "Route arrow");

    private static readonly Mesh PointerMesh = BuildArrow(length: 1.6f, shaft: 0.18f, headLength: 0.7f, headWidth: 0.7f, "Direction pointer");

    /// <summary>Adds the route arrow and the "Direction" pointer above <paramref name="ship"/>.</summary>
    public static void AddTo(GameObject ship)
    {
        var arrow = new GameObject("Arrow", ship);
        arrow.Transform.LocalPosition = new Vector3(0f, ArrowHeight, 0f);
        arrow.AddComponent(new Arrow());
        Look(arrow, ArrowMesh, ArrowPaint, ArrowTilt);

        // The second pointer shows only while a level aims it at a waypoint of its own; pointing
        // nowhere in particular beside the route arrow, it only puzzled players.
        var direction = new GameObject("Direction", ship);
        direction.Transform.LocalPosition = PointerAt;
        var pointer = direction.AddComponent(new ArrowDirection());
        var look = Look(direction, PointerMesh, PointerPaint, PointerTilt);
        direction.AddComponent(new ShowWhileAiming { pointer = pointer, look = look });
    }

    /// <summary>Where the "Direction" pointer's pivot sits on the hull (metres): low over the water ahead
    /// of the bow, where the chase camera sees it lying flat like a compass needle, clear of the raised
    /// route arrow and of the objective line across the top of the screen.</summary>
    public static readonly Vector3 PointerAt = new(0f, 1.4f, 5.5f);

    /// <summary>Degrees the pointer's tip rises, less than the route arrow's: enough for the camera
    /// behind to see its head rather than its end.</summary>
    public const float PointerTilt = -35f;

    /// <summary>Degrees the route arrow's tip rises above its heading (a negative pitch lifts it). The
    /// chase camera sits behind and below the arrow, so a level arrow pointing ahead is seen end-on as
    /// a small box; raised, it faces the camera with its broad head and reads as "straight on", like an
    /// arrow on a road sign, and turned aside it still shows which way.</summary>
    public const float ArrowTilt = -60f;

    /// <summary>The look sits on a child, centred on the pivot, so the pivot turns the arrow in place;
    /// <paramref name="tilt"/> dips it about that centre.</summary>
    private static GameObject Look(GameObject parent, Mesh mesh, Material material, float tilt)
    {
        var pivot = new GameObject(parent.Name + " look", parent);
        pivot.Transform.LocalRotation = Angles.FromEuler(tilt, 0f, 0f);
        var look = new GameObject(parent.Name + " mesh", pivot);
        look.Transform.LocalPosition = new Vector3(0f, 0f, -mesh.BoundsCenter.Z);
        look.AddComponent(new MeshRenderer(mesh, material));
        return pivot;
    }

    private static Mesh BuildArrow(float length, float shaft, float headLength, float headWidth, string name)
    {
        var b = new MeshBuilder(name);
        float h = shaft / 2f;
        float shaftEnd = length - headLength;

        // Shaft: a box from z = 0 to the base of the head.
        var c = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            c[i] = new Vector3((i & 1) == 0 ? -h : h, (i & 2) == 0 ? -h : h, (i & 4) == 0 ? 0f : shaftEnd);
        }

        b.AddFlatQuad(c[0], c[1], c[3], c[2], -Vector3.UnitZ);
        b.AddFlatQuad(c[4], c[5], c[7], c[6], Vector3.UnitZ);
        b.AddFlatQuad(c[0], c[1], c[5], c[4], -Vector3.UnitY);
        b.AddFlatQuad(c[2], c[3], c[7], c[6], Vector3.UnitY);
        b.AddFlatQuad(c[0], c[2], c[6], c[4], -Vector3.UnitX);
        b.AddFlatQuad(c[1], c[3], c[7], c[5], Vector3.UnitX);

        // Head: a flattened pyramid, wide to the sides and shallower up and down so it reads from above.
        float w = headWidth / 2f, t = headWidth / 4f;
        var tip = new Vector3(0f, 0f, length);
        var baseCorners = new[] { new Vector3(-w, -t, shaftEnd), new Vector3(w, -t, shaftEnd), new Vector3(w, t, shaftEnd), new Vector3(-w, t, shaftEnd) };
        b.AddFlatQuad(baseCorners[0], baseCorners[1], baseCorners[2], baseCorners[3], -Vector3.UnitZ);
        for (int i = 0; i < 4; i++)
        {
            var p = baseCorners[i];
            var q = baseCorners[(i + 1) % 4];
            var n = Vector3.Cross(q - p, tip - p);
            var mid = (p + q + tip) / 3f;
            var outward = mid - new Vector3(0f, 0f, shaftEnd + (headLength / 3f));
            var normal = Vector3.Normalize(Vector3.Dot(n, outward) < 0f ? -n : n);
            int a = b.AddVertex(p, normal);
            int bb = b.AddVertex(q, normal);
            int cc = b.AddVertex(tip, normal);
            b.AddTriangleFacing(a, bb, cc, outward);
        }

        return b.Build();
    }
}
