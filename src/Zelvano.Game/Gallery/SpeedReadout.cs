using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Gallery;

/// <summary>Shows the tube speed the slider chose: its number on a label and its share of the range as the gauge's fill.</summary>
public sealed class SpeedReadout : Behaviour
{
    public Text? label;

    public Image? gauge;

    public float minSpeed;

    public float maxSpeed = 4f;

    public string format = "0.0";

    public void Show(float speed)
    {
        if (label != null)
        {
            label.text = Num.Format(speed, format);
        }

        if (gauge != null)
        {
            gauge.fillAmount = Mathf.InverseLerp(minSpeed, maxSpeed, speed);
        }
    }
}
