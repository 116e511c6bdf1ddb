/*
 * Plays the break offered after a crash from beginning to end in the real run scene: the offer on
 * the game-over screen, the countdown, the reward and the shield of the next run. Load starts a
 * world with a chosen reward provider, Crash brings up the game-over screen, and the other helpers
 * stand in for pointer, keyboard and pad. The provider decides whether there is an offer, and the
 * reward stays pending in the application until a new run uses it up. That is what lets it survive
 * the scene load between the two runs.
 */
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Input;
using Zelvano.Engine.Platform;
using Zelvano.Engine.UI;
using Zelvano.Game.Run;
using Zelvano.Game.Scenes.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Tests;

/// <summary>The game-over screen's short break that earns the next run a shield.</summary>
public class RewardTests
{
    /// <summary>
    /// Short steps keep input and countdown checks close to the moments they name.
    /// </summary>
    private const float Dt = 1f / 120f;

    /// <summary>
    /// Fails on both calls. The count goes up before the throw, so a test can tell that the
    /// provider was asked even though no answer came back.
    /// </summary>
    private sealed class FailingProvider : IRewardProvider
    {
        public int Asked;

        public float? Offer()
        {
            Asked++;
            throw new InvalidOperationException("no offers today");
        }

        public bool Grant() => throw new InvalidOperationException("no offers today");
    }

    /// <summary>
    /// Works without error but has nothing to give; the null is its way of saying that there is no
    /// offer.
    /// </summary>
    private sealed class EmptyProvider : IRewardProvider
    {
        public float? Offer() => null;

        public bool Grant() => false;
    }

    private static World Load(IRewardProvider? provider)
    {
        // Errors thrown in callbacks would surface in the test, so with a failing provider the
        // world only keeps running if the reward code catches the exception itself.
        var world = new World(new WorldOptions { Seed = 3, ThrowOnCallbackError = true });
        // Set before the scene is loaded, so the run never meets a different provider.
        world.Application.Rewards.Provider = provider;
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate(RunScene.Level1);
        world.Step(Dt);
        return world;
    }

    private static VKTGameController Controller(World world) => world.FindWithTag("GameController")!.GetComponent<VKTGameController>()!;

    /// <summary>
    /// Rounds up to whole steps, so at least the time asked for passes. It counts stepped time,
    /// which goes on even when the game's time scale is 0.
    /// </summary>
    private static void Seconds(World world, float seconds)
    {
        for (var i = 0; i < (int)MathF.Ceiling(seconds / Dt); i++)
        {
            world.Step(Dt);
        }
    }

    /// <summary>The ship dies where it is; the game-over screen is up and whole 2 s later.</summary>
    private static void Crash(World world)
    {
        // Death is sent by method name, so no obstacle has to be hit. A ship that still has a
        // shield survives it.
        Controller(world).playerObject!.Send(nameof(VKTPlayer.Die));
        Seconds(world, 2f);
        Assert.True(Controller(world).gameOverCanvas!.ActiveSelf);
    }

    private static SceneObject Offer(World world) => SceneLookup.At(world, "FineGioco/PausaPremio");

    private static void Click(World world, string path)
    {
        // A click that nothing takes fails here with the path as its message. The step afterwards
        // lets the game react.
        Assert.True(world.UI.Click(SceneLookup.At(world, path)), path);
        world.Step(Dt);
    }

