using Zelvano.Engine;
using Zelvano.Game.Effects;

namespace Zelvano.Game.Exploration;

/// <summary>
/// The HUD's colour button: each animator moves on to the next colour of its list and shows it at once. The sign
/// over the tube never steps by itself, so this is the only way its colour changes after the start; frozen
/// animators keep the colour picked here.
/// </summary>
public sealed class ColoreSuccessivo : Behaviour
{
    public List<VKTAnimateColors> animatori = new();

    public void Avanti()
    {
        foreach (var a in animatori)
        {
            if (a.colorList.Count == 0)
            {
                continue;
            }

            a.colorIndex = (a.colorIndex + 1) % a.colorList.Count;
            a.SetColor(a.colorIndex);
        }
    }
}
