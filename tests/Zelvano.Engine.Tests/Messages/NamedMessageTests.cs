/*
 * Checks how a message sent by name to a scene object finds the public methods of its components
 * and converts the value to their parameter. Small behaviours record what they receive, Make puts
 * two of them on one object, and the tests send messages and compare the records and the world's
 * log. Delivery happens inside Send, so most results are read straight after it; only resumed
 * routines and destroyed components need a world step first.
 */
using System.Collections;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Tests.Messages;

public class NamedMessageTests
{
    /// <summary>
    /// Each method notes its parameter type with the value, so the recorded text shows both which
    /// receiver ran and what the value was converted to.
    /// </summary>
    private sealed class Controller : Behaviour
    {
        public List<string> got = new();

        public void ChangeScore(int points) => got.Add($"int {points}");

        public void Shield(float seconds) => got.Add($"float {seconds}");

        public void Live() => got.Add("live");

        public void Named(string text) => got.Add($"text {text}");

        public void Anything(object? value) => got.Add($"object {value ?? "null"}");

        /// <summary>
        /// The entry before the yield is written as soon as the routine starts, the one after it
        /// only when a later step resumes it.
        /// </summary>
        public IEnumerator GameOver(float wait)
        {
            got.Add($"gameover {wait}");
            yield return null;
            got.Add("gameover resumed");
        }
    }

    /// <summary>
    /// Shares only the name Live with Controller, which shows that one message reaches several
    /// components of the same object.
    /// </summary>
    private sealed class Other : Behaviour
    {
        public int lives;

        public void Live() => lives++;
    }

    private static (World, SceneObject, Controller) Make()
    {
        var world = TestWorld.WithScene(s =>
        {
            var o = s.Object("GameController");
            o.AddComponent<Controller>();
            o.AddComponent<Other>();
        });
        var obj = world.Roots[0];
        return (world, obj, obj.GetComponent<Controller>()!);
    }

    [Theory]
    [InlineData(2.5f, "int 2")]
    [InlineData(3.5f, "int 4")]
    [InlineData(-2.5f, "int -2")]
    [InlineData(10.49f, "int 10")]
    [InlineData(100f, "int 100")]
    public void AFloatSentToAnIntOperationIsRoundedHalfToEven(float value, string expected)
    {
        var (world, obj, c) = Make();
        using var _ = world;
        obj.Send("ChangeScore", value);
        Assert.Equal([expected], c.got);
    }

    /// <summary>
    /// The sends below fill the list in order, so a skipped or doubled delivery shifts the
    /// comparison. Nobody finds no method and must leave the log empty too: a missing receiver is
    /// not an error.
    /// </summary>
    [Fact]
    public void EveryReceiverCase()
    {
        var (world, obj, c) = Make();
        using var _ = world;
        var other = obj.GetComponent<Other>()!;

        obj.Send("Shield", 5);              // int widened to float
        obj.Send("Shield", 2.25f);          // exact
        obj.Send("Live", 1.5f);             // no parameters: the value is ignored, both components receive it
        obj.Send("Live");
        obj.Send("Named", "ciao");
        obj.Send("Anything", 3);            // object parameter takes any value
        obj.Send<object?>("Anything", null);
        obj.Send("Nobody", 1f);             // no receiver: nothing happens
        Assert.Equal(["float 5", "float 2.25", "live", "live", "text ciao", "object 3", "object null"], c.got);
        Assert.Equal(2, other.lives);
        Assert.Empty(world.Log.Entries);
    }

