using System.Numerics;
using Tidewater.Desktop.Rendering;
using Tidewater.Engine.Rendering;

namespace Tidewater.Desktop.Tests.Rendering;

/// <summary>Which meshes Low leaves out as too small to show, and how thick it takes a mesh to be.</summary>
public class SizeCullTests
{
    public static TheoryData<string, Vector3, Vector3, float, float> Shapes => new()
    {
        // name, box size, scale, turn about y (degrees), thickness
        { "post", new Vector3(0.4f, 6f, 0.4f), Vector3.One, 0f, 0.4f },
        { "post turned", new Vector3(0.4f, 6f, 0.4f), Vector3.One, 37f, 0.4f },
        { "deck", new Vector3(12f, 0.3f, 2f), Vector3.One, 90f, 2f },
        { "post scaled up", new Vector3(1f, 1f, 1f), new Vector3(0.5f, 8f, 0.5f), 0f, 0.5f },
        { "rope", new Vector3(0.05f, 0.05f, 30f), Vector3.One, 20f, 0.05f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_mesh_is_as_thick_as_its_second_largest_side_however_it_is_turned(string name, Vector3 size, Vector3 scale, float turn, float thickness)
    {
        var box = Mesh.Box(size.X, size.Y, size.Z);
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(turn * MathF.PI / 180f) * Matrix4x4.CreateTranslation(50f, 2f, -80f);

        Assert.True(MathF.Abs(CullPass.Thickness(box, world) - thickness) < 1e-4f, $"{name}: {CullPass.Thickness(box, world)}");
    }

    // Limits per metre of distance, as Low's are: at 100 m, a radius of 1, a thickness of 0.5 and a glowing radius of 0.25.
    private static readonly SizeLimits Low = new(0.01f, 0.005f, 0.0025f);

    [Theory]
    [InlineData(2f, 1f, false, false)] // big enough every way
    [InlineData(0.9f, 1f, false, true)] // under the radius
    [InlineData(3f, 0.4f, false, true)] // a post under half a pixel wide
    [InlineData(0.9f, 1f, true, false)] // a light under a pixel still shows
    [InlineData(3f, 0.1f, true, false)] // so does a thin one
    [InlineData(0.2f, 0.2f, true, true)] // but not a speck under a quarter of a pixel
    public void Low_leaves_out_what_is_too_small_or_thin_to_show_and_keeps_lights_down_to_a_speck(float radius, float thickness, bool glows, bool leftOut)
    {
        Assert.Equal(leftOut, CullPass.LeftOut(radius, thickness, 100f, glows, Low));
        Assert.False(CullPass.LeftOut(radius, thickness, 100f, glows, default), "no limits leave nothing out");
    }
}
