using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Tidewater.Content.Levels;

/// <summary>A point on the water with the heading a ship or trigger faces there (degrees, [0, 360)).</summary>
public readonly record struct Placement(Vector3 Position, float Yaw);

/// <summary>
/// One level as authored in its data file: the ship's spawn, the pick and drop berths, the three walkers'
/// start and target points on the pick quay, the four win points around the drop berth, and the open-water
/// waypoints of both legs (x, z in metres), which checkpoint chains and the autopilot follow.
/// </summary>
public sealed record LevelLayout(
    string Name,
    Placement Spawn,
    Placement Pick,
    Placement Drop,
    Vector3[] WalkerStarts,
    Vector3[] WalkerTargets,
    Vector3[] WinPoints,
    Vector2[] PickRoute,
    Vector2[] DropRoute)
{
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

            string name = r.Text(root, "name");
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

            return new LevelLayout(name, spawn, pick, drop, starts, targets, wins, pickRoute, dropRoute);
        }
    }

    private sealed class Reader(string file)
    {
        public LevelFileException Fail(string field, string reason) => new(file, field, reason);

        public string Text(JsonElement obj, string field)
        {
            var e = Member(obj, field, field);
            if (e.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(e.GetString()))
            {
                throw Fail(field, "must be a non-empty text");
            }

            return e.GetString()!;
        }

        public Placement Place(JsonElement obj, string field)
        {
            var e = Member(obj, field, field);
            var p = Point(e, field, needY: true);
            float yaw = Number(e, "yaw", field + ".yaw");
            if (yaw < 0f || yaw >= 360f)
            {
                throw Fail(field + ".yaw", $"is {Show(yaw)}; a heading is in [0, 360) degrees");
            }

            return new Placement(p, yaw);
        }

        public Vector3[] Points(JsonElement obj, string field, int count)
        {
            var e = Member(obj, field, field);
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            {
                throw Fail(field, $"must be a list of exactly {count} points");
            }

            var points = new Vector3[count];
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                points[i] = Point(item, $"{field}[{i}]", needY: true);
                i++;
            }

            return points;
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
                var p = Point(item, $"{field}[{i}]", needY: false);
                points[i++] = new Vector2(p.X, p.Z);
            }

            return points;
        }

        private Vector3 Point(JsonElement e, string field, bool needY)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw Fail(field, "must be an object with x" + (needY ? ", y" : string.Empty) + " and z");
            }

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

        private JsonElement Member(JsonElement obj, string name, string field)
        {
            if (!obj.TryGetProperty(name, out var e))
            {
                throw Fail(field, "is missing");
            }

            return e;
        }

        private static string Show(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    }
}
