/*
 * Checks the geometry of box, sphere, capsule and mesh colliders: the world bounds they report,
 * the values they refuse, and how a body reacts when its shape changes during a run. Bounds are
 * read from colliders already added to a PhysicsScene, after the object's position, rotation and
 * scale are set. The refusal test needs no scene, because setters and SetMesh check their input
 * themselves. The last test steps the world and uses the resting height of a ball to show which
 * radius is in force.
 */
using System.Numerics;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Tests.Physics;

public class ColliderTests
{
    /// <summary>
    /// Holds a shape name, then the smallest and largest corner. The name selects the setup in the
    /// switch below, so the two must be changed together.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> BoundsCases => new()
    {
        // A flat water plane: the top face must come out exactly at its height.
        { "box", new Vector3(-49f, 2f, -47f), new Vector3(51f, 2f, 53f) },
        { "box yawed 90°", new Vector3(-1f, -0.5f, -2f), new Vector3(1f, 0.5f, 2f) },
        { "sphere scaled by 2", new Vector3(0f, 9f, 0f), new Vector3(2f, 11f, 2f) },
        { "capsule along x", new Vector3(-2f, -0.5f, -0.5f), new Vector3(2f, 0.5f, 0.5f) },
        { "mesh", new Vector3(10f, 0f, 0f), new Vector3(11f, 0f, 2f) },
    };

    [Theory]
    [MemberData(nameof(BoundsCases))]
    public void Bounds_AreTheWorldBoxOfTheAuthoredShape(string shape, Vector3 min, Vector3 max)
    {
        using var scene = new PhysicsScene();
        var go = new GameObject(shape);
        Collider collider;
        switch (shape)
        {
            case "box":
                go.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
                // A size of 100 around (1, 2, 3) spans -49 to 51 in x and -47 to 53 in z. The zero
                // height is allowed and puts both faces at y = 2.
                collider = new BoxCollider { Size = new Vector3(100f, 0f, 100f) };
                break;
            case "box yawed 90°":
                // A quarter turn about Y swaps the x and z extents: 4 × 1 × 2 becomes 2 × 1 × 4.
                go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
                collider = new BoxCollider { Size = new Vector3(4f, 1f, 2f) };
                break;
            case "sphere scaled by 2":
                // Scale acts on the centre as well as the radius: (0.5, 5, 0.5) moves to (1, 10,
                // 1) and the radius becomes 1, so y runs from 9 to 11.
                go.Transform.LocalScale = new Vector3(2f);
                collider = new SphereCollider { Radius = 0.5f, Center = new Vector3(0.5f, 5f, 0.5f) };
                break;
            case "capsule along x":
                // Height includes the round caps, so the capsule ends at ±2 and not ±2.5.
                collider = new CapsuleCollider { Radius = 0.5f, Height = 4f, Axis = CapsuleAxis.X };
                break;
            // Serves the mesh row, and any name without a case of its own would land here too.
            default:
                go.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
                collider = new MeshCollider([new(0f, 0f, 0f), new(0f, 0f, 2f), new(1f, 0f, 0f)], [0, 1, 2]);
                break;
        }

        go.AddComponent(collider);
        scene.Runtime.Scene.Add(go);

        var bounds = collider.Bounds;
        // The small tolerance is for the yawed box, as a quarter turn is not exact in floats.
        Assert.Equal(min, bounds.Min, new Vector3Comparer(1e-5f));
        Assert.Equal(max, bounds.Max, new Vector3Comparer(1e-5f));
    }

    [Fact]
    public void WaterPlaneTop_IsExactlyItsHeight()
    {
        using var scene = new PhysicsScene();
        var sea = scene.Box("Sea", new Vector3(0f, -0.25f, 0f), new Vector3(2000f, 0.5f, 2000f), trigger: true);

        // Compared without tolerance: -0.25 + 0.25 is exactly 0 in floats.
        Assert.Equal(0f, sea.GetComponent<BoxCollider>()!.Bounds.Max.Y);
    }

    [Fact]
    public void BadShapes_AreRejected_AndKeepTheOldShape()
    {
        var box = new BoxCollider { Size = new Vector3(1f, 2f, 3f) };
        var sphere = new SphereCollider { Radius = 2f };
        var capsule = new CapsuleCollider();
        var mesh = new MeshCollider([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1, 2]);

        Assert.Throws<ArgumentOutOfRangeException>(() => box.Size = new Vector3(1f, -1f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Center = new Vector3(float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => sphere.Radius = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => capsule.Height = -2f);
        Assert.Throws<ArgumentOutOfRangeException>(() => capsule.Axis = (CapsuleAxis)7);
        // Two indices do not make a triangle. The next call uses index 3 where the last vertex is
        // 2, and the one after it has a NaN vertex.
        Assert.Throws<ArgumentException>(() => mesh.SetMesh([Vector3.Zero, Vector3.UnitX], [0, 1]));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetMesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1, 3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetMesh([Vector3.Zero, new Vector3(float.NaN), Vector3.UnitZ], [0, 1, 2]));

        Assert.Equal(new Vector3(1f, 2f, 3f), box.Size);
        Assert.Equal(2f, sphere.Radius);
        // No height was set above, so 2 is the capsule's default, untouched by the refused -2.
        Assert.Equal(2f, capsule.Height);
        Assert.Equal(1, mesh.TriangleCount);
        Assert.Equal(3, mesh.Vertices.Length);
    }

    [Fact]
    public void ChangingAShapeLive_RebuildsIt()
    {
        using var scene = new PhysicsScene();
        scene.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var ball = new GameObject("Ball");
        ball.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        ball.AddComponent(new Rigidbody());
        var sphere = ball.AddComponent(new SphereCollider { Radius = 0.5f });
        scene.Runtime.Scene.Add(ball);
        scene.Steps(50);
        // The floor's top is at y = 0, so a resting ball's centre sits at its radius.
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);

        // The bigger ball now reaches 0.5 into the floor and must be pushed up until its centre is
        // at 1. With the old shape still in use it would stay at 0.5.
        sphere.Radius = 1f;
        scene.Steps(100);

        Assert.Equal(1f, ball.Transform.Position.Y, 1);
    }
}
