using System.Numerics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.UI;

/// <summary>
/// Draws the label on the same object once more under itself, in <see cref="effectColor"/>, moved by
/// <see cref="effectDistance"/> (canvas units, y up; the host never draws it less than a pixel away), so the text
/// stays readable over whatever the scene shows behind it. The copy fades with the label's own colour.
/// </summary>
public class Shadow : Component
{
    public Color effectColor = new(0f, 0f, 0f, 0.5f);

    public Vector2 effectDistance = new(1f, -1f);

    /// <summary>How many copies are drawn under the label; a shadow has one.</summary>
    public virtual int CopyCount => 1;

    /// <summary>The offset of copy <paramref name="index"/>, in canvas units, y up.</summary>
    public virtual Vector2 CopyOffset(int index) => effectDistance;
}

/// <summary>A shadow drawn four times, once towards each diagonal: a dark rim all round the letters.</summary>
public sealed class Outline : Shadow
{
    public Outline()
    {
        effectColor = new Color(0f, 0f, 0f, 0.85f);
        effectDistance = new Vector2(2f, 2f);
    }

    public override int CopyCount => 4;

    public override Vector2 CopyOffset(int index) => index switch
    {
        0 => effectDistance,
        1 => new Vector2(-effectDistance.X, effectDistance.Y),
        2 => new Vector2(effectDistance.X, -effectDistance.Y),
        _ => -effectDistance,
    };
}
