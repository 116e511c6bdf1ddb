using Zelvano.Engine.Rendering;

namespace Zelvano.Engine.UI;

/// <summary>How a chart shows its values.</summary>
public enum ChartStyle
{
    Bars,
    Line,
}

/// <summary>A tick of a chart's value axis: its value and its text, kept until the axis changes.</summary>
public sealed class ChartTick(double value, string label)
{
    public double Value { get; } = value;

    public string Label { get; } = label;
}

/// <summary>
/// A chart of values from 0 up, oldest at the left: bars or a line, an optional reference line across it (a
/// record), one value picked out (the best), and a value axis with round ticks. The host draws it in the UI's font;
/// the axis and its tick texts are worked out here, once per change of the values.
/// </summary>
public sealed class Chart : Graphic
{
    public ChartStyle style = ChartStyle.Bars;

    /// <summary>Most ticks on the value axis, the one at 0 included.</summary>
    public int maxTicks = 5;

    /// <summary>The reference line's value; NaN: none.</summary>
    public float referenceValue = float.NaN;

    public Color referenceColor = new(1f, 0.92f, 0.016f, 1f);

    /// <summary>The value drawn in <see cref="highlightColor"/>; -1: none.</summary>
    public int highlight = -1;

    public Color highlightColor = new(0f, 1f, 0f, 1f);

    /// <summary>The colour of the values marked in <see cref="Marked"/> (runs of another kind).</summary>
    public Color markedColor = new(0.63f, 0.35f, 1f, 1f);

    public Color axisColor = new(1f, 1f, 1f, 0.45f);

    /// <summary>Places along the chart: fewer values leave the rest empty at the right, so bars keep their width as runs come.</summary>
    public int slots;

    /// <summary>Size of the tick texts, in canvas units.</summary>
    public int fontSize = 22;

    /// <summary>Canvas units kept at the left for the tick texts.</summary>
    public float axisWidth = 90f;

    private readonly List<float> values = new();
    private float valuesMax;
    private readonly List<ChartTick> ticks = new();
    private NiceAxis axis = NiceAxis.For(0);
    private float axisFor = float.NaN;
    private int axisTicks;

    /// <summary>Which values are drawn in <see cref="markedColor"/>, by index; values past its end are not.</summary>
    public List<bool> Marked { get; } = new();

    /// <summary>The values shown, oldest first.</summary>
    public IReadOnlyList<float> Values => values;

    /// <summary>Replaces the values; non-finite or negative ones count as 0.</summary>
    public void SetValues(ReadOnlySpan<float> newValues)
    {
        values.Clear();
        valuesMax = 0f;
        foreach (var v in newValues)
        {
            var kept = float.IsFinite(v) && v > 0f ? v : 0f;
            values.Add(kept);
            valuesMax = MathF.Max(valuesMax, kept);
        }
    }

    /// <summary>The value axis for the values and the reference line as they are now.</summary>
    public NiceAxis Axis
    {
        get
        {
            Refresh();
            return axis;
        }
    }

    /// <summary>The axis' ticks from 0 up.</summary>
    public IReadOnlyList<ChartTick> Ticks
    {
        get
        {
            Refresh();
            return ticks;
        }
    }

    /// <summary>Where <paramref name="value"/> sits on the axis: 0 at the bottom, 1 at the top.</summary>
    public float Fraction(float value)
    {
        var top = Axis.Top;
        return top <= 0 || !float.IsFinite(value) ? 0f : (float)Math.Clamp(value / top, 0, 1);
    }

    private void Refresh()
    {
        // Read for every bar drawn: the largest value is kept as the values are set, so this costs no walk.
        var max = MathF.Max(valuesMax, float.IsFinite(referenceValue) && referenceValue > 0f ? referenceValue : 0f);

        if (max.Equals(axisFor) && axisTicks == maxTicks && ticks.Count > 0)
        {
            return;
        }

        axisFor = max;
        axisTicks = maxTicks;
        axis = NiceAxis.For(max, maxTicks);
        ticks.Clear();
        for (var i = 0; i < axis.TickCount; i++)
        {
            var v = axis.Tick(i);
            ticks.Add(new ChartTick(v, NiceAxis.Label(v)));
        }
    }
}
