using Zelvano.Engine;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Online;

/// <summary>Every frame: the offline object shows exactly while the services cannot be reached; the online one always.</summary>
public sealed class ControllaConnessione : Behaviour
{
    public SceneObject? BottoneOnline;

    public SceneObject? BottoneOffline;

    protected override void Update()
    {
        BottoneOffline?.SetActive(Application.InternetReachability == NetworkReachability.NotReachable);
        BottoneOnline?.SetActive(true);
    }
}
