using Zelvano.Engine;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Exploration;

/// <summary>Shows its object's backing image only while <see cref="label"/> has something to say, so a warning stays readable over any picture.</summary>
public sealed class FondoSeTesto : Behaviour
{
    public Text? label;

    [NotCloned] private Image? backing;

    protected override void Start() => backing = GetComponent<Image>();

    protected override void Update()
    {
        if (backing != null && label != null)
        {
            backing.Enabled = label.text.Length > 0;
        }
    }
}
