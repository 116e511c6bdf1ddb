using System.Collections;
using BenchmarkDotNet.Attributes;
using Zelvano.Engine;
using Zelvano.Engine.Scene;

namespace Zelvano.Bench;

/// <summary>1,000 routines, each yielding one frame at a time, stepped in one frame.</summary>
[MemoryDiagnoser]
public class RoutineBenchmarks
{
    private World world = null!;

    public sealed class Looper : Behaviour
    {
        public int ticks;

        public IEnumerator Loop()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        var obj = world.CreateObject("Routines");
        for (var i = 0; i < 1000; i++)
        {
            var l = obj.AddComponent<Looper>();
            l.StartRoutine(l.Loop());
        }

        for (var i = 0; i < 10; i++)
        {
            world.Step(1f / 300f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    /// <summary>A whole frame whose only work is the 1,000 routines.</summary>
    [Benchmark]
    public void Frame() => world.Step(1f / 300f);
}
