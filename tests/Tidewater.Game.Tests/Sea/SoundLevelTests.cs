/*
 * Checks that stored volume settings read as 0 to 1, and that a level component carries them to
 * the audio source on its own object. The first test reads a bare store. The second runs
 * components in a SeaRig, whose constructor writes both settings before it creates the runtime,
 * then changes the store and advances one frame.
 */
using Tidewater.Engine.Audio;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Storage;
using Tidewater.Game.Menu;
using Tidewater.Game.Sea;

namespace Tidewater.Game.Tests.Sea;

public class SoundLevelTests
{
    [Theory]
    [InlineData(null, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 0.2f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 1f)]
    public void A_setting_reads_clamped_and_absent_means_full(float? stored, float expected)
    {
        var store = new MemoryStore();
        // Null leaves both keys unwritten, which exercises the default; NaN is stored and must
        // still read as 1.
        if (stored is { } v)
        {
            store.SetFloat(StoredKeys.SoundVolume, v);
            store.SetFloat(StoredKeys.MusicVolume, v);
        }

        Assert.Equal(expected, SoundSettings.Effects(store));
        Assert.Equal(expected, SoundSettings.Music(store));
    }

    [Fact]
    public void A_source_follows_its_setting_from_its_first_frame_and_when_it_changes()
    {
        using var rig = new SeaRig(soundVolume: 0.2f, musicVolume: 0f);
        var effect = new GameObject("Ambience");
        // The level is added before the source here and after it on the music object, so both
        // orders must work. The result is level times setting, 0.5 × 0.2 = 0.1, and the source's
        // own starting Volume drops out.
        effect.AddComponent(new SoundLevel { level = 0.5f });
        var ambience = effect.AddComponent(new AudioSource { Volume = 1f, PlayOnEnable = true });
        var tune = new GameObject("Music");
        var music = tune.AddComponent(new AudioSource { Volume = 0.25f });
        tune.AddComponent(new SoundLevel { music = true, level = 0.5f });
        rig.Runtime.Scene.Add(effect);
        rig.Runtime.Scene.Add(tune);

        // Enabled with the scene: the volumes are right before the first frame has run.
        Assert.Equal(0.1f, ambience.Volume, 6);
        Assert.Equal(0f, music.Volume);

        rig.Store.SetFloat(StoredKeys.SoundVolume, 1f);
        rig.Store.SetFloat(StoredKeys.MusicVolume, 0.8f);
        rig.FrameOnly();
        Assert.Equal(0.5f, ambience.Volume, 6);
        Assert.Equal(0.4f, music.Volume, 6);
    }
}
