using Zelvano.Engine.Scene;

namespace Zelvano.Engine.UI;

/// <summary>An on/off switch; a click or Submit flips it.</summary>
public sealed class Toggle : Selectable
{
    public readonly UIEvent<bool> onValueChanged = new();

    private bool on = true;

    /// <summary>Setting a different state calls <see cref="onValueChanged"/>; setting the same one does nothing.</summary>
    [Dump("isOn")]
    public bool isOn
    {
        get => on;
        set
        {
            if (on == value)
            {
                return;
            }

            on = value;
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without calling the listeners (a menu showing a stored setting).</summary>
    public void SetIsOnWithoutNotify(bool value) => on = value;
}
