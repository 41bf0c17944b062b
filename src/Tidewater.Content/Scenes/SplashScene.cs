/*
 * Populates the runtime's scene with the opening view and its title. Build runs once from top to
 * bottom: each object gets its children and components first, and only the root is then passed to
 * scene.Add, because children are tied to their parent through the GameObject constructor. Hulls,
 * buoys, sea and sky come from SceneKit, and this code adds placement, motion, particles and map
 * markers. Several offsets here are worked out by hand from the sizes given to SceneKit, so a
 * changed size means revisiting them.
 */
using System.Numerics;
using Tidewater.Content.Interface;
using Tidewater.Engine;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;

namespace Tidewater.Content.Scenes;

/// <summary>
/// The opening scene: a harbour mouth at sea with a few working boats, buoys and the title. It holds the
/// objects that live for the whole run: the event hub and the scene loader, which moves on to the menu.
/// </summary>
public static class SplashScene
{
    /// <summary>
    /// Nothing is returned: the result is what has been added to runtime.Scene. PersistentObjects
    /// is called before any scenery goes in.
    /// </summary>
    public static void Build(GameRuntime runtime)
    {
        var scene = runtime.Scene;
        PersistentObjects.AddTo(runtime);
        // The title over the sea has no map: nothing is on it yet.
        var environment = SceneKit.Environment();
        // The null-forgiving operator holds because SceneKit.Environment puts its RenderSettings
        // on the root object it returns, not on a child.
        environment.GetComponent<RenderSettings>()!.MinimapEnabled = false;
        scene.Add(environment);
        scene.Add(SceneKit.Sea());

        var camera = new GameObject("Main Camera");
        camera.Transform.Position = new Vector3(-9f, 5.5f, -20f);
        camera.Transform.LookAt(new Vector3(2f, 0.5f, 12f));
        camera.AddComponent(new Camera { FieldOfView = 55f, FarClip = 900f });
        // The drift gets the same target point as the LookAt call above; change the two together,
        // or the starting aim and the drifting aim will disagree.
        camera.AddComponent(new CameraDrift { lookAt = new Vector3(2f, 0.5f, 12f), sway = 3f, rate = 0.12f });
        scene.Add(camera);

        var tug = SceneKit.Boat("Tug", 9f, new Color(0.12f, 0.3f, 0.55f), new Color(0.95f, 0.93f, 0.88f));
        tug.Tag = "Player";
        tug.AddComponent(new MinimapMarker { Color = new Color(1f, 0.85f, 0.2f), Icon = MinimapIcon.Arrow, Size = 12f, Order = 10 });
        // Equal radii make the path a circle: around (4, 16) with radius 14 it spans x from -10 to
        // 18 and z from 2 to 30. No starting position is set on the tug itself.
        tug.AddComponent(new Loop { centre = new Vector3(4f, 0f, 16f), radiusX = 14f, radiusZ = 14f, speed = 3.2f });
        var wakeLine = new GameObject("Wake", tug);
        // The 9 m hull runs from z = -4.5 at the stern to 4.5 at the bow, so the wake starts 0.2 m
        // inside the stern and the spray 0.3 m behind the stem. These offsets do not scale with
        // the boat's length.
        wakeLine.Transform.LocalPosition = new Vector3(0f, 0.3f, -4.3f);
        wakeLine.AddComponent(new TrailEffect { StartWidth = 2.2f, EndWidth = 6f, Lifetime = 7f, Color = new Color(0.92f, 0.97f, 1f, 0.5f), MinVertexDistance = 0.8f, Alignment = TrailAlignment.Horizontal });
        var wake = new GameObject("Bow spray", tug);
        wake.Transform.LocalPosition = new Vector3(0f, 0.1f, 4.2f);
        wake.Transform.LocalRotation = Angles.FromEuler(-60f, 0f, 0f);
        wake.AddComponent(new ParticleSystem
        {
            EmissionRate = 40f,
            LifetimeMin = 0.6f,
            LifetimeMax = 1.1f,
            StartSpeedMin = 2f,
            StartSpeedMax = 3.5f,
            StartSizeMin = 0.35f,
            StartSizeMax = 0.7f,
            ShapeAngle = 35f,
            GravityModifier = 0.6f,
            StartColor = new Color(0.95f, 0.98f, 1f, 0.8f),
            EndSizeFactor = 2.2f,
        });
        // Find depends on the child name "Funnel" given in SceneKit.Boat; renaming it there would
        // pass null as the parent here. The funnel is 1.1 × 9 / 8, about 1.24 m high, so with its
        // origin at mid-height an offset of 0.7 puts the smoke just above the rim.
        var smoke = new GameObject("Funnel smoke", tug.Find("Funnel")!);
        smoke.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        smoke.Transform.LocalRotation = Angles.FromEuler(-90f, 0f, 0f);
        smoke.AddComponent(new ParticleSystem
        {
            EmissionRate = 9f,
            LifetimeMin = 3f,
            LifetimeMax = 4.5f,
            StartSpeedMin = 1.2f,
            StartSpeedMax = 1.8f,
            StartSizeMin = 0.6f,
            StartSizeMax = 0.9f,
            ShapeAngle = 10f,
            GravityModifier = -0.05f,
            Drag = 0.4f,
            EndSizeFactor = 4f,
            StartColor = new Color(0.35f, 0.35f, 0.38f, 0.5f),
        });
        scene.Add(tug);

        var ferry = SceneKit.Boat("Ferry", 16f, new Color(0.92f, 0.92f, 0.9f), new Color(0.85f, 0.25f, 0.18f));
        ferry.Transform.SetPositionAndRotation(new Vector3(-26f, 0f, 48f), Angles.FromEuler(0f, 70f, 0f));
        // The ferry and the coaster stay where they are placed and get different phases, 1.3 and
        // 2.6, so that they do not bob in unison.
        ferry.AddComponent(new Bob { phase = 1.3f });
        ferry.AddComponent(new MinimapMarker { Color = new Color(0.95f, 0.95f, 0.95f), Icon = MinimapIcon.Arrow, Size = 14f });
        scene.Add(ferry);

        var coaster = SceneKit.Boat("Coaster", 12f, new Color(0.2f, 0.45f, 0.25f), new Color(0.95f, 0.9f, 0.75f));
        coaster.Transform.SetPositionAndRotation(new Vector3(30f, 0f, 62f), Angles.FromEuler(0f, -120f, 0f));
        coaster.AddComponent(new Bob { phase = 2.6f });
        coaster.AddComponent(new MinimapMarker { Color = new Color(0.7f, 0.95f, 0.7f), Icon = MinimapIcon.Arrow, Size = 12f });
        scene.Add(coaster);

        // A channel into the harbour: red to port, green to starboard going in (+z).
        for (int i = 0; i < 4; i++)
        {
            // Gives pairs at z = 20, 42, 64 and 86. Each pair also shifts 1.5 m towards +x, so the
            // channel slants while its width stays 28 m, from -12 to 16 at first and from -7.5 to
            // 20.5 at last.
            float z = 20f + (i * 22f);
            foreach (var (x, color, label) in new[] { (-12f, new Color(0.85f, 0.12f, 0.1f), "Port"), (16f, new Color(0.1f, 0.65f, 0.25f), "Starboard") })
            {
                var buoy = SceneKit.Buoy($"{label} buoy {i + 1}", color);
                buoy.Transform.Position = new Vector3(x + (i * 1.5f), 0f, z);
                // Adding the side's x to the index gives each buoy its own phase: -12 to -9 to
                // port and 16 to 19 to starboard.
                buoy.AddComponent(new Bob { phase = i + x, heave = 0.12f, roll = 5f });
                buoy.AddComponent(new MinimapMarker { Color = color, Size = 5f });
                scene.Add(buoy);
            }
        }

        var pier = new GameObject("Pier head");
        pier.Transform.Position = new Vector3(2f, 0f, 120f);
        pier.AddComponent(new MeshRenderer(Mesh.Box(30f, 2.4f, 8f), new Material("Stone", new Color(0.55f, 0.53f, 0.5f)) { Shininess = 0.05f }));
        pier.AddComponent(new MinimapMarker { Color = new Color(0.8f, 0.75f, 0.6f), Icon = MinimapIcon.Square, Size = 24f });
        var lighthouse = new GameObject("Lighthouse", pier);
        // The heights assume meshes centred on their origins: the pier's top is at 1.2 m and the
        // 10 m tower's foot at 1 m, so the tower is sunk 0.2 m and no gap shows. The lantern
        // overlaps the tower's top by 0.1 m in the same way.
        lighthouse.Transform.LocalPosition = new Vector3(12f, 6f, 0f);
        lighthouse.AddComponent(new MeshRenderer(Mesh.Cylinder(1.4f, 10f, 24), new Material("Lighthouse", new Color(0.95f, 0.95f, 0.93f)) { Shininess = 0.3f }));
        var lantern = new GameObject("Lantern", lighthouse);
        lantern.Transform.LocalPosition = new Vector3(0f, 5.6f, 0f);
        lantern.AddComponent(new MeshRenderer(Mesh.Cylinder(1.1f, 1.4f, 16), new Material("Lantern", new Color(0.8f, 0.15f, 0.12f)) { Emission = new Color(0.3f, 0.05f, 0.02f) }));
        scene.Add(pier);

        scene.Add(TitleCanvas());
    }

    private static GameObject TitleCanvas()
    {
        var canvas = new GameObject("Title canvas");
        canvas.AddComponent(new Canvas());
        UiKit.Label(canvas, "Title", RectPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(900f, 120f), new Vector2(0.5f, 1f)),
            "TIDEWATER", 96f, new Color(0.98f, 0.98f, 0.96f), bold: true, shadow: true);
        // The title starts 70 units down and is 120 high, so the subtitle's -190 is exactly its
        // lower edge. Changing the title's offset or height means moving this too.
        UiKit.Label(canvas, "Subtitle", RectPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(900f, 40f), new Vector2(0.5f, 1f)),
            "Cargo and passengers, on a living sea", 30f, new Color(0.9f, 0.95f, 1f), shadow: true);
        return canvas;
    }
}
