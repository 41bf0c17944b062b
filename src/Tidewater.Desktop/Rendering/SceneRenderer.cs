using System.Numerics;
using Raylib_cs;
using Tidewater.Engine;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using EngineColor = Tidewater.Engine.Rendering.Color;
using EngineMaterial = Tidewater.Engine.Rendering.Material;
using EngineMesh = Tidewater.Engine.Rendering.Mesh;
using EngineTexture = Tidewater.Engine.Rendering.Texture;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Tidewater.Desktop.Rendering;

/// <summary>What the last frame drew, for the diagnostics overlay and the measurements.</summary>
internal readonly record struct RenderStats(int MeshDraws, int Culled, int Particles, int Trails, int Markers);

/// <summary>
/// Draws the scene's render components each frame: the sky, the sea, lit meshes (opaque front to back,
/// then transparent back to front), trails and particles, from the highest-priority active camera with
/// its shake, then the mini-map. It owns every GPU resource; the engine side stays plain data.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly RenderSettings DefaultSettings = new();
    private static readonly EngineMaterial DefaultMaterial = new("Default", new EngineColor(0.7f, 0.7f, 0.72f));

    private readonly ILog _log;
    private readonly GpuCache _cache;
    private readonly SceneSnapshot _snapshot = new();
    private readonly MinimapRenderer _minimap;
    private readonly List<(float Distance, int Index)> _order = new();
    private readonly List<BillboardItem> _billboards = new();
    private readonly EngineTexture _waterNormals = ProceduralTextures.WaterNormals();
    private readonly EngineTexture _softParticle = ProceduralTextures.SoftParticle();
    private readonly EngineTexture _trailProfile = ProceduralTextures.TrailProfile();
    private readonly EngineMesh _skyDome = EngineMesh.Sphere(1f, 16, 24, "Sky dome");
    private readonly ILog _shaderLog;
    private ShaderSet? _high;
    private ShaderSet? _low;
    private ShaderSet _set = null!;
    private RenderTexture2D _lowTarget;
    private (int Width, int Height) _lowTargetSize;
    private readonly Texture2D _white;
    private readonly MeshPass _pass = new();
    private View _view;
    private Environment _env;
    private CachedModel[] _models = new CachedModel[256];
    private EngineMaterial? _lastMaterial;
    private int _lastMaterialVersion;

    public SceneRenderer(ILog log)
    {
        _log = log;
        _cache = new GpuCache(log);
        _shaderLog = log;
        Quality = GraphicsQuality.High;
        var whiteImage = Raylib.GenImageColor(1, 1, RlColor.White);
        _white = Raylib.LoadTextureFromImage(whiteImage);
        Raylib.UnloadImage(whiteImage);
        _minimap = new MinimapRenderer(log);
    }

    public RenderStats Stats { get; private set; }

    /// <summary>Low draws the 3D scene at <see cref="LowRenderScale"/> of the window's size with the cheaper
    /// shaders and scales it up; the interface and the mini-map stay sharp. The shaders of a quality are
    /// compiled when it is first used.</summary>
    public GraphicsQuality Quality
    {
        get;
        set
        {
            field = value;
            _set = value == GraphicsQuality.Low
                ? _low ??= new ShaderSet(low: true, _shaderLog)
                : _high ??= new ShaderSet(low: false, _shaderLog);
        }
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
        _env = Environment.From(settings, _snapshot);

        if (_snapshot.Camera is not { } camera)
        {
            // Menus without a 3D view: a calm gradient of the sky's colours behind the interface.
            Raylib.ClearBackground(ToRl(_env.Zenith * 0.55f));
            Raylib.DrawRectangleGradientV(0, 0, width, height, ToRl(_env.Zenith * 0.55f), ToRl(_env.Horizon * 0.6f));
            DrawMinimap(settings, null, width, height);
            Stats = default;
            return;
        }

        var view = ViewFor(camera, width, height);
        bool scaled = Quality == GraphicsQuality.Low;
        if (scaled)
        {
            BeginLowTarget(width, height);
        }

        Raylib.ClearBackground(ToRl(_env.Horizon));
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(view.Camera);

        SetEnvironment(_set.Lit, _set.LitEnv, view.Eye, runtime.Clock.Time);
        SetEnvironment(_set.LitPlain, _set.LitPlainEnv, view.Eye, runtime.Clock.Time);
        SetEnvironment(_set.Sea, _set.SeaEnv, view.Eye, runtime.Clock.Time);
        SetEnvironment(_set.Sky, _set.SkyEnv, view.Eye, runtime.Clock.Time);

        // PERF: opaque meshes first (front to back), then the sea, then the sky behind everything: each
        // pixel hidden by something nearer is rejected by the depth test before its shader runs, and the
        // sea and sky cover most of the screen.
        _view = view;
        var (draws, culled, anyTransparent) = DrawMeshes(view);
        foreach (var (sea, renderer, world) in _snapshot.Seas)
        {
            DrawSea(sea, renderer, world, view, runtime.Clock.Time);
        }

        DrawSky(view, camera.FarClip);
        if (anyTransparent)
        {
            draws += DrawTransparent();
        }

        int trails = DrawTrails(view);
        int particles = DrawParticles(view);

        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(Rlgl.CULL_DISTANCE_NEAR, Rlgl.CULL_DISTANCE_FAR);
        if (scaled)
        {
            EndLowTarget(width, height);
        }

        DrawMinimap(settings, view, width, height);
        Stats = new RenderStats(draws, culled, particles, trails, _snapshot.Markers.Count);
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
        // Render textures are stored upside down: a negative source height flips them back.
        var (w, h) = _lowTargetSize;
        Raylib.DrawTexturePro(_lowTarget.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RlColor.White);
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawMinimap(RenderSettings settings, View? view, int width, int height)
    {
        if (!settings.MinimapEnabled || _snapshot.Markers.Count == 0)
        {
            return;
        }

        var centre = _snapshot.FollowPosition ?? (view is not null ? _snapshot.CameraPosition : Vector3.Zero);
        _minimap.Draw(_snapshot.Markers, settings, centre, width, height);
    }

    private View ViewFor(Camera camera, int width, int height)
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
        return new View(rl, eye, GlSpace.Direction(forward), Frustum.From(viewMatrix * projection));
    }

    private void SetEnvironment(ShaderProgram p, in EnvironmentUniforms u, Vector3 eye, float time)
    {
        p.Set(u.ViewPos, eye);
        p.Set(u.LightDir0, _env.LightDir0);
        p.Set(u.LightDir1, _env.LightDir1);
        p.Set(u.LightColor0, _env.LightColor0);
        p.Set(u.LightColor1, _env.LightColor1);
        p.Set(u.AmbientSky, _env.AmbientSky);
        p.Set(u.AmbientGround, _env.AmbientGround);
        p.Set(u.SkyZenith, _env.Zenith.ToVector3());
        p.Set(u.SkyHorizon, _env.Horizon.ToVector3());
        p.Set(u.FogColor, _env.Fog.ToVector3());
        p.Set(u.FogDensity, _env.FogDensity);
        p.Set(u.Time, time);
    }

    private void DrawSky(View view, float far)
    {
        // A dome about the eye, drawn last of the opaque things: its vertex shader puts it on the far plane,
        // so it shows only where nothing else was drawn.
        var gpu = _cache.Mesh(_skyDome);
        float radius = far * 0.5f;
        var model = Matrix4x4.Transpose(Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(view.Eye));
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var piece in gpu.Pieces[0])
        {
            Raylib.DrawMesh(piece.Mesh, _set.Sky.Material, model);
            RenderCounters.CountDrawMesh(piece.Mesh.TriangleCount);
        }

        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawSea(SeaSurface sea, MeshRenderer renderer, Matrix4x4 world, View view, float time)
    {
        var mesh = renderer.Mesh!;
        if (sea.FollowCamera && mesh.VertexCount > 4)
        {
            // Keep the grid under the camera, moved in whole cells so vertices never slide through the swell.
            float cell = sea.GridStep > 0f ? sea.GridStep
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
        // Four swells fanned around the main direction, each shorter and flatter than the last.
        Span<(float Turn, float Length, float Height)> waves = [(0f, 1f, 1f), (0.6f, 0.62f, 0.55f), (-0.45f, 0.41f, 0.35f), (1.3f, 0.27f, 0.2f)];
        for (int i = 0; i < 4; i++)
        {
            var (turn, lf, hf) = waves[i];
            var dir = GlSpace.Direction(new Vector3(MathF.Sin(yaw + turn), 0f, MathF.Cos(yaw + turn)));
            float l = length * lf;
            float steepness = Math.Clamp(height * hf * MathF.Tau / l, 0f, 0.6f);
            _set.Sea.Set(_set.SeaUniforms.Waves[i], new Vector4(dir.X, dir.Z, steepness, l));
        }

        _set.Sea.Set(_set.SeaUniforms.WaveSpeed, sea.WaveSpeed);
        _set.Sea.Set(_set.SeaUniforms.WaveHeight, height);
        _set.Sea.Set(_set.SeaUniforms.DeepColor, sea.DeepColor.ToVector3());
        _set.Sea.Set(_set.SeaUniforms.ShallowColor, sea.ShallowColor.ToVector3());
        _set.Sea.Set(_set.SeaUniforms.FoamColor, sea.FoamColor.ToVector3());
        _set.Sea.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = _cache.Texture(_waterNormals);
        var gpu = _cache.Mesh(mesh);
        var model = GlSpace.ModelForRaylib(world);
        Rlgl.DisableBackfaceCulling();
        foreach (var sub in gpu.Pieces)
        {
            foreach (var piece in sub)
            {
                if (Visible(piece, world, view))
                {
                    Raylib.DrawMesh(piece.Mesh, _set.Sea.Material, model);
                    RenderCounters.CountDrawMesh(piece.Mesh.TriangleCount);
                }
            }
        }

        Rlgl.EnableBackfaceCulling();
    }

    private (int Draws, int Culled, bool AnyTransparent) DrawMeshes(View view)
    {
        var meshes = _snapshot.Meshes;
        _order.Clear();
        int culled = 0;
        for (int i = 0; i < meshes.Count; i++)
        {
            var (r, world, _) = meshes[i];
            var mesh = r.Mesh!;
            var centre = GlSpace.Point(Vector3.Transform(mesh.BoundsCenter, world));
            float radius = mesh.BoundingRadius * MaxScale(world);
            if (!view.Frustum.Intersects(centre, radius))
            {
                culled++;
                continue;
            }

            _order.Add((Vector3.Dot(centre - view.Eye, view.Forward), i));
        }

        // PERF: opaque front to back lets the depth test reject hidden pixels before shading them; plain
        // materials first with the shader that skips the texture, then textured ones.
        _order.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        int draws = 0;
        bool anyTextured = false, anyTransparent = false;
        _pass.Begin(_set.LitPlain);
        _lastMaterial = null;
        foreach (var (_, i) in _order)
        {
            draws += DrawRenderer(i, MeshGroup.Plain, ref anyTextured, ref anyTransparent);
        }

        _pass.End();
        if (anyTextured)
        {
            _pass.Begin(_set.Lit);
            _lastMaterial = null;
            foreach (var (_, i) in _order)
            {
                draws += DrawRenderer(i, MeshGroup.Textured, ref anyTextured, ref anyTransparent);
            }

            _pass.End();
        }

        return (draws, culled, anyTransparent);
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
        for (int k = _order.Count - 1; k >= 0; k--)
        {
            draws += DrawRenderer(_order[k].Index, MeshGroup.Transparent, ref anyTextured, ref anyTransparent);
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
    private int DrawRenderer(int index, MeshGroup group, ref bool anyTextured, ref bool anyTransparent)
    {
        var (r, world, stamp) = _snapshot.Meshes[index];
        var gpu = _cache.Mesh(r.Mesh!);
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
                if (list.Length == 1 || Visible(piece, world, _view))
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

    private int DrawTrails(View view)
    {
        if (_snapshot.Trails.Count == 0)
        {
            return 0;
        }

        var profile = _cache.Texture(_trailProfile);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(profile.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var trail in _snapshot.Trails)
        {
            var points = trail.Points;
            float life = MathF.Max(0.001f, trail.Lifetime);
            Vector3 prevLeft = default, prevRight = default;
            float prevAlpha = 0f;
            for (int i = 0; i < points.Count; i++)
            {
                var p = GlSpace.Point(points[i].Position);
                var next = GlSpace.Point(points[Math.Min(i + 1, points.Count - 1)].Position);
                var prev = GlSpace.Point(points[Math.Max(i - 1, 0)].Position);
                var along = next - prev;
                var side = trail.Alignment == TrailAlignment.Horizontal ? Vector3.Cross(along, Vector3.UnitY) : Vector3.Cross(along, view.Eye - p);
                side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
                // Age 0 at the head (newest point, the end of the list), 1 at the tail.
                float age = Math.Clamp((trail.Now - points[i].Time) / life, 0f, 1f);
                float width = float.Lerp(trail.StartWidth, trail.EndWidth, age);
                float alpha = trail.Color.A * trail.Alpha * (1f - age) * FogFactor(p, view.Eye);
                var left = p - (side * (width * 0.5f));
                var right = p + (side * (width * 0.5f));
                if (i > 0)
                {
                    var c = trail.Color;
                    Vertex(prevLeft, 0f, 0f, c, prevAlpha);
                    Vertex(prevRight, 1f, 0f, c, prevAlpha);
                    Vertex(right, 1f, 1f, c, alpha);
                    Vertex(left, 0f, 1f, c, alpha);
                }

                prevLeft = left;
                prevRight = right;
                prevAlpha = alpha;
            }
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        return _snapshot.Trails.Count;

        static void Vertex(Vector3 p, float u, float v, EngineColor c, float alpha)
        {
            Rlgl.Color4ub(EngineColor.ToByte(c.R), EngineColor.ToByte(c.G), EngineColor.ToByte(c.B), EngineColor.ToByte(alpha));
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    private int DrawParticles(View view)
    {
        if (_snapshot.Particles.Count == 0)
        {
            return 0;
        }

        _billboards.Clear();
        foreach (var (system, world) in _snapshot.Particles)
        {
            foreach (ref readonly var p in system.Particles)
            {
                float t = p.Progress;
                var position = GlSpace.Point(system.WorldSpace ? p.Position : Vector3.Transform(p.Position, world));
                float size = p.StartSize * float.Lerp(1f, system.EndSizeFactor, t);
                var c = p.StartColor * EngineColor.Lerp(EngineColor.White, system.EndColor, t);
                // A quick fade-in hides particles popping into being.
                float alpha = c.A * MathF.Min(1f, t * 12f);
                float fog = FogFactor(position, view.Eye);
                if (system.Additive)
                {
                    c = c * (alpha * fog);
                    alpha = 1f;
                }
                else
                {
                    c = EngineColor.Lerp(_env.Fog, c, fog);
                }

                _billboards.Add(new BillboardItem(position, size, p.Rotation, c.WithAlpha(alpha), system.Additive,
                    Vector3.DistanceSquared(position, view.Eye)));
            }
        }

        // Blended puffs far to near; additive glows in any order after them.
        _billboards.Sort(static (a, b) => a.Additive != b.Additive ? a.Additive.CompareTo(b.Additive) : b.DistanceSquared.CompareTo(a.DistanceSquared));
        var texture = _cache.Texture(_softParticle);
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        var up = view.Camera.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        bool additive = false;
        foreach (var b in _billboards)
        {
            if (b.Additive && !additive)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.BeginBlendMode(BlendMode.Additive);
                additive = true;
            }

            var size = new Vector2(b.Size, b.Size);
            Raylib.DrawBillboardPro(view.Camera, texture, source, b.Position, up, size, size * 0.5f, b.Rotation, ToRl(b.Color));
        }

        Rlgl.DrawRenderBatchActive();
        if (additive)
        {
            Raylib.EndBlendMode();
        }

        Rlgl.EnableDepthMask();
        return _billboards.Count;
    }

    /// <summary>Whether a piece of a mesh drawn at <paramref name="world"/> (game space) can be seen.</summary>
    private static bool Visible(in GpuPiece piece, in Matrix4x4 world, in View view)
    {
        var centre = GlSpace.Point(Vector3.Transform(piece.Centre, world));
        return view.Frustum.Intersects(centre, piece.Radius * MaxScale(world));
    }

    private float FogFactor(Vector3 glPosition, Vector3 eye)
    {
        float d = Vector3.Distance(glPosition, eye) * _env.FogDensity;
        return MathF.Exp(-d * d);
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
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

    /// <summary>The scene's four shaders at one quality, with their uniform locations.</summary>
    private sealed class ShaderSet : IDisposable
    {
        public ShaderSet(bool low, ILog log)
        {
            string tag = low ? " (low)" : "";
            Lit = ShaderProgram.Load("lit" + tag, Shaders.LitVertex(textured: true), Shaders.LitFragment(textured: true, low), log);
            LitPlain = ShaderProgram.Load("lit plain" + tag, Shaders.LitVertex(textured: false), Shaders.LitFragment(textured: false, low), log);
            Sea = ShaderProgram.Load("sea" + tag, Shaders.SeaVertex(low), Shaders.SeaFragment(low), log);
            Sky = ShaderProgram.Load("sky" + tag, Shaders.SkyVertex, Shaders.SkyFragment, log);
            LitEnv = new EnvironmentUniforms(Lit);
            LitPlainEnv = new EnvironmentUniforms(LitPlain);
            SeaEnv = new EnvironmentUniforms(Sea);
            SkyEnv = new EnvironmentUniforms(Sky);
            LitMaterial = new MaterialUniforms(Lit);
            LitPlainMaterial = new MaterialUniforms(LitPlain);
            SeaUniforms = new SeaUniforms(Sea);
        }

        public ShaderProgram Lit { get; }

        public ShaderProgram LitPlain { get; }

        public ShaderProgram Sea { get; }

        public ShaderProgram Sky { get; }

        public EnvironmentUniforms LitEnv { get; }

        public EnvironmentUniforms LitPlainEnv { get; }

        public EnvironmentUniforms SeaEnv { get; }

        public EnvironmentUniforms SkyEnv { get; }

        public MaterialUniforms LitMaterial { get; }

        public MaterialUniforms LitPlainMaterial { get; }

        public SeaUniforms SeaUniforms { get; }

        public void Dispose()
        {
            Lit.Dispose();
            LitPlain.Dispose();
            Sea.Dispose();
            Sky.Dispose();
        }
    }

    /// <summary>Locations of the lighting and fog uniforms every shader of the scene shares.</summary>
    private readonly struct EnvironmentUniforms(ShaderProgram p)
    {
        public readonly int ViewPos = p.Location("viewPos");
        public readonly int LightDir0 = p.Location("lightDir0");
        public readonly int LightDir1 = p.Location("lightDir1");
        public readonly int LightColor0 = p.Location("lightColor0");
        public readonly int LightColor1 = p.Location("lightColor1");
        public readonly int AmbientSky = p.Location("ambientSky");
        public readonly int AmbientGround = p.Location("ambientGround");
        public readonly int SkyZenith = p.Location("skyZenith");
        public readonly int SkyHorizon = p.Location("skyHorizon");
        public readonly int FogColor = p.Location("fogColor");
        public readonly int FogDensity = p.Location("fogDensity");
        public readonly int Time = p.Location("time");
    }

    private readonly struct MaterialUniforms(ShaderProgram p)
    {
        public readonly int BaseColor = p.Location("baseColor");
        public readonly int Emission = p.Location("emission");
        public readonly int Shininess = p.Location("shininess");
        public readonly int Unlit = p.Location("unlit");
    }

    private sealed class SeaUniforms(ShaderProgram p)
    {
        public readonly int[] Waves = [p.Location("wave0"), p.Location("wave1"), p.Location("wave2"), p.Location("wave3")];
        public readonly int WaveSpeed = p.Location("waveSpeed");
        public readonly int WaveHeight = p.Location("waveHeight");
        public readonly int DeepColor = p.Location("deepColor");
        public readonly int ShallowColor = p.Location("shallowColor");
        public readonly int FoamColor = p.Location("foamColor");
    }

    private struct CachedModel
    {
        public MeshRenderer? Renderer;
        public int Stamp;
        public Matrix4x4 Model;
        public Matrix4x4 Normal;
    }

    private readonly record struct BillboardItem(Vector3 Position, float Size, float Rotation, EngineColor Color, bool Additive, float DistanceSquared);

    private readonly record struct View(Camera3D Camera, Vector3 Eye, Vector3 Forward, Frustum Frustum);

    /// <summary>The frame's lighting and atmosphere, in GL space, worked out once from the settings.</summary>
    private readonly record struct Environment(
        Vector3 LightDir0, Vector3 LightColor0, Vector3 LightDir1, Vector3 LightColor1,
        Vector3 AmbientSky, Vector3 AmbientGround, EngineColor Zenith, EngineColor Horizon, EngineColor Fog, float FogDensity)
    {
        public static Environment From(RenderSettings s, SceneSnapshot snapshot)
        {
            // The two brightest directional lights light the scene; a missing one contributes nothing.
            (Light? Light, Vector3 Forward) first = (null, Vector3.UnitZ), second = (null, Vector3.UnitZ);
            foreach (var entry in snapshot.Lights)
            {
                if (entry.Light.Kind != LightKind.Directional)
                {
                    continue;
                }

                if (first.Light is null || entry.Light.Intensity > first.Light.Intensity)
                {
                    second = first;
                    first = entry;
                }
                else if (second.Light is null || entry.Light.Intensity > second.Light.Intensity)
                {
                    second = entry;
                }
            }

            var tint = s.SkyTint;
            var fog = s.FogEnabled ? s.FogColor : EngineColor.Lerp(tint, EngineColor.White, 0.45f);
            var horizon = EngineColor.Lerp(tint, fog, 0.7f);
            var zenith = tint * 0.82f;
            var ambient = s.AmbientColor.ToVector3();
            return new Environment(
                Dir(first.Forward), Col(first.Light), Dir(second.Forward), Col(second.Light),
                ambient, ambient * new Vector3(0.42f, 0.5f, 0.58f), zenith.WithAlpha(1f), horizon.WithAlpha(1f), fog.WithAlpha(1f),
                s.FogEnabled ? s.FogDensity : 0f);

            static Vector3 Dir(Vector3 f) => Vector3.Normalize(GlSpace.Direction(f));

            static Vector3 Col(Light? l) => l is null ? Vector3.Zero : l.Color.ToVector3() * l.Intensity;
        }
    }
}

/// <summary>The six planes of a view volume, for skipping meshes that can't be seen.</summary>
internal readonly record struct Frustum(Plane Left, Plane Right, Plane Bottom, Plane Top, Plane Near, Plane Far)
{
    /// <summary>Planes of a row-vector view-projection matrix (System.Numerics), pointing inwards.</summary>
    public static Frustum From(Matrix4x4 m) => new(
        Normal(new Plane(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41)),
        Normal(new Plane(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41)),
        Normal(new Plane(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42)),
        Normal(new Plane(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42)),
        Normal(new Plane(m.M13, m.M23, m.M33, m.M43)),
        Normal(new Plane(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43)));

    public bool Intersects(Vector3 centre, float radius) =>
        Plane.DotCoordinate(Left, centre) >= -radius && Plane.DotCoordinate(Right, centre) >= -radius
        && Plane.DotCoordinate(Bottom, centre) >= -radius && Plane.DotCoordinate(Top, centre) >= -radius
        && Plane.DotCoordinate(Near, centre) >= -radius && Plane.DotCoordinate(Far, centre) >= -radius;

    private static Plane Normal(Plane p) => Plane.Normalize(p);
}
