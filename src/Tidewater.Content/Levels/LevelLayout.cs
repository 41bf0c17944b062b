using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Tidewater.Content.Levels;

/// <summary>A point on the water with the heading a ship or trigger faces there (degrees, [0, 360)).</summary>
public readonly record struct Placement(Vector3 Position, float Yaw);

/// <summary>A drifting boat of a level: where it floats (x, z), its heading, the steering value its
/// rudder is left at ([-1, 1], positive to starboard) and the speed it drifts at when the level starts
/// (m/s along its heading, negative astern).</summary>
public readonly record struct BoatPlacement(Vector2 Position, float Yaw, float Steer, float Drift);

/// <summary>Which pick point a level uses: the level's own walker sequence, or one of the alternative
/// points (<c>Pick_Point</c> loads in stages, <c>CargoTarget</c> at once, <c>PassengerTarget</c> boards
/// passengers at a berth).</summary>
public enum PickKind
{
    Walkers,
    Staged,
    Instant,
    Boarding,
}

/// <summary>Which drop point a level uses: the level's own berth sequence, <c>PackageDrop</c> or
/// <c>PassengerDrop</c>.</summary>
public enum DropKind
{
    Berth,
    Cargo,
    Passenger,
}

/// <summary>
/// One level as authored in its data file: its mode and the kinds of pick and drop point it uses, the
/// ship's spawn, the pick and drop berths, the three walkers' start and target points on the pick quay,
/// the four win points around the drop berth, the open-water waypoints of both legs (x, z in metres),
/// which checkpoint chains and the autopilot follow, and what the chosen kinds need: the berth and the
/// island camera of a boarding pick, and where delivered passengers stand ashore.
/// </summary>
public sealed record LevelLayout(
    string Name,
    bool Passenger,
    PickKind PickKind,
    DropKind DropKind,
    Placement Spawn,
    Placement Pick,
    Placement Drop,
    Vector3[] WalkerStarts,
    Vector3[] WalkerTargets,
    Vector3[] WinPoints,
    Vector2[] PickRoute,
    Vector2[] DropRoute)
{
    /// <summary>Boarding pick: where the held ship lies while passengers walk aboard.</summary>
    public Placement? BoardingBerth { get; init; }

    /// <summary>Boarding pick: where the island camera stands; it looks at the berth.</summary>
    public Vector3? IslandCamera { get; init; }

    /// <summary>Passenger drop: where the delivered passengers are shown standing ashore.</summary>
    public Vector3[] PassengersAshore { get; init; } = [];

    /// <summary>The drifting boats the player must keep clear of; none when the file lists none.</summary>
    public BoatPlacement[] Boats { get; init; } = [];

    /// <summary>Spawn, waypoints and pick point in order (x, z).</summary>
    public Vector2[] PickLeg => [Flat(Spawn.Position), .. PickRoute, Flat(Pick.Position)];

    /// <summary>Pick point, waypoints and drop point in order (x, z).</summary>
    public Vector2[] DropLeg => [Flat(Pick.Position), .. DropRoute, Flat(Drop.Position)];

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);
}

/// <summary>A level file that cannot be played: which file, which field, and why.</summary>
public sealed class LevelFileException(string file, string field, string reason)
    : Exception($"Level file '{file}', field '{field}': {reason}")
{
    public string File { get; } = file;

    public string Field { get; } = field;

    public string Reason { get; } = reason;
}

/// <summary>Reads and checks level files. Nothing half-read escapes: a file either yields a whole layout
/// or a <see cref="LevelFileException"/>.</summary>
public static class LevelFile
{
    /// <summary>Positions must stay inside the floating sea (metres from the centre).</summary>
    public const float SeaLimit = 700f;

    /// <summary>Walker and win points stand on quays or float just above the water (metres).</summary>
    public const float MinHeight = -1f;
    public const float MaxHeight = 10f;

    /// <summary>The pick and drop berths must be this far apart (metres) for the two triggers not to overlap.</summary>
    public const float MinLegLength = 30f;

    /// <summary>A boarding berth lies at most this far (metres) from the pick point, well inside its trigger.</summary>
    public const float BerthReach = 4f;

    /// <summary>At most this many drifting boats in one level.</summary>
    public const int MaxBoats = 6;

    /// <summary>A drifting boat starts at most this fast (m/s): the hull drag takes a minute to slow it.</summary>
    public const float MaxDrift = 4f;

