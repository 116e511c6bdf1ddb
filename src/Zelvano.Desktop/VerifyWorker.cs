using System.Buffers.Binary;
using System.Text.Json;
using Zelvano.Engine;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Hosting;
using Zelvano.Engine.Input;
using Zelvano.Engine.Settings;
using Zelvano.Game;
using Zelvano.Game.Run;

namespace Zelvano.Desktop;

/// <summary>
/// <c>zelvano --verify-worker</c>: checks run records for the services' verified boards, one after another, for as
/// long as its input stays open. Each record comes on standard input as four bytes of length (little-endian) and the
/// record file's bytes; each answer goes to standard output as one JSON line: the summary the replay reached, or why
/// the record is refused. The first line says the worker is ready and which version of the game it plays.
/// <para>
/// A record plays only its stage: every other scene is empty here, so leaving the run ends it. The settings live in
/// memory, nothing is logged to a file, no request reaches the network and no page is opened: a hostile record can
/// make the worker busy (the service measures its CPU time and kills it past the limit), nothing more.
/// </para>
/// </summary>
public static class VerifyWorker
{
    /// <summary>The largest record read, compressed: what the services take, with room to spare.</summary>
    public const int MaxRecordBytes = 1024 * 1024;

    /// <summary>The longest run verified, in seconds of game time.</summary>
    public const double MaxGameSeconds = 30 * 60;

    public static int Run(Stream input, TextWriter output, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        WarmUp();
        Write(output, new Dictionary<string, object> { ["ready"] = true, ["version"] = GameVersion.Current });
        var header = new byte[4];
        while (!cancel.IsCancellationRequested)
        {
            if (!ReadAll(input, header))
            {
                return ExitCodes.Ok;
            }

            var length = BinaryPrimitives.ReadInt32LittleEndian(header);
            if (length < 0 || length > MaxRecordBytes)
            {
                // The framing is lost: nothing after this can be read as a record.
                Write(output, Refusal("oversized", "the record is larger than a run can be"));
                return ExitCodes.BadArguments;
            }

            var bytes = new byte[length];
            if (!ReadAll(input, bytes))
            {
                return ExitCodes.Ok;
            }

            Write(output, Verify(bytes));
        }

        return ExitCodes.Ok;
    }

    /// <summary>Replays one record and answers with its verified summary or a refusal.</summary>
    public static Dictionary<string, object> Verify(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        RunRecord record;
        try
        {
            record = RunRecord.FromBytes("record", bytes);
        }
        catch (RunRecordException ex)
        {
            return Refusal("damaged", ex.Message);
        }

        if (record.GameVersion != GameVersion.Current)
        {
            return Refusal("version", $"the record was made by another version of the game ({Clip(record.GameVersion)}; this is {GameVersion.Current})");
        }

        if (!GameRecords.IsStage(record.Scene))
        {
            return Refusal("not-a-run", $"'{Clip(record.Scene)}' is not a stage");
        }

        if (record.Step != FrameDriver.StepSeconds)
        {
            return Refusal("not-a-run", "the run was not played on the game's own step");
        }

        if (record.Summary.Frames * (double)record.Step > MaxGameSeconds)
        {
            return Refusal("endless", "the run is longer than 30 minutes of game time");
        }

        // A practice begins at a level of the player's choosing: it is the player's alone, never a board's.
        if (GameRecords.IsPractice(record))
        {
            return Refusal("not-a-run", "a practice run does not count on the boards");
        }

        foreach (var (key, _) in record.Settings)
        {
            if (!GameRecords.SettingKeys.Contains(key))
            {
                return Refusal("damaged", $"the record holds a setting no run reads ({Clip(key)})");
            }
        }

        try
        {
            return Replay(record);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return Refusal("damaged", "the record cannot be played: " + Clip(ex.Message));
        }
    }

    /// <summary>
    /// Before the first record, plays each stage as a short run of its own (keys going down and up, the ship
    /// crashing, a continue clicked on the game-over screen), records it and checks that record as any other: the
    /// code a record runs (its parsing, the input it replays, the crashes and continues, the effects a pick-up or a
    /// crash spawns) is compiled here, not in the first record's CPU time.
    /// </summary>
    private static void WarmUp()
    {
        foreach (var stage in GameRecords.Stages)
        {
            var record = Rehearse(stage);
            var answer = record == null ? Refusal("not-a-run", "no run was recorded") : Verify(record.ToFileBytes());
            // Written as an answer would be, so that its writer is compiled too.
            _ = JsonSerializer.Serialize(answer);
            if (answer["ok"] is not true)
            {
                // The worker still checks records; its first one is only slower. Said, as it is a fault of the game.
                Console.Error.WriteLine($"zelvano: the warm-up run of {stage} does not replay as it was played: {answer["message"]}");
            }
        }
    }

