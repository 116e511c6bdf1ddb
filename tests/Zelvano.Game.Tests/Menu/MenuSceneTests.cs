using Zelvano.Engine.Audio;
using Zelvano.Engine.Settings;
using Zelvano.Engine.UI;
using Zelvano.Game.Content.Menu;
using Zelvano.Game.Content.Run;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Tests.Menu;

/// <summary>The scenes around the run as the game ships them, played headless through their buttons.</summary>
public class MenuSceneTests
{
    private const float Dt = 1f / 60f;

    private static World Open(string? scene = null, Action<ISettingsStore>? stored = null, Dictionary<string, string>? configuration = null)
    {
        var store = new MemorySettingsStore();
        stored?.Invoke(store);
        var world = new World(new WorldOptions { Seed = 5, ThrowOnCallbackError = true, Settings = store });
        if (configuration != null)
        {
            world.Application.UseConfiguration(configuration);
        }

        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate(scene ?? world.Scenes.NameOf(0));
        world.Step(Dt);
        return world;
    }

    private static void Frames(World world, int count)
    {
        for (var i = 0; i < count; i++)
        {
            world.Step(Dt);
        }
    }

    private static SceneObject At(World world, string path) => SceneLookup.At(world, path);

    private static void Click(World world, string path)
    {
        Assert.True(world.UI.Click(At(world, path)), $"'{path}' did not take the click.");
        world.Step(Dt);
    }

    private static string Label(World world, string path) => At(world, path).GetComponent<Text>()!.text;

    private static List<SceneObject> Tagged(World world, string tag)
    {
        var list = new List<SceneObject>();
        world.FindAllWithTag(tag, list);
        return list;
    }

    [Fact]
    public void TheStartMenuOpensTheGameAndTheRandomPicksAreExactlyTheScenesRightAfterIt()
    {
        using var world = Open();
        Assert.Equal(MenuScenes.StartMenu, world.Scenes.NameOf(0));
        for (var i = 0; i < GameScenes.RandomPicks.Count; i++)
        {
            Assert.Equal(GameScenes.RandomPicks[i], world.Scenes.NameOf(i));
        }

        // Whatever the draw, the random button lands on a scene that needs no stars: the first stage or free mode.
        var reached = new HashSet<string>();
        for (var seed = 0; seed < 20; seed++)
        {
            using var w = new World(new WorldOptions { Seed = seed, ThrowOnCallbackError = true });
            GameScenes.Register(w.Scenes);
            w.Scenes.LoadImmediate(MenuScenes.StartMenu);
            w.Step(Dt);
            Click(w, "Menu/AvvisoObiettivi/Scheda/HoCapito");
            Click(w, "Menu/PannelloPrincipale/ScenaCasuale");
            reached.Add(w.Scenes.ActiveSceneName);
        }

        Assert.Equal(new HashSet<string> { RunScene.Level1, MenuScenes.Exploration }, reached);
    }

    [Theory]
    [InlineData(MenuScenes.StartMenu)]
    [InlineData(MenuScenes.Statistics)]
    [InlineData(MenuScenes.ShipColours)]
    [InlineData(MenuScenes.Loading)]
    [InlineData(MenuScenes.Exploration)]
    [InlineData(MenuScenes.Leaderboard)]
    [InlineData(MenuScenes.Chat)]
    public void EveryScreenRunsWithoutAnErrorAndItsBackButtonOrCancelLeadsToTheStartMenu(string scene)
    {
        using var world = Open(scene);
        Frames(world, 120);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == Zelvano.Engine.Diagnostics.LogLevel.Error);
        if (scene is MenuScenes.StartMenu or MenuScenes.Loading)
        {
            return;
        }

