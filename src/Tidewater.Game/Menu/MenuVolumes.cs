using Tidewater.Engine.Storage;

namespace Tidewater.Game.Menu;

/// <summary>
/// The music and sound volumes behind the menu's two sliders: read from the store when the menu opens,
/// stored as the sliders move, the music playing at <see cref="MenuController.MusicLevel"/> of its volume.
/// </summary>
internal sealed class MenuVolumes(MenuController menu)
{
    private bool _musicSubscribed;
    private bool _soundSubscribed;

    private IKeyValueStore Store => menu.Store;

    /// <summary>Sets both sliders and the music from the stored volumes.</summary>
    public void Load()
    {
        // Full volume is only the default: a player who turned the music down before finishing a first
        // level keeps it down.
        if (!Store.HasKey(StoredKeys.MusicVolume))
        {
            Store.SetFloat(StoredKeys.MusicVolume, 1f);
        }

        if (!Store.HasKey(StoredKeys.SoundVolume))
        {
            Store.SetFloat(StoredKeys.SoundVolume, 1f);
        }

        float musicVol = Store.GetFloat(StoredKeys.MusicVolume);
        menu.musicSlider.Value = musicVol;
        menu.soundSlider.Value = Store.GetFloat(StoredKeys.SoundVolume);
        menu.musicSource.Volume = musicVol * MenuController.MusicLevel;
    }

    /// <summary>From now on every change of the music slider sets the music volume; stores the current
    /// value and flushes. Calling it again adds nothing: one subscription does the same work.</summary>
    public void FollowMusicSlider()
    {
        if (!_musicSubscribed)
        {
            menu.musicSlider.ValueChanged += MusicVolume;
            _musicSubscribed = true;
        }

        Store.SetFloat(StoredKeys.MusicVolume, menu.musicSlider.Value);
        Store.Flush();
    }

    /// <summary>From now on every change of the sound slider stores the sound volume.</summary>
    public void FollowSoundSlider()
    {
        if (!_soundSubscribed)
        {
            menu.soundSlider.ValueChanged += SoundVolume;
            _soundSubscribed = true;
        }
    }

    private void MusicVolume(float sliderValue)
    {
        menu.musicSource.Volume = sliderValue * MenuController.MusicLevel;
        Store.SetFloat(StoredKeys.MusicVolume, sliderValue);
    }

    private void SoundVolume(float sliderValue)
    {
        Store.SetFloat(StoredKeys.SoundVolume, sliderValue);
        Store.Flush();
    }
}
