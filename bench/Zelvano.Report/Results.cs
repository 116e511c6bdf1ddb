/*
 * Turns the files of one results folder into dictionaries, arrays and Benchmark records. The
 * readers of single files take a name relative to Folder and ask Has first, while Benchmarks looks
 * for its own subfolder, so absent input gives an empty collection and callers need no check.
 * Nothing is cached: each call reads the disk again. Numbers are parsed the same way on every
 * machine, but the readers differ in strictness: Csv turns a bad cell into NaN, Rounds throws on
 * one.
 */
using System.Globalization;
using System.Text.Json;

namespace Zelvano.Report;

/// <summary>The files bench/run.sh leaves in its results folder, read back; a missing file reads as nothing.</summary>
internal sealed class Results(string folder)
{
    /// <summary>
    /// Fixes the dot as decimal separator; under a culture that uses a comma, "0.5" would be
    /// misread or rejected.
    /// </summary>
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    public string Folder { get; } = folder;

    public bool Has(string name) => File.Exists(Path.Combine(Folder, name));

    /// <summary>key=value lines.</summary>
    public Dictionary<string, string> KeyValues(string name)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Has(name))
        {
            return values;
        }

        foreach (var line in File.ReadLines(Path.Combine(Folder, name)))
        {
            var eq = line.IndexOf('=', StringComparison.Ordinal);
            // Skips lines with no equals sign (-1) and lines with an empty key (0). Only the first
            // sign splits, so "a=b=c" gives key "a" and value "b=c"; a repeated key keeps its last
            // value.
            if (eq > 0)
            {
                values[line[..eq].Trim()] = line[(eq + 1)..].Trim();
            }
        }

        return values;
    }

    /// <summary>A comma-separated table with a header line: its columns by name, as numbers.</summary>
    public Dictionary<string, double[]> Csv(string name)
    {
        var columns = new Dictionary<string, double[]>(StringComparer.Ordinal);
        if (!Has(name))
        {
            return columns;
        }

        var lines = File.ReadAllLines(Path.Combine(Folder, name));
        if (lines.Length == 0)
        {
            return columns;
        }

        var header = lines[0].Split(',');
        var data = new List<double>[header.Length];
        for (var i = 0; i < header.Length; i++)
        {
            data[i] = new List<double>(lines.Length);
        }

        for (var l = 1; l < lines.Length; l++)
        {
            var cells = lines[l].Split(',');
            // A short row adds nothing to the columns it lacks, so the arrays can differ in
            // length, and cells beyond the header are ignored.
            for (var i = 0; i < header.Length && i < cells.Length; i++)
            {
                // A cell that is no number becomes NaN instead of being dropped, which keeps the
                // later rows of that column at their index.
                data[i].Add(double.TryParse(cells[i], NumberStyles.Float, C, out var v) ? v : double.NaN);
            }
        }

        for (var i = 0; i < header.Length; i++)
        {
            // Header names are used as written, without trimming; of two equal names the later
            // column wins.
            columns[header[i]] = [.. data[i]];
        }

        return columns;
    }

    /// <summary>Lines of whitespace-separated numbers, one round a line: the window benchmark's "fps first peak".</summary>
    public List<double[]> Rounds(string name)
    {
        var rounds = new List<double[]>();
        if (!Has(name))
        {
            return rounds;
        }

        foreach (var line in File.ReadLines(Path.Combine(Folder, name)))
        {
            var cells = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (cells.Length > 0)
            {
                // A token that is no number throws FormatException here, so a damaged file stops
                // the caller rather than passing as a shorter round.
                rounds.Add(Array.ConvertAll(cells, s => double.Parse(s, NumberStyles.Float, C)));
            }
        }

        return rounds;
    }

    public string[] Lines(string name) => Has(name) ? File.ReadAllLines(Path.Combine(Folder, name)) : [];

    /// <summary>Every benchmark of BenchmarkDotNet's JSON reports under bdn/, by "Class.Method".</summary>
    public Dictionary<string, Benchmark> Benchmarks()
    {
        var found = new Dictionary<string, Benchmark>(StringComparer.Ordinal);
        var root = Path.Combine(Folder, "bdn");
        if (!Directory.Exists(root))
        {
            return found;
        }

        // Searches every depth below bdn, so reports in nested folders are merged into one
        // dictionary.
        foreach (var file in Directory.EnumerateFiles(root, "*-report-full*.json", SearchOption.AllDirectories))
        {
            using var json = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var b in json.RootElement.GetProperty("Benchmarks").EnumerateArray())
            {
                // An entry whose Statistics is absent or null has no times to report and is left
                // out, so callers must allow for a missing key.
                if (!b.TryGetProperty("Statistics", out var stats) || stats.ValueKind != JsonValueKind.Object)
                {
                    continue;
                }

                var type = b.GetProperty("Type").GetString() ?? "?";
                var method = b.GetProperty("Method").GetString() ?? "?";
                // NaN marks memory that was not measured, which keeps it apart from a measured
                // zero bytes.
                var bytes = b.TryGetProperty("Memory", out var memory) && memory.TryGetProperty("BytesAllocatedPerOperation", out var a)
                    ? a.GetDouble() : double.NaN;
                // Entries sharing type and method overwrite each other, and the last one read
                // stays.
                found[$"{type}.{method}"] = new Benchmark(
                    type,
                    method,
                    b.TryGetProperty("MethodTitle", out var title) ? title.GetString() ?? method : method,
                    stats.GetProperty("Mean").GetDouble(),
                    stats.TryGetProperty("StandardError", out var se) ? se.GetDouble() : double.NaN,
                    stats.TryGetProperty("Median", out var median) ? median.GetDouble() : double.NaN,
                    bytes);
            }
        }

        return found;
    }
}

/// <summary>One BenchmarkDotNet result: times in nanoseconds an operation, bytes allocated an operation.</summary>
internal sealed record Benchmark(string Type, string Method, string Title, double MeanNs, double StandardErrorNs, double MedianNs, double Bytes);
