/*
 * Checks the sound switch, the music keeper and the one-shot player in worlds that the tests step
 * by hand. Each scene is built by a MenuFixture callback, then driven through component methods,
 * scene loads and frames, and judged by labels, colours, stored settings and the state of the
 * audio sources. Two object tags tie the parts together: "GameController" marks the source that
 * the switch and the player act on, "Music" marks the objects that the keeper watches. Settings
 * outlive a reload of the scene, so a second load shows what was really stored.
 */
using Zelvano.Engine.Audio;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Settings;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;
using Zelvano.Game.Progress;

namespace Zelvano.Game.Tests.Progress;

public class SoundTests
{
    /// <summary>
    /// One clip instance serves the switch's source, the source added late and the music objects.
    /// </summary>
    private static readonly AudioClip Music = new("Tema", 120f);

    /// <summary>A menu with a sound switch on an image, and (unless told otherwise) a tagged sound source at <paramref name="volume"/>.</summary>
    private static MenuFixture Switch(float volume, float? stored = null, bool source = true)
    {
        // The first callback builds the scene and the second fills the settings. The switch must
        // find a stored value already there when it is created, so storing it after Load would
        // come too late.
        return MenuFixture.Load(
            scene =>
            {
                if (source)
                {
                    var sound = scene.Object("Sound");
                    // The switch looks its source up by this tag; the object's name only serves
                    // the tests' own lookups.
                    sound.Tag = "GameController";
                    sound.AddComponent<AudioSource>(a =>
                    {
                        a.clip = Music;
                        a.volume = volume;
                    });
                }

                var ui = MenuFixture.Canvas(scene);
                var button = scene.Object("Audio", ui);
                // A colour that is neither white nor at alpha 1 or 0.5, so a switch that failed to
                // repaint its image would be caught in AssertShows.
                button.AddComponent<Image>(i => i.color = new Color(0.2f, 0.4f, 0.6f, 0.8f));
                button.AddComponent<VKTToggleSound>(t => t.testoaudio = MenuFixture.Label(scene, ui, "AudioLabel"));
            },
            w =>
            {
                // A null leaves the key absent, which makes the switch fall back on the source's
                // volume. A stored 0 is a real state and must not be taken for "nothing stored".
                if (stored is { } s)
                {
                    w.Settings.SetFloat(SettingsKeys.SoundVolume, s);
                }
            });
    }

    private static VKTToggleSound Toggle(MenuFixture menu) => menu.Get<VKTToggleSound>("UI/Audio");

    /// <summary>
    /// Takes the shown state and the stored number separately, because they are not the same thing:
    /// 0.4 is stored as 0.4 yet shows as off.
    /// </summary>
    private static void AssertShows(MenuFixture menu, bool on, float state)
    {
        var label = menu.Get<Text>("UI/AudioLabel");
        Assert.Equal(on ? "AUDIO ON" : "AUDIO OFF", label.text);
        Assert.Equal(on ? Color.Green : Color.Red, label.color);
        // The image turns white whatever colour the scene gave it, and only its alpha tells on
        // from off.
        Assert.Equal(Color.White.WithAlpha(on ? 1f : 0.5f), menu.Get<Image>("UI/Audio").color);
        // The default of -1 lies outside the states used here, so a key that was never written
        // fails the check. Five decimals leave room for float rounding, as in 1 - 0.4.
        Assert.Equal(state, menu.World.Settings.GetFloat(SettingsKeys.SoundVolume, -1f), 5);
    }

    /// <summary>
    /// Without a stored value the volume becomes the state: 0.4 stays 0.4 and counts as off. With
    /// one, the stored value wins in both directions: 0 silences a source at 1, and 1 raises a
    /// source at 0.3.
    /// </summary>
    [Theory]
    [InlineData(1f, null, true, 1f)]
    [InlineData(0.4f, null, false, 0.4f)]
    [InlineData(1f, 0f, false, 0f)]
    [InlineData(0.3f, 1f, true, 1f)]
    public void On_creation_the_switch_takes_the_stored_state_or_the_sources_volume_stores_and_applies_it(float volume, float? stored, bool on, float state)
    {
        // Before any frame: the state is applied as the scene comes to life.
        var menu = Switch(volume, stored);

        AssertShows(menu, on, state);
        // The source must carry the state as well, which matters in the last two rows, where it
        // differs from the volume set in the scene.
        Assert.Equal(state, menu.Get<AudioSource>("Sound").volume, 5);
    }

