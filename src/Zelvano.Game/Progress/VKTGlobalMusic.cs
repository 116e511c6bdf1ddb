using Zelvano.Engine;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Progress;

/// <summary>
/// Keeps its object, and the music it plays, alive from scene to scene. The music object that a later scene
/// brings finds the kept one under the same tag and removes itself, so the music never restarts.
/// </summary>
public sealed class VKTGlobalMusic : Behaviour
{
    public string musicTag = "Music";

    [NotCloned] private readonly List<SceneObject> tagged = new();
    [NotCloned] private bool leaving;

    protected override void Awake()
    {
        tagged.Clear();
        FindAllWithTag(musicTag, tagged);
        if (tagged.Count >= 2)
        {
            for (var i = 0; i < tagged.Count; i++)
            {
                if (tagged[i] != SceneObject && tagged[i].GetComponent<VKTGlobalMusic>() != null)
                {
                    // The copy never sounds: its source (after this component) must not start as it wakes.
                    leaving = true;
                    var source = GetComponent<Zelvano.Engine.Audio.AudioSource>();
                    if (source != null)
                    {
                        source.playOnAwake = false;
                        source.Stop();
                    }

                    Destroy(SceneObject);
                    break;
                }
            }
        }

        tagged.Clear();
    }

    protected override void Start()
    {
        // The removal asked for at creation happens at the end of a frame; a leaving keeper must not be kept.
        if (!leaving)
        {
            World.KeepOnLoad(SceneObject);
        }
    }
}
