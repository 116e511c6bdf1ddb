/*
 * Follows a ship colour scheme from the picker and swatches, through the settings store, to the
 * ship in a run, using the game's registered scenes. Open starts a world over a store that the
 * test owns, so closing one world and opening another on the same store shows what was really
 * saved. Input goes through keys and UI focus, and small helpers read back a part's colour or the
 * screen's message. A stored scheme counts as a whole: one damaged entry puts every part back to
 * its template colour.
 */
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Input;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Settings;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;
using Zelvano.Game.Menu;
using Zelvano.Game.Progress;
using Zelvano.Game.Run;
using Zelvano.Game.Scenes.Menu;
using Zelvano.Game.Scenes.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Tests.Progress;

/// <summary>The ship-colour screen's own scheme, from the picker and the swatches to the run's ship.</summary>
public class ShipSchemeTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The caller disposes the world but keeps the store. ThrowOnCallbackError lets an exception
    /// inside a component fail the test, the fixed seed keeps random values repeatable, and the
    /// single step gives the scene its first frame.
    /// </summary>
    private static World Open(string scene, MemorySettingsStore store)
    {
        var world = new World(new WorldOptions { Seed = 5, ThrowOnCallbackError = true, Settings = store });
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate(scene);
        world.Step(Dt);
        return world;
    }

    /// <summary>
    /// Press and release each get a step of their own, so the key is seen down and then up, and a
    /// second tap of the same key counts as a new press.
    /// </summary>
    private static void Tap(World world, Key key)
    {
        world.Input.PressKey(key);
        world.Step(Dt);
        world.Input.ReleaseKey(key);
        world.Step(Dt);
    }

    private static Color Shown(World world, string path) => SceneLookup.At(world, path).GetComponent<MeshRenderer>()!.RenderMaterial!.color;

    private static SceneObject RunShipOf(World world) => world.FindWithTag("GameController")!.GetComponent<VKTGameController>()!.playerObject!;

    /// <summary>
    /// Throws on text that doesn't parse, so a typing slip in a test shows up as such and not as a
    /// colour mismatch.
    /// </summary>
    private static Color Hex(string hex) => ColorCode.TryParseHex(hex, out var c) ? c : throw new ArgumentException(hex);

    private static string Message(World world) => SceneLookup.At(world, "Schermo/Messaggio").GetComponent<Text>()!.text;

    [Fact]
    public void AColourFromThePickerCarriedByTheKeysPaintsAndStoresOnePartAndAToo_darkSwatchIsRefused()
    {
        var store = new MemorySettingsStore();
        using var world = Open(MenuScenes.ShipColours, store);
        var picker = SceneLookup.At(world, "Schermo").GetComponent<ColorPicker>()!;

        // Typed into the hex field: the swatch beside it takes the colour.
        world.UI.Focus(SceneLookup.At(world, "Schermo/Esadecimale"));
        // Emptied first, so that the field holds just the typed code.
        SceneLookup.At(world, "Schermo/Esadecimale").GetComponent<InputField>()!.text = string.Empty;
        world.UI.Type("#ff8800");
        Tap(world, Key.Enter);
        // Typed in lower case, but held in upper case, and the store later receives that same
        // form.
        Assert.Equal("#FF8800", picker.Hex);
        Assert.Equal(Hex("#FF8800"), SceneLookup.At(world, "Schermo/ColoreScelto").GetComponent<Image>()!.color);

        // Submit picks the swatch up; the arrows reach the hull, which lights up as taking it; Submit drops it.
        Assert.True(world.UI.SetSelected(SceneLookup.At(world, "Schermo/ColoreScelto")));
        Tap(world, Key.Enter);
        Assert.NotNull(world.UI.Carried);
        var hull = SceneLookup.At(world, "Schermo/ParteScafo").GetComponent<DropTarget>()!;
        Assert.True(world.UI.SetSelected(hull.SceneObject));
        // Selecting a target while a swatch is carried takes the place of dragging over it. The
        // hover state is read only after a step.
        world.Step(Dt);
        Assert.Equal(DropHover.Accepting, hull.Hover);
        Tap(world, Key.Enter);
        Assert.Equal("#FF8800", store.GetString(SettingsKeys.NavicellaScafo));
        Assert.Equal(Hex("#FF8800"), Shown(world, "Navicella/Scafo"));
        // A drop paints one part: the wings must not take the hull's colour.
        Assert.NotEqual(Hex("#FF8800"), Shown(world, "Navicella/Ali"));
        Assert.Equal(Hex("#FF8800"), SceneLookup.At(world, "Schermo/ParteScafo/Colore").GetComponent<Image>()!.color);

        // The night swatch is too dark: the wings refuse it, visibly, and nothing is stored.
        Assert.True(world.UI.SetSelected(SceneLookup.At(world, "Schermo/CampioneNotte")));
        Tap(world, Key.Enter);
        var wings = SceneLookup.At(world, "Schermo/ParteAli").GetComponent<DropTarget>()!;
        world.UI.SetSelected(wings.SceneObject);
        world.Step(Dt);
        Assert.Equal(DropHover.Refusing, wings.Hover);
        Assert.True(wings.highlight!.Enabled);
        Tap(world, Key.Enter);
        // Passes when the key is absent and also when it holds empty text: only a non-empty value
        // would count as a stored colour.
        Assert.False(store.HasKey(SettingsKeys.NavicellaAli) && store.GetString(SettingsKeys.NavicellaAli).Length > 0);
        Assert.Equal(SchemaPersonale.TooDark, Message(world));

        // The back button still leads out.
        Assert.True(world.UI.Click(SceneLookup.At(world, "Schermo/Indietro")));
        // The way back may take several frames. Ten steps of 1/60 s allow about 0.17 s of game
        // time for it.
        for (var i = 0; i < 10; i++)
        {
            world.Step(Dt);
        }

        Assert.Equal(MenuScenes.StartMenu, world.Scenes.ActiveSceneName);
    }

    [Fact]
    public void AnInvalidHexIsRefusedVisiblyAndNothingIsStored()
    {
        var store = new MemorySettingsStore();
        using var world = Open(MenuScenes.ShipColours, store);
        var picker = SceneLookup.At(world, "Schermo").GetComponent<ColorPicker>()!;
        var before = picker.Hex;
        var field = SceneLookup.At(world, "Schermo/Esadecimale");

        world.UI.Focus(field);
        field.GetComponent<InputField>()!.text = string.Empty;
        // G is not a hexadecimal digit, so the code has the right length but can't be parsed.
        world.UI.Type("#12GG45");
        Tap(world, Key.Enter);

        Assert.Equal(before, picker.Hex);
        Assert.True(picker.HexRefused);
        Assert.Equal(picker.refusedColor, field.GetComponent<Image>()!.color);
        Assert.Equal(SchemaPersonale.BadHex, Message(world));
        // Looks only at keys with the ship's prefix, so other settings that the screen may write
        // don't matter.
        Assert.DoesNotContain(store.Snapshot().Keys, k => k.StartsWith("Navicella", StringComparison.Ordinal));
    }

    [Fact]
    public void TheRunsShipWearsTheStoredSchemeAndTheResetPutsTheTemplateBack()
    {
        var store = new MemorySettingsStore();
        // Only two parts are stored. The engine has no entry and must show its template colour, so
        // a missing part is not treated as damage to the scheme.
        store.SetString(SettingsKeys.NavicellaScafo, "#FF8800");
        store.SetString(SettingsKeys.NavicellaAli, "#00E5FF");
        // Each world is disposed before the next opens, so only the store carries the colours from
        // one to the other.
        using (var world = Open(RunScene.Level1, store))
        {
            var ship = RunShipOf(world);
            Assert.Equal(Hex("#FF8800"), ship.FindChild("Scafo")!.GetComponent<MeshRenderer>()!.RenderMaterial!.color);
            Assert.Equal(Hex("#00E5FF"), ship.FindChild("Ali")!.GetComponent<MeshRenderer>()!.RenderMaterial!.color);
            var engine = ship.FindChild("Ugello")!.GetComponent<MeshRenderer>()!;
            Assert.Equal(engine.sharedMaterial!.color, engine.RenderMaterial!.color);
        }

        using (var world = Open(MenuScenes.ShipColours, store))
        {
            Assert.Equal(Hex("#FF8800"), Shown(world, "Navicella/Scafo"));
            SceneLookup.At(world, "Schermo").GetComponent<SchemaPersonale>()!.ColoriOriginali();
            Assert.Equal(string.Empty, store.GetString(SettingsKeys.NavicellaScafo));
        }

        using (var world = Open(RunScene.Level1, store))
        {
            // The run is opened afresh after the reset, to show that the ship itself, and not just
            // the colour screen, is back to its template.
            var hull = RunShipOf(world).FindChild("Scafo")!.GetComponent<MeshRenderer>()!;
            Assert.Equal(hull.sharedMaterial!.color, hull.RenderMaterial!.color);
        }
    }

    /// <summary>
    /// A wrong digit, a word and a code with too few digits fail on their form. #050505 is well
    /// formed but very dark, so a stored colour must pass more than a check of its form.
    /// </summary>
    [Theory]
    [InlineData("#12GG45")]
    [InlineData("arancione")]
    [InlineData("#FF88")]
    [InlineData("#050505")]
    public void ADamagedStoredSchemeGivesTheTemplateColoursAndOneLogLine(string damaged)
    {
        var store = new MemorySettingsStore();
        // The hull's entry is valid on purpose: with the engine's entry damaged, the hull must
        // fall back to its template too.
        store.SetString(SettingsKeys.NavicellaScafo, "#FF8800");
        store.SetString(SettingsKeys.NavicellaMotore, damaged);
        using var world = Open(RunScene.Level1, store);
        var ship = RunShipOf(world);
        foreach (var part in new[] { "Scafo", "Ali", "Ugello" })
        {
            var r = ship.FindChild(part)!.GetComponent<MeshRenderer>()!;
            Assert.Equal(r.sharedMaterial!.color, r.RenderMaterial!.color);
        }

        // Exactly one line for the whole scheme, not one for each part, and below the error level
        // because the run goes on.
        Assert.Single(world.Log.Entries, e => e.Text.StartsWith("Ship colour scheme damaged", StringComparison.Ordinal));
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
        // Reading must leave the damaged text in the store: it is neither erased nor repaired.
        Assert.Equal(damaged, store.GetString(SettingsKeys.NavicellaMotore));
    }
}
