/*
 * Checks Mesh's shape generators, its data validation and MeshBuilder by reading back vertices,
 * indices, normals and bounds. Facing is worked out from the raw data: the cross product of two
 * triangle edges gives the side the winding faces, and its sign is compared with a known outward
 * or upward direction. Two theories take their rows from the static properties ClosedShapes and
 * BadData, while the facts build their meshes in place.
 */
using System.Numerics;
using Tidewater.Engine.Rendering;

namespace Tidewater.Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string, Mesh> ClosedShapes => new()
    {
        { "box", Mesh.Box(2f, 1f, 3f) },
        { "sphere", Mesh.Sphere(1.5f, 10, 16) },
        { "cylinder", Mesh.Cylinder(0.5f, 2f, 12) },
        { "capsule", Mesh.Capsule(0.5f, 3f, 12) },
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Generated_shapes_face_outwards_with_unit_outward_normals(string shape, Mesh mesh)
    {
        // Convex shapes centred on the origin: every triangle's front and every normal point away from it.
        for (int i = 0; i < mesh.Indices.Count; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]];
            var b = mesh.Vertices[mesh.Indices[i + 1]];
            var c = mesh.Vertices[mesh.Indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // The cross product is twice the triangle's area in length, so a collapsed triangle
            // gives nearly zero and has no direction to test.
            if (face.LengthSquared() < 1e-10f)
            {
                continue; // the collapsed triangles at a sphere's poles
            }

            Assert.True(Vector3.Dot(face, (a + b + c) / 3f) > 0f, $"{shape}: triangle {i / 3} faces inwards");
        }

        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Assert.InRange(mesh.Normals[i].Length(), 0.999f, 1.001f);
            Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Vertices[i]) > 0f, $"{shape}: normal {i} points inwards");
        }
    }

    [Fact]
    public void Box_and_capsule_have_the_asked_extents()
    {
        var box = Mesh.Box(2f, 1f, 3f);
        Assert.Equal(new Vector3(-1f, -0.5f, -1.5f), box.BoundsMin);
        Assert.Equal(new Vector3(1f, 0.5f, 1.5f), box.BoundsMax);

        var capsule = Mesh.Capsule(0.5f, 3f, 12);
        // The 3 is the full height with both caps: at radius 0.5 the tips sit at ±1.5 and the
        // straight part between the caps is 2 long.
        Assert.Equal(1.5f, capsule.BoundsMax.Y, 3);
        Assert.Equal(-1.5f, capsule.BoundsMin.Y, 3);
        Assert.Equal(0.5f, capsule.BoundsMax.X, 2);
    }

    [Fact]
    public void Planes_face_up_and_the_graded_plane_is_fine_at_the_centre_and_coarse_at_the_edge()
    {
        foreach (var plane in new[] { Mesh.Plane(10f, 10f, 4, 4), Mesh.GradedPlane(1000f, 40, 2f) })
        {
            for (int i = 0; i < plane.Indices.Count; i += 3)
            {
                var a = plane.Vertices[plane.Indices[i]];
                // Edges along +z and then +x cross to +y, so a positive Y means the winding faces
                // up.
                var face = Vector3.Cross(plane.Vertices[plane.Indices[i + 1]] - a, plane.Vertices[plane.Indices[i + 2]] - a);
                Assert.True(face.Y > 0f);
            }
        }

        var graded = Mesh.GradedPlane(1000f, 40, 2f);
        var xs = graded.Vertices.Select(v => v.X).Distinct().Order().ToArray();
        // 40 cells need 41 grid lines. Distinct compares floats exactly, so vertices on one grid
        // line must share the very same X.
        Assert.Equal(41, xs.Length);
        Assert.Equal(-500f, xs[0], 2);
        Assert.Equal(500f, xs[^1], 2);
        // Index 20 is the middle of the 41 lines, so this is the first cell beside the centre,
        // asked to be 2 wide. Even spacing would make it 1000 / 40 = 25.
        Assert.InRange(xs[21] - xs[20], 2f, 2.1f);
        Assert.True(xs[^1] - xs[^2] > 20f, "the outermost cells should be much wider than the inner ones");
    }

    /// <summary>
    /// Each row breaks one rule of SetData, and its string is a fragment that the exception message
    /// must contain.
    /// </summary>
    public static TheoryData<string, Vector3[], int[], Vector3[]?> BadData => new()
    {
        { "whole number of triangles", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1], null },
        { "refers to vertex 3 of 3", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 3], null },
        { "not finite", [Vector3.Zero, new Vector3(float.NaN, 0, 0), Vector3.UnitY], [0, 1, 2], null },
        { "normals has 2 entries for 3 vertices", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2], [Vector3.UnitY, Vector3.UnitY] },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void Bad_data_is_refused_with_the_reason_and_the_old_data_kept(string reason, Vector3[] vertices, int[] indices, Vector3[]? normals)
    {
        var mesh = Mesh.Box(1f, 1f, 1f);
        int version = mesh.Version;
        var e = Assert.Throws<ArgumentException>(() => mesh.SetData(vertices, indices, normals));
        Assert.Contains(reason, e.Message);
        Assert.Equal(version, mesh.Version);
        // A box has 4 vertices for each of its 6 faces, so 24 shows that the 3 refused vertices
        // did not replace them.
        Assert.Equal(24, mesh.VertexCount);
    }

    [Fact]
    public void Built_meshes_get_normals_from_their_triangles_and_versions_move_on_change()
    {
        var b = new MeshBuilder("Ramp");
        int i0 = b.AddVertex(new Vector3(0, 0, 0));
        int i1 = b.AddVertex(new Vector3(0, 0, 1));
        int i2 = b.AddVertex(new Vector3(1, 0, 0));
        // The order i0, i2, i1 winds downwards, since +x crossed with +z is −y. The normals below
        // come out as +y only if the builder turns the triangle to face the given direction.
        b.AddTriangleFacing(i0, i2, i1, Vector3.UnitY);
        var mesh = b.Build();
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.NotEqual(Mesh.Box(1, 1, 1).Id, mesh.Id);

        int version = mesh.Version;
        mesh.FlipWinding();
        Assert.NotEqual(version, mesh.Version);
        Assert.All(mesh.Normals, n => Assert.Equal(-Vector3.UnitY, n));
    }

    [Fact]
    public void Sub_meshes_split_the_triangles_for_the_material_list()
    {
        var b = new MeshBuilder("Two parts");
        int a = b.AddVertex(Vector3.Zero), c = b.AddVertex(Vector3.UnitX), d = b.AddVertex(Vector3.UnitZ);
        b.AddTriangle(a, d, c);
        b.BeginSubMesh();
        b.AddTriangle(a, c, d);
        b.AddTriangle(a, d, c);
        var mesh = b.Build();
        // A sub-mesh is a start and a length counted in indices: one triangle fills 0 to 2, and
        // the two after BeginSubMesh fill 3 to 8.
        Assert.Equal([new SubMesh(0, 3), new SubMesh(3, 6)], mesh.SubMeshes);

        var renderer = new MeshRenderer(mesh, new Material("Hull"));
        // With two sub-meshes and one material, the second sub-mesh falls back to the material
        // that exists.
        Assert.Same(renderer.Materials[0], renderer.MaterialFor(1));
    }
}
