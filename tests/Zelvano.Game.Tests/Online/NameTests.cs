/*
 * Covers the player's name from typing to storage to the next visit, by running the real
 * leaderboard scene, and one hand-built scene, in a headless world. Leaderboard fills an in-memory
 * settings store, loads the scene and steps one frame, so tests start with the components already
 * run. Find then fetches a component from whichever root holds it. The settings store is the only
 * state that passes from one visit to the next, and Copy moves it between worlds.
 */
using Zelvano.Engine.Settings;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;
using Zelvano.Game.Menu;
using Zelvano.Game.Online;
using Zelvano.Game.Scenes.Menu;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Tests.Online;

/// <summary>The player's name on the leaderboard screen as the game ships it: the field, the save, the prompt.</summary>
public class NameTests
{
    /// <summary>
    /// The callback fills the store before the world is built and the scene loaded, so a component
    /// that reads settings as it starts sees the stored values. ThrowOnCallbackError turns an
    /// exception in a component into a test failure.
    /// </summary>
    private static World Leaderboard(Action<ISettingsStore>? stored = null)
    {
        var store = new MemorySettingsStore();
        stored?.Invoke(store);
        var world = new World(new WorldOptions { Seed = 1, ThrowOnCallbackError = true, Settings = store });
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate(MenuScenes.Leaderboard);
        world.Step(1f / 60f);
        return world;
    }

    /// <summary>
    /// Searches the roots in order and returns the first match, inactive objects included, since
    /// the prompt and panels may be hidden. Throws with the type's name when nothing matches, so
    /// callers need no null check.
    /// </summary>
    private static T Find<T>(World world)
        where T : Component
    {
        foreach (var root in world.Roots)
        {
            var c = root.GetComponentInChildren<T>(includeInactive: true);
            if (c != null)
            {
                return c;
            }
        }

        throw new InvalidOperationException(typeof(T).Name);
    }

    [Fact]
    public void AFirstVisitShowsThePromptAndAnEmptyField()
    {
        using var world = Leaderboard();
        Assert.Equal(string.Empty, Find<InputField>(world).text);
        Assert.True(Find<ControllaNome>(world).CambiaNome!.ActiveSelf);
    }

    [Fact]
    public void ASavedNameFillsTheFieldAndEndsThePromptOnTheNextVisit()
    {
        // Outlives the first world and carries its settings into the second, which stands for the
        // next visit.
        var store = new MemorySettingsStore();
        using (var world = Leaderboard())
        {
            var field = Find<InputField>(world);
            // Typed text goes to the focused field, so the focus has to come first.
            Assert.True(world.UI.Focus(field.SceneObject));
            Assert.True(world.UI.Type("Anna"));
            var save = field.SceneObject.Parent!.FindChild("Salva")!;
            Assert.True(world.UI.Click(save));
            world.Step(1f / 60f);

            // Both keys: "NomeGiocatore" for the board and the chat, "Nome" for the prompt and the chat's label.
            Assert.Equal("Anna", world.Settings.GetString(SettingsKeys.NomeGiocatore));
            Assert.Equal("Anna", world.Settings.GetString(SettingsKeys.Nome));
            // Has to run inside the using block, while the first world still exists.
            Copy(world.Settings, store);
        }

        using var again = Leaderboard(s => Copy(store, s));
        Assert.Equal("Anna", Find<InputField>(again).text);
        Assert.False(Find<ControllaNome>(again).CambiaNome!.ActiveSelf);
    }

    [Fact]
    public void SavingAnEmptyFieldStoresTheEmptyName()
    {
        using var world = Leaderboard(s =>
        {
            s.SetString(SettingsKeys.NomeGiocatore, "Bruno");
            s.SetString(SettingsKeys.Nome, "Bruno");
        });
        var field = Find<InputField>(world);
        // Sets the text directly and calls the save method itself, so this checks saving alone.
        // Both keys start as "Bruno", which shows that an empty name overwrites the old one
        // instead of being skipped.
        field.text = string.Empty;
        Find<SalvaNome>(world).Salvanome();
        Assert.Equal(string.Empty, world.Settings.GetString(SettingsKeys.NomeGiocatore));
        Assert.Equal(string.Empty, world.Settings.GetString(SettingsKeys.Nome));
    }

    /// <summary>
    /// The rows cover what typing drops: the "|" separator, control characters (line feed, tab,
    /// U+0085, U+007F) and whatever follows the twentieth character. Accented letters stay.
    /// </summary>
    [Theory]
    [InlineData("Anna|900", "Anna900")]
    [InlineData("a\nb\tc\u0085d\u007f", "abcd")]
    [InlineData("Un nome davvero troppo lungo", "Un nome davvero trop")]
    [InlineData("Città è ação", "Città è ação")]
    public void TheFieldTakesNoNameTheBoardWouldRefuse(string typed, string kept)
    {
        using var world = Leaderboard();
        var field = Find<InputField>(world);
        Assert.True(world.UI.Focus(field.SceneObject));
        Assert.True(world.UI.Type(typed));
        Assert.Equal(kept, field.text);
        // The limit here is in bytes, not characters: "Città è ação" has 12 characters but takes
        // 16 bytes, as four of them need two each.
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(field.text) <= 64);
    }

    [Fact]
    public void WithoutAStoredNameTheScenesOwnNameFillsTheField()
    {
        // No settings are passed in and none are stored, so the names set on the components below
        // are what is left to show.
        using var world = new World(new WorldOptions { ThrowOnCallbackError = true });
        world.Scenes.Register("N", scene =>
        {
            var o = scene.Object("Nome");
            var field = o.AddComponent<InputField>();
            o.AddComponent<SalvaNome>(s =>
            {
                s.nomeomput = field;
                s.nomefatto = "Ospite";
            });
            var prompt = scene.Object("Prompt");
            o.AddComponent<ControllaNome>(c =>
            {
                c.CambiaNome = prompt;
                c.nome = "dalla scena";
            });
        });
        world.Scenes.LoadImmediate("N");
        world.Step(0.01f);
        // Roots keep the order of creation: 0 is "Nome", 1 is "Prompt".
        Assert.Equal("Ospite", world.Roots[0].GetComponent<InputField>()!.text);

        // A scene's own value is the prompt's fallback too: with one, the prompt stays hidden.
        Assert.False(world.Roots[1].ActiveSelf);
    }

    /// <summary>
    /// Copies by stored type, so an int stays an int and a float a float. Anything else is written
    /// as text, with null becoming empty. Keys found only in the target are left as they are.
    /// </summary>
    private static void Copy(ISettingsStore from, ISettingsStore to)
    {
        foreach (var (key, value) in from.Snapshot())
        {
            switch (value.Type)
            {
                case SettingType.Int:
                    to.SetInt(key, value.Int);
                    break;
                case SettingType.Float:
                    to.SetFloat(key, value.Float);
                    break;
                default:
                    to.SetString(key, value.Text ?? string.Empty);
                    break;
            }
        }
    }
}
