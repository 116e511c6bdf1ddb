using System.Numerics;
using System.Text.Json.Nodes;
using Zelvano.Engine.Hosting;
using Zelvano.Engine.Physics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Settings;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;
using Zelvano.Game.Scenes.Menu;
using Zelvano.Game.Scenes.Run;

namespace Zelvano.Game.Tests.Run;

/// <summary>Races against a recorded run: the ghost where the recorded ship was, the gap, the run left alone, the records refused.</summary>
public class GhostTests
{
    private const string Version = "test-build";
    private const float Step = FrameDriver.StepSeconds;

    // Seed 106's track on Level1: the ship lives through 6000 steps of this steering, and hits a wall at about
    // 91 m under the second script.
    private const int Seed = 106;
    private const string Weaving = "100 axis Horizontal 0.5\n400 axis Horizontal 0\n1000 axis Horizontal -0.5\n1300 axis Horizontal 0\n";
    private const string IntoAWall = "300 axis Horizontal 1\n420 axis Horizontal 0\n3000 axis Horizontal -1\n3100 axis Horizontal 0\n";

    private static readonly int[] Checked = [0, 500, 5000];

    private static World NewWorld(int seed, ISettingsStore? store = null)
    {
        var world = new World(new WorldOptions { Seed = seed, ThrowOnCallbackError = true, Settings = store ?? new MemorySettingsStore() });
        world.Ghosts.GameVersion = Version;
        GameScenes.Register(world.Scenes);
        return world;
    }

    private static VKTGameController Controller(World world) => world.FindWithTag("GameController")!.GetComponent<VKTGameController>()!;

    /// <summary>Plays <paramref name="script"/> on seed 106 as a recorded run; the ship's placement after each step asked for.</summary>
    private static (RunRecord Record, Dictionary<int, (Vector3, Quaternion)> Poses) Record(string script, int frames)
    {
        using var world = NewWorld(Seed);
        RunRecord? record = null;
        using var recorder = new RunRecorder(world, GameRecords.RecorderOptions(Version, Step, r => record = r));
        world.Scenes.LoadImmediate(RunScene.Level1);
        var driver = new FrameDriver(world, InputScript.Parse("test", script));
        var poses = new Dictionary<int, (Vector3, Quaternion)>();
        for (var frame = 0; frame < frames; frame++)
        {
            driver.Step(Step);
            if (Checked.Contains(frame))
            {
                var ship = Controller(world).playerObject!.Transform;
                poses[frame] = (ship.Position, ship.Rotation);
            }
        }

        recorder.Finish();
        return (record!, poses);
    }

    /// <summary>A run of Level1 on seed 106 without input from a start on another scene: raced against <paramref name="ghost"/>, or not.</summary>
    private static World Race(RunRecord? ghost)
    {
        var world = NewWorld(seed: 999);
        world.Scenes.LoadImmediate(RunScene.Level3);
        world.Step(Step);
        if (ghost != null)
        {
            Assert.True(world.Ghosts.Race(ghost));
        }
        else
        {
            world.Scenes.Load(RunScene.Level1, Seed);
        }

        // The scene gives way at the end of this step: the run's first step is the next.
        world.Step(Step);
        Assert.Equal(RunScene.Level1, world.Scenes.ActiveSceneName);
        Assert.Equal(Seed, world.Randoms.RunSeed);
        return world;
    }

    private static GhostRace RaceOf(World world) => SceneLookup.At(world, "Gara").GetComponent<GhostRace>()!;

    [Fact]
    public void TheGhostIsExactlyWhereTheRecordedShipWasAtEveryStepWhateverThePlayerDoes()
    {
        var (record, poses) = Record(Weaving, 6000);
        Assert.Equal(RunRecorder.EndedStopped, record.Summary.Ended);

        // The player steers the other way: their ship and the ghost part at once, and the ghost keeps to the record.
        using var world = Race(record);
        var driver = new FrameDriver(world, InputScript.Parse("player", "50 axis Horizontal -1\n200 axis Horizontal 0\n"));
        var ghost = SceneLookup.At(world, "Fantasma");
        for (var frame = 0; frame <= Checked[^1]; frame++)
        {
            driver.Step(Step);
            if (poses.TryGetValue(frame, out var pose))
            {
                Assert.True(ghost.ActiveInHierarchy, $"no ghost at frame {frame}");
                Assert.Equal(pose.Item1, ghost.Transform.Position);
                Assert.Equal(pose.Item2, ghost.Transform.Rotation);
                Assert.Equal(frame + 1, RaceOf(world).Run!.Frame);
            }
        }

        Assert.NotEqual(Controller(world).playerObject!.Transform.Rotation, ghost.Transform.Rotation);

        // A pause holds the ghost where it is; the run going on moves it again.
        Controller(world).Pause(true);
        var held = ghost.Transform.Position;
        for (var i = 0; i < 30; i++)
        {
            world.Step(Step);
        }

        Assert.Equal(held, ghost.Transform.Position);
        Controller(world).Unpause();
        world.Step(Step);
        Assert.NotEqual(held, ghost.Transform.Position);
    }

