/*
 * Loads the main menu, advances one frame and checks that its version label shows the build's
 * version after a "v".
 */
using Tidewater.Content.Scenes;
using Tidewater.Engine;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Widgets;

namespace Tidewater.Content.Tests.Menu;

public class MainMenuSceneTests
{
    [Fact]
    public void The_main_panel_shows_the_builds_version_in_a_corner()
    {
        using var runtime = new GameRuntime(new RuntimeOptions { RethrowExceptions = true });
        ContentCatalog.RegisterScenes(runtime);
        runtime.Scenes.LoadNow(ContentCatalog.MainMenu);
        runtime.Advance(1f / 60);

        // A missing panel, object or component ends as null here, so the next assertion reports
        // it.
        var label = runtime.Scene.Find("MainMenuPanel")?.Find("Version")?.GetComponent<Text>();
        Assert.NotNull(label);
        Assert.Equal($"v{BuildInfo.Version}", label!.Value);
        Assert.Matches(@"^\d+\.\d+\.\d+", BuildInfo.Version);
    }
}
