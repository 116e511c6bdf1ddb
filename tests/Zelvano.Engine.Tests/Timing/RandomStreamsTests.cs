/*
 * Checks that random streams are reproducible: a stream's numbers depend on the run's seed and its
 * own name, not on how much other streams have drawn. Showing a scene restarts the streams, first
 * on the world's seed and afterwards on a newly drawn one, which RunSeed makes available for a
 * replay.
 */
using Zelvano.Engine.Timing;

namespace Zelvano.Engine.Tests.Timing;

public class RandomStreamsTests
{
    /// <summary>
    /// Draws advance the named stream, so two calls on the same streams continue the sequence and
    /// do not repeat it.
    /// </summary>
    private static int[] Draw(RandomStreams streams, string name, int count) =>
        Enumerable.Range(0, count).Select(_ => streams.Get(name).Range(0, 1_000_000)).ToArray();

    [Fact]
    public void A_stream_draws_the_same_whatever_the_others_draw_and_each_name_is_its_own()
    {
        var quiet = new RandomStreams(42);
        var busy = new RandomStreams(42);
        Draw(busy, RandomStreams.Effects, 1000);
        Draw(busy, RandomStreams.Cosmetic, 17);

        var track = Draw(quiet, "track", 50);
        // The 1017 draws from the other two streams have not shifted this one.
        Assert.Equal(track, Draw(busy, "track", 50));
        Assert.NotEqual(track, Draw(new RandomStreams(42), RandomStreams.Effects, 50));
        Assert.NotEqual(track, Draw(new RandomStreams(43), "track", 50));
    }

    [Fact]
    public void Every_scene_shown_restarts_the_streams_the_first_on_the_worlds_seed_later_ones_on_a_drawn_seed()
    {
        var world = new World(new WorldOptions { Seed = 7 });
        world.Scenes.Register("A", s => s.Object("a"));
        var stream = world.Randoms.Get("track");
        var before = Draw(world.Randoms, "track", 5);

        world.Scenes.LoadImmediate("A");
        Assert.Equal(7, world.Randoms.RunSeed);
        // The stream is restarted in place, so a reference taken before the scene was shown goes
        // on working.
        Assert.Same(stream, world.Randoms.Get("track"));
        // Five numbers were already drawn, so equality here proves the restart.
        Assert.Equal(before, Draw(world.Randoms, "track", 5));

        world.Scenes.LoadImmediate("A");
        var second = world.Randoms.RunSeed;
        var secondDraws = Draw(world.Randoms, "track", 5);
        Assert.NotEqual(before, secondDraws);

        // A world on that run's seed shows the same scene with the same draws: a run is its seed and its scene.
        var again = new World(new WorldOptions { Seed = second });
        again.Scenes.Register("A", s => s.Object("a"));
        again.Scenes.LoadImmediate("A");
        Assert.Equal(secondDraws, Draw(again.Randoms, "track", 5));
    }
}
