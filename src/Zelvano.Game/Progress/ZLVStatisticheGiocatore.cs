using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Progress;

/// <summary>The statistics screen: the level of the last run, medals, the record, and the objectives reached in green.</summary>
public sealed class ZLVStatisticheGiocatore : Behaviour
{
    public float Record;

    public int medaglie;

    /// <summary>The level of the last run as the player saw it (stored index + 1).</summary>
    public int livello;

    public int Livello10;

    public int Distanza7500;

    public int Punti5000;

    public string recordt = string.Empty;

    public string medagliet = string.Empty;

    public string livellot = string.Empty;

    public Text? RecordTesto;

    public Text? MedaglieTesto;

    public Text? LivelloTesto;

    public Text? Livello10Testo;

    public Text? Distanza7500Testo;

    public Text? Punti5000Testo;

    protected override void Start()
    {
        var settings = Settings;
        livello = settings.GetInt(SettingsKeys.LivelloCorrente, livello) + 1;
        Record = settings.GetFloat(SettingsKeys.RecordTotale, Record);
        medaglie = settings.GetInt(SettingsKeys.Medaglie, medaglie);
        Livello10 = settings.GetInt(SettingsKeys.ObLivello, Livello10);
        Distanza7500 = settings.GetInt(SettingsKeys.ObDistanza, Distanza7500);
        Punti5000 = settings.GetInt(SettingsKeys.ObPunti, Punti5000);

        // Objectives not reached keep the colour the scene gave them.
        GreenIfAchieved(Livello10Testo, Livello10);
        GreenIfAchieved(Distanza7500Testo, Distanza7500);
        GreenIfAchieved(Punti5000Testo, Punti5000);

        if (MedaglieTesto != null)
        {
            MedaglieTesto.text = medagliet + Num.G(medaglie);
        }

        if (LivelloTesto != null)
        {
            LivelloTesto.text = livellot + Num.G(livello);
        }

        if (RecordTesto != null)
        {
            RecordTesto.text = recordt + Num.G(Record);
        }
    }

    private static void GreenIfAchieved(Text? label, int flag)
    {
        if (label != null && flag == 1)
        {
            label.color = Color.Green;
        }
    }
}
