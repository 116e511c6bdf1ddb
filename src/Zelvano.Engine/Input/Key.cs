namespace Zelvano.Engine.Input;

/// <summary>Keyboard keys by the engine's names (the script's <c>key NAME</c> uses these, case-insensitively).</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    KeypadEnter, Minus, Equal, Comma, Period, Slash,
}

/// <summary>Gamepad buttons by number, as the platform's input mapping numbers them.</summary>
public static class PadButton
{
    /// <summary>The bottom face button (A): confirms.</summary>
    public const int South = 0;

    /// <summary>The right face button (B): goes back.</summary>
    public const int East = 1;

    public const int West = 2;
    public const int North = 3;
    public const int LeftShoulder = 4;
    public const int RightShoulder = 5;
    public const int Select = 6;
    public const int LeftStick = 7;
    public const int RightStick = 8;

    /// <summary>Start: pauses.</summary>
    public const int Start = 9;

    public const int DpadUp = 10;
    public const int DpadDown = 11;
    public const int DpadLeft = 12;
    public const int DpadRight = 13;

    public const int Count = 16;
}

/// <summary>Gamepad axes by number, as <see cref="InputState.GetPadAxis"/> reads them; each from −1 to 1, y up.</summary>
public static class PadAxis
{
    /// <summary>The left stick (and the d-pad): it feeds "Horizontal".</summary>
    public const int LeftX = 0;

    /// <summary>The left stick (and the d-pad): it feeds "Vertical".</summary>
    public const int LeftY = 1;

    /// <summary>The right stick: free to look around with.</summary>
    public const int RightX = 2;

    public const int RightY = 3;

    /// <summary>Axes a gamepad has.</summary>
    public const int Count = 4;
}

/// <summary>The phase of a touch in this frame.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

/// <summary>One finger on the screen (on the desktop, touch 0 is the left mouse button); positions in window pixels, y down.</summary>
public readonly record struct Touch(int FingerId, System.Numerics.Vector2 Position, TouchPhase Phase);
