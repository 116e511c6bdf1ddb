/*
 * Plays the menu screens, and the way from them into a run and back, in a headless world through
 * clicks, keys and pad buttons. Open builds a world with its own in-memory store, filled before
 * the first scene loads; Click, Press and Frames then step it at a fixed rate, and the tests read
 * labels, focus, stored settings and audio volumes. Scene changes and panel fades need frames to
 * finish, so many checks come after a counted wait. Heard is the shared base of the two volume
 * theories, which compare a scene at full volume with the same scene turned down.
 */
using Zelvano.Engine.Audio;
using Zelvano.Engine.Settings;
using Zelvano.Engine.UI;
using Zelvano.Engine.UI.Tweening;
using Zelvano.Game.Keys;
using Zelvano.Game.Menu;
using Zelvano.Game.Run;
using Zelvano.Game.Scenes.Menu;
using Zelvano.Game.Scenes.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Tests.Menu;

/// <summary>The scenes around the run as the game ships them, played headless through their buttons.</summary>
public class MenuSceneTests
{
    /// <summary>
    /// Waits are counted in frames of this length, so 60 frames make one second.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The callback fills the store before the world is made, so the first scene already sees the
    /// stored values. With no scene given, the first registered one opens. The caller disposes the
    /// world.
    /// </summary>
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

    /// <summary>
    /// A null address leaves the key out of the configuration, so the built-in page is expected.
    /// The other case carries a query, which must arrive unchanged.
    /// </summary>
    [Theory]
    [InlineData(null, MenuScenes.WebPage)]
    [InlineData("https://boards.example/zelvano?p=1", "https://boards.example/zelvano?p=1")]
    public void BothWebButtonsOpenTheConfiguredPage(string? configured, string page)
    {
        var configuration = configured == null ? new Dictionary<string, string>() : new Dictionary<string, string> { [MenuScenes.WebPageKey] = configured };
        using var menu = Open(configuration: configuration);
        Click(menu, "Menu/AvvisoObiettivi/Scheda/HoCapito");
        Click(menu, "Menu/PannelloPrincipale/SitoWeb");
        Frames(menu, 90);
        Assert.Equal([page], menu.Application.OpenedUrls);

        using var board = Open(MenuScenes.Leaderboard, configuration: configuration);
        var buttons = new List<Button>();
        foreach (var root in board.Roots)
        {
            root.GetComponentsInChildren(buttons, includeInactive: true);
        }

        // Single throws unless exactly one button has this name, wherever it sits in the scene.
        Assert.True(board.UI.Click(buttons.Single(b => b.SceneObject.Name == "SitoWeb").SceneObject));
        board.Step(Dt);
        Assert.Equal([page], board.Application.OpenedUrls);
    }

    /// <summary>Frames for a closing panel's fade to end and the panel to go (it fades in real time).</summary>
    private static readonly int PanelCloseFrames = (int)MathF.Ceiling(PanelAnimator.MaxSeconds / Dt) + 1;

    private static SceneObject At(World world, string path) => SceneLookup.At(world, path);

