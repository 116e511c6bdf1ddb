namespace Zelvano.Engine.Input;

/// <summary>The keys and gamepad buttons behind a named button.</summary>
public sealed record ButtonBinding(Key[] Keys, int[] PadButtons);

/// <summary>The keys and gamepad axis behind a named axis.</summary>
public sealed record AxisBinding(Key[] Negative, Key[] Positive, int PadAxis, float DeadZone = 0.2f);

/// <summary>The platform's input mapping: "Submit", "Cancel" and the "Horizontal" axis by default.</summary>
public sealed class InputMap
{
    public Dictionary<string, ButtonBinding> Buttons { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, AxisBinding> Axes { get; } = new(StringComparer.Ordinal);

    public static InputMap CreateDefault()
    {
        var map = new InputMap();
        map.Buttons[InputState.Submit] = new ButtonBinding([Key.Enter, Key.KeypadEnter, Key.Space], [PadButton.South]);
        map.Buttons[InputState.Cancel] = new ButtonBinding([Key.Escape], [PadButton.East]);
        map.Axes[InputState.Horizontal] = new AxisBinding([Key.Left, Key.A], [Key.Right, Key.D], 0);
        map.Axes[InputState.Vertical] = new AxisBinding([Key.Down, Key.S], [Key.Up, Key.W], 1);
        return map;
    }
}
