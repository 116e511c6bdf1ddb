using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Online;

/// <summary>
/// The chat screen's result: the score of the last multiplayer run, after a space, as the chat line puts it
/// straight after "Ha realizzato".
/// </summary>
public sealed class ChatResultLabel : Behaviour
{
    public Text? label;

    protected override void Start()
    {
        if (label != null)
        {
            label.text = " " + Num.G(Settings.GetFloat(SettingsKeys.Punti));
        }
    }
}
