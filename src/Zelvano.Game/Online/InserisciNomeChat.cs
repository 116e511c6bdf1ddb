using Zelvano.Engine;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Online;

/// <summary>The chat panel's name label: the lead-in text, a space, and the name stored under "Nome".</summary>
public sealed class InserisciNomeChat : Behaviour
{
    public Text? NomeTesto;

    public string NomeTestoStringa = string.Empty;

    public string testoaccessolingua = string.Empty;

    // The label is rewritten every frame, but its text is built again only when one of its parts changed.
    [NotCloned] private string? builtFrom;
    [NotCloned] private string? builtName;
    [NotCloned] private string line = string.Empty;

    protected override void Start() => NomeTestoStringa = Settings.GetString(SettingsKeys.Nome, NomeTestoStringa);

    protected override void Update()
    {
        if (NomeTesto == null)
        {
            return;
        }

        if (!ReferenceEquals(builtFrom, testoaccessolingua) || !ReferenceEquals(builtName, NomeTestoStringa))
        {
            builtFrom = testoaccessolingua;
            builtName = NomeTestoStringa;
            line = testoaccessolingua + " " + NomeTestoStringa;
        }

        NomeTesto.text = line;
    }
}
