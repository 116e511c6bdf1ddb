/*
 * Checks three small screens that read the player's settings: the statistics page, the objectives
 * panel of a run and a notice that can be turned off for good. Helpers build each of the first two
 * screens, let the test fill the settings first and run one frame so that the component has
 * started. Labels begin with a known text and a grey colour, so a test can see both what was
 * changed and what was left alone. Several tests depend on when a setting is read: a value stored
 * after the start shows only after the next load.
 */
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Settings;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;
using Zelvano.Game.Progress;

namespace Zelvano.Game.Tests.Progress;

public class StatisticsTests
{
    /// <summary>
    /// A grey that no objective uses, so an untouched line cannot be mistaken for an achieved one.
    /// </summary>
    private static readonly Color SceneColour = new(0.7f, 0.7f, 0.7f, 1f);

    private static Text Line(SceneBuilder scene, SceneObject parent, string name)
    {
        // The label's text is its own name, which lets a test recognise a line that the component
        // never wrote to.
        var label = MenuFixture.Label(scene, parent, name, name);
        label.color = SceneColour;
        return label;
    }

    /// <summary>
    /// The store callback runs before the component starts, because the page is filled from the
    /// settings at that point.
    /// </summary>
    private static MenuFixture Statistics(Action<ISettingsStore> store)
    {
        var menu = MenuFixture.Load(
            scene =>
            {
                var ui = MenuFixture.Canvas(scene);
                scene.Object("Stats").AddComponent<ZLVStatisticheGiocatore>(s =>
                {
                    // The prefixes come from the scene, and the component puts its numbers after
                    // them.
                    s.recordt = "Record: ";
                    s.medagliet = "Medaglie: ";
                    s.livellot = "Livello: ";
                    s.RecordTesto = Line(scene, ui, "Record");
                    s.MedaglieTesto = Line(scene, ui, "Medals");
                    s.LivelloTesto = Line(scene, ui, "Level");
                    s.Livello10Testo = Line(scene, ui, "Level10");
                    s.Distanza7500Testo = Line(scene, ui, "Distance");
                    s.Punti5000Testo = Line(scene, ui, "Points");
                });
            },
            w => store(w.Settings));
        menu.Frames(1);
        return menu;
    }

    /// <summary>
    /// With nothing stored the level index counts as 0 and shows as 1; index 4 shows as 5. The
    /// record keeps a short decimal, as in 12.5, while 1234567.8 is rounded to seven digits,
    /// 1234568.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "Livello: 1", "Medaglie: 0", "Record: 0")]
    [InlineData(4, 2, 12.5f, "Livello: 5", "Medaglie: 2", "Record: 12.5")]
    [InlineData(0, 11, 300f, "Livello: 1", "Medaglie: 11", "Record: 300")]
    [InlineData(9, 0, 1234567.8f, "Livello: 10", "Medaglie: 0", "Record: 1234568")]
    public void The_screen_shows_the_last_runs_level_as_index_plus_1_the_medals_and_the_record(int? level, int? medals, float? record, string levelText, string medalsText, string recordText)
    {
        var menu = Statistics(s =>
        {
            // Values given as null are not written, so the first row tests absent keys and not
            // stored zeros.
            if (level is { } l)
            {
                s.SetInt(SettingsKeys.LivelloCorrente, l);
            }

            if (medals is { } m)
            {
                s.SetInt(SettingsKeys.Medaglie, m);
            }

            if (record is { } r)
            {
                s.SetFloat(SettingsKeys.RecordTotale, r);
            }
        });

        Assert.Equal(levelText, menu.Get<Text>("UI/Level").text);
        Assert.Equal(medalsText, menu.Get<Text>("UI/Medals").text);
        Assert.Equal(recordText, menu.Get<Text>("UI/Record").text);
    }

    /// <summary>
    /// Each objective follows its own key, so the rows mix achieved and missing ones to expose a
    /// line wired to the wrong setting.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 0)]
    [InlineData(0, 1, 1)]
    [InlineData(1, 1, 1)]
    public void Only_the_objectives_stored_as_1_turn_green(int level10, int distance, int points)
    {
        var menu = Statistics(s =>
        {
            s.SetInt(SettingsKeys.ObLivello, level10);
            s.SetInt(SettingsKeys.ObDistanza, distance);
            // A missing points objective is stored as 2 and not 0, which shows that only exactly 1
            // counts and not just any value other than zero.
            s.SetInt(SettingsKeys.ObPunti, points == 1 ? 1 : 2);
        });

        Assert.Equal(level10 == 1 ? Color.Green : SceneColour, menu.Get<Text>("UI/Level10").color);
        Assert.Equal(distance == 1 ? Color.Green : SceneColour, menu.Get<Text>("UI/Distance").color);
        Assert.Equal(points == 1 ? Color.Green : SceneColour, menu.Get<Text>("UI/Points").color);
        // This page changes the colour alone; the objective keeps the text it was given in the
        // scene.
        Assert.Equal("Level10", menu.Get<Text>("UI/Level10").text);
    }

