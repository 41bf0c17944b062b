using Tidewater.Engine.Audio;

namespace Tidewater.Engine.Tests.Audio;

public class AudioMixerTests
{
    private const int Rate = 8000;

    [Fact]
    public void A_mono_clip_reaches_both_channels_at_the_source_volume_after_the_ramp()
    {
        using var runtime = TestRuntime.Create();
        var source = runtime.AddLive("Tone", new AudioSource { Clip = Constant(0.4f, 1f), Volume = 0.5f });
        source.Play();
        var mixer = new AudioMixer(Rate);
        mixer.Play(source, 0f);

        var first = Mix(mixer, 256); // the first block ramps up from silence
        var steady = Mix(mixer, 256);

        Assert.True(Math.Abs(first[0]) < 200);
        Assert.All(steady, s => Assert.InRange(s, (short)(0.2f * 32767) - 40, (short)(0.2f * 32767) + 40));
    }

    [Fact]
    public void A_one_shot_ends_and_a_loop_wraps_without_a_gap()
    {
        using var runtime = TestRuntime.Create();
        var shot = runtime.AddLive("Shot", new AudioSource { Clip = Constant(0.3f, 0.05f) });
        var mixer = new AudioMixer(Rate);
        mixer.Play(shot, 0f);
        Mix(mixer, 1000); // 0.125 s, past the 0.05 s clip
        Assert.Equal(0, mixer.VoiceCount);

        var loop = runtime.AddLive("Loop", new AudioSource { Clip = Constant(0.3f, 0.05f), Loop = true });
        mixer.Play(loop, 0f);
        Mix(mixer, 100);
        var later = Mix(mixer, 1000);
        Assert.All(later, s => Assert.InRange(s, (short)(0.3f * 32767) - 40, (short)(0.3f * 32767) + 40));
    }

    [Fact]
    public void Pitch_reads_the_clip_faster()
    {
        using var runtime = TestRuntime.Create();

        // A ramp clip: sample i holds i / 1000, so the read position shows in the output.
        var ramp = new float[Rate];
        for (int i = 0; i < ramp.Length; i++)
        {
            ramp[i] = i / 10000f;
        }

        var source = runtime.AddLive("Ramp", new AudioSource { Clip = new AudioClip("ramp", ramp, Rate), Pitch = 2f });
        var mixer = new AudioMixer(Rate);
        mixer.Play(source, 0f);
        Mix(mixer, 300);
        var block = Mix(mixer, 100);

        // Frame 300 of the output reads clip frame 600; every output frame moves two clip frames on.
        Assert.Equal(600 / 10000f, block[0] / 32767f, 3);
        Assert.Equal(2 / 10000f, (block[2] - block[0]) / 32767f, 4);
    }

    [Fact]
    public void Stopping_fades_out_quickly_and_muting_silences()
    {
        using var runtime = TestRuntime.Create();
        var source = runtime.AddLive("Tone", new AudioSource { Clip = Constant(0.5f, 1f), Loop = true });
        var mixer = new AudioMixer(Rate);
        mixer.Play(source, 0f);
        Mix(mixer, 200);

        mixer.Stop(source);
        var fade = Mix(mixer, 200);
        int fadeFrames = (int)(AudioMixer.StopFadeSeconds * Rate);
        Assert.True(fade[0] > 0 && fade[0] <= (short)(0.5f * 32767));
        Assert.Equal(0, fade[2 * (fadeFrames + 1)]);
        Assert.Equal(0, mixer.VoiceCount);

        mixer.Play(source, 0f);
        source.Mute = true;
        Mix(mixer, 200);
        Assert.All(Mix(mixer, 200), s => Assert.Equal(0, s));
    }

    private static AudioClip Constant(float value, float seconds)
    {
        var samples = new float[(int)(seconds * Rate)];
        Array.Fill(samples, value);
        return new AudioClip("constant", samples, Rate);
    }

    private static short[] Mix(AudioMixer mixer, int frames)
    {
        var buffer = new short[frames * 2];
        mixer.Mix(buffer);
        return buffer;
    }
}
