using System.Numerics;
using Raylib_cs;

namespace Zelvano.Desktop.Window;

/// <summary>
/// What the window reads of the keyboard, mouse and first gamepad each frame, named as Raylib names them. The
/// window's device asks Raylib; tests hand in a scripted one, since Raylib's input needs a window.
/// </summary>
public interface IInputDevice
{
    (int Width, int Height) ScreenSize { get; }

    bool IsKeyDown(KeyboardKey key);

    /// <summary>True in a frame in which the operating system repeats a held key.</summary>
    bool IsKeyRepeated(KeyboardKey key);

    /// <summary>The next key pressed this frame, in order; <see cref="KeyboardKey.Null"/> once none is left.</summary>
    KeyboardKey NextKeyPressed();

    /// <summary>The next character typed this frame as a Unicode code point; 0 once none is left.</summary>
    int NextCharacter();

    string? ClipboardText();

    Vector2 PointerPosition { get; }

    bool IsPointerDown { get; }

    /// <summary>Wheel notches this frame (positive away from the player).</summary>
    float WheelMove { get; }

    bool IsPadAvailable { get; }

    bool IsPadButtonDown(GamepadButton button);

    float PadAxis(GamepadAxis axis);
}

/// <summary>The keyboard, mouse and gamepad 0 of the open Raylib window.</summary>
public sealed class RaylibInputDevice : IInputDevice
{
    private const int Pad = 0;

    public (int Width, int Height) ScreenSize => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public bool IsKeyRepeated(KeyboardKey key) => Raylib.IsKeyPressedRepeat(key);

    public KeyboardKey NextKeyPressed() => (KeyboardKey)Raylib.GetKeyPressed();

    public int NextCharacter() => Raylib.GetCharPressed();

    public string? ClipboardText() => Raylib.GetClipboardText_();

    public Vector2 PointerPosition => Raylib.GetMousePosition();

    public bool IsPointerDown => Raylib.IsMouseButtonDown(MouseButton.Left);

    public float WheelMove => Raylib.GetMouseWheelMove();

    public bool IsPadAvailable => Raylib.IsGamepadAvailable(Pad);

    public bool IsPadButtonDown(GamepadButton button) => Raylib.IsGamepadButtonDown(Pad, button);

    public float PadAxis(GamepadAxis axis) => Raylib.GetGamepadAxisMovement(Pad, axis);
}
