using Zelvano.Engine;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Progress;

/// <summary>A switch that shows and stores one int flag (1 on, 0 off): read when it is shown (its default while unset), written on every change.</summary>
public sealed class StoredSwitch : Behaviour
{
    public Toggle? toggle;

    public string key = string.Empty;

    /// <summary>The flag while the store has none.</summary>
    public int defaultValue;

    [NotCloned] private bool listening;

    protected override void OnEnable()
    {
        if (toggle == null || string.IsNullOrEmpty(key))
        {
            return;
        }

        toggle.SetIsOnWithoutNotify(Settings.GetInt(key, defaultValue) == 1);
        if (!listening)
        {
            listening = true;
            toggle.onValueChanged.AddListener(Store);
        }
    }

    private void Store(bool on) => Settings.SetInt(key, on ? 1 : 0);
}
