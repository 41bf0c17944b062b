using System.Numerics;
using Raylib_cs;
using Tidewater.Engine.Platform;
using EngineMesh = Tidewater.Engine.Rendering.Mesh;
using EngineTexture = Tidewater.Engine.Rendering.Texture;
using RlMesh = Raylib_cs.Mesh;

namespace Tidewater.Desktop.Rendering;

/// <summary>
/// The GPU copies of the engine's meshes and textures, keyed by the engine object and refreshed when
/// its version moves. Copies unused for <see cref="EvictAfterFrames"/> frames are released, so meshes
/// and textures made per spawn don't pile up in video memory.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>About ten seconds at 60 frames per second.</summary>
    public const int EvictAfterFrames = 600;

    /// <summary>raylib indexes vertices with 16 bits; bigger meshes are cut into pieces.</summary>
    private const int MaxChunkVertices = 65535;

    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _evict = new();
    private readonly ILog _log;
    private long _frame;

    public GpuCache(ILog log) => _log = log;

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
        foreach (var (key, value) in _meshes)
        {
            if (_frame - value.LastUsed > EvictAfterFrames)
            {
                _evict.Add(key);
            }
        }

        foreach (var (key, value) in _textures)
        {
            if (_frame - value.LastUsed > EvictAfterFrames)
            {
                _evict.Add(key);
            }
        }

        foreach (var key in _evict)
        {
            if (key is EngineMesh m && _meshes.Remove(m, out var gm))
            {
                gm.Unload();
            }
            else if (key is EngineTexture t && _textures.Remove(t, out var gt))
            {
                Raylib.UnloadTexture(gt.Texture);
            }
        }

        _evict.Clear();
    }

    /// <summary>The GPU pieces of a mesh, one list per sub-mesh.</summary>
    public GpuMesh Mesh(EngineMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var gpu))
        {
            if (gpu.Version == mesh.Version)
            {
                gpu.LastUsed = _frame;
                return gpu;
            }

            gpu.Unload();
        }

        gpu = Upload(mesh);
        gpu.LastUsed = _frame;
        _meshes[mesh] = gpu;
        return gpu;
    }

    public Texture2D Texture(EngineTexture texture)
    {
        if (_textures.TryGetValue(texture, out var gpu))
        {
            if (gpu.Version == texture.Version)
            {
                gpu.LastUsed = _frame;
                return gpu.Texture;
            }

            Raylib.UnloadTexture(gpu.Texture);
        }

        var uploaded = UploadTexture(texture);
        _textures[texture] = new GpuTexture(uploaded, texture.Version) { LastUsed = _frame };
        return uploaded;
    }

    public static Texture2D UploadTexture(EngineTexture texture)
    {
        Texture2D tex;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }

        if (texture.Mipmaps && texture.Filter == Engine.Rendering.TextureFilter.Bilinear)
        {
            Raylib.GenTextureMipmaps(&tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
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
        var pieces = new RlMesh[subs.Count][];
        var remap = new int[mesh.VertexCount];
        var used = new List<int>();
        for (int s = 0; s < subs.Count; s++)
        {
            var list = new List<RlMesh>();
            var sub = subs[s];
            int start = sub.IndexStart;
            int end = sub.IndexStart + sub.IndexCount;
            while (start < end)
            {
                // Take whole triangles until the piece would need more vertices than 16 bits can index.
                Array.Fill(remap, -1);
                used.Clear();
                int stop = start;
                while (stop < end)
                {
                    int fresh = 0;
                    for (int k = 0; k < 3; k++)
                    {
                        if (remap[mesh.Indices[stop + k]] < 0)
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
                        int vi = mesh.Indices[stop + k];
                        if (remap[vi] < 0)
                        {
                            remap[vi] = used.Count;
                            used.Add(vi);
                        }
                    }

                    stop += 3;
                }

                list.Add(UploadPiece(mesh, start, stop, remap, used));
                start = stop;
            }

            pieces[s] = list.ToArray();
        }

        if (mesh.VertexCount > MaxChunkVertices)
        {
            _log.Info($"Mesh '{mesh.Name}' has {mesh.VertexCount} vertices; drawn in pieces of at most {MaxChunkVertices}.");
        }

        return new GpuMesh(pieces, mesh.Version);
    }

    private static RlMesh UploadPiece(EngineMesh mesh, int start, int stop, int[] remap, List<int> used)
    {
        int triangles = (stop - start) / 3;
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
            int src = start + (t * 3);
            indices[t * 3] = (ushort)remap[mesh.Indices[src]];
            indices[(t * 3) + 1] = (ushort)remap[mesh.Indices[src + 2]];
            indices[(t * 3) + 2] = (ushort)remap[mesh.Indices[src + 1]];
        }

        Raylib.UploadMesh(ref m, false);
        return m;
    }

    public void Dispose()
    {
        foreach (var gm in _meshes.Values)
        {
            gm.Unload();
        }

        foreach (var gt in _textures.Values)
        {
            Raylib.UnloadTexture(gt.Texture);
        }

        _meshes.Clear();
        _textures.Clear();
    }

    private sealed class GpuTexture(Texture2D texture, int version)
    {
        public Texture2D Texture { get; } = texture;

        public int Version { get; } = version;

        public long LastUsed { get; set; }
    }
}

/// <summary>A mesh on the GPU: for each sub-mesh, the pieces to draw.</summary>
internal sealed class GpuMesh(RlMesh[][] pieces, int version)
{
    public RlMesh[][] Pieces { get; } = pieces;

    public int Version { get; } = version;

    public long LastUsed { get; set; }

    public void Unload()
    {
        foreach (var sub in Pieces)
        {
            foreach (var m in sub)
            {
                Raylib.UnloadMesh(m);
            }
        }
    }
}
