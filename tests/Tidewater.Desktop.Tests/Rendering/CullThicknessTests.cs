using System.Numerics;
using Tidewater.Desktop.Rendering;
using Tidewater.Engine.Rendering;

namespace Tidewater.Desktop.Tests.Rendering;

/// <summary>How thick Low takes a mesh to be when it leaves out what is thinner than half a pixel.</summary>
public class CullThicknessTests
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
}
