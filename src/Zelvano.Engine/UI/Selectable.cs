using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.UI;

/// <summary>What a selectable looks like now, for drawing. The first that holds wins, in this order: Disabled, Pressed, Highlighted, Selected, Normal.</summary>
public enum SelectionState
{
    Normal,

    /// <summary>The pointer is over it.</summary>
    Highlighted,

    /// <summary>The pointer went down on it and is still over it.</summary>
    Pressed,

    /// <summary>It has the input focus.</summary>
    Selected,

    Disabled,
}

/// <summary>
/// Tints per state, multiplied into the widget's graphic colour by the host. A component above 1 brightens, so a
/// pressed button can be lighter than its normal fill; the host clamps the product.
/// </summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;

    /// <summary>Hover darkens, press brightens, focus keeps the fill (the focus ring shows it), disabled is half transparent.</summary>
    public static ColorBlock Default => new()
    {
        normalColor = new Color(1f, 1f, 1f, 1f),
        highlightedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        pressedColor = new Color(1.25f, 1.25f, 1.25f, 1f),
        selectedColor = new Color(1f, 1f, 1f, 1f),
        disabledColor = new Color(1f, 1f, 1f, 0.5f),
    };

    public readonly Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Selected => selectedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };
}

/// <summary>A widget the pointer and the focus can reach.</summary>
public abstract class Selectable : Component
{
    public bool interactable = true;

    public ColorBlock colors = ColorBlock.Default;

    // Set by the UI system as the pointer and the focus move; a clone starts untouched.
    [NotCloned] internal bool pointerInside;
    [NotCloned] internal bool pointerDown;
    [NotCloned] internal bool hasFocus;

    public SelectionState State
    {
        get
        {
            if (!interactable)
            {
                return SelectionState.Disabled;
            }

            if (pointerDown && pointerInside)
            {
                return SelectionState.Pressed;
            }

            if (pointerInside)
            {
                return SelectionState.Highlighted;
            }

            return hasFocus ? SelectionState.Selected : SelectionState.Normal;
        }
    }

    /// <summary>Has the input focus: the host draws the focus ring, whatever the state says about the pointer.</summary>
    public bool IsFocused => hasFocus;

    /// <summary>The tint of the current state.</summary>
    public Color CurrentTint => colors.For(State);

    /// <summary><paramref name="baseColor"/> (the widget's graphic colour) tinted for the current state.</summary>
    public Color Tint(Color baseColor)
    {
        var t = CurrentTint;
        return new Color(baseColor.R * t.R, baseColor.G * t.G, baseColor.B * t.B, baseColor.A * t.A);
    }

    protected internal override void OnDisable() => World.UI.OnSelectableDisabled(this);
}
