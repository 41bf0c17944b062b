using System.Numerics;
using Tidewater.Content.Levels;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Game.Guidance;
using Tidewater.Game.Missions;
using Tidewater.Game.Sea;

namespace Tidewater.Content.Gameplay;

/// <summary>The twenty level layouts of both modes, read from their data files.</summary>
public sealed record LevelSet(LevelLayout[] Cargo, LevelLayout[] Passenger)
{
    public LevelHolder CargoHolder() => Levels.Holder(Cargo);

    public LevelHolder PassengerHolder() => Levels.Holder(Passenger);
}

/// <summary>
/// The two level lists. Each level is a template built from its layout file ("cargo-01.json" …
/// "passenger-10.json" in the Levels folder beside the executable) and spawned at its own world placement.
/// </summary>
public static class Levels
{
    public const int PerMode = 10;

    /// <summary>Side of the pick and drop trigger boxes on the water (metres); a 3 × 6 m hull is well
    /// inside before it can reach anything solid around a berth.</summary>
    public const float TriggerSide = 12f;

    /// <summary>Height of a floating hull's origin above the water line, where a parked ship lies (metres).</summary>
    public const float ParkHeight = 0.5f;

    /// <summary>Spacing of the floating route markers along a leg (metres).</summary>
    public const float MarkerSpacing = 30f;

    private static readonly Mesh MarkerMesh = Mesh.Cylinder(0.7f, 0.2f, 16, "Route marker");
    private static readonly Mesh RingMesh = Mesh.Cylinder(TriggerSide * 0.45f, 0.08f, 40, "Berth ring");
    private static readonly Mesh BeaconMesh = Mesh.Cylinder(0.35f, 1.6f, 12, "Berth beacon");
    private static readonly Material PickColour = new("Pick marker", new Color(1f, 0.8f, 0.15f)) { Emission = new Color(0.5f, 0.4f, 0.05f) };
    /// <summary>A route with this many turns or more gets a checkpoint chain over its turns.</summary>
    public const int TurnsForCheckpoints = 3;

    private static readonly Mesh GateMesh = Mesh.Cylinder(TriggerSide * 0.4f, 0.1f, 32, "Checkpoint ring");
    private static readonly Material GateColour = new("Checkpoint", new Color(0.3f, 0.85f, 1f)) { Emission = new Color(0.1f, 0.4f, 0.55f) };
    private static readonly Material DropColour = new("Drop marker", new Color(0.25f, 0.9f, 0.4f)) { Emission = new Color(0.1f, 0.45f, 0.15f) };

