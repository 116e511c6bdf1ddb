using System.Text;
using Raylib_cs;
using Zelvano.Engine.Input;
using Zelvano.Engine.Mathematics;

namespace Zelvano.Desktop.Window;

/// <summary>
/// Copies the window's keyboard, mouse and gamepad into the engine's <see cref="InputState"/> once a frame,
/// before the frame runs. The engine sees presses and releases, not levels: a key pressed and released between
/// two frames still arrives as a press and a release in the next one. Only what this feeder pressed is released
/// by it, so a script's keys and the real keyboard do not undo each other.
/// </summary>
public sealed class InputFeeder
{
    /// <summary>Accelerometer x, in g, that one wheel notch adds (and keeps) when the game believes it runs on a phone.</summary>
    public const float WheelTiltStep = 0.1f;

    /// <summary>Accelerometer x, in g, while Q (left) or E (right) is held on a pretend phone.</summary>
    public const float KeyTilt = 0.5f;

    private static readonly int BackspaceIndex = IndexOf(Key.Backspace);
    private static readonly int QIndex = IndexOf(Key.Q);
    private static readonly int EIndex = IndexOf(Key.E);

    private readonly InputState input;
    private readonly IInputDevice device;
    private readonly bool tiltFromMouse;
    private readonly bool[] keyHeld;
    private readonly bool[] keyPressedNow;
    private readonly bool[] padHeld = new bool[RaylibKeys.PadButtons.Count];
    private readonly StringBuilder typed = new();
    private bool pointerHeld;
    private System.Numerics.Vector2 pointerPosition = new(float.NaN, float.NaN);
    private int screenWidth;
    private int screenHeight;
    private float wheelTilt;

