/*
 * Keeps two sets of rules in step: the JSON schema beside the level files and the checks in
 * LevelFile.Parse. Shipped files must pass both, and files broken through LevelFileTests.Edit must
 * be refused by both. SchemaAccepts gives the schema's verdict, while the game's verdict is
 * whether Parse throws. A last test compares the root keys each side knows.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Json.Schema;
using Tidewater.Content.Levels;
using LevelList = Tidewater.Content.Gameplay.Levels;

namespace Tidewater.Content.Tests.Levels;

/// <summary>The schema shipped beside the level files says what the game's own checks say, so an
/// editor's completion and errors can be trusted.</summary>
public class LevelSchemaTests
{
    /// <summary>
    /// Loaded once and shared by the tests; if the file can't be read, every test that uses it
    /// fails.
    /// </summary>
    private static readonly JsonSchema Schema = JsonSchema.FromFile(Path.Combine(LevelList.DefaultDirectory, "level.schema.json"));

    public static TheoryData<string> ShippedFiles()
    {
        var data = new TheoryData<string>();
        // The hyphen in the pattern leaves out level.schema.json, which lies in the same
        // directory.
        foreach (var f in Directory.GetFiles(LevelList.DefaultDirectory, "*-*.json").Order())
        {
            data.Add(Path.GetFileName(f));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void Every_shipped_level_passes_the_schema_and_the_game(string file)
    {
        string text = File.ReadAllText(Path.Combine(LevelList.DefaultDirectory, file));
        Assert.True(SchemaAccepts(text, out string errors), errors);
        // Parse reports a bad level by throwing, so returning normally is the check.
        LevelFile.Parse(text, file);
    }

    /// <summary>
    /// Several values sit on or beyond a limit: yaw 360 is refused because the range is [0, 360),
    /// and drift -4.5 shows that the 4 m/s limit applies to negative speeds too. A rule changed on
    /// one side only should make a row here fail.
    /// </summary>
    [Theory]
    [InlineData("cargo-03.json", "colour", "\"red\"")]
    [InlineData("cargo-03.json", "spawn.pitch", "4")]
    [InlineData("cargo-03.json", "pickRoute[0].y", "1")]
    [InlineData("cargo-03.json", "name", "\"  \"")]
    [InlineData("cargo-03.json", "mode", null)]
    [InlineData("cargo-03.json", "mode", "\"ferry\"")]
    [InlineData("cargo-03.json", "pickKind", "\"boarding\"")]
    [InlineData("cargo-03.json", "pickKind", "3")]
    [InlineData("cargo-03.json", "dropKind", "\"passenger\"")]
    [InlineData("cargo-03.json", "dropKind", null)]
    [InlineData("cargo-03.json", "passengersAshore", "[{ \"x\": 0, \"y\": 1, \"z\": 0 }]")]
    [InlineData("cargo-03.json", "boardingBerth", "{ \"x\": 0, \"y\": 0.5, \"z\": 0, \"yaw\": 0 }")]
    [InlineData("cargo-03.json", "spawn.yaw", "360")]
    [InlineData("cargo-03.json", "drop.x", "-701")]
    [InlineData("cargo-03.json", "winPoints[0].y", "10.5")]
    [InlineData("cargo-03.json", "walkerStarts[1]", null)]
    [InlineData("cargo-03.json", "walkerTargets[0].z", "\"far\"")]
    [InlineData("cargo-03.json", "dropRoute", "{}")]
    [InlineData("cargo-02.json", "boats", "{}")]
    [InlineData("cargo-02.json", "boats[0].steer", "1.5")]
    [InlineData("cargo-02.json", "boats[0].steer", null)]
    [InlineData("cargo-02.json", "boats[0].yaw", "-1")]
    [InlineData("cargo-02.json", "boats[0].drift", "-4.5")]
    [InlineData("cargo-02.json", "boats[0].y", "0.5")]
    [InlineData("cargo-02.json", "boats[1].z", "701")]
    [InlineData("passenger-02.json", "pickKind", "\"staged\"")]
    [InlineData("passenger-02.json", "dropKind", "\"cargo\"")]
    [InlineData("passenger-02.json", "boardingBerth", null)]
    [InlineData("passenger-02.json", "islandCamera", null)]
    [InlineData("passenger-02.json", "islandCamera.yaw", "90")]
    [InlineData("passenger-02.json", "passengersAshore", null)]
    [InlineData("passenger-02.json", "passengersAshore", "[]")]
    public void A_broken_level_is_refused_by_both(string file, string path, string? value)
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(LevelList.DefaultDirectory, file)))!;
        LevelFileTests.Edit(root, path, value);
        string text = root.ToJsonString();

        // Both sides get the same text, so a failure here means the schema is the looser one, and
        // a failure on the next line means the game is.
        Assert.False(SchemaAccepts(text, out _), "the schema accepted it");
        Assert.Throws<LevelFileException>(() => LevelFile.Parse(text, file));
    }

    [Fact]
    public void The_schema_lists_the_keys_the_game_knows()
    {
        var node = JsonNode.Parse(File.ReadAllText(Path.Combine(LevelList.DefaultDirectory, "level.schema.json")))!;
        // Only root keys are compared, sorted because their order carries no meaning. Nested keys
        // are covered by rows such as spawn.pitch above.
        var keys = node["properties"]!.AsObject().Select(p => p.Key);
        Assert.Equal(LevelFile.RootKeys.Order(), keys.Order());
    }

    private static bool SchemaAccepts(string text, out string errors)
    {
        using var doc = JsonDocument.Parse(text);
        // List output is flat, so the errors can be gathered without walking a tree of results.
        var result = Schema.Evaluate(doc.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.List });
        // Details may be null and entries without errors are skipped; the rest become "location:
        // message" pairs for the assertion text.
        errors = string.Join("; ", (result.Details ?? []).Where(d => d.Errors is not null)
            .SelectMany(d => d.Errors!.Select(e => $"{d.InstanceLocation}: {e.Value}")));
        return result.IsValid;
    }
}