    private static void Click(World world, string path)
    {
        // A button that is covered or disabled fails here with its path, and not later in some
        // check that depended on it.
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

    /// <summary>
    /// Returns the name of the control that has the focus after the key has gone down and up, or
    /// null when nothing has it. That lets a test check each move of the focus in one line.
    /// </summary>
    private static string? Press(World world, Zelvano.Engine.Input.Key key)
    {
        world.Input.PressKey(key);
        world.Step(Dt);
        world.Input.ReleaseKey(key);
        world.Step(Dt);
        return world.UI.Selected?.Name;
    }

    [Fact]
    public void AKeyboardPlayerGoesFromTheMenuThroughALockedStageToAStageAndBackWithTheFocusAlwaysOnAUsableControl()
    {
        // Stages count from 0, so 1 is the second stage, which is locked because the store holds
        // no score.
        using var world = Open(stored: s => s.SetInt("CurrentStage", 1));
        var (down, right, enter, escape) = (Zelvano.Engine.Input.Key.Down, Zelvano.Engine.Input.Key.Right, Zelvano.Engine.Input.Key.Enter, Zelvano.Engine.Input.Key.Escape);

        // The notice over the menu has the focus, and nothing behind it can take it.
        Assert.Equal("HoCapito", world.UI.Selected?.Name);
        Assert.Equal("HoCapito", Press(world, down));
        Assert.Equal("Gioca", Press(world, enter));

        // The selector opens on the stored, locked stage: its start button cannot be pressed, the next one can.
        Assert.Equal("Successivo", Press(world, enter));
        Assert.False(At(world, "Menu/SelezioneLivello/Inizia").GetComponent<Button>()!.interactable);

        // Back out and in again: the same, every time.
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal("Gioca", Press(world, escape));
            Assert.Equal("Successivo", Press(world, enter));
        }

        // On to the last stage (locked too), round to the first, down to its start.
        Assert.Equal("Successivo", Press(world, enter));
        Assert.Equal("Successivo", Press(world, enter));
        // The two presses took the stored stage from 1 to 2 and then round to 0.
        Assert.Equal(0, world.Settings.GetInt("CurrentStage"));
        // The daily tube's button sits under the next one, beside the start.
        var left = Zelvano.Engine.Input.Key.Left;
        Assert.Equal("TuboDelGiornoGioca", Press(world, down));
        Assert.Equal("Inizia", Press(world, left));
        Assert.Equal("TuboDelGiornoGioca", Press(world, right));
        Assert.Equal("Successivo", Press(world, Zelvano.Engine.Input.Key.Up));
        Assert.Equal("TuboDelGiornoGioca", Press(world, down));
        Assert.Equal("Inizia", Press(world, left));
        Press(world, enter);
        Frames(world, 30);
        Assert.Equal(RunScene.Level1, world.Scenes.ActiveSceneName);
    }

    [Fact]
    public void FromTheKeyboardThePracticeRowLiesUnderTheStartButtonPicksAReachedLevelAndStartsAPracticeThere()
    {
        using var world = Open(stored: s =>
        {
            // Marks the notice as not to be shown, so the main panel has the focus from the start.
            s.SetInt(SettingsKeys.Noo, 1);
            s.SetInt(SettingsKeys.ReachedLevel(RunScene.Level1), 3);
            s.SetInt("CurrentStage", 1);
        });
        var (down, left, right, enter) = (Zelvano.Engine.Input.Key.Down, Zelvano.Engine.Input.Key.Left, Zelvano.Engine.Input.Key.Right, Zelvano.Engine.Input.Key.Enter);
        const string row = "Menu/SelezioneLivello/";

        // A locked stage: the whole row is off, and the arrows never land on it.
        Assert.Equal("Successivo", Press(world, enter));
        Assert.False(At(world, row + "Allenamento").GetComponent<Button>()!.interactable);
        // Only the row is ruled out, since what matters is that a disabled button never takes the
        // focus.
        Assert.NotEqual("Allenamento", Press(world, down));

        // The first stage opens on its highest level reached; − down to the first, where − stops and gives the focus on.
        world.UI.SetSelected(At(world, row + "Precedente"));
        Press(world, enter);
        Assert.Equal(0, world.Settings.GetInt("CurrentStage"));
        world.UI.SetSelected(At(world, row + "Inizia"));
        Assert.Equal("Allenamento", Press(world, down));
        // The store counts levels from 0 and the caption from 1, so a stored 3 reads as level 4.
        Assert.Equal("ALLENAMENTO DAL LIVELLO 4", Label(world, row + "Allenamento/Text"));
        // Plus is off because the pick already stands on the highest level reached.
        Assert.False(At(world, row + "AllenamentoPiu").GetComponent<Button>()!.interactable);
        Assert.Equal("AllenamentoMeno", Press(world, left));
        // Three presses take the pick from 4 down to 1.
        for (var i = 0; i < 3; i++)
        {
            Press(world, enter);
        }

        Assert.Equal("ALLENAMENTO DAL LIVELLO 1", Label(world, row + "Allenamento/Text"));
        // Minus is disabled at level 1, so the focus has to move off it or the keyboard would be
        // stuck on a dead button.
        Assert.NotEqual("AllenamentoMeno", world.UI.Selected?.Name);
        world.UI.SetSelected(At(world, row + "AllenamentoPiu"));
        Press(world, enter);
        Assert.Equal("Allenamento", Press(world, left));
        Press(world, enter);
        Frames(world, 5);

        Assert.Equal(RunScene.Level1, world.Scenes.ActiveSceneName);
        var controller = world.FindWithTag("GameController")!.GetComponent<VKTGameController>()!;
        Assert.True(controller.practice);
        // One press of plus went from level 1 to level 2 in the caption, which is 1 in the
        // controller's count from 0.
        Assert.Equal(1, controller.currentLevel);
        Assert.True(SceneLookup.At(world, "HUD/Allenamento").ActiveSelf);
    }

