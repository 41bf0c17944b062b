/*
 * Compares the assembly references recorded in each built layer with a table of allowed ones, so a
 * dependency in the wrong direction fails here. One test covers the three lower layers; the other
 * checks that the desktop assembly does use the window library.
 */
using System.Reflection;

namespace Tidewater.Desktop.Tests;

/// <summary>The layers depend one way (Desktop → Content → Game → Engine), and only the desktop shell
/// knows the window library.</summary>
public class LayeringTests
{
    public static TheoryData<string, string[]> Layers => new()
    {
        { "Tidewater.Engine", [] },
        { "Tidewater.Game", ["Tidewater.Engine"] },
        { "Tidewater.Content", ["Tidewater.Engine", "Tidewater.Game"] },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_layer_references_only_the_layers_below_it_and_never_the_window_library(string layer, string[] below)
    {
        var references = Assembly.Load(layer).GetReferencedAssemblies().Select(a => a.Name!).ToList();

        Assert.DoesNotContain(references, r => r.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
        var ours = references.Where(r => r.StartsWith("Tidewater.", StringComparison.Ordinal)).Order().ToArray();
        // The match is exact, so a dropped dependency fails as well as an added one. Both sides
        // are sorted because the order of the references means nothing here.
        Assert.Equal(below.Order(), ours);
    }

    [Fact]
    public void The_desktop_shell_is_where_the_window_library_is_used()
    {
        var references = typeof(CommandLine).Assembly.GetReferencedAssemblies().Select(a => a.Name!);
        Assert.Contains("Raylib-cs", references);
    }
}
