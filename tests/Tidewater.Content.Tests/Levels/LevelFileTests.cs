/*
 * Checks how level JSON files are read, and that a bad one is refused with an exception naming the
 * file, the field and the reason. Most tests parse a shipped file into a JsonNode, change one
 * member through Edit and hand the resulting text to LevelFile.Parse. Tests of the whole list
 * break one file in a fresh CopyOfLevels directory and pass that directory to LoadAll. The game
 * test instead points the static LevelList.DataDirectory at such a copy, runs real frames and uses
 * WatchedStore to see which keys are written, then restores the directory.
 */
using System.Text.Json.Nodes;
using Tidewater.Content.Levels;
using Tidewater.Content.Scenes;
using Tidewater.Engine;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Storage;
using Tidewater.Game.Scenes;
using GameScenes = Tidewater.Game.Scenes.Scenes;
using LevelList = Tidewater.Content.Gameplay.Levels;

namespace Tidewater.Content.Tests.Levels;

public class LevelFileTests
{
    /// <summary>
    /// Read from disk on each access, so a test that edits its parsed tree can't affect another
    /// one.
    /// </summary>
    private static string Good => File.ReadAllText(Path.Combine(LevelList.DefaultDirectory, "cargo-03.json"));

    [Fact]
    public void All_twenty_shipped_files_load_in_order()
    {
        var set = LevelList.LoadAll(LevelList.DefaultDirectory);
        // The comparison is ordered, so level 10 has to come after level 9 and not straight after
        // level 1.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => $"Cargo Level {i}"), set.Cargo.Select(l => l.Name));
        Assert.Equal(Enumerable.Range(1, 10).Select(i => $"Passenger Level {i}"), set.Passenger.Select(l => l.Name));
    }

