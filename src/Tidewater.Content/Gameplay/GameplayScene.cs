using System.Numerics;
using Tidewater.Content.Scenes;
using Tidewater.Content.Sounds;
using Tidewater.Engine;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Game.Interface;
using Tidewater.Game.Menu;
using Tidewater.Game.Missions;
using Tidewater.Game.Sea;

namespace Tidewater.Content.Gameplay;

/// <summary>
/// The driving scene: the archipelago, the sea, the driven ship with its container for the chosen ship
/// model, the cameras, the driving interface, the walker groups and the two level lists, all tied
/// together by the set-up component that reads the stored choices when the scene starts.
/// </summary>
public static class GameplayScene
{
    /// <summary>Where the driven ship waits before its level places it: off the home harbour's middle pier.</summary>
    public static readonly Vector3 StartPosition = WorldMap.Berth(WorldMap.Harbours[0]) + new Vector3(0f, 0.5f, 0f);

    public static void Build(GameRuntime runtime)
    {
        Tidewater.Game.Missions.LevelCodeAhead.Start(runtime.Log, typeof(Effects), typeof(LevelHud));

        // The hub comes first so that the set-up finds it when it is enabled; when the splash already
        // made one, this copy removes itself.
        var hub = new GameObject("EventManager");
        hub.AddComponent(new EventManager());
        runtime.Scene.Add(hub);

        // A level file that cannot be played sends the player back to the menu before anything is set
        // up, so nothing is written to the store.
        if (!Levels.TryLoadAll(out var levelSet, out var levelFault))
        {
            runtime.Scene.Add(Levels.Fault(levelFault!));
            return;
        }

        var environment = SceneKit.Environment();
        runtime.Scene.Add(environment);
        var lights = environment.GetComponentsInChildren<Light>();

        var (sea, water) = Sea();
        runtime.Scene.Add(sea);
        runtime.Scene.Add(Scenery.Build());
        runtime.Scene.Add(HarbourHorns());

        var shipBody = PlayerShip(water, out var boat, out var container);
        Guidance.AddTo(shipBody);
        runtime.Scene.Add(shipBody);

        var chase = new GameObject("Main Camera");
        chase.Transform.Position = StartPosition + new Vector3(0f, 2f, -6f);
        chase.AddComponent(new Camera { FieldOfView = 50f, NearClip = 0.3f, FarClip = 1200f, Priority = 10 });
        var shake = chase.AddComponent(new CameraShake());
        chase.AddComponent(new TarnCarCamera { playerCar = shipBody.Transform, distance = 13f, height = 4.6f, heightOffset = 1.2f });
        runtime.Scene.Add(chase);
        boat.ShakeCamera = shake;

        var rotationCamera = new GameObject("rotation_camera");
        rotationCamera.AddComponent(new Camera { FieldOfView = 55f, NearClip = 0.3f, FarClip = 1200f, Priority = 15 });
        rotationCamera.SetActive(false);
        rotationCamera.AddComponent(new HoldCamera { target = shipBody.Transform });
        runtime.Scene.Add(rotationCamera);

        var insideCamera = new GameObject("shipInsideCamera");
        insideCamera.AddComponent(new Camera { FieldOfView = 65f, NearClip = 0.1f, FarClip = 1200f, Priority = 20 });
        insideCamera.SetActive(false);
        insideCamera.SetParent(shipBody, keepWorldPose: false);
        insideCamera.Transform.LocalPosition = new Vector3(0f, 1.6f, -0.6f);

        var touch = DrivingHud.TouchManager(boat, steerTip: runtime.Store.GetInt(StoredKeys.FirstPlay) != 1);
        var stop = DrivingHud.StopText();
        var hint = DrivingHud.HintPanel();
        runtime.Scene.Add(touch);
        runtime.Scene.Add(stop);
        runtime.Scene.Add(hint);

        var loaders = Walkers.Loaders();
        var passengers = Walkers.Passengers();
        loaders.Transform.LocalPosition = WorldMap.Berth(WorldMap.Harbours[0]) + new Vector3(-6f, 1.05f, -10f);
        passengers.Transform.LocalPosition = loaders.Transform.LocalPosition;
        runtime.Scene.Add(loaders);
        runtime.Scene.Add(passengers);

        var managerObject = new GameObject("GameManager");
        managerObject.AddComponent(new AudioSource());
        var collect = Source(new GameObject("collect", managerObject), new AudioSource { Clip = SoundLibrary.RewardChime }, 0.7f);
        var horn = Source(new GameObject("horn", managerObject), new AudioSource { Clip = SoundLibrary.Horn }, 0.7f);

        // The music plays at half the player's music setting, every other source at its share of the
        // effects setting, from the frame it starts.
        var music = new GameObject("Level music", managerObject);
        Source(music, new AudioSource { Clip = SoundLibrary.LevelMusic, Loop = true, PlayOnEnable = true }, 0.5f, isMusic: true);
        boat.soundSource = music.GetComponent<AudioSource>();
        var seaLook = sea.GetComponent<MeshRenderer>()!;
        var manager = managerObject.AddComponent(new GameManager
        {
            directional_Light1 = lights[0],
            directional_Light2 = lights[1],
            daywater = seaLook.Material!,
            nightwater = NightSea(seaLook.Material!),
            water = sea,
            Player_Ship = shipBody,
            Ship_Container = container,
            Ships = Ships.All,
            shipCamera = chase,
            shipInsideCamera = insideCamera,
            rotation_camera = rotationCamera,
            stopText = stop,
            Hint_Panel = hint,
            touchManager = touch,
            cargoLevels = levelSet.CargoHolder(),
            passengersLevels = levelSet.PassengerHolder(),
            Loaders = loaders,
            PassangersA = passengers,
            Win_Particle_Prefab = Effects.WinBurst,
            collect = collect,
            horn = horn,
        });
        runtime.Scene.Add(managerObject);

        // After the set-up, so the level label reads the level the set-up settled on.
        manager.guiController = LevelHud.Build(runtime, touch, shipBody, container, chase, music.GetComponent<AudioSource>()!).Gui;
    }