    [Theory]
    [InlineData("AiutoApri", "Menu/Aiuto", "Chiudi")]
    [InlineData("ImpostazioniApri", "Menu/Impostazioni", "RotazioneSchermo")]
    public void APanelOpenedFromTheKeyboardKeepsTheFocusInsideAndGivesItBackToItsButton(string opener, string panel, string first)
    {
        using var world = Open(stored: s => s.SetInt(SettingsKeys.Noo, 1));
        Assert.Equal("Gioca", world.UI.Selected?.Name);
        world.UI.SetSelected(At(world, "Menu/PannelloPrincipale/" + opener));
        Assert.Equal(first, Press(world, Zelvano.Engine.Input.Key.Enter));

        // Down as far as it goes: never behind the panel.
        for (var i = 0; i < 8; i++)
        {
            var name = Press(world, Zelvano.Engine.Input.Key.Down);
            // The focused control may sit directly on the card or inside its confirmation group;
            // found in neither place, it would be behind the panel.
            Assert.True(At(world, panel).FindChild("Scheda/" + name) != null || At(world, panel).FindChild("Scheda/Conferma/" + name) != null, $"'{name}' is not on the panel");
        }

        // Eight presses are enough to reach the bottom row, and further presses leave the focus
        // there.
        Assert.Equal("Chiudi", world.UI.Selected?.Name);
        Assert.Equal(opener, Press(world, Zelvano.Engine.Input.Key.Enter));
        // The focus returns at once, but the panel stays active until its fade has run.
        Frames(world, PanelCloseFrames);
        Assert.False(At(world, panel).ActiveSelf);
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
            // The seed is fixed when a world is made, so each draw needs a world of its own. The
            // default store is empty, which is why the notice has to be closed each time.
            using var w = new World(new WorldOptions { Seed = seed, ThrowOnCallbackError = true });
            GameScenes.Register(w.Scenes);
            w.Scenes.LoadImmediate(MenuScenes.StartMenu);
            w.Step(Dt);
            Click(w, "Menu/AvvisoObiettivi/Scheda/HoCapito");
            Click(w, "Menu/PannelloPrincipale/ScenaCasuale");
            reached.Add(w.Scenes.ActiveSceneName);
        }

        // Compared as sets: both scenes must turn up within the twenty seeds, and no other may.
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
        // The start menu has nowhere to go back to, and the loading screen moves on by itself, so
        // for these two only the clean log is checked.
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

    /// <summary>Every source of the world by its path, with the volume it is heard at, after a second and a click.</summary>
    private static Dictionary<string, float> Heard(string scene, float state, float music = 1f, float effects = 1f, Dictionary<string, AudioGroup>? groups = null)
    {
        using var world = Open(scene, s =>
        {
            s.SetFloat(SettingsKeys.SoundVolume, state);
            s.SetFloat(SettingsKeys.MusicVolume, music);
            s.SetFloat(SettingsKeys.EffectsVolume, effects);
            // With the notice out of the way the start menu's music plays from the beginning and
            // is among the sources measured.
            s.SetInt(SettingsKeys.Noo, 1);
        });
        Frames(world, 60);
        // A button's click sound, without the button's other work (most of them leave the screen).
        var clicks = new List<Zelvano.Game.Progress.VKTPlaySound>();
        foreach (var root in world.Roots)
        {
            root.GetComponentsInChildren(clicks, includeInactive: true);
        }

        Assert.NotEmpty(clicks);
        // Summed over the sources, so it does not matter which of them plays the click.
        var played = world.Audio.Sources.Sum(a => a.OneShotCount);
        clicks[0].SceneObject.Send(nameof(Zelvano.Game.Progress.VKTPlaySound.PlaySound));
        world.Step(Dt);
        Assert.True(world.Audio.Sources.Sum(a => a.OneShotCount) > played, $"no click sound in {scene}");
        var heard = new Dictionary<string, float>();
        foreach (var a in world.Audio.Sources)
        {
            // The key carries the number of sources as well as the path. Sources with the same
            // path share an entry and the last one wins, but one source more or fewer changes the
            // count in every key, and the callers' comparison of keys then fails.
            heard[Path(a.SceneObject) + "#" + world.Audio.Sources.Count] = a.EffectiveVolume;
            if (groups != null)
            {
                groups[Path(a.SceneObject) + "#" + world.Audio.Sources.Count] = a.group;
            }
        }

        return heard;
    }

