using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Physics;

/// <summary>
/// A triangle mesh in the object's local coordinates, for scenery: quays, rocks, the sea bed.
/// <para>As triangles (the default) it can only be scenery or part of a kinematic body; a triangle collides
/// from the side its normal (b − a) × (c − a) points to, and lets bodies coming from behind through.
/// Degenerate triangles are skipped.</para>
/// <para>With <see cref="Convex"/> set it collides as the convex hull of its vertices instead, which any
/// body can carry (a hull made of a few points is cheap; thousands are slow).</para>
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];
    private bool _convex;
    private Bounds _cachedBounds;
    private Matrix4x4 _cachedMatrix;
    private bool _boundsValid;

    public MeshCollider()
    {
    }

    public MeshCollider(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices) => SetMesh(vertices, indices);

    /// <summary>Collide as the convex hull of the vertices.</summary>
    public bool Convex
    {
        get => _convex;
        set
        {
            if (_convex != value)
            {
                _convex = value;
                ShapeChanged();
            }
        }
    }

    public ReadOnlySpan<Vector3> Vertices => _vertices;

    /// <summary>Three vertex indices per triangle.</summary>
    public ReadOnlySpan<int> Indices => _indices;

    public int TriangleCount => _indices.Length / 3;

    internal override bool IsTriangleMesh => !_convex;

    /// <summary>Replaces the mesh with copies of the given arrays. Rejects, keeping the old mesh, an index
    /// count that is not a multiple of three, an index outside the vertices, and non-finite vertices.</summary>
    public void SetMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"A mesh needs three indices per triangle; got {indices.Length}.", nameof(indices));
        }

        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), indices[i],
                    $"Index {i} refers to vertex {indices[i]}, but the mesh has {vertices.Length} vertices.");
            }
        }

        for (int i = 0; i < vertices.Length; i++)
        {
            if (!JitterMath.IsFinite(vertices[i]))
            {
                throw new ArgumentOutOfRangeException(nameof(vertices), vertices[i], $"Vertex {i} is not finite.");
            }
        }

        _vertices = vertices.ToArray();
        _indices = indices.ToArray();
        _boundsValid = false;
        ShapeChanged();
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        if (!_convex || _vertices.Length == 0)
        {
            return null;
        }

        var points = new JVector[_vertices.Length];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = (_vertices[i] * scale).ToJ();
        }

        return new PointCloudShape(points);
    }

    /// <summary>The triangles moved into a body's frame (metres): each vertex v goes to
    /// rotation·(v∘scale) + offset. A mirroring scale flips the winding back so the solid side stays.</summary>
    internal IEnumerable<TriangleShape> CreateTriangles(Vector3 scale, Quaternion rotation, Vector3 offset)
    {
        if (_indices.Length == 0)
        {
            return [];
        }

        var points = new JVector[_vertices.Length];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = (Vector3.Transform(_vertices[i] * scale, rotation) + offset).ToJ();
        }

        var indices = _indices;
        if (scale.X * scale.Y * scale.Z < 0f)
        {
            indices = (int[])_indices.Clone();
            for (int i = 0; i < indices.Length; i += 3)
            {
                (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
            }
        }

        var mesh = new TriangleMesh(points, indices, ignoreDegenerated: true);
        return TriangleShape.CreateAllShapes(mesh);
    }

    internal override Bounds ComputeBounds(Transform transform)
    {
        var m = transform.LocalToWorldMatrix;
        if (_boundsValid && m == _cachedMatrix)
        {
            return _cachedBounds;
        }

        if (_vertices.Length == 0)
        {
            var p = transform.Position;
            _cachedBounds = new Bounds(p, p);
        }
        else
        {
            var first = Vector3.Transform(_vertices[0], m);
            var b = new Bounds(first, first);
            for (int i = 1; i < _vertices.Length; i++)
            {
                b = b.Encapsulate(Vector3.Transform(_vertices[i], m));
            }

            _cachedBounds = b;
        }

        _cachedMatrix = m;
        _boundsValid = true;
        return _cachedBounds;
    }
}
