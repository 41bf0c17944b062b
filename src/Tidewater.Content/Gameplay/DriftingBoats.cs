using System.Numerics;
using Tidewater.Content.Levels;
using Tidewater.Content.Scenes;
using Tidewater.Content.Sounds;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Game.Guidance;
using Tidewater.Game.Sea;

namespace Tidewater.Content.Gameplay;

/// <summary>
/// The drifting boats a level places near its route: small work boats with no one at the wheel, their
/// rudders left over, floating on whatever sea they are put into. They are solid and tagged
/// "Environment", so a hit costs the player's hull like a rock does.
/// </summary>
public static class DriftingBoats
{
    /// <summary>Hull of a drifting boat: the player's hull model at its default size, metres.</summary>
    public static readonly Vector3 HullSize = new(3f, 3f, 6f);

    private static readonly Material Weathered = new("Weathered hull", new Color(0.42f, 0.4f, 0.36f)) { Shininess = 0.05f };

    private static readonly (Color Hull, Color Cabin)[] Liveries =
    [
        (new Color(0.85f, 0.55f, 0.12f), new Color(0.95f, 0.93f, 0.86f)),
        (new Color(0.18f, 0.32f, 0.62f), new Color(0.9f, 0.88f, 0.8f)),
        (new Color(0.72f, 0.18f, 0.16f), new Color(0.95f, 0.95f, 0.9f)),
    ];

    /// <summary>One boat at its placement, the <paramref name="index"/>-th of its level (for its livery).</summary>
    public static GameObject Build(BoatPlacement at, int index)
    {
        var go = new GameObject("Drifting boat " + (index + 1)) { Tag = "Environment" };
        go.Transform.LocalPosition = new Vector3(at.Position.X, 0.5f, at.Position.Y);
        go.Transform.LocalRotation = Angles.FromEuler(0f, at.Yaw, 0f);
        go.AddComponent(new Rigidbody { Interpolate = true });
        go.AddComponent(new BoxCollider { Size = HullSize });
        go.AddComponent(new AudioSource());
        go.AddComponent(new MinimapMarker { Color = new Color(0.95f, 0.45f, 0.2f), Size = 10f, Icon = MinimapIcon.Arrow, Order = 60 });

        var (hull, cabin) = Liveries[index % Liveries.Length];
        var model = SceneKit.Boat("Work boat", 5.6f, hull, cabin);
        model.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        model.SetParent(go, keepWorldPose: false);
        if (index % 2 == 1)
        {
            // Every second boat of a level is a derelict: paint, deck and all weathered to one grey.
            model.AddComponent(new MaterialChanger { newMaterial = Weathered });
        }

        var stern = new GameObject("engineSpumeTrans", go);
        stern.Transform.LocalPosition = new Vector3(0f, -0.3f, -3.1f);
        stern.Transform.LocalRotation = Angles.FromEuler(-20f, 180f, 0f);

        // No sea reference: the boat takes the sea whose volume it floats in.
        go.AddComponent(new Boat
        {
            steer = at.Steer,
            engineSound = SoundLibrary.EngineLoop,
            crashSound = Effects.Crash,
            engineSpume = Effects.WakeSpray,
            engineSpumeTrans = stern,
            size = HullSize,
        });
        if (at.Drift != 0f)
        {
            go.AddComponent(new DriftStart { speed = at.Drift });
        }

        return go;
    }
}
