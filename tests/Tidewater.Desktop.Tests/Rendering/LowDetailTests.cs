/*
 * Checks the simplified meshes that Low draws in place of detailed ones. Simplify is tested
 * directly for the far copy, and LowDetail.For for the near and far pair. The tests bound triangle
 * counts from both sides, compare extents, and require every sub-mesh to keep some triangles. A
 * null result means that the mesh is drawn unsimplified.
 */
using System.Numerics;
using Tidewater.Desktop.Rendering;
using Tidewater.Engine.Rendering;

namespace Tidewater.Desktop.Tests.Rendering;

/// <summary>Low's near and far copies: far fewer triangles, the same place and size, the same sub-meshes.</summary>
public class LowDetailTests
{
    [Fact]
    public void A_far_copy_of_a_sphere_has_a_fraction_of_its_triangles_inside_the_same_bounds_facing_out()
    {
        var sphere = Mesh.Sphere(2f, 14, 24);
        var far = LowDetail.Simplify(sphere, LowDetail.CellsAcross)!;

        // The lower bound of 8 catches a copy collapsed to almost nothing, the upper one a copy
        // that saves too little.
        Assert.InRange(far.TriangleCount, 8, sphere.TriangleCount / 3);
        Assert.True(Vector3.Distance(sphere.BoundsCenter, far.BoundsCenter) < 0.2f, $"moved to {far.BoundsCenter}");
        // The full sphere is 4 across. The copy may shrink to 2.4 but must not grow past the
        // original.
        Assert.InRange(far.BoundsMax.X - far.BoundsMin.X, 2.4f, 4f);
        for (int t = 0; t < far.TriangleCount; t++)
        {
            var a = far.Vertices[far.Indices[3 * t]];
            var b = far.Vertices[far.Indices[(3 * t) + 1]];
            var c = far.Vertices[far.Indices[(3 * t) + 2]];
            // The cross product is the triangle's normal, and the second vector is three times the
            // offset of its centroid from the middle of the mesh. A negative dot product means
            // that the winding was flipped; zero is let through, so a triangle without area
            // passes.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c - (3f * far.BoundsCenter)) >= 0f, $"triangle {t} faces in");
        }
    }

    [Fact]
    public void Sub_meshes_stay_apart_and_a_mesh_that_gains_too_little_is_drawn_as_it_is()
    {
        var hull = Tidewater.Content.Scenes.SceneKit.HullMesh(8f, 2.7f, 0.55f, 0.55f, stations: 40, around: 30);
        var far = LowDetail.Simplify(hull, LowDetail.CellsAcross)!;
        Assert.Equal(hull.SubMeshes.Count, far.SubMeshes.Count);
        // An equal count alone would also pass with a sub-mesh that had been emptied.
        Assert.All(far.SubMeshes, s => Assert.True(s.IndexCount > 0));

        Assert.Null(LowDetail.Simplify(Mesh.Box(1f, 1f, 1f), LowDetail.CellsAcross));
        // A sphere this coarse gets neither copy, so For returns a pair of nulls and not the mesh
        // itself.
        Assert.Equal((null, null), new LowDetail().For(Mesh.Sphere(1f, 4, 6)));
    }

    public static TheoryData<string, Mesh> Detailed => new()
    {
        { "tree top", Mesh.Sphere(1f, 14, 24) },
        { "hull", Tidewater.Content.Scenes.SceneKit.HullMesh(8f, 2.7f, 0.55f, 0.55f, stations: 40, around: 30) },
    };

    [Theory]
    [MemberData(nameof(Detailed))]
    public void A_near_copy_keeps_more_than_the_far_one_but_at_most_its_share_in_the_same_bounds_and_sub_meshes(string what, Mesh mesh)
    {
        var (near, far) = new LowDetail().For(mesh);

        Assert.True(near is not null && far is not null, what);
        // InRange includes both ends, so the + 1 makes near strictly more detailed than far.
        Assert.InRange(near!.TriangleCount, far!.TriangleCount + 1, (int)(mesh.TriangleCount * LowDetail.NearShare));
        Assert.Equal(mesh.SubMeshes.Count, near.SubMeshes.Count);
        Assert.All(near.SubMeshes, s => Assert.True(s.IndexCount > 0, what));
        float size = (mesh.BoundsMax - mesh.BoundsMin).Length();
        // The tolerance scales with the mesh: a sphere of radius 1 has a diagonal of about 3.46,
        // so each corner may move by about 0.52.
        Assert.True(Vector3.Distance(mesh.BoundsMin, near.BoundsMin) < 0.15f * size, $"{what}: from {near.BoundsMin}");
        Assert.True(Vector3.Distance(mesh.BoundsMax, near.BoundsMax) < 0.15f * size, $"{what}: to {near.BoundsMax}");
    }
}
