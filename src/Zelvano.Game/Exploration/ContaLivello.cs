using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Exploration;

/// <summary>Counts the level shown on its label up by one every <see cref="seconds"/> of game time, to <see cref="last"/>.</summary>
public sealed class ContaLivello : Behaviour
{
    public Text? label;

    public float seconds = 4f;

    public int first = 1;

    public int last = 99;

    public int level;

    protected override void Start()
    {
        level = first;
        Show();
        ScheduleRepeating(nameof(Avanza), seconds);
    }

    public void Avanza()
    {
        if (level >= last)
        {
            CancelScheduled(nameof(Avanza));
            return;
        }

        level++;
        Show();
    }

    private void Show()
    {
        if (label != null)
        {
            label.text = Num.G(level);
        }
    }
}
