using System.Collections;
using Zelvano.Engine;
using Zelvano.Engine.Audio;
using Zelvano.Engine.Timing;

namespace Zelvano.Game.Progress;

/// <summary>Plays one clip once, optionally after a delay of game time, on the audio source of a tagged object.</summary>
public sealed class VKTPlaySound : Behaviour
{
    public AudioClip? sound;

    public bool playOnStart = true;

    /// <summary>Seconds of game time: longer in real time while the game runs slowed down.</summary>
    public float playDelay;

    public string soundSourceTag = "GameController";

    protected override void Start()
    {
        if (playOnStart)
        {
            StartRoutine(PlaySound());
        }
    }

    public IEnumerator PlaySound()
    {
        if (string.IsNullOrEmpty(soundSourceTag) || sound == null)
        {
            yield break;
        }

        if (playDelay > 0f)
        {
            yield return new WaitSeconds(playDelay);
        }

        FindWithTag(soundSourceTag)?.GetComponent<AudioSource>()?.PlayOneShot(sound);
    }
}
