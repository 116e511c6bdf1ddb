using System.Numerics;
using Zelvano.Engine.Hosting;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Input;

/// <summary>
/// Input as the game reads it: named buttons and axes, keys, the pointer and touches, gamepad buttons, the
/// accelerometer and the screen size. A host (the window, the headless script) fills it before each frame;
/// "went down" and "went up" hold for the frame in which they happened, even when both happen in one frame.
/// </summary>
public sealed class InputState : ISubsystem
{
    public const string Submit = "Submit";
    public const string Cancel = "Cancel";
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string Jump = "Jump";
    public const string Hop = "Hop";
    public const string Pause = "Pause";

    /// <summary>Units per second at which a smoothed axis follows its raw value.</summary>
    public const float AxisSensitivity = 3f;

    private readonly Dictionary<string, Button> buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Axis> axes = new(StringComparer.Ordinal);
    private readonly Dictionary<Key, Button> keys = new();
    private readonly Button[] pad = new Button[PadButton.Count];
    private readonly float[] padAxes = new float[8];
    private readonly Button pointer = new();
    private readonly List<Touch> touches = new(2);
    private Vector2 pointerPosition;
    private Vector2 pointerPositionAtLastUpdate;
    private Vector2 pointerDelta;
    private bool pointerKnown;
    private bool pointerKnownAtLastUpdate;
    private string typed = string.Empty;

    public InputState()
    {
        for (var i = 0; i < pad.Length; i++)
        {
            pad[i] = new Button();
        }

        Map = InputMap.CreateDefault();
    }

    /// <summary>Which keys and gamepad buttons feed the named buttons and axes.</summary>
    public InputMap Map { get; }

    public int ScreenWidth { get; private set; } = 1280;

    public int ScreenHeight { get; private set; } = 720;

    /// <summary>The accelerometer, in g (x: tilt to the right is positive).</summary>
    public Vector3 Acceleration { get; set; }

    /// <summary>The primary pointer in window pixels, y down.</summary>
    public Vector2 PointerPosition => pointerPosition;

    /// <summary>
    /// How far the pointer moved since the last frame, in window pixels (y down). Zero in the first frame the
    /// pointer is known: its jump from nowhere to where it is is no movement.
    /// </summary>
    public Vector2 PointerDelta => pointerDelta;

    public int TouchCount => touches.Count;

    public Touch GetTouch(int index) => touches[index];

    // ---- reads ----------------------------------------------------------------------------------------

    public bool GetButton(string name) => buttons.TryGetValue(name, out var b) && b.Held;

    public bool GetButtonDown(string name) => buttons.TryGetValue(name, out var b) && b.WentDown;

    public bool GetButtonUp(string name) => buttons.TryGetValue(name, out var b) && b.WentUp;

    /// <summary>The smoothed axis: follows the raw value at 3 units a second, snapping to 0 when the sign reverses.</summary>
    public float GetAxis(string name) => axes.TryGetValue(name, out var a) ? a.Smoothed : 0f;

    public float GetAxisRaw(string name) => axes.TryGetValue(name, out var a) ? a.Raw : 0f;

    public bool GetKey(Key key) => keys.TryGetValue(key, out var b) && b.Held;

    public bool GetKeyDown(Key key) => keys.TryGetValue(key, out var b) && b.WentDown;

    public bool GetKeyUp(Key key) => keys.TryGetValue(key, out var b) && b.WentUp;

    /// <summary>The primary pointer button (0, the left mouse button or the first touch).</summary>
    public bool GetMouseButton(int button) => button == 0 && pointer.Held;

    public bool GetMouseButtonDown(int button) => button == 0 && pointer.WentDown;

    public bool GetMouseButtonUp(int button) => button == 0 && pointer.WentUp;

    public bool GetPadButton(int button) => (uint)button < pad.Length && pad[button].Held;

    public bool GetPadButtonDown(int button) => (uint)button < pad.Length && pad[button].WentDown;

    public bool GetPadButtonUp(int button) => (uint)button < pad.Length && pad[button].WentUp;

    public float GetPadAxis(int axis) => (uint)axis < padAxes.Length ? padAxes[axis] : 0f;

    /// <summary>The characters typed this frame, in order (as the keyboard layout produced them); empty when none.</summary>
    public string TypedText => typed;

    /// <summary>True when any key, pointer or gamepad button went down this frame.</summary>
    public bool AnyDown { get; private set; }

