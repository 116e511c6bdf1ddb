using Zelvano.Engine;

namespace Zelvano.Game.Online;

#pragma warning disable CS8981 // The online screens know the component by this name.

/// <summary>Opens a page with the system's handler; the host opens only http and https addresses.</summary>
public sealed class apriweb : Behaviour
#pragma warning restore CS8981
{
    public string sito = string.Empty;

    public void aprisito() => Application.OpenUrl(sito);
}
