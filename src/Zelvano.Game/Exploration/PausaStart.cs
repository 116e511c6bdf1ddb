using Zelvano.Engine;
using Zelvano.Engine.Scene;
using Zelvano.Game.Progress;

namespace Zelvano.Game.Exploration;

/// <summary>Lets the gamepad's Start button pause the scene through <see cref="Pausa"/>, and shows the notice while it stands still.</summary>
public sealed class PausaStart : Behaviour
{
    public Pausa? pausa;

    public SceneObject? avviso;

    protected override void Update()
    {
        pausa?.PauseGameFeature();
        avviso?.SetActive(Time.TimeScale == 0f);
    }
}
