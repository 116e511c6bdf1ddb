using System.Collections;
using Zelvano.Engine;
using Zelvano.Engine.Scene;
using Zelvano.Engine.Timing;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Effects;

/// <summary>
/// Shows a line drawn at random from <see cref="textList"/> in the text label on its own object: once at set-up,
/// or, with <see cref="Automatico"/>, a new one every second of game time (the first a second after set-up). The
/// same line may come twice in a row. An empty list leaves the label alone.
/// </summary>
public sealed class VKTRandomText : Behaviour
{
    private static readonly WaitSeconds OneSecond = new(1f);

    public List<string> textList = new();

    public bool Automatico;

    [NotCloned] private Text? label;

    protected override void Start()
    {
        label = GetComponent<Text>();
        if (Automatico)
        {
            StartRoutine(LoseTime());

            // The automatic texts want the clock running, so they set it going for the whole game.
            Time.TimeScale = 1f;
            return;
        }

        Pick();
    }

    public IEnumerator LoseTime()
    {
        while (true)
        {
            yield return OneSecond;
            Pick();
        }
    }

    private void Pick()
    {
        if (textList.Count > 0 && label != null)
        {
            label.text = textList[Random.Range(0, textList.Count)];
        }
    }
}
