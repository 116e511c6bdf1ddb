using Zelvano.Engine;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Progress;

/// <summary>The language button: each press moves to the next of Italian, English and Portuguese, stored.</summary>
public sealed class LanguageSwitch : Behaviour
{
    public void Next()
    {
        var codes = Languages.Codes;
        var at = 0;
        for (var i = 0; i < codes.Count; i++)
        {
            if (codes[i] == Languages.Current(Settings))
            {
                at = i;
            }
        }

        Settings.SetString(Languages.SettingKey, codes[(at + 1) % codes.Count]);
    }
}
