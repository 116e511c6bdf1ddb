using Zelvano.Engine;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Gallery;

/// <summary>Gives every renderer the next colour of <see cref="colors"/> (each on its own material copy) and names it on a label.</summary>
public sealed class ColorCycle : Behaviour
{
    public MeshRenderer[] renderers = [];

    public Color[] colors = [];

    public string[] names = [];

    public Text? label;

    public string prefix = "Colore: ";

    public int index;

    public void Next()
    {
        if (colors.Length == 0)
        {
            return;
        }

        index = (index + 1) % colors.Length;
        Apply();
    }

    protected override void Start() => Apply();

    private void Apply()
    {
        if (colors.Length == 0)
        {
            return;
        }

        var color = colors[index];
        foreach (var r in renderers)
        {
            if (r != null)
            {
                r.material.color = color;
            }
        }

        if (label != null && index < names.Length)
        {
            label.text = prefix + names[index];
        }
    }
}
