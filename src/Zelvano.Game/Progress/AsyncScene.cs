using System.Collections;
using Zelvano.Engine;

namespace Zelvano.Game.Progress;

/// <summary>Loads a scene in the background; the scene replaces this one as soon as it is built.</summary>
public sealed class AsyncScene : Behaviour
{
    public string LivelloDaCaricare = string.Empty;

    public void AsyngCarica1() => StartRoutine(LoadInBackground());

    private IEnumerator LoadInBackground()
    {
        var load = Scenes.LoadAsync(LivelloDaCaricare);
        if (load == null)
        {
            yield break;
        }

        while (!load.IsDone)
        {
            yield return null;
        }
    }
}
