using System.Numerics;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// Collects vertices and triangles for a mesh made in code (a hull, a dock, a buoy). Triangles can be
/// added with an explicit outward direction so that their winding comes out right whichever way the
/// corners were listed. <see cref="BeginSubMesh"/> starts a new material slot.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();
    private readonly List<SubMesh> _subMeshes = new();
    private int _subMeshStart;
    private bool _anyColor;

    public MeshBuilder(string name = "Mesh") => Name = name;

    public string Name { get; }

    public int VertexCount => _positions.Count;

    public int IndexCount => _indices.Count;

    public Vector3 Position(int index) => _positions[index];

    public Vector3 Normal(int index) => _normals[index];

    /// <summary>Adds a vertex and returns its index. A zero normal is filled in from the triangles at build.</summary>
    public int AddVertex(Vector3 position, Vector3 normal = default, Vector2 uv = default, Color? color = null)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(color ?? Color.White);
        _anyColor |= color is not null;
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle as listed: it faces the side <c>Cross(b - a, c - a)</c> points to.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds a triangle that faces <paramref name="outward"/>, reordering its corners if needed.</summary>
    public void AddTriangleFacing(int a, int b, int c, Vector3 outward)
    {
        var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (Vector3.Dot(face, outward) < 0f)
        {
            (b, c) = (c, b);
        }

        AddTriangle(a, b, c);
    }

    /// <summary>Adds the quad a-b-c-d (corners in order round its edge) as two triangles facing <paramref name="outward"/>.</summary>
    public void AddQuadFacing(int a, int b, int c, int d, Vector3 outward)
    {
        AddTriangleFacing(a, b, c, outward);
        AddTriangleFacing(a, c, d, outward);
    }

    /// <summary>Adds a flat quad from four corner positions with its own vertices (a hard edge).</summary>
    public void AddFlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color? color = null)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        if (Vector3.Dot(n, outward) < 0f)
        {
            n = -n;
        }

        int i0 = AddVertex(a, n, new Vector2(0, 1), color);
        int i1 = AddVertex(b, n, new Vector2(1, 1), color);
        int i2 = AddVertex(c, n, new Vector2(1, 0), color);
        int i3 = AddVertex(d, n, new Vector2(0, 0), color);
        AddQuadFacing(i0, i1, i2, i3, outward);
    }

    /// <summary>Ends the current sub-mesh (if it has triangles); later triangles use the next material.</summary>
    public void BeginSubMesh()
    {
        if (_indices.Count > _subMeshStart)
        {
            _subMeshes.Add(new SubMesh(_subMeshStart, _indices.Count - _subMeshStart));
            _subMeshStart = _indices.Count;
        }
    }

    public Mesh Build()
    {
        var vertices = _positions.ToArray();
        var indices = _indices.ToArray();
        var normals = _normals.ToArray();
        var computed = Mesh.ComputeNormals(vertices, indices);
        for (int i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].LengthSquared() > 1e-12f ? Vector3.Normalize(normals[i]) : computed[i];
        }

        var subMeshes = new List<SubMesh>(_subMeshes);
        if (indices.Length > _subMeshStart || subMeshes.Count == 0)
        {
            subMeshes.Add(new SubMesh(_subMeshStart, indices.Length - _subMeshStart));
        }

        var mesh = new Mesh(Name);
        mesh.SetData(vertices, indices, normals, _uvs.ToArray(), _anyColor ? _colors.ToArray() : null, subMeshes.ToArray());
        return mesh;
    }
}
