using Zelvano.Engine;
using Zelvano.Engine.Audio;

namespace Zelvano.Game.Content.Run;

/// <summary>Plays the button sound on the run's sound source when its button is pressed.</summary>
public sealed class ButtonSound : Behaviour
{
    public AudioClip? clip;

    public string soundSourceTag = "GameController";

    public void Play() => FindWithTag(soundSourceTag)?.GetComponent<AudioSource>()?.PlayOneShot(clip);
}
