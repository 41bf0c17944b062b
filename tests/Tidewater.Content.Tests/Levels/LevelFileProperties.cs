/*
 * Feeds damaged level files to the parser, with CsCheck choosing the file, the kind of damage and
 * its place. Mutate makes the damage, either on the raw text or, through Collect, on one node of
 * the JSON tree. The result goes to LevelFile.Parse, where a LevelFileException is caught and its
 * file name compared, while any other exception escapes and fails the sample. The random numbers
 * are drawn without knowing the file, so Mutate reduces them to fit.
 */
using System.Text.Json.Nodes;
using CsCheck;
using Tidewater.Content.Levels;
using LevelList = Tidewater.Content.Gameplay.Levels;

namespace Tidewater.Content.Tests.Levels;

/// <summary>
/// The level-file reader as a property: any mutation of a shipped, valid file (its text cut, spliced or
/// overwritten; any value in its JSON replaced, any field dropped or renamed) gives a layout or a
/// <see cref="LevelFileException"/> naming the file, never any other exception.
/// </summary>
public class LevelFileProperties
{
    /// <summary>
    /// The schema is left out as it is not a level, and ordinal order makes an index mean the same
    /// file wherever the directory lists its entries differently.
    /// </summary>
    private static readonly string[] Files = [.. Directory.GetFiles(LevelList.DefaultDirectory, "*.json")
        .Where(f => !f.EndsWith(".schema.json", StringComparison.Ordinal)).Order(StringComparer.Ordinal)];

    // Values a damaged or hand-edited file may hold where a number, a word, a point or a list belongs.
    private static readonly string[] OddValues =
    [
        "null", "true", "false", "0", "-0", "-1", "1", "7", "0.5", "1e308", "-1e308", "1e400", "-1e400", "1e-400",
        "2147483648", "-2147483649", "9223372036854775808", "99999999999999999999999999", "\"\"", "\"x\"",
        "\"NaN\"", "\"Infinity\"", "\"cargo\"", "\"passenger\"", "\"boarding\"", "[]", "{}", "[1, 2]", "[[]]",
        "{\"x\": 1}", "{\"x\": 1, \"y\": 2, \"z\": 3}", "[{\"x\": 1, \"z\": 2}]", "\"\\u0000\"",
    ];

    /// <summary>
    /// Three characters in four are printable ASCII and the rest come from the whole 16-bit range.
    /// Surrogates are left out, because half a pair is not a valid character. The text may be
    /// empty.
    /// </summary>
    private static readonly Gen<string> AnyText =
        Gen.Frequency((3, Gen.Int[32, 126]), (1, Gen.Int[0, 0xFFFF].Where(c => c is < 0xD800 or > 0xDFFF)))
            .Select(c => ((char)c).ToString()).Array[0, 8].Select(string.Concat);

    /// <summary>
    /// The first four work on the text and usually break the JSON; the last three change the parsed
    /// tree, so the result is still well-formed and reaches the checks behind the JSON reader.
    /// </summary>
    private enum Mutation
    {
        Cut,
        Insert,
        Overwrite,
        Truncate,
        ReplaceValue,
        DropField,
        RenameField,
    }

    [Fact]
    public void Any_mutation_of_a_valid_file_gives_a_layout_or_a_level_file_exception() =>
        Gen.Select(Gen.Int[0, Files.Length - 1], Gen.Enum<Mutation>(), Gen.Int[0, int.MaxValue], Gen.Int[0, 40], AnyText, Gen.Int[0, OddValues.Length - 1])
            .Sample((file, mutation, at, length, text, odd) =>
            {
                string name = Path.GetFileName(Files[file]);
                string json = Mutate(File.ReadAllText(Files[file]), mutation, at, length, text, OddValues[odd]);
                try
                {
                    LevelFile.Parse(json, name);
                }
                catch (LevelFileException e)
                {
                    Assert.Equal(name, e.File);
                }
            }, iter: 3000);

    private static string Mutate(string json, Mutation mutation, int at, int length, string text, string odd)
    {
        switch (mutation)
        {
            case Mutation.Cut:
            {
                int start = at % json.Length;
                // The cut is clipped at the end of the text: with 100 characters, a start of 95
                // and a length of 10, only 5 go.
                return json.Remove(start, Math.Min(length, json.Length - start));
            }

            case Mutation.Insert:
                // The extra 1 allows an insert after the last character.
                return json.Insert(at % (json.Length + 1), text);
            case Mutation.Overwrite:
            {
                int start = at % json.Length;
                // Text that runs past the end makes the file longer: 5 characters written at 8 in
                // a text of 10 give 13.
                return json[..start] + text + json[Math.Min(json.Length, start + text.Length)..];
            }

            case Mutation.Truncate:
                // When the remainder is 0, nothing is left and the parser gets an empty text.
                return json[..(at % json.Length)];
        }

        // Structural: somewhere in the tree, one value replaced, one field dropped or renamed.
        var root = JsonNode.Parse(json)!;
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        // The list holds at least the root, so the remainder has a valid range.
        var target = nodes[at % nodes.Count];
        switch (mutation)
        {
            case Mutation.ReplaceValue when target.Parent is JsonObject parent:
                // Parsing afresh gives a node without a parent, which is what a JsonNode needs to
                // be attached. The word null parses to a C# null, which is written as a JSON null.
                parent[target.GetPropertyName()] = JsonNode.Parse(odd);
                break;
            case Mutation.ReplaceValue when target.Parent is JsonArray list:
                list[target.GetElementIndex()] = JsonNode.Parse(odd);
                break;
            // The root has no parent to hold a replacement, so the odd value becomes the whole
            // file.
            case Mutation.ReplaceValue:
                return odd; // the root itself
            case Mutation.DropField when target.Parent is JsonObject parent:
                parent.Remove(target.GetPropertyName());
                break;
            case Mutation.DropField when target.Parent is JsonArray list:
                list.RemoveAt(target.GetElementIndex());
                break;
            // A root or list element has no name and matches no case here, so the tree is written
            // back unchanged, apart from spacing.
            case Mutation.RenameField when target.Parent is JsonObject parent:
            {
                string old = target.GetPropertyName();
                // A node can have only one parent, so it must be detached before it is added under
                // the new name. If text is empty, the field keeps its name and only moves to the
                // end.
                parent.Remove(old);
                parent[old + text] = target;
                break;
            }
        }

        return root.ToJsonString();
    }

    private static void Collect(JsonNode? node, List<JsonNode> into)
    {
        // A JSON null appears as a C# null with no link to its parent, so it cannot be a target.
        if (node is null)
        {
            return;
        }

        // Parents are added before their children, which puts the root at index 0.
        into.Add(node);
        if (node is JsonObject obj)
        {
            foreach (var (_, child) in obj.ToList())
            {
                Collect(child, into);
            }
        }
        else if (node is JsonArray array)
        {
            foreach (var child in array.ToList())
            {
                Collect(child, into);
            }
        }
    }
}
