using System.Numerics;
using Tidewater.Engine.Rendering;

namespace Tidewater.Desktop.Rendering;

/// <summary>
/// The culling pass: which of the snapshot's meshes the view can see, nearest first. The mesh pass
/// draws only those, in that order, and tests the pieces of a split mesh with <see cref="Visible"/>.
/// </summary>
internal sealed class CullPass
{
    private readonly List<(float Distance, int Index)> _order = new();

    /// <summary>The meshes of the last <see cref="Run"/> that can be seen: their distance along the view
    /// and their index in the snapshot, nearest first.</summary>
    public List<(float Distance, int Index)> Order => _order;

    /// <summary>Fills <see cref="Order"/> and returns how many meshes were left out, those too small for
    /// <paramref name="limits"/> (see <see cref="LeftOut"/>) among them.</summary>
    public int Run(SceneSnapshot snapshot, in SceneView view, in SizeLimits limits = default)
    {
        var meshes = snapshot.Meshes;
        _order.Clear();

        // PERF: room for every mesh at once, so more of them coming into view than ever before grows nothing.
        _order.EnsureCapacity(meshes.Count);
        int culled = 0;
        for (int i = 0; i < meshes.Count; i++)
        {
            var (r, world, _) = meshes[i];
            var mesh = r.Mesh!;
            var centre = GlSpace.Point(Vector3.Transform(mesh.BoundsCenter, world));
            float radius = mesh.BoundingRadius * MaxScale(world);
            if (!view.Frustum.Intersects(centre, radius))
            {
                culled++;
                continue;
            }

            float distance = Vector3.Distance(centre, view.Eye);
            float thickness = limits.Thickness > 0f ? Thickness(mesh, world) : float.PositiveInfinity;
            // Whether it glows is looked up only for a mesh small enough to be left out if it did not.
            bool glows = TooSmall(radius, thickness, distance, limits) && Glows(r);
            if (LeftOut(radius, thickness, distance, glows, limits))
            {
                culled++;
                continue;
            }

            _order.Add((Vector3.Dot(centre - view.Eye, view.Forward), i));
        }

        // PERF: opaque front to back lets the depth test reject hidden pixels before shading them.
        _order.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return culled;
    }

    /// <summary>Whether a mesh of this bounding radius and <see cref="Thickness"/> (metres) at this distance
    /// is left out: under the radius or the thickness the limits allow at its distance, unless it glows
    /// and is at least <see cref="SizeLimits.GlowRadius"/> in radius (a light shows however small it is,
    /// down to a speck that would blink).</summary>
    internal static bool LeftOut(float radius, float thickness, float distance, bool glows, in SizeLimits limits) =>
        TooSmall(radius, thickness, distance, limits) && (!glows || radius < limits.GlowRadius * distance);

    private static bool TooSmall(float radius, float thickness, float distance, in SizeLimits limits) =>
        radius < limits.Radius * distance || thickness < limits.Thickness * distance;

    private static bool Glows(MeshRenderer r)
    {
        foreach (var m in r.Materials)
        {
            if (m.Shading == Shading.Unlit || m.Emission.R + m.Emission.G + m.Emission.B > 0f)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a piece of a mesh drawn at <paramref name="world"/> (game space) can be seen;
    /// <paramref name="margin"/> (metres) covers vertices a shader moves (the swell).</summary>
    public static bool Visible(in GpuPiece piece, in Matrix4x4 world, in SceneView view, float margin = 0f) =>
        Visible(piece.Centre, piece.Radius, world, view, margin);

    /// <summary>Whether a run of a piece's triangles can be seen (as <see cref="Visible(in GpuPiece, in Matrix4x4, in SceneView, float)"/>).</summary>
    public static bool Visible(in GpuPatch patch, in Matrix4x4 world, in SceneView view, float margin) =>
        Visible(patch.Centre, patch.Radius, world, view, margin);

    private static bool Visible(Vector3 centre, float radius, in Matrix4x4 world, in SceneView view, float margin) =>
        view.Frustum.Intersects(GlSpace.Point(Vector3.Transform(centre, world)), (radius * MaxScale(world)) + margin);

    /// <summary>How thick a mesh drawn at <paramref name="world"/> is across its second-largest side, in
    /// metres: the middle of its bounding box's three sides, scaled. A post is as thick as it is wide, a
    /// deck as its width, a rope as its strand; seen from any side it is at most this narrow.</summary>
    internal static float Thickness(Mesh mesh, in Matrix4x4 world)
    {
        var size = mesh.BoundsMax - mesh.BoundsMin;
        float x = size.X * new Vector3(world.M11, world.M12, world.M13).Length();
        float y = size.Y * new Vector3(world.M21, world.M22, world.M23).Length();
        float z = size.Z * new Vector3(world.M31, world.M32, world.M33).Length();
        return MathF.Max(MathF.Min(x, y), MathF.Min(MathF.Max(x, y), z));
    }

    internal static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }
}

/// <summary>The least size of a mesh still drawn, each per metre of its distance (0: no limit): its
/// bounding radius, its <see cref="CullPass.Thickness"/>, and the bounding radius of one that glows.</summary>
internal readonly record struct SizeLimits(float Radius, float Thickness, float GlowRadius);

/// <summary>The six planes of a view volume, for skipping meshes that can't be seen.</summary>
internal readonly record struct Frustum(Plane Left, Plane Right, Plane Bottom, Plane Top, Plane Near, Plane Far)
{
    /// <summary>Planes of a row-vector view-projection matrix (System.Numerics), pointing inwards.</summary>
    public static Frustum From(Matrix4x4 m) => new(
        Normal(new Plane(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41)),
        Normal(new Plane(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41)),
        Normal(new Plane(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42)),
        Normal(new Plane(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42)),
        Normal(new Plane(m.M13, m.M23, m.M33, m.M43)),
        Normal(new Plane(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43)));

    public bool Intersects(Vector3 centre, float radius) =>
        Plane.DotCoordinate(Left, centre) >= -radius && Plane.DotCoordinate(Right, centre) >= -radius
        && Plane.DotCoordinate(Bottom, centre) >= -radius && Plane.DotCoordinate(Top, centre) >= -radius
        && Plane.DotCoordinate(Near, centre) >= -radius && Plane.DotCoordinate(Far, centre) >= -radius;

    private static Plane Normal(Plane p) => Plane.Normalize(p);
}
