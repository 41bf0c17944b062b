using Tidewater.Engine.Audio;
using static Tidewater.Content.Sounds.Synth;

namespace Tidewater.Content.Sounds;

/// <summary>
/// The game's sound clips, synthesised on first use (the game ships no audio files), the same on
/// every run. Loops (<see cref="EngineLoop"/>, <see cref="WaterNoise"/>, the two music tracks) repeat
/// without a seam. Mono, 44.1 kHz. <see cref="GenerateAll"/> makes them all at start-up, on worker
/// threads, reporting progress.
/// </summary>
public static class SoundLibrary
{

    private static readonly Lazy<AudioClip> LazyEngine = new(() => Clip("EngineLoop", ShipSounds.MakeEngine()));
    private static readonly Lazy<AudioClip> LazyWater = new(() => Clip("WaterNoise", ShipSounds.MakeWater()));
    private static readonly Lazy<AudioClip> LazyCrash = new(() => Clip("Crash", ShipSounds.MakeCrash()));
    private static readonly Lazy<AudioClip> LazyHorn = new(() => Clip("Horn", ShipSounds.MakeHorn()));
    private static readonly Lazy<AudioClip> LazyWin = new(() => Clip("Win", InterfaceSounds.MakeWin()));
    private static readonly Lazy<AudioClip> LazyFailure = new(() => Clip("Failure", InterfaceSounds.MakeFailure()));
    private static readonly Lazy<AudioClip> LazyClick = new(() => Clip("ButtonClick", InterfaceSounds.MakeClick()));
    private static readonly Lazy<AudioClip> LazyChime = new(() => Clip("RewardChime", InterfaceSounds.MakeChime()));
    private static readonly Lazy<AudioClip> LazySplash = new(() => Clip("Splash", ShipSounds.MakeSplash()));
    private static readonly Lazy<AudioClip> LazyMenuMusic = new(() => Clip("MenuMusic", MusicSounds.MakeMenuMusic()));
    private static readonly Lazy<AudioClip> LazyLevelMusic = new(() => Clip("LevelMusic", MusicSounds.MakeLevelMusic()));

    /// <summary>A diesel motor at high revs, 0.5 s loop; pitch it down for idle (0.15 is a slow chug).</summary>
    public static AudioClip EngineLoop => LazyEngine.Value;

    /// <summary>Sea ambience with slow swells and lapping, 4 s loop.</summary>
    public static AudioClip WaterNoise => LazyWater.Value;

    /// <summary>A hull hitting something hard: thump, crunch, clang and rattle.</summary>
    public static AudioClip Crash => LazyCrash.Value;

    /// <summary>A deep ship's horn blast.</summary>
    public static AudioClip Horn => LazyHorn.Value;

    /// <summary>A bright fanfare for a completed level.</summary>
    public static AudioClip Win => LazyWin.Value;

    /// <summary>A falling "wah-wah" for a lost level.</summary>
    public static AudioClip Failure => LazyFailure.Value;

    /// <summary>A short soft pop for interface buttons.</summary>
    public static AudioClip ButtonClick => LazyClick.Value;

    /// <summary>A two-note bell chime for coins and rewards.</summary>
    public static AudioClip RewardChime => LazyChime.Value;

    /// <summary>Something falling into the water.</summary>
    public static AudioClip Splash => LazySplash.Value;

    /// <summary>Calm menu music, 16 s loop (C major, 120 beats a minute).</summary>
    public static AudioClip MenuMusic => LazyMenuMusic.Value;

    /// <summary>Driving level music, 16 s loop (A minor, 120 beats a minute).</summary>
    public static AudioClip LevelMusic => LazyLevelMusic.Value;

    /// <summary>Every clip (generating any not made yet).</summary>
    public static IReadOnlyList<AudioClip> All =>
        [EngineLoop, WaterNoise, Crash, Horn, Win, Failure, ButtonClick, RewardChime, Splash, MenuMusic, LevelMusic];

    /// <summary>Generates every clip in parallel; <paramref name="progress"/> gets the fraction done
    /// (from worker threads).</summary>
    public static void GenerateAll(Action<float>? progress = null)
    {
        Lazy<AudioClip>[] all = [LazyEngine, LazyWater, LazyCrash, LazyHorn, LazyWin, LazyFailure, LazyClick, LazyChime, LazySplash, LazyMenuMusic, LazyLevelMusic];
        int done = 0;
        Parallel.ForEach(all, lazy =>
        {
            _ = lazy.Value;
            progress?.Invoke((float)Interlocked.Increment(ref done) / all.Length);
        });
    }

    private static AudioClip Clip(string name, float[] samples) => new(name, samples, Rate, 1);
}