    // ---- the host's side --------------------------------------------------------------------------------

    /// <summary>
    /// Told of every change the host or a script makes to the input (a press of a button already held, an axis set
    /// to the value it has, a pointer moved while up: none of them), so a run can be recorded; null records nothing.
    /// </summary>
    public IInputRecorder? Recorder { get; set; }

    /// <summary>
    /// Gives <paramref name="to"/> the events that set up what is held now from nothing: each
    /// button, key, gamepad button, axis and tilt away from rest, and a held pointer where it is.
    /// </summary>
    public void DescribeHeld(IInputRecorder to)
    {
        ArgumentNullException.ThrowIfNull(to);
        foreach (var (name, b) in buttons)
        {
            if (b.DirectHeld)
            {
                to.Record(new ScriptEvent(0, 0, ScriptAction.Down, name, 0f, 0f, Key.None, 0));
            }
        }

        foreach (var (key, b) in keys)
        {
            if (b.DirectHeld)
            {
                to.Record(new ScriptEvent(0, 0, ScriptAction.Key, string.Empty, 0f, 0f, key, 0));
            }
        }

        for (var i = 0; i < pad.Length; i++)
        {
            if (pad[i].DirectHeld)
            {
                to.Record(new ScriptEvent(0, 0, ScriptAction.Pad, string.Empty, 0f, 0f, Key.None, i));
            }
        }

        foreach (var (name, a) in axes)
        {
            if (a.Direct != 0f)
            {
                to.Record(new ScriptEvent(0, 0, ScriptAction.Axis, name, a.Direct, 0f, Key.None, 0));
            }

            // An axis eases towards its input: where it has got to is part of what is held.
            if (a.Smoothed != 0f)
            {
                to.Record(new ScriptEvent(0, 0, ScriptAction.AxisState, name, a.Smoothed, 0f, Key.None, 0));
            }
        }

        for (var i = 0; i < PadAxis.Count; i++)
        {
            if (padAxes[i] != 0f)
            {
                to.Record(new ScriptEvent(0, 0, ScriptAction.PadAxis, string.Empty, padAxes[i], 0f, Key.None, i));
            }
        }

        if (Acceleration.X != 0f)
        {
            to.Record(new ScriptEvent(0, 0, ScriptAction.Tilt, string.Empty, Acceleration.X, 0f, Key.None, 0));
        }

        if (pointer.DirectHeld)
        {
            to.Record(new ScriptEvent(0, 0, ScriptAction.Press, string.Empty, pointerPosition.X, pointerPosition.Y, Key.None, 0));
        }
    }

    public void SetScreen(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == ScreenWidth && height == ScreenHeight)
        {
            return;
        }

