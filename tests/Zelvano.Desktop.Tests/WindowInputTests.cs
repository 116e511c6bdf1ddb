/*
 * Checks how keyboard, pointer, pad and tilt input travels from a device into the engine's input
 * state. Fixture joins a World, a FakeDevice and an InputFeeder; a test sets the device by hand,
 * calls Feed and reads world.Input. Presses, releases and typed text belong to one frame, so they
 * are read after Feed and before world.Step, which ends the frame. Virtual buttons, axes and
 * touches are read after Step instead. The first tests check the RaylibKeys tables that translate
 * between the two sets of codes.
 */
using System.Numerics;
using Raylib_cs;
using Zelvano.Desktop.Window;
using Zelvano.Engine;
using Zelvano.Engine.Input;

namespace Zelvano.Desktop.Tests;

public class WindowInputTests
{
    [Fact]
    public void EveryEngineKeyHasOneRaylibKeyBothWays()
    {
        var engineKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToList();
        // Both sides are sorted, so the table may be in any order, but an engine key that is
        // missing or listed twice fails. The next check does the same for duplicates on the raylib
        // side, which would make the way back ambiguous.
        Assert.Equal(engineKeys.Order(), RaylibKeys.Keys.Select(p => p.Key).Order());
        Assert.Equal(RaylibKeys.Keys.Count, RaylibKeys.Keys.Select(p => p.Raylib).Distinct().Count());
        foreach (var key in engineKeys)
        {
            Assert.Equal(key, RaylibKeys.ToEngine(RaylibKeys.ToRaylib(key)));
        }

        // A real key without an engine counterpart and a number outside the enum both give None
        // instead of throwing.
        Assert.Equal(Key.None, RaylibKeys.ToEngine(KeyboardKey.CapsLock));
        Assert.Equal(Key.None, RaylibKeys.ToEngine((KeyboardKey)9999));
    }

    /// <summary>
    /// The round trip above would still pass if two keys were swapped in the table, so these pairs
    /// pin down actual meanings, including the main Enter key against the keypad's.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter, KeyboardKey.Enter)]
    [InlineData(Key.KeypadEnter, KeyboardKey.KpEnter)]
    [InlineData(Key.Digit0, KeyboardKey.Zero)]
    [InlineData(Key.Digit9, KeyboardKey.Nine)]
    [InlineData(Key.Escape, KeyboardKey.Escape)]
    [InlineData(Key.RightControl, KeyboardKey.RightControl)]
    [InlineData(Key.Left, KeyboardKey.Left)]
    [InlineData(Key.F11, KeyboardKey.F11)]
    [InlineData(Key.Slash, KeyboardKey.Slash)]
    public void KeysMapByMeaning(Key key, KeyboardKey raylib)
    {
        Assert.Equal(raylib, RaylibKeys.ToRaylib(key));
        Assert.Equal(key, RaylibKeys.ToEngine(raylib));
    }

    [Theory]
    [InlineData(GamepadButton.RightFaceDown, PadButton.South)]
    [InlineData(GamepadButton.RightFaceRight, PadButton.East)]
    [InlineData(GamepadButton.RightFaceLeft, PadButton.West)]
    [InlineData(GamepadButton.RightFaceUp, PadButton.North)]
    [InlineData(GamepadButton.LeftTrigger1, PadButton.LeftShoulder)]
    [InlineData(GamepadButton.RightTrigger1, PadButton.RightShoulder)]
    [InlineData(GamepadButton.MiddleLeft, PadButton.Select)]
    [InlineData(GamepadButton.LeftThumb, PadButton.LeftStick)]
    [InlineData(GamepadButton.RightThumb, PadButton.RightStick)]
    [InlineData(GamepadButton.MiddleRight, PadButton.Start)]
    [InlineData(GamepadButton.LeftFaceUp, PadButton.DpadUp)]
    [InlineData(GamepadButton.LeftFaceDown, PadButton.DpadDown)]
    [InlineData(GamepadButton.LeftFaceLeft, PadButton.DpadLeft)]
    [InlineData(GamepadButton.LeftFaceRight, PadButton.DpadRight)]
    public void PadButtonsMapToTheEngineNumbers(GamepadButton raylib, int pad)
    {
        // Single is asserted from both sides: one row for the raylib button, and one row for the
        // engine number, so no two buttons share a number.
        Assert.Equal(pad, Assert.Single(RaylibKeys.PadButtons, p => p.Raylib == raylib).Pad);
        Assert.Single(RaylibKeys.PadButtons, p => p.Pad == pad);
    }

