using Zelvano.Engine;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Online;

/// <summary>
/// The name entry: the field shows the stored name, the save button stores what it holds, exactly as typed. The
/// field's own settings (its limit, the characters it refuses) keep a typed name one the board accepts.
/// </summary>
public sealed class SalvaNome : Behaviour
{
    public InputField? nomeomput;

    public string nomefatto = string.Empty;

    protected override void Start()
    {
        nomefatto = Settings.GetString(SettingsKeys.NomeGiocatore, nomefatto);
        if (nomeomput != null)
        {
            nomeomput.text = Settings.GetString(SettingsKeys.NomeGiocatore, nomefatto);
        }
    }

    public void Salvanome()
    {
        var text = nomeomput?.text ?? string.Empty;
        nomefatto = text;
        Settings.SetString(SettingsKeys.NomeGiocatore, text);

        // The prompt and the chat's name label read "Nome": without this they would never see a saved name.
        Settings.SetString(SettingsKeys.Nome, text);
    }
}
