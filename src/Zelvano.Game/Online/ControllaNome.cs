using Zelvano.Engine;
using Zelvano.Engine.Scene;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Online;

/// <summary>Shows the name prompt while no name is stored under "Nome" (read once, when the screen opens).</summary>
public sealed class ControllaNome : Behaviour
{
    public SceneObject? CambiaNome;

    public string nome = string.Empty;

    protected override void Start()
    {
        nome = Settings.GetString(SettingsKeys.Nome, nome);
        CambiaNome?.SetActive(nome.Length == 0);
    }
}
