/*
 * Reads a folder of benchmark results and writes one markdown report with plots. Main resolves the
 * paths, builds the Results reader, the Charts and a ReportWriter, then saves the text that Write
 * returns. Each section method appends to a shared body and records its ratios in a shared list.
 * Write runs the sections first and builds the head afterwards, because the head's table, plot and
 * list of missing figures need the finished ratios. Main reads Missing after Write and turns it
 * into the exit code.
 */
using System.Globalization;
using System.Text;

namespace Zelvano.Report;

/// <summary>
/// Writes bench/report.md and its PNG plots from the results folder that bench/run.sh filled in one run: the
/// BenchmarkDotNet micro-benchmarks, the soak, the window against the bare Raylib-cs loops and the services
/// under load. Every figure that has a peer is given as a ratio to that peer from the same run.
/// </summary>
/// <remarks>Usage: Zelvano.Report RESULTS_DIR REPORT_MD [PLOTS_DIR]; the plots go beside the report by default.</remarks>
public static class Program
{
    /// <summary>
    /// Returns 2 for too few arguments, 1 if a recorded ratio has no finite value, and 0 otherwise.
    /// The report is on disk before 1 is returned, so a partial run can still be read.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: Zelvano.Report RESULTS_DIR REPORT_MD [PLOTS_DIR]");
            return 2;
        }

        var results = new Results(Path.GetFullPath(args[0]));
        var report = Path.GetFullPath(args[1]);
        // Without a third argument, a report at bench/report.md puts its plots in bench/report.
        var plots = args.Length > 2 ? Path.GetFullPath(args[2]) : Path.Combine(Path.GetDirectoryName(report)!, "report");
        // Image links are resolved from the report's own folder, so the path is made relative to
        // it, with forward slashes on every platform. In the default case it is just "report".
        var link = Path.GetRelativePath(Path.GetDirectoryName(report)!, plots).Replace('\\', '/');
        // The Charts constructor creates the plots folder, so it exists before any section draws.
        var writer = new ReportWriter(results, new Charts(plots, link));
        var text = writer.Write();
        File.WriteAllText(report, text);
        Console.WriteLine($"wrote {report} and its plots in {plots}");
        // Missing is filled by Write, so this test only means something after that call.
        if (writer.Missing.Count > 0)
        {
            // A ratio without its figures is a part that failed or a case that gave nothing: say so, and fail.
            Console.Error.WriteLine($"figures missing for: {string.Join("; ", writer.Missing)}");
            return 1;
        }

        return 0;
    }
}

/// <summary>The report's sections, in order; the ratios gathered on the way make its first table and plot.</summary>
internal sealed partial class ReportWriter(Results results, Charts charts)
{
    /// <summary>
    /// Passed to the interpolated appends, so decimals and thousands separators do not depend on
    /// the machine's language.
    /// </summary>
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    // At 300 frames a second a frame has this long.
    private const double FrameBudgetNs = 1e9 / 300;

    /// <summary>
    /// The sections in order, without the head; Write puts the head in front at the end.
    /// </summary>
    private readonly StringBuilder body = new();
    /// <summary>
    /// Rows of the first table, in the order the sections recorded them. Ratios without a figure
    /// are kept as NaN or infinity, so that they can be reported as missing.
    /// </summary>
    private readonly List<(string Name, double Value, string Note)> ratios = [];
    /// <summary>
    /// Read once when the writer is constructed. Find looks entries up by keys of the form
    /// "Type.Method".
    /// </summary>
    private readonly Dictionary<string, Benchmark> benchmarks = results.Benchmarks();

    /// <summary>The ratios that came without their figures (a part or a case that gave none).</summary>
    public List<string> Missing { get; } = [];

    /// <summary>
    /// Call it once for each writer: the sections append to body and ratios, and Missing is added
    /// to, so a second call would repeat everything.
    /// </summary>
    public string Write()
    {
        // The calls fix the order of the sections and also that of the rows in the ratio table.
        HeadlessRun();
        Window();
        Micro();
        Services();
        Cluster();
        Replay();
        Verify();
        Soak();

        var head = new StringBuilder();
        // Keys absent from this file, or the whole file, show as question marks instead of
        // stopping the report.
        var machine = results.KeyValues("machine.env");
        head.Append("# Benchmark report\n\n");
        head.Append(C, $"Written by `bench/run.sh{(machine.GetValueOrDefault("mode") == "quick" ? " --quick" : string.Empty)}` on {machine.GetValueOrDefault("date", "?")}, ");
        head.Append(C, $"{machine.GetValueOrDefault("cores", "?")} cores ({machine.GetValueOrDefault("cpu", "?")}), {machine.GetValueOrDefault("memory", "?")} of memory, ");
        head.Append(C, $"{machine.GetValueOrDefault("os", "?")}, .NET {machine.GetValueOrDefault("dotnet", "?")}, commit {machine.GetValueOrDefault("commit", "?")}. ");
        head.Append(C, $"Load average {machine.GetValueOrDefault("load_start", "?")} at the start, {machine.GetValueOrDefault("load_end", "?")} at the end.\n\n");
        if (machine.GetValueOrDefault("mode") == "quick")
        {
            head.Append("**Quick mode**: BenchmarkDotNet's dry job (one iteration, no warm-up), 1 round of 300 window frames, "
                + "2-second load runs and 10 minutes of soak. It checks that every part runs and reports; its figures are not measurements.\n\n");
        }

        // This must come after the sections and before the head mentions missing figures. Dividing
        // by an absent figure gives NaN, and dividing by zero gives NaN or infinity.
        foreach (var (name, value, _) in ratios)
        {
            if (double.IsNaN(value) || double.IsInfinity(value))
            {
                Missing.Add(name);
            }
        }

        if (Missing.Count > 0)
        {
            head.Append("**Figures missing** (a part failed or a case gave none; see its log in the results folder): ");
            head.Append(string.Join("; ", Missing)).Append(".\n\n");
        }

        head.Append("All figures below come from this one run. Reproduce: `bench/run.sh` (about 40 minutes on 15 cores under a load average of 40–65, the window's three rounds 25 of them; `--quick` in about 2).\n\n");
        head.Append("## Ratios to their peers, same run\n\n");
        head.Append("| figure | ratio | |\n|---|---:|---|\n");
        // Ratios without a figure keep their row here, with a dash for the value.
        foreach (var (name, value, note) in ratios)
        {
            head.Append(C, $"| {name} | {Format.Ratio(value)} | {note} |\n");
        }

        head.Append('\n');
        // The plot takes finite values only, since a bar cannot be placed at NaN or infinity.
        var shown = ratios.Where(r => !double.IsNaN(r.Value) && !double.IsInfinity(r.Value)).ToArray();
        if (shown.Length > 0)
        {
            head.Append(charts.Ratios("ratios.png", "Each figure ÷ its peer (same run; 1 = the same)", [.. shown.Select(r => r.Name)], [.. shown.Select(r => r.Value)]));
            head.Append("\n\n");
        }

        return head.Append(body).ToString();
    }

