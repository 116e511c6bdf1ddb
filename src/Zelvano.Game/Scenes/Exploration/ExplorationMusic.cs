using Zelvano.Engine.Audio;

namespace Zelvano.Game.Scenes.Exploration;

/// <summary>
/// The free mode's songs and its hum, synthesized in A major like the rest of the game's sounds: three short
/// pieces that the random player strings together, and a low drone that comes in after a while. Every note
/// fades inside its own slot, so songs end without a click.
/// </summary>
internal static class ExplorationMusic
{
    private const int Rate = 22050;

    // Root, third and fifth, in hertz (A2 = 110): A, F♯m, D, E.
    private static readonly float[][] Chords =
    [
        [110f, 138.59f, 164.81f],
        [92.50f, 110f, 138.59f],
        [73.42f, 92.50f, 110f],
        [82.41f, 103.83f, 123.47f],
    ];

    public static List<AudioClip> Songs() => [Night(), Run(), Stars()];

    /// <summary>A slow pad with a falling arpeggio: ten seconds, two and a half to a chord.</summary>
    public static AudioClip Night() => AudioClip.GenerateInBackground("Notturno", 10f, Rate, t =>
    {
        var (chord, inBar) = ChordAt(t, 2.5f);
        var swell = MathF.Sin(MathF.PI * inBar / 2.5f);
        var pad = 0f;
        foreach (var f in chord)
        {
            pad += Sine(2f * f * t) + (0.25f * Sine(4.003f * f * t));
        }

        var step = (int)(inBar / 0.3125f);
        var note = chord[2 - (step % 3)] * 4f;
        var arp = 0.06f * Pluck(inBar % 0.3125f, 0.3125f) * Sine(note * t);
        return (0.04f * swell * swell * pad) + arp;
    });

    /// <summary>A quicker piece: a pulsing bass on the beat and a bright figure over it, eight seconds at 120 a minute.</summary>
    public static AudioClip Run() => AudioClip.GenerateInBackground("Corsa", 8f, Rate, t =>
    {
        var (chord, inBar) = ChordAt(t, 2f);
        var beat = inBar % 0.5f;
        var bass = 0.14f * Pluck(beat, 0.5f) * (Sine(chord[0] * t) + (0.4f * Sine(2f * chord[0] * t)));
        var eighth = inBar % 0.25f;
        var figure = chord[(int)(inBar / 0.25f) % 3] * 4f;
        var lead = 0.05f * Pluck(eighth, 0.25f) * (Sine(figure * t) + (0.3f * Sine(2f * figure * t)));
        var hat = 0.015f * Pluck(eighth, 0.06f) * Noise(t);
        return bass + lead + hat;
    });

    /// <summary>Bells over a soft root, each chord rung in three strokes: twelve seconds.</summary>
    public static AudioClip Stars() => AudioClip.GenerateInBackground("Stelle", 12f, Rate, t =>
    {
        var (chord, inBar) = ChordAt(t, 3f);
        var stroke = inBar % 1f;
        var bell = chord[(int)inBar % 3] * 8f;
        var ring = 0.07f * Bell(stroke, 1f) * (Sine(bell * t) + (0.5f * Sine(2.76f * bell * t)));
        var root = 0.05f * MathF.Sin(MathF.PI * inBar / 3f) * Sine(chord[0] * t);
        return ring + root;
    });

    /// <summary>The hall's hum: A1 and its fifth, breathing slowly; eight seconds that loop without a seam.</summary>
    public static AudioClip Hum() => AudioClip.GenerateInBackground("Ronzio", 8f, Rate, t =>
    {
        var breath = 0.75f + (0.25f * MathF.Sin(2f * MathF.PI * t / 4f));
        return 0.05f * breath * (Sine(55f * t) + (0.6f * Sine(82.5f * t)) + (0.2f * Sine(110.25f * t)));
    });

    private static (float[] Chord, float InBar) ChordAt(float t, float bar)
    {
        var index = Math.Min(Chords.Length - 1, (int)(t / bar));
        return (Chords[index], t - (index * bar));
    }

    private static float Sine(float cycles) => MathF.Sin(2f * MathF.PI * cycles);

    private static float Pluck(float t, float length) =>
        MathF.Min(1f, t / 0.005f) * MathF.Exp(-4f * t / length) * Math.Clamp(1f - (t / length), 0f, 1f);

    private static float Bell(float t, float length) =>
        MathF.Min(1f, t / 0.003f) * MathF.Exp(-5f * t / length) * Math.Clamp(1f - (t / length), 0f, 1f);

    // A hash of the time: the same hiss on every build, with no shared random state.
    private static float Noise(float t)
    {
        var x = MathF.Sin(t * 12989.8f) * 43758.547f;
        return (2f * (x - MathF.Floor(x))) - 1f;
    }
}
