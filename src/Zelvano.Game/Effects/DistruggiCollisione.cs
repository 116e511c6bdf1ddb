using Zelvano.Engine;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Effects;

/// <summary>
/// A trigger that holds a label and a plate for a reaction that was never settled: it reacts to nothing, so it
/// costs nothing in the physics steps.
/// </summary>
public sealed class DistruggiCollisione : Behaviour
{
    public Text? TestoPreso;

    public SceneObject? piastra;
}