    [Fact]
    public void APressAndReleaseBetweenTwoFramesArriveInOne()
    {
        var (world, device, feeder) = Fixture();

        // Enter went down and up again before the frame: only the queue still knows.
        device.Queue.Enqueue(KeyboardKey.Enter);
        feeder.Feed();
        Assert.True(world.Input.GetKeyDown(Key.Enter));
        Assert.True(world.Input.GetKeyUp(Key.Enter));
        Assert.False(world.Input.GetKey(Key.Enter));
        world.Step(0.01f);

        // A held key goes down once and stays down until the device lets go of it.
        device.Down.Add(KeyboardKey.D);
        device.Queue.Enqueue(KeyboardKey.D);
        feeder.Feed();
        Assert.True(world.Input.GetKeyDown(Key.D));
        world.Step(0.01f);
        // The queue is empty by now and D is only held, so this frame must show the key as held
        // without a second press, both in the input state and in the feeder's own WentDown.
        feeder.Feed();
        Assert.True(world.Input.GetKey(Key.D));
        Assert.False(world.Input.GetKeyDown(Key.D));
        Assert.False(feeder.WentDown(Key.D));
        world.Step(0.01f);
        // The release is found by comparison: D was down at the last Feed and the device no longer
        // reports it.
        device.Down.Clear();
        feeder.Feed();
        Assert.True(world.Input.GetKeyUp(Key.D));
        Assert.False(world.Input.GetKey(Key.D));
    }

    [Fact]
    public void TheFeederNeverReleasesAKeyItDidNotPress()
    {
        var (world, _, feeder) = Fixture();
        // The key is pressed straight on the input state, as something other than the device might
        // do. The device never reports Escape, yet two feeds must leave it held, so the feeder may
        // only release keys it pressed itself.
        world.Input.PressKey(Key.Escape);
        feeder.Feed();
        world.Step(0.01f);
        feeder.Feed();
        Assert.True(world.Input.GetKey(Key.Escape));
    }

    [Fact]
    public void TypedCharactersAndAPasteBecomeTheFramesText()
    {
        var (world, device, feeder) = Fixture();
        foreach (var c in "Città ")
        {
            device.Characters.Enqueue(c);
        }

        // One code point above U+FFFF arrives as a single number and must become a surrogate pair,
        // two chars in the string. The paste made in the same frame comes after the typed
        // characters.
        device.Characters.Enqueue(0x1F600);
        device.Down.Add(KeyboardKey.LeftControl);
        device.Queue.Enqueue(KeyboardKey.V);
        device.Clipboard = "ação";
        feeder.Feed();
        Assert.Equal("Città \U0001F600ação", world.Input.TypedText);

        // V without Ctrl pastes nothing.
        world.Step(0.01f);
        device.Down.Clear();
        device.Queue.Enqueue(KeyboardKey.V);
        feeder.Feed();
        Assert.Equal(string.Empty, world.Input.TypedText);
    }

