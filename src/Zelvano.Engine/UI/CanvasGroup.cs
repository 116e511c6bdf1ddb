using Zelvano.Engine.Scene;

namespace Zelvano.Engine.UI;

/// <summary>
/// One opacity and one scale for a rectangle and everything under it, as a panel animates in and out. The scale
/// grows or shrinks the whole subtree about the rectangle's centre (its text too), for the pointer as for drawing;
/// a group that is not interactable keeps every widget under it from the pointer and the focus.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float opacity = 1f;

    /// <summary>0 to 1, multiplied into every graphic under the group; values outside are clamped.</summary>
    [Dump("alpha")]
    public float alpha
    {
        get => opacity;
        set => opacity = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Size of the subtree relative to its laid-out size; 1 leaves it as laid out.</summary>
    public float scale = 1f;

    public bool interactable = true;

    /// <summary>Whether the widgets under <paramref name="obj"/> (itself included) may take input, as far as groups decide.</summary>
    public static bool AllowsInput(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var comps = o.components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup { interactable: false, IsDestroyed: false, Enabled: true })
                {
                    return false;
                }
            }
        }

        return true;
    }
}