    /// <summary>
    /// The first part starts between the ends: 0.4 becomes 1 - 0.4 = 0.6, louder but still shown as
    /// off. The second starts at 1 and goes to 0 and back to 1, the only value shown as on.
    /// </summary>
    [Fact]
    public void A_toggle_turns_a_state_s_into_1_minus_s_and_only_exactly_1_is_on()
    {
        var menu = Switch(0.4f);
        menu.Frames(1);

        Toggle(menu).ToggleSound();
        AssertShows(menu, false, 0.6f);
        Assert.Equal(0.6f, menu.Get<AudioSource>("Sound").volume, 5);

        var full = Switch(1f);
        // No frame has run in this world yet; the toggle can already rely on the state applied at
        // creation.
        Toggle(full).ToggleSound();
        AssertShows(full, false, 0f);
        Assert.Equal(0f, full.Get<AudioSource>("Sound").volume);
        Toggle(full).ToggleSound();
        AssertShows(full, true, 1f);
        Assert.Equal(1f, full.Get<AudioSource>("Sound").volume);
    }

    [Fact]
    public void Off_stores_0_only_and_the_next_switch_created_mutes_its_source()
    {
        var menu = Switch(1f);
        menu.Frames(1);

        // Writes the store and leaves the label and the running source alone, so screen and
        // setting disagree until a new switch is created.
        Toggle(menu).stateoff();
        Assert.Equal(0f, menu.World.Settings.GetFloat(SettingsKeys.SoundVolume, -1f));
        Assert.Equal("AUDIO ON", menu.Get<Text>("UI/AudioLabel").text);
        Assert.Equal(1f, menu.Get<AudioSource>("Sound").volume);

        // The rebuilt scene sets its source to volume 1 again, but the stored 0 takes precedence
        // and is applied to it.
        menu.Reload();
        AssertShows(menu, false, 0f);
        Assert.Equal(0f, menu.Get<AudioSource>("Sound").volume);
    }

    [Fact]
    public void Without_a_sound_object_the_switch_works_on_its_label_image_and_store_and_finds_one_that_turns_up()
    {
        // With neither a source nor a stored value the state starts at 1, and that 1 is written to
        // the store.
        var menu = Switch(1f, source: false);
        menu.Frames(1);
        AssertShows(menu, true, 1f);

        Toggle(menu).ToggleSound();
        AssertShows(menu, false, 0f);

        // The object arrives after the switch was created, so the switch can only find it by
        // looking for the tag again when it is next used.
        var late = menu.World.CreateObject("Late");
        late.Tag = "GameController";
        var source = late.AddComponent<AudioSource>();
        // The state was 0 after the first toggle, so this one brings it to 1 and hands that to the
        // source just found.
        Toggle(menu).ToggleSound();
        Assert.Same(late, Toggle(menu).soundObject);
        Assert.Equal(1f, source.volume);

        // Starting a source that has no clip is accepted and leaves it silent; the same call works
        // once a clip is set.
        Toggle(menu).StartSound();
        Assert.False(source.isPlaying);
        source.clip = Music;
        Toggle(menu).StartSound();
        Assert.True(source.isPlaying);
    }

    /// <summary>A scene with <paramref name="keepers"/> music objects, each with a keeper and a looping source.</summary>
    private static SceneBuild WithMusic(int keepers) => scene =>
    {
        // The objects get different names, Music0 and Music1, but share one tag, so a keeper can
        // come across the others.
        for (var i = 0; i < keepers; i++)
        {
            var music = scene.Object("Music" + i);
            music.Tag = "Music";
            music.AddComponent<AudioSource>(a =>
            {
                a.clip = Music;
                a.loop = true;
            });
            music.AddComponent<VKTGlobalMusic>();
        }
    };

    /// <summary>
    /// The world fills a list passed in by the caller; this wraps it so that the result can be used
    /// inside an assertion.
    /// </summary>
    private static List<SceneObject> Tagged(World world, string tag)
    {
        var found = new List<SceneObject>();
        world.FindAllWithTag(tag, found);
        return found;
    }

