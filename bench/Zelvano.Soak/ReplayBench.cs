/*
 * Measures how many times faster than real time a recorded run plays back, and checks that every
 * timed replay ends with the recorded summary. Run calls Record once, saves the result, then in
 * each round loads the file and passes it to Replay. The two helpers share no world: each builds
 * its own, registers the scenes, attaches a recorder before loading the scene, steps the frames
 * and calls Finish. The finished record comes back through the recorder's callback, so it is read
 * only after Finish.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Zelvano.Engine;
using Zelvano.Engine.Hosting;
using Zelvano.Game;
using Zelvano.Game.Run;
using Zelvano.Game.Scenes.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Soak;

/// <summary>
/// Records a Level1 run played by the <see cref="Autopilot"/> on the arrow keys (continuing after every death, so
/// the run is one), then replays the record as <c>--replay --headless</c> does and times it.
/// </summary>
/// <remarks>
/// Writes into --out: replay.run (the record) and replay-summary.txt (key=value lines: the run's game seconds,
/// events and bytes, bytes a minute, and each replay's seconds and multiple of real time). Exit code 1 when a
/// replay does not end as its record says. Run it on one core (taskset) for the one-core figure.
/// </remarks>
public static class ReplayBench
{
    private const float Step = FrameDriver.StepSeconds;

    public static int Run(string[] args, Func<string[], string, int, int> option, Func<string[], string, string?> text)
    {
        var c = CultureInfo.InvariantCulture;
        var seconds = option(args, "--seconds", 300);
        var rounds = option(args, "--rounds", 5);
        var output = Path.GetFullPath(text(args, "--out") ?? "replay-out");
        Directory.CreateDirectory(output);

        var record = Record(seconds, seed: 11);
        var path = Path.Combine(output, "replay.run");
        record.Save(path);
        var bytes = new FileInfo(path).Length;
        var gameSeconds = record.Summary.Frames * (double)Step;

        var o = new StringBuilder();
        o.Append(c, $"game_seconds={gameSeconds:F1}\nframes={record.Summary.Frames}\nevents={record.Events.Count}\nbytes={bytes}\n");
        o.Append(c, $"bytes_per_minute={bytes / (gameSeconds / 60):F0}\nscore={record.Summary.Score}\ncontinues={record.Summary.Continues}\n");
        var multiples = new List<double>();
        var cpuMultiples = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            // Loading afresh each round puts the saved file itself under test, and keeps the
            // reading of it outside the timed span.
            var loaded = RunRecord.Load(path);
            var (elapsed, cpuSeconds, summary) = Replay(loaded);
            var difference = loaded.Summary.FirstDifference(summary);
            if (difference != null)
            {
                // Leaves before the summary is written, so a replay-summary.txt already in the
                // folder stays as it was.
                Console.Error.WriteLine($"replay {i}: differs from its record: {difference}");
                return 1;
            }

            // Game time over wall time: 300 game seconds replayed in 1.5 s give a multiple of 200.
            multiples.Add(gameSeconds / elapsed);
            cpuMultiples.Add(gameSeconds / cpuSeconds);
            o.Append(c, $"replay_{i}_seconds={elapsed:F3}\nreplay_{i}_cpu_seconds={cpuSeconds:F3}\nreplay_{i}_multiple={gameSeconds / elapsed:F0}\n");
        }

        multiples.Sort();
        cpuMultiples.Sort();
        // Indexing relies on the ascending sort: of 5 rounds the median is index 2, of 4 it is the
        // higher of the middle two, and the last is the fastest.
        o.Append(c, $"replay_multiple_median={multiples[multiples.Count / 2]:F0}\nreplay_multiple_best={multiples[^1]:F0}\n");
        o.Append(c, $"replay_cpu_multiple_median={cpuMultiples[cpuMultiples.Count / 2]:F0}\n");
        File.WriteAllText(Path.Combine(output, "replay-summary.txt"), o.ToString());
        Console.Write(o.ToString());
        return 0;
    }

    private static RunRecord Record(int seconds, int seed)
    {
        using var world = new World(new WorldOptions { Seed = seed });
        GameScenes.Register(world.Scenes);
        RunRecord? done = null;
        // The ??= keeps the first record handed over and ignores later ones.
        using var recorder = new RunRecorder(world, GameRecords.RecorderOptions("bench", Step, r => done ??= r));
        world.Scenes.LoadImmediate(RunScene.Level1);
        var pilot = new Autopilot(world, continuesPerRun: int.MaxValue) { Keys = true };
        var driver = new FrameDriver(world);
        for (var i = 0; i < seconds * FrameDriver.StepsPerSecond; i++)
        {
            // The pilot acts before the step, so its keys are in place for the frame about to run.
            pilot.BeforeFrame(Step);
            driver.Step(Step);
        }

        recorder.Finish();
        return done ?? throw new InvalidOperationException("the run was not recorded");
    }

    private static (double Seconds, double CpuSeconds, RunSummary Summary) Replay(RunRecord record)
    {
        using var world = new World(new WorldOptions { Seed = record.Seed, ScreenWidth = record.ScreenWidth, ScreenHeight = record.ScreenHeight });
        record.RestoreSettings(world.Settings);

        GameScenes.Register(world.Scenes);
        RunRecord? replayed = null;
        using var recorder = new RunRecorder(world, GameRecords.RecorderOptions("bench", record.Step, r => replayed ??= r));
        using var process = Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        // The timed span covers building the input script, loading the scene and finishing the
        // record, but not creating the world.
        var clock = Stopwatch.StartNew();
        var driver = new FrameDriver(world, InputScript.FromEvents("replay.run", record.Events));
        driver.ApplyHeld(record.Held);
        world.Scenes.LoadImmediate(record.Scene);
        driver.Run(new FrameRunOptions { Frames = record.Summary.Frames, FixedDeltaTime = record.Step });
        recorder.Finish();
        var elapsed = clock.Elapsed.TotalSeconds;
        // Process caches its figures; without Refresh the second reading would equal the first and
        // the CPU time would come out as zero. It sums all threads, so it can exceed the elapsed
        // time.
        process.Refresh();
        var used = (process.TotalProcessorTime - cpu).TotalSeconds;
        return (elapsed, used, replayed?.Summary ?? throw new InvalidOperationException("the replay was not recorded"));
    }
}
