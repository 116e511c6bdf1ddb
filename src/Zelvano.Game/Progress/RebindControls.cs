using Zelvano.Engine;
using Zelvano.Engine.Input;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Progress;

/// <summary>
/// The controls panel: shows every input's keys and gamepad button, and rebinds one at the press of its button:
/// the next key or gamepad button pressed becomes its binding, unless another input holds it (then the panel says
/// which, and nothing changes). Escape cancels a rebinding. The bindings go into the player's configuration file,
/// so erasing the progress leaves them; the reset puts the game's own back.
/// </summary>
public sealed class RebindControls : Behaviour
{
    /// <summary>The captions of the keyboard buttons, one an input in <see cref="ControlBindings.Names"/>'s order.</summary>
    public List<Text> keyCaptions = new();

    public List<Text> padCaptions = new();

    public List<Button> keyButtons = new();

    public List<Button> padButtons = new();

    public Text? status;

    /// <summary>Held off while a binding waits, so the Escape that cancels it does not also close the panel.</summary>
    public Button? close;

    public string waitKey = "Premi il nuovo tasto (ESC annulla)";

    public string waitPad = "Premi il nuovo tasto del gamepad (ESC annulla)";

    public string taken = "{0} è già usato da {1}";

    public string saved = "Salvato";

    public string reset = "Comandi iniziali ripristinati";

    public string damaged = "I comandi salvati non erano validi: valgono quelli iniziali";

    public string noPad = "-";

    // The host's own keys (fullscreen, the frame-rate readout) cannot be taken.
    private static readonly Key[] HostKeys = [Key.F3, Key.F11];

    [NotCloned] private ControlBindings bindings = ControlBindings.Defaults();
    [NotCloned] private Key[] allKeys = [];
    [NotCloned] private int waiting = -1;
    [NotCloned] private bool waitingPad;
    [NotCloned] private int askedInFrame;
    [NotCloned] private int closeBackInFrame = -1;

    /// <summary>An input is waiting for its new key or button.</summary>
    public bool IsWaiting => waiting >= 0;

    protected override void Awake() => allKeys = Enum.GetValues<Key>();

    protected override void OnEnable()
    {
        bindings = ControlBindings.FromConfiguration(World.Application, out var problem);
        waiting = -1;
        ShowAll();
        SetStatus(problem == null ? string.Empty : damaged);
    }

    /// <summary>Waits for the new key of the input at <paramref name="index"/>.</summary>
    public void WaitForKey(int index) => Wait(index, pad: false);

    /// <summary>Waits for the new gamepad button of the input at <paramref name="index"/>.</summary>
    public void WaitForPad(int index) => Wait(index, pad: true);

    /// <summary>The game's own bindings again, saved.</summary>
    public void ResetAll()
    {
        StopWaiting();
        bindings = ControlBindings.Defaults();
        Save();
        ShowAll();
        SetStatus(reset);
    }

    protected override void Update()
    {
        if (closeBackInFrame >= 0 && Time.FrameCount >= closeBackInFrame && close != null)
        {
            close.interactable = true;
            closeBackInFrame = -1;
        }

        // The press that asked for the binding is not the binding.
        if (waiting < 0 || Time.FrameCount == askedInFrame)
        {
            return;
        }

        if (Input.GetKeyDown(Key.Escape))
        {
            var index = waiting;
            StopWaiting();
            Show(index);
            SetStatus(string.Empty);
            return;
        }

        if (waitingPad)
        {
            for (var p = 0; p < PadButton.Count; p++)
            {
                if (Input.GetPadButtonDown(p))
                {
                    Take(bindings.TryBindPad(ControlBindings.Names[waiting], p, out var conflict), Languages.Translate(Settings, PadName(p)), conflict);
                    return;
                }
            }

            return;
        }

        foreach (var k in allKeys)
        {
            if (k != Key.None && Array.IndexOf(HostKeys, k) < 0 && Input.GetKeyDown(k))
            {
                Take(bindings.TryBindKey(ControlBindings.Names[waiting], k, out var conflict), Languages.Translate(Settings, KeyName(k)), conflict);
                return;
            }
        }
    }

    /// <summary>How the panel names an input.</summary>
    public static string InputName(string input) => input switch
    {
        InputState.Submit => "CONFERMA",
        InputState.Cancel => "INDIETRO E PAUSA",
        ControlBindings.Left => "SINISTRA",
        ControlBindings.Right => "DESTRA",
        InputState.Jump => "SALTO DEL CAMION",
        InputState.Hop => "BALZO DEL CAMION",
        InputState.Pause => "PAUSA (ESPLORAZIONE)",
        _ => input,
    };

