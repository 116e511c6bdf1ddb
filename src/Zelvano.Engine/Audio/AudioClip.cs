using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Audio;

/// <summary>
/// A sound, shared by every source that plays it: a name, a length and, for sounds made in code, the samples
/// themselves. A clip without samples is one the host loads itself (from <see cref="Path"/> or
/// <see cref="EncodedData"/>).
/// </summary>
public sealed class AudioClip : IAsset
{
    /// <summary>A clip known by its length only; the host finds its sound by name or path.</summary>
    public AudioClip(string name, float length)
    {
        if (!(length >= 0f) || float.IsInfinity(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length is a finite number of seconds >= 0.");
        }

        Name = name ?? string.Empty;
        this.length = length;
    }

    private AudioClip(string name, float[] samples, int channels, int frequency)
        : this(name, samples.Length / (float)channels / frequency)
    {
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public float length { get; }

    /// <summary>Interleaved PCM from −1 to 1 (frame by frame, channel by channel), or null.</summary>
    public float[]? Samples { get; }

    public int Channels { get; } = 1;

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames per channel (0 without samples).</summary>
    public int SampleFrames => Samples == null ? 0 : Samples.Length / Channels;

    /// <summary>A sound file the host decodes, or null.</summary>
    public string? Path { get; init; }

    /// <summary>An encoded sound in memory (a downloaded MP3), with its file extension in <see cref="EncodedFormat"/>.</summary>
    public byte[]? EncodedData { get; init; }

    /// <summary>".mp3", ".wav", ".ogg"… as the decoder names the format.</summary>
    public string? EncodedFormat { get; init; }

    /// <summary>A clip from generated PCM; its length is samples ÷ channels ÷ frequency.</summary>
    public static AudioClip FromPcm(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"{samples.Length} samples do not split into {channels} channels.", nameof(samples));
        }

        return new AudioClip(name, samples, channels, frequency);
    }

    /// <summary>
    /// A mono clip of <paramref name="seconds"/> whose sample at each time is <paramref name="wave"/>(t) (t in seconds),
    /// clamped to [−1, 1]. The game's synthesized beeps and chimes are made with it.
    /// </summary>
    public static AudioClip Generate(string name, float seconds, int frequency, Func<float, float> wave)
    {
        ArgumentNullException.ThrowIfNull(wave);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Must be a finite number of seconds >= 0.");
        }

        var samples = new float[(int)MathF.Round(seconds * frequency, MidpointRounding.ToEven)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = Math.Clamp(wave(i / (float)frequency), -1f, 1f);
        }

        return new AudioClip(name, samples, 1, frequency);
    }

    public override string ToString() => Name;
}
