/*
 * Builds menu pieces as scene objects under a parent the caller passes in, handing back the object
 * or component the caller still has to wire. Placement and plain widgets come from RunUi; this
 * class adds the menu look, the click sound and the press bindings. Cards and both switches get
 * their frame from Outline, which lays four strips through Line. Presses are bound as a target
 * component plus the name of its method, so a caller's string must match that method. The class
 * keeps no state between calls beyond its shared colours and sizes.
 */
using System.Numerics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Game.Content.Run;
using Zelvano.Game.Progress;

namespace Zelvano.Game.Content.Menu;

/// <summary>
/// The menus' pieces on the 1920×1080 canvas, in the run's look: cards with a cyan outline, wide buttons with a
/// click sound, switches, the sound switch, the back button that Cancel also presses.
/// </summary>
internal static class MenuUi
{
    public static readonly Color Muted = Color.FromBytes(120, 130, 160);
    /// <summary>
    /// Taken from the Neon palette whatever the stage, so menus keep one accent while runs change
    /// theirs.
    /// </summary>
    public static readonly Color Accent = RunPalette.Neon.Accent;
    public static readonly Vector2 WideButton = new(480f, 80f);
    public const int WideText = 34;

    /// <summary>A panel that fills the canvas and dims what lies behind it.</summary>
    public static SceneObject Screen(SceneBuilder scene, SceneObject canvas, string name, float dim = 0f)
    {
        var o = RunUi.Fill(scene, canvas, name);
        if (dim > 0f)
        {
            // The dim value is the alpha of black: 0.6 lets 40% of the background through. At 0
            // the panel gets no image at all.
            o.AddComponent<Image>(i => i.color = Color.Black.WithAlpha(dim));
        }

        return o;
    }

    /// <summary>A dark card with a cyan outline, centred at <paramref name="position"/>.</summary>
    public static SceneObject Card(SceneBuilder scene, SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var card = scene.Object(name, parent);
        RunUi.Place(card, RunUi.Centre, position, size);
        card.AddComponent<Image>(i =>
        {
            i.color = RunPalette.Panel;
            // The card is only a backdrop, so it stays out of pointer hit tests.
            i.raycastTarget = false;
        });
        Outline(scene, card, Accent.WithAlpha(0.8f));
        return card;
    }