    // ---- the headless run scene ------------------------------------------------------------------

    private void HeadlessRun()
    {
        body.Append("## The run scene headless (Level1, 300 frames a second)\n\n");
        // Find gives null for a benchmark without results. The code below turns that into NaN, so
        // the row stays and shows dashes.
        var first = Find("RunBenchmarks.FirstMinute");
        var placing = Find("RunBenchmarks.FramesThatPlaceASection");
        var quiet = Find("RunBenchmarks.FrameWithoutClone");
        body.Append("BenchmarkDotNet, `RunBenchmarks` (the ship weaving, continuing after each death):\n\n");
        body.Append("| frame | mean | allocated a frame | share of a 3.33 ms frame |\n|---|---:|---:|---:|\n");
        foreach (var (label, b) in new[] { ("the first minute, every frame", first), ("a frame that places a section", placing), ("a frame that places none", quiet) })
        {
            // The last column is the mean over the frame's 3,333,333 ns: a mean of 333,333 ns is
            // 10.00 %.
            body.Append(C, $"| {label} | {Format.Time(b?.MeanNs ?? double.NaN)} | {Format.Bytes(b?.Bytes ?? double.NaN)} | {Format.N((b?.MeanNs ?? double.NaN) / FrameBudgetNs * 100, "0.00")} % |\n");
        }

        body.Append('\n');
        // These two are recorded whether or not the benchmarks ran, so a run without them ends up
        // in Missing.
        Ratio("Level1 headless frame ÷ the 3.33 ms of a frame at 300 fps", (first?.MeanNs ?? double.NaN) / FrameBudgetNs, "BenchmarkDotNet, first minute");
        Ratio("Level1 frame placing a section ÷ one placing none", (placing?.MeanNs ?? double.NaN) / (quiet?.MeanNs ?? double.NaN), "BenchmarkDotNet");

        // Each benchmark process of the class prints it; the first is enough.
        var census = results.Lines("bench.log").Where(l => l.Contains("// census", StringComparison.Ordinal)).Take(7).ToArray();
        // The seven lines taken are one whole census: RunBenchmarks prints a heading and then one
        // line for each of its six kinds of frame.
        if (census.Length > 0)
        {
            body.Append("Where the allocations are (the benchmark's census of one minute after a warm-up minute):\n\n```\n");
            foreach (var line in census)
            {
                body.Append(line.TrimStart()).Append('\n');
            }

            body.Append("```\n\n");
        }

        var frames = results.Csv("soak-frames.csv");
        var summary = results.KeyValues("soak-summary.txt");
        // The file is a histogram: each row pairs a frame time in microseconds with the number of
        // frames that had it. The "frames" column is indexed directly and must be there whenever
        // "frame_us" is.
        if (frames.TryGetValue("frame_us", out var us) && us.Length > 0)
        {
            var counts = frames["frames"];
            var total = counts.Sum();
            var x = new List<double>();
            var y = new List<double>();
            for (var i = 0; i < us.Length; i++)
            {
                x.Add(us[i]);
                // The share of all frames in percent: 30 frames of 1,200 give 2.5.
                y.Add(counts[i] / total * 100);
            }

            body.Append(C, $"Every frame of the soak below ({Format.N(total, "#,0")} frames, the autopilot at the controls, a real SQLite store): ");
            body.Append(C, $"mean {Format.Short(summary.GetValueOrDefault("frame_ms_mean"))} ms, median {Format.Short(summary.GetValueOrDefault("frame_ms_p50"))} ms, ");
            body.Append(C, $"99th percentile {Format.Short(summary.GetValueOrDefault("frame_ms_p99"))} ms, 99.9th {Format.Short(summary.GetValueOrDefault("frame_ms_p999"))} ms, ");
            body.Append(C, $"{summary.GetValueOrDefault("alloc_bytes_per_frame")} bytes allocated a frame on average. ");
            body.Append(C, $"The longest frame that loads or starts a scene (a restart) took {Format.Short(summary.GetValueOrDefault("frame_ms_max_loading"))} ms; ");
            body.Append(C, $"of the others, after the first minute, {Format.Short(summary.GetValueOrDefault("frame_ms_max_running"))} ms (at {summary.GetValueOrDefault("frame_ms_max_running_at")} s of game time), ");
            body.Append(C, $"and in the last half {Format.Short(summary.GetValueOrDefault("frame_ms_max_running_last_half"))} ms.\n\n");

            // Up to the 99.9th percentile: the few longer frames would squash the rest into one column.
            var cut = 1000 * Format.Parse(summary.GetValueOrDefault("frame_ms_p999"));
            // The cut is in microseconds like x, so a 99.9th percentile of 2.5 ms keeps rows up to
            // 2,500. If the summary lacks it, the cut is NaN and all rows are kept. The
            // percentages stay shares of all frames, including those cut off.
            var keep = x.Select((v, i) => (v, i)).Where(p => double.IsNaN(cut) || p.v <= cut).Select(p => p.i).ToArray();
            body.Append(charts.Lines("run-frame-times.png", "Level1 headless: frames by their time (up to the 99.9th percentile)", "frame time (µs)", "% of frames",
                [("frames", [.. keep.Select(i => x[i])], [.. keep.Select(i => y[i])])], stepped: true));
            body.Append("\n\n");
        }
    }

    // ---- the window ------------------------------------------------------------------------------

    private void Window()
    {
        var env = results.KeyValues("window.env");
        body.Append("## The window against bare Raylib-cs loops\n\n");
        // Returns before any Ratio call, so a window part that was not run is stated here but does
        // not count as missing figures.
        if (env.Count == 0)
        {
            body.Append("Not run: see `window.log` in the results folder.\n\n");
            return;
        }

        // Sizes are separated by spaces, as in "1280x720 1920x1080". Each one adds four programs
        // to the list below and three ratios further down.
        var sizes = env.GetValueOrDefault("sizes", "1280x720").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        body.Append(C, $"{env.GetValueOrDefault("frames")} frames a run at `--dt 0.016`, {env.GetValueOrDefault("rounds")} rounds alternating, the gallery at 1280×720 and the run at {string.Join(" and ", sizes.Select(Size))}, under Xvfb with Mesa's llvmpipe (no GPU); ");
        body.Append("medians; what each program draws: `bench/README.md`, \"Window\". First frame: from the process's start to the end of its first frame drawn. Peak memory: the working set's high-water mark.\n\n");
        (string Key, string Label)[] programs =
        [
            ("game", "game window (Gallery scene)"),
            ("game-alone", "game window (Gallery scene), services.embedded=off"),
            ("menu", "game window as a player starts it (start menu)"),
            ("gallery", "bare Raylib-cs, gallery"),
            ("empty", "bare Raylib-cs, empty window"),
            .. sizes.SelectMany(size => new[]
            {
                ("level1" + Suffix(size), $"game window (Level1, seed {env.GetValueOrDefault("seed")}), {Size(size)}"),
                ("level1-nobloom" + Suffix(size), $"game window (Level1), bloom off, {Size(size)}"),
                ("run" + Suffix(size), $"bare Raylib-cs, run, {Size(size)}"),
                ("tube" + Suffix(size), $"bare Raylib-cs, tube only, {Size(size)}"),
            }),
            ("ghost-off", "game window (Level1) on the fixed step, no ghost"),
            ("ghost-on", "game window (Level1) on the fixed step, raced against its record"),
        ];
        // Program key to its three medians: frames a second, milliseconds to the first frame, and
        // peak memory in MiB. Of reads them by these column numbers.
        var medians = new Dictionary<string, double[]>(StringComparer.Ordinal);
        body.Append("| program | fps | first frame | peak memory | every round (fps / ms / MiB) |\n|---|---:|---:|---:|---|\n");
        foreach (var (key, label) in programs)
        {
            var rounds = results.Rounds($"window-{key}.txt");
            // A program without rounds gets neither a row nor an entry in medians, so each ratio
            // that uses it becomes NaN and is reported as missing.
            if (rounds.Count == 0)
            {
                continue;
            }

            // Each column has its own median, so the three numbers of a row may come from
            // different rounds. Rounds of 58, 60 and 64 fps give 60.
            var m = new[] { Format.Median(rounds.Select(r => r[0])), Format.Median(rounds.Select(r => r[1])), Format.Median(rounds.Select(r => r[2])) };
            medians[key] = m;
            var each = string.Join("; ", rounds.Select(r => string.Create(C, $"{r[0]:0.#} / {r[1]:0} / {r[2]:0.#}")));
            body.Append(C, $"| {label} | {Format.N(m[0], "0.0")} | {Format.N(m[1], "0")} ms | {Format.N(m[2], "0.0")} MiB | {each} |\n");
        }

        body.Append('\n');
        // Column 0 is frames a second, 1 the first frame and 2 peak memory. An unknown key gives
        // NaN, which passes through the divisions below.
        double Of(string key, int column) => medians.TryGetValue(key, out var m) ? m[column] : double.NaN;
        Ratio("fps, game Gallery ÷ bare gallery", Of("game", 0) / Of("gallery", 0), "goal ≥ 0.8");
        foreach (var size in sizes)
        {
            // The default size adds nothing to the ratio's name; another one adds its size, which
            // keeps the names in the table apart.
            var at = size == "1280x720" ? string.Empty : $", {Size(size)}";
            Ratio($"fps, game Level1 ÷ bare run{at}", Of("level1" + Suffix(size), 0) / Of("run" + Suffix(size), 0), "goal ≥ 0.8");
            Ratio($"fps, game Level1 ÷ bare tube only{at}", Of("level1" + Suffix(size), 0) / Of("tube" + Suffix(size), 0), "goal ≥ 0.8");
            Ratio($"fps, game Level1 bloom on ÷ bloom off{at}", Of("level1" + Suffix(size), 0) / Of("level1-nobloom" + Suffix(size), 0), "what the glow costs; goal ≥ 0.85");
        }

        // Both programs run on the fixed step, so the step itself does not enter the comparison.
        Ratio("fps, game Level1 raced against its record ÷ without a ghost", Of("ghost-on", 0) / Of("ghost-off", 0), "what the ghost costs, on the fixed step; goal ≥ 0.98");
        Ratio("fps, game Gallery without embedded services ÷ bare gallery", Of("game-alone", 0) / Of("gallery", 0), "services.embedded=off");
        // For start-up and memory a lower ratio is better, the reverse of the frame rates above.
        Ratio("start-up, game as started (start menu) ÷ bare empty window", Of("menu", 1) / Of("empty", 1), "first frame; goal ≤ 1.3");
        Ratio("peak memory, game as started (start menu) ÷ bare empty window", Of("menu", 2) / Of("empty", 2), "goal ≤ 1.3");
        Ratio("start-up, game Gallery ÷ bare gallery", Of("game", 1) / Of("gallery", 1), "the same picture");
        Ratio("peak memory, game Gallery ÷ bare gallery", Of("game", 2) / Of("gallery", 2), "the same picture");
        Ratio("peak memory, game Gallery without embedded services ÷ bare gallery", Of("game-alone", 2) / Of("gallery", 2), "services.embedded=off");
        body.Append("With no service address configured, the window starts the online services inside the game, in the background (`services.embedded=auto`): "
            + "their web host's start and memory are in every game row but the second, which is the game alone.\n\n");

        // Each series below lists its values in this order, with NaN where there is no such
        // program. The Level1 keys carry no suffix, so those bars are the 1280x720 runs and stay
        // empty if that size was not run.
        string[] groups = ["Gallery", "Level1 (run)"];
        body.Append(charts.Bars("window-fps.png", "Frames per second in the window (median)", "fps", groups,
        [
            ("game", [Of("game", 0), Of("level1", 0)]),
            ("game, no embedded services", [Of("game-alone", 0), double.NaN]),
            ("bare Raylib-cs, same picture", [Of("gallery", 0), Of("run", 0)]),
            ("bare Raylib-cs, tube only", [double.NaN, Of("tube", 0)]),
        ], valueFormat: "0"));
        body.Append("\n\n");
        // Milliseconds and MiB share one axis here, so the plot gets no axis label and the unit
        // stands in the group's name.
        string[] starts = ["first frame (ms)", "peak memory (MiB)"];
        body.Append(charts.Bars("window-startup.png", "Start-up and peak memory: the game against bare Raylib-cs", string.Empty, starts,
        [
            ("game, start menu as started", [Of("menu", 1), Of("menu", 2)]),
            ("game, Gallery", [Of("game", 1), Of("game", 2)]),
            ("game, Gallery, no embedded services", [Of("game-alone", 1), Of("game-alone", 2)]),
            ("bare gallery", [Of("gallery", 1), Of("gallery", 2)]),
            ("bare empty window", [Of("empty", 1), Of("empty", 2)]),
        ], valueFormat: "0"));
        body.Append("\n\n");
    }

    // ---- micro-benchmarks ------------------------------------------------------------------------

    private void Micro()
    {
        body.Append("## Engine micro-benchmarks (BenchmarkDotNet)\n\n");
        // With no benchmarks at all the return skips this section's ratios; the two that
        // HeadlessRun records are still reported as missing.
        if (benchmarks.Count == 0)
        {
            body.Append("Not run.\n\n");
            return;
        }

        body.Append("| benchmark | mean | ± standard error | allocated |\n|---|---:|---:|---:|\n");
        // RunBenchmarks has its own table in the headless section. Ordinal sorting keeps the row
        // order the same under any culture.
        foreach (var b in benchmarks.Values.Where(b => b.Type != "RunBenchmarks").OrderBy(b => b.Type, StringComparer.Ordinal).ThenBy(b => b.Method, StringComparer.Ordinal))
        {
            body.Append(C, $"| `{b.Type}.{b.Method}` | {Format.Time(b.MeanNs)} | {Format.Time(b.StandardErrorNs)} | {Format.Bytes(b.Bytes)} |\n");
        }

        body.Append('\n');
        // The shared divisors: the direct call for the message ratios and the memory store for the
        // SQLite ratios. If one has no result, both of its ratios are NaN.
        var direct = Find("MessageBenchmarks.DirectVirtualCall")?.MeanNs ?? double.NaN;
        var memory = Find("SettingsBenchmarks.MemoryFrame")?.MeanNs ?? double.NaN;
        Ratio("named message ÷ direct virtual call", (Find("MessageBenchmarks.NamedMessage")?.MeanNs ?? double.NaN) / direct, "one receiver, a float; goal ≤ 1.5, 0 B");
        Ratio("named message nobody takes ÷ direct virtual call", (Find("MessageBenchmarks.NamedMessageWithoutReceiver")?.MeanNs ?? double.NaN) / direct, string.Empty);
        Ratio("SQLite store frame ÷ memory store frame", (Find("SettingsBenchmarks.SqliteFrame")?.MeanNs ?? double.NaN) / memory, "10 unchanged + 4 changed writes and the commit");
        Ratio("SQLite store frame without changes ÷ memory store frame", (Find("SettingsBenchmarks.SqliteFrameWithoutChanges")?.MeanNs ?? double.NaN) / memory, string.Empty);
        // RoutineBenchmarks starts 1,000 routines and each frame resumes them all, so the division
        // below gives the time of one: 250,000 ns a frame is 250 ns a routine.
        var routine = Find("RoutineBenchmarks.Frame")?.MeanNs ?? double.NaN;
        body.Append(C, $"A routine's resumed step costs {Format.Time(routine / 1000)} (a frame of 1,000 routines ÷ 1,000). ");
        body.Append(C, $"A frame's SQLite commit with changes takes {Format.N((Find("SettingsBenchmarks.SqliteFrame")?.MeanNs ?? double.NaN) / FrameBudgetNs * 100, "0.00")} % of a 3.33 ms frame.\n\n");

        (string Key, string Label)[] shown =
        [
            ("MessageBenchmarks.DirectVirtualCall", "virtual call"),
            ("MessageBenchmarks.NamedMessage", "named message"),
            ("MessageBenchmarks.NamedMessageWithoutReceiver", "no receiver"),
            ("SettingsBenchmarks.MemoryFrame", "memory store frame"),
            ("SettingsBenchmarks.SqliteFrameWithoutChanges", "SQLite, no change"),
        ];
        // The SQLite frame with changes is not in this plot; it appears among the whole frames in
        // the next one, which counts in microseconds.
        body.Append(charts.Bars("micro-ns.png", "Messages and store frames (ns an operation)", "ns", [.. shown.Select(s => s.Label)],
            [("mean", [.. shown.Select(s => Find(s.Key)?.MeanNs ?? double.NaN)])]));
        body.Append("\n\n");
        (string Key, string Label)[] frames =
        [
            ("RoutineBenchmarks.Frame", "1,000 routines"),
            ("FrameBenchmarks.Frame", "500 objects"),
            ("CloneBenchmarks.FrameWithCloneAndRemoval", "clone + removal"),
            ("SettingsBenchmarks.SqliteFrame", "SQLite commit"),
        ];
        // Here the division by 1,000 only turns nanoseconds into microseconds.
        body.Append(charts.Bars("micro-frames.png", "Whole frames (µs a frame)", "µs", [.. frames.Select(s => s.Label)],
            [("mean", [.. frames.Select(s => (Find(s.Key)?.MeanNs ?? double.NaN) / 1000)])]));
        body.Append("\n\n");
    }

    // ---- services --------------------------------------------------------------------------------

    private void Services()
    {
        body.Append("## Services under load (loopback)\n\n");
        var env = results.KeyValues("services.env");
        // The same line format as the cluster's: name, requests a second, p50, p90, p99 and
        // errors. Lines with fewer than six fields are dropped, and a repeated name would throw.
        var wrk = results.Lines("services-wrk.txt").Select(l => l.Split('|')).Where(c => c.Length >= 6).ToDictionary(c => c[0], StringComparer.Ordinal);
        if (wrk.Count == 0)
        {
            body.Append("Not run.\n\n");
            return;
        }

        body.Append(C, $"`wrk -t{env.GetValueOrDefault("threads")} -c{env.GetValueOrDefault("connections")} -d{env.GetValueOrDefault("duration")}s` a run (two instances: two wrk processes, half each); ");
        body.Append(C, $"the board's download is {env.GetValueOrDefault("pipe_bytes")} bytes (1,000 entries), the add's answer {env.GetValueOrDefault("add_bytes")}; redis-server {env.GetValueOrDefault("redis")}. ");
        body.Append("What each run does: `bench/README.md`, \"Services\".\n\n");
        body.Append("| run | requests/s | ÷ bare | p50 | p90 | p99 | errors |\n|---|---:|---:|---|---|---|---|\n");
        // NaN for a run without a line, so a ratio that needs it has no figure either.
        double Rps(string name) => wrk.TryGetValue(name, out var c) ? Format.Parse(c[1]) : double.NaN;
        (string Key, string Label, string Bare)[] runs =
        [
            ("pipe-sqlite", "download, SQLite", "bare-pipe"),
            ("pipe-redis-1", "download, Redis, 1 instance", "bare-pipe"),
            ("pipe-redis-2", "download, Redis, 2 instances", "bare-pipe"),
            ("bare-pipe", "bare endpoint, same size", string.Empty),
            ("add-sqlite", "add, SQLite", "bare-add"),
            ("add-redis-1", "add, Redis, 1 instance", "bare-add"),
            ("add-redis-2", "add, Redis, 2 instances", "bare-add"),
            ("bare-add", "bare endpoint, same size", string.Empty),
        ];
        // Each run is compared with the bare endpoint named in its third field. The two bare runs
        // have an empty one and so get a blank ratio cell.
        foreach (var (key, label, bare) in runs)
        {
            // An absent run is skipped before its ratio is recorded, unlike in Cluster, so it is
            // not listed as missing. A run whose bare endpoint is absent does reach Ratio, with
            // NaN.
            if (!wrk.TryGetValue(key, out var c))
            {
                continue;
            }

            var ratio = bare.Length > 0 ? Rps(key) / Rps(bare) : double.NaN;
            body.Append(C, $"| {label} | {Format.N(Rps(key), "#,0")} | {(bare.Length > 0 ? Format.Ratio(ratio) : string.Empty)} | {c[2]} | {c[3]} | {c[4]} | {c[5].Trim()} |\n");
            if (bare.Length > 0)
            {
                Ratio($"services: {label} ÷ bare endpoint (requests/s)", ratio, string.Empty);
            }
        }

        body.Append('\n');
        string[] groups = ["SQLite", "Redis, 1 instance", "Redis, 2 instances"];
        // The values of each series must follow the order of the groups; the dashed line at 1
        // marks the bare endpoint's own rate.
        body.Append(charts.Bars("services-throughput.png", "Requests a second, ÷ the bare endpoint of the same size", "÷ bare", groups,
        [
            ("download the board", [Rps("pipe-sqlite") / Rps("bare-pipe"), Rps("pipe-redis-1") / Rps("bare-pipe"), Rps("pipe-redis-2") / Rps("bare-pipe")]),
            ("add a score", [Rps("add-sqlite") / Rps("bare-add"), Rps("add-redis-1") / Rps("bare-add"), Rps("add-redis-2") / Rps("bare-add")]),
        ], reference: 1));
        body.Append("\n\n");

        body.Append("Chat fan-out: 500 WebSocket subscribers, one publisher at 100 messages a second; a delivery's latency runs from sending the publish to a subscriber holding the frame.\n\n");
        body.Append("| backend | deliveries | p50 | p99 | max | publish p50 / p99 |\n|---|---:|---:|---:|---:|---:|\n");
        (string File, string Label)[] fans = [("sqlite", "SQLite"), ("redis-1", "Redis, 1 instance"), ("redis-2", "Redis, 2 instances")];
        // These three arrays run parallel to fans and become the plot's series after the loop.
        var p50 = new double[fans.Length];
        var p99 = new double[fans.Length];
        var max = new double[fans.Length];
        for (var i = 0; i < fans.Length; i++)
        {
            var lines = results.Lines($"services-fanout-{fans[i].File}.txt");
            // The first line holds the figures of the whole run. Without the file the dictionary
            // is empty, the cells show dashes and the parsed values are NaN, which the plot leaves
            // out.
            var f = lines.Length > 0 ? Fields(lines[0]) : [];
            p50[i] = Format.Parse(f.GetValueOrDefault("p50"));
            p99[i] = Format.Parse(f.GetValueOrDefault("p99"));
            max[i] = Format.Parse(f.GetValueOrDefault("max"));
            body.Append(C, $"| {fans[i].Label} | {f.GetValueOrDefault("deliveries", "–")} | {f.GetValueOrDefault("p50", "–")} | {f.GetValueOrDefault("p99", "–")} | {f.GetValueOrDefault("max", "–")} | {f.GetValueOrDefault("publish_p50", "–")} / {f.GetValueOrDefault("publish_p99", "–")} |\n");
            // Further lines break the run down: the text before the first ':' becomes the row's
            // label. They are not plotted, and the publish column stays empty.
            foreach (var extra in lines.Skip(1))
            {
                var e = Fields(extra);
                body.Append(C, $"| – {extra.Trim().Split(':')[0]} | {e.GetValueOrDefault("deliveries", "–")} | {e.GetValueOrDefault("p50", "–")} | {e.GetValueOrDefault("p99", "–")} | {e.GetValueOrDefault("max", "–")} | |\n");
            }
        }

        body.Append('\n');
        // Index 2 is the Redis entry with two instances in fans, so the order there matters. A p99
        // of 25 ms gives 0.5.
        Ratio("chat delivery p99 ÷ the 50 ms goal, Redis 2 instances", p99[2] / 50, "goal ≤ 1");
        body.Append(charts.Bars("services-fanout.png", "Chat fan-out to 500 subscribers: delivery latency", "ms", [.. fans.Select(f => f.Label)],
            [("p50", p50), ("p99", p99), ("max", max)]));
        body.Append("\n\n");
    }

    // ---- soak ------------------------------------------------------------------------------------

    private void Replay()
    {
        var s = results.KeyValues("replay-summary.txt");
        body.Append("## Replay: a recorded run played back headless\n\n");
        // A part that was not run returns here, before its ratios are recorded, so it is not
        // counted as missing.
        if (s.Count == 0)
        {
            body.Append("Not run.\n\n");
            return;
        }

        // A second summary of the same form, from its own subfolder. If it is absent, the text
        // shows a dash and a question mark and the second ratio below counts as missing.
        var full = results.KeyValues(Path.Combine("replay-full-jit", "replay-summary.txt"));
        var median = Format.Parse(s.GetValueOrDefault("replay_multiple_median"));
        var fullMedian = Format.Parse(full.GetValueOrDefault("replay_multiple_median"));
        var perMinute = Format.Parse(s.GetValueOrDefault("bytes_per_minute"));
        body.Append(C, $"A {Format.N(Format.Parse(s.GetValueOrDefault("game_seconds")) / 60, "0.#")}-minute Level1 run ({Format.N(Format.Parse(s.GetValueOrDefault("frames")), "#,0")} steps, {s.GetValueOrDefault("events")} input changes) recorded, then replayed on one core: ");
        body.Append(C, $"median {Format.N(median, "0")}× real time (best {s.GetValueOrDefault("replay_multiple_best")}×); compiled in full at first call, median {Format.N(fullMedian, "0")}× (best {full.GetValueOrDefault("replay_multiple_best", "?")}×). ");
        body.Append(C, $"The record takes {Format.N(perMinute, "#,0")} B a minute of play ({s.GetValueOrDefault("bytes")} B in all, gzip).\n\n");
        // The figures are multiples of real time, so higher is better: a median of 450 gives 1.5.
        Ratio("replay of a 5-minute Level1 run, one core ÷ the 300× goal", median / 300, "goal ≥ 1");
        Ratio("replay, compiled in full at first call ÷ the 300× goal", fullMedian / 300, "DOTNET_TieredCompilation=0");
        // Here lower is better, and 10 KB is taken as 10 × 1,024 bytes: 5,120 bytes a minute give
        // 0.5.
        Ratio("record size a minute ÷ the 10 KB goal", perMinute / 10240, "goal ≤ 1");
    }

    /// <summary>
    /// Reports how long a worker needs to check one record, and records the median against its
    /// goal. Without a summary it writes "Not run." and records nothing.
    /// </summary>
    private void Verify()
    {
        var s = results.KeyValues("verify-summary.txt");
        body.Append("## Verified boards: a record checked by the game's worker\n\n");
        if (s.Count == 0)
        {
            body.Append("Not run.\n\n");
            return;
        }

        var median = Format.Parse(s.GetValueOrDefault("verify_seconds_median"));
        body.Append(C, $"A {Format.N(Format.Parse(s.GetValueOrDefault("game_seconds")) / 60, "0.#")}-minute Level1 run of the autopilot ({s.GetValueOrDefault("record_bytes")} B, score {s.GetValueOrDefault("score")}) ");
        body.Append(C, $"checked {s.GetValueOrDefault("rounds")} times by one `zelvano --verify-worker` pinned to one core, as the services' pool runs it (compiled in full at first call): ");
        body.Append(C, $"median {Format.N(median, "0.000")} s a record (best {s.GetValueOrDefault("verify_seconds_best")} s, {s.GetValueOrDefault("verify_cpu_seconds_median")} s of CPU; {s.GetValueOrDefault("verify_multiple_median")}× real time); each round in s: {s.GetValueOrDefault("walls")}. ");
        body.Append(C, $"{s.GetValueOrDefault("pool_workers")} workers on their own cores at once: {s.GetValueOrDefault("pool_records")} records in {s.GetValueOrDefault("pool_seconds")} s, {s.GetValueOrDefault("pool_records_per_second")} records a second. Load average then: {s.GetValueOrDefault("load")}.\n\n");
        // Compares seconds, so lower is better: a median of 0.45 s gives 0.75.
        Ratio("verification of a 3-minute Level1 record, one core ÷ the 0.6 s goal", median / 0.6, "goal ≤ 1");
    }

    /// <summary>
    /// Works in two steps: the prose and the table come from the summary, the plots from the
    /// sampled series. The first can stand without the second, and no ratio is recorded here, so a
    /// soak that was not run leaves the exit code alone.
    /// </summary>
    private void Soak()
    {
        var s = results.KeyValues("soak-summary.txt");
        body.Append("## Soak: Level1 under an autopilot\n\n");
        if (s.Count == 0)
        {
            body.Append("Not run.\n\n");
            return;
        }

        body.Append(C, $"{Format.N(Format.Parse(s.GetValueOrDefault("game_seconds")) / 60, "0.#")} minutes of game time ({Format.N(Format.Parse(s.GetValueOrDefault("frames")), "#,0")} frames at 300 a second) of Level1, headless, seed {s.GetValueOrDefault("seed")}, ");
        body.Append("played by `bench/Zelvano.Soak`'s autopilot: it steers away from the nearest hazard ahead that lies across the ship's path, else towards the nearest coin or power-up, ");
        body.Append("and at a game over presses CONTINUA twice and then RICOMINCIA, on a real SQLite settings file. ");
        body.Append(C, $"It took {s.GetValueOrDefault("wall_seconds")} s of real time ({s.GetValueOrDefault("step_seconds")} s in the game's frames, {s.GetValueOrDefault("pilot_seconds")} s in the autopilot, {s.GetValueOrDefault("sample_seconds")} s sampling).\n\n");
        body.Append(C, $"Events: {s.GetValueOrDefault("levelups")} level-ups (best level {s.GetValueOrDefault("best_level")}), {s.GetValueOrDefault("deaths")} deaths, {s.GetValueOrDefault("continues")} continues, {s.GetValueOrDefault("restarts")} restarts; ");
        body.Append(C, $"collections: {s.GetValueOrDefault("gc_gen0")} of generation 0, {s.GetValueOrDefault("gc_gen1")} of 1, {s.GetValueOrDefault("gc_gen2")} of 2, ");
        // Kept as a number because it is subtracted below: 75 collections of generation 0 with 60
        // forced leave 15 set off by the frames. If either is absent the result is a dash.
        var forced = Format.Parse(s.GetValueOrDefault("gc_forced"));
        body.Append(C, $"of which {s.GetValueOrDefault("gc_forced", "?")} full ones were the soak's own, once a minute outside the frames, to read the live heap; ");
        body.Append(C, $"the game's frames set off {Format.N(Format.Parse(s.GetValueOrDefault("gc_gen0")) - forced, "0")} of their own.\n\n");
        body.Append("After a tenth of warm-up the run is cut in two halves. A series levels off when the straight line fitted through its last half rises, across that half, "
            + "by at most 5 % of its level there, or when the last half never goes higher than the first half did (give or take 5 %); each with a small floor for series near zero. "
            + "A series that keeps growing fails both; one that swings within bounds passes the second.\n\n");
        body.Append("| series | first half, mean | first half, max | last half, mean | last half, max | growth over the last half (fitted) | levels off |\n|---|---:|---:|---:|---:|---:|---|\n");
        (string Key, string Label, string Unit)[] series =
        [
            ("live_heap", "live managed heap (after a full collection, once a minute)", "MiB"),
            ("heap_after_gc", "managed heap after the last collection", "MiB"),
            ("gc_heap", "managed heap, sampled", "MiB"),
            ("working_set", "working set", "MiB"),
            ("gc_committed", "memory the collector has committed", "MiB"),
            ("outside_gc", "working set outside the collector's memory", "MiB"),
            ("store_bytes", "settings store, file + log", "KiB"),
            ("frame_ms", "frame time, mean of each second", "ms"),
            ("roots", "objects at the scene's root", string.Empty),
        ];
        foreach (var (key, label, unit) in series)
        {
            // This key decides whether a series has a row. The other five are then indexed
            // directly, so a summary that holds it must hold them too, or the lookup throws.
            if (!s.ContainsKey($"{key}_levels_off"))
            {
                continue;
            }

            body.Append(C, $"| {label} | {s[$"{key}_first_half"]} {unit} | {s[$"{key}_first_half_max"]} {unit} | {s[$"{key}_last_half"]} {unit} | {s[$"{key}_last_half_max"]} {unit} | {s[$"{key}_growth_last_half"]} {unit} | {s[$"{key}_levels_off"]} |\n");
        }

        body.Append('\n');
        var samples = results.Csv("soak.csv");
        var live = results.Csv("soak-live.csv");
        // Without the time column there is no x axis, so the section ends after the table. When it
        // is there, most other columns are indexed directly and must exist as well.
        if (!samples.TryGetValue("game_s", out var t))
        {
            return;
        }

        var minutes = t.Select(v => v / 60).ToArray();
        // The live heap has a time axis of its own, because it is read once a minute and the other
        // series each second. Without its file both arrays are empty and Lines leaves the series
        // out.
        var liveMinutes = live.TryGetValue("game_s", out var lt) ? lt.Select(v => v / 60).ToArray() : [];
        body.Append(charts.Lines("soak-heap.png", "Soak: managed heap", "game time (minutes)", "MiB",
        [
            ("sampled each second", minutes, samples["gc_heap_mib"]),
            ("after the last collection", minutes, samples["heap_after_gc_mib"]),
            ("live, after a full collection", liveMinutes, live.GetValueOrDefault("live_heap_mib", [])),
        ]));
        body.Append("\n\n");
        // This column may be absent. Its length is then 0, the x values below become empty too,
        // and Lines drops both series that depend on it.
        var committed = samples.GetValueOrDefault("gc_committed_mib", []);
        body.Append(charts.Lines("soak-working-set.png", "Soak: working set", "game time (minutes)", "MiB",
        [
            ("working set", minutes, samples["working_set_mib"]),
            ("committed by the collector", committed.Length == minutes.Length ? minutes : [], committed),
            ("outside the collector", committed.Length == minutes.Length ? minutes : [], [.. committed.Select((c, i) => samples["working_set_mib"][i] - c)]),
        ]));
        body.Append("\n\n");
        // A logarithmic axis keeps the mean readable beside single frames that take far longer.
        body.Append(charts.Lines("soak-frame-time.png", "Soak: frame time, each second's mean and longest frame", "game time (minutes)", "ms",
        [
            ("mean", minutes, samples["frame_ms_mean"]),
            ("longest", minutes, samples["frame_ms_max"]),
        ], logY: true));
        body.Append("\n\n");
        body.Append("The longest frames are the restarts (the scene is built in that frame) and the first death and continue (code run for the first time).\n\n");
        // Drawn in steps, so a size holds until the next sample instead of sloping towards it; the
        // level plot below does the same.
        body.Append(charts.Lines("soak-store.png", "Soak: the settings store's files", "game time (minutes)", "KiB",
        [
            ("settings.db", minutes, samples["store_db_kib"]),
            ("settings.db-wal", minutes, samples["store_wal_kib"]),
        ], stepped: true));
        body.Append("\n\n");
        body.Append(charts.Lines("soak-level.png", "Soak: the run's level (deaths and restarts bring it down)", "game time (minutes)", "level",
            [("level", minutes, samples["level"])], stepped: true));
        body.Append("\n\n");
    }

    // ---- helpers ---------------------------------------------------------------------------------

    private Benchmark? Find(string key) => benchmarks.GetValueOrDefault(key);

    /// <summary>
    /// Adds a row to the report's first table, in the order of the calls. A goal in the note is
    /// only text: nothing compares the value with it, and only a value that is NaN or infinite
    /// affects the exit code.
    /// </summary>
    private void Ratio(string name, double value, string note) => ratios.Add((name, value, note));

    /// <summary>"1920x1080" as the report writes it.</summary>
    private static string Size(string size) => size.Replace('x', '×');

    /// <summary>The window files' suffix of a run size, as bench/window/run.sh names them (none at 1280x720).</summary>
    private static string Suffix(string size) => size == "1280x720" ? string.Empty : "-" + size[(size.IndexOf('x', StringComparison.Ordinal) + 1)..];

    /// <summary>The key=value words of a fan-out line.</summary>
    private static Dictionary<string, string> Fields(string line)
    {
        // Keys are case-sensitive, and of a repeated key the last value stays.
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var word in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = word.IndexOf('=', StringComparison.Ordinal);
            // Skips words without '=' and words that start with it, such as a leading label. The
            // split is at the first '=', so "a=b=c" gives key "a" and value "b=c".
            if (eq > 0)
            {
                fields[word[..eq]] = word[(eq + 1)..];
            }
        }

        return fields;
    }
}