    /// <summary>
    /// Climbs to the root and puts the names together on the way back, giving a path such as
    /// HUD/FPS.
    /// </summary>
    private static string Path(SceneObject o) => o.Parent == null ? o.Name : Path(o.Parent) + "/" + o.Name;

    /// <summary>
    /// Feeds both volume theories; a new scene is covered by them only once it is listed here.
    /// </summary>
    public static TheoryData<string> EveryScene => new()
    {
        MenuScenes.StartMenu, RunScene.Level1, RunScene.Level2, RunScene.Level3, RunScene.LevelMulti, MenuScenes.Exploration,
        MenuScenes.Statistics, MenuScenes.ShipColours, MenuScenes.Loading, MenuScenes.Leaderboard, MenuScenes.Chat,
    };

    [Theory]
    [MemberData(nameof(EveryScene))]
    public void EverySourceIsHeardAtItsVolumeTimesTheSoundStateTimesThePlayersVolumeOfItsGroup(string scene)
    {
        var groups = new Dictionary<string, AudioGroup>();
        var full = Heard(scene, 1f, groups: groups);
        // The two group volumes differ so that a source in the wrong group shows up. One heard at
        // 0.7 in full must come out at 0.7 × 0.4 × 0.5 = 0.14 as music, but at 0.7 × 0.4 × 0.25 =
        // 0.07 as an effect.
        var heard = Heard(scene, 0.4f, music: 0.5f, effects: 0.25f);
        // Sorted first, because the order of the sources is not part of what is checked.
        Assert.Equal(full.Keys.Order(), heard.Keys.Order());
        foreach (var (source, volume) in full)
        {
            var gain = groups[source] == AudioGroup.Music ? 0.5f : 0.25f;
            Assert.True(MathF.Abs(heard[source] - (volume * 0.4f * gain)) < 1e-5f, $"{source} ({groups[source]}): {heard[source]}, {volume} at full");
        }

        // The loops are music: the menus' and the exploration's, wherever they are heard.
        var music = groups.Where(g => g.Value == AudioGroup.Music).Select(g => g.Key[..g.Key.IndexOf('#', StringComparison.Ordinal)]).ToList();
        // Only two scenes name a loop here. For the others the list is empty, and Assert.All
        // passes on an empty list.
        var expected = scene switch
        {
            MenuScenes.Exploration => new[] { "Radio" },
            MenuScenes.Leaderboard => ["MusicaInStreaming"],
            _ => [],
        };
        Assert.All(expected, e => Assert.Contains(e, music));
    }

