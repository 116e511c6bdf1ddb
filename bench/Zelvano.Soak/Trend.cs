namespace Zelvano.Soak;

/// <summary>
/// Whether a series sampled over a long run levels off: the straight line fitted through its last half, carried
/// across that half, must rise by no more than a small share of the series' level there (or an absolute floor, for
/// series near zero). The first tenth is warm-up (the code, the track ahead, the collector's budgets) and counts
/// for nothing.
/// </summary>
public readonly record struct Trend(double FirstHalfMean, double LastHalfMean, double LastHalfMax, double GrowthOverLastHalf, bool LevelsOff)
{
    public const double AllowedShare = 0.05;

    public static Trend Of(IReadOnlyList<double> times, IReadOnlyList<double> values, double floor)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        var n = values.Count;
        var start = n / 10;
        var middle = start + ((n - start) / 2);
        if (n - middle < 2)
        {
            return new Trend(double.NaN, double.NaN, double.NaN, double.NaN, false);
        }

        double firstSum = 0;
        for (var i = start; i < middle; i++)
        {
            firstSum += values[i];
        }

        // Least squares over the last half.
        double st = 0, sv = 0, max = double.MinValue;
        var m = n - middle;
        for (var i = middle; i < n; i++)
        {
            st += times[i];
            sv += values[i];
            max = Math.Max(max, values[i]);
        }

        double meanT = st / m, meanV = sv / m, num = 0, den = 0;
        for (var i = middle; i < n; i++)
        {
            num += (times[i] - meanT) * (values[i] - meanV);
            den += (times[i] - meanT) * (times[i] - meanT);
        }

        var slope = den > 0 ? num / den : 0;
        var growth = slope * (times[n - 1] - times[middle]);
        var levels = growth <= Math.Max(floor, AllowedShare * Math.Abs(meanV));
        return new Trend(firstSum / Math.Max(1, middle - start), meanV, max, growth, levels);
    }
}
