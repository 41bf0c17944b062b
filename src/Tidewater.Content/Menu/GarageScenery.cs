using System.Numerics;
using Tidewater.Content.Gameplay;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using static Tidewater.Content.Interface.UiKit;
using EngineColor = Tidewater.Engine.Rendering.Color;

namespace Tidewater.Content.Menu;

/// <summary>The garage's scenery: a round pontoon with a turntable carrying one model of every ship, and
/// its own camera, which takes over the view while the garage is shown.</summary>
internal static class GarageScenery
{
    /// <summary>Where the garage's stand floats, away from the harbour traffic (metres).</summary>
    public static readonly Vector3 GarageAt = new(-70f, 0f, -45f);

    /// <summary>The garage: a round pontoon with a turntable carrying one model of every ship, and its
    /// own camera, which takes over the view while the garage is shown.</summary>
    public static GameObject Build(out GameObject stand, out GameObject[] models, out GameObject camera)
    {
        var garage = new GameObject("sHIP_GARAGE");
        garage.Transform.Position = GarageAt;

        var pontoon = new GameObject("Pontoon", garage);
        pontoon.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        pontoon.AddComponent(new MeshRenderer(Mesh.Cylinder(4.9f, 1.2f, 48), new Material("Pontoon", new EngineColor(0.62f, 0.64f, 0.66f)) { Shininess = 0.15f }));
        var rim = new GameObject("Rim light", garage);
        rim.Transform.LocalPosition = new Vector3(0f, 0.74f, 0f);
        rim.AddComponent(new MeshRenderer(Mesh.Cylinder(4.45f, 0.1f, 48), new Material("Rim", new EngineColor(0.3f, 0.85f, 1f)) { Emission = new EngineColor(0.25f, 0.7f, 0.9f) }));

        stand = new GameObject("Ships", garage);
        stand.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        var deck = new GameObject("Turntable", stand);
        deck.AddComponent(new MeshRenderer(Mesh.Cylinder(4.2f, 0.2f, 48), new Material("Turntable", EngineColor.FromHex("#26344D")) { Shininess = 0.5f }));
        var stripe = new Material("Stripe", Gold) { Emission = Gold * 0.25f };
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45f * Angles.DegToRad;
            var mark = new GameObject("Mark", stand);
            mark.Transform.LocalPosition = new Vector3(MathF.Sin(a) * 3.75f, 0.11f, MathF.Cos(a) * 3.75f);
            mark.Transform.LocalRotation = Angles.FromEuler(0f, i * 45f, 0f);
            mark.AddComponent(new MeshRenderer(Mesh.Box(0.2f, 0.03f, 0.6f), stripe));
        }

        models = new GameObject[Ships.All.Length];
        for (int i = 0; i < models.Length; i++)
        {
            var model = Ships.All[i].Build();
            // The model's own inside camera would take over the garage view.
            model.GetChild(2).SetActive(false);
            model.Transform.LocalPosition = new Vector3(0f, 1.15f, 0f);
            model.Transform.LocalRotation = Angles.FromEuler(0f, -35f, 0f);
            model.SetParent(stand, keepWorldPose: false);
            model.SetActive(false);
            models[i] = model;
        }

        camera = new GameObject("Garage camera", garage);
        camera.AddComponent(new Camera { FieldOfView = 34f, FarClip = 900f, Priority = 10 });
        garage.SetActive(false);
        return garage;
    }
}
