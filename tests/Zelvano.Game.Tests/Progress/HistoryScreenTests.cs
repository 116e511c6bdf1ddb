/*
 * Checks the statistics screen's run history: the chart, its record line, the captions around it
 * and the wording of the time played. Each test fills a history in memory, opens the real
 * statistics scene on it and reads the widgets by their path. The chart test then clicks through
 * the pages, so its later assertions depend on the clicks before them.
 */
using Zelvano.Engine.Settings;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;
using Zelvano.Game.Scenes.Menu;
using Zelvano.Game.Scenes.Run;

namespace Zelvano.Game.Tests.Progress;

/// <summary>The run history on the statistics screen.</summary>
public class HistoryScreenTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Settings and history are filled before the world is created, so the screen finds them when
    /// it loads. The record of 900 is stored apart from the runs and need not match any of them.
    /// The caller disposes the world.
    /// </summary>
    private static World Open(string language, Action<RunHistory> runs)
    {
        var store = new MemorySettingsStore();
        store.SetString(Languages.SettingKey, language);
        store.SetFloat(SettingsKeys.HighScore(RunScene.Level1), 900f);
        var history = new RunHistory();
        runs(history);
        var world = new World(new WorldOptions { Seed = 3, ThrowOnCallbackError = true, Settings = store, History = history });
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate(MenuScenes.Statistics);
        world.Step(Dt);
        world.Step(Dt);
        return world;
    }

    private static string Label(World world, string name) => SceneLookup.At(world, "Schermo/Storico/" + name).GetComponent<Text>()!.text;

    [Theory]
    [InlineData(Languages.Italian, "MIGLIORE CORSA: 580 PUNTI, IL ", "CORSE GIOCATE: 61    TEMPO DI GIOCO: 1 h 01 min", "Nessuna corsa su questo livello, per ora.")]
    [InlineData(Languages.English, "BEST RUN: 580 POINTS, ON ", "RUNS PLAYED: 61    TIME PLAYED: 1 h 01 min", "No runs on this stage yet.")]
    public void The_chart_shows_a_stages_last_50_runs_under_its_record_with_the_best_and_the_totals(string language, string best, string totals, string none)
    {
        // 60 runs on the first stage, scores 10 to 600, every seventh a practice (590 is one: the best is 580).
        using var world = Open(language, h =>
        {
            for (var i = 1; i <= 60; i++)
            {
                // Scores rise with i, so the best run that is not a practice is i = 58, with 580.
                // Each run lasts 60 seconds: with the multiplayer one, 61 × 60 = 3660 seconds, or
                // 1 h 01 min. Practice runs count towards these totals.
                h.Add(new RunHistoryEntry(RunScene.Level1, new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc).AddDays(i % 20), i * 10f, i, "1", 0, i % 7 == 3 || i == 60 || i == 59, 60));
            }

            h.Add(new RunHistoryEntry("LevelMulti", DateTime.UnixEpoch, 5f, 1f, "1", 0, false, 60));
        });

        var chart = SceneLookup.At(world, "Schermo/Storico/Grafico").GetComponent<Chart>()!;
        Assert.Equal(Enumerable.Range(11, 50).Select(i => i * 10f), chart.Values);
        Assert.Equal(900f, chart.referenceValue);
        // The axis has to clear the record line at 900, not just the highest charted score of 600.
        Assert.Equal(1000, chart.Axis.Top, 6);
        // The chart starts at run 11, so run 58 has index 58 - 11 = 47.
        Assert.Equal(47, chart.highlight);
        Assert.Equal(Enumerable.Range(11, 50).Select(i => i % 7 == 3 || i >= 59), chart.Marked);
        Assert.StartsWith(best, Label(world, "Migliore"), StringComparison.Ordinal);
        // The stored time is UTC and the label shows the local day, so the expected text is
        // converted too and the test holds in any time zone.
        Assert.EndsWith(new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc).AddDays(58 % 20).ToLocalTime().ToString("dd/MM/yyyy", System.Globalization.CultureInfo.InvariantCulture), Label(world, "Migliore"), StringComparison.Ordinal);
        Assert.Equal(totals, Label(world, "Totali"));
        Assert.Equal(Languages.Translate(language, "1 · TUBO NEON"), Label(world, "Livello"));

        // The next stage has no runs: nothing to chart, no best, and no record line.
        Assert.True(world.UI.Click(SceneLookup.At(world, "Schermo/Storico/Successivo")));
        world.Step(Dt);
        Assert.Empty(chart.Values);
        // NaN stands for no record line; this stage has no stored high score.
        Assert.True(float.IsNaN(chart.referenceValue));
        Assert.Equal(none, Label(world, "Migliore"));

        // The multiplayer run, which the selector does not list, has a page of its own after the stages.
        for (var i = 0; i < 2; i++)
        {
            Assert.True(world.UI.Click(SceneLookup.At(world, "Schermo/Storico/Successivo")));
            world.Step(Dt);
        }

        Assert.Equal(Languages.Translate(language, "4 · MULTIGIOCATORE"), Label(world, "Livello"));
        Assert.Equal(new[] { 5f }, chart.Values);
    }

    /// <summary>
    /// Partial units are cut off, not rounded: 59.9 reads as 59 s, and 7530 seconds, 2 h 5 min 30
    /// s, loses its 30 seconds. The hour form begins at exactly 3600, and NaN reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "0 min 00 s")]
    [InlineData(59.9, "0 min 59 s")]
    [InlineData(754, "12 min 34 s")]
    [InlineData(3600, "1 h 00 min")]
    [InlineData(7530, "2 h 05 min")]
    [InlineData(double.NaN, "0 min 00 s")]
    public void Time_played_reads_in_hours_and_minutes_or_minutes_and_seconds(double seconds, string text)
    {
        using var world = Open(Languages.Italian, _ => { });
        Assert.Equal(text, SceneLookup.At(world, "Schermo/Storico").GetComponent<Zelvano.Game.Progress.StoricoCorse>()!.Duration(seconds));
    }
}
