/*
 * Checks the synthesized clips in SoundLibrary.All: their names, format and loudness, whether
 * synthesis is repeatable, and whether the looping ones wrap smoothly. The theories take their
 * cases from Clips or Loops; Clip then fetches the library's copy by name, and Synthesize makes a
 * fresh one to compare with it. A new clip therefore needs an entry in Names and an arm in
 * Synthesize, plus an entry in Loops if it repeats.
 */
using Tidewater.Content.Sounds;
using Tidewater.Engine.Audio;

namespace Tidewater.Content.Tests.Sounds;

public class SoundLibraryTests
{
    private static readonly string[] Names =
        ["EngineLoop", "WaterNoise", "Crash", "Horn", "Win", "Failure", "ButtonClick", "RewardChime", "Splash", "MenuMusic", "LevelMusic"];

    public static TheoryData<string> Clips => new(Names);

    /// <summary>The clips that play on repeat.</summary>
    public static TheoryData<string> Loops => ["EngineLoop", "WaterNoise", "MenuMusic", "LevelMusic"];

    private static AudioClip Clip(string name) => SoundLibrary.All.Single(c => c.Name == name);

    /// <summary>A second synthesis of a clip, apart from the library's cached one.</summary>
    private static float[] Synthesize(string name) => name switch
    {
        "EngineLoop" => ShipSounds.MakeEngine(),
        "WaterNoise" => ShipSounds.MakeWater(),
        "Crash" => ShipSounds.MakeCrash(),
        "Horn" => ShipSounds.MakeHorn(),
        "Splash" => ShipSounds.MakeSplash(),
        "Win" => InterfaceSounds.MakeWin(),
        "Failure" => InterfaceSounds.MakeFailure(),
        "ButtonClick" => InterfaceSounds.MakeClick(),
        "RewardChime" => InterfaceSounds.MakeChime(),
        "MenuMusic" => MusicSounds.MakeMenuMusic(),
        "LevelMusic" => MusicSounds.MakeLevelMusic(),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no such clip"),
    };

    [Fact]
    public void Every_clip_is_listed_once()
    {
        // Both sides are sorted, so the library's order is free, but a missing, extra or repeated
        // name fails.
        Assert.Equal(Names.Order(), SoundLibrary.All.Select(c => c.Name).Order());
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_clip_is_mono_44_1_kHz_audible_and_never_beyond_full_scale(string name)
    {
        var clip = Clip(name);
        Assert.Equal((1, 44100), (clip.Channels, clip.SampleRate));
        Assert.True(clip.Length > 0.02f, $"{name} lasts {clip.Length} s");
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f, $"{name} has a sample of {s}"));
        Assert.True(clip.Samples.Max(MathF.Abs) > 0.3f, $"{name} is nearly silent");
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_clip_is_the_same_bytes_every_time_it_is_made(string name)
    {
        // Samples are compared with no tolerance, so synthesis that drew on an unseeded random
        // source would fail here.
        Assert.Equal(Clip(name).Samples, Synthesize(name));
    }

    /// <summary>A loop's seam (last sample back to the first) must be no bigger a step than the sound's
    /// own steps: a click is a jump that stands out from everything around it.</summary>
    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_wraps_round_without_a_click(string name)
    {
        var s = Clip(name).Samples;
        var steps = new float[s.Length - 1];
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i] = MathF.Abs(s[i + 1] - s[i]);
        }

        Array.Sort(steps);
        // The 99th percentile of the sorted steps: with 1,000 steps this is index 990, leaving
        // nine larger ones above it. Using the maximum instead would let one sharp transient
        // inside the sound excuse an equally large jump at the seam.
        float typical = steps[(int)(steps.Length * 0.99)];
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= typical, $"{name}'s seam steps {seam}, while 99 % of its steps are under {typical}");
    }
}
