using Zelvano.Engine;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Run;

/// <summary>Slow-motion settings that some scenes carry; the ship's own timer (<see cref="VKTPlayer"/>) does the slowing.</summary>
public sealed class SlowMotion : Behaviour
{
    public float slowMo = 0.1f;

    public float normTime = 1f;

    public bool doSlowMo;

    public Text? textUI;
}
