using System.Numerics;
using Raylib_cs;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Rendering;
using EngineMesh = Tidewater.Engine.Rendering.Mesh;
using EngineTexture = Tidewater.Engine.Rendering.Texture;

namespace Tidewater.Desktop.Rendering;

/// <summary>
/// The sea surfaces (their swell worked out in the shader) and the sky box behind everything. The sea
/// is drawn before the opaque meshes (see <see cref="SceneRenderer.Draw"/>), the sky after them, so that
/// the depth test rejects every sky pixel a nearer thing hides.
/// </summary>
internal sealed unsafe class SkyAndSeaPass(GpuCache cache)
{
    private readonly MeshPass _pass = new();
    // PERF: the ripple map is computed on a worker while the first frames draw without the sea.
    private readonly Task<EngineTexture> _waterNormals = Task.Run(() => ProceduralTextures.WaterNormals());
    // PERF: the sky's colour comes from the direction from the eye to each pixel alone, and the eye is
    // inside, so a box gives the same pixels as a sphere; its 12 triangles cost the rasteriser far less
    // to set up and bin than a sphere's hundreds, over most of the picture.
    private readonly EngineMesh _skyBox = EngineMesh.Box(2f, 2f, 2f, "Sky box");

    /// <summary>Puts the sky box and the ripple map on the GPU ahead of the first frame that draws them.</summary>
    public void Upload()
    {
        _ = cache.Mesh(_skyBox);
        _ = cache.Texture(_waterNormals.Result);
    }

    public void DrawSky(SceneShaders shaders, in SceneView view, float far)
    {
        // A box about the eye, drawn last of the opaque things: its vertex shader puts it on the far plane,
        // so it shows only where nothing else was drawn.
        var gpu = cache.Mesh(_skyBox);
        float radius = far * 0.5f;
        var model = Matrix4x4.Transpose(Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(view.Eye));
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var piece in gpu.Pieces[0])
        {
            Raylib.DrawMesh(piece.Mesh, shaders.Sky.Material, model);
            RenderCounters.CountDrawMesh(piece.Mesh.TriangleCount);
        }

        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Draws a sea; <paramref name="coarse"/> draws a square grid with every other grid line
    /// (a quarter of the vertices and triangles), as Low does.</summary>
    public void DrawSea(SceneShaders shaders, SeaSurface sea, MeshRenderer renderer, Matrix4x4 world, in SceneView view, bool coarse = false)
    {
        var mesh = renderer.Mesh!;
        float stride = 1f;
        if (coarse && CoarseGrid(mesh) is { } half)
        {
            mesh = half;
            stride = 2f;
        }

        if (sea.FollowCamera && mesh.VertexCount > 4)
        {
            // Keep the grid under the camera, moved in whole cells so vertices never slide through the swell.
            float cell = sea.GridStep > 0f ? sea.GridStep * stride
                : MathF.Max(0.5f, (mesh.BoundsMax.X - mesh.BoundsMin.X) / MathF.Max(1f, MathF.Sqrt(mesh.VertexCount) - 1f));
            var eyeGame = GlSpace.Point(view.Eye);
            var t = world.Translation;
            t.X = MathF.Round(eyeGame.X / cell) * cell;
            t.Z = MathF.Round(eyeGame.Z / cell) * cell;
            world.Translation = t;
        }

        float height = MathF.Max(0f, sea.WaveHeight);
        float length = MathF.Max(1f, sea.WaveLength);
        float yaw = sea.WaveDirection * Angles.DegToRad;
        var program = shaders.Sea;
        var uniforms = shaders.SeaUniforms;
        // Four swells fanned around the main direction, each shorter and flatter than the last.
        Span<(float Turn, float Length, float Height)> waves = [(0f, 1f, 1f), (0.6f, 0.62f, 0.55f), (-0.45f, 0.41f, 0.35f), (1.3f, 0.27f, 0.2f)];
        // How far the swell can move a vertex: each wave moves it by at most its amplitude. The pieces are
        // culled with that much to spare, so no moved vertex is left out at the edge of the view.
        float swell = 0f;
        for (int i = 0; i < 4; i++)
        {
            var (turn, lf, hf) = waves[i];
            var dir = GlSpace.Direction(new Vector3(MathF.Sin(yaw + turn), 0f, MathF.Cos(yaw + turn)));
            float l = length * lf;
            float steepness = Math.Clamp(height * hf * MathF.Tau / l, 0f, 0.6f);
            program.Set(uniforms.Waves[i], new Vector4(dir.X, dir.Z, steepness, l));
            swell += steepness * l / MathF.Tau;
        }

        program.Set(uniforms.WaveSpeed, sea.WaveSpeed);
        program.Set(uniforms.WaveHeight, height);
        program.Set(uniforms.DeepColor, sea.DeepColor.ToVector3());
        program.Set(uniforms.ShallowColor, sea.ShallowColor.ToVector3());
        program.Set(uniforms.FoamColor, sea.FoamColor.ToVector3());
        var waterNormals = cache.Texture(_waterNormals.Result);
        program.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = waterNormals;
        var gpu = cache.Mesh(mesh);
        var model = GlSpace.ModelForRaylib(world);
        Rlgl.DisableBackfaceCulling();
        // PERF: the pieces' runs of triangles are culled one by one, and neighbouring visible runs go in
        // one draw: the fine grid about the camera is mostly out of view, behind and beside it.
        _pass.Begin(program);
        _pass.Texture(waterNormals.Id);
        _pass.Model(model, Matrix4x4.Identity);
        foreach (var sub in gpu.Pieces)
        {
            foreach (var piece in sub)
            {
                if (!CullPass.Visible(piece, world, view, swell))
                {
                    continue;
                }

                if (piece.Patches is not { } patches)
                {
                    _pass.DrawRange(piece.Mesh, 0, piece.Mesh.TriangleCount * 3);
                    continue;
                }

                int first = -1, end = 0;
                foreach (var patch in patches)
                {
                    if (!CullPass.Visible(patch, world, view, swell))
                    {
                        continue;
                    }

                    if (first >= 0 && patch.FirstIndex != end)
                    {
                        _pass.DrawRange(piece.Mesh, first, end - first);
                        first = -1;
                    }

                    if (first < 0)
                    {
                        first = patch.FirstIndex;
                    }

                    end = patch.FirstIndex + patch.IndexCount;
                }

                if (first >= 0)
                {
                    _pass.DrawRange(piece.Mesh, first, end - first);
                }
            }
        }

        _pass.End();

        Rlgl.EnableBackfaceCulling();
    }

