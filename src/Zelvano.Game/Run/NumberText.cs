using Zelvano.Engine.Mathematics;

namespace Zelvano.Game.Run;

/// <summary>
/// The text of the last number shown on a label. The HUD sets its labels every frame; building the string only
/// when the number changes keeps those frames free of garbage.
/// </summary>
internal sealed class NumberText
{
    private bool has;
    private float shown;
    private string text = string.Empty;

    /// <summary>The general-format text of <paramref name="value"/>.</summary>
    public string Of(float value)
    {
        if (!has || !value.Equals(shown))
        {
            has = true;
            shown = value;
            text = Num.G(value);
        }

        return text;
    }
}
