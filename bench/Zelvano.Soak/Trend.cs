namespace Zelvano.Soak;

/// <summary>
/// Whether a series sampled over a long run levels off. After the first tenth (warm-up: the code, the track ahead,
/// the collector's budgets), the run is cut in two halves, and the series levels off when either
/// <list type="bullet">
/// <item>the straight line fitted through the last half, carried across it, rises by at most a small share of the
/// series' level there, or</item>
/// <item>the last half never goes higher than the first half did, give or take that share</item>
/// </list>
/// (each with an absolute floor, for series near zero). A series that keeps growing fails both; one that swings
/// within bounds, like a heap between collections or the objects on a track, passes the second.
/// </summary>
public readonly record struct Trend(double FirstHalfMean, double FirstHalfMax, double LastHalfMean, double LastHalfMax, double GrowthOverLastHalf, bool LevelsOff)
{
    public const double AllowedShare = 0.05;

    public static Trend Of(IReadOnlyList<double> times, IReadOnlyList<double> values, double floor)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        var n = values.Count;
        var start = n / 10;
        var middle = start + ((n - start) / 2);
        if (middle - start < 1 || n - middle < 2)
        {
            return new Trend(double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, false);
        }

        double firstSum = 0, firstMax = double.MinValue;
        for (var i = start; i < middle; i++)
        {
            firstSum += values[i];
            firstMax = Math.Max(firstMax, values[i]);
        }

        // Least squares over the last half.
        double st = 0, sv = 0, lastMax = double.MinValue;
        var m = n - middle;
        for (var i = middle; i < n; i++)
        {
            st += times[i];
            sv += values[i];
            lastMax = Math.Max(lastMax, values[i]);
        }

        double meanT = st / m, meanV = sv / m, num = 0, den = 0;
        for (var i = middle; i < n; i++)
        {
            num += (times[i] - meanT) * (values[i] - meanV);
            den += (times[i] - meanT) * (times[i] - meanT);
        }

        var slope = den > 0 ? num / den : 0;
        var growth = slope * (times[n - 1] - times[middle]);
        var flat = growth <= Math.Max(floor, AllowedShare * Math.Abs(meanV));
        var bounded = lastMax <= firstMax + Math.Max(floor, AllowedShare * Math.Abs(firstMax));
        return new Trend(firstSum / (middle - start), firstMax, meanV, lastMax, growth, flat || bounded);
    }
}
