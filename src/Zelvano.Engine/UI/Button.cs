namespace Zelvano.Engine.UI;

/// <summary>A push button: a click (pointer press and release on it, or Submit while it has the focus) calls <see cref="onClick"/>.</summary>
public sealed class Button : Selectable
{
    public readonly UIEvent onClick = new();
}