    [Fact]
    public void TheComfortCardsSlidersStoreTheVolumesAndTheMenuMusicFollowsAtOnce()
    {
        using var world = Open();
        Click(world, "Menu/AvvisoObiettivi/Scheda/HoCapito");
        Click(world, "Menu/PannelloPrincipale/ImpostazioniApri");
        Click(world, "Menu/Impostazioni/Scheda/Comfort");

        // The settings card closes once its animation has run.
        Frames(world, (int)MathF.Ceiling((Zelvano.Engine.UI.Tweening.PanelAnimator.MaxSeconds + 0.05f) / Dt));
        Assert.False(At(world, "Menu/Impostazioni").ActiveSelf);
        var slider = At(world, "Menu/Comfort/Scheda/Musica").GetComponent<Slider>()!;
        Assert.Equal(100f, slider.value);
        var music = At(world, "Musica").GetComponent<AudioSource>()!;
        // The source's own volume. The slider must leave it alone and act only on the effective
        // volume, or the designed level would be lost after the first change.
        var designed = music.volume;

        // Setting the value notifies the listeners, which store it as a fraction: 30 becomes 0.3.
        slider.value = 30f;
        At(world, "Menu/Comfort/Scheda/Effetti").GetComponent<Slider>()!.value = 0f;
        Frames(world, 3);
        Assert.Equal(0.3f, world.Settings.GetFloat(SettingsKeys.MusicVolume, 1f), 5);
        // The fallback is 1, so a 0 read here was really stored.
        Assert.Equal(0f, world.Settings.GetFloat(SettingsKeys.EffectsVolume, 1f));
        Assert.Equal(designed * 0.3f, music.EffectiveVolume, 5);
        Assert.Equal(designed, music.volume);
        Assert.Equal("30 %", Label(world, "Menu/Comfort/Scheda/MusicaValore"));

        // Cancel goes back to the settings card; the stored value is what the slider shows when it opens again.
        Press(world, Zelvano.Engine.Input.Key.Escape);
        Frames(world, (int)MathF.Ceiling((Zelvano.Engine.UI.Tweening.PanelAnimator.MaxSeconds + 0.05f) / Dt));
        Assert.True(At(world, "Menu/Impostazioni").ActiveSelf);
        Assert.False(At(world, "Menu/Comfort").ActiveSelf);
        // Moves the slider without telling its listeners, so the store keeps 0.3. A 30 on
        // reopening can then only have been read back from there.
        slider.SetValueWithoutNotify(90f);
        Click(world, "Menu/Impostazioni/Scheda/Comfort");
        Assert.Equal(30f, slider.value);
    }

    [Theory]
    [MemberData(nameof(EveryScene))]
    public void EverySourceOfEveryScreenIsHeardAtItsOwnVolumeTimesTheStoredSoundState(string scene)
    {
        var full = Heard(scene, 1f);
        // A scene with no sound at all would pass the comparisons below, since zero times any
        // state is zero.
        Assert.Contains(full.Values, v => v > 0f);
        // At state 0 the product is 0, so every source must be silent whatever its own volume.
        foreach (var state in new[] { 0.4f, 0f })
        {
            var heard = Heard(scene, state);
            Assert.Equal(full.Keys.Order(), heard.Keys.Order());
            foreach (var (source, volume) in full)
            {
                Assert.True(MathF.Abs(heard[source] - (volume * state)) < 1e-5f, $"{source}: {heard[source]} at state {state}, {volume} at 1");
            }
        }
    }

    [Fact]
    public void TheLeaderboardsStreamedLoopSilencesTheKeptMenuMusicWhileItPlays()
    {
        using var world = Open();
        Click(world, "Menu/AvvisoObiettivi/Scheda/HoCapito");
        // Taken before the scene changes; the object lives on through the loads, so this reference
        // stays good in the leaderboard and back in the menu.
        var kept = At(world, "Musica").GetComponent<AudioSource>()!;
        world.Scenes.Load(MenuScenes.Leaderboard);
        Frames(world, 5);
        Assert.Equal(1f, kept.EffectiveVolume);

        // What the streaming component does once its download is decoded.
        var stream = At(world, "MusicaInStreaming").GetComponent<AudioSource>()!;
        stream.clip = new AudioClip("Loop", 30f);
        stream.Play();
        Frames(world, 2);
        // The menu music is silenced but not stopped, so it can simply be heard again once the
        // loop is gone.
        Assert.True(kept.isPlaying);
        Assert.Equal(0f, kept.EffectiveVolume);
        Assert.Equal(0.7f, stream.EffectiveVolume, 5);

        world.Scenes.Load(MenuScenes.StartMenu);
        Frames(world, 2);
        Assert.Equal(1f, kept.EffectiveVolume);
    }

