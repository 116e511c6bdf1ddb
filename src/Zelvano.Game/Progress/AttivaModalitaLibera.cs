/*
 * Connects a button, when one is assigned, to loading the scene named in a public field, which is
 * read at each click.
 */
using Zelvano.Engine;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Progress;

/// <summary>The free-mode button: loads the exploration scene.</summary>
public sealed class AttivaModalitaLibera : Behaviour
{
    public Button? BottoneModalitaLibera;

    public string NomeScenaModalitaLibera = string.Empty;

    protected override void Start() => BottoneModalitaLibera?.onClick.AddListener(modalitalibera);

    public void modalitalibera() => Scenes.Load(NomeScenaModalitaLibera);
}
