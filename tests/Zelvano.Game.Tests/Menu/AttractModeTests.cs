/*
 * Runs the start menu on simulated time to check its idle demo: when it begins, which run it shows
 * and what state it leaves behind. The demo is a second world with its own settings, drawn as the
 * menu's backdrop while the menu's canvas is disabled, and stepping the menu moves it along. It
 * replays the player's best record if one is offered and long enough, and otherwise the autopilot
 * plays. A press ends the demo, disposes its world and must have no other effect on the menu.
 */
using System.Numerics;
using Zelvano.Engine.Audio;
using Zelvano.Engine.Hosting;
using Zelvano.Engine.Input;
using Zelvano.Engine.Settings;
using Zelvano.Engine.UI;
using Zelvano.Engine.UI.Tweening;
using Zelvano.Game.Menu;
using Zelvano.Game.Scenes.Run;

namespace Zelvano.Game.Tests.Menu;

/// <summary>The start menu's demo, on simulated time: when it starts, what it plays, and the menu it gives back.</summary>
public class AttractModeTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The longest panel animation in whole frames, rounded up, plus two spare frames so that a
    /// panel is at rest when it is read.
    /// </summary>
    private static readonly int PanelFrames = (int)MathF.Ceiling(PanelAnimator.MaxSeconds / Dt) + 2;

    /// <summary>
    /// The start menu is the scene registered at index 0. The store is passed in so that a test can
    /// compare it before and after; the caller disposes the world.
    /// </summary>
    private static World Menu(MemorySettingsStore store)
    {
        var world = new World(new WorldOptions { Seed = 5, ThrowOnCallbackError = true, Settings = store });
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate(world.Scenes.NameOf(0));
        world.Step(Dt);
        return world;
    }

    private static void Seconds(World world, float seconds)
    {
        // Rounded, not cut: 1.5 seconds is meant to be 90 steps, and a float quotient just under
        // 90 would otherwise lose one.
        for (var i = 0; i < (int)MathF.Round(seconds / Dt); i++)
        {
            world.Step(Dt);
        }
    }

    private static AttractMode Attract(World world) => SceneLookup.At(world, "Demo Attract").GetComponent<AttractMode>()!;

    /// <summary>
    /// Asserts that the click was taken, with the path as the failure message, then steps once so
    /// that its effect is in place.
    /// </summary>
    private static void Click(World world, string path)
    {
        Assert.True(world.UI.Click(SceneLookup.At(world, path)), path);
        world.Step(Dt);
    }

    /// <summary>Every object of the menu's canvas: its path, whether it is shown, where it sits, what it says.</summary>
    private static List<string> MenuState(World world)
    {
        var all = new List<SceneObject>();
        world.CollectHierarchy(all);
        var state = new List<string>();
        foreach (var o in all)
        {
            var path = HierarchyPath.Of(o);
            // Keeps the objects whose path starts with Menu; the demo's own objects are switched
            // on and off and would upset the comparison.
            if (!path.StartsWith("Menu", StringComparison.Ordinal))
            {
                continue;
            }

            var r = o.GetComponent<RectTransform>();
            var t = o.GetComponent<Text>();
            // A missing component leaves its part blank. Position, scale and alpha are included so
            // that a panel caught halfway through an animation shows up as a difference.
            state.Add($"{path} {o.ActiveSelf} {r?.anchoredPosition} {o.Transform.LocalScale} {t?.text} {o.GetComponent<CanvasGroup>()?.alpha}");
        }

        return state;
    }

    /// <summary>
    /// Escape and Enter are parsed as names of keys, so a new key can be added here by its enum
    /// name; click and pad have their own cases in the switch.
    /// </summary>
    public static TheoryData<string> EndingInputs => ["Escape", "Enter", "click", "pad"];

    [Theory]
    [MemberData(nameof(EndingInputs))]
    public void LeftAloneThirtySecondsTheMenuPlaysARunAndAnyPressGivesTheMenuBackAsItWasWithNothingStored(string ending)
    {
        var store = new MemorySettingsStore();
        using var menu = Menu(store);
        Click(menu, "Menu/AvvisoObiettivi/Scheda/HoCapito");

        // The player opens help and walks off: the focus is on its close button.
        Click(menu, "Menu/PannelloPrincipale/AiutoApri");
        Seconds(menu, PanelFrames * Dt);
        Assert.Equal("Chiudi", menu.UI.Selected?.Name);
        var focused = menu.UI.Selected;
        var panels = MenuState(menu);
        // Copied into a new dictionary so that the baseline cannot change along with the store.
        var stored = new Dictionary<string, SettingValue>(store.Snapshot());
        var music = SceneLookup.At(menu, "Musica").GetComponent<AudioSource>()!;
        Assert.True(music.isPlaying);
        var attract = Attract(menu);

        // The frames waited since the last click count as idle time too, so this check holds as
        // long as they add up to less than the second left out here.
        Seconds(menu, AttractMode.IdleSeconds - 1f);
        Assert.False(attract.IsPlaying);
        Seconds(menu, 1.5f);
        Assert.True(attract.IsPlaying);
        var demo = attract.Demo!;
        Assert.Same(demo, menu.Rendering.Backdrop);
        Assert.Null(attract.Record);
        Assert.True(SceneLookup.At(menu, "Demo").ActiveSelf);
        // The canvas is disabled while its objects keep their own active flags, so the panels'
        // state survives the demo untouched.
        Assert.False(SceneLookup.At(menu, "Menu").GetComponent<Canvas>()!.Enabled);
        Assert.Equal(RunScene.Level1, demo.Scenes.ActiveSceneName);

        // The run goes on by itself, on its own store: the autopilot steers and scores.
        Seconds(menu, 20f);
        var run = GameRecords.Outcome(demo)!.Value;
        Assert.True(run.Distance > 100f, $"distance {run.Distance}");
        Assert.True(run.Score > 0f, $"score {run.Score}");
        Assert.NotSame(store, demo.Settings);
        Assert.True(music.isPlaying);

        // The click is aimed at the middle of help's close button, where a press that leaked
        // through to the menu would do visible harm.
        var chiudi = SceneLookup.At(menu, "Menu/Aiuto/Scheda/Chiudi").GetComponent<RectTransform>()!.GetScreenRect();
        switch (ending)
        {
            case "click":
                menu.Input.PointerDown(chiudi.Center.X, chiudi.Center.Y);
                menu.Step(Dt);
                menu.Input.PointerUp();
                break;
            case "pad":
                menu.Input.PressPad(PadButton.South);
                menu.Step(Dt);
                menu.Input.ReleasePad(PadButton.South);
                break;
            default:
                var key = Enum.Parse<Key>(ending);
                // The key stays down for one step and is released after it, so the demo has to end
                // on the press and not on the release.
                menu.Input.PressKey(key);
                menu.Step(Dt);
                menu.Input.ReleaseKey(key);
                break;
        }

        Assert.False(attract.IsPlaying);
        // Gives a panel that was closed by mistake time to finish moving, and lets the release be
        // handled, before the state is compared.
        Seconds(menu, PanelFrames * Dt);

        // The press ended the demo and nothing else: help is still open (Escape, Enter or a click on CHIUDI did not
        // close it), the focus is where it was, the music never stopped, and the store is exactly as before.
        Assert.Null(menu.Rendering.Backdrop);
        Assert.False(SceneLookup.At(menu, "Demo").ActiveSelf);
        Assert.True(SceneLookup.At(menu, "Menu").GetComponent<Canvas>()!.Enabled);
        Assert.Same(focused, menu.UI.Selected);
        Assert.Equal(panels, MenuState(menu));
        Assert.True(music.isPlaying);
        Assert.Equal(stored, store.Snapshot());
        Assert.Throws<ObjectDisposedException>(() => demo.Step(Dt));

        // Idle counts from the press again.
        Seconds(menu, AttractMode.IdleSeconds - 1f);
        Assert.False(attract.IsPlaying);
    }

    [Fact]
    public void AMovedPointerPutsTheDemoOff()
    {
        using var menu = Menu(new MemorySettingsStore());
        var attract = Attract(menu);
        menu.Input.PointerMove(50f, 50f);
        menu.Step(Dt);
        // Three waits, each 5 seconds short of the limit, add up to far more than one idle period,
        // so the demo stays off only if each move restarts the count. The positions differ (100,
        // 110, 120), which makes each a real movement.
        for (var i = 0; i < 3; i++)
        {
            Seconds(menu, AttractMode.IdleSeconds - 5f);
            menu.Input.PointerMove(100f + (i * 10f), 100f);
        }

        Seconds(menu, 1f);
        Assert.False(attract.IsPlaying);
    }

    /// <summary>A Level1 run of the autopilot on the arrow keys, recorded as the game records the player's runs.</summary>
    private static RunRecord Recorded(float seconds, int seed)
    {
        using var world = new World(new WorldOptions { Seed = seed });
        GameScenes.Register(world.Scenes);
        RunRecord? done = null;
        // The recorder is attached before the scene loads, so the record covers the run from its
        // start. The ??= keeps the first record delivered and ignores later ones.
        using var recorder = new RunRecorder(world, GameRecords.RecorderOptions("test", FrameDriver.StepSeconds, r => done ??= r));
        world.Scenes.LoadImmediate(RunScene.Level1);
        // Unlimited continues keep the pilot playing after a death, so the run can fill the whole
        // time asked for.
        var pilot = new Autopilot(world, continuesPerRun: int.MaxValue) { Keys = true };
        var driver = new FrameDriver(world);
        for (var i = 0; i < seconds * FrameDriver.StepsPerSecond; i++)
        {
            // The pilot acts before the step, so its keys are down for the frame they are meant
            // for.
            pilot.BeforeFrame(FrameDriver.StepSeconds);
            driver.Step(FrameDriver.StepSeconds);
        }

        // Ends the recording while the run is still going; the record has to be delivered by now,
        // since done is returned as not null.
        recorder.Finish();
        return done!;
    }

    /// <summary>
    /// 25 seconds is long enough to be replayed and 8 is not, so the limit lies between them. The
    /// short record is still asked for, but the autopilot plays from the start.
    /// </summary>
    [Theory]
    [InlineData(25f, true)]
    [InlineData(8f, false)]
    public void ThePlayersBestRunOfThisVersionPlaysAsRecordedWhenItIsLongEnoughThenTheAutopilotTakesOn(float seconds, bool played)
    {
        var best = Recorded(seconds, seed: 12);
        using var menu = Menu(new MemorySettingsStore());
        var asked = new List<string>();
        // Set before the idle time runs out, because the demo asks for the record as it starts.
        // The list shows that it asks once, and for Level1.
        menu.Application.BestRecord = stage =>
        {
            asked.Add(stage);
            return best;
        };
        Click(menu, "Menu/AvvisoObiettivi/Scheda/HoCapito");
        var attract = Attract(menu);
        Seconds(menu, AttractMode.IdleSeconds + 0.5f);
        Assert.True(attract.IsPlaying);
        Assert.Equal([RunScene.Level1], asked);
        Assert.Same(played ? best : null, attract.Record);
        if (!played)
        {
            return;
        }

        // The replay needs the recorded seed, or the recorded keys would meet a different course.
        Assert.Equal(best.Seed, attract.Demo!.Randoms.Seed);
        // The demo has already run for part of the last wait, so the record's length plus one
        // second is sure to pass its end. The demo then goes on without a record, which is the
        // autopilot taking over.
        Seconds(menu, seconds + 1f);
        Assert.True(menu.Log.Contains("Demo: the player's best run ended as recorded"), string.Join("\n", menu.Log.Entries));
        Assert.True(attract.IsPlaying);
        Assert.Null(attract.Record);
    }
}