    [Fact]
    public void TheBreakIsOfferedOnceARunClosesOnlyWhenItsCountdownEndsAndTheNextRunStartsShielded()
    {
        using var world = Load(new LocalBreakProvider());
        Crash(world);
        Assert.True(Offer(world).ActiveSelf);

        Click(world, "FineGioco/PausaPremio");
        var panel = SceneLookup.At(world, "PausaBreve");
        var reward = Controller(world).gameOverCanvas!.GetComponent<RewardBreak>()!;
        Assert.True(panel.ActiveSelf);
        Assert.False(Offer(world).ActiveSelf);
        // The countdown begins at 5 and shows whole seconds.
        Assert.Equal("5", SceneLookup.At(world, "PausaBreve/ContoAllaRovescia").GetComponent<Text>()!.text);
        // The tip may be any of the help lines, so the test checks membership and not one fixed
        // text.
        Assert.Contains(SceneLookup.At(world, "PausaBreve/Consiglio").GetComponent<Text>()!.text, Zelvano.Game.Ui.HelpText.Lines.Select(l => l.Text));
        Assert.False(SceneLookup.At(world, "PausaBreve/Chiudi").GetComponent<Button>()!.interactable);

        // Closing before the end does nothing; the game's time scale does not slow the countdown.
        reward.Close();
        world.Time.TimeScale = 0f;
        // After 4.5 of the 5 seconds half a second is left, which shows as "1": the number is
        // rounded up. The time scale is 0 throughout, so the countdown must run on unscaled time.
        Seconds(world, 4.5f);
        Assert.True(reward.InBreak);
        Assert.Equal("1", SceneLookup.At(world, "PausaBreve/ContoAllaRovescia").GetComponent<Text>()!.text);
        world.Time.TimeScale = 1f;
        // 4.5 + 0.6 = 5.1 s, just past the end.
        Seconds(world, 0.6f);
        Assert.Equal("FINITO", SceneLookup.At(world, "PausaBreve/ContoAllaRovescia").GetComponent<Text>()!.text);
        // The focus moves to the close button by itself, so a player on keys or pad can go on.
        Assert.Equal("Chiudi", world.UI.Selected?.Name);

        Click(world, "PausaBreve/Chiudi");
        // The panel is given a moment to go away after the click.
        Seconds(world, 0.3f);
        Assert.False(panel.ActiveSelf);
        Assert.True(SceneLookup.At(world, "FineGioco/PremioPronto").ActiveSelf);
        // The reward is earned but not yet spent; it waits here for the next run.
        Assert.True(world.Application.Rewards.Pending);

        // Shown again within the same run, the screen makes no second offer.
        Controller(world).gameOverCanvas!.SetActive(false);
        Controller(world).gameOverCanvas!.SetActive(true);
        Assert.False(Offer(world).ActiveSelf);

        // The next run starts with the shield, and can earn another one.
        Click(world, "FineGioco/Ricomincia");
        Seconds(world, 0.5f);
        Assert.Equal(RunScene.Level1, world.Scenes.ActiveSceneName);
        var ship = Controller(world).playerObject!.GetComponent<VKTPlayer>()!;
        // Half a second into the new run the shield has between 4 and 5 seconds left.
        Assert.InRange(ship.shieldDuration, 4f, 5f);
        // The start of the run used the reward up, so a later run cannot have it again.
        Assert.False(world.Application.Rewards.Pending);

        // A shielded ship does not die: the crash has to wait for the shield to wear off.
        Seconds(world, 5.5f);
        // The 5.5 s above outlast the shield, so the ship can die again, and being a new run it
        // gets a new offer.
        Crash(world);
        Assert.True(Offer(world).ActiveSelf);
    }

    /// <summary>
    /// The key is held for one step and released for another, so the game sees both the press and
    /// the release.
    /// </summary>
    private static void Tap(World world, Key key)
    {
        world.Input.PressKey(key);
        world.Step(Dt);
        world.Input.ReleaseKey(key);
        world.Step(Dt);
    }

    private static void TapPad(World world, int button)
    {
        world.Input.PressPad(button);
        world.Step(Dt);
        world.Input.ReleasePad(button);
        world.Step(Dt);
    }

