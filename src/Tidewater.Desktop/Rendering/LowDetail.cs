using System.Numerics;
using Tidewater.Engine.Rendering;

namespace Tidewater.Desktop.Rendering;

/// <summary>
/// Low's cheaper copies of detailed meshes: the vertices merged on a grid over the mesh's bounds (vertex
/// clustering). The far copy, on a coarse grid, draws a 600-triangle tree top a few pixels wide on Low's
/// small picture with a few dozen; the near copy, on the finest grid that keeps at most
/// <see cref="NearShare"/> of the triangles, stands in at middle distances. PERF: a software renderer
/// shades and sets up every vertex and triangle on the calling thread, whatever the size of the picture.
/// Sub-meshes stay as they are, so materials still match.
/// </summary>
internal sealed class LowDetail
{
    /// <summary>Meshes with fewer triangles are drawn as they are.</summary>
    public const int MinTriangles = 200;

    /// <summary>Grid cells across the mesh's largest extent, for the far copy.</summary>
    public const int CellsAcross = 3;

    /// <summary>The most of a mesh's triangles its near copy may keep.</summary>
    public const float NearShare = 0.3f;

    /// <summary>The finest grid tried for a near copy; finer ones gain too little to be worth a copy.</summary>
    public const int NearMaxCellsAcross = 32;

    private readonly Dictionary<Mesh, (int Version, Mesh? Near, Mesh? Far)> _kept = new(ReferenceEqualityComparer.Instance);

    /// <summary>The near and far copies of <paramref name="mesh"/>; either is null when it would not gain
    /// enough.</summary>
    public (Mesh? Near, Mesh? Far) For(Mesh mesh) => For(mesh, out _);

    /// <summary>As <see cref="For(Mesh)"/>; <paramref name="made"/> tells whether this call made them.</summary>
    public (Mesh? Near, Mesh? Far) For(Mesh mesh, out bool made)
    {
        made = false;
        if (mesh.TriangleCount < MinTriangles)
        {
            return (null, null);
        }

        if (_kept.TryGetValue(mesh, out var kept) && kept.Version == mesh.Version)
        {
            return (kept.Near, kept.Far);
        }

        made = true;
        var far = Simplify(mesh, CellsAcross);
        var near = Near(mesh);
        _kept[mesh] = (mesh.Version, near, far);
        return (near, far);
    }

    /// <summary>The copy on the finest grid, finer than the far copy's, that keeps at most
    /// <see cref="NearShare"/> of the triangles; null when none does.</summary>
    public static Mesh? Near(Mesh mesh)
    {
        Mesh? best = null;
        // The kept share grows with the grid (near enough), so a halving search finds the finest.
        int lo = CellsAcross + 1, hi = NearMaxCellsAcross;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            // Null when the copy keeps more than the share.
            if (Simplify(mesh, mid, NearShare) is { } copy)
            {
                best = copy;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return best;
    }

    /// <summary>Merges the vertices in each cell of a grid <paramref name="cellsAcross"/> cells across the
    /// largest extent into their mean and drops the triangles that collapse. Null when that keeps more
    /// than <paramref name="share"/> of the triangles.</summary>
    public static Mesh? Simplify(Mesh mesh, int cellsAcross, float share = 0.5f)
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

        if (kept.Count > indices.Count * share)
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

        var coarse = new Mesh($"{mesh.Name} ({cellsAcross} across)");
        coarse.SetData(outPositions, [.. kept], outNormals, outUvs, outColors, subs);
        return coarse;
    }
}
