using NLayer;

namespace Zelvano.Engine.Audio;

/// <summary>
/// MP3 (MPEG 1 and 2, layers 1 to 3) to a PCM clip, in managed code so the headless engine can do it. Runs on a
/// worker thread: a streamed song of a few minutes takes a noticeable time to decode.
/// </summary>
public static class Mp3Decoder
{
    /// <summary>Longer streams are cut here: ten minutes of stereo at 48 kHz is already 230 MB of floats.</summary>
    public const int MaxSeconds = 600;

    /// <summary>The clip that <paramref name="data"/> decodes to, or null when it holds no MPEG audio frame.</summary>
    public static AudioClip? Decode(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0)
        {
            return null;
        }

        try
        {
            using var stream = new MemoryStream(data, writable: false);
            using var mpeg = new MpegFile(stream);
            var channels = mpeg.Channels;
            var rate = mpeg.SampleRate;
            if (channels < 1 || rate < 1)
            {
                return null;
            }

            var limit = (long)MaxSeconds * rate * channels;
            var samples = new List<float>(capacity: (int)Math.Min(limit, Math.Max(4096, data.Length * 12L)));
            var buffer = new float[4608 * channels];
            int read;
            while (samples.Count < limit && (read = mpeg.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                var take = (int)Math.Min(read, limit - samples.Count);
                take -= take % channels;
                samples.AddRange(buffer.AsSpan(0, take));
            }

            if (samples.Count < channels)
            {
                return null;
            }

            return AudioClip.FromPcm(name, [.. samples], channels, rate);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or ArgumentException or InvalidOperationException
            or IndexOutOfRangeException or NullReferenceException or NotSupportedException or OverflowException)
        {
            // Whatever a broken or foreign file throws in the decoder, the answer is the same: no clip.
            return null;
        }
    }
}
