/*
 * Builds the game's UI objects through a SceneBuilder and hands back the object or component the
 * caller will go on to use. Most helpers follow the same path: create an object under a parent,
 * give it a RectTransform, then add a graphic. Place pins an object to a single anchor point with
 * a fixed size, while Fill and Edge stretch between two anchors and so follow the parent's size.
 * Button is assembled from these pieces: Place for its box, Border for its outline and Fill for
 * its caption. Nothing is remembered between calls.
 */
using System.Numerics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Ui;

/// <summary>
/// UI pieces on the 1920×1080 reference canvas: labels that never take the pointer, wide menu buttons with a
/// 2-pixel cyan outline and a caption, plain rectangles. Positions are canvas units from the anchor, y up.
/// </summary>
internal static class UiKit
{
    public static readonly Vector2 Reference = new(1920f, 1080f);
    public static readonly Vector2 MenuButton = new(600f, 90f);
    public const int MenuTextSize = 40;
    /// <summary>
    /// Thickness of the strips Border lays down, in canvas units. Inside type arguments the same
    /// word still means the component, as in Outlined.
    /// </summary>
    public const float Outline = 2f;

    /// <summary>
    /// Anchors are fractions of the parent's rectangle with y going up, so a y of 1 is the upper
    /// edge and 0 the lower one.
    /// </summary>
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>
    /// Makes a root object, with no parent, whose rectangle stretches. The order goes to
    /// sortingOrder, which ranks this canvas among the others.
    /// </summary>
    public static SceneObject Canvas(SceneBuilder scene, string name, int order)
    {
        var o = scene.Object(name);
        o.AddComponent<Canvas>(c =>
        {
            c.referenceResolution = Reference;
            c.sortingOrder = order;
        });
        o.AddComponent<RectTransform>(r => r.Stretch());
        return o;
    }

    /// <summary>
    /// Both anchors are the same point, so sizeDelta is the size itself and not a difference from
    /// the parent's. Without a pivot the anchor serves as one: at Top with position (0, -40), the
    /// object's upper edge lies 40 units below the parent's.
    /// </summary>
    public static RectTransform Place(SceneObject o, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        o.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = anchor;
            r.anchorMax = anchor;
            r.pivot = pivot ?? anchor;
            r.anchoredPosition = position;
            r.sizeDelta = size;
        });

    /// <summary>A child that fills its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static SceneObject Fill(SceneBuilder scene, SceneObject parent, string name, float inset = 0f)
    {
        var o = scene.Object(name, parent);
        o.AddComponent<RectTransform>(r =>
        {
            r.Stretch();
            // The offsets run from the parent's lower left and upper right corners, hence the
            // opposite signs: an inset of 10 in a 600 by 90 parent leaves 580 by 70.
            r.offsetMin = new Vector2(inset, inset);
            r.offsetMax = new Vector2(-inset, -inset);
        });
        return o;
    }

    public static Text Label(
        SceneBuilder scene,
        SceneObject parent,
        string name,
        string text,
        int size,
        Color color,
        Vector2 anchor,
        Vector2 position,
        Vector2 box,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var o = scene.Object(name, parent);
        Place(o, anchor, position, box);
        return o.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = size;
            t.color = color;
            t.alignment = alignment;
            t.raycastTarget = false;
        });
    }

    /// <summary>A dark rim round <paramref name="text"/>'s letters, so it reads over whatever the tube shows behind it.</summary>
    public static Text Outlined(Text text)
    {
        text.SceneObject.AddComponent<Outline>();
        return text;
    }

    public static Image Rectangle(SceneBuilder scene, SceneObject parent, string name, Color color, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = scene.Object(name, parent);
        Place(o, anchor, position, size, pivot);
        return o.AddComponent<Image>(i =>
        {
            i.color = color;
            i.raycastTarget = false;
        });
    }

    /// <summary>A menu button: dark fill, cyan outline, a centred caption named "Text" that the caller may keep as a label.</summary>
    public static (Button Button, Text Caption) Button(
        SceneBuilder scene,
        SceneObject parent,
        string name,
        string caption,
        Vector2 anchor,
        Vector2 position,
        Vector2? size = null,
        int textSize = MenuTextSize)
    {
        // A Vector2 field cannot be a default argument, so null stands for MenuButton here.
        var box = size ?? MenuButton;
        var o = scene.Object(name, parent);
        Place(o, anchor, position, box);
        // This image's raycastTarget is left as it comes, while the caption and the edges switch
        // theirs off so that they don't take the pointer from the button. No click handler is
        // attached here: that is up to the caller.
        o.AddComponent<Image>(i => i.color = RunPalette.ButtonFill);
        var button = o.AddComponent<Button>();
        var line = RunPalette.Shield;
        Border(scene, o, line);
        var text = Fill(scene, o, "Text").AddComponent<Text>(t =>
        {
            t.text = caption;
            t.fontSize = textSize;
            t.color = RunPalette.Text;
            t.raycastTarget = false;
        });
        return (button, text);
    }

    /// <summary>A 2-pixel line along each edge of <paramref name="o"/>, drawn over it.</summary>
    public static void Border(SceneBuilder scene, SceneObject o, Color color)
    {
        // Each strip spans its edge through the anchors and gets its thickness from one offset
        // that points inwards. The upper one is anchored from (0, 1) to (1, 1) and reaches from y
        // = -2 to y = 0, so it stays inside the parent and follows its width.
        Edge(scene, o, "Alto", color, new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -Outline), Vector2.Zero);
        Edge(scene, o, "Basso", color, Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, Outline));
        Edge(scene, o, "Sinistra", color, Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero, new Vector2(Outline, 0f));
        Edge(scene, o, "Destra", color, new Vector2(1f, 0f), Vector2.One, new Vector2(-Outline, 0f), Vector2.Zero);
    }

    private static void Edge(SceneBuilder scene, SceneObject parent, string name, Color color, Vector2 min, Vector2 max, Vector2 offsetMin, Vector2 offsetMax)
    {
        var o = scene.Object(name, parent);
        o.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = min;
            r.anchorMax = max;
            r.pivot = Centre;
            r.sizeDelta = Vector2.Zero;
            r.anchoredPosition = Vector2.Zero;
            // Set after the zeroes above, so that these two corners decide the strip's final
            // rectangle.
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
