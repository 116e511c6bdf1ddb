using Zelvano.Engine;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Gallery;

/// <summary>Switches the gallery's lights: from the lights toggle (its value) or from the lights button (a flip that the toggle follows).</summary>
public sealed class LightSwitch : Behaviour
{
    public Light[] lights = [];

    /// <summary>Shows the state; kept in step without calling its listeners.</summary>
    public Toggle? toggle;

    public Text? label;

    public string onText = "Luci: accese";

    public string offText = "Luci: spente";

    public bool lightsOn = true;

    public void SetLights(bool on)
    {
        lightsOn = on;
        foreach (var light in lights)
        {
            if (light != null)
            {
                light.Enabled = on;
            }
        }

        toggle?.SetIsOnWithoutNotify(on);
        if (label != null)
        {
            label.text = on ? onText : offText;
        }
    }

    public void Flip() => SetLights(!lightsOn);

    protected override void Start() => SetLights(lightsOn);
}
