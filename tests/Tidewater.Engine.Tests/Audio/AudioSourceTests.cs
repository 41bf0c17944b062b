/*
 * Plays audio sources inside a running scene and checks the state they report, and in several
 * tests also the exact calls they make on a recording backend. The runtime is built first, AddLive
 * puts a source into its scene, and Frames then moves time on in fixed slices, so play positions
 * can be worked out by hand. The clips hold zeroed samples, because only their length matters. A
 * test that reads the call log keeps its own reference to the backend it handed to Create.
 */
using Tidewater.Engine.Audio;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Tests.Audio;

public class AudioSourceTests
{
    [Fact]
    public void A_one_shot_plays_for_its_length_then_stops_and_a_loop_goes_on()
    {
        var backend = new RecordingBackend();
        using var runtime = Create(backend);
        var shot = runtime.AddLive("Crash", new AudioSource { Clip = Clip(0.5f) });
        var loop = runtime.AddLive("Engine", new AudioSource { Clip = Clip(0.5f), Loop = true });
        runtime.Frames(1);

        shot.Play();
        loop.Play();
        Assert.True(shot.IsPlaying);
        Assert.Equal(0.5f, shot.ClipLength);
        runtime.Frames(20, 0.02f); // 0.4 s
        Assert.True(shot.IsPlaying);
        Assert.Equal(0.4f, shot.Position, 3);

        // Six more frames carry both sources past the 0.5 s end. The one-shot stops there, while
        // the loop wraps round, so its position is 0.52 - 0.5 = 0.02 s.
        runtime.Frames(6, 0.02f); // 0.52 s
        Assert.False(shot.IsPlaying);
        Assert.True(loop.IsPlaying);
        Assert.Equal(0.02f, loop.Position, 3);
        // The wrap of the loop leaves no entry. The one stop comes from the one-shot reaching its
        // end, not from a call in the test.
        Assert.Equal(["play Crash", "play Engine", "stop Crash"], backend.Calls);
    }

    [Fact]
    public void Pitch_speeds_playback_and_time_scale_does_not()
    {
        using var runtime = Create();
        var source = runtime.AddLive("Motor", new AudioSource { Clip = Clip(1f), Pitch = 2f });
        runtime.Frames(1);
        runtime.Clock.TimeScale = 0f; // paused game: sound still runs in real time

        source.Play();
        runtime.Frames(10, 0.02f);

        // Ten frames of 0.02 s at pitch 2 give 0.2 × 2 = 0.4 s. Had the position followed the
        // scaled clock, it would still be 0.
        Assert.Equal(0.4f, source.Position, 3);
    }

    [Fact]
    public void Disabling_stops_and_enabling_plays_again_when_asked_to()
    {
        var backend = new RecordingBackend();
        using var runtime = Create(backend);
        var music = runtime.AddLive("Music", new AudioSource { Clip = Clip(2f), Loop = true, PlayOnEnable = true });
        // Nothing here has called Play: PlayOnEnable started the source as it went live.
        Assert.True(music.IsPlaying);

        music.Enabled = false;
        Assert.False(music.IsPlaying);
        music.Play(); // a disabled source does not play
        Assert.False(music.IsPlaying);

        music.Enabled = true;
        Assert.True(music.IsPlaying);
        music.GameObject.SetActive(false);
        Assert.False(music.IsPlaying);
        // The refused Play adds no entry. The second play comes from enabling the source again,
        // the second stop from switching its object off.
        Assert.Equal(["play Music", "stop Music", "play Music", "stop Music"], backend.Calls);
    }

    [Fact]
    public void Pause_keeps_the_position_and_a_new_clip_stops_the_old_one()
    {
        var backend = new RecordingBackend();
        using var runtime = Create(backend);
        var source = runtime.AddLive("Fx", new AudioSource { Clip = Clip(1f) });
        runtime.Frames(1);
        source.Play();
        runtime.Frames(5, 0.02f);

        source.Pause();
        runtime.Frames(5, 0.02f);
        Assert.True(source.IsPaused);
        // Only the five frames before the pause count: 5 × 0.02 = 0.1 s.
        Assert.Equal(0.1f, source.Position, 3);
        source.UnPause();
        Assert.True(source.IsPlaying);

        // Setting another clip ends playback instead of carrying on with the new sound, which
        // accounts for the final stop in the log.
        source.Clip = Clip(2f);
        Assert.False(source.IsPlaying);
        Assert.Equal(["play Fx", "pause Fx", "resume Fx", "stop Fx"], backend.Calls);
    }

    /// <summary>
    /// NaN needs a row of its own because comparisons with it are false, so an ordinary min/max
    /// clamp can let it through.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void Volume_is_clamped_to_the_unit_range(float set, float expected)
    {
        var source = new AudioSource { Volume = set };
        Assert.Equal(expected, source.Volume);
        source.Mute = true;
        Assert.Equal(0f, source.EffectiveVolume);
    }

    [Fact]
    public void Play_without_a_clip_does_nothing_and_the_default_backend_is_silent()
    {
        using var runtime = TestRuntime.Create();
        var source = runtime.AddLive("Empty", new AudioSource());

        source.Play();

        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.ClipLength);
        // Assert.Same compares references, so the default has to be the shared instance itself.
        Assert.Same(NullAudioBackend.Instance, runtime.Audio);
        Assert.False(runtime.Audio.IsAvailable);
    }

    [Fact]
    public void Clips_refuse_impossible_formats()
    {
        // Refused in turn: a rate of zero, three channels, and 11 samples that cannot be split
        // evenly over two channels. Assert.Throws accepts the exact type only, so the last must be
        // a plain ArgumentException.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[10], 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[10], 44100, 3));
        Assert.Throws<ArgumentException>(() => new AudioClip("x", new float[11], 44100, 2));
        // 44100 samples over two channels are 22050 per channel, which last 0.5 s at 44100 per
        // second.
        Assert.Equal(0.5f, new AudioClip("x", new float[44100], 44100, 2).Length);
    }

    /// <summary>
    /// The sample count is cut to a whole number: 0.5 s at the default rate gives 500 samples.
    /// </summary>
    internal static AudioClip Clip(float seconds, int rate = 1000) => new("clip", new float[(int)(seconds * rate)], rate);

    private static GameRuntime Create(IAudioBackend? backend = null) =>
        new(new RuntimeOptions { Audio = backend, RethrowExceptions = true });

    /// <summary>
    /// Notes each call as a verb and the source's name in one shared list, so the order across
    /// several sources can be checked. The start position passed to Play is not noted.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public List<string> Calls { get; } = new();

        public bool IsAvailable => true;

        public void Play(AudioSource source, float fromSeconds) => Calls.Add($"play {source.Name}");

        public void Stop(AudioSource source) => Calls.Add($"stop {source.Name}");

        public void SetPaused(AudioSource source, bool paused) => Calls.Add($"{(paused ? "pause" : "resume")} {source.Name}");

        /// <summary>
        /// Adds no entry, so the expected lists do not depend on how many frames a test runs.
        /// </summary>
        public void Update()
        {
        }
    }
}
