namespace Zelvano.Engine.Input;

/// <summary>The keys and gamepad buttons behind a named button.</summary>
public sealed record ButtonBinding(Key[] Keys, int[] PadButtons);

/// <summary>The keys, gamepad buttons and gamepad axis behind a named axis.</summary>
public sealed record AxisBinding(Key[] Negative, Key[] Positive, int PadAxis, float DeadZone = 0.2f)
{
    public int[] NegativePad { get; init; } = [];

    public int[] PositivePad { get; init; } = [];
}

/// <summary>The platform's input mapping: "Submit", "Cancel", the truck's "Jump" and "Hop", "Pause", and the axes by default.</summary>
public sealed class InputMap
{
    public Dictionary<string, ButtonBinding> Buttons { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, AxisBinding> Axes { get; } = new(StringComparer.Ordinal);

    public static InputMap CreateDefault()
    {
        var map = new InputMap();
        map.Buttons[InputState.Submit] = new ButtonBinding([Key.Enter, Key.KeypadEnter, Key.Space], [PadButton.South]);
        map.Buttons[InputState.Cancel] = new ButtonBinding([Key.Escape], [PadButton.East]);
        map.Buttons[InputState.Jump] = new ButtonBinding([Key.B], []);
        map.Buttons[InputState.Hop] = new ButtonBinding([Key.LeftControl], []);
        map.Buttons[InputState.Pause] = new ButtonBinding([], [PadButton.Start]);
        map.Axes[InputState.Horizontal] = new AxisBinding([Key.Left, Key.A], [Key.Right, Key.D], 0);
        map.Axes[InputState.Vertical] = new AxisBinding([Key.Down, Key.S], [Key.Up, Key.W], 1);
        return map;
    }
}
