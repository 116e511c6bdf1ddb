using Zelvano.Engine.Mathematics;

namespace Zelvano.Engine.Timing;

/// <summary>
/// Named random streams from one seed. Each stream is its own generator, derived from the run's seed and its name,
/// so what one part of the game draws never moves what another draws: the track keeps its sections whatever the
/// particles, the shakes or the player do. Every scene shown starts a new run: the first on the world's seed, each
/// later one on a seed drawn from the world's seed in turn, and every stream restarts from it. A run is thus
/// reproduced from <see cref="RunSeed"/> and its scene alone.
/// </summary>
public sealed class RandomStreams
{
    /// <summary>Particles, camera shakes, glitches: effects that play over the game.</summary>
    public const string Effects = "effects";

    /// <summary>Everything else that only looks or sounds different: texts, materials, colours, songs, menus.</summary>
    public const string Cosmetic = "cosmetic";

    private readonly Dictionary<string, GameRandom> streams = new(StringComparer.Ordinal);
    private readonly Random runs;
    private bool started;

    public RandomStreams(int seed)
    {
        Seed = seed;
        RunSeed = seed;
        runs = new Random(seed);
    }

    /// <summary>The world's seed.</summary>
    public int Seed { get; }

    /// <summary>The seed of the scene shown now, from which every stream restarted when it was shown.</summary>
    public int RunSeed { get; private set; }

    /// <summary>The stream named <paramref name="name"/>; the same object for the life of the world (it restarts in place).</summary>
    public GameRandom Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!streams.TryGetValue(name, out var stream))
        {
            stream = new GameRandom(Derive(RunSeed, name));
            streams.Add(name, stream);
        }

        return stream;
    }

    /// <summary>Starts the run of a scene being shown: the first keeps the world's seed, later ones draw theirs.</summary>
    public void BeginRun()
    {
        BeginRun(started ? runs.Next() : Seed);
    }

    /// <summary>Restarts every stream from <paramref name="runSeed"/>.</summary>
    public void BeginRun(int runSeed)
    {
        started = true;
        RunSeed = runSeed;
        foreach (var (name, stream) in streams)
        {
            stream.Reseed(Derive(runSeed, name));
        }
    }

    /// <summary>A stream's seed: the run's seed mixed with a hash of the name (FNV-1a, then a SplitMix64 finish).</summary>
    public static int Derive(int runSeed, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var h = 14695981039346656037UL;
        foreach (var c in name)
        {
            h = (h ^ c) * 1099511628211UL;
        }

        var z = h + ((ulong)(uint)runSeed * 0x9E3779B97F4A7C15UL);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(uint)z;
    }
}