    /// <summary>A drifting boat keeps this far (metres) from the spawn, pick and drop points, so it never
    /// starts on top of the ship or inside a berth's trigger.</summary>
    public const float BoatClearance = 20f;

    /// <summary>At most this many passengers stand ashore at a passenger drop.</summary>
    public const int MaxAshore = 8;

    /// <summary>The keys a level file may hold at its top level. A key not listed here is refused, so a
    /// misspelt key is reported instead of silently ignored; <c>level.schema.json</c> beside the files
    /// lists the same keys.</summary>
    public static readonly IReadOnlyList<string> RootKeys =
    [
        "$schema", "name", "mode", "pickKind", "dropKind", "spawn", "pick", "drop", "walkerStarts", "walkerTargets",
        "winPoints", "pickRoute", "dropRoute", "boardingBerth", "islandCamera", "passengersAshore", "boats",
    ];

    private static readonly string[] Modes = ["cargo", "passenger"];
    private static readonly string[] PickKinds = ["walkers", "staged", "instant", "boarding"];
    private static readonly string[] DropKinds = ["berth", "cargo", "passenger"];
    private static readonly string[] PointKeys = ["x", "y", "z"];
    private static readonly string[] PlaceKeys = ["x", "y", "z", "yaw"];
    private static readonly string[] FlatKeys = ["x", "z"];
    private static readonly string[] BoatKeys = ["x", "z", "yaw", "steer", "drift"];

    public static LevelLayout Load(string path)
    {
        string file = Path.GetFileName(path);
        string text;
        try
        {
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFileException(file, "(file)", "cannot be read: " + e.Message);
        }

        return Parse(text, file);
    }

    public static LevelLayout Parse(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new LevelFileException(file, "(file)", $"is not valid JSON (line {e.LineNumber + 1}): {e.Message}");
        }

        using (doc)
        {
            var r = new Reader(file);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw r.Fail("(file)", "must hold one JSON object");
            }

            r.OnlyKnown(root, "(file)", RootKeys);
            string name = r.Text(root, "name");
            bool passenger = r.Choice(root, "mode", Modes) == 1;
            var pickKind = (PickKind)r.Choice(root, "pickKind", PickKinds);
            var dropKind = (DropKind)r.Choice(root, "dropKind", DropKinds);
            FitsMode(r, passenger, pickKind, dropKind);

            var spawn = r.Place(root, "spawn");
            var pick = r.Place(root, "pick");
            var drop = r.Place(root, "drop");
            var starts = r.Points(root, "walkerStarts", 3);
            var targets = r.Points(root, "walkerTargets", 3);
            var wins = r.Points(root, "winPoints", 4);
            var pickRoute = r.Route(root, "pickRoute");
            var dropRoute = r.Route(root, "dropRoute");

            if (Vector2.Distance(new(pick.Position.X, pick.Position.Z), new(drop.Position.X, drop.Position.Z)) < MinLegLength)
            {
                throw r.Fail("drop", $"lies within {MinLegLength} m of the pick point");
            }

            if (Vector2.Distance(new(spawn.Position.X, spawn.Position.Z), new(pick.Position.X, pick.Position.Z)) < MinLegLength)
            {
                throw r.Fail("spawn", $"lies within {MinLegLength} m of the pick point");
            }

            Placement? berth = null;
            Vector3? islandCamera = null;
            if (pickKind == PickKind.Boarding)
            {
                berth = r.Place(root, "boardingBerth", "a boarding pick holds the ship there");
                islandCamera = r.Point(root, "islandCamera", "a boarding pick shows the berth from there");
                float off = Vector2.Distance(new(berth.Value.Position.X, berth.Value.Position.Z), new(pick.Position.X, pick.Position.Z));
                if (off > BerthReach)
                {
                    throw r.Fail("boardingBerth", $"lies {Show(off)} m from the pick point; it must be within {Show(BerthReach)} m, inside the trigger, or the held ship would leave it at once");
                }
            }
            else
            {
                r.Unused(root, "boardingBerth", "pickKind", "boarding");
                r.Unused(root, "islandCamera", "pickKind", "boarding");
            }

            Vector3[] ashore = [];
            if (dropKind == DropKind.Passenger)
            {
                ashore = r.PointList(root, "passengersAshore", 1, MaxAshore, "a passenger drop shows the delivered passengers there");
            }
            else
            {
                r.Unused(root, "passengersAshore", "dropKind", "passenger");
            }

