using Zelvano.Engine;
using Zelvano.Engine.Audio;
using Zelvano.Engine.Input;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Engine.UI.Tweening;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Menu;

/// <summary>Shows some panels and hides others: the menus' "back" and "close" buttons.</summary>
public sealed class PanelSwitch : Behaviour
{
    public List<SceneObject> show = new();

    public List<SceneObject> hide = new();

    public void Switch()
    {
        foreach (var o in hide)
        {
            PanelAnimator.Close(o);
        }

        foreach (var o in show)
        {
            PanelAnimator.Show(o);
        }
    }
}

/// <summary>Cancel (Escape, the gamepad's B) presses <see cref="button"/> while this panel is on screen.</summary>
public sealed class CancelPresses : Behaviour
{
    public Button? button;

    protected override void Update()
    {
        if (button != null && button.IsActiveAndEnabled && button.interactable && CanvasGroup.AllowsInput(button.SceneObject) && World.UI.AcceptsInput(button.SceneObject) && !World.UI.CancelTaken && Input.GetButtonDown(InputState.Cancel))
        {
            World.UI.Click(button.SceneObject);
        }
    }
}

/// <summary>The desktop's way out of the game.</summary>
public sealed class QuitGame : Behaviour
{
    public void Quit()
    {
        Log.Info("Quit requested from the menu.");
        Application.Quit();
    }
}

/// <summary>Writes the game's version into the label on its object.</summary>
public sealed class VersionLabel : Behaviour
{
    public string prefix = "v";

    protected override void Start()
    {
        var label = GetComponent<Text>();
        if (label != null)
        {
            label.text = prefix + Application.Version;
        }
    }
}

/// <summary>
/// Keeps a music at the volume its scene gave it times the stored sound state, so the sound switch of any scene
/// silences it too (the music keeper outlives the scene whose switch was pressed) and a quiet loop stays as quiet.
/// The state is in its volume, so the scenes' gain for the sound state is left out for it; the player's music
/// volume still applies, as to every source of the music group.
/// </summary>
public sealed class MusicFollowsSound : Behaviour
{
    private AudioSource? source;
    private float designed = 1f;

    protected override void Awake()
    {
        source = GetComponent<AudioSource>();
        if (source != null)
        {
            designed = source.volume;
            source.ignoreListenerVolume = true;
            source.group = AudioGroup.Music;
        }
    }

    protected override void Update()
    {
        if (source != null)
        {
            source.volume = designed * Settings.GetFloat(SettingsKeys.SoundVolume, 1f);
        }
    }
}

/// <summary>Runs an operation of another component after a short wait, so a screen is seen before it moves on.</summary>
public sealed class DelayedCall : Behaviour
{
    public Component? target;

    public string operation = string.Empty;

    public float delay = 0.5f;

    protected override void Start() => Schedule(nameof(Fire), delay);

    public void Fire()
    {
        if (target != null && operation.Length > 0)
        {
            target.SceneObject.Send(operation);
        }
    }
}

/// <summary>Shows its object only when the host's configuration turns <see cref="key"/> on.</summary>
public sealed class ShowWhenConfigured : Behaviour
{
    public string key = string.Empty;

    protected override void Awake()
    {
        if (!Application.GetConfigurationFlag(key))
        {
            SceneObject.SetActive(false);
        }
    }
}

/// <summary>Fades its image from clear to <see cref="target"/> over <see cref="seconds"/> of real time: a load's curtain.</summary>
public sealed class CurtainFade : Behaviour
{
    public float seconds = 0.3f;

    public float target = 1f;

    private Image? image;
    private float elapsed;

    protected override void Awake() => image = GetComponent<Image>();

    protected override void Update()
    {
        if (image == null)
        {
            return;
        }

        elapsed += Time.UnscaledDeltaTime;
        var t = seconds > 0f ? Math.Clamp(elapsed / seconds, 0f, 1f) : 1f;
        image.color = image.color.WithAlpha(target * t);
    }
}
