using System.Numerics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Engine.UI.Tweening;
using Zelvano.Game.Menu;
using Zelvano.Game.Progress;
using Zelvano.Game.Scenes.Run;

namespace Zelvano.Game.Ui;

/// <summary>
/// The menus' pieces on the 1920×1080 canvas, in the run's look: cards with a cyan outline, wide buttons with a
/// click sound, switches, the sound switch, the back button that Cancel also presses.
/// </summary>
internal static class MenuUi
{
    public static readonly Color Muted = Color.FromBytes(120, 130, 160);
    public static readonly Color Accent = RunPalette.Neon.Accent;

    /// <summary>Opaque: a card hides the panel it opens over.</summary>
    public static readonly Color CardFill = Color.FromBytes(10, 14, 30);
    public static readonly Vector2 WideButton = new(480f, 80f);
    public const int WideText = 34;

    /// <summary>
    /// A menu's canvas: it follows the player's menu size, growing its texts and controls as far as a window still
    /// holds <paramref name="minimum"/> canvas units, the room the screen's layout needs.
    /// </summary>
    public static SceneObject Canvas(SceneBuilder scene, string name, int order, Vector2 minimum)
    {
        var o = UiKit.Canvas(scene, name, order);
        var canvas = o.GetComponent<Canvas>()!;
        canvas.minimumSize = minimum;
        o.AddComponent<MenuScale>(m =>
        {
            m.canvas = canvas;
            m.room = minimum;
        });
        return o;
    }

    /// <summary>The loaders' transition: a black curtain over everything that closes while the load waits.</summary>
    public static SceneObject Curtain(SceneBuilder scene, float seconds)
    {
        var curtain = scene.Template("Sipario");
        curtain.AddComponent<Canvas>(c =>
        {
            c.referenceResolution = UiKit.Reference;
            c.sortingOrder = 100;
        });
        curtain.AddComponent<RectTransform>(r => r.Stretch());
        curtain.AddComponent<Image>(i =>
        {
            i.color = Color.Black.WithAlpha(0f);
            i.raycastTarget = false;
        });
        curtain.AddComponent<CurtainFade>(f => f.seconds = seconds);
        return curtain;
    }

    /// <summary>A panel that fills the canvas and dims what lies behind it.</summary>
    public static SceneObject Screen(SceneBuilder scene, SceneObject canvas, string name, float dim = 0f)
    {
        var o = UiKit.Fill(scene, canvas, name);
        if (dim > 0f)
        {
            o.AddComponent<Image>(i => i.color = Color.Black.WithAlpha(dim));
        }

        o.AddComponent<PanelAnimator>();

        return o;
    }

    /// <summary>A dark card with a cyan outline, centred at <paramref name="position"/>.</summary>
    public static SceneObject Card(SceneBuilder scene, SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var card = scene.Object(name, parent);
        UiKit.Place(card, UiKit.Centre, position, size);
        card.AddComponent<Image>(i =>
        {
            i.color = CardFill;
            i.raycastTarget = false;
        });
        UiKit.Border(scene, card, Accent.WithAlpha(0.8f));
        return card;
    }

    public static Text Title(SceneBuilder scene, SceneObject parent, string text, float fromTop = 70f, int size = 96) =>
        UiKit.Label(scene, parent, "Titolo", text, size, RunPalette.Text, UiKit.Top, new Vector2(0f, -fromTop), new Vector2(1600f, size * 1.3f));

    /// <summary>A button with the click sound; <paramref name="operations"/> are bound in order to its press.</summary>
    public static (Button Button, Text Caption) Button(
        SceneBuilder scene,
        SceneObject parent,
        RunSounds sounds,
        string name,
        string caption,
        Vector2 position,
        Vector2? size = null,
        int textSize = WideText,
        params (Component Target, string Operation)[] operations)
    {
        var (button, text) = UiKit.Button(scene, parent, name, caption, UiKit.Centre, position, size ?? WideButton, textSize);
        var sound = button.SceneObject.AddComponent<VKTPlaySound>(s =>
        {
            s.sound = sounds.Button;
            s.playOnStart = false;
        });
        button.onClick.AddPersistent(sound, nameof(VKTPlaySound.PlaySound));
        foreach (var (target, operation) in operations)
        {
            button.onClick.AddPersistent(target, operation);
        }

        return (button, text);
    }

