using Zelvano.Engine;
using Zelvano.Game.Effects;

namespace Zelvano.Game.Exploration;

/// <summary>The wanderer's gaze switch: off, its head eases back to rest; on, it leads the way again.</summary>
public sealed class InterruttoreSguardo : Behaviour
{
    public LookAt? sguardo;

    public void Imposta(bool acceso)
    {
        if (sguardo != null)
        {
            sguardo.looking = acceso;
        }
    }
}
