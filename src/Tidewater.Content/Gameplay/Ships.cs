using System.Numerics;
using Tidewater.Content.Scenes;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Game.Sea;
using Tidewater.Game.Missions;

namespace Tidewater.Content.Gameplay;

/// <summary>
/// The ship models the garage sells and the gameplay scene spawns under the driven hull. The first
/// three children of every ship have fixed roles: 0 holds the crate slots, 1 the passenger seats (both
/// authored inactive, shown one at a time as they are loaded), 2 is the ship's inside camera. The
/// model's origin is the driven body's origin, which floats about 0.5 m above the water line.
/// </summary>
public static class Ships
{
    /// <summary>Height of the water line below the ship's origin, metres.</summary>
    private const float WaterLine = -0.5f;

    /// <summary>Mass of one crate, kg.</summary>
    private const float CrateMass = 40f;

    private static readonly Mesh CrateMesh = Mesh.Box(0.7f, 0.6f, 0.7f, "Crate");
    private static readonly Material CrateWood = new("Crate wood", new Color(0.66f, 0.45f, 0.22f)) { Shininess = 0.1f };
    private static readonly Material CrateBand = new("Crate band", new Color(0.32f, 0.2f, 0.1f));
    private static readonly Mesh Body = Mesh.Capsule(0.17f, 0.75f, 10, "Passenger body");
    private static readonly Mesh Head = Mesh.Sphere(0.12f, 8, 12, "Passenger head");
    private static readonly Material Skin = new("Skin", new Color(0.93f, 0.74f, 0.6f));

    private static readonly Color[] Coats =
    [
        new(0.85f, 0.25f, 0.2f), new(0.2f, 0.45f, 0.8f), new(0.95f, 0.75f, 0.2f),
        new(0.3f, 0.65f, 0.35f), new(0.6f, 0.3f, 0.7f), new(0.95f, 0.5f, 0.2f),
    ];

    /// <summary>Ship templates in garage order: ship number n is element n − 1.</summary>
    public static readonly Template[] All =
    [
        new("Freighter", () => Ship("Freighter", length: 6.4f, hull: new Color(0.16f, 0.36f, 0.3f), cabin: new Color(0.95f, 0.95f, 0.9f),
            slots: 4, seats: 3, deckCargo: false, wreck: ["Mast", "Funnel", "Roof"])),
        new("Ferry", () => Ship("Ferry", length: 6.8f, hull: new Color(0.95f, 0.95f, 0.96f), cabin: new Color(0.22f, 0.42f, 0.72f),
            slots: 3, seats: 6, deckCargo: false, wreck: ["Mast", "Roof", "Windows"])),
        new("Cargo Ship", () => Ship("Cargo Ship", length: 7.4f, hull: new Color(0.55f, 0.12f, 0.1f), cabin: new Color(0.92f, 0.9f, 0.84f),
            slots: 6, seats: 4, deckCargo: true, wreck: ["Mast", "Funnel", "Container"])),
    ];

    private static readonly Mesh MastLightMesh = Mesh.Sphere(0.09f, 8, 12, "Mast light");
    private static readonly Material MastLightGlow = new("Mast light", new Color(1f, 0.95f, 0.8f)) { Emission = new Color(1f, 0.9f, 0.6f) };

    /// <summary>Where the bridge view's eye is on a ship of <paramref name="length"/> metres, in the
    /// ship's frame: just ahead of the wheelhouse's front wall and its roof's overhang (0.35 and 0.45 of
    /// a unit ahead of the middle, a unit being an eighth of the length), at 1.45 units above the model's base, the
    /// wheelhouse windows' height; a ship with deck containers raises it clear of their tops.</summary>
    public static Vector3 BridgeEye(float length, bool deckCargo)
    {
        float s = length / 8f;
        float eye = 1.45f * s;
        if (deckCargo)
        {
            float containerTop = (0.55f * s) + 0.4f + 0.4f;
            eye = Math.Max(eye, containerTop + 0.3f);
        }

        return new Vector3(0f, WaterLine + eye, 0.5f * s);
    }

