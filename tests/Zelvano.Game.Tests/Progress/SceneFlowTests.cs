/*
 * Checks the menu components that change scene: a delayed loader with a fade and a sound, a
 * background loader, loaders by scene name, a random pick, and an object shown according to the
 * stored level. A test builds a small menu through MenuFixture, steps at least one frame, triggers
 * an action and then steps frames or simulated seconds before it reads the active scene, the load
 * count or the log. Where a test goes back to the menu, it calls Reload and then fetches its
 * component again, because the objects of the earlier scene are gone by then.
 */
using Zelvano.Engine.Audio;
using Zelvano.Engine.Settings;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;
using Zelvano.Game.Progress;

namespace Zelvano.Game.Tests.Progress;

public class SceneFlowTests
{
    /// <summary>A menu with a loader on a canvas button, a tagged sound source and a transition template.</summary>
    private static MenuFixture Loader(Action<VKTLoadLevel> configure, bool taggedSource = true)
    {
        var menu = MenuFixture.Load(
            scene =>
            {
                var sound = scene.Object("Sound");
                sound.Tag = taggedSource ? "GameController" : SceneObject.Untagged;
                sound.AddComponent<AudioSource>(a => a.playOnAwake = false);

                var fade = scene.Template("Fade");
                var ui = MenuFixture.Canvas(scene);
                var button = MenuFixture.Button(scene, ui, "Go", 0f, 0f);
                var loader = scene.Object("Loader").AddComponent<VKTLoadLevel>(l =>
                {
                    l.levelName = "Level2";
                    l.urlName = "https://example.org/zelvano";
                    l.transitionEffect = fade;
                    l.soundLoad = new AudioClip("Whoosh", 5f);
                    // Runs after the defaults above, so a test can override any of them. The delay
                    // has no default here, and each caller sets it.
                    configure(l);
                });
                // Bound by method name, so a click on UI/Go goes through the button's event to
                // LoadLevel. LoadURL and RestartLevel have no button and are called on the
                // component.
                button.onClick.AddPersistent(loader, nameof(VKTLoadLevel.LoadLevel));
            });
        menu.Frames(1);
        return menu;
    }

    /// <summary>
    /// Counts root objects by exact name, so a fade is found only if its copy sits at the root
    /// under the template's own name. The template itself doesn't count: a freshly loaded menu,
    /// which has one, is expected to give 0.
    /// </summary>
    private static int Clones(MenuFixture menu, string name)
    {
        var n = 0;
        foreach (var root in menu.World.Roots)
        {
            n += root.Name == name ? 1 : 0;
        }

        return n;
    }

    [Fact]
    public void A_load_pressed_on_a_paused_screen_restarts_the_clock_and_loads_after_the_delay()
    {
        var menu = Loader(l => l.loadDelay = 1f);
        menu.World.Time.TimeScale = 0f;

        menu.Click(menu.Find("UI/Go"));
        // The press has to set the scale back to 1, because a delay measured in scaled time would
        // never run out at 0.
        Assert.Equal(1f, menu.World.Time.TimeScale);
        // 0.9 s stays short of the 1 s delay and the next 0.15 s takes the total to 1.05 s, which
        // leaves some slack for frame rounding on both sides.
        menu.Seconds(0.9f);
        Assert.Equal(MenuFixture.Menu, menu.Scene);

        menu.Seconds(0.15f);
        Assert.Equal("Level2", menu.Scene);
    }

    [Fact]
    public void With_no_delay_the_effect_and_the_sound_come_at_the_press_and_the_load_one_frame_later()
    {
        var menu = Loader(l => l.loadDelay = 0f);

        menu.Click(menu.Find("UI/Go"));
        Assert.Equal(MenuFixture.Menu, menu.Scene);
        Assert.Equal(1, Clones(menu, "Fade"));
        Assert.Equal(1, menu.Get<AudioSource>("Sound").OneShotCount);

        menu.Frames(1);
        Assert.Equal("Level2", menu.Scene);
        // The copy belongs to the menu's scene, so it goes when Level2 replaces that scene and
        // needs no removal of its own.
        Assert.Equal(0, Clones(menu, "Fade"));
    }

