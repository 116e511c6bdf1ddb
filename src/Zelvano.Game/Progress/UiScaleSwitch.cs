using Zelvano.Engine;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Progress;

/// <summary>The menu-size button: each press moves to the next of 100, 125 and 150 %, stored; its caption says the size.</summary>
public sealed class UiScaleSwitch : Behaviour
{
    public Text? caption;

    /// <summary>The caption for a size, in Italian (the scene's translator shows it in the player's language).</summary>
    public static string Caption(int percent) => "DIMENSIONE MENU: " + percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";

    protected override void Start() => Show();

    public void Next()
    {
        var sizes = SettingsKeys.UiScales;
        var at = 0;
        for (var i = 0; i < sizes.Count; i++)
        {
            if (sizes[i] == SettingsKeys.MenuScale(Settings))
            {
                at = i;
            }
        }

        Settings.SetInt(SettingsKeys.UiScale, sizes[(at + 1) % sizes.Count]);
        Show();
    }

    private void Show()
    {
        if (caption != null)
        {
            caption.text = Caption(SettingsKeys.MenuScale(Settings));
        }
    }
}
