using System.Numerics;
using Zelvano.Engine.Settings;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Tests;

/// <summary>A practice run: it starts at a level reached before, plays as any run, and keeps nothing.</summary>
public class PracticeTests
{
    private static readonly string HighScoreKey = SettingsKeys.HighScore(RunFixture.SceneName);
    private static readonly string ReachedKey = SettingsKeys.ReachedLevel(RunFixture.SceneName);

    /// <summary>A career as a player has it before the run: every key a run can write, with a value of its own.</summary>
    private static void Career(World w)
    {
        var s = w.Settings;
        s.SetFloat(HighScoreKey, 100f);
        s.SetFloat(SettingsKeys.RecordTotale, 50f);
        s.SetInt(SettingsKeys.Medaglie, 2);
        s.SetInt(SettingsKeys.LivelloCorrente, 1);
        s.SetInt(SettingsKeys.ScudiPredi, 4);
        s.SetFloat(SettingsKeys.Punti, 7f);
        s.SetInt(ReachedKey, 6);
    }

    /// <summary>A multiplayer run that meets every objective, takes a shield, levels up, beats the record and ends.</summary>
    private static Dictionary<string, SettingValue> Play(bool practice)
    {
        var run = RunFixture.Load(c => c.SeStaiInMultiGiocatore = true, before: w =>
        {
            Career(w);
            if (practice)
            {
                w.Scenes.Hand(HandedKeys.PracticeLevel, 5);
            }
        });
        run.Frames(1);
        var c = run.Controller;
        c.Pause(false);
        run.Rig.Transform.Position = new Vector3(0f, 0f, 8000f);
        c.score = 6000f;
        c.currentLevel = 10;
        run.World.FindWithTag("GameController")!.Send(nameof(VKTGameController.ActivateShield), 0.05f);
        c.LevelUp();
        run.Frames(3);
        c.Unpause();
        run.Frames(10);
        run.Kill();
        run.Seconds(2.5f);
        Assert.True(c.isGameOver);
        run.World.Settings.Commit();
        return new Dictionary<string, SettingValue>(run.World.Settings.Snapshot());
    }

    [Fact]
    public void A_practice_run_leaves_every_stored_key_as_it_found_it_where_a_normal_run_writes_them_all()
    {
        var before = new MemorySettingsStore();
        using (var w = new World(new WorldOptions { Settings = before }))
        {
            Career(w);
        }

        var expected = before.Snapshot();
        var afterPractice = Play(practice: true);
        var afterNormal = Play(practice: false);

        // The table of keys: the normal run changes each of them (so the run above reaches every write), practice none.
        string[] written =
        [
            HighScoreKey, SettingsKeys.RecordTotale, SettingsKeys.Medaglie, SettingsKeys.LivelloCorrente, SettingsKeys.ScudiPredi,
            SettingsKeys.Punti, ReachedKey, SettingsKeys.ObDistanza, SettingsKeys.ObPunti, SettingsKeys.ObLivello,
        ];
        foreach (var key in written)
        {
            Assert.True(!expected.TryGetValue(key, out var was) || !afterNormal[key].SameAs(was), $"a normal run leaves {key} as it was");
        }

        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), afterPractice.Keys.Order(StringComparer.Ordinal));
        foreach (var (key, value) in expected)
        {
            Assert.True(value.SameAs(afterPractice[key]), $"practice changed {key}");
        }
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(0, 0)]
    [InlineData(9, 6)]
    public void Practice_starts_at_a_reached_level_with_its_speed_and_gap_and_one_banner(int handed, int level)
    {
        var practice = RunFixture.Load(c => c.levelUpCount = 0, before: w =>
        {
            w.Settings.SetInt(ReachedKey, 6);
            w.Scenes.Hand(HandedKeys.PracticeLevel, handed);
        });
        practice.Frames(1);

        // The same level reached the long way: a normal run levelled up one level at a time.
        var normal = RunFixture.Load(c => c.levelUpCount = 0);
        normal.Frames(1);
        var startSounds = normal.Audio.OneShotCount;
        for (var i = 0; i < level; i++)
        {
            normal.Controller.LevelUp();
        }

        var p = practice.Controller;
        Assert.True(p.practice);
        Assert.Equal(level, p.currentLevel);
        Assert.Equal(normal.Controller.targetSpeed, p.targetSpeed);
        Assert.Equal(normal.Controller.currentGap, p.currentGap);
        Assert.Equal((level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), practice.Label("HUD/Progress/Text").text);

        // The start's one banner and sound, as any run has them: none for the levels passed on the way.
        Assert.Equal(startSounds, practice.Audio.OneShotCount);
    }

    [Fact]
    public void A_practice_restart_is_practice_again_from_the_same_level_and_a_later_load_is_a_normal_run()
    {
        var run = RunFixture.Load(c => c.levelUpCount = 0, before: w =>
        {
            w.Settings.SetInt(ReachedKey, 6);
            w.Scenes.Hand(HandedKeys.PracticeLevel, 3);
        });
        run.Frames(1);
        run.Controller.Restart();
        run.Frames(2);
        Assert.True(run.Controller.practice);
        Assert.Equal(3, run.Controller.currentLevel);

        run.World.Scenes.Load(RunFixture.SceneName);
        run.Frames(2);
        Assert.False(run.Controller.practice);
        Assert.Equal(0, run.Controller.currentLevel);
    }
}
