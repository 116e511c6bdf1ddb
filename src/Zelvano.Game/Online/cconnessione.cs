using Zelvano.Engine;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Online;

#pragma warning disable CS8981 // The online screens know the component by this name.

/// <summary>On demand: offline, the no-connection notice takes the place of the name input; online, the other way round.</summary>
public sealed class cconnessione : Behaviour
#pragma warning restore CS8981
{
    public SceneObject? TestoConnessione;

    public SceneObject? InputNome;

    public void ControllaConnessione()
    {
        var reachable = Application.InternetReachability != NetworkReachability.NotReachable;
        TestoConnessione?.SetActive(!reachable);
        InputNome?.SetActive(reachable);
    }
}
