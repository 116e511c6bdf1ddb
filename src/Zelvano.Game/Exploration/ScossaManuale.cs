using Zelvano.Engine;
using Zelvano.Engine.Rendering;
using Zelvano.Game.Effects;

namespace Zelvano.Game.Exploration;

/// <summary>
/// Readies the HUD's shake: the explorer walks, so the shake must go round where the camera is now, not where it
/// stood when the scene began. The button calls this, then the shake's own start.
/// </summary>
public sealed class ScossaManuale : Behaviour
{
    public VKTShakeCamera? scossa;

    public void Prepara()
    {
        var main = Camera.Main(World);
        if (scossa != null && main != null)
        {
            scossa.cameraOrigin = main.Transform.Position;
        }
    }
}
