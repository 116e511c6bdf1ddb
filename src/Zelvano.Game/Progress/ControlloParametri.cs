/*
 * Polls both toggles on each Update and pushes their state one way, into hint text and background,
 * so no change listener or remembered state is needed.
 */
using Zelvano.Engine;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Progress;

/// <summary>Two hints that follow two on-screen toggles; each toggle's own background shows only while it is off.</summary>
public sealed class ControlloParametri : Behaviour
{
    public string RSON = "Ruota Lo Schermo Per Direzionarti";

    public string RSOFF = "Tocca a destra dello schermo per direzionarti a destra o viceversa";

    public string RCON = "La rotazione camera e disattiva";

    public string RCOFF = "La rotazione camera e attiva";

    public Toggle? ToogleRotazione;

    public Toggle? ToogleRotCamera;

    public Text? testocontrollorotazione;

    public Text? testocontrollocamera;

    protected override void Update()
    {
        Follow(ToogleRotazione, testocontrollorotazione, RSON, RSOFF);
        Follow(ToogleRotCamera, testocontrollocamera, RCON, RCOFF);
    }

    private static void Follow(Toggle? toggle, Text? hint, string onText, string offText)
    {
        // An unassigned toggle leaves its hint with whatever text it already had.
        if (toggle == null)
        {
            return;
        }

        var on = toggle.isOn;
        // Looked up on the toggle's own object; without an Image there, the hint below is still
        // updated.
        var background = toggle.GetComponent<Image>();
        if (background != null)
        {
            background.Enabled = !on;
        }

        if (hint != null)
        {
            // With isOn true the background is disabled and onText shown; with false, the reverse.
            hint.text = on ? onText : offText;
        }
    }
}
