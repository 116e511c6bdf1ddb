/*
 * Draws the card from the revealed flag and the code that PlayerToken keeps in the configuration.
 * Opening, revealing and entering a code all end in Show, which reads the code again, while Say
 * reports results. Unset scene references are skipped.
 */
using Zelvano.Engine;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Online;

/// <summary>
/// The settings' card of the install's code: shown masked until the player asks to see it, copied whole to the
/// clipboard, and replaced by a code brought from another machine once it is checked to be one.
/// </summary>
public sealed class PlayerTokenPanel : Behaviour
{
    public const string Copied = "Codice copiato negli appunti.";
    public const string Taken = "Codice accettato: i nomi di quel computer ora sono tuoi anche qui.";
    public const string NotACode = "Questo non è un codice: servono 43 tra lettere, cifre, - e _.";
    public const string ShowCaption = "MOSTRA";
    public const string HideCaption = "NASCONDI";

    public Text? code;

    public Text? result;

    public Text? revealCaption;

    public InputField? entry;

    public bool revealed;

    protected override void OnEnable()
    {
        // Each enabling masks the code again, even if it was left visible.
        revealed = false;
        Say(string.Empty);
        Show();
    }

    public void Reveal()
    {
        revealed = !revealed;
        Show();
    }

    public void Copy()
    {
        Application.Clipboard.SetText(PlayerToken.Of(Application));
        Say(Copied);
    }

    public void Use()
    {
        if (entry == null)
        {
            return;
        }

        if (PlayerToken.TryUse(Application, entry.text))
        {
            entry.SetTextWithoutNotify(string.Empty);
            Say(Taken);
        }
        else
        {
            // A refused entry stays in the field to be corrected, and the kept code is unchanged.
            Say(NotACode);
        }

        Show();
    }

    private void Show()
    {
        // Without a valid kept code this makes and saves one, so merely opening the card can write
        // the configuration.
        var token = PlayerToken.Of(Application);
        if (code != null)
        {
            code.text = revealed ? token : PlayerToken.Masked(token);
        }

        if (revealCaption != null)
        {
            revealCaption.text = revealed ? HideCaption : ShowCaption;
        }
    }

    private void Say(string text)
    {
        if (result != null)
        {
            result.text = text.Length == 0 ? string.Empty : Languages.Translate(Settings, text);
            // The colour depends on the untranslated text, so callers must pass the constant
            // itself, not its translation.
            result.color = text == NotACode ? RunPalette.Coin : RunPalette.Orb;
        }
    }
}
