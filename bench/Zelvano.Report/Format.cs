using System.Globalization;

namespace Zelvano.Report;

/// <summary>Numbers as the report writes them, always in the invariant culture.</summary>
internal static class Format
{
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    public static string N(double v, string format = "0.##") => double.IsNaN(v) ? "–" : v.ToString(format, C);

    /// <summary>Two decimals, or three significant digits below 0.1, so a small ratio does not read 0.00.</summary>
    public static string Ratio(double v) =>
        double.IsNaN(v) || double.IsInfinity(v) ? "–" : v < 0.1 ? v.ToString("0.0###", C) : v.ToString("0.00", C);

    /// <summary>A number the soak wrote with its own decimals, given with at most three.</summary>
    public static string Short(string? text) => double.IsNaN(Parse(text)) ? text ?? "–" : Parse(text).ToString("0.###", C);

    /// <summary>A time given in nanoseconds, in the unit that suits it.</summary>
    public static string Time(double ns) =>
        double.IsNaN(ns) ? "–"
        : ns < 1_000 ? ns.ToString("0.00", C) + " ns"
        : ns < 1_000_000 ? (ns / 1_000).ToString("0.00", C) + " µs"
        : (ns / 1_000_000).ToString("0.00", C) + " ms";

    public static string Bytes(double b) =>
        double.IsNaN(b) ? "–"
        : b < 1024 ? b.ToString("0", C) + " B"
        : b < 1024 * 1024 ? (b / 1024).ToString("0.#", C) + " KiB"
        : (b / 1024 / 1024).ToString("0.##", C) + " MiB";

    /// <summary>wrk's latency texts ("738.00us", "2.14ms", "1.02s") in milliseconds.</summary>
    public static double Milliseconds(string text)
    {
        text = text.Trim();
        (string Suffix, double Scale)[] units = [("us", 0.001), ("ms", 1), ("s", 1000)];
        foreach (var (suffix, scale) in units)
        {
            if (text.EndsWith(suffix, StringComparison.Ordinal)
                && double.TryParse(text[..^suffix.Length], NumberStyles.Float, C, out var v))
            {
                return v * scale;
            }
        }

        return double.NaN;
    }

    public static double Parse(string? text) =>
        text != null && double.TryParse(text.TrimEnd('m', 's', '/'), NumberStyles.Float, C, out var v) ? v : double.NaN;

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Where(v => !double.IsNaN(v)).Order().ToArray();
        if (sorted.Length == 0)
        {
            return double.NaN;
        }

        var m = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[m] : (sorted[m - 1] + sorted[m]) / 2;
    }
}