    [Fact]
    public void AButtonThatLoadsAScreenPlaysItsClickAndTheLoadersSound()
    {
        using var world = Open(stored: s => s.SetInt(SettingsKeys.Noo, 1));
        // Fetched before the click, because the click leads to another screen whose controller the
        // tag might find instead.
        var source = world.FindWithTag("GameController")!.GetComponent<AudioSource>()!;
        Click(world, "Menu/PannelloPrincipale/Statistiche");
        // One shot is the button's click and the other the loader's sound.
        Assert.Equal(2, source.OneShotCount);
    }

    [Fact]
    public void TheObjectivesNoticeStartsTheMusicWhenClosedAndNotAtAllOnceAskedNotToShowAgain()
    {
        using (var world = Open())
        {
            Assert.True(At(world, "Menu/AvvisoObiettivi").ActiveSelf);
            // The music object is inactive while the notice is up; closing the notice is what
            // turns it on.
            Assert.False(At(world, "Musica").ActiveSelf);
            Click(world, "Menu/AvvisoObiettivi/Scheda/NonMostrarePiu");
            Frames(world, PanelCloseFrames);
            Assert.False(At(world, "Menu/AvvisoObiettivi").ActiveSelf);
            Assert.True(At(world, "Musica").GetComponent<AudioSource>()!.isPlaying);
            Assert.Equal(1, world.Settings.GetInt(SettingsKeys.Noo));
        }

        // A fresh world with just the stored flag stands for the next start of the game.
        using var again = Open(stored: s => s.SetInt(SettingsKeys.Noo, 1));
        Assert.False(At(again, "Menu/AvvisoObiettivi").ActiveSelf);
        Assert.True(At(again, "Musica").ActiveSelf);
    }

    [Fact]
    public void PlayShowsTheStageSelectorWithLockedStagesAndCancelComesBack()
    {
        // A best score of 250 on the first stage is worth two stars, one short of what the second
        // stage asks for.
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
        // Browsing stores the stage even when it is locked, so the selector can open on a locked
        // stage next time.
        Assert.Equal(1, world.Settings.GetInt(SettingsKeys.CurrentStage));

        world.Input.PressButton(Zelvano.Engine.Input.InputState.Cancel);
        world.Step(Dt);
        world.Input.ReleaseButton(Zelvano.Engine.Input.InputState.Cancel);
        world.Step(Dt);
        Assert.True(At(world, "Menu/PannelloPrincipale").ActiveSelf);
        // The main panel is back at once, while the selector stays active until its fade ends.
        Frames(world, PanelCloseFrames);
        Assert.False(At(world, "Menu/SelezioneLivello").ActiveSelf);
    }

    [Fact]
    public void AStageStartsFromTheSelectorAndTheRunsMainMenuButtonComesBackToOneMusicKeeper()
    {
        using var world = Open();
        Click(world, "Menu/AvvisoObiettivi/Scheda/HoCapito");
        // This first music object is the one expected to survive the run and the return to the
        // menu.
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
        // Comparing with a list of one checks two things: a single object carries the tag, and it
        // is the one from before the run.
        Assert.Equal([music.SceneObject], Tagged(world, "Music"));
        Assert.True(music.isPlaying);
    }

    [Fact]
    public void TheMenusSoundSwitchSilencesTheMusicAndTheRunsSwitchReadsTheSameState()
    {
        using var world = Open();
        Click(world, "Menu/AvvisoObiettivi/Scheda/HoCapito");
        Click(world, "Menu/PannelloPrincipale/Audio");
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0f, world.Settings.GetFloat(SettingsKeys.SoundVolume, -1f));
        Assert.Equal("AUDIO OFF", Label(world, "Menu/PannelloPrincipale/Audio/Text"));
        // The switch sets the source's own volume to 0, unlike the music slider, which changes
        // only the effective volume.
        Assert.Equal(0f, At(world, "Musica").GetComponent<AudioSource>()!.volume);

        world.Scenes.Load(RunScene.Level1);
        Frames(world, 2);
        // The run's label is read without touching its switch, so the text can only come from the
        // state the menu stored.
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
        // One second is enough for the loading screen to finish and hand over to the next scene.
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
        // The first press only brings up the confirmation; the record must still be there.
        Assert.Equal(900f, world.Settings.GetFloat("Level1HighScore"));
        Click(world, "Menu/Impostazioni/Scheda/Conferma/ResettaTutto");
        // Reading the fallback back shows that the key is gone, not merely set to 0.
        Assert.Equal(-1f, world.Settings.GetFloat("Level1HighScore", -1f));
        Assert.Equal("Progressi Resettati", Label(world, "Menu/Impostazioni/Scheda/Successo"));

