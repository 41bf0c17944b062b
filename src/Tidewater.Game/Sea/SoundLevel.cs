using Tidewater.Engine.Audio;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Storage;
using Tidewater.Game.Menu;

namespace Tidewater.Game.Sea;

/// <summary>The player's two volume settings, "musicVol" and "soundVol", as the gameplay scene reads them.</summary>
public static class SoundSettings
{
    /// <summary>What an absent setting means: the 1.0 the menu writes for a new player. A level started
    /// straight from the command line on a fresh save would otherwise play in silence.</summary>
    public const float Unset = 1f;

    /// <summary>The sound-effects volume in [0, 1].</summary>
    public static float Effects(IKeyValueStore store) => Read(store, StoredKeys.SoundVolume);

    /// <summary>The music volume in [0, 1].</summary>
    public static float Music(IKeyValueStore store) => Read(store, StoredKeys.MusicVolume);

    private static float Read(IKeyValueStore store, string key)
    {
        if (!store.HasKey(key))
        {
            return Unset;
        }

        float v = store.GetFloat(key);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : Unset;
    }
}

/// <summary>
/// Keeps the audio source on its object at <see cref="level"/> times the player's music or effects
/// setting, from the frame the source is enabled and every frame after, so a setting changed while the
/// level runs is heard at once. Sources whose loudness the game drives itself (the ship's motor, a crash)
/// do not carry one: they multiply by the setting where they set their volume.
/// </summary>
[PresentationOnly] // headless, the setting is still applied when the source is enabled
public sealed class SoundLevel : Behaviour
{
    /// <summary>Follows "musicVol" when true, "soundVol" otherwise.</summary>
    public bool music;

    /// <summary>The source's own balance against the other sounds, in [0, 1].</summary>
    public float level = 1f;

    private AudioSource? _source;

    /// <summary>The volume the source should have now.</summary>
    public float Target => level * (music ? SoundSettings.Music(Store) : SoundSettings.Effects(Store));

    protected override void OnEnabled()
    {
        _source ??= GetComponent<AudioSource>();
        Apply();
    }

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        if (_source is { IsDestroyed: false } source)
        {
            source.Volume = Target;
        }
    }
}
