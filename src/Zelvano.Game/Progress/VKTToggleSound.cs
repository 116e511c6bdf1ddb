using Zelvano.Engine;
using Zelvano.Engine.Audio;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Progress;

/// <summary>
/// A menu's sound switch. The state is stored under <see cref="playerPref"/> and is also the volume it gives the
/// controlled audio source: 1 is on, anything else counts as off. It is applied when the switch is created and on
/// every toggle, so a scene that must honour the stored state carries one of these.
/// </summary>
public sealed class VKTToggleSound : Behaviour
{
    private const float OffOpacity = 0.5f;

    public Text? testoaudio;

    public string soundObjectTag = "GameController";

    /// <summary>The object whose audio source this switch controls; looked up by tag while unset.</summary>
    public SceneObject? soundObject;

    public string playerPref = SettingsKeys.SoundVolume;

    public string alinguaon = "AUDIO ON";

    public string alinguaoff = "AUDIO OFF";

    /// <summary>1 on, 0 off; also the volume applied.</summary>
    public float currentState = 1f;

    protected override void Awake()
    {
        FindSoundObject();

        // Nothing stored yet: the source's own volume becomes the state, so a scene's quiet source stays quiet.
        var source = soundObject?.GetComponent<AudioSource>();
        currentState = Settings.GetFloat(playerPref, source != null ? source.volume : currentState);
        SetSound();
    }

    public void ToggleSound()
    {
        currentState = 1f - currentState;
        SetSound();
    }

    /// <summary>Stores the state and shows it: label, the opacity of this object's image, and the source's volume.</summary>
    public void SetSound()
    {
        FindSoundObject();
        Settings.SetFloat(playerPref, currentState);

        var on = currentState == 1f;
        if (testoaudio != null)
        {
            testoaudio.text = on ? alinguaon : alinguaoff;
            testoaudio.color = on ? Color.Green : Color.Red;
        }

        // The image is drawn with the plain white UI material; only its opacity tells the state.
        var image = GetComponent<Image>();
        if (image != null)
        {
            image.color = Color.White.WithAlpha(on ? 1f : OffOpacity);
        }

        // Its volume is the state itself: the scenes' gain for the sound state must not apply to it again.
        var source = soundObject?.GetComponent<AudioSource>();
        if (source != null)
        {
            source.volume = currentState;
            source.ignoreListenerVolume = true;
        }
    }

    public void StartSound() => soundObject?.GetComponent<AudioSource>()?.Play();

    /// <summary>Stores "off" only: what the switch shows and the volume stay until the state is next applied.</summary>
    public void stateoff()
    {
        currentState = 0f;
        Settings.SetFloat(playerPref, 0f);
    }

    private void FindSoundObject()
    {
        if (soundObject == null && !string.IsNullOrEmpty(soundObjectTag))
        {
            soundObject = FindWithTag(soundObjectTag);
        }
    }
}