    /// <summary>
    /// A horn volume across each harbour's mouth, a little seaward of its berth: a ship coming or going
    /// is greeted by a cargo ship's horn. Triggers only, so they cost nothing to run into and the
    /// autopilot's map ignores them.
    /// </summary>
    private static GameObject HarbourHorns()
    {
        var root = new GameObject("Harbour horns");
        foreach (var harbour in WorldMap.Harbours)
        {
            float yaw = harbour.Yaw * MathF.PI / 180f;
            var seaward = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
            var horn = new GameObject(harbour.Name + " horn", root);
            horn.Transform.LocalPosition = WorldMap.Berth(harbour) + (seaward * HornOffset);
            horn.Transform.LocalRotation = Angles.FromEuler(0f, harbour.Yaw, 0f);
            horn.AddComponent(new BoxCollider { Size = new Vector3(40f, 6f, 8f), IsTrigger = true });
            horn.AddComponent(new CargoShipHorn { cargoShipClip = SoundLibrary.Horn });
        }

        return root;
    }

    /// <summary>How far seaward of a berth its harbour's horn volume lies, metres.</summary>
    public const float HornOffset = 26f;

    /// <summary>Adds <paramref name="source"/> to <paramref name="go"/>, kept at <paramref name="level"/>
    /// times the player's effects (or music) setting.</summary>
    public static AudioSource Source(GameObject go, AudioSource source, float level, bool isMusic = false)
    {
        go.AddComponent(new SoundLevel { level = level, music = isMusic });
        return go.AddComponent(source);
    }

    /// <summary>The sea: the animated surface, and a flat trigger box whose top face is the water line,
    /// where a crate that goes overboard splashes and loses the level.</summary>
    private static (GameObject Sea, WaterSurface Water) Sea()
    {
        var sea = SceneKit.Sea();
        float side = WorldMap.SeaHalfSize * 2f;
        sea.AddComponent(new BoxCollider { Size = new Vector3(side, 6f, side), Center = new Vector3(0f, -3f, 0f), IsTrigger = true });
        sea.AddComponent(new PackageFall { waterCrashSound = SoundLibrary.Splash });

        // The first wave gets a frequency of its own, so all three waves move the hulls.
        var water = sea.AddComponent(new WaterSurface { waveFreq1 = 0.7f });
        return (sea, water);
    }

    private static Material NightSea(Material day)
    {
        var night = day.Clone("Sea at night");
        night.Color = new Color(0.02f, 0.08f, 0.14f);
        return night;
    }

    /// <summary>The driven hull: rigid body, collider, controller, sounds, wake emitter and the
    /// container the chosen ship model is spawned under.</summary>
    private static GameObject PlayerShip(WaterSurface water, out BoatController boat, out GameObject container)
    {
        var ship = new GameObject("Player_Ship") { Tag = "Player" };
        ship.Transform.LocalPosition = StartPosition;
        ship.AddComponent(new Rigidbody { Interpolate = true });
        ship.AddComponent(new BoxCollider { Size = new Vector3(3f, 3f, 6f) });
        ship.AddComponent(new AudioSource { Clip = SoundLibrary.EngineLoop, Loop = true, Volume = 0.6f, PlayOnEnable = true });
        ship.AddComponent(new MinimapMarker { Color = new Color(1f, 0.8f, 0.2f), Size = 14f, Icon = MinimapIcon.Arrow, Order = 100 });
        var waterNoise = new GameObject("Water noise", ship).AddComponent(new AudioSource
        {
            Clip = SoundLibrary.WaterNoise,
            Loop = true,
            Volume = 0.4f,
            PlayOnEnable = true,
        });
        // The wake line on the water behind the hull, as bright as the throttle is open.
        var wake = new GameObject("Wake trail", ship);
        wake.Transform.LocalPosition = new Vector3(0f, -0.45f, -3f);
        wake.AddComponent(new TrailEffect
        {
            StartWidth = 1.8f,
            EndWidth = 5.5f,
            Lifetime = 6f,
            Color = new Color(0.93f, 0.97f, 1f, 0.55f),
            MinVertexDistance = 0.8f,
            Alignment = TrailAlignment.Horizontal,
        });
        var trail = wake.AddComponent(new ShipTrail());

        var stern = new GameObject("engineSpumeTrans", ship);
        stern.Transform.LocalPosition = new Vector3(0f, -0.3f, -3.1f);
        stern.Transform.LocalRotation = Angles.FromEuler(-20f, 180f, 0f);
        container = new GameObject("Ship_Container", ship);

        boat = ship.AddComponent(new BoatController
        {
            engineSound = SoundLibrary.EngineLoop,
            waterSound = waterNoise,
            crashSound = Effects.Crash,
            engineSpume = Effects.WakeSpray,
            engineSpumeTrans = stern,
            waterSurface = water,
        });
        trail.control = boat;
        return ship;
    }
}
