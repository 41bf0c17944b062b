/*
 * Replays a captured copy of the game's scene through plain raylib calls, as the baseline of the
 * frame harness. Capture flattens the scene snapshot and the widget layout into lists, and Frame
 * draws from those lists without going back to the game, so Capture has to run first. Each Program
 * owns one shader with its uniform locations and adds the uniforms it sends to RenderCounters,
 * which the harness reads after a frame. The captured meshes stay with whoever supplied the upload
 * function; the dome and the three programs are created and released here.
 */
using System.Numerics;
using Raylib_cs;
using Tidewater.Desktop.Rendering;
using Tidewater.Engine;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Widgets;
using EngineMaterial = Tidewater.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Tidewater.FrameBench;

/// <summary>
/// The reference the game's frame is measured against: the same meshes at the same places, the same sea
/// and sky, seen by the same camera, with as many interface rectangles and texts as the game's interface
/// draws, all through raylib the way its samples do it. One <c>DrawMesh</c> per sub-mesh and no culling,
/// uniform locations looked up once, the colour and the environment sent before every draw. It uses the
/// game's own shaders so that both pay the same for every pixel: the difference is what the game's code
/// adds or saves around the same GL work.
/// </summary>
internal sealed unsafe class BareScene : IDisposable
{
    private readonly List<Item> _items = new();
    /// <summary>
    /// Kept apart from the items because the sea is drawn with its own program, without a base
    /// colour and with culling off.
    /// </summary>
    private readonly List<(RlMesh Mesh, Matrix4x4 Model)> _sea = new();
    private readonly List<(Rectangle Rect, RlColor Color)> _rects = new();
    private readonly List<(string Text, Vector2 At, int Size)> _texts = new();
    private readonly Program _lit;
    private readonly Program _seaProgram;
    private readonly Program _sky;
    private readonly RlMesh _dome;
    private Camera3D _camera;
    /// <summary>
    /// These clip distances hold until a capture finds a camera.
    /// </summary>
    private float _near = 0.1f;
    private float _far = 1000f;

    /// <summary>
    /// Needs an open window: loading shaders and uploading the dome both take a GL context.
    /// </summary>
    public BareScene()
    {
        _lit = new Program(Shaders.LitVertex(textured: false), Shaders.LitFragment(textured: false));
        _seaProgram = new Program(Shaders.SeaVertex(), Shaders.SeaFragment());
        _sky = new Program(Shaders.SkyVertex, Shaders.SkyFragment);
        _dome = Raylib.GenMeshSphere(1f, 16, 24);
    }

    /// <summary>
    /// Counts mesh pieces, not renderers; the sea, the dome and the interface are left out.
    /// </summary>
    public int Objects => _items.Count;

