/*
 * Checks that RunHistory limits the runs it keeps per stage while its totals go on counting the
 * dropped ones, and that clearing resets both.
 */
using Zelvano.Engine.Settings;

namespace Zelvano.Engine.Tests.Settings;

public class RunHistoryTests
{
    /// <summary>
    /// The score equals n, so it tells which run an entry is; each run lasts 10 seconds.
    /// </summary>
    private static RunHistoryEntry Run(string stage, int n, bool practice = false) =>
        new(stage, new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(n), n, n * 2f, "1", 0, practice, 10);

    [Fact]
    public void It_keeps_the_last_200_runs_of_each_stage_and_the_totals_of_all()
    {
        var history = new RunHistory();
        for (var i = 0; i < 230; i++)
        {
            history.Add(Run("Level1", i));
            if (i % 100 == 0)
            {
                history.Add(Run("Level2", i, practice: true));
            }
        }

        var level1 = new List<RunHistoryEntry>();
        history.Last("Level1", 500, level1);
        Assert.Equal(RunHistory.PerStage, level1.Count);
        // Of runs 0 to 229 the newest 200 remain, oldest first, so the list starts at 30.
        Assert.Equal(30f, level1[0].Score);
        Assert.Equal(229f, level1[^1].Score);

        history.Last("Level1", 50, level1);
        Assert.Equal(Enumerable.Range(180, 50).Select(i => (float)i), level1.Select(r => r.Score));

        // Last refills the list it is given: the 50 earlier entries are gone.
        history.Last("Level2", 50, level1);
        Assert.Equal(3, level1.Count);
        // 230 runs plus 3 practice runs, at 10 seconds each.
        Assert.Equal(233, history.RunsPlayed);
        Assert.Equal(2330, history.SecondsPlayed, 6);

        history.Clear();
        Assert.Empty(history.Entries);
        Assert.Equal(0, history.RunsPlayed);
    }
}