    [Fact]
    public void AHeldBackspaceRepeatsAsNewPresses()
    {
        var (world, device, feeder) = Fixture();
        // The key is set only as held and never queued, so the first feed must take the press from
        // the held state. The second feed gives no new press, since holding alone does not repeat.
        device.Down.Add(KeyboardKey.Backspace);
        feeder.Feed();
        world.Step(0.01f);
        feeder.Feed();
        Assert.False(world.Input.GetKeyDown(Key.Backspace));
        world.Step(0.01f);
        // A repeat reported by the device counts as a fresh press while the key stays held, so
        // code that acts on GetKeyDown deletes once for each repeat.
        device.Repeated.Add(KeyboardKey.Backspace);
        feeder.Feed();
        Assert.True(world.Input.GetKeyDown(Key.Backspace));
        Assert.True(world.Input.GetKey(Key.Backspace));
    }

    [Fact]
    public void TheLeftButtonIsThePointerAndTheWindowSizeTheScreen()
    {
        var (world, device, feeder) = Fixture();
        device.Size = (800, 450);
        device.Pointer = new Vector2(100, 50);
        device.PointerDown = true;
        feeder.Feed();
        Assert.Equal((800, 450), (world.Input.ScreenWidth, world.Input.ScreenHeight));
        Assert.True(world.Input.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(100, 50), world.Input.PointerPosition);
        world.Step(0.01f);
        // The pointer also shows up as touch 0, whose phase is read after the step.
        Assert.Equal(TouchPhase.Began, world.Input.GetTouch(0).Phase);

        // The pointer moves and lets go in the same frame; the release must come with the new
        // position, not the one where the press began.
        device.Pointer = new Vector2(120, 60);
        device.PointerDown = false;
        feeder.Feed();
        Assert.True(world.Input.GetMouseButtonUp(0));
        Assert.Equal(new Vector2(120, 60), world.Input.PointerPosition);
    }

    [Fact]
    public void PadButtonsAndTheStickAndDpadFeedThePad()
    {
        var (world, device, feeder) = Fixture();
        device.PadAvailable = true;
        device.PadDown.Add(GamepadButton.RightFaceDown);
        device.PadDown.Add(GamepadButton.MiddleRight);
        device.Axes[GamepadAxis.LeftX] = 0.4f;
        // The device's Y axes have the opposite sign to the engine's, so 0.5 is read back as -0.5
        // and 0.25 as -0.25, while X values pass unchanged.
        device.Axes[GamepadAxis.LeftY] = 0.5f;
        device.Axes[GamepadAxis.RightX] = -0.7f;
        device.Axes[GamepadAxis.RightY] = 0.25f;
        feeder.Feed();
        Assert.True(world.Input.GetPadButtonDown(PadButton.South));
        Assert.True(world.Input.GetPadButtonDown(PadButton.Start));
        Assert.Equal(0.4f, world.Input.GetPadAxis(PadAxis.LeftX));
        Assert.Equal(-0.5f, world.Input.GetPadAxis(PadAxis.LeftY));

        // The right stick is there to look around with, y up like the left one.
        Assert.Equal(-0.7f, world.Input.GetPadAxis(PadAxis.RightX));
        Assert.Equal(-0.25f, world.Input.GetPadAxis(PadAxis.RightY));
        world.Step(0.01f);
        // Submit, Cancel and Horizontal are virtual inputs derived from the pad. With South and
        // Start held, Submit is on and Cancel off, and the stick's 0.4 comes through unscaled.
        Assert.True(world.Input.GetButton(InputState.Submit));
        Assert.False(world.Input.GetButton(InputState.Cancel));
        Assert.Equal(0.4f, world.Input.GetAxisRaw(InputState.Horizontal));

        // The d-pad steers like the stick, and a pad pulled out lets go of everything.
        device.Axes[GamepadAxis.LeftX] = 0f;
        device.PadDown.Add(GamepadButton.LeftFaceLeft);
        feeder.Feed();
        world.Step(0.01f);
        Assert.Equal(-1f, world.Input.GetAxisRaw(InputState.Horizontal));
        // PadDown and the right stick's -0.7 are left set on the device, so the releases and zeros
        // below must come from the feeder noticing that the pad is gone.
        device.PadAvailable = false;
        feeder.Feed();
        Assert.True(world.Input.GetPadButtonUp(PadButton.South));
        Assert.Equal(0f, world.Input.GetPadAxis(PadAxis.LeftX));
        Assert.Equal(0f, world.Input.GetPadAxis(PadAxis.RightX));
    }

