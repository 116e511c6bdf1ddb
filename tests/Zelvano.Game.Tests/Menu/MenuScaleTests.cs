/*
 * Checks the menu size setting against the scale factor the canvases really get at 1280×720. The
 * scale is the stored percentage times the scale at 100 %, held down to what the visible panel's
 * room lets fit on the screen. The first test cycles the button through its sizes and then changes
 * the store directly; the second moves between panels with different rooms. Both read the scale
 * only after stepping the world.
 */
using Zelvano.Engine.Settings;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;
using Zelvano.Game.Scenes.Menu;

namespace Zelvano.Game.Tests.Menu;

/// <summary>The menu size on the comfort card: stored, shown on its button, and the size every menu canvas is drawn at.</summary>
public class MenuScaleTests
{
    private const float Dt = 1f / 60f;

    private static void Click(World world, string path)
    {
        Assert.True(world.UI.Click(SceneLookup.At(world, path)), $"'{path}' did not take the click.");
        world.Step(Dt);
    }

    [Fact]
    public void EachPressMovesToTheNextSizeWhichTheMenuIsDrawnAtAndTheOtherScreensStartAt()
    {
        var store = new MemorySettingsStore();
        // The language is stored before the world exists, because the captions are compared in
        // English.
        store.SetString(Languages.SettingKey, Languages.English);
        var world = new World(new WorldOptions { Seed = 5, ThrowOnCallbackError = true, Settings = store, ScreenWidth = 1280, ScreenHeight = 720 });
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate(MenuScenes.StartMenu);
        world.Step(Dt);
        Click(world, "Menu/AvvisoObiettivi/Scheda/HoCapito");
        Click(world, "Menu/PannelloPrincipale/ImpostazioniApri");
        Click(world, "Menu/Impostazioni/Scheda/Comfort");
        var canvas = SceneLookup.At(world, "Menu").GetComponent<Canvas>()!;
        var caption = SceneLookup.At(world, "Menu/Comfort/Scheda/ScalaCambia/Text").GetComponent<Text>()!;
        var atFull = canvas.ScaleFactor;
        // 2/3 is what a layout 1080 high gets on a screen 720 high.
        Assert.Equal(2f / 3f, atFull, 4);
        Assert.Equal("MENU SIZE: 100 %", caption.text);

        var sizes = new List<float>();
        // Nothing is stored at first, which counts as 100, so the presses give 125, 150 and then
        // wrap round to 100.
        foreach (var percent in new[] { 125, 150, 100 })
        {
            Click(world, "Menu/Comfort/Scheda/ScalaCambia");
            world.Step(Dt);
            Assert.Equal(percent, store.GetInt(SettingsKeys.UiScale, 0));
            Assert.Equal("MENU SIZE: " + percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %", caption.text);
            sizes.Add(canvas.ScaleFactor);
        }

        // Larger, then no smaller, as far as the menu's room allows at 1280×720, then back where it started.
        Assert.True(sizes[0] > atFull && sizes[1] >= sizes[0], string.Join(", ", sizes));
        // 150 % asks for 1.5 × 2/3 = 1. The room may allow less: one 900 high would hold the scale
        // to 720 / 900 = 0.8.
        Assert.Equal(Math.Min(Math.Min(720f / StartMenuScene.Room.Y, 1280f / StartMenuScene.Room.X), 1.5f * atFull), sizes[1], 4);
        Assert.Equal(atFull, sizes[2], 4);

        // A stored size the game does not offer counts as 100 %; another screen starts at the stored size.
        store.SetInt(SettingsKeys.UiScale, 150);
        world.Scenes.LoadImmediate(MenuScenes.Loading);
        world.Step(Dt);
        // This screen reaches the full 1.5 × 2/3 = 1, with no room holding it down.
        Assert.Equal(1f, SceneLookup.At(world, "Schermo").GetComponent<Canvas>()!.ScaleFactor, 4);
        store.SetInt(SettingsKeys.UiScale, 175);
        // No reload here: a screen already showing follows a change in the store.
        world.Step(Dt);
        Assert.Equal(atFull, SceneLookup.At(world, "Schermo").GetComponent<Canvas>()!.ScaleFactor, 4);
    }

    [Fact]
    public void APanelThatNeedsMoreRoomGrowsLessWhileItIsShown()
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.UiScale, 150);
        var world = new World(new WorldOptions { Seed = 5, ThrowOnCallbackError = true, Settings = store, ScreenWidth = 1280, ScreenHeight = 720 });
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate(MenuScenes.StartMenu);
        world.Step(Dt);
        Click(world, "Menu/AvvisoObiettivi/Scheda/HoCapito");
        for (var i = 0; i < 30; i++)
        {
            world.Step(Dt);
        }

        var canvas = SceneLookup.At(world, "Menu").GetComponent<Canvas>()!;
        // Leaves out the 150 % limit, which is 1 at this screen size, so it holds only for rooms
        // that allow less than that.
        float Expected(System.Numerics.Vector2 room) => Math.Min(720f / room.Y, 1280f / room.X);
        Assert.Equal(Expected(StartMenuScene.Room), canvas.ScaleFactor, 4);

        Click(world, "Menu/PannelloPrincipale/Gioca");
        for (var i = 0; i < 30; i++)
        {
            world.Step(Dt);
        }

        Assert.Equal(Expected(StartMenuScene.SelectorRoom), canvas.ScaleFactor, 4);
        // Without this, a selector that had dropped to the 100 % size or below could still match
        // its room.
        Assert.True(canvas.ScaleFactor > 2f / 3f, "the selector still grows");
        Click(world, "Menu/SelezioneLivello/Indietro");
        for (var i = 0; i < 30; i++)
        {
            world.Step(Dt);
        }

        Assert.Equal(Expected(StartMenuScene.Room), canvas.ScaleFactor, 4);
    }
}