        ScreenWidth = width;
        ScreenHeight = height;
        Recorder?.Record(new ScriptEvent(0, 0, ScriptAction.Screen, string.Empty, width, height, Key.None, 0));
    }

    public void PressButton(string name)
    {
        if (GetOrAdd(buttons, name).Press(direct: true))
        {
            Recorder?.Record(new ScriptEvent(0, 0, ScriptAction.Down, name, 0f, 0f, Key.None, 0));
        }
    }

    public void ReleaseButton(string name)
    {
        if (GetOrAdd(buttons, name).Release(direct: true))
        {
            Recorder?.Record(new ScriptEvent(0, 0, ScriptAction.Up, name, 0f, 0f, Key.None, 0));
        }
    }

    /// <summary>Sets a named axis's raw value from this frame on (a script's or a test's axis).</summary>
    public void SetAxis(string name, float value)
    {
        var axis = GetOrAdd(axes, name);
        value = Mathf.Clamp(value, -1f, 1f);
        if (axis.Direct != value)
        {
            axis.Direct = value;
            Recorder?.Record(new ScriptEvent(0, 0, ScriptAction.Axis, name, value, 0f, Key.None, 0));
        }
    }

    /// <summary>Puts a named axis's eased value where it stands (setting up a recorded run's start).</summary>
    public void SetAxisState(string name, float value) => GetOrAdd(axes, name).Smoothed = Mathf.Clamp(value, -1f, 1f);

    public void PressKey(Key key)
    {
        if (GetOrAdd(keys, key).Press(direct: true))
        {
            Recorder?.Record(new ScriptEvent(0, 0, ScriptAction.Key, string.Empty, 0f, 0f, key, 0));
        }
    }

    public void ReleaseKey(Key key)
    {
        if (GetOrAdd(keys, key).Release(direct: true))
        {
            Recorder?.Record(new ScriptEvent(0, 0, ScriptAction.KeyUp, string.Empty, 0f, 0f, key, 0));
        }
    }

    public void PressPad(int button)
    {
        if ((uint)button < pad.Length && pad[button].Press(direct: true))
        {
            Recorder?.Record(new ScriptEvent(0, 0, ScriptAction.Pad, string.Empty, 0f, 0f, Key.None, button));
        }
    }

    public void ReleasePad(int button)
    {
        if ((uint)button < pad.Length && pad[button].Release(direct: true))
        {
            Recorder?.Record(new ScriptEvent(0, 0, ScriptAction.PadUp, string.Empty, 0f, 0f, Key.None, button));
        }
    }

    public void SetPadAxis(int axis, float value)
    {
        if ((uint)axis < padAxes.Length)
        {
            value = Mathf.Clamp(value, -1f, 1f);
            if (padAxes[axis] != value)
            {
                padAxes[axis] = value;
                Recorder?.Record(new ScriptEvent(0, 0, ScriptAction.PadAxis, string.Empty, value, 0f, Key.None, axis));
            }
        }
    }

    public void SetTilt(float x)
    {
        if (Acceleration.X != x)
        {
            Acceleration = new Vector3(x, Acceleration.Y, Acceleration.Z);
            Recorder?.Record(new ScriptEvent(0, 0, ScriptAction.Tilt, string.Empty, x, 0f, Key.None, 0));
        }
    }

    /// <summary>Adds characters the keyboard produced this frame; they are readable until the frame ends.</summary>
    public void TypeCharacters(string text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            typed = typed.Length == 0 ? text : typed + text;
            Recorder?.Record(new ScriptEvent(0, 0, ScriptAction.Chars, text, 0f, 0f, Key.None, 0));
        }
    }

    public void PointerDown(float x, float y)
    {
        pointerPosition = new Vector2(x, y);
        pointerKnown = true;
        if (pointer.Press(direct: true))
        {
            Recorder?.Record(new ScriptEvent(0, 0, ScriptAction.Press, string.Empty, x, y, Key.None, 0));
        }
    }

    public void PointerMove(float x, float y)
    {
        var to = new Vector2(x, y);
        if (pointerKnown && to == pointerPosition)
        {
            return;
        }

        pointerPosition = to;
        pointerKnown = true;

        // Where an idle pointer hovers changes nothing a run keeps; where a held one goes does.
        if (pointer.Held)
        {
            Recorder?.Record(new ScriptEvent(0, 0, ScriptAction.Move, string.Empty, x, y, Key.None, 0));
        }
    }

    public void PointerUp()
    {
        if (pointer.Release(direct: true))
        {
            Recorder?.Record(new ScriptEvent(0, 0, ScriptAction.Release, string.Empty, 0f, 0f, Key.None, 0));
        }
    }

    void ISubsystem.BeginFrame(float unscaledDeltaTime) => Update(unscaledDeltaTime);

    void ISubsystem.EndFrame() => EndFrame();

    /// <summary>Derives the named buttons and axes for the frame; the world calls it first thing in a frame.</summary>
    internal void Update(float unscaledDt)
    {
        // Named buttons follow their direct state and every key or gamepad button mapped to them.
        foreach (var (name, binding) in Map.Buttons)
        {
            var held = false;
            var down = false;
            var up = false;
            foreach (var k in binding.Keys)
            {
                if (keys.TryGetValue(k, out var kb))
                {
                    held |= kb.Held;
                    down |= kb.WentDown;
                    up |= kb.WentUp;
                }
            }

            foreach (var p in binding.PadButtons)
            {
                held |= pad[p].Held;
                down |= pad[p].WentDown;
                up |= pad[p].WentUp;
            }

            GetOrAdd(buttons, name).Derive(held, down, up);
        }

        foreach (var (name, binding) in Map.Axes)
        {
            var a = GetOrAdd(axes, name);
            float fromKeys = 0f;
            if (AnyHeld(binding.Positive) || AnyPadHeld(binding.PositivePad))
            {
                fromKeys += 1f;
            }

            if (AnyHeld(binding.Negative) || AnyPadHeld(binding.NegativePad))
            {
                fromKeys -= 1f;
            }

            var fromPad = binding.PadAxis >= 0 ? padAxes[binding.PadAxis] : 0f;
            if (MathF.Abs(fromPad) < binding.DeadZone)
            {
                fromPad = 0f;
            }

            a.Mapped = Mathf.Clamp(fromKeys + fromPad, -1f, 1f);
        }

        foreach (var a in axes.Values)
        {
            a.Advance(unscaledDt);
        }

        // Touch 0 mirrors the primary pointer.
        touches.Clear();
        if (pointer.WentDown)
        {
            touches.Add(new Touch(0, pointerPosition, TouchPhase.Began));
        }
        else if (pointer.Held)
        {
            touches.Add(new Touch(0, pointerPosition, pointerPosition == pointerPositionAtLastUpdate ? TouchPhase.Stationary : TouchPhase.Moved));
        }
        else if (pointer.WentUp)
        {
            touches.Add(new Touch(0, pointerPosition, TouchPhase.Ended));
        }

        pointerDelta = pointerKnownAtLastUpdate ? pointerPosition - pointerPositionAtLastUpdate : Vector2.Zero;
        pointerKnownAtLastUpdate = pointerKnown;
        pointerPositionAtLastUpdate = pointerPosition;

        var any = pointer.WentDown;
        foreach (var k in keys.Values)
        {
            any |= k.WentDown;
        }

        for (var i = 0; i < pad.Length; i++)
        {
            any |= pad[i].WentDown;
        }

        AnyDown = any;
    }

    /// <summary>Ends the frame: "went down / up" are cleared, held states stay.</summary>
    internal void EndFrame()
    {
        foreach (var b in buttons.Values)
        {
            b.EndFrame();
        }

        foreach (var k in keys.Values)
        {
            k.EndFrame();
        }

        for (var i = 0; i < pad.Length; i++)
        {
            pad[i].EndFrame();
        }

        pointer.EndFrame();
        typed = string.Empty;
    }

    private bool AnyPadHeld(int[] list)
    {
        foreach (var p in list)
        {
            if ((uint)p < pad.Length && pad[p].Held)
            {
                return true;
            }
        }

        return false;
    }

    private bool AnyHeld(Key[] list)
    {
        foreach (var k in list)
        {
            if (keys.TryGetValue(k, out var b) && b.Held)
            {
                return true;
            }
        }

        return false;
    }

    private static TValue GetOrAdd<TKey, TValue>(Dictionary<TKey, TValue> d, TKey key)
        where TKey : notnull
        where TValue : new()
    {
        if (!d.TryGetValue(key, out var v))
        {
            v = new TValue();
            d[key] = v;
        }

        return v;
    }

    private sealed class Button
    {
        private bool directHeld;
        private bool directDown;
        private bool directUp;
        private bool derivedHeld;
        private bool derivedDown;
        private bool derivedUp;

        public bool Held => directHeld || derivedHeld;

        public bool DirectHeld => directHeld;

        public bool WentDown => directDown || derivedDown;

        public bool WentUp => directUp || derivedUp;

        /// <summary>True when the press changed the button (it was not held already).</summary>
        public bool Press(bool direct)
        {
            if (directHeld)
            {
                return false;
            }

            directHeld = true;
            directDown = true;
            return true;
        }

        public bool Release(bool direct)
        {
            if (!directHeld && !directDown)
            {
                return false;
            }

            directHeld = false;
            directUp = true;
            return true;
        }

        public void Derive(bool held, bool down, bool up)
        {
            derivedHeld = held;
            derivedDown = down;
            derivedUp = up;
        }

        public void EndFrame()
        {
            directDown = false;
            directUp = false;
            derivedDown = false;
            derivedUp = false;
        }
    }

    private sealed class Axis
    {
        public float Direct { get; set; }

        public float Mapped { get; set; }

        public float Raw { get; private set; }

        public float Smoothed { get; set; }

        public void Advance(float dt)
        {
            Raw = Direct != 0f ? Direct : Mapped;
            if (Raw != 0f && Smoothed != 0f && MathF.Sign(Raw) != MathF.Sign(Smoothed))
            {
                Smoothed = 0f;
            }

            Smoothed = Mathf.MoveTowards(Smoothed, Raw, AxisSensitivity * dt);
        }
    }
}