    [Fact]
    public void AGhostThatHitsAWallLeavesTheRunAsItWouldBeWithoutItAndThePlayerPassesIt()
    {
        var (record, _) = Record(IntoAWall, 4000);
        Assert.Equal(RunRecorder.EndedGameOver, record.Summary.Ended);

        using var raced = Race(record);
        using var alone = Race(null);
        var race = RaceOf(raced);
        var passed = false;
        for (var frame = 0; frame < 4500; frame++)
        {
            raced.Step(Step);
            alone.Step(Step);
            passed |= race.notice!.SceneObject.ActiveSelf && race.notice.text == race.passedText;
        }

        // The ghost met its wall in its own world; the player, who never steered, did not, and never touched the ghost.
        Assert.True(Controller(race.Run!.World).isGameOver);
        Assert.False(Controller(raced).isGameOver);
        var colliders = new List<Collider>();
        race.ghost!.GetComponentsInChildren(colliders, includeInactive: true);
        Assert.Empty(colliders);
        Assert.Equal(SceneObject.Untagged, race.ghost.Tag);
        Assert.True(passed, "no notice when the ghost was passed");
        Assert.True(race.Gap > 50f);
        Assert.Equal(GhostRace.GapText(race.Gap), race.gap!.text);
        Assert.Equal(Color.Green, race.gap.color);

        // Everything of the run but the race's own objects is as it is without the ghost.
        Assert.Equal(WithoutRace(DumpWriter.ToJson(alone)), WithoutRace(DumpWriter.ToJson(raced)));
        Assert.False(SceneLookup.At(alone, "HUD/DistaccoFantasma").ActiveInHierarchy);
        Assert.Null(RaceOf(alone).Run);
    }

    private static string WithoutRace(string dump)
    {
        string[] race = ["Fantasma", "Gara", "HUD/DistaccoFantasma", "HUD/FantasmaSuperato"];
        var root = JsonNode.Parse(dump)!;
        var objects = root["objects"]!.AsArray();
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            var path = (string)objects[i]!["path"]!;
            if (race.Any(r => path == r || path.StartsWith(r + "/", StringComparison.Ordinal)))
            {
                objects.RemoveAt(i);
            }
        }