    private const int RehearsalSteps = 60 * FrameDriver.StepsPerSecond;
    private const int StepsAfterContinue = 3 * FrameDriver.StepsPerSecond;
    private const int KeyPeriod = FrameDriver.StepsPerSecond;

    private static RunRecord? Rehearse(string stage)
    {
        RunRecord? done = null;
        var screen = new WorldOptions();
        using var world = Open(new MemorySettingsStore(), seed: 1, screen.ScreenWidth, screen.ScreenHeight, RuntimePlatform.Headless);
        using var recorder = new RunRecorder(world, GameRecords.RecorderOptions(GameVersion.Current, FrameDriver.StepSeconds, r => done ??= r));
        world.Scenes.LoadImmediate(stage);

        // No steering: the ship flies into what comes, and the pilot only presses the game-over screen's buttons.
        var pilot = new Autopilot(world, continuesPerRun: 1) { Keys = true };
        var driver = new FrameDriver(world);
        var left = RehearsalSteps;
        for (var i = 0; i < left; i++)
        {
            if (pilot.Controller?.isGameOver == true)
            {
                pilot.BeforeFrame(FrameDriver.StepSeconds);
                if (pilot.Clicked != null)
                {
                    left = Math.Min(left, i + StepsAfterContinue);
                }
            }
            else if (i % KeyPeriod == 0)
            {
                var right = i / KeyPeriod % 2 == 0;
                world.Input.PressKey(right ? Key.Right : Key.Left);
                world.Input.ReleaseKey(right ? Key.Left : Key.Right);
            }

            driver.Step(FrameDriver.StepSeconds);
        }

        recorder.Finish();
        return done;
    }

    private static World Open(MemorySettingsStore store, int seed, int screenWidth, int screenHeight, RuntimePlatform platform)
    {
        var world = new World(new WorldOptions
        {
            Seed = seed,
            Settings = store,
            Log = new Log(),
            BackgroundLoading = false,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
        });
        world.Application.Platform = platform;
        world.Application.Rewards.Provider = new Zelvano.Engine.Platform.LocalBreakProvider();
        world.Http.Handler = new NoNetwork();
        ControlBindings.Defaults().ApplyTo(world.Input.Map);
        GameScenes.Register(world.Scenes, GameRecords.IsStage);
        return world;
    }

    private static Dictionary<string, object> Replay(RunRecord record)
    {
        var store = new MemorySettingsStore();
        record.RestoreSettings(store);

        RunRecord? replayed = null;
        using var world = Open(store, record.Seed, record.ScreenWidth, record.ScreenHeight, record.PlayedOn ?? RuntimePlatform.Headless);
        using var recorder = new RunRecorder(world, GameRecords.RecorderOptions(GameVersion.Current, record.Step, r => replayed ??= r));
        var script = InputScript.FromEvents("record", record.Events);
        var driver = new FrameDriver(world, script);
        driver.ApplyHeld(record.Held);

        // What the scene before handed the run, as the game's own replay does it.
        foreach (var (key, value) in record.Handed)
        {
            world.Scenes.Hand(key, value);
        }

        world.Scenes.LoadImmediate(record.Scene);
        driver.Run(new FrameRunOptions { Frames = record.Summary.Frames, FixedDeltaTime = record.Step });
        recorder.Finish();

        if (replayed == null)
        {
            return Refusal("mismatch", "the replay ended before its run began");
        }

        var difference = record.Summary.FirstDifference(replayed.Summary);
        if (difference != null)
        {
            return Refusal("mismatch", "the replay does not reach the record's summary: " + difference);
        }

        var s = replayed.Summary;
        return new Dictionary<string, object>
        {
            ["ok"] = true,
            ["stage"] = record.Scene,
            ["seed"] = record.Seed,
            ["score"] = s.Score,
            ["distance"] = s.Distance,
            ["level"] = s.Level,
            ["continues"] = s.Continues,
            ["frames"] = s.Frames,
            ["ended"] = s.Ended,
            ["version"] = record.GameVersion,
        };
    }

    private static Dictionary<string, object> Refusal(string code, string message) =>
        new() { ["ok"] = false, ["error"] = code, ["message"] = message };

    private static void Write(TextWriter output, Dictionary<string, object> answer)
    {
        output.Write(JsonSerializer.Serialize(answer));
        output.Write('\n');
        output.Flush();
    }

    private static bool ReadAll(Stream input, byte[] buffer)
    {
        var read = 0;
        while (read < buffer.Length)
        {
            var n = input.Read(buffer, read, buffer.Length - read);
            if (n == 0)
            {
                return false;
            }

            read += n;
        }

        return true;
    }

    private static string Clip(string text) => text.Length > 60 ? text[..60] + "…" : text;

    /// <summary>Answers every request as a network failure, without a socket.</summary>
    private sealed class NoNetwork : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            throw new HttpRequestException("no network while a record is checked");
    }
}
