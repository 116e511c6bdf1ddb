using Zelvano.Engine;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Progress;

/// <summary>
/// The start menu's two steering switches (tilt steering, camera rotation) with labels that say what a press will
/// do, and the reset of all progress. Every flip is stored at once, so the next run reads it.
/// </summary>
public sealed class VKTImpostazioniInizioMenu : Behaviour
{
    /// <summary>The reset button; the scene binds its press to <see cref="Resetta"/>.</summary>
    public Button? ResettaTutto;

    public string ONRC = "La Rotazione della camera è attiva premi qui disattivarla";

    public string OFFRC = "La Rotazione della camera è disattiva premi qui attivarla";

    public string testosuccessoP = "Progressi Resettati";

    public string ONRS = "La Rotazione Schermo è attiva premi qui disattivarla";

    public string OFFRS = "La Rotazione Schermo è disattivata premi qui attivarla";

    public Text? LabelTogleRotazioneSchermo;

    public Text? TestoSuccesso;

    public Text? LabelTogleRC;

    /// <summary>Tilt steering, 1 on.</summary>
    public int rs;

    /// <summary>Camera rotation, 1 on.</summary>
    public int rc;

    protected override void Start()
    {
        rs = Settings.GetInt(SettingsKeys.RotazioneV, 0);
        rc = Settings.GetInt(SettingsKeys.RotazioneCamera, 0);
        Show(LabelTogleRC, rc != 0, ONRC, OFFRC);
        Show(LabelTogleRotazioneSchermo, rs != 0, ONRS, OFFRS);
    }

    public void frotazione()
    {
        rs = rs != 0 ? 0 : 1;
        Settings.SetInt(SettingsKeys.RotazioneV, rs);
        Show(LabelTogleRotazioneSchermo, rs != 0, ONRS, OFFRS);
    }

    public void frotazioneCamera()
    {
        rc = rc != 0 ? 0 : 1;
        Settings.SetInt(SettingsKeys.RotazioneCamera, rc);
        Show(LabelTogleRC, rc != 0, ONRC, OFFRC);
    }

    /// <summary>
    /// Deletes every stored key but the player's comfort choices (volumes, motion, steering's strength, language,
    /// menu size), which are no progress. The switches keep showing what they held until the menu is loaded again.
    /// </summary>
    public void Resetta()
    {
        SettingsKeys.DeleteAllButComfort(Settings);
        if (TestoSuccesso != null)
        {
            TestoSuccesso.text = testosuccessoP;
        }
    }

    private static void Show(Text? label, bool on, string onText, string offText)
    {
        if (label == null)
        {
            return;
        }

        label.text = on ? onText : offText;
        label.color = on ? Color.Green : Color.Red;
    }
}
