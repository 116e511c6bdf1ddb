using Zelvano.Engine.Audio;

namespace Zelvano.Game.Scenes.Run;

/// <summary>
/// The run's sounds, synthesized: short, soft-edged and all in A major, so that a burst of pick-ups still sounds
/// like one tune. Their samples are worked out on workers while the scene that uses them is built and drawn (a
/// sound that plays sooner waits for its own).
/// </summary>
internal sealed class RunSounds
{
    private const int Rate = 22050;

    // A major, from A3 up.
    private const float A3 = 220f;
    private const float Cs4 = 277.18f;
    private const float E4 = 329.63f;
    private const float A4 = 440f;
    private const float Cs5 = 554.37f;
    private const float E5 = 659.25f;
    private const float A5 = 880f;
    private const float Cs6 = 1108.73f;
    private const float E6 = 1318.51f;

    public AudioClip Coin { get; } = Notes("Moneta", 0.07f, 0.35f, E5, A5);

    public AudioClip BigCoin { get; } = Notes("MonetaGrande", 0.07f, 0.4f, A5, Cs6, E6);

    public AudioClip Shield { get; } = AudioClip.GenerateInBackground("Scudo", 0.45f, Rate, t =>
    {
        var f = Sweep(A4, A5, t / 0.45f);
        var tremolo = 0.75f + (0.25f * MathF.Sin(2f * MathF.PI * 18f * t));
        return 0.4f * tremolo * Envelope(t, 0.02f, 0.45f) * (Sine(f * t) + (0.3f * Sine(2f * f * t)));
    });

    public AudioClip SlowMotion { get; } = AudioClip.GenerateInBackground("Rallenty", 0.6f, Rate, t =>
    {
        var f = Sweep(A5, A3, t / 0.6f) * (1f + (0.02f * MathF.Sin(2f * MathF.PI * 6f * t)));
        return 0.4f * Envelope(t, 0.02f, 0.6f) * Sine(f * t);
    });

    public AudioClip Burst { get; } = AudioClip.GenerateInBackground("Turbo", 0.4f, Rate, t =>
    {
        var f = Sweep(A3, E6, t / 0.4f);
        return 0.35f * Envelope(t, 0.01f, 0.4f) * ((0.7f * Saw(f * t)) + (0.3f * Noise(t)));
    });

    public AudioClip Orb { get; } = AudioClip.GenerateInBackground("Sfera", 0.6f, Rate, t =>
        0.35f * Bell(t, 0.6f) * (Sine(A5 * t) + (0.6f * Sine(E6 * t)) + (0.3f * Sine(Cs6 * t))));

    public AudioClip Crash { get; } = AudioClip.GenerateInBackground("Schianto", 0.5f, Rate, t =>
    {
        var thump = Sine(Sweep(E4, 40f, t / 0.5f) * t) * MathF.Exp(-t * 9f);
        return 0.6f * Envelope(t, 0.002f, 0.5f) * ((0.6f * Noise(t) * MathF.Exp(-t * 6f)) + thump);
    });

    public AudioClip LevelUp { get; } = Notes("LivelloSu", 0.1f, 0.5f, A4, Cs5, E5, A5);

    public AudioClip GameOver { get; } = Notes("FineGioco", 0.18f, 0.8f, E5, Cs5, A4, E4, A3);

    public AudioClip Button { get; } = AudioClip.GenerateInBackground("Pulsante", 0.06f, Rate, t =>
        0.3f * Envelope(t, 0.002f, 0.06f) * Sine(A5 * t));

    /// <summary>Notes one after another, each ringing on under the next; the last rings for <paramref name="tail"/>.</summary>
    private static AudioClip Notes(string name, float step, float tail, params float[] notes)
    {
        var length = (step * (notes.Length - 1)) + tail;
        return AudioClip.GenerateInBackground(name, length, Rate, t =>
        {
            var sum = 0f;
            for (var i = 0; i < notes.Length; i++)
            {
                var local = t - (i * step);
                if (local >= 0f)
                {
                    sum += Bell(local, i == notes.Length - 1 ? tail : step * 3f) * (Sine(notes[i] * local) + (0.25f * Sine(2f * notes[i] * local)));
                }
            }

            return 0.3f * sum;
        });
    }

    // Waves take a phase in cycles.
    private static float Sine(float cycles) => MathF.Sin(2f * MathF.PI * cycles);

    private static float Saw(float cycles) => (2f * (cycles - MathF.Floor(cycles))) - 1f;

    /// <summary>Exponential sweep from <paramref name="from"/> to <paramref name="to"/> as x goes 0 to 1, as a mean frequency for a phase of f·t.</summary>
    private static float Sweep(float from, float to, float x) => from * MathF.Pow(to / from, Math.Clamp(x, 0f, 1f) * 0.5f);

    /// <summary>A quick attack and a linear release to silence at <paramref name="length"/>: no clicks at either end.</summary>
    private static float Envelope(float t, float attack, float length) =>
        MathF.Min(1f, t / attack) * Math.Clamp(1f - (t / length), 0f, 1f);

    private static float Bell(float t, float length) => MathF.Min(1f, t / 0.004f) * MathF.Exp(-5f * t / length) * Math.Clamp(1f - (t / length), 0f, 1f);

    // A hash of the time: the same noise on every build, with no shared random state.
    private static float Noise(float t)
    {
        var x = MathF.Sin(t * 12989.8f) * 43758.547f;
        return (2f * (x - MathF.Floor(x))) - 1f;
    }
}
