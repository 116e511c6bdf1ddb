namespace Zelvano.Engine.Mathematics;

/// <summary>
/// The one random source of a world. Seeded by the host so a run can be replayed exactly.
/// Float ranges include both bounds; integer ranges exclude the upper bound.
/// </summary>
public sealed class GameRandom
{
    // 2^24 steps: every value is exactly representable as a float, and the upper bound is reachable.
    private const int FloatSteps = 1 << 24;

    private Random rng;

    public GameRandom(int seed)
    {
        Seed = seed;
        rng = new Random(seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        rng = new Random(seed);
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => rng.Next(FloatSteps + 1) / (float)FloatSteps;

    /// <summary>A float in [min, max], both ends included (the bounds may come in either order).</summary>
    public float Range(float min, float max)
    {
        var t = Value;
        var v = min + ((max - min) * t);

        // Keep rounding from stepping outside the bounds.
        var lo = MathF.Min(min, max);
        var hi = MathF.Max(min, max);
        return v < lo ? lo : v > hi ? hi : v;
    }

    /// <summary>An int in [min, max), upper bound excluded; min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);
}
