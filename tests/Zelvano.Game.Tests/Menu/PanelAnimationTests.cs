/*
 * Plays registered game scenes frame by frame and checks that panels finish opening and closing
 * within PanelAnimator.MaxSeconds. Open builds each world and hands it over one frame after its
 * scene has loaded. The tests then click through the world's UI and step it by hand, so durations
 * are counted in fixed steps, not measured on a real clock. The run test goes on to a crash to
 * time the game over screen.
 */
using Zelvano.Engine.Settings;
using Zelvano.Engine.UI;
using Zelvano.Engine.UI.Tweening;
using Zelvano.Game.Keys;
using Zelvano.Game.Run;
using Zelvano.Game.Scenes.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Tests.Menu;

/// <summary>Panels that open and close with their animation, on the menu and in a run.</summary>
public class PanelAnimationTests
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Rounded up, so a last frame that is only partly needed still counts.
    /// </summary>
    private static readonly int OpenFrames = (int)MathF.Ceiling(PanelAnimator.MaxSeconds / Dt);

    /// <summary>
    /// The scene is picked by a function because a name such as NameOf(0) can be looked up only
    /// after Register has filled the manager.
    /// </summary>
    private static World Open(Func<Zelvano.Engine.Scene.SceneManager, string> scene)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Noo, 1);
        var world = new World(new WorldOptions { Seed = 5, ThrowOnCallbackError = true, Settings = store });
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate(scene(world.Scenes));
        world.Step(Dt);
        return world;
    }

    [Fact]
    public void AMenuPanelOpensWithinAQuarterSecondAndTakesAClickAtTheEdgeOfItsButtonTheFrameItEnds()
    {
        using var world = Open(world0 => world0.NameOf(0));
        var help = SceneLookup.At(world, "Menu/Aiuto");
        var close = SceneLookup.At(world, "Menu/Aiuto/Scheda/Chiudi");
        // Measured before the panel is opened, so it is the unscaled layout that the finished
        // animation must return to exactly.
        var rest = close.GetComponent<RectTransform>()!.GetScreenRect();

        Assert.True(world.UI.Click(SceneLookup.At(world, "Menu/PannelloPrincipale/AiutoApri")));
        world.Step(Dt);
        var group = help.GetComponent<CanvasGroup>()!;
        var animator = help.GetComponent<PanelAnimator>()!;
        Assert.True(help.ActiveSelf);
        Assert.InRange(group.alpha, 0.01f, 0.99f);
        Assert.True(group.scale < 1f);
        Assert.True(close.GetComponent<RectTransform>()!.GetScreenRect().Width < rest.Width);

        // Starts at 1 because the step after the click already ran one frame of the opening.
        var frames = 1;
        while (animator.IsAnimating)
        {
            world.Step(Dt);
            frames++;
            Assert.True(frames <= OpenFrames, "the opening took longer than a quarter second");
        }

        Assert.Equal(1f, group.alpha);
        Assert.Equal(1f, group.scale);
        Assert.Equal(rest, close.GetComponent<RectTransform>()!.GetScreenRect());

        // A click just inside the button's corner, as laid out at rest.
        world.Input.PointerDown(rest.X + 2f, rest.Y + 2f);
        world.Input.PointerUp();
        world.Step(Dt);
        Assert.True(animator.IsClosing);
        for (var i = 0; i < OpenFrames + 1; i++)
        {
            world.Step(Dt);
        }

        Assert.False(help.ActiveSelf);
    }

    [Fact]
    public void ThePauseMenuAnimatesWhileTheGameIsStoppedAndGameOverStillComesOneAndAHalfSecondsAfterTheCrash()
    {
        // A step of 1/300 s keeps the window for the 1.5 s check below narrow.
        const float runDt = 1f / 300f;
        using var world = Open(_ => RunScene.Level1);
        var c = world.FindWithTag("GameController")!.GetComponent<VKTGameController>()!;
        for (var i = 0; i < 150; i++)
        {
            world.Step(runDt);
        }

        world.UI.Click(world.Find("HUD/Pausa")!);
        world.Step(runDt);
        world.Step(runDt);
        Assert.True(c.isPaused);
        Assert.Equal(0f, world.Time.TimeScale);
        var pause = world.Find("MenuPausa")!.GetComponent<CanvasGroup>()!;
        Assert.True(pause.alpha < 1f);
        // TimeScale is 0 here, so the fade can finish only if it runs on time that the pause does
        // not stop.
        for (var i = 0; i < (int)(PanelAnimator.MaxSeconds / runDt) + 1; i++)
        {
            world.Step(runDt);
        }

        Assert.Equal(1f, pause.alpha);
        Assert.Equal(1f, pause.scale);
        world.UI.Click(world.Find("MenuPausa/Riprendi")!);
        world.Step(runDt);
        Assert.False(c.isPaused);

        // Straight on until a hazard: the screen shows 1.5 s after, and is whole a quarter second later.
        var steps = 0;
        // Gives up after 36000 steps, 120 s of game time; the assertion after the loop then
        // reports that no hazard was hit.
        while (!c.isGameOver && steps++ < 120 * 300)
        {
            world.Step(runDt);
        }

        Assert.True(c.isGameOver);
        var crash = world.Time.Time;
        while (!c.gameOverCanvas!.ActiveSelf && world.Time.Time - crash < 3.0)
        {
            world.Step(runDt);
        }

        // Allows one step of lateness plus 1 ms of rounding, so about 1.499 to 1.504 s.
        Assert.InRange(world.Time.Time - crash, 1.5 - 1e-3, 1.5 + runDt + 1e-3);
        var screen = c.gameOverCanvas.GetComponent<CanvasGroup>();
        for (var i = 0; i < (int)(PanelAnimator.MaxSeconds / runDt) + 1; i++)
        {
            world.Step(runDt);
        }

        Assert.NotNull(screen);
        Assert.Equal(1f, screen.alpha);
    }
}
