using System.Numerics;
using Tidewater.Content.Scenes;
using Tidewater.Content.Sprites;
using Tidewater.Engine;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;

namespace Tidewater.Desktop.Diagnostics;

/// <summary>
/// Scenes for checking the shell itself, reached through hidden command-line flags: a fixed picture
/// for the pixel tests and a load for the frame-time measurement. Their indices sit far above the
/// game's own scenes.
/// </summary>
internal static class DiagnosticScenes
{
    public const int RenderCheckIndex = 900;
    public const int LoadTestIndex = 901;
    public const int SettingsIndex = 902;

    // The pixel tests look for these exact colours; unlit and unfogged, they reach the screen unchanged.
    public static readonly Color RightMarkerColor = new(1f, 0f, 1f);
    public static readonly Color LeftMarkerColor = new(0f, 1f, 0f);
    public static readonly Color TextColor = new(1f, 1f, 0f);

    /// <summary>The camera at the origin, 2 m up, looking along +z; a magenta block at +x (right), a green
    /// one at −x (left), both on the mini-map; a yellow label near the bottom of the window.</summary>
    public static void BuildRenderCheck(GameRuntime runtime)
    {
        var scene = runtime.Scene;
        var env = SceneKit.Environment();
        var settings = env.GetComponent<RenderSettings>()!;
        settings.FogEnabled = false;
        settings.MinimapRange = 40f;
        settings.MinimapCorner = ScreenCorner.TopRight;
        scene.Add(env);
        scene.Add(SceneKit.Sea());

        var camera = new GameObject("Check camera");
        camera.Transform.Position = new Vector3(0f, 2f, 0f);
        camera.AddComponent(new Camera { FieldOfView = 60f });
        scene.Add(camera);

        scene.Add(Block("Right block", new Vector3(5f, 2.5f, 14f), RightMarkerColor));
        scene.Add(Block("Left block", new Vector3(-5f, 2.5f, 14f), LeftMarkerColor));

        var canvas = new GameObject("Check canvas");
        canvas.AddComponent(new Canvas());
        var label = new GameObject("Label", canvas);
        label.AddComponent(RectPlacement.At(new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(700f, 100f)));
        label.AddComponent(new Text { Value = "PIXEL CHECK", FontSize = 72f, Bold = true, Color = TextColor });
        scene.Add(canvas);
    }

    private static GameObject Block(string name, Vector3 position, Color color)
    {
        var block = new GameObject(name);
        block.Transform.Position = position;
        block.AddComponent(new MeshRenderer(Mesh.Box(2.5f, 2.5f, 2.5f), new Material(name, color) { Shading = Shading.Unlit }));
        block.AddComponent(new MinimapMarker { Color = color, Size = 6f });
        return block;
    }

    /// <summary>300 lit meshes turning in a field around an orbiting camera, six particle systems and a
    /// canvas full of widgets: the frame-time measurement.</summary>
    /// <summary>The main menu with its settings open at <paramref name="page"/>, as after a press of
    /// SETTINGS: for screenshots of the panel.</summary>
    public static void BuildSettings(GameRuntime runtime, int page)
    {
        Content.Menu.MainMenuScene.Build(runtime);
        var opener = new GameObject("Settings opener");
        opener.AddComponent(new OpenSettings { page = page });
        runtime.Scene.Add(opener);
    }

    private sealed class OpenSettings : Behaviour
    {
        public int page;

        protected override void OnStarted()
        {
            Game.Menu.MenuController.Instance.Setting();
            if (Runtime.Scene.FindComponent<Game.Settings.SettingsPanel>() is { } panel)
            {
                panel.ShowPage(page);
                if (page == 3)
                {
                    Runtime.Widgets.Focus(panel.keys[8].GameObject);
                }

            }
        }

        // As after a key press: the shot shows the focus ring (a mouse the screen moves would hide it).
        protected override void OnFrame() => Runtime.Widgets.FocusVisible = true;
    }

