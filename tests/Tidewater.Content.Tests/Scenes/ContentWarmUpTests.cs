using Tidewater.Content.Menu;
using Tidewater.Content.Scenes;
using Tidewater.Content.Sounds;
using Tidewater.Content.Sprites;

namespace Tidewater.Content.Tests.Scenes;

public class ContentWarmUpTests
{
    [Fact]
    public async Task The_warm_up_makes_every_sprite_and_clip_the_scenes_later_ask_for()
    {
        await ContentWarmUp.Start().WaitAsync(TimeSpan.FromSeconds(60));

        // The tables still hold their sprites behind lazies the warm-up finds (a changed field type would
        // leave them to the main thread again), and what a scene asks for is what was made.
        Assert.True(ContentWarmUp.ForceAll(typeof(UiSprites)) >= 30);
        Assert.True(ContentWarmUp.ForceAll(typeof(MenuSprites)) >= 10);
        Assert.Same(UiSprites.Pause, UiSprites.Pause);
        Assert.Same(SoundLibrary.MenuMusic, SoundLibrary.All[9]);
    }
}
