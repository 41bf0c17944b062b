/*
 * Checks how colliders and an optional rigidbody become shapes, a centre of mass and an inertia.
 * Most tests make a hull with Ship, pass it to Build, then read the results from the builder's own
 * properties and from the colliders, which also receive their shapes. Those properties describe
 * the latest Build, so a test that compares two builds must keep the first result. Expected
 * inertias are worked out by hand from solid-box and solid-ball formulas and compared through
 * AssertDiagonal.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Tests.Physics;

/// <summary>The compound of one body built from its colliders, away from any world: objects outside a
/// scene, so nothing but the builder touches them.</summary>
public class CompoundBuilderTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so builder and log carry over
    /// only between Build calls within one test.
    /// </summary>
    private readonly CompoundBuilder _builder = new();
    private readonly MemoryLog _log = new();

    /// <summary>
    /// A null body gives scenery. Colliders come back in the order of the boxes, so a test can find
    /// its trigger by index.
    /// </summary>
    private (List<Collider> Colliders, GameObject Anchor) Ship(Rigidbody? body, params (Vector3 At, Vector3 Size, bool Trigger)[] boxes)
    {
        var anchor = new GameObject("Hull");
        anchor.Transform.LocalPosition = new Vector3(10f, 2f, -3f); // the frame is the anchor's, not the world's
        if (body is not null)
        {
            anchor.AddComponent(body);
        }

        var colliders = new List<Collider>();
        foreach (var (at, size, trigger) in boxes)
        {
            // A box at exactly zero sits on the anchor itself; any other offset gets a child
            // object, which is what makes HasChildColliders true.
            var part = at == Vector3.Zero ? anchor : new GameObject("Part", anchor);
            part.Transform.LocalPosition = at;
            colliders.Add(part.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger }));
        }

        return (colliders, anchor);
    }

    [Fact]
    public void OneBoxOnTheBodysObject_IsUsedAsItIs_WithTheInertiaOfASolidBox()
    {
        var (colliders, anchor) = Ship(new Rigidbody { Mass = 6f }, (Vector3.Zero, new Vector3(1f, 2f, 3f), false));

        _builder.Build(colliders, anchor, anchor.GetComponent<Rigidbody>(), _log);

        Assert.IsType<BoxShape>(Assert.Single(_builder.Shapes));
        Assert.Same(_builder.Shapes[0], Assert.Single(colliders[0].Shapes));
        Assert.Equal(Vector3.Zero, _builder.CenterOfMass);
        Assert.False(_builder.HasChildColliders);
        // m/12·(b² + c²) on each axis.
        AssertDiagonal(_builder.Inertia, 6f / 12f * (4f + 9f), 6f / 12f * (1f + 9f), 6f / 12f * (1f + 4f));
    }

    [Fact]
    public void TwoPartsApart_CentreBetweenThem_InertiaGainsTheirDistance()
    {
        var (colliders, anchor) = Ship(new Rigidbody { Mass = 2f },
            (Vector3.Zero, Vector3.One, false), (new Vector3(0f, 0f, 4f), Vector3.One, false));

        _builder.Build(colliders, anchor, anchor.GetComponent<Rigidbody>(), _log);

        // Equal volumes share the 2 kg as 1 kg each, so the centre is (0 + 4) / 2 = 2 along z.
        Assert.Equal(new Vector3(0f, 0f, 2f), _builder.CenterOfMass, new Vector3Comparer(1e-5f));
        Assert.True(_builder.HasChildColliders);
        Assert.All(_builder.Shapes, s => Assert.IsType<TransformedShape>(s)); // both placed 2 m off the centre
        // Each half: 1/6 about its own centre, plus 1 kg · (2 m)² about x and y.
        AssertDiagonal(_builder.Inertia, 2f / 6f + 8f, 2f / 6f + 8f, 2f / 6f);
    }

    [Fact]
    public void AMovedCentreOfMass_MovesTheShapes_ButNotTheInertia()
    {
        var natural = Ship(new Rigidbody { Mass = 3f }, (Vector3.Zero, new Vector3(2f, 1f, 4f), false));
        _builder.Build(natural.Colliders, natural.Anchor, natural.Anchor.GetComponent<Rigidbody>(), _log);
        // Taken before the second Build, which replaces the builder's results.
        var inertia = _builder.Inertia;

        var keel = new Rigidbody { Mass = 3f, CenterOfMass = new Vector3(0f, -0.8f, 0.5f) };
        var low = Ship(keel, (Vector3.Zero, new Vector3(2f, 1f, 4f), false));
        _builder.Build(low.Colliders, low.Anchor, keel, _log);

        Assert.Equal(new Vector3(0f, -0.8f, 0.5f), _builder.CenterOfMass);
        // The box is centred on the anchor but no longer on the centre of mass, so even a lone
        // shape needs a wrapper to offset it.
        Assert.IsType<TransformedShape>(Assert.Single(_builder.Shapes));
        AssertDiagonal(_builder.Inertia, inertia.M11, inertia.M22, inertia.M33);
    }

    [Fact]
    public void Triggers_AddShapesButNoMass()
    {
        var (colliders, anchor) = Ship(new Rigidbody { Mass = 5f },
            (Vector3.Zero, Vector3.One, false), (new Vector3(0f, 0f, 6f), new Vector3(3f), true));

        _builder.Build(colliders, anchor, anchor.GetComponent<Rigidbody>(), _log);

        Assert.Equal(2, _builder.Shapes.Count);
        // The trigger has 27 times the solid box's volume; weighed by volume, it would pull the
        // centre to 27 · 6 / 28 ≈ 5.8 along z.
        Assert.Equal(Vector3.Zero, _builder.CenterOfMass);
        Assert.True(colliders[1].BuiltTrigger);
        AssertDiagonal(_builder.Inertia, 5f / 6f, 5f / 6f, 5f / 6f);
    }

    [Fact]
    public void WithoutASolidCollider_TheBodyTurnsLikeABallOfHalfAMetre()
    {
        var (colliders, anchor) = Ship(new Rigidbody { Mass = 4f }, (Vector3.Zero, Vector3.One, true));

        _builder.Build(colliders, anchor, anchor.GetComponent<Rigidbody>(), _log);

        // A solid ball has 2/5·m·r², here 0.4 · 4 · 0.5² = 0.4 on each axis.
        AssertDiagonal(_builder.Inertia, 0.4f, 0.4f, 0.4f);
        Assert.Equal(Vector3.Zero, _builder.CenterOfMass);
    }

    [Fact]
    public void Scenery_HasNoMassAndKeepsItsOrigin()
    {
        var (colliders, anchor) = Ship(null, (new Vector3(0f, 0f, 4f), Vector3.One, false));

        _builder.Build(colliders, anchor, null, _log);

        // The only box lies at z = 4, yet the centre stays at the anchor because there is no body
        // to balance.
        Assert.Equal(Vector3.Zero, _builder.CenterOfMass);
        Assert.Equal(0f, _builder.Inertia.M11 + _builder.Inertia.M22 + _builder.Inertia.M33);
        Assert.Single(_builder.Shapes);
    }

    [Fact]
    public void ATriangleMeshOnADynamicBody_IsLeftOutWithAnError_AndKeptOnAKinematicOne()
    {
        Vector3[] vertices = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 0f, 1f)];
        int[] indices = [0, 1, 2];
        foreach (bool kinematic in new[] { false, true })
        {
            var anchor = new GameObject("Quay");
            var body = anchor.AddComponent(new Rigidbody { IsKinematic = kinematic });
            var mesh = anchor.AddComponent(new MeshCollider(vertices, indices));

            _builder.Build([mesh], anchor, body, _log);

            Assert.Equal(kinematic ? 1 : 0, _builder.Shapes.Count);
            Assert.Equal(kinematic ? 1 : 0, mesh.Shapes.Count);
        }

        // The log spans both passes, and the match is case-sensitive, so rewording the builder's
        // message can break this.
        Assert.Contains(_log.Lines, l => l.Message.Contains("triangle mesh", StringComparison.Ordinal));
    }

    [Fact]
    public void InertiaThatCannotBeInverted_FallsBackToTheBall()
    {
        // With two zeros on the diagonal the determinant is zero, so no inverse exists.
        var flat = new JSymmetricMatrix(1f, 0f, 0f, 0f, 0f, 0f); // no resistance about two axes

        var inertia = CompoundBuilder.InertiaFor(flat, volume: 1f, Vector3.Zero, mass: 10f);

        // The ball again: 0.4 · 10 · 0.5² = 1.
        AssertDiagonal(inertia, 1f, 1f, 1f);
    }

    /// <summary>
    /// The matrix is symmetric, so three off-diagonal terms cover all six. They must vanish because
    /// the boxes are unrotated and spread along one axis only.
    /// </summary>
    private static void AssertDiagonal(in JSymmetricMatrix m, float xx, float yy, float zz)
    {
        Assert.Equal(xx, m.M11, 1e-4f);
        Assert.Equal(yy, m.M22, 1e-4f);
        Assert.Equal(zz, m.M33, 1e-4f);
        Assert.Equal(0f, m.M12, 1e-4f);
        Assert.Equal(0f, m.M13, 1e-4f);
        Assert.Equal(0f, m.M23, 1e-4f);
    }
}
