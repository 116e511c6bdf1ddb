using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Exploration;

/// <summary>Shows a slider's value beside it; the text is made again only when the value changes.</summary>
public sealed class SliderReadout : Behaviour
{
    public Slider? slider;

    public Text? label;

    public string format = "0";

    public string suffix = string.Empty;

    [NotCloned] private float shown = float.NaN;

    protected override void Update()
    {
        if (slider == null || label == null || slider.value.Equals(shown))
        {
            return;
        }

        shown = slider.value;
        label.text = Num.Format(shown, format) + suffix;
    }
}
