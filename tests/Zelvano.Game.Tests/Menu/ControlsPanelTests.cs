/*
 * Plays the start menu's controls card headless and checks what a rebinding changes: the button
 * captions, the status line, the values handed to the configuration writer, the live input map and
 * the steering in a run. The tests start with Open, which builds a world over an in-memory store
 * and clicks through the panels to the card. Click and Tap step the world after each input,
 * because a press shows its effect only once a frame has run. The tests own the world they get
 * back and dispose it.
 */
using Zelvano.Engine.Input;
using Zelvano.Engine.Settings;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;
using Zelvano.Game.Menu;
using Zelvano.Game.Progress;
using Zelvano.Game.Run;
using Zelvano.Game.Scenes.Menu;
using Zelvano.Game.Scenes.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Tests.Menu;

/// <summary>The controls card of the start menu, used from the keyboard, and what its bindings do in a run.</summary>
public class ControlsPanelTests
{
    private const float Dt = 1f / 60f;

    private sealed class Writer : Zelvano.Engine.IConfigurationWriter
    {
        public List<IReadOnlyDictionary<string, string>> Writes { get; } = new();

        public bool Write(IReadOnlyDictionary<string, string> values)
        {
            // Copied, so that a later change to the caller's dictionary cannot alter a write
            // already recorded.
            Writes.Add(new Dictionary<string, string>(values));
            return true;
        }
    }

    /// <summary>
    /// The writer and the configuration go in before the scene loads, so the card finds them when
    /// it is built. The clicks follow the only order the panels allow here: close the notice, then
    /// settings, comfort and controls.
    /// </summary>
    private static (World World, Writer Writer) Open(Dictionary<string, string>? configuration = null)
    {
        var world = new World(new WorldOptions { Seed = 5, ThrowOnCallbackError = true, Settings = new MemorySettingsStore() });
        var writer = new Writer();
        world.Application.ConfigurationWriter = writer;
        world.Application.UseConfiguration(configuration ?? new Dictionary<string, string>());
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate(MenuScenes.StartMenu);
        world.Step(Dt);
        Click(world, "Menu/AvvisoObiettivi/Scheda/HoCapito");
        Click(world, "Menu/PannelloPrincipale/ImpostazioniApri");
        Click(world, "Menu/Impostazioni/Scheda/Comfort");
        Click(world, "Menu/Comfort/Scheda/ComandiApri");
        return (world, writer);
    }

    private static void Click(World world, string path)
    {
        Assert.True(world.UI.Click(SceneLookup.At(world, path)), $"'{path}' did not take the click.");
        world.Step(Dt);
    }

    /// <summary>
    /// Press and release get a frame each, so a second tap of the same key counts as a new press.
    /// </summary>
    private static void Tap(World world, Key key)
    {
        world.Input.PressKey(key);
        world.Step(Dt);
        world.Input.ReleaseKey(key);
        world.Step(Dt);
    }

    private static string Caption(World world, string button) => SceneLookup.At(world, "Menu/Comandi/Scheda/" + button + "/Text").GetComponent<Text>()!.text;

    private static string Status(World world) => SceneLookup.At(world, "Menu/Comandi/Scheda/Stato").GetComponent<Text>()!.text;

