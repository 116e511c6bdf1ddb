using Zelvano.Engine;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Gallery;

/// <summary>Greets, on a label, the name being typed into the input field.</summary>
public sealed class Greeter : Behaviour
{
    public Text? label;

    public string greeting = "Ciao, ";

    public string ending = "!";

    /// <summary>Shown while the field is empty.</summary>
    public string nobody = "Nessun nome, per ora.";

    public void SetName(string name)
    {
        if (label != null)
        {
            label.text = string.IsNullOrWhiteSpace(name) ? nobody : greeting + name + ending;
        }
    }
}
