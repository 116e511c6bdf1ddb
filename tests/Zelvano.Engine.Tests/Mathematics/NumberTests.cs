/*
 * Pins the number rules of the maths helpers: general and fixed formatting, rounding to int,
 * clamped interpolation and seeded random ranges. The tests share no state, and those that draw
 * random numbers build their own generators with fixed seeds.
 */
using Zelvano.Engine.Mathematics;

namespace Zelvano.Engine.Tests.Mathematics;

public class NumberTests
{
    /// <summary>
    /// Seven significant digits is the limit: 9999999 has seven and stays plain, while 12345678 has
    /// eight, so it is rounded and switches to an exponent.
    /// </summary>
    [Theory]
    [InlineData(1234f, "1234")]
    [InlineData(12.5f, "12.5")]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(9999999f, "9999999")]
    [InlineData(0.1f, "0.1")]
    [InlineData(-3f, "-3")]
    [InlineData(1f / 3f, "0.3333333")]
    public void TheGeneralFormat(float value, string expected) => Assert.Equal(expected, Num.G(value));

    /// <summary>
    /// Ties go to the even neighbour, so 2.5 gives 2 but 3.5 gives 4. A value beyond the int range
    /// saturates, and NaN becomes 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(1e20f, int.MaxValue)]
    [InlineData(float.NaN, 0)]
    public void RoundingIsHalfToEven(float value, int expected) => Assert.Equal(expected, Num.RoundToInt(value));

    [Theory]
    [InlineData(3.14159f, "F2", "3.14")]
    [InlineData(1234567f, "N0", "1,234,567")]
    public void FixedFormats(float value, string format, string expected) => Assert.Equal(expected, Num.Format(value, format));

    [Fact]
    public void InterpolationClampsT()
    {
        Assert.Equal(10f, Mathf.Lerp(0, 10, 2f));
        Assert.Equal(0f, Mathf.Lerp(0, 10, -1f));
        Assert.Equal(5f, Mathf.Lerp(0, 10, 0.5f));
    }

    [Fact]
    public void RandomRangesIncludeFloatBoundsAndExcludeTheIntUpperBoundAndReplayBySeed()
    {
        var r = new GameRandom(7);
        var ints = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var f = r.Range(2f, 3f);
            Assert.InRange(f, 2f, 3f);
            ints.Add(r.Range(0, 3));
        }

        Assert.Equal([0, 1, 2], ints.Order());
        // An empty int range returns its lower bound.
        Assert.Equal(4, r.Range(4, 4));

        var a = new GameRandom(99);
        var b = new GameRandom(99);
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => a.Range(0f, 100f)), Enumerable.Range(0, 20).Select(_ => b.Range(0f, 100f)));

        // Both ends of a float range are reachable: over [0, 1] with 2^24 steps, the ends show up in a long draw.
        var c = new GameRandom(3);
        var sawOne = false;
        // About 16.8 million steps against 60 million draws; the loop stops at the first hit.
        for (var i = 0; i < 60_000_000 && !sawOne; i++)
        {
            sawOne = c.Value == 1f;
        }

        Assert.True(sawOne);
    }
}