    /// <param name="input">The world's input, fed before each frame.</param>
    /// <param name="device">The window's keyboard, mouse and gamepad.</param>
    /// <param name="tiltFromMouse">The platform is a phone: the wheel and Q/E stand in for the accelerometer.</param>
    public InputFeeder(InputState input, IInputDevice device, bool tiltFromMouse)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(device);
        this.input = input;
        this.device = device;
        this.tiltFromMouse = tiltFromMouse;
        keyHeld = new bool[RaylibKeys.Keys.Count];
        keyPressedNow = new bool[RaylibKeys.Keys.Count];
    }

    /// <summary>True when <paramref name="key"/> went down on the real keyboard in the frame just fed.</summary>
    public bool WentDown(Key key)
    {
        var i = IndexOf(key);
        return i >= 0 && keyPressedNow[i];
    }

    public void Feed()
    {
        var (width, height) = device.ScreenSize;
        if (width != screenWidth || height != screenHeight)
        {
            screenWidth = width;
            screenHeight = height;
            input.SetScreen(width, height);
        }

        var paste = FeedKeys();
        FeedText(paste);
        FeedPointer();
        FeedPad();
        if (tiltFromMouse)
        {
            FeedTilt();
        }
    }

    /// <summary>Feeds the keys; true when Ctrl+V was pressed.</summary>
    private bool FeedKeys()
    {
        Array.Clear(keyPressedNow);
        var paste = false;

        // The queue first: it holds presses whose release came before this frame, which the levels below miss.
        for (var raylib = device.NextKeyPressed(); raylib != KeyboardKey.Null; raylib = device.NextKeyPressed())
        {
            var i = IndexOf(RaylibKeys.ToEngine(raylib));
            if (i < 0)
            {
                continue;
            }

            Press(i);
            paste |= raylib == KeyboardKey.V && (device.IsKeyDown(KeyboardKey.LeftControl) || device.IsKeyDown(KeyboardKey.RightControl));
        }

        var keys = RaylibKeys.Keys;
        for (var i = 0; i < keys.Count; i++)
        {
            var down = device.IsKeyDown(keys[i].Raylib);
            if (down && !keyHeld[i])
            {
                Press(i);
            }
            else if (!down && keyHeld[i])
            {
                keyHeld[i] = false;
                input.ReleaseKey(keys[i].Key);
            }
        }

        // A held Backspace repeats like in any text field: the engine erases once a press.
        if (keyHeld[BackspaceIndex] && !keyPressedNow[BackspaceIndex] && device.IsKeyRepeated(KeyboardKey.Backspace))
        {
            input.ReleaseKey(Key.Backspace);
            input.PressKey(Key.Backspace);
        }

        return paste;
    }

    private void Press(int i)
    {
        keyPressedNow[i] = true;
        if (!keyHeld[i])
        {
            keyHeld[i] = true;
            input.PressKey(RaylibKeys.Keys[i].Key);
        }
    }

    private void FeedText(bool paste)
    {
        Span<char> pair = stackalloc char[2];
        for (var c = device.NextCharacter(); c != 0; c = device.NextCharacter())
        {
            if (Rune.IsValid(c))
            {
                var n = new Rune(c).EncodeToUtf16(pair);
                typed.Append(pair[..n]);
            }
        }

        // Typed characters come before a paste of the same frame: they were most likely typed first.
        if (paste)
        {
            typed.Append(device.ClipboardText());
        }

        if (typed.Length > 0)
        {
            input.TypeCharacters(typed.ToString());
            typed.Clear();
        }
    }

    private void FeedPointer()
    {
        var position = device.PointerPosition;
        if (position != pointerPosition)
        {
            pointerPosition = position;
            input.PointerMove(position.X, position.Y);
        }

        var down = device.IsPointerDown;
        if (down && !pointerHeld)
        {
            pointerHeld = true;
            input.PointerDown(position.X, position.Y);
        }
        else if (!down && pointerHeld)
        {
            pointerHeld = false;
            input.PointerUp();
        }
    }

    private void FeedPad()
    {
        var available = device.IsPadAvailable;
        var buttons = RaylibKeys.PadButtons;
        for (var i = 0; i < buttons.Count; i++)
        {
            // A pad pulled out mid-press releases what it held.
            var down = available && device.IsPadButtonDown(buttons[i].Raylib);
            if (down != padHeld[i])
            {
                padHeld[i] = down;
                if (down)
                {
                    input.PressPad(buttons[i].Pad);
                }
                else
                {
                    input.ReleasePad(buttons[i].Pad);
                }
            }
        }

        if (!available)
        {
            input.SetPadAxis(PadAxis.LeftX, 0f);
            input.SetPadAxis(PadAxis.LeftY, 0f);
            input.SetPadAxis(PadAxis.RightX, 0f);
            input.SetPadAxis(PadAxis.RightY, 0f);
            return;
        }

        // The d-pad steers like the stick; Raylib's stick y grows downwards, the engine's upwards.
        var x = device.PadAxis(GamepadAxis.LeftX) + Direction(PadButton.DpadRight, PadButton.DpadLeft);
        var y = -device.PadAxis(GamepadAxis.LeftY) + Direction(PadButton.DpadUp, PadButton.DpadDown);
        input.SetPadAxis(PadAxis.LeftX, Mathf.Clamp(x, -1f, 1f));
        input.SetPadAxis(PadAxis.LeftY, Mathf.Clamp(y, -1f, 1f));
        input.SetPadAxis(PadAxis.RightX, device.PadAxis(GamepadAxis.RightX));
        input.SetPadAxis(PadAxis.RightY, -device.PadAxis(GamepadAxis.RightY));
    }

    private float Direction(int positive, int negative) => (PadHeld(positive) ? 1f : 0f) - (PadHeld(negative) ? 1f : 0f);

    private bool PadHeld(int pad)
    {
        var buttons = RaylibKeys.PadButtons;
        for (var i = 0; i < buttons.Count; i++)
        {
            if (buttons[i].Pad == pad)
            {
                return padHeld[i];
            }
        }

        return false;
    }

    private void FeedTilt()
    {
        var wheel = device.WheelMove;
        if (wheel != 0f)
        {
            wheelTilt = Mathf.Clamp(wheelTilt + (wheel * WheelTiltStep), -1f, 1f);
        }

        var fromKeys = (keyHeld[EIndex] ? KeyTilt : 0f) - (keyHeld[QIndex] ? KeyTilt : 0f);
        input.SetTilt(Mathf.Clamp(wheelTilt + fromKeys, -1f, 1f));
    }

    private static int IndexOf(Key key)
    {
        var keys = RaylibKeys.Keys;
        for (var i = 0; i < keys.Count; i++)
        {
            if (keys[i].Key == key)
            {
                return i;
            }
        }

        return -1;
    }
}
