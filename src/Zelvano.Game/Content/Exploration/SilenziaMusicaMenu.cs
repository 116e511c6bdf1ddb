using Zelvano.Engine;
using Zelvano.Engine.Scene;
using Zelvano.Game.Progress;

namespace Zelvano.Game.Content.Exploration;

/// <summary>
/// Ends the menus' kept music as the scene comes to life: the scene plays songs of its own on the first audio
/// player it finds, and that must not be the kept one (the menus' loop would lose its loop and never come back).
/// </summary>
public sealed class SilenziaMusicaMenu : Behaviour
{
    public string musicTag = "Music";

    [NotCloned] private readonly List<SceneObject> found = new();

    protected override void Awake()
    {
        found.Clear();
        FindAllWithTag(musicTag, found);
        for (var i = 0; i < found.Count; i++)
        {
            if (found[i].GetComponent<VKTGlobalMusic>() != null)
            {
                // Off at once, so no one finds its player before the removal at the end of the frame.
                found[i].SetActive(false);
                Destroy(found[i]);
            }
        }

        found.Clear();
    }
}
