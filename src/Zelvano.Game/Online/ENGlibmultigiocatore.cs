using Zelvano.Engine;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Online;

/// <summary>The multiplayer menu's language switch: three of its labels in English.</summary>
public sealed class ENGlibmultigiocatore : Behaviour
{
    public Text? sonopronto;

    public Text? impostazioni;

    public Text? barraviola;

    public void CambiaLingua()
    {
        if (sonopronto != null)
        {
            sonopronto.text = "I'm ready!";
        }

        if (impostazioni != null)
        {
            impostazioni.text = "Settings";
        }

        if (barraviola != null)
        {
            barraviola.text = "Set you NickName here!";
        }
    }
}
