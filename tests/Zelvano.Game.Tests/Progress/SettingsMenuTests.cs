/*
 * Checks the start menu's options against the settings store: two rotation switches and their
 * labels, two resets, the panel buttons, and a separate screen whose hints follow its toggles.
 * StartMenu builds the shared menu and lets a test fill the store through a callback; the test
 * then clicks objects by path and reads back the store, the labels and which panels are active.
 * The labels are brought up to date when the menu loads and when a switch is pressed, but not when
 * the store is emptied, so a test must reload the menu to see the defaults after a reset.
 */
using Zelvano.Engine.Audio;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Settings;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;
using Zelvano.Game.Progress;

namespace Zelvano.Game.Tests.Progress;

public class SettingsMenuTests
{
    /// <summary>
    /// Compared letter by letter with the labels. The two off texts use different words, disattiva
    /// and disattivata, so neither can be built from the other.
    /// </summary>
    private const string RollOn = "La Rotazione della camera è attiva premi qui disattivarla";
    private const string RollOff = "La Rotazione della camera è disattiva premi qui attivarla";
    private const string TiltOn = "La Rotazione Schermo è attiva premi qui disattivarla";
    private const string TiltOff = "La Rotazione Schermo è disattivata premi qui attivarla";

    /// <summary>
    /// The start menu: a start panel with the option switches, the reset and the help and settings buttons, the
    /// stage panel it gives way to, and a sound switch that applies the stored state as the menu loads.
    /// </summary>
    private static MenuFixture StartMenu(Action<World>? before = null)
    {
        var menu = MenuFixture.Load(
            scene =>
            {
                var sound = scene.Object("Sound");
                sound.Tag = "GameController";
                sound.AddComponent<AudioSource>(a => a.playOnAwake = false);

                var ui = MenuFixture.Canvas(scene);
                var start = scene.Object("Start", ui);
                var tilt = MenuFixture.Button(scene, start, "Tilt", 0f, 300f);
                var roll = MenuFixture.Button(scene, start, "Roll", 0f, 200f);
                var reset = MenuFixture.Button(scene, start, "Reset", 0f, 100f);
                var wipe = MenuFixture.Button(scene, start, "Wipe", 0f, 0f);
                var play = MenuFixture.Button(scene, start, "Play", 0f, -100f);
                var help = MenuFixture.Button(scene, start, "Help", -400f, -200f);
                var settings = MenuFixture.Button(scene, start, "Settings", 400f, -200f);
                var tiltLabel = MenuFixture.Label(scene, start, "TiltLabel");
                var rollLabel = MenuFixture.Label(scene, start, "RollLabel");
                var done = MenuFixture.Label(scene, start, "Done");

                var stages = scene.Object("Stages", ui);
                // This panel and the two below start hidden, so finding one active later means
                // that a button opened it.
                stages.SetActive(false);
                var helpPanel = scene.Object("HelpPanel", ui);
                helpPanel.SetActive(false);
                var closeHelp = MenuFixture.Button(scene, helpPanel, "Close", 0f, -400f);
                var settingsPanel = scene.Object("SettingsPanel", ui);
                settingsPanel.SetActive(false);
                var closeSettings = MenuFixture.Button(scene, settingsPanel, "Close", 500f, -400f);

                var options = scene.Object("Options").AddComponent<VKTImpostazioniInizioMenu>(o =>
                {
                    o.ResettaTutto = reset;
                    o.LabelTogleRotazioneSchermo = tiltLabel;
                    o.LabelTogleRC = rollLabel;
                    o.TestoSuccesso = done;
                });
                // These three buttons call the options component through listeners bound by method
                // name, so renaming one of those methods has to be matched here; nameof makes the
                // compiler check it.
                tilt.onClick.AddPersistent(options, nameof(VKTImpostazioniInizioMenu.frotazione));
                roll.onClick.AddPersistent(options, nameof(VKTImpostazioniInizioMenu.frotazioneCamera));
                reset.onClick.AddPersistent(options, nameof(VKTImpostazioniInizioMenu.Resetta));

                // These buttons are only handed over as fields and get no listener here, so their
                // clicks work only if the component binds them itself.
                scene.Object("Panels").AddComponent<mostralivello>(m =>
                {
                    m.Canvasdasparire = start;
                    m.Canvasdaapparire = stages;
                    m.OggettoAiuto = helpPanel;
                    m.OggettoImpostazioni = settingsPanel;
                    m.BottoneInizia = play;
                    // A second reset, apart from the one given to the options: Reset writes a
                    // message into Done, while Wipe leaves that label alone.
                    m.ResettaTutto = wipe;
                    m.Aiuto = help;
                    m.Impostazioni = settings;
                    m.ChiudiAiuto = closeHelp;
                    m.ChiudiImpostazioni = closeSettings;
                });

                // Gets no sound source from here, yet the tests expect the volume of the tagged
                // Sound object to follow the stored state.
                scene.Object("SoundSwitch", ui).AddComponent<VKTToggleSound>();
            },
            before);
        // Tests read labels and volume straight after this call, so the first frame has to be run
        // here.
        menu.Frames(1);
        return menu;
    }