        // Closing hides the confirmation again.
        Click(world, "Menu/Impostazioni/Scheda/Chiudi");
        Frames(world, PanelCloseFrames);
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
        // The stored level counts from 0, so 4 is shown as 5.
        Assert.Equal("LIVELLO RAGGIUNTO: 5", Label(world, "Schermo/Scheda/Livello"));
        Assert.Equal("MEDAGLIE: 2", Label(world, "Schermo/Scheda/Medaglie"));
        Assert.Equal("RECORD: 1250.5", Label(world, "Schermo/Scheda/Record"));
        Assert.Equal(Zelvano.Engine.Rendering.Color.Green, At(world, "Schermo/Scheda/ObiettivoPunti").GetComponent<Text>()!.color);
        // Nothing was stored for this objective, and a missing flag counts as not reached: white
        // instead of green.
        Assert.Equal(Zelvano.Engine.Rendering.Color.White, At(world, "Schermo/Scheda/ObiettivoDistanza").GetComponent<Text>()!.color);
    }

    [Fact]
    public void TheShipColourButtonsRepaintEveryPartOfTheShip()
    {
        using var world = Open(MenuScenes.ShipColours);
        Click(world, "Schermo/Giallo");
        var parts = Tagged(world, "Navicella");
        // Needed because Assert.All would pass if no object carried the tag.
        Assert.NotEmpty(parts);
        Assert.All(parts, p => Assert.Equal(Zelvano.Engine.Rendering.Color.Yellow, p.GetComponent<Zelvano.Engine.Rendering.MeshRenderer>()!.material.color));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRunsFrameRateLabelShowsOnlyWhenTheConfigurationAsksAndReadsARateAfterAPause(bool fps)
    {
        using var world = Open(RunScene.Level1, configuration: new Dictionary<string, string> { ["hud.fps"] = fps ? "true" : "false" });
        // A little over a second, which gives the label time for its first reading.
        Frames(world, 70);
        var label = At(world, "HUD/FPS");
        Assert.Equal(fps, label.ActiveInHierarchy);
        if (!fps)
        {
            return;
        }

        // Any rate will do here, but it must have two decimals and a point, whatever the machine's
        // culture.
        Assert.Matches("^[0-9]+\\.[0-9]{2} FPS$", label.GetComponent<Text>()!.text);

        // Paused, then resumed: the frames that took no game time leave the reading alone.
        var controller = world.FindWithTag("GameController")!.GetComponent<VKTGameController>()!;
        controller.Pause(true);
        Frames(world, 30);
        Click(world, "MenuPausa/Riprendi");
        Frames(world, 70);
        // The rate is 1 / Dt = 60. Frames counted during the pause without any game time would
        // have pushed the reading off that value.
        Assert.Equal("60.00 FPS", label.GetComponent<Text>()!.text);
    }

    [Fact]
    public void TheArrowsHiddenFromThePauseMenuStayHiddenAtTheLevelThatShowsThem()
    {
        using var world = Open(RunScene.Level1);
        Frames(world, 30);
        var controller = world.FindWithTag("GameController")!.GetComponent<VKTGameController>()!;
        // Writing 3 into the level label is enough to bring up the arrows, so the test need not
        // play up to that level.
        controller.LivelloUp!.text = "3";
        Frames(world, 2);
        Assert.True(At(world, "HUD/Frecce/Direzionatore").ActiveInHierarchy);

        controller.Pause(true);
        world.Step(Dt);
        Click(world, "MenuPausa/NascondiFrecce");
        controller.Unpause();
        Frames(world, 30);

        // The label still reads 3, so the arrows are missing because they were hidden and not
        // because the level changed.
        Assert.Equal("3", controller.LivelloUp.text);
        Assert.False(At(world, "HUD/Frecce/Direzionatore").ActiveInHierarchy);
    }
}
