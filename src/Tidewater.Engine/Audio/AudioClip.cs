namespace Tidewater.Engine.Audio;

/// <summary>
/// A sound in memory: PCM samples in [-1, 1], interleaved by channel. Clips are generated in code at
/// start-up; the identity lets a backend cache whatever it derives from the samples.
/// </summary>
public sealed class AudioClip
{
    private static int _nextId;

    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate is < 1000 or > 192000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be between 1000 and 192000 Hz.");
        }

        if (channels is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        }

        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"{samples.Length} samples do not split into {channels} channels.", nameof(samples));
        }

        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Id = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; }

    /// <summary>Interleaved samples in [-1, 1]. Treat as read-only once the clip is playing.</summary>
    public float[] Samples { get; }

    /// <summary>Frames per second, in Hz.</summary>
    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Unique per clip for the process's lifetime.</summary>
    public int Id { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.00} s)";
}