    public static void BuildLoadTest(GameRuntime runtime)
    {
        var scene = runtime.Scene;
        scene.Add(SceneKit.Environment());
        scene.Add(SceneKit.Sea());

        var camera = new GameObject("Orbit camera");
        camera.AddComponent(new Camera { FieldOfView = 60f });
        camera.AddComponent(new Orbit());
        scene.Add(camera);

        // What a harbour is full of: crates and containers (boxes), bollards and buoys (cylinders), fenders
        // and floats (spheres, capsules), and the odd small boat. 300 meshes, about 45,000 triangles.
        Mesh[] meshes =
        [
            Mesh.Box(2f, 2f, 2f), Mesh.Cylinder(0.9f, 2.4f, 16), Mesh.Box(3f, 1.4f, 1.4f), Mesh.Sphere(1.2f, 8, 14),
            Mesh.Box(1.2f, 1.2f, 1.2f), Mesh.Capsule(0.7f, 2.4f, 12), Mesh.Cylinder(0.5f, 1.2f, 12),
            SceneKit.HullMesh(5f, 1.8f, 0.4f, 0.5f, new Color(0.2f, 0.4f, 0.7f)),
        ];
        var materials = new Material[10];
        for (int i = 0; i < materials.Length; i++)
        {
            float h = i / (float)materials.Length;
            materials[i] = new Material($"Paint {i}", new Color(0.5f + (0.45f * MathF.Sin(h * MathF.Tau)), 0.5f + (0.45f * MathF.Sin((h + 0.33f) * MathF.Tau)), 0.5f + (0.45f * MathF.Sin((h + 0.66f) * MathF.Tau))))
            {
                Shininess = 0.2f + (0.07f * i),
            };
        }

        int n = 0;
        for (int row = 0; row < 15; row++)
        {
            for (int col = 0; col < 20; col++, n++)
            {
                var o = new GameObject($"Load mesh {n}");
                o.Transform.Position = new Vector3((col - 9.5f) * 6f, 1.2f + (0.5f * MathF.Sin(n)), (row - 7f) * 6f);
                o.AddComponent(new MeshRenderer(meshes[n % meshes.Length], materials[n % materials.Length]));
                o.AddComponent(new Spin { DegreesPerSecond = 20f + (n % 7 * 9f) });
                scene.Add(o);
            }
        }

        for (int i = 0; i < 6; i++)
        {
            var emitter = new GameObject($"Load particles {i}");
            emitter.Transform.Position = new Vector3((i - 2.5f) * 18f, 0.5f, ((i % 2) * 20f) - 10f);
            emitter.Transform.Rotation = Angles.FromEuler(-90f, 0f, 0f);
            emitter.AddComponent(new ParticleSystem
            {
                EmissionRate = 120f,
                LifetimeMin = 1.5f,
                LifetimeMax = 2.5f,
                StartSpeedMin = 3f,
                StartSpeedMax = 6f,
                ShapeAngle = 25f,
                GravityModifier = 0.3f,
                Additive = i % 2 == 0,
                StartColor = i % 2 == 0 ? new Color(1f, 0.6f, 0.2f, 0.8f) : new Color(0.9f, 0.95f, 1f, 0.6f),
                MaxParticles = 400,
            });
            scene.Add(emitter);
        }

        scene.Add(WidgetLoad());
    }

    /// <summary>A canvas covered with what the game's interfaces use: panels, icon buttons, texts, a
    /// slider, stars and coins.</summary>
    private static GameObject WidgetLoad()
    {
        var canvas = new GameObject("Load canvas");
        canvas.AddComponent(new Canvas());
        var top = new GameObject("Top bar", canvas);
        top.AddComponent(RectPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(1240f, 90f)));
        top.AddComponent(new Image { Sprite = UiSprites.Panel, Type = ImageType.Sliced, Color = new Color(0.1f, 0.2f, 0.35f, 0.85f) });
        for (int i = 0; i < 3; i++)
        {
            var star = new GameObject($"Star {i}", top);
            star.AddComponent(RectPlacement.At(new Vector2(0f, 0.5f), new Vector2(60f + (i * 70f), 0f), new Vector2(64f, 64f), new Vector2(0.5f, 0.5f)));
            star.AddComponent(new Image { Sprite = i < 2 ? UiSprites.StarFilled : UiSprites.StarEmpty });
        }

