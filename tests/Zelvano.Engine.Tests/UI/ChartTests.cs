/*
 * Checks the chart's value axis: NiceAxis picks a step of 1, 2 or 5 times a power of ten and a top
 * that covers the maximum, and writes short labels. Chart cleans its values, feeds the larger of
 * their maximum and the reference value into such an axis, and keeps the tick objects while
 * neither changes.
 */
using Zelvano.Engine.UI;

namespace Zelvano.Engine.Tests.UI;

public class ChartTests
{
    /// <summary>
    /// For 7 a step of 1 would need eight ticks, so the step is 2 and the ticks are 0, 2, 4, 6, 8.
    /// Zero, negative and NaN maxima get the axis from 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(7.0, 2.0, 8.0)]
    [InlineData(1234.0, 500.0, 1500.0)]
    [InlineData(1e7, 5e6, 1e7)]
    [InlineData(8.0, 2.0, 8.0)]
    [InlineData(0.3, 0.1, 0.3)]
    [InlineData(2350.0, 1000.0, 3000.0)]
    [InlineData(999999.0, 500000.0, 1000000.0)]
    [InlineData(0.0, 1.0, 1.0)]
    [InlineData(-40.0, 1.0, 1.0)]
    [InlineData(double.NaN, 1.0, 1.0)]
    public void The_axis_ticks_are_round_and_cover_the_largest_value(double max, double step, double top)
    {
        var axis = NiceAxis.For(max, maxTicks: 5);
        Assert.Equal(step, axis.Step, 9);
        Assert.Equal(top, axis.Top, 9);
        Assert.InRange(axis.TickCount, 2, 5);

        for (var i = 0; i < axis.TickCount; i++)
        {
            // Every tick is a whole multiple of 1, 2 or 5 × 10^k, exactly as written.
            var tick = axis.Tick(i);
            Assert.Equal(i * step, tick, 9);
            // Takes the power of ten out of the step: 500 / 10^2 = 5. It is rounded below because
            // powers such as 10^-1 are not exact in binary.
            var mantissa = step / Math.Pow(10, Math.Floor(Math.Log10(step)));
            Assert.Contains(Math.Round(mantissa, 6), new[] { 1.0, 2.0, 5.0 });
        }

        if (max > 0)
        {
            // The top is the first tick at or above the maximum, so 8 keeps a top of 8 and gains
            // no empty step.
            Assert.True(axis.Top >= max && axis.Top - axis.Step < max, $"top {axis.Top} for {max}");
        }
    }

    [Theory]
    [InlineData(0.0, "0")]
    [InlineData(1500.0, "1500")]
    [InlineData(15000.0, "15k")]
    [InlineData(5e6, "5M")]
    [InlineData(2.5e6, "2.5M")]
    [InlineData(0.2, "0.2")]
    public void Tick_texts_are_short(double value, string text) => Assert.Equal(text, NiceAxis.Label(value));

    [Fact]
    public void The_chart_takes_its_axis_from_the_values_and_the_reference_and_keeps_its_ticks_until_they_change()
    {
        var chart = new Chart();
        chart.SetValues([120f, float.NaN, -5f, 640f]);
        // NaN and negative values are stored as 0, so they cannot disturb the axis.
        Assert.Equal(new[] { 120f, 0f, 0f, 640f }, chart.Values);
        Assert.Equal(800, chart.Axis.Top, 9);
        var ticks = chart.Ticks;
        Assert.Equal(new[] { "0", "200", "400", "600", "800" }, ticks.Select(t => t.Label));

        Assert.Same(ticks[1], chart.Ticks[1]);
        chart.referenceValue = 2350f;
        // Setting the field is enough for the ticks to be rebuilt. A step of 500 would need six
        // ticks to cover 2350, hence 1000.
        Assert.Equal(new[] { "0", "1000", "2000", "3000" }, chart.Ticks.Select(t => t.Label));
        Assert.Equal(0.5f, chart.Fraction(1500f), 5);
    }
}