    /// <summary>Takes the game's scene as it stands: every mesh with its world matrix and colour, the sea,
    /// the camera and the interface's rectangles and texts. <paramref name="upload"/> gives the uploaded
    /// pieces of a mesh (the game's own upload, shared so both draw the very same vertex buffers).</summary>
    public void Capture(GameRuntime runtime, SceneSnapshot snapshot, Func<Tidewater.Engine.Rendering.Mesh, GpuMesh> upload, int width, int height)
    {
        // Each capture replaces the one before; without clearing, every round would draw the scene
        // once more.
        _items.Clear();
        _sea.Clear();
        _rects.Clear();
        _texts.Clear();
        snapshot.Collect(runtime);
        foreach (var (renderer, world, _) in snapshot.Meshes)
        {
            var gpu = upload(renderer.Mesh!);
            var model = GlSpace.ModelForRaylib(world);
            for (int s = 0; s < gpu.Pieces.Length; s++)
            {
                // A sub-mesh without a material is drawn in light grey instead of being dropped,
                // so the draw count stays the same.
                var material = renderer.MaterialFor(s) ?? new EngineMaterial("Default", new Tidewater.Engine.Rendering.Color(0.7f, 0.7f, 0.72f));
                // One sub-mesh can be uploaded as several pieces, and each becomes a draw:
                // sub-meshes of 1 and 3 pieces give 4 items, all sharing the renderer's model
                // matrix.
                foreach (var piece in gpu.Pieces[s])
                {
                    _items.Add(new Item(piece.Mesh, model, material.Color.ToVector4()));
                }
            }
        }

        foreach (var (_, renderer, world) in snapshot.Seas)
        {
            var gpu = upload(renderer.Mesh!);
            foreach (var sub in gpu.Pieces)
            {
                foreach (var piece in sub)
                {
                    _sea.Add((piece.Mesh, GlSpace.ModelForRaylib(world)));
                }
            }
        }

        // Without a camera in the snapshot, the camera and clip planes of the previous capture
        // stay in force.
        if (snapshot.Camera is { } camera)
        {
            // The camera looks along its local +Z with +Y up. Eye and directions are converted to
            // GL space separately, and the target is simply one step ahead of the eye.
            var forward = Vector3.Transform(Vector3.UnitZ, snapshot.CameraRotation);
            var up = Vector3.Transform(Vector3.UnitY, snapshot.CameraRotation);
            var eye = GlSpace.Point(snapshot.CameraPosition);
            _camera = new Camera3D(eye, eye + GlSpace.Direction(forward), GlSpace.Direction(up), camera.FieldOfView, CameraProjection.Perspective);
            _near = camera.NearClip;
            _far = camera.FarClip;
        }

        var widgets = runtime.Widgets;
        widgets.ScreenSize = new Vector2(width, height);
        foreach (var node in widgets.Layout())
        {
            var a = Vector2.Transform(node.Rect.Min, node.ToScreen);
            var b = Vector2.Transform(node.Rect.Max, node.ToScreen);
            // The transform may swap the corners, so the rectangle is rebuilt from the smaller
            // coordinates and the absolute size: (100, 50) and (40, 90) give a corner at (40, 50)
            // and a size of 60 by 40.
            var min = Vector2.Min(a, b);
            var size = Vector2.Abs(b - a);
            foreach (var c in node.Object.Components)
            {
                if (!c.IsActiveAndEnabled)
                {
                    continue;
                }

                if (c is Tidewater.Engine.Widgets.Image image)
                {
                    _rects.Add((new Rectangle(min, size), SceneRenderer.ToRl(image.Color)));
                }
                else if (c is Text text && text.Value.Length > 0)
                {
                    // The font scales with the node's height on screen: size 24 in a node 40 high
                    // that covers 60 pixels becomes 36. The divisor is at least 1, so a node of no
                    // height cannot divide by zero, and the result is at least 10.
                    _texts.Add((text.Value, min, Math.Max(10, (int)(text.FontSize * size.Y / MathF.Max(1f, node.Rect.Size.Y)))));
                }
            }
        }
    }

