using System.Collections;
using Zelvano.Engine;
using Zelvano.Engine.Audio;
using Zelvano.Engine.Scene;
using Zelvano.Engine.Timing;

namespace Zelvano.Game.Progress;

/// <summary>
/// A menu button's way out: after <see cref="loadDelay"/> seconds it loads a scene, reloads this one or opens a
/// web page, with a transition effect and a sound meanwhile. Each request runs its own routine.
/// </summary>
public sealed class VKTLoadLevel : Behaviour
{
    public float loadDelay = 1f;

    public string urlName = string.Empty;

    public string levelName = string.Empty;

    /// <summary>Cloned, at its own placement, as a load is requested.</summary>
    public SceneObject? transitionEffect;

    public AudioClip? soundLoad;

    public string soundSourceTag = "GameController";

    /// <summary>Whose audio source plays <see cref="soundLoad"/>; looked up by tag when the scene leaves it unset.</summary>
    public SceneObject? soundSource;

    protected override void Start()
    {
        if (soundSource == null)
        {
            var tagged = FindWithTag(soundSourceTag);
            if (tagged != null)
            {
                soundSource = tagged;
            }
        }
    }

    public void LoadLevel()
    {
        StartRoutine(ExecuteLoadLevel());
        BeginTransition();
    }

    public void RestartLevel()
    {
        StartRoutine(ExecuteRestartLevel());
        BeginTransition();
    }

    public void LoadURL()
    {
        StartRoutine(ExecuteLoadURL());
        BeginTransition();
    }

    public IEnumerator ExecuteLoadLevel()
    {
        yield return Delay();
        Scenes.Load(levelName);
    }

    public IEnumerator ExecuteRestartLevel()
    {
        yield return Delay();
        Scenes.Load(Scenes.ActiveSceneName);
    }

    public IEnumerator ExecuteLoadURL()
    {
        yield return Delay();
        Application.OpenUrl(urlName);
    }

    private WaitSeconds Delay()
    {
        // Pressed on a paused screen, the wait would never end with the clock stopped.
        Time.TimeScale = 1f;
        return new WaitSeconds(loadDelay);
    }

    private void BeginTransition()
    {
        if (transitionEffect != null)
        {
            Instantiate(transitionEffect);
        }

        if (soundSource != null && soundLoad != null)
        {
            soundSource.GetComponent<AudioSource>()?.PlayOneShot(soundLoad);
        }
    }
}