    [Fact]
    public void The_music_plays_on_across_loads_and_a_later_scenes_music_object_removes_itself()
    {
        // Music0 is part of the menu scene, so each later load of the menu builds another object
        // of that name beside the one kept.
        var menu = MenuFixture.Load(WithMusic(1));
        menu.Seconds(1f);
        var kept = menu.Find("Music0");
        var source = kept.GetComponent<AudioSource>()!;

        menu.World.Scenes.Load("Level1");
        menu.Seconds(1f);
        Assert.Equal("Level1", menu.Scene);
        // Single proves there is one tagged object and Same proves it is the first one, not a
        // replacement built later.
        Assert.Same(kept, Assert.Single(Tagged(menu.World, "Music")));

        menu.World.Scenes.Load(MenuFixture.Menu);
        menu.Seconds(1f);
        // Loading the menu again created a second music object; by now it has removed itself and
        // the older one stays.
        Assert.Same(kept, Assert.Single(Tagged(menu.World, "Music")));
        Assert.True(source.isPlaying);
        // One second in the menu, one in Level1 and one in the menu again add up to 3, so the clip
        // ran on without restarting at a load.
        Assert.Equal(3f, source.time, 1);

        menu.World.Scenes.Load("Level2");
        menu.Frames(1);
        Assert.Same(kept, Assert.Single(Tagged(menu.World, "Music")));
    }

    /// <summary>
    /// Neither of two keepers that start together counts as the older one, so both are gone after a
    /// single frame.
    /// </summary>
    [Fact]
    public void Two_music_keepers_in_the_first_scene_both_go_and_no_music_plays()
    {
        var menu = MenuFixture.Load(WithMusic(2));
        menu.Frames(1);

        Assert.Empty(Tagged(menu.World, "Music"));
        menu.World.Scenes.Load("Level1");
        menu.Frames(1);
        // A keeper that had survived would show up here as a second root beside the level's own.
        Assert.Single(menu.World.Roots);
    }

    /// <summary>A scene whose tagged source is heard through <see cref="VKTPlaySound"/>.</summary>
    private static MenuFixture Player(Action<VKTPlaySound> configure)
    {
        return MenuFixture.Load(scene =>
        {
            var sound = scene.Object("Sound");
            sound.Tag = "GameController";
            // Keeps the source from starting by itself, so that the component under test is what
            // makes it sound.
            sound.AddComponent<AudioSource>(a => a.playOnAwake = false);
            scene.Object("Player").AddComponent<VKTPlaySound>(p =>
            {
                // The clip is set before configure runs, so a test can still replace it or take it
                // away.
                p.sound = new AudioClip("Ding", 10f);
                configure(p);
            });
        });
    }

    /// <summary>
    /// The delay counts scaled time: 2 s at half speed take 4 s of stepping, hence silence at 3.9
    /// and a sound by 4.05.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(2f, 1f, 1.9f, 2.05f)]
    [InlineData(2f, 0.5f, 3.9f, 4.05f)]
    public void A_sound_plays_once_before_the_first_frame_or_after_its_delay_in_game_time(float delay, float timeScale, float silentFor, float heardBy)
    {
        var menu = Player(p => p.playDelay = delay);
        var source = menu.Get<AudioSource>("Sound");

        if (delay == 0f)
        {
            // A step of zero length lets the component start without any time passing, so a zero
            // delay must play within that very step. The waiting checks below do not apply to this
            // row.
            menu.World.Step(0f);
            Assert.Equal(1, source.OneShotCount);
            return;
        }

        // One frame at normal speed starts the delay before the time scale is changed.
        menu.Frames(1);
        menu.World.Time.TimeScale = timeScale;
        menu.Seconds(silentFor);
        Assert.Equal(0, source.OneShotCount);
        menu.Seconds(heardBy - silentFor);
        Assert.Equal(1, source.OneShotCount);
        // Another second without a second shot shows that the delay does not repeat.
        menu.Seconds(1f);
        Assert.Equal(1, source.OneShotCount);
    }

    /// <summary>
    /// The middle row has a valid tag but no clip; the last has a clip but a tag that no object
    /// carries. These cases must pass quietly, so the log is checked too.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("GameController", false)]
    [InlineData("Nessuno", true)]
    public void Nothing_plays_without_a_tag_a_clip_or_a_tagged_object(string tag, bool withClip)
    {
        var menu = Player(p =>
        {
            p.soundSourceTag = tag;
            p.sound = withClip ? p.sound : null;
        });
        menu.Frames(2);

        Assert.Equal(0, menu.Get<AudioSource>("Sound").OneShotCount);
        Assert.Empty(menu.World.Log.Entries);
    }

    [Fact]
    public void A_sound_not_played_on_start_plays_when_its_routine_is_started_by_name()
    {
        var menu = Player(p => p.playOnStart = false);
        menu.Frames(2);
        var source = menu.Get<AudioSource>("Sound");
        Assert.Equal(0, source.OneShotCount);

        // The routine is started through its method name. With the delay left at its default the
        // shot is counted at once, before another frame runs.
        menu.Find("Player").Send(nameof(VKTPlaySound.PlaySound));
        Assert.Equal(1, source.OneShotCount);
    }
}