    /// <summary>One whole frame, BeginDrawing to EndDrawing.</summary>
    public void Frame(float time)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(150, 190, 220, 255));
        // Has to come before BeginMode3D, which builds the projection from the clip planes set at
        // that moment.
        Rlgl.SetClipPlanes(_near, _far);
        Raylib.BeginMode3D(_camera);

        _sky.Environment(_camera.Position, time);
        // The camera sits inside the dome and sees its back faces, so culling is off. With depth
        // writes off too, the dome leaves no depth behind and everything drawn later covers it.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        // Scales the unit sphere first, then moves it to the camera, and transposes the product
        // into raylib's matrix layout. Half the far distance keeps the dome inside the far plane:
        // 1000 gives a radius of 500.
        var dome = Matrix4x4.Transpose(Matrix4x4.CreateScale(_far * 0.5f) * Matrix4x4.CreateTranslation(_camera.Position));
        Draw(_dome, _sky, dome);
        Rlgl.EnableDepthMask();

        _seaProgram.Environment(_camera.Position, time);
        foreach (var (mesh, model) in _sea)
        {
            Draw(mesh, _seaProgram, model);
        }

        // Culling was still off for the sea, which therefore shows from both sides; the lit meshes
        // draw front faces only.
        Rlgl.EnableBackfaceCulling();
        _lit.Environment(_camera.Position, time);
        foreach (var item in _items)
        {
            _lit.Set(_lit.BaseColor, item.Color);
            Draw(item.Mesh, _lit, item.Model);
        }

        Raylib.EndMode3D();
        // The clip planes are global rlgl state, so raylib's defaults are put back for whatever
        // draws next.
        Rlgl.SetClipPlanes(Rlgl.CULL_DISTANCE_NEAR, Rlgl.CULL_DISTANCE_FAR);
        Rlgl.DisableBackfaceCulling();
        // All rectangles go before all texts, so no text is hidden behind a rectangle, whatever
        // order the layout gave them.
        foreach (var (rect, color) in _rects)
        {
            Raylib.DrawRectangleRec(rect, color);
        }

        foreach (var (text, at, size) in _texts)
        {
            Raylib.DrawText(text, (int)at.X, (int)at.Y, size, RlColor.White);
        }

        Rlgl.EnableBackfaceCulling();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Every mesh of the bare frame passes through here, which keeps the draw and triangle counts
    /// complete for meshes; interface rectangles and texts are not counted.
    /// </summary>
    private static void Draw(in RlMesh mesh, Program program, Matrix4x4 model)
    {
        Raylib.DrawMesh(mesh, program.Material, model);
        RenderCounters.CountDrawMesh(mesh.TriangleCount);
    }

    /// <summary>
    /// Must run while the window is still open, since it frees GL objects. The captured meshes are
    /// not unloaded because their cache owns them.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadMesh(_dome);
        _lit.Dispose();
        _seaProgram.Dispose();
        _sky.Dispose();
    }

    private readonly record struct Item(RlMesh Mesh, Matrix4x4 Model, Vector4 Color);

    /// <summary>A shader in a raylib material with the locations a sample would look up once.</summary>
    private sealed class Program : IDisposable
    {
        private readonly int _viewPos;
        /// <summary>
        /// Locations in the order of the names array in the constructor; Environment picks values
        /// by that index, so the two must change together.
        /// </summary>
        private readonly int[] _environment;
        private readonly int _time;

        public Program(string vertex, string fragment)
        {
            var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            Material = Raylib.LoadMaterialDefault();
            // Has to precede the Set calls below, which send to Material.Shader.
            Material.Shader = shader;
            _viewPos = Raylib.GetShaderLocation(shader, "viewPos");
            _time = Raylib.GetShaderLocation(shader, "time");
            BaseColor = Raylib.GetShaderLocation(shader, "baseColor");
            string[] names = ["lightDir0", "lightDir1", "lightColor0", "lightColor1", "ambientSky", "ambientGround", "skyZenith", "skyHorizon", "fogColor",
                "wave0", "wave1", "wave2", "wave3", "deepColor", "shallowColor", "foamColor"];
            _environment = names.Select(n => Raylib.GetShaderLocation(shader, n)).ToArray();
            // These values never change and a uniform keeps its value in the shader program, so
            // sending them once is enough.
            Set(Raylib.GetShaderLocation(shader, "fogDensity"), 0.004f);
            Set(Raylib.GetShaderLocation(shader, "waveHeight"), 0.4f);
            Set(Raylib.GetShaderLocation(shader, "waveSpeed"), 1f);
            Set(Raylib.GetShaderLocation(shader, "shininess"), 16f);
        }

        /// <summary>
        /// A field and not a property, because the constructor assigns to a member of this struct
        /// in place.
        /// </summary>
        public RlMaterial Material;

        public int BaseColor { get; }

        /// <summary>The per-frame lighting and fog, sent every frame as a sample would.</summary>
        public void Environment(Vector3 eye, float time)
        {
            Set(_viewPos, eye);
            Set(_time, time);
            for (int i = 0; i < _environment.Length; i++)
            {
                // Indices 0 and 1 are the light directions, 9 to 12 the waves, the rest one shared
                // colour. A wave gets a unit direction from its index and a last component of 20
                // plus the index: wave0, index 9, is about (0.41, -0.91, 0.1, 29).
                var v = i switch
                {
                    0 => Vector4.Normalize(new Vector4(0.3f, -0.8f, 0.4f, 0f)),
                    1 => Vector4.Normalize(new Vector4(-0.4f, -0.5f, -0.3f, 0f)),
                    >= 9 and <= 12 => new Vector4(MathF.Sin(i), MathF.Cos(i), 0.1f, 20f + i),
                    _ => new Vector4(0.6f, 0.7f, 0.8f, 1f),
                };
                if (_environment[i] >= 0)
                {
                    // The type sent has to match the shader's declaration: the waves go as four
                    // components, everything else as three.
                    if (i is >= 9 and <= 12)
                    {
                        Set(_environment[i], v);
                    }
                    else
                    {
                        Set(_environment[i], new Vector3(v.X, v.Y, v.Z));
                    }
                }
            }
        }

        /// <summary>
        /// A location of -1 means the shader has no such uniform; it is then neither sent nor
        /// counted, which lets all three programs share one list of names.
        /// </summary>
        public void Set(int loc, float value)
        {
            if (loc >= 0)
            {
                Raylib.SetShaderValue(Material.Shader, loc, value, ShaderUniformDataType.Float);
                RenderCounters.UniformSets++;
            }
        }

        public void Set(int loc, Vector3 value)
        {
            if (loc >= 0)
            {
                Raylib.SetShaderValue(Material.Shader, loc, value, ShaderUniformDataType.Vec3);
                RenderCounters.UniformSets++;
            }
        }

        public void Set(int loc, Vector4 value)
        {
            if (loc >= 0)
            {
                Raylib.SetShaderValue(Material.Shader, loc, value, ShaderUniformDataType.Vec4);
                RenderCounters.UniformSets++;
            }
        }

        public void Dispose()
        {
            // The material is taken apart by hand: the shader loaded here, then the maps array
            // that LoadMaterialDefault allocated.
            Raylib.UnloadShader(Material.Shader);
            Raylib.MemFree(Material.Maps);
        }
    }
}
