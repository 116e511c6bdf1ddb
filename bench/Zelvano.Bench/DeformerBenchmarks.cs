using BenchmarkDotNet.Attributes;
using Zelvano.Engine;
using Zelvano.Engine.Rendering;

namespace Zelvano.Bench;

/// <summary>
/// One frame of the run's tube (6 units across, 1200 long, 48 × 48 segments) deformed at the game's 300 frames a
/// second: a wave written into the renderer's copy, and the same deformer at rest (nothing written).
/// </summary>
[MemoryDiagnoser]
public class DeformerBenchmarks
{
    private World world = null!;
    private MeshDeformer wave = null!;
    private MeshDeformer rest = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        var tube = MeshFactory.Tube(6f, 1200f, 48, 48);
        wave = Deformer("Wave", tube, 1f);
        rest = Deformer("Rest", tube, 0f);
        world.Step(1f / 300f);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void WaveFrame() => wave.Advance(1f / 300f);

    [Benchmark]
    public void RestingFrame() => rest.Advance(1f / 300f);

    private MeshDeformer Deformer(string name, Mesh mesh, float weight)
    {
        var o = world.CreateObject(name);
        o.AddComponent<MeshRenderer>(r => r.mesh = mesh);
        return o.AddComponent<MeshDeformer>(d =>
        {
            d.kind = DeformKind.Wave;
            d.amplitude = 0.9f;
            d.frequency = 1f / 150f;
            d.speed = 0.8f;
            d.weight = weight;
        });
    }
}
