/*
 * Times one world step over 500 objects. The global setup builds the world once and each Frame
 * call steps that same world, so positions and rotations carry on from call to call; the global
 * cleanup disposes it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zelvano.Engine;
using Zelvano.Engine.Scene;

namespace Zelvano.Bench;

/// <summary>A frame of 500 objects with 3 components each: a mover, a spinner and one with no per-frame work.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private World world = null!;

    public sealed class Mover : Behaviour
    {
        public float speed = 5f;

        protected internal override void Update() => Transform.LocalPosition += new Vector3(0f, 0f, speed * Time.DeltaTime);
    }

    public sealed class Spinner : Behaviour
    {
        public float degreesPerSecond = 90f;

        protected internal override void Update() => Transform.Rotate(new Vector3(0f, 0f, degreesPerSecond * Time.DeltaTime));
    }

    public sealed class Data : Behaviour
    {
        public int points = 10;
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        for (var i = 0; i < 500; i++)
        {
            var o = world.CreateObject("Block");
            o.AddComponent<Mover>();
            o.AddComponent<Spinner>();
            o.AddComponent<Data>();
        }

        // This step runs before measuring, so what the first step over new objects costs stays out
        // of the timed frames.
        world.Step(1f / 300f);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Frame() => world.Step(1f / 300f);
}
