using Zelvano.Engine;
using Zelvano.Engine.Audio;
using Zelvano.Engine.Scene;
using Zelvano.Game.Progress;

namespace Zelvano.Game.Exploration;

/// <summary>
/// Silences the menus' kept music while this scene's own music plays (while <see cref="own"/> plays, or for the
/// whole scene when it is unset), and gives it back as the scene ends. The keeper's source is muted, never its
/// object deactivated: look-ups by tag see active objects only, and the next menu would make a second keeper.
/// </summary>
public sealed class SilenziaMusicaMenu : Behaviour
{
    public string musicTag = "Music";

    /// <summary>The scene's own music; unset, the kept music is silent for as long as the scene lasts.</summary>
    public AudioSource? own;

    [NotCloned] private readonly List<SceneObject> found = new();
    [NotCloned] private AudioSource? kept;

    protected override void Awake()
    {
        found.Clear();
        FindAllWithTag(musicTag, found);
        for (var i = 0; i < found.Count; i++)
        {
            if (found[i].GetComponent<VKTGlobalMusic>() != null)
            {
                kept = found[i].GetComponent<AudioSource>();
                break;
            }
        }

        found.Clear();
        Apply();
    }

    protected override void Update() => Apply();

    protected override void OnDestroy()
    {
        if (kept != null && !kept.IsDestroyed)
        {
            kept.mute = false;
        }
    }

    private void Apply()
    {
        if (kept != null && !kept.IsDestroyed)
        {
            kept.mute = own == null || own.isPlaying;
        }
    }
}
