using Zelvano.Engine;
using Zelvano.Engine.Physics;

namespace Zelvano.Game.Effects;

/// <summary>
/// A trigger that tells enemies (objects tagged "nemico") from the rest when they enter; what hitting one should do
/// was never settled, so nothing follows either way.
/// </summary>
public sealed class DistruggiOggettoCollisione : Behaviour
{
    public const string EnemyTag = "nemico";

    protected override void OnTriggerEnter(Collider other) => _ = other.SceneObject.CompareTag(EnemyTag);
}