    public static string KeyName(Key key) => key switch
    {
        Key.Enter => "INVIO",
        Key.KeypadEnter => "INVIO TN",
        Key.Escape => "ESC",
        Key.Space => "SPAZIO",
        Key.Left => "FRECCIA SX",
        Key.Right => "FRECCIA DX",
        Key.Up => "FRECCIA SU",
        Key.Down => "FRECCIA GIÙ",
        Key.LeftControl => "CTRL SX",
        Key.RightControl => "CTRL DX",
        Key.LeftShift => "MAIUSC SX",
        Key.RightShift => "MAIUSC DX",
        Key.LeftAlt => "ALT",
        Key.RightAlt => "ALT GR",
        _ when key >= Key.Digit0 && key <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString().ToUpperInvariant(),
    };

    public static string PadName(int button) => button switch
    {
        PadButton.South => "A",
        PadButton.East => "B",
        PadButton.West => "X",
        PadButton.North => "Y",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.Select => "BACK",
        PadButton.LeftStick => "L3",
        PadButton.RightStick => "R3",
        PadButton.Start => "START",
        PadButton.DpadUp => "CROCE SU",
        PadButton.DpadDown => "CROCE GIÙ",
        PadButton.DpadLeft => "CROCE SX",
        PadButton.DpadRight => "CROCE DX",
        _ => "TASTO " + button.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    private void Wait(int index, bool pad)
    {
        if ((uint)index >= ControlBindings.Names.Count)
        {
            return;
        }

        if (waiting >= 0)
        {
            Show(waiting);
        }

        waiting = index;
        waitingPad = pad;
        askedInFrame = Time.FrameCount;

        // Nothing keeps the focus while a key is awaited: Space or A would press the button again.
        World.UI.SetSelected(null);
        if (close != null)
        {
            close.interactable = false;
            closeBackInFrame = -1;
        }

        var caption = pad ? At(padCaptions, index) : At(keyCaptions, index);
        if (caption != null)
        {
            caption.text = "...";
        }

        SetStatus(pad ? waitPad : waitKey);
    }

    private void Take(bool bound, string what, string? conflict)
    {
        var index = waiting;
        StopWaiting();
        if (bound)
        {
            Save();
            SetStatus(saved);
        }
        else
        {
            SetStatus(string.Format(System.Globalization.CultureInfo.InvariantCulture, Languages.Translate(Settings, taken), what, Languages.Translate(Settings, InputName(conflict ?? string.Empty))));
        }

        Show(index);
    }

    private void StopWaiting()
    {
        if (waiting < 0)
        {
            return;
        }

        var button = waitingPad ? At(padButtons, waiting) : At(keyButtons, waiting);
        waiting = -1;
        closeBackInFrame = Time.FrameCount + 1;
        if (button != null)
        {
            World.UI.SetSelected(button.SceneObject);
        }
    }

    private void Save()
    {
        bindings.ApplyTo(Input.Map);
        World.Application.SaveConfiguration(bindings.ToConfiguration());
    }

    private void ShowAll()
    {
        for (var i = 0; i < ControlBindings.Names.Count; i++)
        {
            Show(i);
        }
    }

    private void Show(int index)
    {
        var name = ControlBindings.Names[index];
        var keyCaption = At(keyCaptions, index);
        if (keyCaption != null)
        {
            var text = string.Empty;
            foreach (var k in ControlBindings.Always(name))
            {
                var n = Languages.Translate(Settings, KeyName(k));
                text = text.Length == 0 ? n : text + ", " + n;
            }

            foreach (var k in bindings.KeysOf(name))
            {
                var n = Languages.Translate(Settings, KeyName(k));
                text = text.Length == 0 ? n : text + ", " + n;
            }

            keyCaption.text = text.Length == 0 ? noPad : text;
        }

        var padCaption = At(padCaptions, index);
        if (padCaption != null)
        {
            var pad = bindings.PadOf(name);
            padCaption.text = pad == ControlBindings.NoPad ? noPad : Languages.Translate(Settings, PadName(pad));
        }
    }

    private void SetStatus(string text)
    {
        if (status != null)
        {
            status.text = text;
        }
    }

    private static T? At<T>(List<T> list, int index)
        where T : class => (uint)index < list.Count ? list[index] : null;
}

/// <summary>One of the controls panel's binding buttons: its press asks the panel to wait for the new key or button.</summary>
public sealed class BindingButton : Behaviour
{
    public RebindControls? panel;

    public int index;

    public bool gamepad;

    public void Ask()
    {
        if (gamepad)
        {
            panel?.WaitForPad(index);
        }
        else
        {
            panel?.WaitForKey(index);
        }
    }
}
