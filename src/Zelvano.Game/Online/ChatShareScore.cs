using Zelvano.Engine;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Online;

/// <summary>
/// Copies the chat screen's result, without the leading space it is shown with and followed by the space the
/// shared sentence needs before "Su Zelvano!", into the label the share reads; the button calls it just before.
/// </summary>
public sealed class ChatShareScore : Behaviour
{
    public Text? source;

    public Text? label;

    public void Fill()
    {
        if (source != null && label != null)
        {
            label.text = source.text.Trim() + " ";
        }
    }
}
