/*
 * Fills the scene graph it is given with the view behind the menu: a camera, three boats, two rows
 * of buoys and a pier. Build runs once through, creating each object, placing it, attaching its
 * components and then adding it to the scene. It keeps no references and returns nothing, so later
 * movement is left to the attached components. A second call on the same graph would add a second
 * set.
 */
using System.Numerics;
using Tidewater.Content.Scenes;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Game.Guidance;
using EngineColor = Tidewater.Engine.Rendering.Color;

namespace Tidewater.Content.Menu;

/// <summary>The harbour behind the menu: the orbiting camera, boats on their loops, buoys, the pier and
/// its lighthouse.</summary>
internal static class HarbourScenery
{
    public static void Build(SceneGraph scene)
    {
        var camera = new GameObject("Main Camera");
        camera.Transform.Position = new Vector3(-14f, 6f, -22f);
        // Shared by the camera's first aim and the centre object below, so the orbit target is the
        // point already in view; change both together.
        var lookAt = new Vector3(4f, 0.5f, 20f);
        camera.Transform.LookAt(lookAt);
        camera.AddComponent(new Camera { FieldOfView = 52f, FarClip = 900f });

        // The view circles the harbour slowly; "look around" hands it to the player's keys or stick.
        var centre = new GameObject("Harbour centre");
        centre.Transform.Position = lookAt;
        scene.Add(centre);
        camera.AddComponent(new CameraRotate { target = centre.Transform, rotationSpeed = 2.5f, rotateCamera = true });
        // Added disabled, so the camera starts with only the rotation component enabled.
        camera.AddComponent(new Player { moveSpeed = 12f, rotationSpeed = 40f, Enabled = false });
        scene.Add(camera);

        var tug = SceneKit.Boat("Tug", 9f, new EngineColor(0.12f, 0.3f, 0.55f), new EngineColor(0.95f, 0.93f, 0.88f));
        tug.AddComponent(new Loop { centre = new Vector3(6f, 0f, 30f), radiusX = 26f, radiusZ = 11f, speed = 3.2f });
        scene.Add(tug);

        var coaster = SceneKit.Boat("Coaster", 12f, new EngineColor(0.2f, 0.45f, 0.25f), new EngineColor(0.95f, 0.9f, 0.75f));
        // With the radii as half-extents, this loop covers z 64 to 96 and the tug's z 19 to 41,
        // leaving the ferry at z 58 between them.
        coaster.AddComponent(new Loop { centre = new Vector3(-10f, 0f, 80f), radiusX = 45f, radiusZ = 16f, speed = 4f, angle = 2.4f });
        scene.Add(coaster);

        var ferry = SceneKit.Boat("Ferry", 16f, new EngineColor(0.92f, 0.92f, 0.9f), new EngineColor(0.85f, 0.25f, 0.18f));
        ferry.Transform.SetPositionAndRotation(new Vector3(34f, 0f, 58f), Angles.FromEuler(0f, -110f, 0f));
        ferry.AddComponent(new Bob { phase = 1.3f });
        scene.Add(ferry);

        for (int i = 0; i < 4; i++)
        {
            float z = 18f + (i * 22f);
            foreach (var (x, color) in new[] { (-16f, new EngineColor(0.85f, 0.12f, 0.1f)), (20f, new EngineColor(0.1f, 0.65f, 0.25f)) })
            {
                var buoy = SceneKit.Buoy("Buoy", color);
                // Both rows shift 1.5 per step and stay 36 apart: i = 3 gives x -11.5 and 24.5 at
                // z 84.
                buoy.Transform.Position = new Vector3(x + (i * 1.5f), 0f, z);
                // Adding x separates the pair's phases: -16 and 20 for i = 0.
                buoy.AddComponent(new Bob { phase = i + x, heave = 0.12f, roll = 5f });
                scene.Add(buoy);
            }
        }

        var pier = new GameObject("Pier head");
        pier.Transform.Position = new Vector3(4f, 0f, 125f);
        pier.AddComponent(new MeshRenderer(Mesh.Box(34f, 2.4f, 8f), new Material("Stone", new EngineColor(0.55f, 0.53f, 0.5f)) { Shininess = 0.05f }));
        var lighthouse = new GameObject("Lighthouse", pier);
        // Relative to the unrotated pier, so the lighthouse stands at (17, 6, 125) in the world.
        lighthouse.Transform.LocalPosition = new Vector3(13f, 6f, 0f);
        lighthouse.AddComponent(new MeshRenderer(Mesh.Cylinder(1.4f, 10f, 24), new Material("Lighthouse", new EngineColor(0.95f, 0.95f, 0.93f)) { Shininess = 0.3f }));
        var lantern = new GameObject("Lantern", lighthouse);
        lantern.Transform.LocalPosition = new Vector3(0f, 5.6f, 0f);
        lantern.AddComponent(new MeshRenderer(Mesh.Cylinder(1.1f, 1.4f, 16), new Material("Lantern", new EngineColor(0.8f, 0.15f, 0.12f)) { Emission = new EngineColor(0.3f, 0.05f, 0.02f) }));
        // Only the pier is added; lighthouse and lantern hang beneath it as children.
        scene.Add(pier);
    }
}
