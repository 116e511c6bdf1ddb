using Zelvano.Engine;

namespace Zelvano.Game.Effects;

/// <summary>
/// A flash shown only with full motion: with reduced motion and flashing its object switches itself off as it
/// appears, so pick-ups in quick succession cannot flash faster than three times a second (their sparks stay).
/// </summary>
public sealed class FullMotionOnly : Behaviour
{
    protected override void OnEnable()
    {
        if (Keys.SettingsKeys.MotionReduced(Settings))
        {
            SceneObject.SetActive(false);
        }
    }
}