    [Fact]
    public void AValueThatFitsNoParameterSkipsThatReceiverWithOneErrorLine()
    {
        var (world, obj, c) = Make();
        using var _ = world;
        // Four mismatches, one error each: a number for a text, NaN for an int, 1e12 beyond the
        // int maximum of 2147483647, and no value where one is required. Unlike Num.RoundToInt,
        // which saturates, a send refuses numbers that do not fit.
        obj.Send("Named", 3f);
        obj.Send("ChangeScore", float.NaN);
        obj.Send("ChangeScore", 1e12f);
        obj.Send("ChangeScore");
        Assert.Empty(c.got);
        Assert.Equal(4, world.Log.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void ARoutineReceiverIsStartedAsARoutine()
    {
        var (world, obj, c) = Make();
        using var _ = world;
        // The routine runs up to its first yield within this call, hence one entry before the
        // world has stepped.
        obj.Send("GameOver", 1.5f);
        Assert.Equal(["gameover 1.5"], c.got);
        world.Step(TestWorld.Dt);
        Assert.Equal(["gameover 1.5", "gameover resumed"], c.got);
    }

    [Fact]
    public void AnInactiveObjectIgnoresMessagesAndAnAddedComponentReceivesThemAtOnce()
    {
        var (world, obj, c) = Make();
        using var _ = world;
        obj.Send("Live");
        obj.SetActive(false);
        obj.Send("Live");
        obj.SetActive(true);
        Assert.Equal(["live"], c.got);

        // The new component is reachable without a step in between, so the set of receivers cannot
        // be one fixed when the object was created.
        var late = obj.AddComponent<Other>();
        obj.Send("Live");
        Assert.Equal(1, late.lives);
    }

    [Fact]
    public void AReceiverMaySendAgainWithoutDisturbingTheOuterDelivery()
    {
        using var world = TestWorld.WithScene(s =>
        {
            var o = s.Object("O");
            o.AddComponent<Echo>();
            o.AddComponent<Echo>();
        });
        var obj = world.Roots[0];
        obj.Send("Ping", 3);
        var echoes = new List<Echo>();
        obj.GetComponents(echoes);

        // Every delivery of n > 0 makes both components send n - 1 again: each sees 3 once, 2 twice, 1 four times, 0 eight times.
        Assert.All(echoes, e => Assert.Equal([1, 2, 4, 8], [e.seen.Count(v => v == 3), e.seen.Count(v => v == 2), e.seen.Count(v => v == 1), e.seen.Count(v => v == 0)]));
        // Ping records its value before sending on, so the first component's first entry is the
        // outer 3.
        Assert.Equal(3, echoes[0].seen[0]);
    }

    [Fact]
    public void ARepeatedSendToOneReceiverFollowsTheObjectsComponentsAndReportsWhatItThrows()
    {
        using var world = new World(new WorldOptions { Log = new Log() });
        var obj = world.CreateObject("Gauge");
        var first = obj.AddComponent<Gauge>();
        // Sending the same name repeatedly to one receiver comes first, so anything remembered
        // about that receiver must still be right when components are added or removed below.
        obj.Send("Fill", 1f);
        obj.Send("Fill", 2f);
        first.broken = true;
        // The exception ends up in the log and not in the caller; the value 3 is lost, but the
        // receiver stays in use and gets 4.
        obj.Send("Fill", 3f);
        first.broken = false;
        obj.Send("Fill", 4f);
        Assert.Equal([1f, 2f, 4f], first.got);
        Assert.Single(world.Log.Entries, e => e.Text.Contains("broken gauge", StringComparison.Ordinal));

        var second = obj.AddComponent<Gauge>();
        obj.Send("Fill", 5f);
        // The step lets the destruction take effect before 6 is sent, so only the second gauge
        // gets it. The inactive object then drops 7 for both.
        world.Destroy(first);
        world.Step(0.01f);
        obj.Send("Fill", 6f);
        obj.SetActive(false);
        obj.Send("Fill", 7f);
        Assert.Equal([1f, 2f, 4f, 5f], first.got);
        Assert.Equal([5f, 6f], second.got);
    }

    private sealed class Gauge : Behaviour
    {
        public List<float> got = new();
        public bool broken;

        public void Fill(float amount)
        {
            if (broken)
            {
                throw new InvalidOperationException("broken gauge");
            }

            got.Add(amount);
        }
    }

    private sealed class Echo : Behaviour
    {
        public List<int> seen = new();

        public void Ping(int n)
        {
            seen.Add(n);
            if (n > 0)
            {
                SceneObject.Send("Ping", n - 1);
            }
        }
    }
}