        var coin = new GameObject("Coin", top);
        coin.AddComponent(RectPlacement.At(new Vector2(1f, 0.5f), new Vector2(-260f, 0f), new Vector2(60f, 60f), new Vector2(0.5f, 0.5f)));
        coin.AddComponent(new Image { Sprite = UiSprites.Coin });
        var coins = new GameObject("Coins", top);
        coins.AddComponent(RectPlacement.At(new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(200f, 60f), new Vector2(1f, 0.5f)));
        coins.AddComponent(new Text { Value = "12,450", FontSize = 44f, Bold = true, Alignment = TextAlignment.MiddleRight });

        Sprite[] icons = [UiSprites.Play, UiSprites.Pause, UiSprites.Settings, UiSprites.Home, UiSprites.Replay, UiSprites.Next, UiSprites.Camera, UiSprites.Horn, UiSprites.Exit, UiSprites.Music, UiSprites.Sound, UiSprites.Brake];
        for (int i = 0; i < icons.Length; i++)
        {
            var button = new GameObject($"Button {i}", canvas);
            button.AddComponent(RectPlacement.At(new Vector2(0f, 0f), new Vector2(70f + (i % 6 * 100f), 70f + (i / 6 * 100f)), new Vector2(88f, 88f), new Vector2(0.5f, 0.5f)));
            button.AddComponent(new Image { Sprite = UiSprites.RoundButton, Color = new Color(0.15f, 0.55f, 0.9f) });
            button.AddComponent(new Button());
            var icon = new GameObject("Icon", button);
            icon.AddComponent(RectPlacement.Fill(16f));
            icon.AddComponent(new Image { Sprite = icons[i] });
        }

        var panel = new GameObject("Side panel", canvas);
        panel.AddComponent(RectPlacement.At(new Vector2(1f, 0f), new Vector2(-20f, 20f), new Vector2(420f, 470f), new Vector2(1f, 0f)));
        panel.AddComponent(new Image { Sprite = UiSprites.Panel, Type = ImageType.Sliced, Color = new Color(0.05f, 0.12f, 0.22f, 0.8f) });
        for (int i = 0; i < 8; i++)
        {
            var line = new GameObject($"Line {i}", panel);
            line.AddComponent(RectPlacement.At(new Vector2(0f, 1f), new Vector2(24f, -24f - (i * 44f)), new Vector2(372f, 40f), new Vector2(0f, 1f)));
            line.AddComponent(new Text { Value = $"Level {i + 1}: deliver the cargo", FontSize = 26f, Alignment = TextAlignment.MiddleLeft });
        }

        var slider = new GameObject("Volume", panel);
        slider.AddComponent(RectPlacement.At(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(360f, 36f), new Vector2(0.5f, 0f)));
        slider.AddComponent(new Slider { Value = 0.65f });
        return canvas;
    }

    /// <summary>Turns its object about the vertical axis.</summary>
    private sealed class Spin : Behaviour
    {
        public float DegreesPerSecond { get; init; } = 30f;

        protected override void OnFrame() => Transform.Rotate(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime);
    }

    /// <summary>Circles the field at 55 m, 22 m up, looking at its middle.</summary>
    private sealed class Orbit : Behaviour
    {
        protected override void OnLateFrame()
        {
            float a = Time.Time * 0.15f;
            Transform.Position = new Vector3(MathF.Sin(a) * 55f, 22f, MathF.Cos(a) * 55f);
            Transform.LookAt(Vector3.Zero);
        }
    }
}
