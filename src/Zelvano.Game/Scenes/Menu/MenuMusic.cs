using Zelvano.Engine.Audio;

namespace Zelvano.Game.Scenes.Menu;

/// <summary>
/// The menus' music loop, synthesized: sixteen seconds in A major (A, F♯m, D, E), a soft pad under an arpeggio
/// of eighth notes at 120 beats a minute. Every note fades out inside its own slot, so the loop has no seam.
/// </summary>
internal static class MenuMusic
{
    public const int Rate = 22050;
    public const float Length = 16f;
    private const float Bar = 4f;
    private const float Step = 0.25f;

    // Root, third and fifth of each bar's chord, in hertz (A2 = 110).
    private static readonly float[][] Chords =
    [
        [110f, 138.59f, 164.81f],
        [92.50f, 110f, 138.59f],
        [73.42f, 92.50f, 110f],
        [82.41f, 103.83f, 123.47f],
    ];

    // Arpeggio degrees over the chord, an octave and two above: 0 root, 1 third, 2 fifth.
    private static readonly int[] Pattern = [0, 1, 2, 1, 0, 2, 1, 2, 0, 1, 2, 1, 2, 1, 0, 1];

    // Sixteen seconds of samples take a noticeable moment to work out: once per process, on a worker (the menu's
    // first frame does not wait for them), shared by every visit to the menu (a clip is an asset nobody changes).
    private static readonly Lazy<AudioClip> Cached = new(() => AudioClip.GenerateInBackground("MusicaMenu", Length, Rate, Sample), LazyThreadSafetyMode.ExecutionAndPublication);

    public static AudioClip Loop() => Cached.Value;

    private static float Sample(float t)
    {
        var bar = Math.Min(Chords.Length - 1, (int)(t / Bar));
        var chord = Chords[bar];
        var inBar = t - (bar * Bar);

        // The pad swells in and out within its bar.
        var pad = 0f;
        var swell = MathF.Sin(MathF.PI * inBar / Bar);
        foreach (var f in chord)
        {
            pad += Sine(2f * f * t) + (0.3f * Sine(4.004f * f * t));
        }

        pad *= 0.035f * swell * swell;

        var bass = 0.12f * Pluck(inBar % (Bar / 2f), 1.8f) * Sine(chord[0] * t);

        var step = Math.Min(Pattern.Length - 1, (int)(inBar / Step));
        var inStep = inBar - (step * Step);
        var note = chord[Pattern[step]] * 4f;
        var arp = 0.07f * Pluck(inStep, Step) * (Sine(note * t) + (0.2f * Sine(2f * note * t)));

        return pad + bass + arp;
    }

    private static float Sine(float cycles) => MathF.Sin(2f * MathF.PI * cycles);

    /// <summary>A quick attack and an exponential fall that reaches silence at the end of its slot.</summary>
    private static float Pluck(float t, float length) =>
        MathF.Min(1f, t / 0.005f) * MathF.Exp(-4f * t / length) * Math.Clamp(1f - (t / length), 0f, 1f);
}