    /// <summary>
    /// The rows cover a source found by its tag, no source at all, and an untagged source named in
    /// the field. The scene must load in all three, so a missing source costs the sound but never
    /// the load.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(false, false, 0)]
    [InlineData(false, true, 1)]
    public void The_sound_plays_on_the_tagged_object_or_the_one_the_scene_names_and_else_not_at_all(bool tagged, bool named, int oneShots)
    {
        var menu = Loader(l => l.loadDelay = 0.5f, tagged);
        var loader = menu.Get<VKTLoadLevel>("Loader");
        if (named)
        {
            // Assigned after the first frame has run, so LoadLevel must read the field when it is
            // called and not rely on a lookup made at start.
            loader.soundSource = menu.Find("Sound");
        }

        loader.LoadLevel();
        Assert.Equal(oneShots, menu.Get<AudioSource>("Sound").OneShotCount);
        menu.Seconds(0.55f);
        Assert.Equal("Level2", menu.Scene);
    }

    [Fact]
    public void A_restart_loads_the_scene_that_is_shown_again_and_a_page_opens_after_the_delay()
    {
        var menu = Loader(l => l.loadDelay = 0.5f);
        // Taken after the fixture's own load, so that the later check measures a difference:
        // opening the page adds no load and the restart adds exactly one.
        var loads = menu.World.Scenes.LoadCount;
        var loader = menu.Get<VKTLoadLevel>("Loader");

        loader.LoadURL();
        menu.Seconds(0.4f);
        Assert.Empty(menu.World.Application.OpenedUrls);
        menu.Seconds(0.15f);
        Assert.Equal(["https://example.org/zelvano"], menu.World.Application.OpenedUrls);
        Assert.Equal(MenuFixture.Menu, menu.Scene);

        menu.Get<VKTLoadLevel>("Loader").RestartLevel();
        menu.Seconds(0.55f);
        Assert.Equal(MenuFixture.Menu, menu.Scene);
        // The menu is active before and after a restart, so its name can't prove that anything was
        // loaded. The count can.
        Assert.Equal(loads + 1, menu.World.Scenes.LoadCount);
        Assert.Equal(0, Clones(menu, "Fade"));
    }

    [Fact]
    public void A_background_load_keeps_the_menu_until_the_scene_is_built_then_replaces_it()
    {
        using var gate = new ManualResetEventSlim();
        var menu = MenuFixture.Load(
            scene => scene.Object("Loader").AddComponent<AsyncScene>(a => a.LivelloDaCaricare = "Level1"),
            backgroundLoading: true,
            level1: scene =>
            {
                // Holds the build of Level1 until the test opens the gate, so the wait can be
                // observed for as long as needed. The ten-second limit lets the build end even if
                // the test fails before it reaches Set.
                gate.Wait(TimeSpan.FromSeconds(10));
                scene.Object("Level1");
            });
        menu.Frames(1);

        menu.Get<AsyncScene>("Loader").AsyngCarica1();
        // Ten frames pass with the gate shut: the menu must stay active while the load's one
        // routine keeps waiting.
        menu.Frames(10);
        Assert.Equal(MenuFixture.Menu, menu.Scene);
        Assert.Equal(1, menu.World.RoutineCount);

        gate.Set();

        // However late a loaded machine runs the build's worker: the wait is for the scene, not a count of frames.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Ends on the scene change or at the deadline, and the assertion after it tells which.
        // Sleep gives the build real time to finish, and the frame lets the world take up the
        // result.
        while (menu.Scene == MenuFixture.Menu && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(2);
            menu.Frames(1);
        }

        Assert.Equal("Level1", menu.Scene);
        // Leaves the routine one more frame to finish after the swap before the count is read.
        menu.Frames(1);
        Assert.Equal(0, menu.World.RoutineCount);
    }

    [Fact]
    public void A_background_load_of_an_unknown_scene_is_the_engines_error_and_ends_at_once()
    {
        var menu = MenuFixture.Load(scene => scene.Object("Loader").AddComponent<AsyncScene>(a => a.LivelloDaCaricare = "Nessuna"));
        menu.Frames(1);

        menu.Get<AsyncScene>("Loader").AsyngCarica1();
        menu.Frames(2);

        // No routine may be left after two frames: the loader must not go on waiting for a load
        // that never began.
        Assert.Equal(0, menu.World.RoutineCount);
        Assert.Equal(MenuFixture.Menu, menu.Scene);
        Assert.True(menu.World.Log.Contains("Scene 'Nessuna' couldn't be loaded because it is not in the build order."));
    }

