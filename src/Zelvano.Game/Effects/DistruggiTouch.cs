using Zelvano.Engine;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Effects;

/// <summary>Bursts when tapped: the object goes at the end of the frame and an explosion is left in its place.</summary>
public sealed class DistruggiTouch : Behaviour
{
    public SceneObject? ESPLOSIONE;

    protected override void OnTap()
    {
        Destroy(SceneObject);
        if (ESPLOSIONE != null)
        {
            Instantiate(ESPLOSIONE, Transform.Position, Transform.Rotation);
        }
    }
}