    /// <summary>The run's objectives panel, watching the level label "LevelLabel".</summary>
    private static MenuFixture Objectives(Action<ISettingsStore>? store = null)
    {
        var menu = MenuFixture.Load(
            scene =>
            {
                var ui = MenuFixture.Canvas(scene);
                scene.Object("Objectives").AddComponent<AvvisoLivello>(a =>
                {
                    a.TestoControlloMenuLivello = Line(scene, ui, "Level");
                    a.TestoControlloMenuDistanza = Line(scene, ui, "Distance");
                    a.TestoControlloMenuPunti = Line(scene, ui, "Points");
                    // The panel watches this label while it runs. It starts at "1", so the level
                    // objective is not met at the outset.
                    a.TestoLevelUp = MenuFixture.Label(scene, ui, "LevelLabel", "1");
                });
            },
            w => store?.Invoke(w.Settings));
        menu.Frames(1);
        return menu;
    }

    [Fact]
    public void The_objectives_stored_when_the_panel_starts_show_green_with_their_achieved_texts()
    {
        // Two of the three objectives are stored, so the level line serves as the control: it must
        // keep its text and its grey.
        var menu = Objectives(s =>
        {
            s.SetInt(SettingsKeys.ObPunti, 1);
            s.SetInt(SettingsKeys.ObDistanza, 1);
        });

        Assert.Equal("*(1)REALIZZA 5000 PUNTI", menu.Get<Text>("UI/Points").text);
        Assert.Equal(Color.Green, menu.Get<Text>("UI/Points").color);
        Assert.Equal("*(3)GIOCA PER UNA DISTANZA DI 7500 METRI", menu.Get<Text>("UI/Distance").text);
        Assert.Equal("Level", menu.Get<Text>("UI/Level").text);
        Assert.Equal(SceneColour, menu.Get<Text>("UI/Level").color);

        // Stored later in the same scene: seen at the next load only.
        menu.World.Settings.SetInt(SettingsKeys.ObLivello, 1);
        // This frame gives the panel a chance to notice the new value, and it must not take it.
        menu.Frames(1);
        Assert.Equal("Level", menu.Get<Text>("UI/Level").text);
    }

    /// <summary>
    /// The label is compared as text and in full. "100" contains 10 and " 10" has the same number
    /// in it, but neither counts.
    /// </summary>
    [Theory]
    [InlineData("9", false)]
    [InlineData("100", false)]
    [InlineData(" 10", false)]
    [InlineData("10", true)]
    public void The_level_line_turns_green_the_moment_the_level_label_reads_10_before_the_run_stores_it(string label, bool achieved)
    {
        var menu = Objectives();

        menu.Get<Text>("UI/LevelLabel").text = label;
        menu.Frames(1);
        // The label moves past 10 before the result is read. The line must have changed during the
        // single frame at "10" and must stay green afterwards.
        menu.Get<Text>("UI/LevelLabel").text = "11";
        menu.Frames(1);

        Assert.Equal(achieved ? "*(1)RAGIUNGI IL LIVELLO 10" : "Level", menu.Get<Text>("UI/Level").text);
        Assert.Equal(achieved ? Color.Green : SceneColour, menu.Get<Text>("UI/Level").color);
        // The panel only displays the objective; writing it to the settings is not its job.
        Assert.False(menu.World.Settings.HasKey(SettingsKeys.ObLivello));
    }

    [Fact]
    public void Asking_not_to_see_the_notice_again_takes_effect_at_the_next_start_with_the_music_on_from_the_first_frame()
    {
        var menu = MenuFixture.Load(scene =>
        {
            var music = scene.Object("Music");
            // The music starts switched off in the scene, so finding it active later means that
            // the component switched it on.
            music.SetActive(false);
            var ui = MenuFixture.Canvas(scene);
            var notice = scene.Object("Notice", ui);
            notice.AddComponent<NonVisualizzarePiu>(n => n.Musica = music);
            var never = MenuFixture.Button(scene, notice, "Never", 0f, 0f);
            // The button calls the method by name on the component added just above, so the
            // component must exist before this line.
            never.onClick.AddPersistent(notice.GetComponent<NonVisualizzarePiu>()!, nameof(NonVisualizzarePiu.SalvaVariabile));
        });
        menu.Frames(1);
        Assert.True(menu.Find("UI/Notice").ActiveSelf);
        Assert.False(menu.Find("Music").ActiveSelf);

        menu.Click(menu.Find("UI/Notice/Never"));
        // The click stores the choice and nothing more: the notice stays up and the music stays
        // off for this visit.
        Assert.Equal(1, menu.World.Settings.GetInt(SettingsKeys.Noo, 0));
        Assert.True(menu.Find("UI/Notice").ActiveSelf);
        Assert.False(menu.Find("Music").ActiveSelf);

        menu.Reload();
        // A step of zero length starts the new scene without time passing, so the notice may not
        // be left up even for the first frame.
        menu.World.Step(0f);
        Assert.False(menu.Find("UI/Notice").ActiveSelf);
        Assert.True(menu.Find("Music").ActiveSelf);
    }
}
