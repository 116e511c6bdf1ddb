using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Zelvano.Engine;
using Zelvano.Engine.Scene;

namespace Zelvano.Bench;

/// <summary>A named message with a float to an object with one receiver, against a direct virtual call.</summary>
[MemoryDiagnoser]
public class MessageBenchmarks
{
    private World world = null!;
    private SceneObject target = null!;
    private ScorerBase direct = null!;

    public abstract class ScorerBase : Behaviour
    {
        public float total;

        public abstract void ChangeScore(float points);
    }

    // Not sealed, and reached through its base type, so the baseline stays a real virtual call.
    public class Scorer : ScorerBase
    {
        public override void ChangeScore(float points) => total += points;
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        target = world.CreateObject("GameController");
        direct = target.AddComponent<Scorer>();
        target.Send(nameof(Scorer.ChangeScore), 1f);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(Baseline = true)]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void DirectVirtualCall() => direct.ChangeScore(10f);

    [Benchmark]
    public void NamedMessage() => target.Send(nameof(Scorer.ChangeScore), 10f);

    [Benchmark]
    public void NamedMessageWithoutReceiver() => target.Send("Missing", 10f);
}
