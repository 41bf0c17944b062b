using System.Numerics;

namespace Tidewater.Engine.Rendering;

/// <summary>A range of a mesh's triangle list drawn with one material of the renderer's list.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);

/// <summary>
/// Triangles in the game's frame (x right, y up, z forward), built in code. A triangle (a, b, c) faces the
/// side that <c>Vector3.Cross(b - a, c - a)</c> points to: seen from the front its corners run
/// clockwise. The generators below keep to that, and the renderer relies on it for culling.
/// <para><see cref="Id"/> is unique for the process and <see cref="Version"/> moves on every change, so the
/// renderer keeps one GPU copy per mesh and re-uploads only a changed one.</para>
/// </summary>
public sealed class Mesh
{
    private static int _nextId;

    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uvs = [];
    private Color[]? _colors;
    private int[] _indices = [];
    private SubMesh[] _subMeshes = [];

    public Mesh(string name = "Mesh")
    {
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; set; }

    public int Id { get; }

    public int Version { get; private set; }

    public IReadOnlyList<Vector3> Vertices => _vertices;

    public IReadOnlyList<Vector3> Normals => _normals;

    /// <summary>Texture coordinates; u to the right, v down the texture. Empty when the mesh has none.</summary>
    public IReadOnlyList<Vector2> Uvs => _uvs;

    /// <summary>Per-vertex colours multiplied with the material colour; null when the mesh has none.</summary>
    public IReadOnlyList<Color>? Colors => _colors;

    public IReadOnlyList<int> Indices => _indices;

    public IReadOnlyList<SubMesh> SubMeshes => _subMeshes;

    public int VertexCount => _vertices.Length;

    public int TriangleCount => _indices.Length / 3;

    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;

    /// <summary>Radius of a sphere about <see cref="BoundsCenter"/> that holds every vertex.</summary>
    public float BoundingRadius { get; private set; }

    /// <summary>
    /// Replaces the mesh's data. Normals are computed from the triangles when null; sub-meshes default to
    /// one covering every triangle. Throws <see cref="ArgumentException"/> naming the fault for data that
    /// can't be drawn (index out of range, a partial triangle, arrays of mismatched lengths, NaN).
    /// </summary>
    public void SetData(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null,
        Color[]? colors = null, SubMesh[]? subMeshes = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{Name}': {indices.Length} indices is not a whole number of triangles.", nameof(indices));
        }