    /// <summary>
    /// Checks text and colour together, because a switch changes both: green for on, red for off.
    /// </summary>
    private static void AssertLabel(MenuFixture menu, string path, string text, Color color)
    {
        var label = menu.Get<Text>(path);
        Assert.Equal(text, label.text);
        Assert.Equal(color, label.color);
    }

    /// <summary>
    /// A null leaves the key unwritten and must read as off. The row with 5 and -1 expects both
    /// switches on, which a check for exactly 1 or for a value above 0 would not give.
    /// </summary>
    [Theory]
    [InlineData(null, null, TiltOff, RollOff)]
    [InlineData(1, 0, TiltOn, RollOff)]
    [InlineData(0, 1, TiltOff, RollOn)]
    [InlineData(5, -1, TiltOn, RollOn)]
    public void The_switches_show_the_stored_options_any_non_zero_value_as_on(int? tilt, int? roll, string tiltText, string rollText)
    {
        var menu = StartMenu(w =>
        {
            if (tilt is { } t)
            {
                w.Settings.SetInt(SettingsKeys.RotazioneV, t);
            }

            if (roll is { } r)
            {
                w.Settings.SetInt(SettingsKeys.RotazioneCamera, r);
            }
        });

        AssertLabel(menu, "UI/Start/TiltLabel", tiltText, tiltText == TiltOn ? Color.Green : Color.Red);
        AssertLabel(menu, "UI/Start/RollLabel", rollText, rollText == RollOn ? Color.Green : Color.Red);
    }

    [Theory]
    [InlineData("UI/Start/Tilt", SettingsKeys.RotazioneV, "UI/Start/TiltLabel", TiltOn, TiltOff)]
    [InlineData("UI/Start/Roll", SettingsKeys.RotazioneCamera, "UI/Start/RollLabel", RollOn, RollOff)]
    public void A_press_flips_and_stores_the_option_and_a_second_brings_everything_back(string button, string key, string label, string onText, string offText)
    {
        // Starts from 7 to show that a press doesn't restore the old number: 7 counts as on, the
        // first press stores 0 and the second stores 1. The fallback of -1 in the reads keeps a
        // missing key apart from a stored 0.
        var menu = StartMenu(w => w.Settings.SetInt(key, 7));

        menu.Click(menu.Find(button));
        Assert.Equal(0, menu.World.Settings.GetInt(key, -1));
        AssertLabel(menu, label, offText, Color.Red);

        menu.Click(menu.Find(button));
        Assert.Equal(1, menu.World.Settings.GetInt(key, -1));
        AssertLabel(menu, label, onText, Color.Green);
    }

    [Fact]
    public void A_reset_deletes_every_key_says_so_and_the_next_load_finds_only_defaults()
    {
        var menu = StartMenu(w =>
        {
            w.Settings.SetInt(SettingsKeys.RotazioneV, 1);
            w.Settings.SetFloat(SettingsKeys.SoundVolume, 0f);
            w.Settings.SetString(SettingsKeys.NomeGiocatore, "Marco");
            // A key written as plain text, not one of the options, to show that the reset empties
            // the whole store and not just a list of switches.
            w.Settings.SetFloat("Level1HighScore", 900f);
        });
        // Confirms that the stored 0 reached the source, so the volume of 1 after the reload is a
        // real change.
        Assert.Equal(0f, menu.Get<AudioSource>("Sound").volume);

        menu.Click(menu.Find("UI/Start/Reset"));
        Assert.Equal("Progressi Resettati", menu.Get<Text>("UI/Start/Done").text);
        Assert.Empty(menu.World.Settings.Snapshot());

        // The menu keeps what it showed until it is loaded again.
        AssertLabel(menu, "UI/Start/TiltLabel", TiltOn, Color.Green);

        menu.Reload();
        menu.Frames(1);
        AssertLabel(menu, "UI/Start/TiltLabel", TiltOff, Color.Red);
        Assert.Equal(1f, menu.Get<AudioSource>("Sound").volume);
        // The key exists again after the reload because the sound switch writes its state as the
        // menu loads. That is why the store was checked for emptiness before the reload and not
        // after it.
        Assert.Equal(1f, menu.World.Settings.GetFloat(SettingsKeys.SoundVolume, -1f));
        Assert.Equal(string.Empty, menu.World.Settings.GetString(SettingsKeys.NomeGiocatore, string.Empty));
        Assert.False(menu.World.Settings.HasKey("Level1HighScore"));
    }

