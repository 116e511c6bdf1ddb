using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Sample;

/// <summary>Bound to a button's click: counts the clicks and shows the count on a label.</summary>
public sealed class ClickCounter : Behaviour
{
    public int clicks;

    public Text? label;

    public string prefix = "Clicks: ";

    public void Click()
    {
        clicks++;
        if (label != null)
        {
            label.text = prefix + Num.G(clicks);
        }
    }
}
