/*
 * Checks how a clip gets its length, from PCM data or from a generator function, and which
 * arguments are refused.
 */
using Zelvano.Engine.Audio;

namespace Zelvano.Engine.Tests.Audio;

public class AudioClipTests
{
    [Theory]
    [InlineData(44100, 1, 44100, 1f)]
    [InlineData(44100, 2, 44100, 0.5f)]
    [InlineData(11025, 1, 22050, 0.5f)]
    [InlineData(0, 1, 8000, 0f)]
    public void APcmClipsLengthIsSamplesOverChannelsOverFrequency(int samples, int channels, int frequency, float expected)
    {
        // The sample count covers all channels together: 44100 values in stereo make 22050 frames,
        // half a second at 44100 Hz.
        var clip = AudioClip.FromPcm("Tone", new float[samples], channels, frequency);

        Assert.Equal(expected, clip.length);
        Assert.Equal(samples / channels, clip.SampleFrames);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(frequency, clip.Frequency);
    }

    [Fact]
    public void AGeneratedClipHoldsTheWaveClampedToFullScale()
    {
        var clip = AudioClip.Generate("Ramp", 0.5f, 8, t => t * 4f);

        Assert.Equal(0.5f, clip.length);
        // Four frames at 8 Hz fall at 0, 0.125, 0.25 and 0.375 s. The ramp gives 0, 0.5, 1 and
        // 1.5, and the last is cut to 1.
        Assert.Equal([0f, 0.5f, 1f, 1f], clip.Samples!);
    }

    [Fact]
    public void BadPcmIsRefused()
    {
        Assert.Throws<ArgumentException>(() => AudioClip.FromPcm("Odd", new float[3], 2, 8000));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.FromPcm("Mute", new float[2], 0, 8000));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("Negative", -1f));
    }
}