    [Fact]
    public void The_panel_controllers_reset_deletes_every_key_without_a_word()
    {
        var menu = StartMenu(w => w.Settings.SetInt(SettingsKeys.Medaglie, 4));

        menu.Click(menu.Find("UI/Start/Wipe"));

        // The sound switch stored its state as the menu loaded: that goes too.
        Assert.Empty(menu.World.Settings.Snapshot());
        // The label that the other reset fills with its message must stay empty here, which tells
        // the two resets apart.
        Assert.Equal(string.Empty, menu.Get<Text>("UI/Start/Done").text);
    }

    /// <summary>
    /// Play takes two rows because one press both hides the start panel and shows the stages.
    /// </summary>
    [Theory]
    [InlineData("UI/Start/Play", "UI/Start", false)]
    [InlineData("UI/Start/Play", "UI/Stages", true)]
    [InlineData("UI/Start/Help", "UI/HelpPanel", true)]
    [InlineData("UI/Start/Settings", "UI/SettingsPanel", true)]
    public void The_start_menus_buttons_open_their_panels(string button, string panel, bool active)
    {
        var menu = StartMenu();

        menu.Click(menu.Find(button));

        Assert.Equal(active, menu.Find(panel).ActiveSelf);
    }

    [Theory]
    [InlineData("UI/Start/Help", "UI/HelpPanel")]
    [InlineData("UI/Start/Settings", "UI/SettingsPanel")]
    public void Help_and_settings_close_with_their_own_buttons(string open, string panel)
    {
        var menu = StartMenu();
        menu.Click(menu.Find(open));

        menu.Click(menu.Find(panel + "/Close"));

        Assert.False(menu.Find(panel).ActiveSelf);
        // The start panel stays active throughout: help and settings open on top of it, whereas
        // Play replaces it.
        Assert.True(menu.Find("UI/Start").ActiveSelf);
    }

    /// <summary>
    /// The camera hint runs opposite to its toggle: off reads attiva and on reads disattiva. The
    /// first row leaves both toggles as they were built, so it checks the starting state.
    /// </summary>
    [Theory]
    [InlineData(false, false, "Tocca a destra dello schermo per direzionarti a destra o viceversa", "La rotazione camera e attiva")]
    [InlineData(true, false, "Ruota Lo Schermo Per Direzionarti", "La rotazione camera e attiva")]
    [InlineData(true, true, "Ruota Lo Schermo Per Direzionarti", "La rotazione camera e disattiva")]
    public void The_hints_follow_their_toggles_whose_backgrounds_show_only_while_off(bool tilt, bool roll, string tiltHint, string rollHint)
    {
        var menu = MenuFixture.Load(scene =>
        {
            var ui = MenuFixture.Canvas(scene);
            var tiltToggle = scene.Object("Tilt", ui);
            tiltToggle.AddComponent<Image>();
            var rollToggle = scene.Object("Roll", ui);
            rollToggle.AddComponent<Image>();
            scene.Object("Hints").AddComponent<ControlloParametri>(c =>
            {
                c.ToogleRotazione = tiltToggle.AddComponent<Toggle>(t => t.isOn = false);
                c.ToogleRotCamera = rollToggle.AddComponent<Toggle>(t => t.isOn = false);
                c.testocontrollorotazione = MenuFixture.Label(scene, ui, "TiltHint");
                c.testocontrollocamera = MenuFixture.Label(scene, ui, "RollHint");
            });
        });
        menu.Frames(1);

        menu.Get<Toggle>("UI/Tilt").isOn = tilt;
        menu.Get<Toggle>("UI/Roll").isOn = roll;
        // The toggles are set from code, so a frame is run to let the hints and backgrounds catch
        // up before they are read.
        menu.Frames(1);

        Assert.Equal(tiltHint, menu.Get<Text>("UI/TiltHint").text);
        Assert.Equal(rollHint, menu.Get<Text>("UI/RollHint").text);
        Assert.Equal(!tilt, menu.Get<Image>("UI/Tilt").Enabled);
        Assert.Equal(!roll, menu.Get<Image>("UI/Roll").Enabled);
        // The toggles change only what is on screen: nothing may reach the store.
        Assert.Empty(menu.World.Settings.Snapshot());
    }
}
