using Zelvano.Engine.Rendering;
using Zelvano.Game.Run;
using Zelvano.Game.Scenes.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Tests;

public class DeformedMeshTests
{
    private const float Dt = 1f / 120f;

    [Fact]
    public void TheStartAndALevelUpEachSwellTheTubeOnceAndItSettlesBackToTheSharedShape()
    {
        using var world = new World(new WorldOptions { Seed = 3, ThrowOnCallbackError = true });
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate(RunScene.Level1);
        world.Step(Dt);
        var c = world.FindWithTag("GameController")!.GetComponent<VKTGameController>()!;
        var deformer = world.Find("Tubo")!.GetComponent<MeshDeformer>()!;
        var copy = deformer.Deformed!;
        var shared = deformer.Source!;
        var original = (System.Numerics.Vector3[])shared.Vertices.Clone();
        // The start cue: one swell, then the tube at rest (nothing written frame after frame).
        Assert.True(deformer.weight > 0f);
        for (var i = 0; i < 240; i++)
        {
            world.Step(Dt);
        }

        Assert.Equal(0f, deformer.weight);
        Assert.Equal(shared.Vertices, copy.Vertices);
        var rested = copy.PositionsVersion;
        world.Step(Dt);
        Assert.Equal(rested, copy.PositionsVersion);
        var level = c.currentLevel;
        c.ChangeScore(c.scoreToLevelUp);
        var peak = 0f;
        for (var i = 0; i < 120 && peak < 0.5f; i++)
        {
            world.Step(Dt);
            peak = MathF.Max(peak, deformer.weight);
        }

        Assert.True(c.currentLevel > level);
        Assert.True(peak >= 0.5f, $"the tube's swell peaked at {peak}");
        Assert.NotEqual(shared.Vertices, copy.Vertices);

        for (var i = 0; i < 300; i++)
        {
            world.Step(Dt);
        }

        Assert.Equal(0f, deformer.weight);
        Assert.Equal(shared.Vertices, copy.Vertices);
        Assert.Equal(original, shared.Vertices);
    }

    [Fact]
    public void ATakenCoinLeavesARingThatAPulseRunsThroughWhileTheSharedRingStaysAsItIs()
    {
        using var world = new World(new WorldOptions { Seed = 3, ThrowOnCallbackError = true });
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate(RunScene.Level1);
        for (var i = 0; i < 60; i++)
        {
            world.Step(Dt);
        }

        var c = world.FindWithTag("GameController")!.GetComponent<VKTGameController>()!;
        var coin = world.Templates.Single(t => t.Name == "Moneta");
        world.Instantiate(coin, c.playerObject!.Transform.Position + new System.Numerics.Vector3(0f, 0f, 6f), System.Numerics.Quaternion.Identity);
        MeshDeformer? ring = null;
        var moved = false;
        for (var i = 0; i < 240 && !moved; i++)
        {
            world.Step(Dt);
            ring ??= world.Roots.FirstOrDefault(r => r.Name == "ScintilleGialle")?.FindChild("Anello")?.GetComponent<MeshDeformer>();
            moved = ring?.Deformed is { } copy && !copy.Vertices.AsSpan().SequenceEqual(ring.Source!.Vertices);
        }

        Assert.NotNull(ring);
        Assert.True(moved, "no pulse ran through the ring");
        var shared = world.Templates.Single(t => t.Name == "ScintilleGialle").FindChild("Anello")!.GetComponent<MeshRenderer>()!.mesh!;
        Assert.Same(ring!.Source, shared);
        Assert.Equal(0, shared.PositionsVersion);
    }
}
