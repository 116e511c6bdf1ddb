using Zelvano.Engine.Mathematics;

namespace Zelvano.Engine.UI;

/// <summary>
/// A value axis from 0 with round ticks: the step is 1, 2 or 5 times a power of ten, chosen so that at most
/// <c>maxTicks</c> ticks cover the largest value, and the axis ends on the first tick at or above it.
/// </summary>
public readonly record struct NiceAxis(double Step, int Intervals)
{
    /// <summary>The value at the top of the axis (the last tick).</summary>
    public double Top => Step * Intervals;

    /// <summary>Ticks counted with the one at 0.</summary>
    public int TickCount => Intervals + 1;

    /// <summary>The value of tick <paramref name="index"/>, free of the float error a running sum would gather.</summary>
    public double Tick(int index) => Math.Round(index * Step / Unit(Step)) * Unit(Step);

    /// <summary>
    /// The axis for values from 0 to <paramref name="max"/>. Negative, NaN or zero maxima give the axis 0 to 1, so
    /// an empty chart still has a scale to stand on.
    /// </summary>
    public static NiceAxis For(double max, int maxTicks = 5)
    {
        var intervalsAllowed = Math.Max(1, maxTicks - 1);
        if (!(max > 0) || double.IsInfinity(max))
        {
            return new NiceAxis(1, 1);
        }

        var rough = max / intervalsAllowed;
        var power = Math.Pow(10, Math.Floor(Math.Log10(rough)));
        var step = 10 * power;
        foreach (var f in (ReadOnlySpan<double>)[1, 2, 5, 10])
        {
            // The small margin keeps 7 / 4 = 1.75 → 2 from slipping to 5 through rounding, and 2.0000001 → 2.
            if (rough <= f * power * (1 + 1e-9))
            {
                step = f * power;
                break;
            }
        }

        var intervals = (int)Math.Ceiling((max / step) - 1e-9);
        return new NiceAxis(step, Math.Max(1, intervals));
    }

    /// <summary>A tick's text: whole numbers as they are up to 9999, then "15k", "2.5M".</summary>
    public static string Label(double value)
    {
        var a = Math.Abs(value);
        if (a >= 1e6)
        {
            return (value / 1e6).ToString("0.##", Num.Culture) + "M";
        }

        if (a >= 1e4)
        {
            return (value / 1e3).ToString("0.##", Num.Culture) + "k";
        }

        return value.ToString("0.####", Num.Culture);
    }

    // A tenth of the step's power of ten: ticks are exact multiples of it.
    private static double Unit(double step) => Math.Pow(10, Math.Floor(Math.Log10(step)) - 1);
}
