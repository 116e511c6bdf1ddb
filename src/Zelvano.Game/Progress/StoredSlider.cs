using Zelvano.Engine;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Progress;

/// <summary>
/// A slider that shows and stores one float setting: the slider's value is the stored value × <see cref="scale"/>
/// (a 0–100 % slider over a 0–1 gain), read when it is shown, written as the player moves it.
/// </summary>
public sealed class StoredSlider : Behaviour
{
    public Slider? slider;

    public string key = string.Empty;

    public float defaultValue = 1f;

    public float scale = 1f;

    [NotCloned] private bool listening;

    protected override void OnEnable()
    {
        if (slider == null || string.IsNullOrEmpty(key) || scale == 0f)
        {
            return;
        }

        slider.SetValueWithoutNotify(Settings.GetFloat(key, defaultValue) * scale);
        if (!listening)
        {
            listening = true;
            slider.onValueChanged.AddListener(Store);
        }
    }

    private void Store(float value) => Settings.SetFloat(key, value / scale);
}
