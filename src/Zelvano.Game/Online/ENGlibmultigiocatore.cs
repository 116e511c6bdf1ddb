using Zelvano.Engine;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Online;

/// <summary>
/// The multiplayer menu's language switch: the whole screen in English (the scene's translator shows it so until
/// the player leaves), its three own labels set in English as they always were.
/// </summary>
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
            barraviola.text = "Set your NickName here!";
        }

        foreach (var root in World.Roots)
        {
            if (root.Name == Languages.TranslatorObject)
            {
                root.Send(Languages.ShowScreenIn, Languages.English);
            }
        }
    }
}
