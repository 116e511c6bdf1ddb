/*
 * Checks the MeshDeformer components inside the real first level: the tube's swell, the pulse in a
 * taken coin's ring, and that reading the meshes does not alter the run. Each deformer has a
 * Source mesh, shared and never to be changed, and a Deformed copy that carries the movement, so
 * the tests compare the two vertex by vertex. The first two tests step the world directly, while
 * Play lets an Autopilot drive a longer run through a FrameDriver and returns its results for
 * comparison.
 */
using Zelvano.Engine.Hosting;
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
        // A clone, because comparing the shared array with itself at the end would pass even if
        // the deformer had written into it.
        var original = (System.Numerics.Vector3[])shared.Vertices.Clone();
        // The start cue: one swell, then the tube at rest (nothing written frame after frame).
        Assert.True(deformer.weight > 0f);
        // 240 steps of 1/120 s give the swell two seconds to die away.
        for (var i = 0; i < 240; i++)
        {
            world.Step(Dt);
        }

        Assert.Equal(0f, deformer.weight);
        Assert.Equal(shared.Vertices, copy.Vertices);
        // At rest the version must stay the same over a further step, which shows that the
        // positions are not rewritten.
        var rested = copy.PositionsVersion;
        world.Step(Dt);
        Assert.Equal(rested, copy.PositionsVersion);
        var level = c.currentLevel;
        // Adds the whole score a level needs, so the level-up comes whatever the score was before.
        c.ChangeScore(c.scoreToLevelUp);
        var peak = 0f;
        // Stops as soon as the weight reaches 0.5, so the vertices are compared in mid-swell.
        // Running the full second could let the tube settle again and make the copy equal to its
        // source.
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
        // Placed six units ahead of the player on z, so that the run itself carries the player
        // into the coin.
        world.Instantiate(coin, c.playerObject!.Transform.Position + new System.Numerics.Vector3(0f, 0f, 6f), System.Numerics.Quaternion.Identity);
        MeshDeformer? ring = null;
        var moved = false;
        for (var i = 0; i < 240 && !moved; i++)
        {
            world.Step(Dt);
            // The ring exists only once the coin has been taken, so it is looked for on each step
            // until found and then kept, even if the effect later leaves the roots.
            ring ??= world.Roots.FirstOrDefault(r => r.Name == "ScintilleGialle")?.FindChild("Anello")?.GetComponent<MeshDeformer>();
            moved = ring?.Deformed is { } copy && !copy.Vertices.AsSpan().SequenceEqual(ring.Source!.Vertices);
        }

        // Checked apart from the pulse, so a failure tells a coin that was never taken from a ring
        // that never moved.
        Assert.NotNull(ring);
        Assert.True(moved, "no pulse ran through the ring");
        var shared = world.Templates.Single(t => t.Name == "ScintilleGialle").FindChild("Anello")!.GetComponent<MeshRenderer>()!.mesh!;
        // The spawned ring must use the template's own mesh as its source, not a copy; version 0
        // then shows that this mesh was never rewritten.
        Assert.Same(ring!.Source, shared);
        Assert.Equal(0, shared.PositionsVersion);
    }

    [Fact]
    public void AHostReadingTheDeformedMeshesEveryStepChangesNothingInTheRunAndReadsWhatAnUnwatchedRunWouldShow()
    {
        // The same run twice: watched, as a window reads every deformed copy after each step, and unwatched, as a
        // headless replay leaves them; each copy's positions are written only when read.
        var (watchedDump, watchedOutcome, watchedMeshes, moved) = Play(watch: true);
        var (unwatchedDump, unwatchedOutcome, unwatchedMeshes, _) = Play(watch: false);

        Assert.True(moved > 1, $"only {moved} deformed copies moved: the run shows too little to compare");
        Assert.Equal(watchedOutcome, unwatchedOutcome);
        Assert.Equal(watchedDump, unwatchedDump);
        Assert.Equal(watchedMeshes.Count, unwatchedMeshes.Count);
        for (var i = 0; i < watchedMeshes.Count; i++)
        {
            // Compared by index, which relies on both runs listing their roots and deformers in
            // the same order.
            Assert.Equal(watchedMeshes[i].Bounds, unwatchedMeshes[i].Bounds);
            Assert.Equal(watchedMeshes[i].Vertices, unwatchedMeshes[i].Vertices);
        }
    }

    /// <summary>
    /// Plays 40 seconds from a fixed seed, so two calls differ only in whether the meshes are read
    /// along the way. Moved is counted only when watching and is 0 otherwise.
    /// </summary>
    private static (string Dump, RunOutcome? Outcome, List<(System.Numerics.Vector3[] Vertices, Bounds Bounds)> Meshes, int Moved) Play(bool watch)
    {
        using var world = new World(new WorldOptions { Seed = 5, ThrowOnCallbackError = true });
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate(RunScene.Level1);
        var pilot = new Autopilot(world, continuesPerRun: int.MaxValue, seekScore: true) { Keys = true };
        var driver = new FrameDriver(world);
        var deformers = new List<MeshDeformer>();
        var moved = new HashSet<Mesh>();
        for (var i = 0; i < 40 * FrameDriver.StepsPerSecond; i++)
        {
            pilot.BeforeFrame(FrameDriver.StepSeconds);
            driver.Step(FrameDriver.StepSeconds);
            if (!watch)
            {
                continue;
            }

            // GetComponentsInChildren adds to the list it is given, which lets one list gather all
            // roots but means it must be emptied before each round.
            deformers.Clear();
            foreach (var root in world.Roots)
            {
                root.GetComponentsInChildren(deformers);
            }

            foreach (var d in deformers)
            {
                // Reading Vertices is the watching itself, since that read is what makes the copy
                // write its positions.
                if (d.Deformed is { } copy && !copy.Vertices.AsSpan().SequenceEqual(d.Source!.Vertices))
                {
                    // A set, so a copy that moves over many steps counts once.
                    moved.Add(copy);
                }
            }
        }

        deformers.Clear();
        foreach (var root in world.Roots)
        {
            root.GetComponentsInChildren(deformers);
        }

        // Both runs read their final meshes here, before the dump is made, so this last read
        // cannot be a difference between them. The vertices are cloned to keep them independent of
        // the world, which is disposed on return.
        var meshes = deformers.Where(d => d.Deformed != null).Select(d => ((System.Numerics.Vector3[])d.Deformed!.Vertices.Clone(), d.Deformed.Bounds)).ToList();
        return (DumpWriter.ToJson(world), GameRecords.Outcome(world), meshes, moved.Count);
    }
}
