/*
 * Adds the section on the two-instance cluster to the report body, from one settings file and two
 * result files. It parses the submission line and the wrk lines, writes the prose and a table of
 * runs, records three ratios against the bare endpoint and draws them as bars. The ratios go into
 * the list that Write turns into the report's first table, so this has to run before that table is
 * built.
 */
namespace Zelvano.Report;

/// <summary>The report's section of bench/cluster/run.sh: two instances on one Redis behind nginx.</summary>
internal sealed partial class ReportWriter
{
    private void Cluster()
    {
        body.Append("## Two instances behind nginx (loopback)\n\n");
        var env = results.KeyValues("cluster.env");
        // One line a run, split at '|': the name, requests a second, p50, p90, p99 and errors.
        // Shorter lines are dropped because c[5] is read below. Run names must be unique, or
        // ToDictionary throws.
        var wrk = results.Lines("cluster-wrk.txt").Select(l => l.Split('|')).Where(c => c.Length >= 6).ToDictionary(c => c[0], StringComparer.Ordinal);
        var submitLines = results.Lines("cluster-submit.txt");
        // Either file alone is enough for a section. With neither, the return comes before any
        // Ratio call, so this section adds nothing to Missing.
        if (wrk.Count == 0 && submitLines.Length == 0)
        {
            body.Append("Not run.\n\n");
            return;
        }

        // Only the first line is read; without it the dictionary is empty and the text falls back
        // to question marks.
        var submit = submitLines.Length > 0 ? Fields(submitLines[0]) : [];
        var perSecond = Format.Parse(submit.GetValueOrDefault("per_second"));
        body.Append(C, $"`bench/cluster/run.sh`: two instances on one redis-server behind {env.GetValueOrDefault("nginx", "nginx")} (tools/cluster's configuration), {env.GetValueOrDefault("workers")} verification workers each. ");
        body.Append(C, $"**Verified-run submissions through nginx: {Format.N(perSecond, "0.0")} a second** ({submit.GetValueOrDefault("ok", "?")} of {submit.GetValueOrDefault("runs", "?")} answered 200 in {submit.GetValueOrDefault("seconds", "?")} s; ");
        body.Append(C, $"latency p50 {submit.GetValueOrDefault("p50", "?")} ms, p99 {submit.GetValueOrDefault("p99", "?")} ms; other answers: {submit.GetValueOrDefault("other", "?")}), ");
        body.Append(C, $"{submit.GetValueOrDefault("players", "?")} players at once, each Level1 record of {Format.N(Format.Parse(env.GetValueOrDefault("frames")) / 300, "0")} s of steered play ({env.GetValueOrDefault("record_bytes")} B) replayed by a worker. ");
        body.Append(C, $"The public page (`GET /boards`, {env.GetValueOrDefault("page_bytes")} bytes, as those submissions left it) under `wrk -t{env.GetValueOrDefault("threads")} -c{env.GetValueOrDefault("connections")} -d{env.GetValueOrDefault("duration")}s`, against a bare endpoint answering a fixed text of the same size:\n\n");
        body.Append("| run | requests/s | ÷ bare | p50 | p90 | p99 | errors |\n|---|---:|---:|---|---|---|---|\n");
        // NaN for a run that is not there passes through the divisions below and marks the ratio
        // as missing.
        double Rps(string name) => wrk.TryGetValue(name, out var c) ? Format.Parse(c[1]) : double.NaN;
        (string Key, string Label)[] runs =
        [
            ("page-nginx-2", "page, through nginx to 2 instances"),
            ("page-direct-1", "page, straight to 1 instance"),
            ("bare-nginx", "bare endpoint behind nginx"),
            ("bare", "bare endpoint, same size"),
        ];
        // A run without results gets no table row, yet its ratio is still recorded after the loop
        // and so reported as missing.
        foreach (var (key, label) in runs)
        {
            if (!wrk.TryGetValue(key, out var c))
            {
                continue;
            }

            var ratio = Rps(key) / Rps("bare");
            body.Append(C, $"| {label} | {Format.N(Rps(key), "#,0")} | {(key == "bare" ? string.Empty : Format.Ratio(ratio))} | {c[2]} | {c[3]} | {c[4]} | {c[5].Trim()} |\n");
        }

        body.Append('\n');
        Ratio("cluster: the page through nginx to 2 instances ÷ bare endpoint (requests/s)", Rps("page-nginx-2") / Rps("bare"), string.Empty);
        Ratio("cluster: the page straight to 1 instance ÷ bare endpoint (requests/s)", Rps("page-direct-1") / Rps("bare"), string.Empty);
        Ratio("cluster: bare endpoint behind nginx ÷ bare endpoint (requests/s)", Rps("bare-nginx") / Rps("bare"), "nginx's own cost");
        // Take(3) leaves out the bare endpoint, whose own ratio would be 1, so it must stay last
        // in the array; the dashed reference line stands for it.
        body.Append(charts.Bars("cluster-page.png", "The public page, requests a second ÷ the bare endpoint of its size", "÷ bare",
            [.. runs.Take(3).Select(r => r.Label)], [("÷ bare", [.. runs.Take(3).Select(r => Rps(r.Key) / Rps("bare"))])], reference: 1));
        body.Append("\n\n");
    }
}
