using Zelvano.Engine.Settings;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;
using Zelvano.Game.Menu;
using Zelvano.Game.Run;
using Zelvano.Game.Scenes.Menu;
using Zelvano.Game.Scenes.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Tests;

/// <summary>The three languages' texts, and a scene shown in each.</summary>
public class LanguagesTests
{
    [Fact]
    public void EveryLanguageHasEveryKeyWithAText()
    {
        var italian = Languages.Table(Languages.Italian);
        foreach (var code in Languages.Codes)
        {
            var table = Languages.Table(code);
            Assert.Equal(italian.Keys.Order(StringComparer.Ordinal), table.Keys.Order(StringComparer.Ordinal));
            Assert.All(table, p => Assert.False(string.IsNullOrWhiteSpace(p.Value), $"{code}: {p.Key} is empty"));
        }

        // A format keeps its places in every language.
        Assert.All(Languages.Codes, c => Assert.Contains("{1}", Languages.Table(c)["controls.taken"], StringComparison.Ordinal));
    }

    private static World Open(string scene, string language)
    {
        var store = new MemorySettingsStore();
        store.SetString(Languages.SettingKey, language);
        store.SetInt(SettingsKeys.Noo, 1);
        var world = new World(new WorldOptions { Seed = 5, ThrowOnCallbackError = true, Settings = store });
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate(scene);
        for (var i = 0; i < 3; i++)
        {
            world.Step(1f / 60f);
        }

        return world;
    }

    [Theory]
    [InlineData(Languages.Italian, "GIOCA", "Protezione attiva per 5 Secondi")]
    [InlineData(Languages.English, "PLAY", "Shield for: 5 Seconds")]
    [InlineData(Languages.Portuguese, "JOGAR", "Escudo ativo para: 5 segundos")]
    public void TheMenusAndTheRunSpeakTheChosenLanguageAndTheShipsFlagsFollowIt(string language, string play, string shield)
    {
        using var menu = Open(MenuScenes.StartMenu, language);
        Assert.Equal(play, SceneLookup.At(menu, "Menu/PannelloPrincipale/Gioca/Text").GetComponent<Text>()!.text);

        // A text a component writes later in Italian is shown translated too, and the language can change at once.
        var options = SceneLookup.At(menu, "Pannelli").GetComponent<Zelvano.Game.Progress.VKTImpostazioniInizioMenu>()!;
        options.LabelTogleRC!.text = options.ONRC;
        menu.Step(1f / 60f);
        Assert.Equal(Languages.Translate(language, options.ONRC), options.LabelTogleRC.text);
        menu.Settings.SetString(Languages.SettingKey, Languages.Italian);
        menu.Step(1f / 60f);
        Assert.Equal("GIOCA", SceneLookup.At(menu, "Menu/PannelloPrincipale/Gioca/Text").GetComponent<Text>()!.text);
        Assert.Equal(options.ONRC, options.LabelTogleRC.text);

        using var run = Open(RunScene.Level1, language);
        var player = run.FindWithTag("GameController")!.GetComponent<VKTGameController>()!.playerObject!.GetComponent<VKTPlayer>()!;
        Assert.Equal(language == Languages.English, player.inglese);
        Assert.Equal(language == Languages.Portuguese, player.portoghese);
        player.shieldDuration = 5.2f;
        run.Step(1f / 60f);
        Assert.Equal(shield, player.avvisosheldtesto!.text);
    }
}
