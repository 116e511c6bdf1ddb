using Zelvano.Engine;

namespace Zelvano.Game.Progress;

/// <summary>Loads a random scene by build index, never index 0, the scene the game opens with.</summary>
public sealed class ScenaCasuale : Behaviour
{
    /// <summary>One name per scene in build order; only how many there are counts.</summary>
    public List<string> listascena = new();

    public void caricascena()
    {
        // Below two entries there is no index but 0 to draw from, and 0 is the start scene.
        if (listascena.Count < 2)
        {
            return;
        }

        Scenes.Load(Random.Range(1, listascena.Count));
    }
}