    /// <summary>Where the layout files are read from; tests point it elsewhere.</summary>
    public static string DataDirectory { get; set; } = DefaultDirectory;

    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "Levels");

    public static string FileName(bool passenger, int index) => $"{(passenger ? "passenger" : "cargo")}-{index + 1:00}.json";

    /// <summary>Reads and checks all twenty files; the first bad one throws <see cref="LevelFileException"/>.</summary>
    public static LevelSet LoadAll(string? directory = null)
    {
        string dir = directory ?? DataDirectory;
        return new LevelSet(LoadMode(dir, passenger: false), LoadMode(dir, passenger: true));
    }

    public static bool TryLoadAll(out LevelSet levels, out LevelFileException? fault, string? directory = null)
    {
        try
        {
            levels = LoadAll(directory);
            fault = null;
            return true;
        }
        catch (LevelFileException e)
        {
            levels = new LevelSet([], []);
            fault = e;
            return false;
        }
    }

    public static LevelHolder Cargo() => LoadAll().CargoHolder();

    public static LevelHolder Passenger() => LoadAll().PassengerHolder();

    public static LevelHolder Holder(LevelLayout[] layouts) => new([.. layouts.Select((l, i) => Template(l, i + 1))]);

    /// <summary>The stand-in for the set-up when a file is bad: it reports and returns to the menu.</summary>
    public static GameObject Fault(LevelFileException fault)
    {
        var go = new GameObject("Level file fault");
        go.AddComponent(new LevelFileFault { message = fault.Message });
        return go;
    }

    private static LevelLayout[] LoadMode(string dir, bool passenger)
    {
        var layouts = new LevelLayout[PerMode];
        for (int i = 0; i < PerMode; i++)
        {
            string name = FileName(passenger, i);
            string path = Path.Combine(dir, name);
            if (!File.Exists(path))
            {
                throw new LevelFileException(name, "(file)", "is missing from " + dir);
            }

            layouts[i] = LevelFile.Load(path);
            if (layouts[i].Passenger != passenger)
            {
                throw new LevelFileException(name, "mode", $"is \"{(passenger ? "cargo" : "passenger")}\", but the file is in the {(passenger ? "passenger" : "cargo")} list");
            }
        }

        return layouts;
    }

    /// <summary>The level's object tree. Child 0 is <c>Pick_Path</c> with the pick point and its
    /// effect; child 1 is <c>Drop_Path</c> with the drop point and its effect, hidden until the ship is
    /// loaded (the level's own loading or a pick point opens it), so the drop point cannot fire before the
    /// pick. <paramref name="levelNo"/> is the level's number from 1, which the drop points record.</summary>
    public static Template Template(LevelLayout layout, int levelNo = 1) => new(layout.Name, () => Build(layout, levelNo));

    private static GameObject Build(LevelLayout layout, int levelNo)
    {
        var root = new GameObject(layout.Name);

        var pickPath = new GameObject("Pick_Path", root);
        pickPath.SetActive(false);
        var dropPath = new GameObject("Drop_Path", root);
        dropPath.SetActive(false);
        Markers(pickPath, layout.PickLeg, PickColour);
        Markers(dropPath, layout.DropLeg, DropColour);
        var pick = PickPoint(pickPath, layout);
        var drop = DropPoint(dropPath, layout, levelNo);
        Waypoints(pickPath, layout.PickRoute, pick.Trigger.Transform);
        Waypoints(dropPath, layout.DropRoute, drop.Trigger.Transform);

        var berthGlide = layout.DropKind == DropKind.Berth ? BerthGlide(root, layout.Drop) : null;
        for (int i = 0; i < layout.Boats.Length; i++)
        {
            DriftingBoats.Build(layout.Boats[i], i).SetParent(root, keepWorldPose: false);
        }

        var spawn = Point(root, "Ship_Spawn_Point", layout.Spawn.Position);
        spawn.LocalRotation = Angles.FromEuler(0f, layout.Spawn.Yaw, 0f);

        var level = new Level
        {
            Ship_Spawn_Point = spawn,
            Pick_Particle = pick.Effect,
            Pick_Path = pickPath,
            Drop_Path = dropPath,
            Drop_Particle = drop.Effect,
            Loader_Points_Initial1 = Point(root, "Loader_Points_Initial1", layout.WalkerStarts[0]),
            Loader_Points_Initial2 = Point(root, "Loader_Points_Initial2", layout.WalkerStarts[1]),
            Loader_Points_Initial3 = Point(root, "Loader_Points_Initial3", layout.WalkerStarts[2]),
            Loader_Points_Final1 = Point(root, "Loader_Points_Final1", layout.WalkerTargets[0]),
            Loader_Points_Final2 = Point(root, "Loader_Points_Final2", layout.WalkerTargets[1]),
            Loader_Points_Final3 = Point(root, "Loader_Points_Final3", layout.WalkerTargets[2]),
            Win_1 = Point(root, "Win_1", layout.WinPoints[0]),
            Win_2 = Point(root, "Win_2", layout.WinPoints[1]),
            Win_3 = Point(root, "Win_3", layout.WinPoints[2]),
            Win_4 = Point(root, "Win_4", layout.WinPoints[3]),
            Pick_Target = pick.Trigger.Transform,
            Drop_Target = drop.Trigger.Transform,
            Drop_Park = berthGlide,
            Pick_Route = [.. layout.PickRoute.Select(p => new Vector3(p.X, 0f, p.Y))],
            Drop_Route = [.. layout.DropRoute.Select(p => new Vector3(p.X, 0f, p.Y))],
        };
        root.AddComponent(level);
        return root;
    }

    /// <summary>The pick point of the layout's kind. The alternative points keep their looks as children at
    /// the indices they switch: child 2 of a cargo point and child 8 of a boarding point are the berth's
    /// ring and sparkles, hidden while the ship is there; child 0 of a boarding point is the berth itself.</summary>
    private static (GameObject Trigger, GameObject Effect) PickPoint(GameObject pickPath, LevelLayout layout)
    {
        var sparkle = new Color(1f, 0.85f, 0.25f);
        switch (layout.PickKind)
        {
            case PickKind.Staged:
            {
                var point = Berth(pickPath, "Pick_Point", layout.Pick, PickColour, sparkle, looks: 3);
                point.Trigger.AddComponent(new Pick_Point { targetEffect = point.Effect });
                return point;
            }

            case PickKind.Instant:
            {
                var point = Berth(pickPath, "CargoTarget", layout.Pick, PickColour, sparkle, looks: 3);
                point.Trigger.AddComponent(new CargoTarget { PickPoint_Effect = point.Effect });
                return point;
            }

            case PickKind.Boarding:
            {
                var point = Berth(pickPath, "PassengerTarget", layout.Pick, PickColour, sparkle, looks: 9);
                var berth = point.Trigger.GetChild(0).Transform;
                berth.GameObject.Name = "Berth";
                berth.Position = layout.BoardingBerth!.Value.Position;
                berth.Rotation = Angles.FromEuler(0f, layout.BoardingBerth.Value.Yaw, 0f);

                var camera = new GameObject("Island camera", pickPath);
                camera.Transform.LocalPosition = layout.IslandCamera!.Value;
                camera.Transform.LookAt(berth.Position + new Vector3(0f, 1f, 0f), Vector3.UnitY);
                camera.AddComponent(new Camera { FieldOfView = 50f, NearClip = 0.3f, FarClip = 1200f, Priority = 15 });
                camera.SetActive(false);
                point.Trigger.AddComponent(new PassengerTarget { childComponent = point.Trigger.GetChild(1), islandCamera = camera });
                return point;
            }

            default:
            {
                var point = Berth(pickPath, "PickPoint", layout.Pick, PickColour, sparkle);
                point.Trigger.AddComponent(new PickPoint_Bool());
                return point;
            }
        }
    }

    /// <summary>The drop point of the layout's kind: child 2 of a cargo drop and child 3 of a passenger
    /// drop are the berth's ring and sparkles, hidden when the ship is received.</summary>
    private static (GameObject Trigger, GameObject Effect) DropPoint(GameObject dropPath, LevelLayout layout, int levelNo)
    {
        var sparkle = new Color(0.4f, 1f, 0.5f);
        switch (layout.DropKind)
        {
            case DropKind.Cargo:
            {
                var point = Berth(dropPath, "PackageDrop", layout.Drop, DropColour, sparkle, looks: 3);
                point.Trigger.AddComponent(new PackageDrop { targetEffect = point.Effect, levelNo = levelNo });
                return Parked(point, layout.Drop);
            }

            case DropKind.Passenger:
            {
                var point = Berth(dropPath, "PassengerDrop", layout.Drop, DropColour, sparkle, looks: 4);
                var ashore = new GameObject("Passengers ashore", dropPath);
                for (int i = 0; i < layout.PassengersAshore.Length; i++)
                {
                    var figure = Walkers.Bystander("Passenger ashore " + (i + 1), i);
                    figure.SetParent(ashore, keepWorldPose: false);
                    figure.Transform.LocalPosition = layout.PassengersAshore[i];

                    // Facing the water they came from.
                    figure.Transform.LocalRotation = Angles.FromEuler(0f, layout.Drop.Yaw + 180f, 0f);
                }

                ashore.SetActive(false);
                point.Trigger.AddComponent(new PassengerDrop { childComponent = point.Trigger.GetChild(1), passengerOn = ashore, levelNo = levelNo });
                return Parked(point, layout.Drop);
            }

            default:
            {
                var point = Berth(dropPath, "DropPoint", layout.Drop, DropColour, sparkle);
                point.Trigger.AddComponent(new DropPoint_Bool());
                return point;
            }
        }
    }

    /// <summary>A drop point that holds the ship also glides it the rest of the way into its berth: onto
    /// the berth's middle at the height a hull floats, turning to face along the way in.</summary>
    private static (GameObject Trigger, GameObject Effect) Parked((GameObject Trigger, GameObject Effect) point, Placement at)
    {
        point.Trigger.AddComponent(new Park_Boat { ParkPoint = ParkPoint(point.Effect, at) });
        return point;
    }

    /// <summary>The level's own drop hides its whole path the moment it holds the ship, so its glide has
    /// a trigger of its own outside the path, which the drop switches on as it holds the ship.</summary>
    private static GameObject BerthGlide(GameObject root, Placement at)
    {
        var glide = new GameObject("Berth glide", root);
        glide.Transform.LocalPosition = at.Position;
        glide.AddComponent(new BoxCollider { Size = new Vector3(TriggerSide, 6f, TriggerSide), IsTrigger = true });
        glide.AddComponent(new Park_Boat { ParkPoint = ParkPoint(glide, at) });
        glide.SetActive(false);
        return glide;
    }

    private static Transform ParkPoint(GameObject at, Placement berth)
    {
        var park = new GameObject("Park point", at);
        park.Transform.Position = new Vector3(berth.Position.X, ParkHeight, berth.Position.Z);
        park.Transform.Rotation = Angles.FromEuler(0f, berth.Yaw, 0f);
        return park.Transform;
    }

    private static Transform Point(GameObject parent, string name, Vector3 position)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        return go.Transform;
    }

    /// <summary>
    /// A berth on the water: the trigger box, a ring on the surface and a column of sparkles (the
    /// effect). With <paramref name="looks"/> the trigger object gets that many children for a mission
    /// point to switch: the last is the effect itself (hidden while the ship is at the berth), the one
    /// before it a floating beacon that marks the way in, the others plain anchors. Without, the effect is
    /// the trigger's sibling.
    /// </summary>
    private static (GameObject Trigger, GameObject Effect) Berth(GameObject parent, string name, Placement at, Material ring, Color sparkle, int looks = 0)
    {
        var trigger = new GameObject(name, parent);
        trigger.Transform.LocalPosition = at.Position;
        trigger.Transform.LocalRotation = Angles.FromEuler(0f, at.Yaw, 0f);
        trigger.AddComponent(new BoxCollider { Size = new Vector3(TriggerSide, 6f, TriggerSide), IsTrigger = true });
        trigger.AddComponent(new MinimapMarker { Color = ring.Color, Size = 12f, Order = 50 });
        for (int i = 0; i < looks - 1; i++)
        {
            var child = new GameObject(name + " part " + i, trigger);
            if (i == 1)
            {
                child.Name = "Beacon";
                child.Transform.LocalPosition = new Vector3(TriggerSide * 0.5f, 0.4f, -TriggerSide * 0.5f);
                child.AddComponent(new MeshRenderer(BeaconMesh, ring));
            }
        }

        GameObject effect;
        if (looks > 0)
        {
            effect = new GameObject(name + " effect", trigger);
        }
        else
        {
            effect = new GameObject(name + " effect", parent);
            effect.Transform.LocalPosition = at.Position;
        }

        var look = new GameObject("Ring", effect);
        look.Transform.LocalPosition = new Vector3(0f, 0.15f, 0f);
        look.AddComponent(new MeshRenderer(RingMesh, ring));
        var column = new GameObject("Sparkles", effect);
        column.Transform.LocalRotation = Angles.FromEuler(-90f, 0f, 0f);
        column.AddComponent(new ParticleSystem
        {
            EmissionRate = 14f,
            LifetimeMin = 1.5f,
            LifetimeMax = 2.5f,
            StartSpeedMin = 1.5f,
            StartSpeedMax = 3f,
            StartSizeMin = 0.3f,
            StartSizeMax = 0.6f,
            StartColor = sparkle,
            EndColor = sparkle.WithAlpha(0f),
            ShapeAngle = 5f,
            ShapeRadius = TriggerSide * 0.4f,
            Additive = true,
        });
        return (trigger, effect);
    }

    /// <summary>Floating markers along a leg, one every <see cref="MarkerSpacing"/> metres and at every
    /// turn; they are looks only, so they cost no hull.</summary>
    private static void Markers(GameObject path, Vector2[] leg, Material material)
    {
        int n = 0;
        for (int i = 0; i + 1 < leg.Length; i++)
        {
            Vector2 a = leg[i], b = leg[i + 1];
            float length = Vector2.Distance(a, b);
            int steps = Math.Max(1, (int)(length / MarkerSpacing));

            // Skip the leg's start (the ship is there) and its end (the berth ring marks it).
            for (int k = i == 0 ? 1 : 0; k < steps; k++)
            {
                var p = Vector2.Lerp(a, b, k / (float)steps);
                var marker = new GameObject("Marker" + n++, path);
                marker.Transform.LocalPosition = new Vector3(p.X, 0.3f, p.Y);
                marker.AddComponent(new MeshRenderer(MarkerMesh, material));
            }
        }
    }

    /// <summary>
    /// The leg's places to go, in order, each a marker that aims the "Direction" pointer at itself when
    /// it shows (<see cref="CurrentWayPoint"/>). On a winding route (<see cref="TurnsForCheckpoints"/>
    /// turns or more) they are the chain of checkpoint rings over its turns: only the first shows;
    /// passing one chimes, hides it and shows the next, so the player always sees where the next turn
    /// is. The leg's berth comes last: its marker shows with the leg on a straighter route, or when the
    /// last ring is passed.
    /// </summary>
    private static void Waypoints(GameObject path, Vector2[] route, Transform berth)
    {
        var toBerth = new GameObject("WayPoint berth", path);
        toBerth.AddComponent(new CurrentWayPoint { currWaypoint = berth });

        // The first and last points are where the leg starts and its berth.
        if (route.Length - 2 < TurnsForCheckpoints)
        {
            return;
        }

        toBerth.SetActive(false);
        Off_on_eNTER? previous = null;
        for (int i = 1; i < route.Length - 1; i++)
        {
            var gate = new GameObject("Checkpoint" + i, path);
            gate.Transform.LocalPosition = new Vector3(route[i].X, 0f, route[i].Y);
            gate.AddComponent(new BoxCollider { Size = new Vector3(TriggerSide, 6f, TriggerSide), IsTrigger = true });
            gate.AddComponent(new MinimapMarker { Color = GateColour.Color, Size = 8f, Icon = MinimapIcon.Ring, Order = 40 });
            gate.AddComponent(new CurrentWayPoint { currWaypoint = gate.Transform });
            var ring = new GameObject("Ring", gate);
            ring.Transform.LocalPosition = new Vector3(0f, 0.2f, 0f);
            ring.AddComponent(new MeshRenderer(GateMesh, GateColour));
            var chain = gate.AddComponent(new Off_on_eNTER());
            if (previous is null)
            {
                gate.SetActive(true);
            }
            else
            {
                previous.Turn_On_Next = true;
                previous.next = gate;
                gate.SetActive(false);
            }

            previous = chain;
        }

        previous!.Turn_On_Next = true;
        previous.next = toBerth;
    }
}