        for (int i = 0; i < vertices.Length; i++)
        {
            if (!float.IsFinite(vertices[i].X) || !float.IsFinite(vertices[i].Y) || !float.IsFinite(vertices[i].Z))
            {
                throw new ArgumentException($"Mesh '{Name}': vertex {i} is not finite ({vertices[i]}).", nameof(vertices));
            }
        }

        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Mesh '{Name}': index {i} refers to vertex {indices[i]} of {vertices.Length}.", nameof(indices));
            }
        }

        CheckLength(normals, vertices.Length, nameof(normals));
        CheckLength(uvs, vertices.Length, nameof(uvs));
        CheckLength(colors, vertices.Length, nameof(colors));
        if (subMeshes is not null)
        {
            foreach (var s in subMeshes)
            {
                if (s.IndexStart < 0 || s.IndexCount < 0 || s.IndexStart + s.IndexCount > indices.Length
                    || s.IndexStart % 3 != 0 || s.IndexCount % 3 != 0)
                {
                    throw new ArgumentException($"Mesh '{Name}': sub-mesh {s} does not cover whole triangles of the {indices.Length} indices.", nameof(subMeshes));
                }
            }
        }

        _vertices = vertices;
        _indices = indices;
        _uvs = uvs ?? [];
        _colors = colors;
        _subMeshes = subMeshes ?? [new SubMesh(0, indices.Length)];
        _normals = normals ?? ComputeNormals(vertices, indices);
        RecalculateBounds();
        Version++;
    }

    /// <summary>Call after changing the arrays given to <see cref="SetData"/> in place.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    public void RecalculateNormals()
    {
        _normals = ComputeNormals(_vertices, _indices);
        Version++;
    }

    /// <summary>Reverses every triangle, for data wound the other way round.</summary>
    public void FlipWinding()
    {
        for (int i = 0; i < _indices.Length; i += 3)
        {
            (_indices[i + 1], _indices[i + 2]) = (_indices[i + 2], _indices[i + 1]);
        }

        for (int i = 0; i < _normals.Length; i++)
        {
            _normals[i] = -_normals[i];
        }

        Version++;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of its triangles' front directions.</summary>
    public static Vector3[] ComputeNormals(Vector3[] vertices, int[] indices)
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }

        for (int i = 0; i < n.Length; i++)
        {
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        }

        return n;
    }

    private void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            BoundingRadius = 0f;
            return;
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        BoundsMin = min;
        BoundsMax = max;
        var centre = (min + max) * 0.5f;
        float r2 = 0f;
        foreach (var v in _vertices)
        {
            r2 = MathF.Max(r2, Vector3.DistanceSquared(v, centre));
        }

        BoundingRadius = MathF.Sqrt(r2);
    }

    private void CheckLength<T>(T[]? array, int vertexCount, string name)
    {
        if (array is not null && array.Length != vertexCount)
        {
            throw new ArgumentException($"Mesh '{Name}': {name} has {array.Length} entries for {vertexCount} vertices.", name);
        }
    }

    // ---- Generated shapes. All are centred on the origin, in metres. ----

    /// <summary>A box of the given edge lengths, with flat faces.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var h = size * 0.5f;
        var b = new MeshBuilder(name);
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // In-face axes: v is up on the side faces so textures stand upright; the quad is wound to face n.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            var c = n * h;
            var hu = u * h;
            var hv = v * h;
            int i0 = b.AddVertex(c - hu - hv, n, new Vector2(0, 1));
            int i1 = b.AddVertex(c + hu - hv, n, new Vector2(1, 1));
            int i2 = b.AddVertex(c + hu + hv, n, new Vector2(1, 0));
            int i3 = b.AddVertex(c - hu + hv, n, new Vector2(0, 0));
            b.AddQuadFacing(i0, i1, i2, i3, n);
        }

        return b.Build();
    }

    public static Mesh Box(float width, float height, float depth, string name = "Box") =>
        Box(new Vector3(width, height, depth), name);

    /// <summary>A flat rectangle in the x-z plane facing up (+y), cut into a grid of cells.</summary>
    public static Mesh Plane(float width, float depth, int xCells = 1, int zCells = 1, string name = "Plane")
    {
        xCells = Math.Clamp(xCells, 1, 1024);
        zCells = Math.Clamp(zCells, 1, 1024);
        var b = new MeshBuilder(name);
        for (int z = 0; z <= zCells; z++)
        {
            for (int x = 0; x <= xCells; x++)
            {
                float u = (float)x / xCells, v = (float)z / zCells;
                b.AddVertex(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, 1f - v));
            }
        }

        int row = xCells + 1;
        for (int z = 0; z < zCells; z++)
        {
            for (int x = 0; x < xCells; x++)
            {
                int i0 = (z * row) + x;
                b.AddQuadFacing(i0, i0 + 1, i0 + row + 1, i0 + row, Vector3.UnitY);
            }
        }

        return b.Build();
    }

    /// <summary>
    /// A square in the x-z plane facing up, <paramref name="size"/> metres across, whose cells are
    /// <paramref name="innerCell"/> metres wide at the centre and widen smoothly towards the edge: detail
    /// where the camera is, few triangles at the horizon (the sea). <paramref name="cells"/> per side.
    /// </summary>
    public static Mesh GradedPlane(float size, int cells, float innerCell, string name = "Graded plane")
    {
        cells = Math.Clamp(cells + (cells % 2), 2, 1024);
        float half = size * 0.5f;
        // x(u) = half·(a·u + (1 − a)·u³) for u in [−1, 1]: slope a·half at the centre, one inner cell per step.
        float a = Math.Clamp(innerCell * (cells / 2) / half, 0f, 1f);
        var coords = new float[cells + 1];
        for (int i = 0; i <= cells; i++)
        {
            float u = (2f * i / cells) - 1f;
            coords[i] = half * ((a * u) + ((1f - a) * u * u * u));
        }

        var b = new MeshBuilder(name);
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
            {
                b.AddVertex(new Vector3(coords[x], 0f, coords[z]), Vector3.UnitY, new Vector2((coords[x] / size) + 0.5f, 0.5f - (coords[z] / size)));
            }
        }

        int row = cells + 1;
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int i0 = (z * row) + x;
                b.AddQuadFacing(i0, i0 + 1, i0 + row + 1, i0 + row, Vector3.UnitY);
            }
        }

        return b.Build();
    }

    /// <summary>An upright cylinder (axis y) of total height <paramref name="height"/>, with flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, string name = "Cylinder")
    {
        segments = Math.Clamp(segments, 3, 256);
        var b = new MeshBuilder(name);
        float hh = height * 0.5f;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            float u = (float)i / segments;
            b.AddVertex((n * radius) + new Vector3(0, -hh, 0), n, new Vector2(u, 1));
            b.AddVertex((n * radius) + new Vector3(0, hh, 0), n, new Vector2(u, 0));
        }

        for (int i = 0; i < segments; i++)
        {
            int k = i * 2;
            var mid = b.Normal(k) + b.Normal(k + 2);
            b.AddQuadFacing(k, k + 2, k + 3, k + 1, mid);
        }

        AddCap(b, radius, hh, segments, Vector3.UnitY);
        AddCap(b, radius, -hh, segments, -Vector3.UnitY);
        return b.Build();
    }

    /// <summary>A sphere of latitude rings and longitude segments, smooth-shaded.</summary>
    public static Mesh Sphere(float radius, int rings = 12, int segments = 24, string name = "Sphere")
    {
        var b = new MeshBuilder(name);
        AddSphereBand(b, radius, Math.Clamp(rings, 2, 128), Math.Clamp(segments, 3, 256), 0f, 0f);
        return b.Build();
    }

    /// <summary>An upright capsule (axis y): total height <paramref name="height"/> (at least 2 × radius)
    /// including the two half-spheres.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 24, string name = "Capsule")
    {
        var b = new MeshBuilder(name);
        float half = MathF.Max(0f, (height * 0.5f) - radius);
        int rings = Math.Clamp(segments / 2, 4, 64);
        if (rings % 2 == 1)
        {
            rings++;
        }

        AddSphereBand(b, radius, rings, Math.Clamp(segments, 3, 256), half, -half);
        return b.Build();
    }

    private static void AddCap(MeshBuilder b, float radius, float y, int segments, Vector3 n)
    {
        int centre = b.AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            float s = MathF.Sin(a), c = MathF.Cos(a);
            b.AddVertex(new Vector3(s * radius, y, c * radius), n, new Vector2(0.5f + (s * 0.5f), 0.5f - (c * 0.5f)));
        }

        for (int i = 0; i < segments; i++)
        {
            b.AddTriangleFacing(centre, first + i, first + i + 1, n);
        }
    }

    /// <summary>A sphere (lift = drop = 0) or a capsule: the upper half-sphere raised by
    /// <paramref name="lift"/>, the lower one moved to <paramref name="drop"/>, the equator ring doubled
    /// so that the straight part between them gets its own quads.</summary>
    private static void AddSphereBand(MeshBuilder b, float radius, int rings, int segments, float lift, float drop)
    {
        int start = b.VertexCount;
        bool capsule = lift != 0f || drop != 0f;
        int rows = 0;
        for (int r = 0; r <= rings; r++)
        {
            bool equator = capsule && r == rings / 2;
            for (int copy = 0; copy < (equator ? 2 : 1); copy++)
            {
                float offset = !capsule ? 0f : r < rings / 2 || (equator && copy == 0) ? lift : drop;
                float phi = MathF.PI * r / rings;
                for (int s = 0; s <= segments; s++)
                {
                    float theta = MathF.Tau * s / segments;
                    var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                    b.AddVertex((n * radius) + new Vector3(0, offset, 0), n, new Vector2((float)s / segments, (float)r / rings));
                }

                rows++;
            }
        }

        int row = segments + 1;
        for (int r = 0; r < rows - 1; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int i0 = start + (r * row) + s;
                int i1 = i0 + 1, i2 = i0 + row + 1, i3 = i0 + row;
                var outward = b.Normal(i0) + b.Normal(i1) + b.Normal(i2) + b.Normal(i3);
                b.AddQuadFacing(i0, i1, i2, i3, outward);
            }
        }
    }
}