    [Fact]
    public void OnAPretendPhoneTheWheelAndQAndETilt()
    {
        var (world, device, feeder) = Fixture(tilt: true);
        // Three wheel notches tilt by 0.3, and the tilt stays after the wheel returns to 0:
        // holding E then adds 0.5, giving 0.8.
        device.Wheel = 3;
        feeder.Feed();
        Assert.Equal(0.3f, world.Input.Acceleration.X, 5);
        device.Wheel = 0;
        device.Down.Add(KeyboardKey.E);
        feeder.Feed();
        Assert.Equal(0.8f, world.Input.Acceleration.X, 5);
        device.Down.Clear();
        device.Down.Add(KeyboardKey.Q);
        // Thirty notches the other way would go far past the end of the range, so the result is
        // held at -1.
        device.Wheel = -30;
        feeder.Feed();
        Assert.Equal(-1f, world.Input.Acceleration.X, 5);

        // The same wheel and key input with tilt off must leave the acceleration at zero.
        var (desktop, desktopDevice, desktopFeeder) = Fixture(tilt: false);
        desktopDevice.Wheel = 3;
        desktopDevice.Down.Add(KeyboardKey.E);
        desktopFeeder.Feed();
        Assert.Equal(0f, desktop.Input.Acceleration.X);
    }

    private static (World World, FakeDevice Device, InputFeeder Feeder) Fixture(bool tilt = false)
    {
        // The feeder writes into this world's Input, so a test can read there whatever it fed.
        // Callback errors are set to throw, so that one raised during a step is not passed over.
        var world = new World(new WorldOptions { ThrowOnCallbackError = true });
        var device = new FakeDevice();
        return (world, device, new InputFeeder(world.Input, device, tilt));
    }

    /// <summary>A keyboard, mouse and pad whose state each test sets by hand.</summary>
    private sealed class FakeDevice : IInputDevice
    {
        public HashSet<KeyboardKey> Down { get; } = new();

        public HashSet<KeyboardKey> Repeated { get; } = new();

        public Queue<KeyboardKey> Queue { get; } = new();

        public Queue<int> Characters { get; } = new();

        public HashSet<GamepadButton> PadDown { get; } = new();

        public Dictionary<GamepadAxis, float> Axes { get; } = new();

        public string? Clipboard { get; set; }

        public (int Width, int Height) Size { get; set; } = (1280, 720);

        public Vector2 Pointer { get; set; }

        public bool PointerDown { get; set; }

        public float Wheel { get; set; }

        public bool PadAvailable { get; set; }

        public (int Width, int Height) ScreenSize => Size;

        public Vector2 PointerPosition => Pointer;

        public bool IsPointerDown => PointerDown;

        public float WheelMove => Wheel;

        public bool IsPadAvailable => PadAvailable;

        public bool IsKeyDown(KeyboardKey key) => Down.Contains(key);

        public bool IsKeyRepeated(KeyboardKey key) => Repeated.Contains(key);

        /// <summary>
        /// Hands out one key per call and Null once the queue is empty, which tells the caller to
        /// stop reading. NextCharacter does the same with 0.
        /// </summary>
        public KeyboardKey NextKeyPressed() => Queue.Count > 0 ? Queue.Dequeue() : KeyboardKey.Null;

        public int NextCharacter() => Characters.Count > 0 ? Characters.Dequeue() : 0;

        public string? ClipboardText() => Clipboard;

        public bool IsPadButtonDown(GamepadButton button) => PadDown.Contains(button);

        /// <summary>
        /// An axis the test never set reads as 0, like a centred stick. PadAvailable is not
        /// consulted here or in IsPadButtonDown; checking it is left to the caller.
        /// </summary>
        public float PadAxis(GamepadAxis axis) => Axes.GetValueOrDefault(axis);
    }
}
