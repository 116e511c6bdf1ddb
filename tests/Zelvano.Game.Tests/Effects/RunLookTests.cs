/*
 * Checks the looks of the run against the scenes as they are registered: wall materials in four
 * stages, the meshes of the pick-up templates, and the motion of the wreck's pieces after a death.
 * Load opens the named scene in a new world and Run steps it at 300 steps a second. Renderers
 * walks an object's tree, so that the material and mesh checks reach parts at any depth. The wreck
 * test compares the same pieces at three moments, which makes the order of its steps matter.
 */
using System.Numerics;
using Zelvano.Engine.Rendering;
using Zelvano.Game.Run;
using Zelvano.Game.Scenes.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Tests.Effects;

/// <summary>How the run's things are made to look: the hazard colour, the pick-ups' shapes, the breaking wreck.</summary>
public class RunLookTests
{
    private const float Dt = 1f / 300f;

    private static World Load(string scene)
    {
        var world = new World(new WorldOptions { Seed = 3, ThrowOnCallbackError = true });
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate(scene);
        return world;
    }

    /// <summary>
    /// The step count is rounded, not cut off, so that a float quotient just under a whole number
    /// does not lose a step.
    /// </summary>
    private static void Run(World world, float seconds)
    {
        for (var i = 0; i < (int)MathF.Round(seconds / Dt); i++)
        {
            world.Step(Dt);
        }
    }

    /// <summary>
    /// Gives the object's own renderer first, then those of its children, depth first. It does not
    /// ask whether an object is active, so parts that are switched off are looked at too.
    /// </summary>
    private static IEnumerable<MeshRenderer> Renderers(SceneObject o)
    {
        if (o.GetComponent<MeshRenderer>() is { } own)
        {
            yield return own;
        }

        for (var i = 0; i < o.ChildCount; i++)
        {
            foreach (var r in Renderers(o.GetChild(i)))
            {
                yield return r;
            }
        }
    }

    /// <summary>
    /// A self-lit surface is drawn at its colour or its emission, whichever is brighter, channel by channel: the
    /// walls' emission must stay within their colour for them to show the hazard magenta itself.
    /// </summary>
    [Theory]
    [InlineData(RunScene.Level1)]
    [InlineData(RunScene.Level2)]
    [InlineData(RunScene.Level3)]
    [InlineData(RunScene.LevelMulti)]
    public void EveryStagesWallsShowTheHazardMagentaWithBrightEdges(string scene)
    {
        using var world = Load(scene);
        Run(world, 0.5f);
        var walls = world.Roots.SelectMany(Renderers).Where(r => r.mesh?.Name is "Muro" or "Sbarra").ToList();
        // Without this, a renamed mesh would leave the list empty and the loop below would pass
        // with nothing checked.
        Assert.NotEmpty(walls);
        foreach (var wall in walls)
        {
            var m = wall.sharedMaterial!;
            Assert.Equal(Color.FromBytes(255, 46, 136), m.color);
            Assert.False(m.additive);
            // Green is the tight channel: 46 of 255 is about 0.18, so an emission with a green of
            // 0.3 would outshine the colour and fail here, while red may go up to 1.
            Assert.True(m.emissionColor.R <= m.color.R && m.emissionColor.G <= m.color.G && m.emissionColor.B <= m.color.B, $"emission {m.emissionColor} over {m.color}");
            Assert.InRange(m.edgeGlow, 0.3f, 0.9f);
        }
    }

    [Fact]
    public void EveryPickUpHasAShapeOfItsOwn()
    {
        using var world = Load(RunScene.Level1);
        string[] items = ["Moneta", "Scudo", "Rallenty", "Turbo", "LivelloSu"];
        // Gathers the meshes of a pick-up's template into a set, so a mesh used twice in one item
        // counts once. The mesh named Alone is left out and may be common to several items.
        var shapes = items.ToDictionary(
            name => name,
            name => Renderers(world.Templates.Single(t => t.Name == name)).Select(r => r.mesh!).Where(m => m.Name != "Alone").ToHashSet());

        foreach (var name in items)
        {
            // An empty set overlaps nothing, so a pick-up without any mesh of its own would
            // otherwise pass the comparison.
            Assert.NotEmpty(shapes[name]);
            foreach (var other in items.Where(o => o != name))
            {
                Assert.False(shapes[name].Overlaps(shapes[other]), $"{name} and {other} share a shape");
            }
        }
    }

    [Fact]
    public void TheWreckFliesApartTumblingAndShrinksAway()
    {
        using var world = Load(RunScene.Level1);
        Run(world, 0.3f);
        world.FindWithTag("GameController")!.GetComponent<VKTGameController>()!.playerObject!.Send(nameof(Zelvano.Game.Run.VKTPlayer.Die));
        // One step is run before the explosion is looked up and the starting poses are taken.
        world.Step(Dt);
        var wreck = world.Roots.Single(r => r.Name == "Esplosione").FindChild("Rottami")!;
        // The pieces are kept as objects, so the later checks read the same ones again even as
        // their transforms change.
        var pieces = Enumerable.Range(0, wreck.ChildCount).Select(wreck.GetChild).ToList();
        Assert.True(pieces.Count >= 12, $"{pieces.Count} pieces");
        var start = pieces.Select(p => (p.Transform.LocalPosition, p.Transform.LocalRotation, p.Transform.LocalScale)).ToList();

        Run(world, 0.3f);

        // Every piece has flown off, tumbling, in a direction of its own, still at full size.
        var directions = new List<Vector3>();
        for (var i = 0; i < pieces.Count; i++)
        {
            var t = pieces[i].Transform;
            var moved = t.LocalPosition - start[i].LocalPosition;
            Assert.InRange(moved.Length(), 0.5f, 5f);
            Assert.NotEqual(start[i].LocalRotation, t.LocalRotation);
            // Exact equality: 0.3 seconds in, the shrinking must not have begun.
            Assert.Equal(start[i].LocalScale, t.LocalScale);
            // The range check above makes sure the piece has moved by half a unit or more, so a
            // zero vector is never normalized here.
            directions.Add(Vector3.Normalize(moved));
        }

        // The mean of unit vectors has length 1 if they all agree and comes near 0 if they spread
        // evenly. A limit of 0.6 allows a lopsided burst but not a single stream.
        Assert.True(Vector3.Distance(directions.Aggregate(Vector3.Zero, (a, b) => a + b) / directions.Count, Vector3.Zero) < 0.6f, "the pieces all flew one way");

        // Gone to nothing by the end of their life, slowed down on the way.
        Run(world, 1.2f);
        // About 1.5 seconds after the death the scale must be exactly zero, and the pieces must
        // still be there to be read.
        Assert.All(pieces, p => Assert.Equal(Vector3.Zero, p.Transform.LocalScale));
    }
}