    /// <summary>
    /// The grey hint an input field shows while it is empty, left-aligned, <paramref name="inset"/> canvas units in
    /// from both sides; it never takes the pointer.
    /// </summary>
    public static Text Placeholder(SceneBuilder scene, SceneObject field, string hint, int textSize, float inset = 20f)
    {
        var placeholder = scene.Object("Placeholder", field);
        placeholder.AddComponent<RectTransform>(r =>
        {
            r.Stretch();
            r.offsetMin = new Vector2(inset, 0f);
            r.offsetMax = new Vector2(-inset, 0f);
        });
        return placeholder.AddComponent<Text>(t =>
        {
            t.text = hint;
            t.fontSize = textSize;
            t.color = Muted;
            t.alignment = TextAnchor.MiddleLeft;
            t.raycastTarget = false;
        });
    }

    /// <summary>An on/off switch (the host draws its pill and knob); its own image is a red glow shown while it is off.</summary>
    public static Toggle Switch(SceneBuilder scene, SceneObject parent, string name, Vector2 position)
    {
        var o = scene.Object(name, parent);
        UiKit.Place(o, UiKit.Centre, position, new Vector2(120f, 60f));
        o.AddComponent<Image>(i => i.color = RunPalette.Neon.Hazard.WithAlpha(0.22f));
        var toggle = o.AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }

    /// <summary>
    /// The sound switch: a button with a light at its left whose opacity (full while on, half while off) and the
    /// label beside it say the state. The light carries the switch, since the switch repaints its own image.
    /// </summary>
    public static VKTToggleSound SoundSwitch(SceneBuilder scene, SceneObject parent, RunSounds sounds, Vector2 anchor, Vector2 position, string soundObjectTag)
    {
        var o = scene.Object("Audio", parent);
        UiKit.Place(o, anchor, position, new Vector2(300f, 70f));
        o.AddComponent<Image>(i => i.color = RunPalette.ButtonFill);
        var button = o.AddComponent<Button>();
        UiKit.Border(scene, o, Accent);
        var light = UiKit.Rectangle(scene, o, "Spia", Color.White, new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(26f, 26f));
        var label = UiKit.Label(scene, o, "Text", "AUDIO ON", 32, RunPalette.Text, UiKit.Centre, new Vector2(25f, 0f), new Vector2(240f, 60f));
        var toggle = light.SceneObject.AddComponent<VKTToggleSound>(s =>
        {
            s.testoaudio = label;
            s.soundObjectTag = soundObjectTag;
        });
        var sound = o.AddComponent<VKTPlaySound>(s =>
        {
            s.sound = sounds.Button;
            s.playOnStart = false;
        });
        button.onClick.AddPersistent(toggle, nameof(VKTToggleSound.ToggleSound));
        button.onClick.AddPersistent(sound, nameof(VKTPlaySound.PlaySound));
        return toggle;
    }

    /// <summary>A "back" button at the bottom left that Cancel presses too.</summary>
    public static Button Back(SceneBuilder scene, SceneObject panel, RunSounds sounds, string caption, params (Component Target, string Operation)[] operations)
    {
        var (button, _) = UiKit.Button(scene, panel, "Indietro", caption, new Vector2(0f, 0f), new Vector2(60f, 50f), new Vector2(360f, 80f), WideText);
        var sound = button.SceneObject.AddComponent<VKTPlaySound>(s =>
        {
            s.sound = sounds.Button;
            s.playOnStart = false;
        });
        button.onClick.AddPersistent(sound, nameof(VKTPlaySound.PlaySound));
        foreach (var (target, operation) in operations)
        {
            button.onClick.AddPersistent(target, operation);
        }

        panel.AddComponent<CancelPresses>(c => c.button = button);
        return button;
    }
}
