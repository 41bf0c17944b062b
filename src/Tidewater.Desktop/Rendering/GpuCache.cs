using System.Numerics;
using Raylib_cs;
using Tidewater.Engine.Platform;
using EngineMesh = Tidewater.Engine.Rendering.Mesh;
using EngineTexture = Tidewater.Engine.Rendering.Texture;
using RlMesh = Raylib_cs.Mesh;

namespace Tidewater.Desktop.Rendering;

/// <summary>
/// The GPU copies of the engine's meshes and textures, keyed by the engine object and refreshed when
/// its version moves; idle copies are released (see <see cref="GpuResourceCache{TKey, TResource}"/>).
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>raylib indexes vertices with 16 bits; bigger meshes are cut into pieces.</summary>
    private const int MaxChunkVertices = 65535;

    /// <summary>Meshes with more triangles than this are cut into patches that are culled one by one.</summary>
    private const int TileTriangleCount = 2048;

    /// <summary>The patches of a cut mesh are cut again into runs of at most this many triangles, which
    /// the sea pass culls one by one inside a piece (see <see cref="GpuPiece.Patches"/>).</summary>
    private const int PatchTriangleCount = 256;

    private readonly GpuResourceCache<EngineMesh, GpuMesh> _meshes;
    private readonly GpuResourceCache<EngineTexture, Texture2D> _textures;
    private readonly ILog _log;
    private long _frame;

    public GpuCache(ILog log)
    {
        _log = log;
        _meshes = new(Upload, static m => m.Unload(), ReferenceEqualityComparer.Instance);
        _textures = new(UploadTexture, Raylib.UnloadTexture, ReferenceEqualityComparer.Instance);
    }

    public int MeshCount => _meshes.Count;

    public int TextureCount => _textures.Count;

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 120 != 0)
        {
            return;
        }

        // PERF: sweep for stale entries every two seconds, not every frame.
        _meshes.Sweep(_frame);
        _textures.Sweep(_frame);
    }

    /// <summary>The GPU pieces of a mesh, one list per sub-mesh.</summary>
    public GpuMesh Mesh(EngineMesh mesh) => _meshes.Get(mesh, mesh.Version, _frame);

    public Texture2D Texture(EngineTexture texture) => _textures.Get(texture, texture.Version, _frame);

    public static Texture2D UploadTexture(EngineTexture texture)
    {
        var tex = TextureUpload.Rgba(texture.Pixels, texture.Width, texture.Height);

        if (texture.Mipmaps && texture.Filter == Engine.Rendering.TextureFilter.Bilinear)
        {
            TextureUpload.GenMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        }
        else
        {
            Raylib.SetTextureFilter(tex, texture.Filter == Engine.Rendering.TextureFilter.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        }

        Raylib.SetTextureWrap(tex, texture.Wrap == Engine.Rendering.TextureWrap.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        return tex;
    }

    private GpuMesh Upload(EngineMesh mesh)
    {
        var subs = mesh.SubMeshes;
        var pieces = new GpuPiece[subs.Count][];
        var remap = new int[mesh.VertexCount];
        var used = new List<int>();
        var triangles = new List<int>();
        for (int s = 0; s < subs.Count; s++)
        {
            var list = new List<GpuPiece>();
            var sub = subs[s];
            triangles.Clear();
            for (int i = sub.IndexStart; i < sub.IndexStart + sub.IndexCount; i += 3)
            {
                triangles.Add(i);
            }

            var (tiles, patches) = TileTriangles(mesh, triangles);
            int next = 0;
            while (next < triangles.Count)
            {
                // Take whole triangles of one tile until the piece would need more vertices than 16 bits can index.
                Array.Fill(remap, -1);
                used.Clear();
                int first = next;
                int tile = tiles[next];
                while (next < triangles.Count && tiles[next] == tile)
                {
                    int t = triangles[next];
                    int fresh = 0;
                    for (int k = 0; k < 3; k++)
                    {
                        if (remap[mesh.Indices[t + k]] < 0)
                        {
                            fresh++;
                        }
                    }

                    if (used.Count + fresh > MaxChunkVertices)
                    {
                        break;
                    }

                    for (int k = 0; k < 3; k++)
                    {
                        int vi = mesh.Indices[t + k];
                        if (remap[vi] < 0)
                        {
                            remap[vi] = used.Count;
                            used.Add(vi);
                        }
                    }

                    next++;
                }

                list.Add(UploadPiece(mesh, triangles, first, next, remap, used, patches));
            }

            pieces[s] = list.ToArray();
        }

        return new GpuMesh(pieces, mesh.Version);
    }

    /// <summary>
    /// Orders a big mesh's triangles into patches of at most <see cref="TileTriangleCount"/> and returns
    /// each one's patch, so that each uploaded piece covers one patch and off-screen patches can be
    /// skipped (the sea); and within each, runs of at most <see cref="PatchTriangleCount"/>, the same way.
    /// PERF: the patches halve the x-z extent at the median triangle, the longer side first, so each
    /// holds as many triangles as the next: a grid that is fine near its middle (the sea about the camera)
    /// is cut small there, and a view skips most of the fine triangles behind it.
    /// Small meshes stay one patch in their own order, with no runs (null).
    /// </summary>
    private static (int[] Tiles, int[]? Runs) TileTriangles(EngineMesh mesh, List<int> triangles)
    {
        var tiles = new int[triangles.Count];
        if (triangles.Count <= TileTriangleCount)
        {
            return (tiles, null);
        }

        var keyed = new (Vector2 Centre, int Triangle)[triangles.Count];
        for (int i = 0; i < triangles.Count; i++)
        {
            int t = triangles[i];
            var c = (mesh.Vertices[mesh.Indices[t]] + mesh.Vertices[mesh.Indices[t + 1]] + mesh.Vertices[mesh.Indices[t + 2]]) / 3f;
            keyed[i] = (new Vector2(c.X, c.Z), t);
        }

        var runs = new int[triangles.Count];
        int nextTile = 0, nextRun = 0;
        Split(keyed, 0, keyed.Length, TileTriangleCount, tiles, ref nextTile);
        for (int start = 0; start < keyed.Length;)
        {
            int stop = start;
            while (stop < keyed.Length && tiles[stop] == tiles[start])
            {
                stop++;
            }

            Split(keyed, start, stop - start, PatchTriangleCount, runs, ref nextRun);
            start = stop;
        }

        for (int i = 0; i < keyed.Length; i++)
        {
            triangles[i] = keyed[i].Triangle;
        }

        return (tiles, runs);
    }

    private static void Split((Vector2 Centre, int Triangle)[] keyed, int start, int count, int most, int[] ids, ref int next)
    {
        var span = keyed.AsSpan(start, count);
        if (count <= most)
        {
            // Within a patch, the mesh's own order.
            span.Sort(static (a, b) => a.Triangle.CompareTo(b.Triangle));
            ids.AsSpan(start, count).Fill(next++);
            return;
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (c, _) in span)
        {
            min = Vector2.Min(min, c);
            max = Vector2.Max(max, c);
        }

        // Ties broken by triangle index, so the cut is the same on every run.
        if (max.X - min.X >= max.Y - min.Y)
        {
            span.Sort(static (a, b) => a.Centre.X != b.Centre.X ? a.Centre.X.CompareTo(b.Centre.X) : a.Triangle.CompareTo(b.Triangle));
        }
        else
        {
            span.Sort(static (a, b) => a.Centre.Y != b.Centre.Y ? a.Centre.Y.CompareTo(b.Centre.Y) : a.Triangle.CompareTo(b.Triangle));
        }

        int half = count / 2;
        Split(keyed, start, half, most, ids, ref next);
        Split(keyed, start + half, count - half, most, ids, ref next);
    }

    private static GpuPiece UploadPiece(EngineMesh mesh, List<int> order, int start, int stop, int[] remap, List<int> used, int[]? runs)
    {
        int triangles = stop - start;
        var m = new RlMesh(used.Count, triangles);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        var positions = m.VerticesAs<Vector3>();
        var normals = m.NormalsAs<Vector3>();
        var uvs = m.TexCoordsAs<Vector2>();
        bool hasUv = mesh.Uvs.Count == mesh.VertexCount;
        for (int i = 0; i < used.Count; i++)
        {
            int vi = used[i];
            positions[i] = mesh.Vertices[vi];
            normals[i] = mesh.Normals[vi];
            uvs[i] = hasUv ? mesh.Uvs[vi] : Vector2.Zero;
        }

        // Colours always go up (white when the mesh has none): the mesh pass draws without raylib's
        // per-draw reset of the colour attribute.
        m.AllocColors();
        var c = m.ColorsAs<Color>();
        var colors = mesh.Colors;
        for (int i = 0; i < used.Count; i++)
        {
            if (colors is null)
            {
                c[i] = Color.White;
                continue;
            }

            var col = colors[used[i]];
            c[i] = new Color(Engine.Rendering.Color.ToByte(col.R), Engine.Rendering.Color.ToByte(col.G),
                Engine.Rendering.Color.ToByte(col.B), Engine.Rendering.Color.ToByte(col.A));
        }

        // The mirror into GL space reverses winding; swapping two corners restores it (see GlSpace).
        var indices = m.IndicesAs<ushort>();
        for (int t = 0; t < triangles; t++)
        {
            int src = order[start + t];
            indices[t * 3] = (ushort)remap[mesh.Indices[src]];
            indices[(t * 3) + 1] = (ushort)remap[mesh.Indices[src + 2]];
            indices[(t * 3) + 2] = (ushort)remap[mesh.Indices[src + 1]];
        }

        Raylib.UploadMesh(ref m, false);

        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (int vi in used)
        {
            lo = Vector3.Min(lo, mesh.Vertices[vi]);
            hi = Vector3.Max(hi, mesh.Vertices[vi]);
        }

        var centre = (lo + hi) * 0.5f;
        return new GpuPiece(m, centre, Vector3.Distance(hi, centre), runs is null ? null : Patches(mesh, order, start, stop, runs));
    }

    /// <summary>The runs of triangles <paramref name="start"/> to <paramref name="stop"/> of
    /// <paramref name="order"/>, as ranges of the piece's index buffer with their bounds.</summary>
    private static GpuPatch[] Patches(EngineMesh mesh, List<int> order, int start, int stop, int[] runs)
    {
        var patches = new List<GpuPatch>();
        for (int first = start; first < stop;)
        {
            int last = first;
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            while (last < stop && runs[last] == runs[first])
            {
                int t = order[last];
                for (int k = 0; k < 3; k++)
                {
                    var v = mesh.Vertices[mesh.Indices[t + k]];
                    lo = Vector3.Min(lo, v);
                    hi = Vector3.Max(hi, v);
                }

                last++;
            }

            var centre = (lo + hi) * 0.5f;
            patches.Add(new GpuPatch((first - start) * 3, (last - first) * 3, centre, Vector3.Distance(hi, centre)));
            first = last;
        }

        return patches.ToArray();
    }

    public void Dispose()
    {
        _meshes.Clear();
        _textures.Clear();
    }
}

/// <summary>One uploaded piece of a mesh, with a sphere in the mesh's own space that holds it.</summary>
/// <summary>An uploaded piece of a mesh with its bounding sphere (mesh space); a piece of a cut mesh also
/// has its runs of triangles, in index-buffer order.</summary>
internal readonly record struct GpuPiece(RlMesh Mesh, Vector3 Centre, float Radius, GpuPatch[]? Patches = null);

/// <summary>A run of a piece's triangles: <paramref name="IndexCount"/> indices from <paramref name="FirstIndex"/>,
/// with their bounding sphere (mesh space).</summary>
internal readonly record struct GpuPatch(int FirstIndex, int IndexCount, Vector3 Centre, float Radius);

/// <summary>A mesh on the GPU: for each sub-mesh, the pieces to draw.</summary>
internal sealed class GpuMesh(GpuPiece[][] pieces, int version)
{
    public GpuPiece[][] Pieces { get; } = pieces;

    public int Version { get; } = version;

    public long LastUsed { get; set; }

    public void Unload()
    {
        foreach (var sub in Pieces)
        {
            foreach (var p in sub)
            {
                Raylib.UnloadMesh(p.Mesh);
            }
        }
    }
}
