using Zelvano.Engine;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Progress;

/// <summary>
/// The three objectives, each line turning green with its achieved text once reached. The flags are read when it
/// starts; the level line also turns green the moment the run's level label reads "10", before the run stores it.
/// </summary>
public sealed class AvvisoLivello : Behaviour
{
    private const string LevelObjectiveText = "10";

    public string TP = "*(1)REALIZZA 5000 PUNTI";

    public string TD = "*(3)GIOCA PER UNA DISTANZA DI 7500 METRI";

    public string TL = "*(1)RAGIUNGI IL LIVELLO 10";

    public Text? TestoControlloMenuLivello;

    public Text? TestoControlloMenuDistanza;

    public Text? TestoControlloMenuPunti;

    public int CtrObiettiLiv10;

    public int CtrObiettiDistanza;

    public int CtrObiettiPunti;

    /// <summary>The run's level label.</summary>
    public Text? TestoLevelUp;

    protected override void Start()
    {
        var settings = Settings;
        CtrObiettiLiv10 = settings.GetInt(SettingsKeys.ObLivello, CtrObiettiLiv10);
        CtrObiettiDistanza = settings.GetInt(SettingsKeys.ObDistanza, CtrObiettiDistanza);
        CtrObiettiPunti = settings.GetInt(SettingsKeys.ObPunti, CtrObiettiPunti);
    }

    protected override void Update()
    {
        if (TestoLevelUp != null && string.Equals(TestoLevelUp.text, LevelObjectiveText, StringComparison.Ordinal))
        {
            CtrObiettiLiv10 = 1;
        }

        if (CtrObiettiLiv10 == 1)
        {
            Achieved(TestoControlloMenuLivello, TL);
        }

        if (CtrObiettiPunti == 1)
        {
            Achieved(TestoControlloMenuPunti, TP);
        }

        if (CtrObiettiDistanza == 1)
        {
            Achieved(TestoControlloMenuDistanza, TD);
        }
    }

    private static void Achieved(Text? line, string text)
    {
        if (line != null)
        {
            line.color = Color.Green;
            line.text = text;
        }
    }
}