    [Fact]
    public void The_named_scene_loaders_load_at_the_end_of_the_frame_and_the_free_mode_button_is_bound_in_code()
    {
        var menu = MenuFixture.Load(scene =>
        {
            var ui = MenuFixture.Canvas(scene);
            var free = MenuFixture.Button(scene, ui, "Free", 0f, 0f);
            scene.Object("Free").AddComponent<AttivaModalitaLibera>(a =>
            {
                // The button gets no listener here, so the click works only if the component adds
                // one itself. The component's own object is also called Free, but at the root,
                // which is why the click uses the path UI/Free.
                a.BottoneModalitaLibera = free;
                a.NomeScenaModalitaLibera = "Free";
            });
            scene.Object("Stats").AddComponent<CaricaLivello>(c => c.NomeLivello = "Stats");
        });
        menu.Frames(1);

        menu.Click(menu.Find("UI/Free"));
        Assert.Equal("Free", menu.Scene);

        // Brings the menu back after Free has replaced it. The new scene needs its own first frame
        // before its components are used.
        menu.Reload();
        menu.Frames(1);
        menu.Get<CaricaLivello>("Stats").CaricaLivelloVai();
        // The direct call only requests the load: the menu stays active until the next frame has
        // run.
        Assert.Equal(MenuFixture.Menu, menu.Scene);
        menu.Frames(1);
        Assert.Equal("Stats", menu.Scene);
    }

    [Fact]
    public void A_random_scene_is_one_of_build_indices_1_to_3_with_four_names_never_the_start_scene()
    {
        var menu = MenuFixture.Load(scene => scene.Object("Random").AddComponent<ScenaCasuale>(r => r.listascena = ["Menu", "Level1", "Level2", "Level3"]));
        var seen = new HashSet<int>();
        // If the three indices are equally likely, 200 draws miss a given one with a chance of
        // (2/3)^200, below 10^-35, so the set comparison is stable without a fixed seed.
        for (var i = 0; i < 200; i++)
        {
            menu.Frames(1);
            menu.Get<ScenaCasuale>("Random").caricascena();
            menu.Frames(1);
            seen.Add(menu.World.Scenes.ActiveSceneIndex);
            // The draw has replaced the menu, so it is loaded again to have a Random object for
            // the next round.
            menu.Reload();
        }

        Assert.Equal([1, 2, 3], seen.Order());
    }

    /// <summary>
    /// Four names give draws from 1 to 3, so index 0 is left out. With one name, or none, no index
    /// remains to draw.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_random_scene_list_too_short_to_draw_from_loads_nothing(int names)
    {
        var menu = MenuFixture.Load(scene => scene.Object("Random").AddComponent<ScenaCasuale>(r => r.listascena = [.. Enumerable.Repeat("Menu", names)]));
        menu.Frames(1);

        menu.Get<ScenaCasuale>("Random").caricascena();
        menu.Frames(1);

        Assert.Equal(MenuFixture.Menu, menu.Scene);
        // The one load is the fixture's own. Together with the empty log it shows that the short
        // list is passed over silently, not tried and failed.
        Assert.Equal(1, menu.World.Scenes.LoadCount);
        Assert.Empty(menu.World.Log.Entries);
    }

    /// <summary>
    /// The level shown is the stored index plus one, with a missing key read as 0. Null gives 1 and
    /// stays hidden, 2 gives 3 and shows the object, 3 gives 4 and hides it again, so this is a
    /// test for equality and not for a minimum.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(9, false)]
    public void The_hidden_object_shows_only_after_a_run_that_ended_at_level_3_as_shown(int? storedIndex, bool shown)
    {
        var menu = MenuFixture.Load(
            scene =>
            {
                var luminaris = scene.Object("Luminaris");
                // Starts hidden, so finding it active proves that the component showed it.
                luminaris.SetActive(false);
                scene.Object("Unlock").AddComponent<SbloccaLiminaris>(s => s.Luminaris = luminaris);
            },
            w =>
            {
                if (storedIndex is { } i)
                {
                    w.Settings.SetInt(SettingsKeys.LivelloCorrente, i);
                }
            });
        menu.Frames(2);

        Assert.Equal((storedIndex ?? 0) + 1, menu.Get<SbloccaLiminaris>("Unlock").livello);
        Assert.Equal(shown, menu.Find("Luminaris").ActiveSelf);
    }
}
