using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.UI;

/// <summary>Something drawn on a canvas, with a colour; a raycast target takes the pointer (and hides what lies under it).</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;

    public bool raycastTarget = true;
}
