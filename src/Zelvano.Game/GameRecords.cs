using Zelvano.Engine;
using Zelvano.Engine.Hosting;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Settings;
using Zelvano.Game.Keys;
using Zelvano.Game.Run;
using Zelvano.Game.Scenes.Run;

namespace Zelvano.Game;

/// <summary>What the game tells a run's recorder: which scenes are runs, the settings a run reads, how a run stands.</summary>
public static class GameRecords
{
    /// <summary>The stages, whose runs are recorded.</summary>
    public static readonly IReadOnlyList<string> Stages = [RunScene.Level1, RunScene.Level2, RunScene.Level3, RunScene.LevelMulti];

    /// <summary>
    /// The settings a run reads at its start that change how it plays: steering style, tilt, camera roll, and the
    /// level reached on each stage (the highest a practice may begin at).
    /// </summary>
    public static readonly IReadOnlyList<string> SettingKeys =
        [SettingsKeys.StileRotazioneNavicella, SettingsKeys.RotazioneV, SettingsKeys.RotazioneCamera, .. Stages.Select(SettingsKeys.ReachedLevel)];

    public static bool IsStage(string scene) => Stages.Contains(scene);

    /// <summary>True for the record of a practice run (the selector handed it its first level).</summary>
    public static bool IsPractice(RunRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        foreach (var (key, _) in record.Handed)
        {
            if (key == HandedKeys.PracticeLevel)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>What the history keeps of a finished run.</summary>
    public static RunHistoryEntry HistoryEntry(RunRecord record, DateTime date)
    {
        ArgumentNullException.ThrowIfNull(record);
        var s = record.Summary;
        return new RunHistoryEntry(record.Scene, date, s.Score, s.Distance, s.Level, s.Continues, IsPractice(record), s.Frames * (double)record.Step);
    }

    /// <summary>The run's score, distance, level label, continues and whether it is over; null without a run in the scene.</summary>
    public static RunOutcome? Outcome(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var controller = world.FindWithTag("GameController")?.GetComponent<VKTGameController>();
        if (controller == null)
        {
            return null;
        }

        return new RunOutcome(controller.score, controller.distance, Num.G(controller.currentLevel + 1), controller.continues, controller.isGameOver);
    }

    public static RunRecorderOptions RecorderOptions(string gameVersion, float step, Action<RunRecord> finished) => new()
    {
        GameVersion = gameVersion,
        IsRun = IsStage,
        Outcome = Outcome,
        SettingKeys = SettingKeys,
        Step = step,
        Finished = finished,
    };
}
