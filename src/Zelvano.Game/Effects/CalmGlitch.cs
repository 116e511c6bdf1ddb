using Zelvano.Engine;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Effects;

/// <summary>
/// On a glitching camera: with reduced motion and flashing its picture stays clean (no tearing, no flashes) while
/// it is the camera in use; the warnings that come with it still say what happened. Off, the scene's strength.
/// </summary>
public sealed class CalmGlitch : Behaviour
{
    [NotCloned] private Camera? view;
    [NotCloned] private float designed;

    protected override void Awake()
    {
        view = GetComponent<Camera>();
        designed = view?.glitch ?? 0f;
    }

    protected override void OnEnable() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        if (view != null)
        {
            view.glitch = SettingsKeys.MotionReduced(Settings) ? 0f : designed;
        }
    }
}