    [Fact]
    public void TheBreakHoldsTheKeysThePadAndThePointerUntilItIsClosed()
    {
        using var world = Load(new LocalBreakProvider());
        Crash(world);

        // Reached by the keyboard, as a player without a mouse would.
        Tap(world, Key.Down);
        // Nothing had the focus, and the first arrow press gives it to this button.
        Assert.Equal("Continua", world.UI.Selected?.Name);
        // The offer is focused directly, so the test does not depend on how many arrow presses
        // lead to it.
        Assert.True(world.UI.SetSelected(Offer(world)));
        Tap(world, Key.Enter);
        var reward = Controller(world).gameOverCanvas!.GetComponent<RewardBreak>()!;
        Assert.True(reward.InBreak);
        Seconds(world, 0.5f);

        // Nothing behind the break answers: not Submit, not Cancel, not the arrows, not the pad, not a click.
        foreach (var key in new[] { Key.Enter, Key.Escape, Key.Down, Key.Up, Key.Space })
        {
            // On the bare game-over screen Submit restarts the run, so a key that leaked through
            // would show up in the checks below.
            Tap(world, key);
        }

        TapPad(world, PadButton.South);
        TapPad(world, PadButton.East);
        TapPad(world, PadButton.DpadDown);
        // The result is not checked here; what counts is that the run has not restarted
        // afterwards.
        world.UI.Click(SceneLookup.At(world, "FineGioco/Ricomincia"));
        Seconds(world, 0.2f);
        // Even code cannot move the focus behind the break: the request is refused and the
        // selection stays empty.
        Assert.False(world.UI.SetSelected(SceneLookup.At(world, "FineGioco/Continua")));
        Assert.Null(world.UI.Selected);
        Assert.Equal(RunScene.Level1, world.Scenes.ActiveSceneName);
        Assert.True(Controller(world).gameOverCanvas!.ActiveSelf);
        Assert.True(reward.InBreak);
        // The reward comes with the end of the break, so none may be pending while it is still
        // running.
        Assert.False(world.Application.Rewards.Pending);

        // Once the countdown ends the close button has the focus, and Cancel closes the break rather than leaving.
        Seconds(world, 5f);
        Assert.Equal("Chiudi", world.UI.Selected?.Name);
        Tap(world, Key.Escape);
        Seconds(world, 0.4f);
        Assert.False(reward.InBreak);
        Assert.False(SceneLookup.At(world, "PausaBreve").ActiveSelf);
        // Still the same scene with the game-over screen up: the key was used by the break and did
        // not also reach the screen behind it.
        Assert.Equal(RunScene.Level1, world.Scenes.ActiveSceneName);
        Assert.True(Controller(world).gameOverCanvas!.ActiveSelf);
        Assert.True(world.Application.Rewards.Pending);

        // With the break gone the screen's own keys are back: Submit with nothing focused restarts.
        Assert.Null(world.UI.Selected);
        // Submit works again with an empty selection, and the hidden game-over screen shows that a
        // new run has begun.
        Tap(world, Key.Enter);
        Seconds(world, 0.3f);
        Assert.False(Controller(world).gameOverCanvas!.ActiveSelf);
    }

    [Fact]
    public void AProviderThatFailsOrHasNothingHidesTheButtonAndAFailureIsLoggedOnce()
    {
        var failing = new FailingProvider();
        using (var world = Load(failing))
        {
            Crash(world);
            Assert.False(Offer(world).ActiveSelf);
            Controller(world).gameOverCanvas!.SetActive(false);
            // Showing the screen a second time makes it ask again, which gives the provider a
            // second chance to fail.
            Controller(world).gameOverCanvas!.SetActive(true);
            Assert.False(Offer(world).ActiveSelf);
            Assert.True(failing.Asked >= 2, "the screen asks the provider each time it shows");
            // Two or more failures leave a single entry, and it is not logged as an error, since
            // the run goes on without the offer.
            Assert.Single(world.Log.Entries, e => e.Text == "Reward provider failed: no offers today");
            Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
        }

        // Having no provider at all and having one without an offer must look the same to the
        // player.
        foreach (var provider in new IRewardProvider?[] { null, new EmptyProvider() })
        {
            using var world = Load(provider);
            Crash(world);
            Assert.False(Offer(world).ActiveSelf);
            // The button is hidden, so the click should find nothing to press; the check below
            // makes sure that no break opens.
            world.UI.Click(Offer(world));
            Seconds(world, 0.1f);
            Assert.False(SceneLookup.At(world, "PausaBreve").ActiveSelf);
        }
    }
}