        return root.ToJsonString();
    }

    [Theory]
    [InlineData(12.4f, "+12 m", 1)]
    [InlineData(-4.2f, "\u22124 m", -1)]
    [InlineData(0.4f, "0 m", 0)]
    [InlineData(-0.5f, "0 m", 0)]
    [InlineData(2.5f, "+2 m", 1)]
    [InlineData(-1234.6f, "\u22121235 m", -1)]
    [InlineData(float.NaN, "0 m", 0)]
    public void TheGapSaysAheadInGreenWithAPlusAndBehindInRedWithAMinusSign(float metres, string text, int side)
    {
        Assert.Equal(text, GhostRace.GapText(metres));
        Assert.Equal(side > 0 ? Color.Green : side < 0 ? Color.Red : Color.White, GhostRace.GapColor(metres));
    }

    private sealed class Shelf(RunRecord? best) : IBestRuns
    {
        public int Asked { get; private set; }

        public RunRecord? Best(string scene)
        {
            Asked++;
            return scene == RunScene.Level1 ? best : null;
        }
    }

    private static RunRecord Stored(string version) => new()
    {
        GameVersion = version,
        Scene = RunScene.Level1,
        Seed = 4242,
        Step = Step,
        Summary = new RunSummary(300, 10f, 20f, "1", 0, RunRecorder.EndedGameOver),
    };

    [Theory]
    [InlineData(Version, true)]
    [InlineData("another-build", false)]
    public void TheSelectorOffersTheRaceOnlyForABestRunOfThisVersionAndStartsItOnTheRecordsSeed(string version, bool offered)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Noo, 1);
        using var world = NewWorld(5, store);
        var shelf = new Shelf(Stored(version));
        world.Ghosts.BestRuns = shelf;
        world.Scenes.LoadImmediate(MenuScenes.StartMenu);
        world.Step(1f / 60f);
        world.UI.Click(SceneLookup.At(world, "Menu/PannelloPrincipale/Gioca"));
        for (var i = 0; i < 30; i++)
        {
            world.Step(1f / 60f);
        }

        var race = SceneLookup.At(world, "Menu/SelezioneLivello/SfidaRecord");
        Assert.Equal(offered, race.ActiveInHierarchy);
        Assert.Equal(offered ? 0 : 1, world.Log.Entries.Count(e => e.Text.StartsWith("Ghost: ", StringComparison.Ordinal)));

        // The stage is looked up when it changes, not every frame: the locked second stage is not asked about, the
        // first again when it is back on show, and nothing is said twice.
        var asked = shelf.Asked;
        world.UI.Click(SceneLookup.At(world, "Menu/SelezioneLivello/Successivo"));
        world.Step(1f / 60f);
        Assert.False(race.ActiveInHierarchy);
        world.UI.Click(SceneLookup.At(world, "Menu/SelezioneLivello/Precedente"));
        world.Step(1f / 60f);
        Assert.Equal(asked + 1, shelf.Asked);
        Assert.Equal(offered, race.ActiveInHierarchy);
        Assert.Equal(offered ? 0 : 1, world.Log.Entries.Count(e => e.Text.StartsWith("Ghost: ", StringComparison.Ordinal)));
        if (!offered)
        {
            return;
        }

        // Up from the start button reaches it and Down goes back; pressed, the stage starts on the record's seed with its ghost.
        world.UI.SetSelected(SceneLookup.At(world, "Menu/SelezioneLivello/Inizia"));
        Assert.Equal("SfidaRecord", Press(world, Zelvano.Engine.Input.Key.Up));
        Assert.Equal("Inizia", Press(world, Zelvano.Engine.Input.Key.Down));
        Assert.Equal("SfidaRecord", Press(world, Zelvano.Engine.Input.Key.Up));
        world.UI.Click(race);
        world.Step(1f / 60f);
        world.Step(1f / 60f);
        Assert.Equal(RunScene.Level1, world.Scenes.ActiveSceneName);
        Assert.Equal(4242, world.Randoms.RunSeed);
        Assert.NotNull(RaceOf(world).Run);
        Assert.True(SceneLookup.At(world, "HUD/DistaccoFantasma").ActiveInHierarchy);
    }

    private static string? Press(World world, Zelvano.Engine.Input.Key key)
    {
        world.Input.PressKey(key);
        world.Step(1f / 60f);
        world.Input.ReleaseKey(key);
        world.Step(1f / 60f);
        return world.UI.Selected?.Name;
    }

    [Fact]
    public void WithTheGhostTurnedOffARaceRunsOnTheRecordsTrackWithNoGhostAndAnotherVersionsRecordIsNeverRaced()
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Ghost, 0);
        using var world = NewWorld(5, store);
        world.Scenes.LoadImmediate(RunScene.Level3);
        world.Step(Step);
        Assert.True(world.Ghosts.Race(Stored(Version)));
        world.Step(Step);
        world.Step(Step);
        Assert.Equal(4242, world.Randoms.RunSeed);
        Assert.Null(RaceOf(world).Run);
        Assert.False(SceneLookup.At(world, "Fantasma").ActiveSelf);
        Assert.False(SceneLookup.At(world, "HUD/DistaccoFantasma").ActiveSelf);

        // Refused with one line, however often it is offered; nothing is loaded.
        var other = Stored("another-build");
        Assert.False(world.Ghosts.Race(other));
        Assert.False(world.Ghosts.Race(other));
        world.Step(Step);
        Assert.Equal(RunScene.Level1, world.Scenes.ActiveSceneName);
        Assert.Single(world.Log.Entries, e => e.Text.StartsWith("Ghost: the record gives no ghost: it was recorded by another version", StringComparison.Ordinal));
    }
}