    private readonly Dictionary<EngineMesh, (int Version, EngineMesh? Coarse)> _coarse = new(ReferenceEqualityComparer.Instance);

    /// <summary>The sea grid with every other line of vertices in each direction, or null when the mesh
    /// is not a square grid of vertices in rows with an even number of cells a side. PERF: on a software
    /// renderer the sea's vertices are shaded and its triangles set up on the calling thread, whatever
    /// the render scale; at Low that was half of the 3D scene's time.</summary>
    internal EngineMesh? CoarseGrid(EngineMesh mesh)
    {
        if (_coarse.TryGetValue(mesh, out var kept) && kept.Version == mesh.Version)
        {
            return kept.Coarse;
        }

        var coarse = BuildCoarseGrid(mesh);
        _coarse[mesh] = (mesh.Version, coarse);
        return coarse;
    }

    internal static EngineMesh? BuildCoarseGrid(EngineMesh mesh)
    {
        int row = (int)MathF.Round(MathF.Sqrt(mesh.VertexCount));
        int cells = row - 1;
        if (row * row != mesh.VertexCount || cells < 4 || cells % 2 != 0 || mesh.TriangleCount != 2 * cells * cells)
        {
            return null;
        }

        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        var b = new MeshBuilder(mesh.Name + " (coarse)");
        int half = cells / 2;
        for (int z = 0; z <= half; z++)
        {
            for (int x = 0; x <= half; x++)
            {
                int i = (2 * z * row) + (2 * x);
                b.AddVertex(vertices[i], normals[i], uvs[i]);
            }
        }

        int coarseRow = half + 1;
        for (int z = 0; z < half; z++)
        {
            for (int x = 0; x < half; x++)
            {
                int i0 = (z * coarseRow) + x;
                b.AddQuadFacing(i0, i0 + 1, i0 + coarseRow + 1, i0 + coarseRow, Vector3.UnitY);
            }
        }

        return b.Build();
    }
}
