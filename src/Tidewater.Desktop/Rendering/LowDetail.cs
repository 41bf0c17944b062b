using System.Numerics;
using Tidewater.Engine.Rendering;

namespace Tidewater.Desktop.Rendering;

/// <summary>
/// Low's far copies of detailed meshes: the vertices merged on a coarse grid over the mesh's bounds
/// (vertex clustering), so a 600-triangle tree top a few pixels wide on Low's small picture is drawn with
/// a few dozen. PERF: a software renderer shades and sets up every vertex and triangle on the calling
/// thread, whatever the size of the picture. Sub-meshes stay as they are, so materials still match.
/// </summary>
internal sealed class LowDetail
{
    /// <summary>Meshes with fewer triangles are drawn as they are.</summary>
    public const int MinTriangles = 200;

    /// <summary>Grid cells across the mesh's largest extent.</summary>
    public const int CellsAcross = 5;

    private readonly Dictionary<Mesh, (int Version, Mesh? Coarse)> _kept = new(ReferenceEqualityComparer.Instance);

    /// <summary>The far copy of <paramref name="mesh"/>, or null when it has too few triangles to gain.</summary>
    public Mesh? For(Mesh mesh) => For(mesh, out _);

    /// <summary>As <see cref="For(Mesh)"/>; <paramref name="made"/> tells whether this call made it.</summary>
    public Mesh? For(Mesh mesh, out bool made)
    {
        made = false;
        if (mesh.TriangleCount < MinTriangles)
        {
            return null;
        }

        if (_kept.TryGetValue(mesh, out var kept) && kept.Version == mesh.Version)
        {
            return kept.Coarse;
        }

        made = true;
        var coarse = Simplify(mesh, CellsAcross);
        _kept[mesh] = (mesh.Version, coarse);
        return coarse;
    }

    /// <summary>Merges the vertices in each cell of a grid <paramref name="cellsAcross"/> cells across the
    /// largest extent into their mean and drops the triangles that collapse. Null when that does not at
    /// least halve the triangles.</summary>
    public static Mesh? Simplify(Mesh mesh, int cellsAcross)
    {
        var min = mesh.BoundsMin;
        var extent = mesh.BoundsMax - min;
        float cell = MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)) / cellsAcross;
        if (!(cell > 0f))
        {
            return null;
        }

        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        var clusterOf = new int[vertices.Count];
        var ids = new Dictionary<(int, int, int), int>();
        var sums = new List<(Vector3 Position, Vector3 Normal, int Count, int First)>();
        for (int i = 0; i < vertices.Count; i++)
        {
            var c = (vertices[i] - min) / cell;
            var key = ((int)MathF.Min(c.X, cellsAcross - 1), (int)MathF.Min(c.Y, cellsAcross - 1), (int)MathF.Min(c.Z, cellsAcross - 1));
            if (!ids.TryGetValue(key, out int id))
            {
                id = sums.Count;
                ids[key] = id;
                sums.Add((Vector3.Zero, Vector3.Zero, 0, i));
            }

            var s = sums[id];
            sums[id] = (s.Position + vertices[i], s.Normal + (i < normals.Count ? normals[i] : Vector3.Zero), s.Count + 1, s.First);
            clusterOf[i] = id;
        }

        var indices = mesh.Indices;
        var kept = new List<int>();
        var subs = new SubMesh[mesh.SubMeshes.Count];
        for (int k = 0; k < subs.Length; k++)
        {
            var sub = mesh.SubMeshes[k];
            int start = kept.Count;
            for (int t = sub.IndexStart; t < sub.IndexStart + sub.IndexCount; t += 3)
            {
                int a = clusterOf[indices[t]], b = clusterOf[indices[t + 1]], c = clusterOf[indices[t + 2]];
                if (a != b && b != c && a != c)
                {
                    kept.Add(a);
                    kept.Add(b);
                    kept.Add(c);
                }
            }

            subs[k] = new SubMesh(start, kept.Count - start);
        }

        if (kept.Count * 2 > indices.Count)
        {
            return null;
        }

        var outPositions = new Vector3[sums.Count];
        var outNormals = new Vector3[sums.Count];
        var outUvs = uvs.Count == vertices.Count ? new Vector2[sums.Count] : null;
        var outColors = colors is not null ? new Color[sums.Count] : null;
        for (int id = 0; id < sums.Count; id++)
        {
            var s = sums[id];
            outPositions[id] = s.Position / s.Count;
            outNormals[id] = s.Normal.LengthSquared() > 1e-12f ? Vector3.Normalize(s.Normal)
                : s.First < normals.Count ? normals[s.First] : Vector3.UnitY;
            if (outUvs is not null)
            {
                outUvs[id] = uvs[s.First];
            }

            if (outColors is not null)
            {
                outColors[id] = colors![s.First];
            }
        }

        var coarse = new Mesh(mesh.Name + " (far)");
        coarse.SetData(outPositions, [.. kept], outNormals, outUvs, outColors, subs);
        return coarse;
    }
}
