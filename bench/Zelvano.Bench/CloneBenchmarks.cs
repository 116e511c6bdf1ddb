/*
 * Times instantiating a template, destroying the clone and stepping the world, as one measured
 * call. BenchmarkDotNet runs the setup once before the measured calls and the cleanup after them,
 * so those calls share one world and one template.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zelvano.Engine;
using Zelvano.Engine.Physics;
using Zelvano.Engine.Scene;

namespace Zelvano.Bench;

/// <summary>Cloning a section-sized template (a ring of 24 pieces, each with a trigger and two components) and removing it.</summary>
[MemoryDiagnoser]
public class CloneBenchmarks
{
    private World world = null!;
    private SceneObject template = null!;

    public sealed class Piece : Behaviour
    {
        public string operation = "Die";
        public string targetTag = "TouchTarget";
        public float value = 1f;
        public bool destroyOnTouch;
        public SceneObject? effect;
        public List<string> names = ["a", "b"];
    }

    public sealed class Slot : Behaviour
    {
        public SceneObject[] items = [];
        public float chance = 0.5f;
        public Vector3 offset = new(0, 1, 0);
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        template = world.CreateTemplate("Ring");
        var slot = template.AddComponent<Slot>();
        var items = new List<SceneObject>();
        for (var i = 0; i < 24; i++)
        {
            var piece = template.AddChild("Piece");
            // 24 pieces at 15 degrees close the circle: piece 0 is at 0, piece 23 at 345. A
            // different count needs a different angle.
            piece.Transform.LocalEulerAngles = new Vector3(0, 0, i * 15f);
            piece.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(2, 0.5f, 0.5f); });
            // Child points back to root, while the root's slot points to the children, so the
            // template's references run both ways.
            piece.AddComponent<Piece>(p => p.effect = template);
            items.Add(piece);
        }

        slot.items = items.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    /// <summary>One frame in which a section is cloned and another one removed, as the run does.</summary>
    [Benchmark]
    public void FrameWithCloneAndRemoval()
    {
        var clone = world.Instantiate(template, new Vector3(0, 0, 100), Quaternion.Identity);
        // Without this, clones would pile up in the shared world and later calls would time a
        // larger scene.
        world.Destroy(clone);
        world.Step(1f / 300f);
    }
}
