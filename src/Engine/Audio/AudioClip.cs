namespace Brimlo.Engine.Audio;

/// <summary>
/// A piece of sound as PCM samples in memory: floats from -1 to 1, interleaved by channel. The game's
/// sounds are made in code (<see cref="Synth"/>), so a clip is just its samples, rate and channel count.
/// </summary>
[SharedContent]
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Makes a clip over <paramref name="samples"/> (kept, not copied).</summary>
    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate is < 1000 or > 192000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be 1000-192000 Hz");
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has one or two channels");
        if (samples.Length % channels != 0)
            throw new ArgumentException("the sample count must be a whole number of frames", nameof(samples));
        Name = name ?? "";
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; set; }

    /// <summary>Interleaved samples, -1..1.</summary>
    public float[] Samples { get; }

    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int Frames => Samples.Length / Channels;

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