        world.Input.PressButton(Zelvano.Engine.Input.InputState.Cancel);
        world.Step(Dt);
        world.Input.ReleaseButton(Zelvano.Engine.Input.InputState.Cancel);
        Frames(world, 2);
        Assert.Equal(MenuScenes.StartMenu, world.Scenes.ActiveSceneName);
    }

    [Fact]
    public void TheObjectivesNoticeStartsTheMusicWhenClosedAndNotAtAllOnceAskedNotToShowAgain()
    {
        using (var world = Open())
        {
            Assert.True(At(world, "Menu/AvvisoObiettivi").ActiveSelf);
            Assert.False(At(world, "Musica").ActiveSelf);
            Click(world, "Menu/AvvisoObiettivi/Scheda/NonMostrarePiu");
            Assert.False(At(world, "Menu/AvvisoObiettivi").ActiveSelf);
            Assert.True(At(world, "Musica").GetComponent<AudioSource>()!.isPlaying);
            Assert.Equal(1, world.Settings.GetInt(SettingsKeys.Noo));
        }

        using var again = Open(stored: s => s.SetInt(SettingsKeys.Noo, 1));
        Assert.False(At(again, "Menu/AvvisoObiettivi").ActiveSelf);
        Assert.True(At(again, "Musica").ActiveSelf);
    }

    [Fact]
    public void PlayShowsTheStageSelectorWithLockedStagesAndCancelComesBack()
    {
        using var world = Open(stored: s => s.SetFloat("Level1HighScore", 250f));
        Click(world, "Menu/AvvisoObiettivi/Scheda/HoCapito");
        Click(world, "Menu/PannelloPrincipale/Gioca");
        Assert.False(At(world, "Menu/PannelloPrincipale").ActiveSelf);
        Assert.True(At(world, "Menu/SelezioneLivello").ActiveSelf);
        Assert.Same(At(world, "Menu/SelezioneLivello/Inizia"), world.UI.Selected);
        Assert.Equal("1 · TUBO NEON", Label(world, "Menu/SelezioneLivello/Scheda/NomeLivello"));
        Assert.Equal("2", Label(world, "Menu/SelezioneLivello/Scheda/Esperienza"));
        Assert.Equal("250", Label(world, "Menu/SelezioneLivello/Scheda/Record"));

        // The second stage asks for three stars; two are not enough.
        Click(world, "Menu/SelezioneLivello/Successivo");
        Assert.Equal("BLOCCATO", Label(world, "Menu/SelezioneLivello/Scheda/NomeLivello"));
        Assert.False(At(world, "Menu/SelezioneLivello/Inizia").GetComponent<Button>()!.interactable);
        Assert.Equal(1, world.Settings.GetInt(SettingsKeys.CurrentStage));

        world.Input.PressButton(Zelvano.Engine.Input.InputState.Cancel);
        world.Step(Dt);
        world.Input.ReleaseButton(Zelvano.Engine.Input.InputState.Cancel);
        world.Step(Dt);
        Assert.True(At(world, "Menu/PannelloPrincipale").ActiveSelf);
        Assert.False(At(world, "Menu/SelezioneLivello").ActiveSelf);
    }

    [Fact]
    public void AStageStartsFromTheSelectorAndTheRunsMainMenuButtonComesBackToOneMusicKeeper()
    {
        using var world = Open();
        Click(world, "Menu/AvvisoObiettivi/Scheda/HoCapito");
        var music = At(world, "Musica").GetComponent<AudioSource>()!;
        Click(world, "Menu/PannelloPrincipale/Gioca");
        Click(world, "Menu/SelezioneLivello/Inizia");
        Assert.Equal(RunScene.Level1, world.Scenes.ActiveSceneName);
        Assert.True(music.isPlaying);

        world.FindWithTag("GameController")!.GetComponent<VKTGameController>()!.MainMenu();
        Frames(world, 2);
        Assert.Equal(MenuScenes.StartMenu, world.Scenes.ActiveSceneName);

        // The menu's own music object stepped aside for the one that kept playing.
        Frames(world, 2);
        Assert.Equal([music.SceneObject], Tagged(world, "Music"));
        Assert.True(music.isPlaying);
    }

    [Fact]
    public void TheMenusSoundSwitchSilencesTheMusicAndTheRunsSwitchReadsTheSameState()
    {
        using var world = Open();
        Click(world, "Menu/AvvisoObiettivi/Scheda/HoCapito");
        Click(world, "Menu/PannelloPrincipale/Audio");
        Assert.Equal(0f, world.Settings.GetFloat(SettingsKeys.SoundVolume, -1f));
        Assert.Equal("AUDIO OFF", Label(world, "Menu/PannelloPrincipale/Audio/Text"));
        Assert.Equal(0f, At(world, "Musica").GetComponent<AudioSource>()!.volume);

        world.Scenes.Load(RunScene.Level1);
        Frames(world, 2);
        Assert.Equal("AUDIO OFF", Label(world, "MenuPausa/Audio/Text"));
        Assert.Equal(0f, world.FindWithTag("GameController")!.GetComponent<AudioSource>()!.volume);
    }

    [Fact]
    public void FreeModeGoesThroughTheLoadingScreenToTheExplorationScene()
    {
        using var world = Open();
        Click(world, "Menu/AvvisoObiettivi/Scheda/HoCapito");
        Click(world, "Menu/PannelloPrincipale/ModalitaLibera");
        Assert.Equal(MenuScenes.Loading, world.Scenes.ActiveSceneName);
        Frames(world, 60);
        Assert.Equal(MenuScenes.Exploration, world.Scenes.ActiveSceneName);
    }

    [Fact]
    public void ErasingProgressTakesTwoPressesAndTheSettingsSwitchesAreStored()
    {
        using var world = Open(stored: s => s.SetFloat("Level1HighScore", 900f));
        Click(world, "Menu/AvvisoObiettivi/Scheda/HoCapito");
        Click(world, "Menu/PannelloPrincipale/ImpostazioniApri");
        Click(world, "Menu/Impostazioni/Scheda/RotazioneCamera");
        Assert.Equal(1, world.Settings.GetInt(SettingsKeys.RotazioneCamera));

        Assert.False(At(world, "Menu/Impostazioni/Scheda/Conferma").ActiveSelf);
        Click(world, "Menu/Impostazioni/Scheda/CancellaProgressi");
        Assert.Equal(900f, world.Settings.GetFloat("Level1HighScore"));
        Click(world, "Menu/Impostazioni/Scheda/Conferma/ResettaTutto");
        Assert.Equal(-1f, world.Settings.GetFloat("Level1HighScore", -1f));
        Assert.Equal("Progressi Resettati", Label(world, "Menu/Impostazioni/Scheda/Successo"));

        // Closing hides the confirmation again.
        Click(world, "Menu/Impostazioni/Scheda/Chiudi");
        Assert.False(At(world, "Menu/Impostazioni").ActiveSelf);
        Assert.False(At(world, "Menu/Impostazioni/Scheda/Conferma").ActiveSelf);
    }

    [Fact]
    public void TheStatisticsScreenShowsWhatTheRunsStored()
    {
        using var world = Open(MenuScenes.Statistics, s =>
        {
            s.SetInt(SettingsKeys.LivelloCorrente, 4);
            s.SetInt(SettingsKeys.Medaglie, 2);
            s.SetFloat(SettingsKeys.RecordTotale, 1250.5f);
            s.SetInt(SettingsKeys.ObPunti, 1);
        });
        Assert.Equal("LIVELLO RAGGIUNTO: 5", Label(world, "Schermo/Scheda/Livello"));
        Assert.Equal("MEDAGLIE: 2", Label(world, "Schermo/Scheda/Medaglie"));
        Assert.Equal("RECORD: 1250.5", Label(world, "Schermo/Scheda/Record"));
        Assert.Equal(Zelvano.Engine.Rendering.Color.Green, At(world, "Schermo/Scheda/ObiettivoPunti").GetComponent<Text>()!.color);
        Assert.Equal(Zelvano.Engine.Rendering.Color.White, At(world, "Schermo/Scheda/ObiettivoDistanza").GetComponent<Text>()!.color);
    }

    [Fact]
    public void TheShipColourButtonsRepaintEveryPartOfTheShip()
    {
        using var world = Open(MenuScenes.ShipColours);
        Click(world, "Schermo/Giallo");
        var parts = Tagged(world, "Navicella");
        Assert.NotEmpty(parts);
        Assert.All(parts, p => Assert.Equal(Zelvano.Engine.Rendering.Color.Yellow, p.GetComponent<Zelvano.Engine.Rendering.MeshRenderer>()!.material.color));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRunsFrameRateLabelShowsOnlyWhenTheConfigurationAsksAndTheArrowsGoInOnePress(bool fps)
    {
        using var world = Open(RunScene.Level1, configuration: new Dictionary<string, string> { ["hud.fps"] = fps ? "true" : "false" });
        Frames(world, 70);
        var label = At(world, "HUD/FPS");
        Assert.Equal(fps, label.ActiveInHierarchy);
        if (fps)
        {
            Assert.EndsWith(" FPS", label.GetComponent<Text>()!.text, StringComparison.Ordinal);
        }

        var controller = world.FindWithTag("GameController")!.GetComponent<VKTGameController>()!;
        controller.Pause(true);
        world.Step(Dt);
        Click(world, "MenuPausa/NascondiFrecce");
        Assert.True(At(world, "HUD/Direzionatore").GetComponent<Zelvano.Game.Progress.ControlloHudDisattivato>() == null);
        Assert.Equal(1, At(world, "MenuPausa/NascondiFrecce").GetComponent<Zelvano.Game.Progress.ControlloHudDisattivato>()!.VaDisattivato);
        Assert.False(At(world, "HUD/Direzionatore").ActiveSelf);
    }
}
