using System.Numerics;
using Tidewater.Desktop.Rendering;
using Tidewater.Engine.Rendering;

namespace Tidewater.Desktop.Tests.Rendering;

/// <summary>Low's sea: the same grid with every other line of vertices, so the same surface.</summary>
public class CoarseSeaGridTests
{
    [Fact]
    public void The_coarse_sea_keeps_every_other_vertex_of_the_graded_grid_with_a_quarter_of_the_triangles_facing_up()
    {
        var sea = Mesh.GradedPlane(1400f, 100, 1.6f);
        var coarse = SkyAndSeaPass.BuildCoarseGrid(sea)!;

        Assert.Equal(51 * 51, coarse.VertexCount);
        Assert.Equal(sea.TriangleCount / 4, coarse.TriangleCount);
        Assert.Equal(sea.BoundsMin, coarse.BoundsMin);
        Assert.Equal(sea.BoundsMax, coarse.BoundsMax);
        // The same grid as half as many cells with twice the inner cell: the even lines of the fine one.
        var expected = Mesh.GradedPlane(1400f, 50, 3.2f).Vertices;
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.True(Vector3.Distance(expected[i], coarse.Vertices[i]) < 1e-3f, $"vertex {i}: {coarse.Vertices[i]}, not {expected[i]}");
        }

        for (int t = 0; t < coarse.TriangleCount; t++)
        {
            var a = coarse.Vertices[coarse.Indices[3 * t]];
            var b = coarse.Vertices[coarse.Indices[(3 * t) + 1]];
            var c = coarse.Vertices[coarse.Indices[(3 * t) + 2]];
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0f, $"triangle {t} faces down");
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(2)]
    public void A_mesh_that_is_no_even_square_grid_is_left_as_it_is(int cells)
    {
        Assert.Null(SkyAndSeaPass.BuildCoarseGrid(Mesh.Plane(10f, 10f, cells, cells)));
        Assert.Null(SkyAndSeaPass.BuildCoarseGrid(Mesh.Box(1f, 1f, 1f)));
    }
}