    public static void Outline(SceneBuilder scene, SceneObject o, Color color)
    {
        // Each strip is anchored to one edge and its offsets point inwards, so the frame stays
        // inside the object and follows its size. The top one spans x 0 to 1 at y = 1 and reaches
        // down by RunUi.Outline.
        Line(scene, o, "Alto", color, new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -RunUi.Outline), Vector2.Zero);
        Line(scene, o, "Basso", color, Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, RunUi.Outline));
        Line(scene, o, "Sinistra", color, Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero, new Vector2(RunUi.Outline, 0f));
        Line(scene, o, "Destra", color, new Vector2(1f, 0f), Vector2.One, new Vector2(-RunUi.Outline, 0f), Vector2.Zero);
    }

    /// <summary>
    /// The distance is negated because y grows upwards: 70 becomes -70 from the top. The box is 1.3
    /// times the text size high, 124.8 for 96.
    /// </summary>
    public static Text Title(SceneBuilder scene, SceneObject parent, string text, float fromTop = 70f, int size = 96) =>
        RunUi.Label(scene, parent, "Titolo", text, size, RunPalette.Text, RunUi.Top, new Vector2(0f, -fromTop), new Vector2(1600f, size * 1.3f));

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
        // A Vector2 field can't be a parameter's default value, so null stands for WideButton.
        var (button, text) = RunUi.Button(scene, parent, name, caption, RunUi.Centre, position, size ?? WideButton, textSize);
        var sound = button.SceneObject.AddComponent<ButtonSound>(s => s.clip = sounds.Button);
        // Bound ahead of the caller's operations.
        button.onClick.AddPersistent(sound, nameof(ButtonSound.Play));
        foreach (var (target, operation) in operations)
        {
            button.onClick.AddPersistent(target, operation);
        }

        return (button, text);
    }

    /// <summary>An on/off switch: its own image is the dark track shown while off, a knob slides to the right when on.</summary>
    public static Toggle Switch(SceneBuilder scene, SceneObject parent, string name, Vector2 position)
    {
        var o = scene.Object(name, parent);
        RunUi.Place(o, RunUi.Centre, position, new Vector2(130f, 56f));
        o.AddComponent<Image>(i => i.color = RunPalette.ButtonFill);
        var toggle = o.AddComponent<Toggle>();
        // Starts off without raising the change event, matching the knob's place on the left.
        toggle.SetIsOnWithoutNotify(false);
        Outline(scene, o, Accent);
        // Centred at -30 and 48 wide, the knob covers -54 to -6 of a track that runs from -65 to
        // 65, leaving 11 units at the left end.
        var knob = RunUi.Rectangle(scene, o, "Pomello", Muted, RunUi.Centre, new Vector2(-30f, 0f), new Vector2(48f, 40f));
        o.AddComponent<ToggleKnob>(k =>
        {
            k.toggle = toggle;
            k.knob = knob;
        });
        return toggle;
    }

    /// <summary>The sound switch: a button whose image fades to half while the sound is off, and its label.</summary>
    public static VKTToggleSound SoundSwitch(SceneBuilder scene, SceneObject parent, RunSounds sounds, Vector2 anchor, Vector2 position, SceneObject? soundObject)
    {
        var o = scene.Object("Audio", parent);
        RunUi.Place(o, anchor, position, new Vector2(300f, 70f));
        o.AddComponent<Image>(i => i.color = RunPalette.ButtonFill);
        var button = o.AddComponent<Button>();
        Outline(scene, o, Accent);
        var label = RunUi.Fill(scene, o, "Text").AddComponent<Text>(t =>
        {
            t.text = "AUDIO ON";
            t.fontSize = 32;
            // The label covers the whole button, so it must not catch the pointer in place of the
            // image below.
            t.raycastTarget = false;
        });
        var toggle = o.AddComponent<VKTToggleSound>(s =>
        {
            s.testoaudio = label;
            s.soundObject = soundObject;
        });
        var sound = o.AddComponent<ButtonSound>(s => s.clip = sounds.Button);
        // Bound before the click sound, the reverse of the order in Button.
        button.onClick.AddPersistent(toggle, nameof(VKTToggleSound.ToggleSound));
        button.onClick.AddPersistent(sound, nameof(ButtonSound.Play));
        return toggle;
    }

    /// <summary>A "back" button at the bottom left that Cancel presses too.</summary>
    public static Button Back(SceneBuilder scene, SceneObject panel, RunSounds sounds, string caption, params (Component Target, string Operation)[] operations)
    {
        var (button, _) = RunUi.Button(scene, panel, "Indietro", caption, new Vector2(0f, 0f), new Vector2(60f, 50f), new Vector2(360f, 80f), WideText);
        var sound = button.SceneObject.AddComponent<ButtonSound>(s => s.clip = sounds.Button);
        button.onClick.AddPersistent(sound, nameof(ButtonSound.Play));
        foreach (var (target, operation) in operations)
        {
            button.onClick.AddPersistent(target, operation);
        }

        // Sits on the panel and holds the same button, so Cancel goes through the bindings above
        // instead of a second list.
        panel.AddComponent<CancelPresses>(c => c.button = button);
        return button;
    }

    private static void Line(SceneBuilder scene, SceneObject parent, string name, Color color, Vector2 min, Vector2 max, Vector2 offsetMin, Vector2 offsetMax)
    {
        var o = scene.Object(name, parent);
        o.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = min;
            r.anchorMax = max;
            r.pivot = RunUi.Centre;
            r.sizeDelta = Vector2.Zero;
            r.anchoredPosition = Vector2.Zero;
            // Set after the zeroed size and position, which describe the same rectangle; zeroing
            // those last would flatten the strip.
            r.offsetMin = offsetMin;
            r.offsetMax = offsetMax;
        });
        o.AddComponent<Image>(i =>
        {
            i.color = color;
            i.raycastTarget = false;
        });
    }
}
