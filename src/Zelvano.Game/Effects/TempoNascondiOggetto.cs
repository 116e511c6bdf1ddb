using Zelvano.Engine;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Effects;

/// <summary>Hides its own object five seconds of game time after set-up; nothing shows it again.</summary>
public sealed class TempoNascondiOggetto : Behaviour
{
    public const float HideAfterSeconds = 5f;

    protected override void Start() => Schedule(nameof(HideShowGameobject), HideAfterSeconds);

    public void HideShowGameobject() => SceneObject.SetActive(false);
}
