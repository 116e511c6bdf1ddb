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
        samples0 = samples;
        sampleCount = samples.Length;
        Channels = channels;
        Frequency = frequency;
    }

    private AudioClip(string name, Task<float[]> making, int count, int frequency)
        : this(name, count / (float)frequency)
    {
        this.making = making;
        sampleCount = count;
        Frequency = frequency;
    }

    private readonly float[]? samples0;
    private readonly Task<float[]>? making;
    private readonly int sampleCount;

    public string Name { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public float length { get; }

    /// <summary>
    /// Interleaved PCM from −1 to 1 (frame by frame, channel by channel), or null. A clip made in the background
    /// gives them once they are made (waiting for the rest, if asked sooner; see <see cref="SamplesReady"/>).
    /// </summary>
    public float[]? Samples => samples0 ?? making?.GetAwaiter().GetResult();

    /// <summary>Whether <see cref="Samples"/> can be read without waiting.</summary>
    public bool SamplesReady => making == null || making.IsCompleted;

    public int Channels { get; } = 1;

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames per channel (0 without samples).</summary>
    public int SampleFrames => sampleCount / Channels;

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

        return new AudioClip(name, Synthesize(Count(seconds, frequency), frequency, wave), 1, frequency);
    }

    /// <summary>
    /// <see cref="Generate"/>, with the samples worked out on a worker: the clip's length is known at once, and
    /// nothing waits for the samples until something reads them (a long piece of music, made while the game starts).
    /// </summary>
    public static AudioClip GenerateInBackground(string name, float seconds, int frequency, Func<float, float> wave)
    {
        ArgumentNullException.ThrowIfNull(wave);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Must be a finite number of seconds >= 0.");
        }

        var count = Count(seconds, frequency);
        return new AudioClip(name, Task.Run(() => Synthesize(count, frequency, wave)), count, frequency);
    }

    private static int Count(float seconds, int frequency) => (int)MathF.Round(seconds * frequency, MidpointRounding.ToEven);

    private static float[] Synthesize(int count, int frequency, Func<float, float> wave)
    {
        var samples = new float[count];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = Math.Clamp(wave(i / (float)frequency), -1f, 1f);
        }

        return samples;
    }

    public override string ToString() => Name;
}
