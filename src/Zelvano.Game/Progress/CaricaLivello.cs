using Zelvano.Engine;

namespace Zelvano.Game.Progress;

/// <summary>A button that loads a named scene at once.</summary>
public sealed class CaricaLivello : Behaviour
{
    public string NomeLivello = string.Empty;

    public void CaricaLivelloVai() => Scenes.Load(NomeLivello);
}
