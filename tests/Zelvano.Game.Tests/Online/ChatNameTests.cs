/*
 * Covers two small components of the chat panel. InserisciNomeChat writes its lead-in, a space and
 * a name into a label; Open builds a scene with just that component, fills the settings first and
 * runs one frame so the label is written. The name is taken from the settings once per visit,
 * while the label is rebuilt from its parts each frame. ENGlibmultigiocatore swaps Italian labels
 * for English ones and is tested on a bare world without a scene.
 */
using Zelvano.Engine.Settings;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;
using Zelvano.Game.Online;

namespace Zelvano.Game.Tests.Online;

/// <summary>The chat panel's name label and its language switch.</summary>
public class ChatNameTests
{
    private static (World, Text, InserisciNomeChat) Open(Action<ISettingsStore>? stored, string? fallback = null)
    {
        var store = new MemorySettingsStore();
        // Settings must be filled before the scene loads, because a name stored later is not
        // picked up during the same visit.
        stored?.Invoke(store);
        var world = new World(new WorldOptions { ThrowOnCallbackError = true, Settings = store });
        world.Scenes.Register("Chat", scene =>
        {
            var o = scene.Object("Nome");
            var label = o.AddComponent<Text>();
            o.AddComponent<InserisciNomeChat>(n =>
            {
                n.NomeTesto = label;
                n.testoaccessolingua = "Giocatore:";
                // Without a fallback the component keeps its own initial NomeTestoStringa, which
                // with no stored name gives just the lead-in and a space.
                if (fallback != null)
                {
                    n.NomeTestoStringa = fallback;
                }
            });
        });
        world.Scenes.LoadImmediate("Chat");
        world.Step(1f / 60f);
        return (world, world.Roots[0].GetComponent<Text>()!, world.Roots[0].GetComponent<InserisciNomeChat>()!);
    }

    /// <summary>
    /// The fallback applies when the key is missing, not when its value is empty: a stored empty
    /// name beats Ospite and leaves nothing after the space.
    /// </summary>
    [Theory]
    [InlineData("Anna", null, "Giocatore: Anna")]
    [InlineData(null, null, "Giocatore: ")]
    [InlineData(null, "Ospite", "Giocatore: Ospite")]
    [InlineData("", "Ospite", "Giocatore: ")]
    public void TheLabelShowsTheLeadInASpaceAndTheNameStoredUnderNome(string? stored, string? fallback, string expected)
    {
        var (world, label, _) = Open(s =>
        {
            if (stored != null)
            {
                s.SetString(SettingsKeys.Nome, stored);
            }

            // The other name key does not count here.
            s.SetString(SettingsKeys.NomeGiocatore, "Altro");
        }, fallback);
        using var _ = world;
        Assert.Equal(expected, label.text);
    }

    [Fact]
    public void TheLabelFollowsItsPartsAndIsWrittenAgainEveryFrame()
    {
        var (world, label, name) = Open(s => s.SetString(SettingsKeys.Nome, "Anna"));
        using var _ = world;
        // Writing over the label directly does not last, since the next frame rebuilds it; a
        // lasting change has to go through the component's fields.
        label.text = "overwritten";
        world.Step(1f / 60f);
        Assert.Equal("Giocatore: Anna", label.text);

        name.testoaccessolingua = "Player:";
        world.Step(1f / 60f);
        Assert.Equal("Player: Anna", label.text);

        // A name stored later shows only on the next visit.
        world.Settings.SetString(SettingsKeys.Nome, "Bruno");
        world.Step(1f / 60f);
        Assert.Equal("Player: Anna", label.text);
    }

    [Fact]
    public void TheLanguageSwitchSetsItsThreeLabelsAndLeavesMissingOnesAlone()
    {
        using var world = new World();
        var o = world.CreateObject("Menu");
        var ready = o.AddChild("Pronto").AddComponent<Text>(t => t.text = "Sono pronto!");
        var bar = o.AddChild("Barra").AddComponent<Text>(t => t.text = "Imposta qui il tuo NickName!");
        var language = o.AddComponent<ENGlibmultigiocatore>(e =>
        {
            e.sonopronto = ready;
            e.barraviola = bar;
        });
        // Adding the component alone changes nothing; the English text appears when CambiaLingua
        // is called.
        Assert.Equal("Sono pronto!", ready.text);

        language.CambiaLingua();
        Assert.Equal(("I'm ready!", "Set your NickName here!"), (ready.text, bar.text));
        // The third label was never assigned, so CambiaLingua has to pass over a null reference
        // and still set the other two.
        Assert.Null(language.impostazioni);
    }
}