            var boats = r.Boats(root, "boats");
            for (int i = 0; i < boats.Length; i++)
            {
                foreach (var (place, label) in new[] { (spawn, "spawn"), (pick, "pick"), (drop, "drop") })
                {
                    float d = Vector2.Distance(boats[i].Position, new(place.Position.X, place.Position.Z));
                    if (d < BoatClearance)
                    {
                        throw r.Fail($"boats[{i}]", $"lies {Show(d)} m from the {label} point; a drifting boat keeps {Show(BoatClearance)} m clear of it");
                    }
                }
            }

            return new LevelLayout(name, passenger, pickKind, dropKind, spawn, pick, drop, starts, targets, wins, pickRoute, dropRoute)
            {
                Boats = boats,
                BoardingBerth = berth,
                IslandCamera = islandCamera,
                PassengersAshore = ashore,
            };
        }
    }

    /// <summary>The text of a kind as the files spell it.</summary>
    public static string Name(PickKind kind) => PickKinds[(int)kind];

    public static string Name(DropKind kind) => DropKinds[(int)kind];

    private static void FitsMode(Reader r, bool passenger, PickKind pick, DropKind drop)
    {
        string mode = passenger ? "passenger" : "cargo";
        bool pickFits = pick switch
        {
            PickKind.Staged or PickKind.Instant => !passenger,
            PickKind.Boarding => passenger,
            _ => true,
        };
        if (!pickFits)
        {
            throw r.Fail("pickKind", $"is \"{Name(pick)}\", which does not fit a {mode} level; a {mode} level picks up with "
                + (passenger ? "\"walkers\" or \"boarding\"" : "\"walkers\", \"staged\" or \"instant\""));
        }

        bool dropFits = drop switch
        {
            DropKind.Cargo => !passenger,
            DropKind.Passenger => passenger,
            _ => true,
        };
        if (!dropFits)
        {
            throw r.Fail("dropKind", $"is \"{Name(drop)}\", which does not fit a {mode} level; a {mode} level drops with "
                + (passenger ? "\"berth\" or \"passenger\"" : "\"berth\" or \"cargo\""));
        }
    }

    private static string Show(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private sealed class Reader(string file)
    {
        public LevelFileException Fail(string field, string reason) => new(file, field, reason);

        /// <summary>Refuses any member of <paramref name="obj"/> not in <paramref name="known"/>.</summary>
        public void OnlyKnown(JsonElement obj, string field, IReadOnlyList<string> known)
        {
            foreach (var member in obj.EnumerateObject())
            {
                if (!known.Contains(member.Name, StringComparer.Ordinal))
                {
                    string at = field == "(file)" ? member.Name : field + "." + member.Name;
                    throw Fail(at, "is not a known key; the keys here are " + string.Join(", ", known.Where(k => k != "$schema")));
                }
            }
        }

        public string Text(JsonElement obj, string field)
        {
            var e = Member(obj, field, field);
            if (e.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(e.GetString()))
            {
                throw Fail(field, "must be a non-empty text");
            }

            return e.GetString()!;
        }

        /// <summary>The index of the member's text among <paramref name="choices"/>.</summary>
        public int Choice(JsonElement obj, string field, string[] choices)
        {
            string list = string.Join(", ", choices.Select(c => "\"" + c + "\""));
            var e = Member(obj, field, field);
            int index = e.ValueKind == JsonValueKind.String ? Array.IndexOf(choices, e.GetString()) : -1;
            if (index < 0)
            {
                throw Fail(field, "must be one of " + list);
            }

            return index;
        }

        /// <summary>Refuses a member that only another kind uses: it would be silently ignored.</summary>
        public void Unused(JsonElement obj, string field, string kindField, string kind)
        {
            if (obj.TryGetProperty(field, out _))
            {
                throw Fail(field, $"is used only when {kindField} is \"{kind}\"");
            }
        }

        public Placement Place(JsonElement obj, string field, string? why = null)
        {
            var e = Member(obj, field, field, why);
            var p = Point(e, field, needY: true, PlaceKeys);
            float yaw = Number(e, "yaw", field + ".yaw");
            if (yaw < 0f || yaw >= 360f)
            {
                throw Fail(field + ".yaw", $"is {Show(yaw)}; a heading is in [0, 360) degrees");
            }

            return new Placement(p, yaw);
        }

        public Vector3 Point(JsonElement obj, string field, string why) => Point(Member(obj, field, field, why), field, needY: true, PointKeys);

        public Vector3[] Points(JsonElement obj, string field, int count)
        {
            var e = Member(obj, field, field);
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            {
                throw Fail(field, $"must be a list of exactly {count} points");
            }

            return Items(e, field);
        }

        public Vector3[] PointList(JsonElement obj, string field, int min, int max, string why)
        {
            var e = Member(obj, field, field, why);
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < min || e.GetArrayLength() > max)
            {
                throw Fail(field, $"must be a list of {min} to {max} points");
            }

            return Items(e, field);
        }

        public Vector2[] Route(JsonElement obj, string field)
        {
            var e = Member(obj, field, field);
            if (e.ValueKind != JsonValueKind.Array)
            {
                throw Fail(field, "must be a list of waypoints (may be empty)");
            }

            var points = new Vector2[e.GetArrayLength()];
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                var p = Point(item, $"{field}[{i}]", needY: false, FlatKeys);
                points[i++] = new Vector2(p.X, p.Z);
            }

            return points;
        }

        /// <summary>The optional list of drifting boats: absent means none.</summary>
        public BoatPlacement[] Boats(JsonElement obj, string field)
        {
            if (!obj.TryGetProperty(field, out var e))
            {
                return [];
            }

            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() > MaxBoats)
            {
                throw Fail(field, $"must be a list of at most {MaxBoats} boats");
            }

            var boats = new BoatPlacement[e.GetArrayLength()];
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                string at = $"{field}[{i}]";
                var p = Point(item, at, needY: false, BoatKeys);
                float yaw = Number(item, "yaw", at + ".yaw");
                if (yaw < 0f || yaw >= 360f)
                {
                    throw Fail(at + ".yaw", $"is {Show(yaw)}; a heading is in [0, 360) degrees");
                }

                float steer = Number(item, "steer", at + ".steer");
                if (steer < -1f || steer > 1f)
                {
                    throw Fail(at + ".steer", $"is {Show(steer)}; a steering value is from -1 to 1");
                }

                float drift = 0f;
                if (item.TryGetProperty("drift", out _))
                {
                    drift = Number(item, "drift", at + ".drift");
                    if (MathF.Abs(drift) > MaxDrift)
                    {
                        throw Fail(at + ".drift", $"is {Show(drift)}; a boat drifts at most {Show(MaxDrift)} m/s");
                    }
                }

                boats[i++] = new BoatPlacement(new Vector2(p.X, p.Z), yaw, steer, drift);
            }

            return boats;
        }

        private Vector3[] Items(JsonElement array, string field)
        {
            var points = new Vector3[array.GetArrayLength()];
            int i = 0;
            foreach (var item in array.EnumerateArray())
            {
                points[i] = Point(item, $"{field}[{i}]", needY: true, PointKeys);
                i++;
            }

            return points;
        }

        private Vector3 Point(JsonElement e, string field, bool needY, string[] keys)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw Fail(field, "must be an object with " + string.Join(", ", keys));
            }

            OnlyKnown(e, field, keys);
            float x = Number(e, "x", field + ".x");
            float z = Number(e, "z", field + ".z");
            float y = 0f;
            if (needY)
            {
                y = Number(e, "y", field + ".y");
                if (y < MinHeight || y > MaxHeight)
                {
                    throw Fail(field + ".y", $"is {Show(y)}; heights are from {Show(MinHeight)} to {Show(MaxHeight)} m");
                }
            }

            foreach (var (value, axis) in new[] { (x, ".x"), (z, ".z") })
            {
                if (MathF.Abs(value) > SeaLimit)
                {
                    throw Fail(field + axis, $"is {Show(value)}; the sea ends {Show(SeaLimit)} m from its centre");
                }
            }

            return new Vector3(x, y, z);
        }

        private float Number(JsonElement obj, string name, string field)
        {
            var e = Member(obj, name, field);
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d))
            {
                throw Fail(field, "must be a number");
            }

            float f = (float)d;
            if (!float.IsFinite(f))
            {
                throw Fail(field, "is out of range");
            }

            return f;
        }

        private JsonElement Member(JsonElement obj, string name, string field, string? why = null)
        {
            if (!obj.TryGetProperty(name, out var e))
            {
                throw Fail(field, why is null ? "is missing" : "is missing: " + why);
            }

            return e;
        }
    }
}