    /// <param name="wreck">Names of the model's parts a wreck tears off (every part of that name).</param>
    private static GameObject Ship(string name, float length, Color hull, Color cabin, int slots, int seats, bool deckCargo, string[] wreck)
    {
        var ship = new GameObject(name);
        float s = length / 8f;
        float deck = WaterLine + (0.55f * s);

        // Child 0: crate slots on the foredeck, in loading order, two abreast.
        var crates = new GameObject("Crates", ship);
        crates.SetActive(false);
        for (int i = 0; i < slots; i++)
        {
            var slot = new GameObject("Crate" + (i + 1), crates) { Tag = "Crate" };
            slot.SetActive(false);
            slot.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.4f : 0.4f, deck + 0.3f + (i / 4 * 0.6f), (0.28f * length) - (i / 2 % 2 * 0.75f));
            slot.AddComponent(new MeshRenderer(CrateMesh, CrateWood));

            // Lashed on deck the crate is part of the ship's look only; its body and box come alive when
            // it goes over the side.
            slot.AddComponent(new Rigidbody { Mass = CrateMass, Enabled = false });
            slot.AddComponent(new BoxCollider { Size = new Vector3(0.7f, 0.6f, 0.7f), Enabled = false });
            slot.AddComponent(new CrateLashing());
            var band = new GameObject("Band", slot);
            band.AddComponent(new MeshRenderer(Mesh.Box(0.72f, 0.1f, 0.72f, "Crate band"), CrateBand));
        }

        // Child 1: passenger seats along the rails, aft of the foredeck.
        var passengers = new GameObject("Passengers", ship);
        passengers.SetActive(false);
        for (int i = 0; i < seats; i++)
        {
            var seat = new GameObject("Passenger" + (i + 1), passengers);
            seat.SetActive(false);
            seat.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.75f * s : 0.75f * s, deck + 0.45f, (0.22f * length) - (i / 2 * 0.55f));
            seat.AddComponent(new MeshRenderer(Body, new Material("Coat", Coats[i % Coats.Length]) { Shininess = 0.2f }));
            var head = new GameObject("Head", seat);
            head.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
            head.AddComponent(new MeshRenderer(Head, Skin));
        }

        // Child 2: the helmsman's view, looking over the bow. The eye stands at the wheelhouse's front,
        // at window height: behind it the mast and the roof are out of sight, ahead only the foredeck
        // and the sea (over the containers of a ship that carries them on deck).
        var inside = new GameObject("InsideCamera", ship);
        inside.Transform.LocalPosition = BridgeEye(length, deckCargo);
        inside.Transform.LocalRotation = Angles.FromEuler(6f, 0f, 0f);
        inside.AddComponent(new Camera { FieldOfView = 70f, NearClip = 0.1f, FarClip = 900f, Priority = 20 });

        var model = SceneKit.Boat(name + " model", length, hull, cabin);
        model.Transform.LocalPosition = new Vector3(0f, WaterLine, 0f);
        model.SetParent(ship, keepWorldPose: false);
        if (deckCargo)
        {
            // Stacked containers aft of the slots make the big ship read as a freighter at a glance.
            var containerColors = new[] { new Color(0.2f, 0.4f, 0.7f), new Color(0.85f, 0.55f, 0.15f), new Color(0.3f, 0.6f, 0.35f) };
            for (int i = 0; i < 3; i++)
            {
                var box = new GameObject("Container", model);
                box.Transform.LocalPosition = new Vector3((i - 1) * 0.75f, (0.55f * s) + 0.4f, 0.05f * length);
                box.AddComponent(new MeshRenderer(Mesh.Box(0.7f, 0.8f, 1.6f, "Container"), new Material("Container", containerColors[i]) { Shininess = 0.3f }));
            }
        }

        // A light at the masthead; it goes down with the mast.
        var mast = model.Find("Mast")!;
        var lamp = new GameObject("Mast light", mast);
        lamp.Transform.LocalPosition = new Vector3(0f, 1.1f * s, 0f);
        lamp.AddComponent(new MeshRenderer(MastLightMesh, MastLightGlow));

        ship.AddComponent(new WreckParts { parts = [.. model.Children.SelectMany(c => Parts(c, wreck))] });
        return ship;
    }

    /// <summary><paramref name="part"/> and the parts below it whose names are listed, outermost first.</summary>
    private static IEnumerable<GameObject> Parts(GameObject part, string[] names) =>
        names.Contains(part.Name) ? [part] : part.Children.SelectMany(c => Parts(c, names));
}
