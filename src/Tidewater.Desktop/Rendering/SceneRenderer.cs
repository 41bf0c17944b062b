using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tidewater.Engine;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using EngineColor = Tidewater.Engine.Rendering.Color;
using EngineMaterial = Tidewater.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;

namespace Tidewater.Desktop.Rendering;

/// <summary>What the last frame drew, for the diagnostics overlay and the measurements.</summary>
internal readonly record struct RenderStats(int MeshDraws, int Culled, int Particles, int Trails, int Markers);

/// <summary>
/// Draws the scene's render components each frame: the sea, lit meshes (opaque front to back), the sky,
/// transparent meshes (back to front), trails and particles, from the highest-priority active camera with
/// its shake, then the mini-map. It owns every GPU resource; the engine side stays plain data.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    /// <summary>Frames between refreshes of the scene's GPU copies: well inside the cache's idle time.</summary>
    private const int KeepUploadedFrames = 120;

    private static readonly RenderSettings DefaultSettings = new();
    private static readonly EngineMaterial DefaultMaterial = new("Default", new EngineColor(0.7f, 0.7f, 0.72f));

    private readonly ILog _log;
    private readonly GpuCache _cache;
    private readonly SceneSnapshot _snapshot = new();
    private readonly MinimapRenderer _minimap;
    private readonly CullPass _culling = new();
    private readonly SkyAndSeaPass _skyAndSea;
    private readonly BillboardPass _billboards;
    private readonly ILog _shaderLog;
    private SceneShaders? _high;
    private SceneShaders? _low;
    private SceneShaders _set = null!;
    private bool _setStale = true;
    private bool _staging;
    private int _stageStep = -1;
    private int _stageMesh;
    private long _fadeStart;
    private RenderTexture2D _lowTarget;
    private (int Width, int Height) _lowTargetSize;
    private readonly Texture2D _white;
    private readonly MeshPass _pass = new();
    private SceneView _view;
    private SizeLimits _lowLimits;
    private float _lowFarRadiusPerMetre;
    private float _lowNearRadiusPerMetre;
    private readonly LowDetail _lowDetail = new();

    /// <summary>Below this bounding radius on Low's picture, in its pixels, a mesh is left out: what it
    /// would cover is a pixel or two of a half-size picture, less since the sphere bounds it loosely.</summary>
    private const float LowMinPixels = 1f;

    /// <summary>Thinner than this on Low's picture across its second-largest side, in its pixels, a mesh is
    /// left out: a post or a rope under half a pixel wide hits a pixel's centre in fewer than half the
    /// columns it crosses, so it would show only as dots that crawl as the view moves.</summary>
    private const float LowMinThicknessPixels = 0.5f;

    /// <summary>Below this bounding radius on Low's picture, in its pixels, even a mesh that glows is left
    /// out: a light under a quarter of a pixel covers a pixel's centre only now and then (about a fifth of
    /// the time), a speck that blinks as the view moves.</summary>
    private const float LowMinGlowPixels = 0.25f;

    /// <summary>Below this radius on Low's picture, in its pixels, a detailed mesh is drawn from its far copy.</summary>
    private const float LowFarPixels = 8f;

    /// <summary>Below this radius on Low's picture, in its pixels, a detailed mesh is drawn from its near
    /// copy; larger, as it is.</summary>
    private const float LowNearPixels = 64f;
    private SceneLighting _env;
    private CachedModel[] _models = new CachedModel[256];
    private EngineMaterial? _lastMaterial;
    private int _lastMaterialVersion;
    private readonly List<MeshRenderer> _sceneRenderers = new();
    private int _uploadedMeshes = -1;
    private int _keepUploadedIn;
    private int _sceneWalks;
    private int _farCopiesAtWalk = -1;

    /// <param name="stagedStart">Draw the first frames without the 3D scene while its GPU work (shaders,
    /// meshes, textures) is done a slice per frame, then fade the scene in: the window's first frame
    /// then needs nothing but the sky's colours, and no single frame pays for all of it.</param>
    public SceneRenderer(ILog log, bool stagedStart = false)
    {
        _staging = stagedStart;
        _log = log;
        _cache = new GpuCache(log);
        _skyAndSea = new SkyAndSeaPass(_cache);
        _billboards = new BillboardPass(_cache);
        _shaderLog = log;
        Quality = GraphicsQuality.High;
        var whiteImage = Raylib.GenImageColor(1, 1, RlColor.White);
        _white = Raylib.LoadTextureFromImage(whiteImage);
        Raylib.UnloadImage(whiteImage);
        _minimap = new MinimapRenderer(log);
    }

    public RenderStats Stats { get; private set; }

    /// <summary>Low draws the 3D scene at <see cref="LowRenderScale"/> of the window's size with the cheaper
    /// shaders, a sea grid of a quarter the triangles, coarser copies of detailed meshes that are not near
    /// and without meshes under a pixel or thinner than half of one (lights under a quarter), and scales it up to the nearest pixel; the interface and the
    /// mini-map stay sharp. The shaders of a quality are compiled when it is first used.</summary>
    public GraphicsQuality Quality
    {
        get;
        set
        {
            field = value;
            _setStale = true;
        }
    }

    /// <summary>Seconds over which a staged start fades the 3D scene in over the sky's colours.</summary>
    public const float StagedFadeSeconds = 0.5f;

    /// <summary>Milliseconds of a frame given to a staged start's mesh uploads.</summary>
    private const double StageBudgetMs = 4;

    private void EnsureShaders()
    {
        if (!_setStale)
        {
            return;
        }

        _setStale = false;
        _set = Quality == GraphicsQuality.Low
            ? _low ??= new SceneShaders(low: true, _shaderLog)
            : _high ??= new SceneShaders(low: false, _shaderLog);
    }

    /// <summary>The share of the window's width and height that Low renders the 3D scene at.</summary>
    public const float LowRenderScale = 0.4f;

    /// <summary>Draws the frame's 3D scene and the mini-map into the current target (between
    /// BeginDrawing and EndDrawing), over the whole <paramref name="width"/> × <paramref name="height"/>.</summary>
    public void Draw(GameRuntime runtime, int width, int height)
    {
        _cache.BeginFrame();
        _snapshot.Collect(runtime);
        var settings = _snapshot.Settings ?? DefaultSettings;
        _env = SceneLighting.From(settings, _snapshot);

        var camera = _snapshot.Camera;
        bool noView = camera is null || (_staging && Stage());
        bool minimap = UpdateMinimap(settings, withView: !noView, width, height);
        if (noView || camera is null)
        {
            // Menus without a 3D view (and a staged start's first frames): a calm gradient of the sky's
            // colours behind the interface.
            Raylib.ClearBackground(ToRl(_env.Zenith * 0.55f));
            DrawSkyGradient(width, height, 1f);
            if (minimap)
            {
                _minimap.Draw(settings, width, height);
            }

            Stats = default;
            return;
        }

        EnsureShaders();

        var view = ViewFor(camera, width, height);
        bool scaled = Quality == GraphicsQuality.Low;
        // PERF: Low leaves out meshes a pixel or two of its small picture across or under half a pixel
        // thick, and draws detailed meshes that are not near from their near or far copies: a software
        // renderer shades and sets up every draw, vertex and triangle on the calling thread, whatever the
        // size of the picture.
        float perPixel = 2f * MathF.Tan(camera.FieldOfView * 0.5f * Angles.DegToRad) / MathF.Max(1f, height * LowRenderScale);
        _lowLimits = new SizeLimits(LowMinPixels * perPixel, LowMinThicknessPixels * perPixel, LowMinGlowPixels * perPixel);
        _lowFarRadiusPerMetre = LowFarPixels * perPixel;
        _lowNearRadiusPerMetre = LowNearPixels * perPixel;
        if (scaled)
        {
            BeginLowTarget(width, height);
        }

        Raylib.ClearBackground(ToRl(_env.Horizon));
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(view.Camera);

        _set.SetLighting(_env, view.Eye, runtime.Clock.Time);

        // PERF: the sea first, handed to the rasteriser at once; then the opaque meshes (front to back),
        // handed over too; then the sky behind everything. A software renderer draws pixels only once the
        // queued work is flushed, on its own threads: the sea, most of the picture and its costliest
        // shader, is drawn there while this thread sets up the meshes' triangles, and the meshes while it
        // does the rest of the frame. Sea pixels a mesh then covers are shaded for nothing, and still the
        // frame is shorter. The depth test keeps the picture: the sea where it is nearest, the sky only
        // where nothing else was drawn.
        _view = view;
        KeepSceneUploaded(runtime);
        foreach (var (sea, renderer, world) in _snapshot.Seas)
        {
            _skyAndSea.DrawSea(_set, sea, renderer, world, view, coarse: scaled);
        }

        GraphicsDriver.Flush();
        var (draws, culled, anyTransparent) = DrawMeshes(view);
        GraphicsDriver.Flush();
        _skyAndSea.DrawSky(_set, view, camera.FarClip);
        if (anyTransparent)
        {
            draws += DrawTransparent();
        }

        int trails = _billboards.DrawTrails(_snapshot, view, _env);
        int particles = _billboards.DrawParticles(_snapshot, view, _env);

        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(Rlgl.CULL_DISTANCE_NEAR, Rlgl.CULL_DISTANCE_FAR);
        if (scaled)
        {
            EndLowTarget(width, height);
        }

        FadeIn(width, height);
        if (minimap)
        {
            _minimap.Draw(settings, width, height);
        }

        Stats = new RenderStats(draws, culled, particles, trails, _snapshot.Markers.Count);
    }

    private void DrawSkyGradient(int width, int height, float alpha)
    {
        var top = _env.Zenith * 0.55f;
        var bottom = _env.Horizon * 0.6f;
        Raylib.DrawRectangleGradientV(0, 0, width, height, ToRl(top.WithAlpha(top.A * alpha)), ToRl(bottom.WithAlpha(bottom.A * alpha)));
    }

    /// <summary>
    /// One slice of a staged start: nothing in the first frame; then the shaders; then the sky box and
    /// the ripple map; then the scene's meshes, as many as fit in <see cref="StageBudgetMs"/> a frame.
    /// Returns true while the 3D scene is still to wait (this frame shows the sky's colours).
    /// </summary>
    private bool Stage()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        switch (_stageStep++)
        {
            case < 0:
                return true;
            case 0:
                EnsureShaders();
                return true;
            case 1:
                _skyAndSea.Upload();
                return true;
        }

        int meshes = _snapshot.Meshes.Count, seas = _snapshot.Seas.Count;
        while (_stageMesh < meshes + seas)
        {
            var r = _stageMesh < meshes ? _snapshot.Meshes[_stageMesh].Renderer : _snapshot.Seas[_stageMesh - meshes].Renderer;
            _ = _cache.Mesh(r.Mesh!);
            _stageMesh++;
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds > StageBudgetMs)
            {
                return true;
            }
        }

        _staging = false;
        _fadeStart = System.Diagnostics.Stopwatch.GetTimestamp();
        return true;
    }

    /// <summary>After a staged start, the sky's colours over the 3D scene, thinning to nothing.</summary>
    private void FadeIn(int width, int height)
    {
        if (_fadeStart == 0)
        {
            return;
        }

        float t = (float)System.Diagnostics.Stopwatch.GetElapsedTime(_fadeStart).TotalSeconds / StagedFadeSeconds;
        if (t >= 1f)
        {
            _fadeStart = 0;
            return;
        }

        DrawSkyGradient(width, height, 1f - t);
    }

    private void BeginLowTarget(int width, int height)
    {
        var size = (Math.Max(1, (int)(width * LowRenderScale)), Math.Max(1, (int)(height * LowRenderScale)));
        if (size != _lowTargetSize)
        {
            if (_lowTargetSize.Width > 0)
            {
                Raylib.UnloadRenderTexture(_lowTarget);
            }

            _lowTarget = Raylib.LoadRenderTexture(size.Item1, size.Item2);
            Raylib.SetTextureFilter(_lowTarget.Texture, Raylib_cs.TextureFilter.Bilinear);
            _lowTargetSize = size;
        }

        Raylib.BeginTextureMode(_lowTarget);
    }

    private void EndLowTarget(int width, int height)
    {
        Raylib.EndTextureMode();
        var (w, h) = _lowTargetSize;
        Rlgl.DrawRenderBatchActive();
        if (!Raylib.IsWindowState(ConfigFlags.Msaa4xHint))
        {
            // PERF: one framebuffer blit to the nearest pixel, straight to the window. On a software
            // renderer a textured quad over the whole window (filtered or not) cost about as much as the
            // 3D scene at Low's size. A blit doesn't blend, so the target's alpha (below 1 under trails
            // and particles) can't let the last frame show through.
            Rlgl.BindFramebuffer(GlReadFramebuffer, _lowTarget.Id);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
            BlitFramebuffer(0, 0, w, h, 0, 0, width, height, GlColorBufferBit);
            Rlgl.BindFramebuffer(GlFramebuffer, 0);
            return;
        }

        // A multisampled window can't take a scaled blit: draw the target as a quad, without blending.
        // Render textures are stored upside down: a negative source height flips them back.
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_lowTarget.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private const uint GlReadFramebuffer = 0x8CA8;
    private const uint GlDrawFramebuffer = 0x8CA9;
    private const uint GlFramebuffer = 0x8D40;
    private const int GlColorBufferBit = 0x4000;

    /// <summary>raylib's rlBlitFramebuffer (glBlitFramebuffer with GL_NEAREST from the bound read
    /// framebuffer to the bound draw framebuffer); Raylib-cs binds it without its arguments.</summary>
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>Redraws the mini-map's picture if due, before anything of the frame is queued (see
    /// <see cref="MinimapRenderer"/>); returns whether the mini-map shows this frame.</summary>
    private bool UpdateMinimap(RenderSettings settings, bool withView, int width, int height)
    {
        if (!settings.MinimapEnabled || _snapshot.Markers.Count == 0)
        {
            return false;
        }

        var centre = _snapshot.FollowPosition ?? (withView ? _snapshot.CameraPosition : Vector3.Zero);
        _minimap.Update(_snapshot.Markers, settings, centre, width, height);
        return true;
    }

    private SceneView ViewFor(Camera camera, int width, int height)
    {
        var position = _snapshot.CameraPosition;
        var rotation = _snapshot.CameraRotation;
        if (camera.GetComponent<CameraShake>() is { IsActiveAndEnabled: true, IsShaking: true } shake)
        {
            position += Vector3.Transform(shake.Offset, rotation);
            rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, shake.RollDegrees * Angles.DegToRad);
        }

        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var eye = GlSpace.Point(position);
        var rl = new Camera3D(eye, eye + GlSpace.Direction(forward), GlSpace.Direction(up), camera.FieldOfView, CameraProjection.Perspective);
        float aspect = height > 0 ? (float)width / height : 1f;
        var viewMatrix = Matrix4x4.CreateLookAt(rl.Position, rl.Target, rl.Up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(camera.FieldOfView * Angles.DegToRad, aspect, camera.NearClip, camera.FarClip);
        return new SceneView(rl, eye, GlSpace.Direction(forward), Frustum.From(viewMatrix * projection));
    }

    // PERF: every mesh in the scene, and its materials' textures, is put on the GPU whether it is in view
    // or shown at all, and kept there while the scene has it: the level's first frame uploads it all, and
    // neither turning towards scenery nor a crate slot or an effect switched on mid-level uploads anything
    // (building its pieces on that frame), nor finds it released for having been out of view for a while.
    // Done again when the scene's meshes change, and often enough to keep them from counting as idle.
    private void KeepSceneUploaded(GameRuntime runtime)
    {
        if (_snapshot.Meshes.Count == _uploadedMeshes && --_keepUploadedIn > 0)
        {
            return;
        }

        _uploadedMeshes = _snapshot.Meshes.Count;
        _keepUploadedIn = KeepUploadedFrames;
        _sceneWalks++;
        var renderers = _sceneRenderers;
        runtime.Scene.FindComponents(renderers, includeInactive: true);
        foreach (var r in renderers)
        {
            if (r.IsDestroyed || r.Mesh is not { } mesh)
            {
                continue;
            }

            var gpu = _cache.Mesh(mesh);
            for (int s = 0; s < gpu.Pieces.Length; s++)
            {
                if (r.MaterialFor(s)?.MainTexture is { } texture)
                {
                    _cache.Texture(texture);
                }
            }
        }

        // Holds no scene object between refreshes.
        renderers.Clear();
    }

    private (int Draws, int Culled, bool AnyTransparent) DrawMeshes(in SceneView view)
    {
        // Once per look at the scene's meshes (and when Low is switched on), not every frame.
        if (Quality != GraphicsQuality.Low)
        {
            _farCopiesAtWalk = -1;
        }
        else if (_farCopiesAtWalk != _sceneWalks)
        {
            PrepareLowCopies();
            _farCopiesAtWalk = _sceneWalks;
        }

        int culled = _culling.Run(_snapshot, view, Quality == GraphicsQuality.Low ? _lowLimits : default);
        var order = _culling.Order;

        // PERF: plain materials first with the shader that skips the texture, then textured ones, each
        // front to back (the culling pass's order).
        int draws = 0;
        bool anyTextured = false, anyTransparent = false;
        _pass.Begin(_set.LitPlain);
        _lastMaterial = null;
        foreach (var (d, i) in order)
        {
            draws += DrawRenderer(i, d, MeshGroup.Plain, ref anyTextured, ref anyTransparent);
        }

        _pass.End();
        if (anyTextured)
        {
            _pass.Begin(_set.Lit);
            _lastMaterial = null;
            foreach (var (d, i) in order)
            {
                draws += DrawRenderer(i, d, MeshGroup.Textured, ref anyTextured, ref anyTransparent);
            }

            _pass.End();
        }

        return (draws, culled, anyTransparent);
    }

    /// <summary>Makes the near and far copies of every detailed mesh of the scene, in view or not, and puts
    /// them on the GPU, when Low first draws the scene and whenever its meshes are looked at again: a steady
    /// frame allocates nothing when a mesh first crosses a distance.</summary>
    private void PrepareLowCopies()
    {
        foreach (var (r, _, _) in _snapshot.Meshes)
        {
            var mesh = r.Mesh!;
            if (mesh.TriangleCount >= LowDetail.MinTriangles && _lowDetail.For(mesh, out bool made) is var (near, far) && made)
            {
                if (near is not null)
                {
                    _cache.Mesh(near);
                }

                if (far is not null)
                {
                    _cache.Mesh(far);
                }
            }
        }
    }

    /// <summary>Transparent surfaces last, far to near, over everything opaque (the sea and sky too) and
    /// without writing depth.</summary>
    private int DrawTransparent()
    {
        bool anyTextured = false, anyTransparent = false;
        int draws = 0;
        _pass.Begin(_set.Lit);
        _lastMaterial = null;
        Rlgl.DisableDepthMask();
        var order = _culling.Order;
        for (int k = order.Count - 1; k >= 0; k--)
        {
            draws += DrawRenderer(order[k].Index, order[k].Distance, MeshGroup.Transparent, ref anyTextured, ref anyTransparent);
        }

        Rlgl.EnableDepthMask();
        _pass.End();
        return draws;
    }

    private enum MeshGroup
    {
        Plain,
        Textured,
        Transparent,
    }

    private static MeshGroup GroupOf(EngineMaterial m) =>
        m.Transparent ? MeshGroup.Transparent : m.MainTexture is null ? MeshGroup.Plain : MeshGroup.Textured;

    /// <summary>Draws the renderer's sub-meshes whose material belongs to <paramref name="group"/>, noting
    /// whether it has any for the later groups.</summary>
    private int DrawRenderer(int index, float distance, MeshGroup group, ref bool anyTextured, ref bool anyTransparent)
    {
        var (r, world, stamp) = _snapshot.Meshes[index];
        var mesh = r.Mesh!;
        var gpu = _cache.Mesh(mesh);
        if (Quality == GraphicsQuality.Low && mesh.TriangleCount >= LowDetail.MinTriangles)
        {
            // Every copy is asked for, so none is released while the mesh is in view and crossing a
            // distance either way uploads nothing.
            var (near, far) = _lowDetail.For(mesh);
            var nearGpu = near is null ? null : _cache.Mesh(near);
            var farGpu = far is null ? null : _cache.Mesh(far);
            float radius = mesh.BoundingRadius * CullPass.MaxScale(world);
            if (farGpu is not null && radius < _lowFarRadiusPerMetre * distance)
            {
                gpu = farGpu;
            }
            else if (nearGpu is not null && radius < _lowNearRadiusPerMetre * distance)
            {
                gpu = nearGpu;
            }
        }

        bool haveModel = false;
        int draws = 0;
        for (int s = 0; s < gpu.Pieces.Length; s++)
        {
            var material = r.MaterialFor(s) ?? DefaultMaterial;
            var own = GroupOf(material);
            anyTextured |= own == MeshGroup.Textured;
            anyTransparent |= own == MeshGroup.Transparent;
            if (own != group)
            {
                continue;
            }

            if (!haveModel)
            {
                EnsureModel(index, r, world, stamp);
                haveModel = true;
            }

            ApplyMaterial(material);
            if (material.DoubleSided)
            {
                Rlgl.DisableBackfaceCulling();
            }

            var list = gpu.Pieces[s];
            foreach (var piece in list)
            {
                if (list.Length == 1 || CullPass.Visible(piece, world, _view))
                {
                    _pass.Draw(piece.Mesh, _models[index].Model, _models[index].Normal);
                    draws++;
                }
            }

            if (material.DoubleSided)
            {
                Rlgl.EnableBackfaceCulling();
            }
        }

        return draws;
    }

    /// <summary>The raylib model and normal matrices of the snapshot's mesh <paramref name="index"/>, kept
    /// from earlier frames while the same renderer sits at that index with the same world stamp. PERF:
    /// the walk's order is stable, so static scenery costs no inversion after its first frame.</summary>
    private void EnsureModel(int index, MeshRenderer r, in Matrix4x4 world, int stamp)
    {
        if (index >= _models.Length)
        {
            Array.Resize(ref _models, Math.Max(index + 1, _models.Length * 2));
        }

        ref var m = ref _models[index];
        if (stamp >= 0 && m.Stamp == stamp && ReferenceEquals(m.Renderer, r))
        {
            return;
        }

        m.Renderer = r;
        m.Stamp = stamp;
        m.Model = GlSpace.ModelForRaylib(world);
        m.Normal = Raymath.MatrixTranspose(Raymath.MatrixInvert(m.Model));
    }

    private void ApplyMaterial(EngineMaterial m)
    {
        if (ReferenceEquals(m, _lastMaterial) && m.Version == _lastMaterialVersion)
        {
            return;
        }

        _lastMaterial = m;
        _lastMaterialVersion = m.Version;
        var u = _pass.Program == _set.Lit ? _set.LitMaterial : _set.LitPlainMaterial;
        _pass.Uniform(u.BaseColor, m.Color.ToVector4());
        _pass.Uniform(u.Emission, m.Emission.ToVector3());
        _pass.Uniform(u.Shininess, m.Shininess);
        _pass.Uniform(u.Unlit, m.Shading == Shading.Unlit ? 1f : 0f);
        _pass.Texture(m.MainTexture is { } t ? _cache.Texture(t).Id : _white.Id);
    }

    internal static RlColor ToRl(EngineColor c) =>
        new(EngineColor.ToByte(c.R), EngineColor.ToByte(c.G), EngineColor.ToByte(c.B), EngineColor.ToByte(c.A));

    public void Dispose()
    {
        _minimap.Dispose();
        _cache.Dispose();
        _high?.Dispose();
        _low?.Dispose();
        if (_lowTargetSize.Width > 0)
        {
            Raylib.UnloadRenderTexture(_lowTarget);
        }
        Raylib.UnloadTexture(_white);
    }

    private struct CachedModel
    {
        public MeshRenderer? Renderer;
        public int Stamp;
        public Matrix4x4 Model;
        public Matrix4x4 Normal;
    }

}