    /// <summary>
    /// One world runs through the whole test: the binding made on the card is the one the run reads
    /// at the end, so the steps depend on their order.
    /// </summary>
    [Fact]
    public void AReboundKeySteersTheRunAndAKeyThatAnotherInputHoldsIsRefusedWithItsName()
    {
        var (world, writer) = Open();
        using var _ = world;
        Assert.Equal("FRECCIA SX, A", Caption(world, "TastoLeft"));

        // Enter on the focused left-steering button, then J.
        world.UI.SetSelected(SceneLookup.At(world, "Menu/Comandi/Scheda/TastoLeft"));
        Tap(world, Key.Enter);
        // Still waiting after Enter has gone down and up: the key that starts the wait is not
        // taken as the new binding.
        Assert.True(SceneLookup.At(world, "Menu/Comandi/Scheda").GetComponent<RebindControls>()!.IsWaiting);
        Tap(world, Key.J);
        Assert.Equal("J", Caption(world, "TastoLeft"));
        // Keys stand before the bar and the pad button after it. J replaced both default keys, and
        // nothing after the bar means no pad button.
        Assert.Equal("J|", writer.Writes[^1]["controls.left"]);
        Assert.Equal("J|", world.Application.GetConfiguration("controls.left"));

        // J again, for steering right: refused, and the card says who has it.
        Click(world, "Menu/Comandi/Scheda/TastoRight");
        Tap(world, Key.J);
        Assert.Equal("J è già usato da SINISTRA", Status(world));
        Assert.Equal("FRECCIA DX, D", Caption(world, "TastoRight"));
        // Still the one write from the first rebinding: a refused key stores nothing.
        Assert.Single(writer.Writes);

        // Escape while a key is awaited cancels the wait and leaves the card open; the next one goes back.
        Click(world, "Menu/Comandi/Scheda/PadJump");
        Tap(world, Key.Escape);
        Assert.True(SceneLookup.At(world, "Menu/Comandi").ActiveSelf);
        Assert.Equal("-", Caption(world, "PadJump"));
        Tap(world, Key.Escape);
        for (var i = 0; i < (int)MathF.Ceiling((Zelvano.Engine.UI.Tweening.PanelAnimator.MaxSeconds + 0.05f) / Dt); i++)
        {
            world.Step(Dt);
        }

        Assert.False(SceneLookup.At(world, "Menu/Comandi").ActiveSelf);
        Assert.True(SceneLookup.At(world, "Menu/Comfort").ActiveSelf);

        // In a run J rolls the ship as the left arrow did, and the left arrow no longer does.
        world.Scenes.LoadImmediate(RunScene.Level1);
        world.Step(Dt);
        var rig = world.FindWithTag("GameController")!.GetComponent<VKTGameController>()!.playerController!.Transform;
        for (var i = 0; i < 30; i++)
        {
            world.Step(Dt);
        }

        var roll = rig.EulerAngles.Z;
        world.Input.PressKey(Key.Left);
        for (var i = 0; i < 12; i++)
        {
            world.Step(Dt);
        }

        world.Input.ReleaseKey(Key.Left);
        // DeltaAngle gives the short way round, so a roll passing from 1 to 357 degrees counts as
        // -4 and not as 356.
        Assert.True(MathF.Abs(Zelvano.Engine.Mathematics.Mathf.DeltaAngle(roll, rig.EulerAngles.Z)) < 0.01f);
        world.Input.PressKey(Key.J);
        for (var i = 0; i < 12; i++)
        {
            world.Step(Dt);
        }

        Assert.True(Zelvano.Engine.Mathematics.Mathf.DeltaAngle(roll, rig.EulerAngles.Z) < -2f, $"rolled from {roll} to {rig.EulerAngles.Z}");
    }

    [Fact]
    public void TheResetIsReachedFromTheKeyboardAndTheBindingsOutliveErasingTheProgress()
    {
        var (world, writer) = Open(new Dictionary<string, string> { ["controls.jump"] = "K|3" });
        using var _ = world;
        Assert.Equal("K", Caption(world, "TastoJump"));
        Assert.Equal("Y", Caption(world, "PadJump"));

        // Erasing the progress leaves the player's configuration alone.
        world.Settings.DeleteAll();
        Assert.Equal("K|3", world.Application.GetConfiguration("controls.jump"));

        // Down from the focused first row to the bottom, Left to the reset, and Enter presses it.
        var seen = new List<string?>();
        // Twelve presses at most, so a focus that never reaches the close button fails the test
        // instead of looping forever.
        for (var i = 0; i < 12 && world.UI.Selected?.Name != "Chiudi"; i++)
        {
            Tap(world, Key.Down);
            seen.Add(world.UI.Selected?.Name);
        }

        Tap(world, Key.Left);
        seen.Add(world.UI.Selected?.Name);

        Assert.True(world.UI.Selected?.Name == "Ripristina", string.Join(" → ", seen));
        Tap(world, Key.Enter);
        Assert.Equal("B", Caption(world, "TastoJump"));
        Assert.Equal("-", Caption(world, "PadJump"));
        Assert.Equal("B|", writer.Writes[^1]["controls.jump"]);
        // The reset must reach the live input map too, not just the captions and the written text.
        Assert.Equal([Key.B], world.Input.Map.Buttons[InputState.Jump].Keys);
    }

    [Fact]
    public void ADamagedSetShowsTheDefaultsAndSaysSo()
    {
        // The value is well formed, but A is also a default key for steering left, so two inputs
        // would hold the same key.
        var (world, _) = Open(new Dictionary<string, string> { ["controls.jump"] = "A|" });
        using var __ = world;
        Assert.Equal("B", Caption(world, "TastoJump"));
        Assert.Equal("I comandi salvati non erano validi: valgono quelli iniziali", Status(world));
    }
}