    /// <summary>
    /// Each row gives an Edit path and a raw JSON value, then the field and reason expected. The
    /// field can differ from the path: removing walkerStarts[2] leaves two points, and the error
    /// names walkerStarts because the count is wrong. Likewise a boat too near the spawn point is
    /// reported as boats[0], not as one of its coordinates.
    /// </summary>
    [Theory]
    [InlineData("name", "", "name", "non-empty text")]
    [InlineData("spawn", null, "spawn", "is missing")]
    [InlineData("spawn.yaw", "360", "spawn.yaw", "[0, 360)")]
    [InlineData("pick.x", "\"ten\"", "pick.x", "must be a number")]
    [InlineData("drop.z", "900", "drop.z", "sea ends")]
    [InlineData("walkerStarts[2]", null, "walkerStarts", "exactly 3 points")]
    [InlineData("winPoints[1].y", "50", "winPoints[1].y", "heights")]
    [InlineData("pickRoute[0].z", null, "pickRoute[0].z", "is missing")]
    [InlineData("dropRoute", "{}", "dropRoute", "list of waypoints")]
    [InlineData("pickKnd", "\"staged\"", "pickKnd", "not a known key")]
    [InlineData("pick.yaww", "3", "pick.yaww", "not a known key")]
    [InlineData("dropRoute[0].y", "0", "dropRoute[0].y", "not a known key")]
    [InlineData("mode", "\"ferry\"", "mode", "one of \"cargo\", \"passenger\"")]
    [InlineData("pickKind", "\"crane\"", "pickKind", "one of")]
    [InlineData("pickKind", "\"boarding\"", "pickKind", "does not fit a cargo level")]
    [InlineData("dropKind", "\"passenger\"", "dropKind", "does not fit a cargo level")]
    [InlineData("dropKind", null, "dropKind", "is missing")]
    [InlineData("islandCamera", "{ \"x\": 0, \"y\": 5, \"z\": 0 }", "islandCamera", "only when pickKind is \"boarding\"")]
    [InlineData("boats", "[{ \"x\": 230, \"z\": 105, \"yaw\": 0, \"steer\": 0 }]", "boats[0]", "from the spawn point")]
    [InlineData("boats", "[{ \"x\": 0, \"z\": 100, \"yaw\": 0, \"steer\": -1.2 }]", "boats[0].steer", "from -1 to 1")]
    [InlineData("boats", "[{ \"x\": 0, \"z\": 100, \"yaw\": 0, \"steer\": 0, \"drift\": 9 }]", "boats[0].drift", "at most 4 m/s")]
    [InlineData("boats", "[{ \"x\": 0, \"z\": 100, \"steer\": 0 }]", "boats[0].yaw", "is missing")]
    [InlineData("boats", "[{ \"x\": 0, \"z\": 100, \"yaw\": 0, \"steer\": 0, \"colour\": 1 }]", "boats[0].colour", "not a known key")]
    public void A_bad_field_is_named_with_the_file_and_the_reason(string path, string? value, string field, string reason)
    {
        var root = JsonNode.Parse(Good)!;
        Edit(root, path, value);

        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse(root.ToJsonString(), "cargo-03.json"));
        Assert.Equal("cargo-03.json", e.File);
        // The field must match exactly, while the reason need only contain the given fragment, so
        // the wording around it may change.
        Assert.Equal(field, e.Field);
        Assert.Contains(reason, e.Reason);
        Assert.Contains("cargo-03.json", e.Message);
        Assert.Contains(field, e.Message);
    }

    /// <summary>
    /// With truncated JSON or an array at the root there is no member to blame, so the field is
    /// reported as "(file)".
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": ", "(file)", "not valid JSON")]
    [InlineData("[1, 2]", "(file)", "one JSON object")]
    public void A_file_that_is_not_a_level_object_is_named(string text, string field, string reason)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse(text, "passenger-07.json"));
        Assert.Equal((field, "passenger-07.json"), (e.Field, e.File));
        Assert.Contains(reason, e.Reason);
    }

    /// <summary>
    /// These rows start from passenger levels because the required data depends on the kinds:
    /// passenger-02 has a boarding pick, which needs a berth and an island camera, and passenger-04
    /// has a passenger drop, which needs points ashore. Moving boardingBerth.x to 300 is reported
    /// on the whole berth, since the rule concerns its position relative to the trigger.
    /// </summary>
    [Theory]
    [InlineData("passenger-02.json", "boardingBerth", null, "boardingBerth", "missing: a boarding pick")]
    [InlineData("passenger-02.json", "islandCamera", null, "islandCamera", "missing")]
    [InlineData("passenger-02.json", "boardingBerth.x", "300", "boardingBerth", "inside the trigger")]
    [InlineData("passenger-02.json", "passengersAshore", "[]", "passengersAshore", "1 to 8 points")]
    [InlineData("passenger-04.json", "passengersAshore", null, "passengersAshore", "missing: a passenger drop")]
    [InlineData("passenger-04.json", "dropKind", "\"cargo\"", "dropKind", "does not fit a passenger level")]
    [InlineData("passenger-04.json", "pickKind", "\"instant\"", "pickKind", "does not fit a passenger level")]
    public void The_data_a_kind_needs_is_checked(string file, string path, string? value, string field, string reason)
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(LevelList.DefaultDirectory, file)))!;
        Edit(root, path, value);

        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse(root.ToJsonString(), file));
        Assert.Equal((file, field), (e.File, e.Field));
        Assert.Contains(reason, e.Reason);
    }

    [Fact]
    public void Every_kind_is_read_with_its_data()
    {
        var set = LevelList.LoadAll(LevelList.DefaultDirectory);
        var boarding = Assert.Single(set.Passenger, l => l.Name == "Passenger Level 2");
        Assert.Equal((PickKind.Boarding, DropKind.Passenger), (boarding.PickKind, boarding.DropKind));
        Assert.NotNull(boarding.BoardingBerth);
        Assert.NotNull(boarding.IslandCamera);
        Assert.Equal(3, boarding.PassengersAshore.Length);

        Assert.All(set.Cargo, l => Assert.False(l.Passenger));
        Assert.All(set.Passenger, l => Assert.True(l.Passenger));
        var all = set.Cargo.Concat(set.Passenger).ToArray();
        // Every enum value must occur in at least one shipped level, so adding a PickKind or
        // DropKind without a level that uses it fails here.
        Assert.Equal(Enum.GetValues<PickKind>().Order(), all.Select(l => l.PickKind).Distinct().Order());
        Assert.Equal(Enum.GetValues<DropKind>().Order(), all.Select(l => l.DropKind).Distinct().Order());
    }

    [Fact]
    public void A_file_in_the_other_modes_list_is_refused()
    {
        var dir = CopyOfLevels();
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "passenger-01.json")))!;
        // The file name still places the level in the passenger list while its content now says
        // cargo; LoadAll must notice the disagreement.
        root["mode"] = "cargo";
        File.WriteAllText(Path.Combine(dir, "passenger-01.json"), root.ToJsonString());

        var e = Assert.Throws<LevelFileException>(() => LevelList.LoadAll(dir));
        Assert.Equal(("passenger-01.json", "mode"), (e.File, e.Field));
        Assert.Contains("passenger list", e.Reason);
    }

    [Fact]
    public void Pick_and_drop_on_the_same_berth_are_refused()
    {
        var root = JsonNode.Parse(Good)!;
        // A JsonNode can have only one parent, so assigning the pick node itself would throw; the
        // clone gives drop the same position as pick.
        root["drop"] = root["pick"]!.DeepClone();
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse(root.ToJsonString(), "x.json"));
        Assert.Equal("drop", e.Field);
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        var dir = CopyOfLevels();
        // LoadAll has to report the absent name itself, so it can't simply accept whichever files
        // the directory holds.
        File.Delete(Path.Combine(dir, "passenger-10.json"));
        var e = Assert.Throws<LevelFileException>(() => LevelList.LoadAll(dir));
        Assert.Equal(("passenger-10.json", "(file)"), (e.File, e.Field));
    }

    [Fact]
    public void A_bad_file_sends_the_game_back_to_the_menu_and_writes_nothing()
    {
        var dir = CopyOfLevels();
        var broken = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "cargo-05.json")))!;
        // Leaves three win points where exactly four are required.
        broken["winPoints"]!.AsArray().RemoveAt(0);
        File.WriteAllText(Path.Combine(dir, "cargo-05.json"), broken.ToJsonString());

        var store = new WatchedStore();
        // Seeded through Inner so that these values don't show up in Writes.
        store.Inner.SetInt("Coins", 12345);
        store.Inner.SetInt("ShipLevels", 4);
        var log = new MemoryLog();
        using var runtime = new GameRuntime(new RuntimeOptions { Store = store, Log = log, RethrowExceptions = true });
        ContentCatalog.RegisterScenes(runtime);
        var loaded = new List<int>();
        List<string>? requested = null;
        runtime.Scenes.SceneLoaded += loaded.Add;
        try
        {
            // This setting is static and outlives the test, so the finally block restores it even
            // when a frame throws; otherwise later readers would get the broken copy.
            LevelList.DataDirectory = dir;
            PersistentObjects.AddTo(runtime, requestMenu: false);
            SceneLoader.instance.currentScene = GameScenes.Gameplay;
            runtime.Scenes.LoadNow(ContentCatalog.Gameplay);
            // Forgets the keys written during setup, so the list covers only the frames advanced
            // below.
            store.Writes.Clear();
            // At most 420 frames, or seven simulated seconds. The loop leaves early once the menu
            // has loaded; if it never does, the first assertion after the finally block fails.
            for (int i = 0; i < 60 * 7; i++)
            {
                runtime.Advance(1f / 60);
                // Takes the snapshot on the first frame that sees the menu as the current scene,
                // and only once. It is a copy because Writes keeps growing, and what the menu
                // writes later must not count.
                if (requested is null && SceneLoader.instance.currentScene == GameScenes.MainMenu)
                {
                    requested = [.. store.Writes];
                }

                if (loaded.Contains((int)GameScenes.MainMenu))
                {
                    break;
                }
            }
        }
        finally
        {
            LevelList.DataDirectory = LevelList.DefaultDirectory;
        }

        Assert.Contains((int)GameScenes.MainMenu, loaded);
        // Exactly one error line may name the file, so logging the same failure on every frame
        // would fail the test.
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("cargo-05.json"));
        Assert.Contains("winPoints", error.Message);
        Assert.Contains("exactly 4 points", error.Message);
        Assert.Contains("cargo-05.json", runtime.Scene.FindComponent<NoticeBanner>()!.message.Value);

        // Nothing at all was written between the gameplay request and the return to the menu.
        Assert.NotNull(requested);
        Assert.Empty(requested);
        Assert.Equal(12345, store.Inner.GetInt("Coins"));
        Assert.Equal(4, store.Inner.GetInt("ShipLevels"));
    }

    /// <summary>
    /// Returns a new temporary directory on each call, so a test may change or delete files there
    /// without touching the shipped ones.
    /// </summary>
    internal static string CopyOfLevels()
    {
        var dir = Directory.CreateTempSubdirectory("levels").FullName;
        foreach (var f in Directory.GetFiles(LevelList.DefaultDirectory, "*.json"))
        {
            File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        }

        return dir;
    }

    /// <summary>Sets (or, with a null value, removes) the member at a path such as "winPoints[1].y".</summary>
    internal static void Edit(JsonNode root, string path, string? value)
    {
        var parts = path.Split('.');
        JsonNode node = root;
        for (int i = 0; i < parts.Length; i++)
        {
            string part = parts[i];
            int? index = null;
            // For "winPoints[1]" the bracket is at 9, so the index becomes 1 and the part is cut
            // down to "winPoints".
            if (part.EndsWith(']'))
            {
                int open = part.IndexOf('[');
                index = int.Parse(part[(open + 1)..^1]);
                part = part[..open];
            }

            bool last = i == parts.Length - 1;
            // A final plain member is set or removed through its parent, so the walk stops one
            // node short of it. Setting a key that isn't there adds it, which is how the
            // unknown-key rows work.
            if (last && index is null)
            {
                if (value is null)
                {
                    node.AsObject().Remove(part);
                }
                else
                {
                    // The value is JSON text, so a string needs its own quotes. Zero-length text
                    // isn't valid JSON and is taken to mean an empty string.
                    node[part] = value.Length == 0 ? JsonValue.Create("") : JsonNode.Parse(value);
                }

                return;
            }

            // Members along the way must exist; a missing one gives null here and the next access
            // throws.
            node = node[part]!;
            if (index is { } k)
            {
                // A path ending in an index always removes that element and ignores the value, so
                // such rows pass null.
                if (last)
                {
                    node.AsArray().RemoveAt(k);
                    return;
                }

                node = node[k]!;
            }
        }
    }

    /// <summary>A store that notes every key written, in order.</summary>
    private sealed class WatchedStore : IKeyValueStore
    {
        /// <summary>
        /// Holds the actual values; tests use it directly to seed or read without leaving a trace
        /// in Writes.
        /// </summary>
        public readonly MemoryStore Inner = new();
        /// <summary>
        /// Holds keys only, and a key written twice appears twice.
        /// </summary>
        public readonly List<string> Writes = new();

        public bool HasKey(string key) => Inner.HasKey(key);

        public int GetInt(string key, int fallback = 0) => Inner.GetInt(key, fallback);

        public float GetFloat(string key, float fallback = 0f) => Inner.GetFloat(key, fallback);

        public string GetString(string key, string fallback = "") => Inner.GetString(key, fallback);

        public void SetInt(string key, int value)
        {
            Writes.Add(key);
            Inner.SetInt(key, value);
        }

        public void SetFloat(string key, float value)
        {
            Writes.Add(key);
            Inner.SetFloat(key, value);
        }

        public void SetString(string key, string value)
        {
            Writes.Add(key);
            Inner.SetString(key, value);
        }

        /// <summary>
        /// Nothing to do, as the values live in memory; a flush isn't noted as a write.
        /// </summary>
        public void Flush()
        {
        }
    }
}
