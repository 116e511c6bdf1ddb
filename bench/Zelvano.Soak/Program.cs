/*
 * Runs the long soak of the game, or hands over to the replay bench or the pace report when the
 * arguments ask for them. Main gives Soak a settings database in a temporary folder and removes
 * the folder afterwards. Soak steps one world frame by frame, timing the autopilot and the step
 * apart, and derives level-ups, deaths, continues and restarts by comparing the controller with
 * what it saw last. Samples gathered on the way become CSV files, and Trend judges each series.
 * The exit code is 0 when every series levels off and all four kinds of event occurred.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Zelvano.Engine;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Settings;
using Zelvano.Engine.Sqlite;
using Zelvano.Game;
using Zelvano.Game.Run;
using Zelvano.Game.Scenes.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Soak;

/// <summary>
/// The soak run: "Level1" played headless by the <see cref="Autopilot"/> at 300 frames a second of game time on a
/// real SQLite settings store (the player's store type, in a file of its own), through level-ups, deaths,
/// continues and restarts. Every second of game time it samples the managed heap, the working set, the frames'
/// time and allocation and the store's files; at the end it says whether each levels off.
/// </summary>
/// <remarks>
/// Writes into --out: soak.csv (the samples, one a second), soak-live.csv (the live heap, once a minute),
/// soak-frames.csv (how many frames took each whole number of microseconds), soak-events.csv (every level-up,
/// death, continue and restart) and soak-summary.txt (key=value lines the report reads). Exit code 1 when a series grows without levelling off or
/// the run lacked one of the four kinds of event.
/// </remarks>
public static class Program
{
    /// <summary>
    /// Must stay the inverse of FramesPerSecond: the world advances by this, while samples, minutes
    /// and the summary's game time are counted in frames.
    /// </summary>
    private const float Dt = 1f / 300f;
    private const int FramesPerSecond = 300;

    // Frame times are counted in microsecond bins up to this many; longer frames go in the last.
    private const int HistogramMicroseconds = 200_000;

    public static int Main(string[] args)
    {
        if (args.Contains("--replay"))
        {
            // The bench receives this class's argument readers as delegates, so its options are
            // parsed by the same rules.
            return ReplayBench.Run(args, Option, Text);
        }

        if (args.Contains("--pace"))
        {
            return args.Contains("--script") ? Pace.Script(args) : Pace.Run(args);
        }

        // The default of 540,000 frames is 1,800 s, or 30 minutes of game time.
        var frames = Option(args, "--frames", 540_000);
        var seed = Option(args, "--seed", 7);
        var continues = Option(args, "--continues", 2);
        var output = Path.GetFullPath(Text(args, "--out") ?? "soak-out");
        Directory.CreateDirectory(output);

        // The database gets a new folder for each run, so no settings or file size carry over from
        // an earlier one. The results go to the output folder, which is kept.
        var folder = Directory.CreateTempSubdirectory("zelvano-soak").FullName;
        try
        {
            return Soak(frames, seed, continues, output, Path.Combine(folder, "settings.db"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Plays the given number of frames, writes the result files and returns the exit code.
    /// Measuring work is done between frames and booked apart from them.
    /// </summary>
    private static int Soak(int frames, int seed, int continuesPerRun, string output, string storePath)
    {
        var c = CultureInfo.InvariantCulture;
        var wall = Stopwatch.StartNew();
        var log = new Log();
        var store = new SqliteSettingsStore(storePath, log);
        var world = new World(new WorldOptions { Seed = seed, Settings = store, Log = log });
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate(RunScene.Level1);
        var pilot = new Autopilot(world, continuesPerRun);

        var samples = new List<Sample>(frames / FramesPerSecond + 2);
        var events = new StringBuilder("game_s,event,level,score\n");
        // One counter per kind of event, indexed by the constants LevelUp to Restart.
        var counts = new int[4];
        // One bin more than the limit, so that index 200,000 exists for the frames that took
        // longer.
        var histogram = new int[HistogramMicroseconds + 1];
        var ticksPerMicrosecond = Stopwatch.Frequency / 1_000_000.0;
        using var process = Process.GetCurrentProcess();

        long stepTicks = 0, pilotTicks = 0, sampleTicks = 0;
        long windowTicks = 0, windowMax = 0, windowBytes = 0, totalBytes = 0;

        // The longest frame that loads a scene (a restart) or starts it, and the longest of the others after the
        // first minute (which holds the code's first runs: the compiler's work, not the game's).
        long worstRunning = 0, worstLoading = 0, worstLastHalf = 0;
        var worstRunningAt = 0.0;
        var bestLevel = 0;
        // The controller last seen. A different object in its place is how the loop recognises a
        // restart.
        var controller = pilot.Controller!;
        // The level is kept as the game counts it, from 0; output adds 1. Of the two frame
        // counters, one restarts with each sample and the other with each run.
        int level = controller.currentLevel, windowFrames = 0, runFrames = 0;
        var over = false;
        var live = new List<(double GameSeconds, long Bytes)>();
        var forced = 0;

        for (var frame = 1; frame <= frames; frame++)
        {
            var t0 = Stopwatch.GetTimestamp();
            pilot.BeforeFrame(Dt);
            var t1 = Stopwatch.GetTimestamp();
            // Counts this thread's allocations, and the pair of readings encloses the step alone,
            // so neither the autopilot nor the sampling is charged to the game.
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            world.Step(Dt);
            var used = GC.GetAllocatedBytesForCurrentThread() - bytes;
            var t2 = Stopwatch.GetTimestamp();

            var frameTicks = t2 - t1;
            pilotTicks += t1 - t0;
            stepTicks += frameTicks;
            windowTicks += frameTicks;
            windowMax = Math.Max(windowMax, frameTicks);
            windowBytes += used;
            totalBytes += used;
            windowFrames++;
            // Whole microseconds, fractions cut off: 3,333.7 goes to bin 3333, and 250,000 is held
            // at bin 200,000. A fixed array spares the loop from storing half a million times.
            histogram[(int)Math.Min(HistogramMicroseconds, frameTicks / ticksPerMicrosecond)]++;

            // What the frame did to the run, read from the scene.
            var gameSeconds = frame * (double)Dt;
            var now = pilot.Controller;
            runFrames++;
            // The controller can be missing for a frame, and that is not yet a restart; the event
            // comes when a new one is there.
            var loading = now != null && !ReferenceEquals(now, controller);
            // The frame that brings the new controller and the two after it count as loading, as
            // do the first two of the soak. Otherwise the cost of building a scene would hide the
            // worst frame of actual play.
            if (loading || runFrames <= 2)
            {
                worstLoading = Math.Max(worstLoading, frameTicks);
            }
            else
            {
                if (frame > FramesPerSecond * 60 && frameTicks > worstRunning)
                {
                    worstRunning = frameTicks;
                    worstRunningAt = gameSeconds;
                }

                if (frame > frames / 2)
                {
                    worstLastHalf = Math.Max(worstLastHalf, frameTicks);
                }
            }

            if (loading && now != null)
            {
                // Written before the switch, while the variable still holds the old controller, so
                // the event carries the level and score at which the finished run ended.
                Event(events, counts, Restart, gameSeconds, controller.currentLevel, controller.score);
                controller = now;
                level = controller.currentLevel;
                // Cleared by hand, so that the end of a game over through a restart is not also
                // logged as a continue in the next frame.
                over = false;
                runFrames = 0;
                pilot.NewRun();
            }
            else if (now != null)
            {
                // A run opens on its first level in its first frame: that is no level-up.
                if (runFrames <= 2)
                {
                    level = now.currentLevel;
                }
                else if (now.currentLevel > level)
                {
                    level = now.currentLevel;
                    bestLevel = Math.Max(bestLevel, level);
                    Event(events, counts, LevelUp, gameSeconds, level, now.score);
                }

                // The flag going up is a death and going down within the same run a continue;
                // frames in which it stays the same log nothing.
                if (now.isGameOver != over)
                {
                    over = now.isGameOver;
                    Event(events, counts, over ? Death : Continue, gameSeconds, level, now.score);
                }
            }

            // The last frame takes a sample too, so 450 frames give one at 300 and one at 450. The
            // averages divide by the frames really in the window, here 150.
            if (frame % FramesPerSecond == 0 || frame == frames)
            {
                var s0 = Stopwatch.GetTimestamp();
                // Process keeps the values it has read; without the refresh each sample would
                // repeat the first working set.
                process.Refresh();
                // Before the first collection the index is 0 and there are no figures to report;
                // -1 marks them as missing in the sample.
                var info = GC.GetGCMemoryInfo();
                samples.Add(new Sample(
                    gameSeconds,
                    frame,
                    GC.GetTotalMemory(false),
                    info.Index > 0 ? info.HeapSizeBytes : -1,
                    process.WorkingSet64,
                    info.Index > 0 ? info.TotalCommittedBytes : -1,
                    process.PrivateMemorySize64,
                    windowTicks / ticksPerMicrosecond / windowFrames / 1000.0,
                    windowMax / ticksPerMicrosecond / 1000.0,
                    windowBytes / (double)windowFrames,
                    FileSize(storePath),
                    FileSize(storePath + "-wal"),
                    world.Roots.Count,
                    log.Entries.Count,
                    level));
                // The next window begins empty; the running totals and the histogram go on.
                windowTicks = windowMax = windowBytes = 0;
                windowFrames = 0;
                sampleTicks += Stopwatch.GetTimestamp() - s0;
            }

            if (frame % (FramesPerSecond * 60) == 0)
            {
                // Once a minute, what is still reachable after a full collection: the heap's true size, free of
                // the garbage a sample between collections also counts. Outside the frames, so no frame pays for it.
                var s0 = Stopwatch.GetTimestamp();
                // A forced reading may collect more than once, so the collections are counted by
                // difference. The summary gives them as gc_forced, to be told apart from those the
                // run caused by itself.
                var before = GC.CollectionCount(2);
                live.Add((gameSeconds, GC.GetTotalMemory(forceFullCollection: true)));
                forced += GC.CollectionCount(2) - before;
                sampleTicks += Stopwatch.GetTimestamp() - s0;
                Console.Error.WriteLine(string.Create(c, $"soak: {gameSeconds / 60:F0} of {frames / (double)FramesPerSecond / 60:F0} minutes of game time, {wall.Elapsed.TotalSeconds:F0} s, level {level}, {counts[Death]} deaths"));
            }
        }

        // Both are closed before the return, because Main then deletes the folder that holds the
        // database. The world goes first, as it was given the store to work with.
        world.Dispose();
        store.Dispose();
        wall.Stop();

        WriteSamples(Path.Combine(output, "soak.csv"), samples);
        var liveText = new StringBuilder("game_s,live_heap_mib\n");
        foreach (var (t, b) in live)
        {
            liveText.Append(c, $"{t:F1},{b / Mib:F3}\n");
        }

        File.WriteAllText(Path.Combine(output, "soak-live.csv"), liveText.ToString());
        var histogramText = new StringBuilder("frame_us,frames\n");
        // Empty bins are left out, which keeps the file to the durations that occurred.
        for (var i = 0; i < histogram.Length; i++)
        {
            if (histogram[i] > 0)
            {
                histogramText.Append(c, $"{i},{histogram[i]}\n");
            }
        }

        File.WriteAllText(Path.Combine(output, "soak-frames.csv"), histogramText.ToString());
        File.WriteAllText(Path.Combine(output, "soak-events.csv"), events.ToString());

        var times = samples.ConvertAll(s => s.GameSeconds);
        // Each entry has a name for the summary, the value in its printed unit (MiB, KiB, ms or a
        // count) and a floor in that same unit, which is passed to Trend.Of.
        var series = new (string Name, Func<Sample, double> Value, double Floor)[]
        {
            ("heap_after_gc", s => Math.Max(0, s.HeapAfterGc) / Mib, 1),
            ("gc_heap", s => s.GcHeap / Mib, 1),
            ("working_set", s => s.WorkingSet / Mib, 2),
            ("gc_committed", s => Math.Max(0, s.GcCommitted) / Mib, 1),
            ("outside_gc", s => (s.WorkingSet - Math.Max(0, s.GcCommitted)) / Mib, 2),
            ("store_bytes", s => (s.StoreBytes + s.WalBytes) / 1024.0, 8),
            ("frame_ms", s => s.FrameMeanMs, 0.005),
            ("roots", s => s.Roots, 2),
        };

        var summary = new StringBuilder();
        // Taking a FormattableString delays the formatting until the invariant culture can be
        // applied; a plain string would already carry the machine's own decimal sign.
        void Line(string key, FormattableString value) => summary.Append(key).Append('=').Append(value.ToString(c)).Append('\n');
        Line("frames", $"{frames}");
        Line("game_seconds", $"{frames / (double)FramesPerSecond:F0}");
        Line("wall_seconds", $"{wall.Elapsed.TotalSeconds:F1}");
        Line("step_seconds", $"{stepTicks / (double)Stopwatch.Frequency:F1}");
        Line("pilot_seconds", $"{pilotTicks / (double)Stopwatch.Frequency:F1}");
        Line("sample_seconds", $"{sampleTicks / (double)Stopwatch.Frequency:F1}");
        Line("seed", $"{seed}");
        Line("levelups", $"{counts[LevelUp]}");
        Line("deaths", $"{counts[Death]}");
        Line("continues", $"{counts[Continue]}");
        Line("restarts", $"{counts[Restart]}");
        // Raised by level-ups alone, so a soak without any reports level 1.
        Line("best_level", $"{bestLevel + 1}");
        // Ticks to microseconds, then per frame, then to milliseconds: 5,400 s of stepping over
        // 540,000 frames would be 10 ms.
        Line("frame_ms_mean", $"{stepTicks / ticksPerMicrosecond / frames / 1000.0:F4}");
        Line("frame_ms_p50", $"{Percentile(histogram, frames, 0.50) / 1000.0:F4}");
        Line("frame_ms_p99", $"{Percentile(histogram, frames, 0.99) / 1000.0:F4}");
        Line("frame_ms_p999", $"{Percentile(histogram, frames, 0.999) / 1000.0:F4}");
        Line("frame_ms_max", $"{Percentile(histogram, frames, 1.0) / 1000.0:F4}");
        Line("frame_ms_max_running", $"{worstRunning / ticksPerMicrosecond / 1000.0:F4}");
        Line("frame_ms_max_running_at", $"{worstRunningAt:F1}");
        Line("frame_ms_max_running_last_half", $"{worstLastHalf / ticksPerMicrosecond / 1000.0:F4}");
        Line("frame_ms_max_loading", $"{worstLoading / ticksPerMicrosecond / 1000.0:F4}");
        Line("alloc_bytes_per_frame", $"{totalBytes / (double)frames:F1}");
        Line("gc_gen0", $"{GC.CollectionCount(0)}");
        Line("gc_gen1", $"{GC.CollectionCount(1)}");
        Line("gc_gen2", $"{GC.CollectionCount(2)}");
        Line("gc_forced", $"{forced}");

        var allLevel = true;
        // A soak of less than a minute has no reading of the live heap, and the series is then
        // left out of both the summary and the verdict.
        if (live.Count > 0)
        {
            var liveTrend = Trend.Of(live.ConvertAll(l => l.GameSeconds), live.ConvertAll(l => l.Bytes / Mib), 0.5);
            allLevel &= liveTrend.LevelsOff;
            Report(Line, "live_heap", liveTrend);
        }

        foreach (var (name, value, floor) in series)
        {
            var trend = Trend.Of(times, samples.ConvertAll(s => value(s)), floor);
            // Adds to the verdict without stopping, so every series is reported even after one has
            // failed.
            allLevel &= trend.LevelsOff;
            Report(Line, name, trend);
        }

        // A soak that never met one of the four has not exercised that path, so level series alone
        // are not enough to pass.
        var everyEvent = counts[LevelUp] > 0 && counts[Death] > 0 && counts[Continue] > 0 && counts[Restart] > 0;
        Line("every_event", $"{(everyEvent ? "yes" : "no")}");
        File.WriteAllText(Path.Combine(output, "soak-summary.txt"), summary.ToString());
        Console.Write(summary.ToString());
        return allLevel && everyEvent ? 0 : 1;
    }

    private const double Mib = 1024.0 * 1024.0;
    /// <summary>
    /// These four index both the counters and EventNames, so a new kind needs the same place in all
    /// of them and a larger counter array.
    /// </summary>
    private const int LevelUp = 0;
    private const int Death = 1;
    private const int Continue = 2;
    private const int Restart = 3;
    private static readonly string[] EventNames = ["level-up", "death", "continue", "restart"];

    /// <summary>
    /// Writes a trend as six keys that share the series' name as prefix.
    /// </summary>
    private static void Report(Action<string, FormattableString> line, string name, Trend trend)
    {
        line($"{name}_first_half", $"{trend.FirstHalfMean:F3}");
        line($"{name}_first_half_max", $"{trend.FirstHalfMax:F3}");
        line($"{name}_last_half", $"{trend.LastHalfMean:F3}");
        line($"{name}_last_half_max", $"{trend.LastHalfMax:F3}");
        line($"{name}_growth_last_half", $"{trend.GrowthOverLastHalf:F3}");
        line($"{name}_levels_off", $"{(trend.LevelsOff ? "yes" : "no")}");
    }

    /// <summary>
    /// Counts the event and appends its row in one place, so the totals in the summary and the rows
    /// of the events file agree. The level arrives counted from 0 and is written from 1.
    /// </summary>
    private static void Event(StringBuilder events, int[] counts, int kind, double gameSeconds, int level, float score)
    {
        counts[kind]++;
        events.Append(CultureInfo.InvariantCulture, $"{gameSeconds:F3},{EventNames[kind]},{level + 1},{score:F0}\n");
    }

    private static long FileSize(string path)
    {
        // A new FileInfo for each reading, since one object would keep its first length. A file
        // that does not exist, as the -wal file may not, counts as 0 bytes.
        var file = new FileInfo(path);
        return file.Exists ? file.Length : 0;
    }

    /// <summary>The microsecond bin below which <paramref name="q"/> of the frames fall.</summary>
    private static double Percentile(int[] histogram, int count, double q)
    {
        // The rank of the frame looked for, rounded up: of 1,000 frames, 0.99 asks for the 990th
        // and 1.0 for the last.
        var wanted = (long)Math.Ceiling(q * count);
        long seen = 0;
        for (var i = 0; i < histogram.Length; i++)
        {
            seen += histogram[i];
            // The second test matters for a rank of 0, which would otherwise be met by an empty
            // first bin.
            if (seen >= wanted && histogram[i] > 0)
            {
                // The upper edge of the bin: a frame of 3,333.7 microseconds is reported as 3,334.
                // Frames in the overflow bin come out as 200,001, however long they were.
                return i + 1;
            }
        }

        return histogram.Length;
    }

    /// <summary>
    /// Writes one row per sample; the order of the fields must follow the header line.
    /// </summary>
    private static void WriteSamples(string path, List<Sample> samples)
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder("game_s,frame,gc_heap_mib,heap_after_gc_mib,working_set_mib,gc_committed_mib,private_mib,frame_ms_mean,frame_ms_max,alloc_b_per_frame,store_db_kib,store_wal_kib,roots,log_entries,level\n");
        foreach (var s in samples)
        {
            // Collector figures marked -1 become empty cells, so a reader of the file does not
            // take them for sizes.
            text.Append(c, $"{s.GameSeconds:F1},{s.Frame},{s.GcHeap / Mib:F3},{(s.HeapAfterGc >= 0 ? (s.HeapAfterGc / Mib).ToString("F3", c) : string.Empty)},{s.WorkingSet / Mib:F3},{(s.GcCommitted >= 0 ? (s.GcCommitted / Mib).ToString("F3", c) : string.Empty)},{s.Private / Mib:F3},{s.FrameMeanMs:F4},{s.FrameMaxMs:F4},{s.AllocPerFrame:F1},{s.StoreBytes / 1024.0:F1},{s.WalBytes / 1024.0:F1},{s.Roots},{s.LogEntries},{s.Level + 1}\n");
        }

        File.WriteAllText(path, text.ToString());
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var value = Text(args, name);
        // A value that is not a whole number throws and ends the program, rather than starting a
        // long soak with the default.
        return value != null ? int.Parse(value, CultureInfo.InvariantCulture) : fallback;
    }

    private static string? Text(string[] args, string name)
    {
        // The value is the argument after the first exact match; a name at the very end has none
        // and gives null.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// The state at the end of one window. Sizes are in bytes and frame times in milliseconds; the
    /// conversion to MiB and KiB is left to the output.
    /// </summary>
    private readonly record struct Sample(
        double GameSeconds,
        int Frame,
        long GcHeap,
        long HeapAfterGc,
        long WorkingSet,
        long GcCommitted,
        long Private,
        double FrameMeanMs,
        double FrameMaxMs,
        double AllocPerFrame,
        long StoreBytes,
        long WalBytes,
        int Roots,
        int LogEntries,
        int Level);
}
