using System.Numerics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.UI;

/// <summary>
/// An element that can be picked up and dropped on a <see cref="DropTarget"/>. With the pointer: pressed and dragged,
/// it follows the pointer and goes back to its place when let go. With the keys or the pad: Submit picks it up, the
/// arrows move the focus as usual, Submit on a drop target drops it there and Cancel (or Submit on it again) puts
/// it back. <see cref="payload"/> is what the targets look at.
/// </summary>
public sealed class Draggable : Selectable
{
    public object? payload;

    public bool IsCarried { get; internal set; }
}

/// <summary>How a drop target shows what is held over it.</summary>
public enum DropHover
{
    None,

    /// <summary>The element held over it would be taken.</summary>
    Accepting,

    /// <summary>The element held over it would be refused.</summary>
    Refusing,
}

/// <summary>
/// A place an element can be dropped. <see cref="accepts"/> decides (no rule takes everything); a drop calls
/// <see cref="onDrop"/> or <see cref="onRefused"/>. While an element is held over it (the pointer above it, or the
/// focus on it while the keys carry one) its <see cref="highlight"/> image shows in the accepting or refusing colour.
/// </summary>
public sealed class DropTarget : Selectable
{
    public readonly UIEvent<Draggable> onDrop = new();

    public readonly UIEvent<Draggable> onRefused = new();

    [NotCloned] public Func<Draggable, bool>? accepts;

    public Image? highlight;

    public Color acceptColor = new(0.3f, 1f, 0.55f, 1f);

    public Color refuseColor = new(1f, 0.25f, 0.3f, 1f);

    public DropHover Hover { get; private set; }

    public bool Accepts(Draggable item) => accepts == null || accepts(item);

    internal void SetHover(DropHover hover)
    {
        if (hover == Hover)
        {
            return;
        }

        Hover = hover;
        if (highlight != null)
        {
            highlight.Enabled = hover != DropHover.None;
            highlight.color = hover == DropHover.Refusing ? refuseColor : acceptColor;
        }
    }

    /// <summary>Drops <paramref name="item"/> here: true when it was taken.</summary>
    internal bool Drop(Draggable item)
    {
        SetHover(DropHover.None);
        if (!Accepts(item))
        {
            onRefused.Invoke(item);
            return false;
        }

        onDrop.Invoke(item);
        return true;
    }
}

/// <summary>Where a pointer drag is: the element, where it started and how far the pointer has taken it.</summary>
internal struct PointerDrag
{
    public Draggable Item;
    public Vector2 StartPointer;
    public Vector2 HomePosition;
}
