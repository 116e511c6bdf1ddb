/*
 * Walks the active scene objects under each canvas twice a frame: Prepare asks the texture cache
 * for sprites, then Draw issues the Raylib calls. DrawNode is the centre of the second walk: it
 * sorts an object's components by kind, picks the widget's draw method, then recurses into the
 * children, handing down rectangle and alpha as arguments. Scale travels instead in a field that
 * Px and Line read, so it must be set for each canvas and put back after a group changes it. Text
 * is laid out through a cache that is rebuilt only when an input of the layout changes.
 */
using System.Numerics;
using Raylib_cs;
using Zelvano.Engine;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using EngineColor = Zelvano.Engine.Rendering.Color;
using Image = Zelvano.Engine.UI.Image;
using Rect = Zelvano.Engine.UI.Rect;

namespace Zelvano.Desktop.Drawing;

/// <summary>
/// Draws the UI canvases over the scene, lowest sorting order first, each object's graphics before its children's
/// (hierarchy order is drawing order, as the pointer routing assumes). Widgets draw themselves from their values and
/// state: a button's image becomes a rounded, outlined panel; sliders, switches and input fields are drawn whole.
/// A disabled widget fades with everything under it.
/// </summary>
internal sealed class UiRenderer
{
    private readonly FontLibrary fonts;
    private readonly TextCache texts;
    private readonly TextureCache sprites;
    /// <summary>
    /// Scratch list shared by Prepare and Draw. Each clears it when done, so it holds no canvases,
    /// and through them no scene objects, between passes.
    /// </summary>
    private readonly List<Canvas> canvases = new();
    /// <summary>
    /// Reusable one-element buffer for text that is a single plain run (tick labels, typed text),
    /// which spares an array allocation per rebuild. It is filled just before Build and reset right
    /// after, so Build must be finished with it by the time it returns.
    /// </summary>
    private readonly TextRun[] singleRun = new TextRun[1];
    /// <summary>
    /// Unscaled time of the frame being drawn; the caret's blink is worked out from it, so it does
    /// not follow the game's time scale.
    /// </summary>
    private double time;
    private int frame;
    /// <summary>
    /// Screen pixels per reference pixel for the node being drawn: the canvas's factor times the
    /// scale of each CanvasGroup above it. It means nothing outside Draw.
    /// </summary>
    private float scale;

    public UiRenderer(FontLibrary fonts, TextCache texts, TextureCache sprites)
    {
        this.fonts = fonts;
        this.texts = texts;
        this.sprites = sprites;
    }

    /// <summary>Makes the GPU copies of the images' sprites (mipmapped textures) before the frame's drawing begins.</summary>
    public void Prepare(World world, int frameNumber)
    {
        world.UI.GetCanvasesInDrawOrder(canvases);
        for (var i = 0; i < canvases.Count; i++)
        {
            PrepareNode(canvases[i].SceneObject, frameNumber);
        }

        canvases.Clear();
    }

    public void Draw(World world, int frameNumber)
    {
        // Frame and time are stored before any node is drawn, because the cache lookups and the
        // caret further down read them from the fields.
        frame = frameNumber;
        time = world.Time.UnscaledTime;
        var width = world.Input.ScreenWidth;
        var height = world.Input.ScreenHeight;
        world.UI.GetCanvasesInDrawOrder(canvases);
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            // Each canvas has its own factor, so this must come before DrawNode, whose every
            // length goes through it.
            scale = canvas.GetScaleFactor(width, height);
            // The root starts with the whole screen as its parent rectangle, full opacity and no
            // enclosing input field.
            DrawNode(canvas.SceneObject, new Rect(0f, 0f, width, height), 1f, null);
        }

        canvases.Clear();
    }

    /// <summary>
    /// Casts a wider net than DrawNode: it takes every enabled image on an object, not just the
    /// first, and does not look at group alpha, so a sprite under a fully faded group is fetched
    /// too. Inactive objects are skipped with their whole subtree, as they are when drawing.
    /// </summary>
    private void PrepareNode(SceneObject obj, int frameNumber)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Image { Enabled: true, IsDestroyed: false, sprite: { } sprite })
            {
                sprites.Get(sprite, frameNumber);
            }
        }

        for (var i = 0; i < obj.ChildCount; i++)
        {
            PrepareNode(obj.GetChild(i), frameNumber);
        }
    }

    /// <summary>
    /// Converts a reference length to screen pixels: at a scale of 0.5, the corner radius of 14
    /// becomes 7.
    /// </summary>
    private float Px(float referencePixels) => referencePixels * scale;

    /// <summary>
    /// Like Px, but never thinner than UiStyle.MinLine, which is in screen pixels and is not
    /// scaled: at a scale of 0.5, Line(2f) would be 1 and is raised to 1.5. Chart dots use it for
    /// their radius as well.
    /// </summary>
    private float Line(float referencePixels) => MathF.Max(UiStyle.MinLine, referencePixels * scale);

    /// <summary>
    /// The parent rectangle stands in for an object that has no RectTransform, and alpha is the
    /// product of the fades above. The field is the InputField on the direct parent, or null; it is
    /// worked out anew at each level, so grandchildren of a field do not get it.
    /// </summary>
    private void DrawNode(SceneObject obj, in Rect parent, float alpha, InputField? field)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }

        RectTransform? rt = null;
        Image? image = null;
        Text? text = null;
        Selectable? widget = null;
        CanvasGroup? group = null;
        Shadow? shadow = null;
        Chart? chart = null;
        var components = obj.Components;
        // The first live component of each kind wins, because ??= ignores later ones. A disabled
        // or destroyed component fails its guard, so an object whose widget is disabled as a
        // component is drawn as a plain image.
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case RectTransform r when !r.IsDestroyed:
                    rt ??= r;
                    break;
                case CanvasGroup g when g.Enabled && !g.IsDestroyed:
                    group ??= g;
                    break;
                case Shadow sh when sh.Enabled && !sh.IsDestroyed:
                    shadow ??= sh;
                    break;
                case Image img when img.Enabled && !img.IsDestroyed:
                    image ??= img;
                    break;
                case Text t when t.Enabled && !t.IsDestroyed:
                    text ??= t;
                    break;
                case Selectable s when s.Enabled && !s.IsDestroyed:
                    widget ??= s;
                    break;
                case Chart c when c.Enabled && !c.IsDestroyed:
                    chart ??= c;
                    break;
            }
        }

        // A group fades and scales its whole subtree: its rectangles come scaled from the layout, its lines and text here.
        var outerScale = scale;
        if (group != null)
        {
            alpha *= group.alpha;
            // Leaves before scale is changed, so there is nothing to restore on this path. The
            // whole subtree is skipped with the group.
            if (alpha <= 0f)
            {
                return;
            }

            // A negative group scale counts as 0. From here on the method must run through to the
            // restore at its end.
            scale *= Math.Max(0f, group.scale);
        }

        var rect = rt != null ? rt.GetScreenRect() : parent;
        switch (widget)
        {
            case Button button:
                DrawButton(rect, image, button, alpha);
                break;
            case Slider slider:
                // The slider's own image goes first so that the track and handle lie on top of it.
                DrawPlainImage(rect, image, slider, alpha);
                DrawSlider(rect, slider, alpha);
                break;
            case Toggle toggle:
                DrawPlainImage(rect, image, toggle, alpha);
                DrawSwitch(rect, toggle, alpha);
                break;
            case InputField input:
                DrawField(obj, rect, image, input, alpha);
                break;
            default:
                DrawPlainImage(rect, image, null, alpha);
                break;
        }

        if (chart != null)
        {
            DrawChart(chart, rect, alpha);
        }

        // Typed text is drawn by the field itself, so its placeholder child must drop its label
        // once there is any, or the two would overlap. Only the label is dropped; the child's
        // image and children are still drawn.
        var hidden = field != null && field.text.Length > 0 && obj.Name == UiStyle.PlaceholderName;
        if (text != null && !hidden)
        {
            DrawLabel(text, rect, alpha, shadow);
        }

        // Drawn after the widget's own graphics but before its children, so a child that reaches
        // the ring covers it.
        if (widget is { IsFocused: true, interactable: true })
        {
            FocusRing(rect, widget, alpha);
        }

        // Everything under a disabled widget fades with it, as one piece.
        var childAlpha = widget is { State: SelectionState.Disabled } ? alpha * widget.colors.disabledColor.A : alpha;
        var childField = widget as InputField;
        for (var i = 0; i < obj.ChildCount; i++)
        {
            DrawNode(obj.GetChild(i), rect, childAlpha, childField);
        }

        // Siblings and their subtrees share this field, so a group's scale left in it would leak
        // into whatever is drawn next.
        scale = outerScale;
    }

    // ---- images and labels -----------------------------------------------------------------------------

    private void DrawPlainImage(in Rect rect, Image? image, Selectable? widget, float alpha)
    {
        if (image == null)
        {
            return;
        }

        // With a widget, the image's colour goes through its state tint; without one it is used as
        // it is.
        var color = widget != null ? widget.Tint(image.color) : image.color;
        var fill = image.fillAmount;
        if (fill <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        // Fill runs from the left edge, as a bar fills.
        var dest = new Rectangle(rect.X, rect.Y, rect.Width * fill, rect.Height);
        var c = Colors.ToRaylib(color, alpha);
        if (image.sprite != null)
        {
            var texture = sprites.Get(image.sprite, frame);
            // The source is cropped by the same share as the destination, so a partly filled
            // sprite is uncovered rather than squeezed: a fill of 0.25 on a texture 200 wide shows
            // its left 50 pixels in a quarter of the rectangle.
            var source = new Rectangle(0f, 0f, texture.Width * fill, texture.Height);
            Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, c);
        }
        else
        {
            Raylib.DrawRectangleRec(dest, c);
        }
    }

    private void DrawLabel(Text text, in Rect rect, float alpha, Shadow? shadow)
    {
        var family = fonts.For(text.font);
        var box = TextBox.ForLabel(text, rect.Width, rect.Height, scale);
        var cached = texts.Get(text, frame);
        var source = text.text;
        // The layout is reused while text, rich-text flag, size, scale, box and font all match.
        // Colour and alpha are not part of the key, so a fading or recoloured label costs no new
        // layout. Anything new that affects the layout must be passed to both Matches and Build.
        if (!cached.Matches(source, text.richText, text.fontSize, scale, box, family, forWorld: false))
        {
            cached.Build(source, text.Runs, text.richText, text.fontSize, scale, box, family, forWorld: false);
        }

        var origin = new Vector2(rect.X, rect.Y);
        // A fully transparent shadow or label would add nothing visible, so its copies are
        // skipped.
        if (shadow != null && shadow.effectColor.A > 0f && text.color.A > 0f)
        {
            // The copies fade with the label; at least a pixel away, so a small canvas keeps its rim.
            var copyAlpha = alpha * text.color.A;
            for (var i = 0; i < shadow.CopyCount; i++)
            {
                var offset = shadow.CopyOffset(i) * scale;
                // The vertical offset is negated because screen y grows downwards: a copy offset
                // of (2, -2) at a scale of 1 lands 2 pixels right and 2 pixels down.
                offset = new Vector2(AtLeastAPixel(offset.X), -AtLeastAPixel(offset.Y));
                TextDrawer.Draw2D(cached, origin + offset, shadow.effectColor, copyAlpha, flat: true);
            }
        }

        TextDrawer.Draw2D(cached, origin, text.color, alpha);
    }

    /// <summary>
    /// Widens a non-zero offset to one pixel and keeps its sign: 0.3 gives 1, -0.3 gives -1, and
    /// 2.5 stays. Zero stays zero, so a purely horizontal offset does not gain a vertical part.
    /// </summary>
    private static float AtLeastAPixel(float v) => v == 0f ? 0f : MathF.CopySign(MathF.Max(1f, MathF.Abs(v)), v);

    // ---- charts: the value axis at the left, its ticks across as faint lines, the values, the reference line -------

    private void DrawChart(Chart chart, in Rect rect, float alpha)
    {
        var ticks = chart.Ticks;
        var family = fonts.For(null);
        var lineHeight = Px(chart.fontSize * 1.3f);
        var axisWidth = Px(chart.axisWidth);
        var gap = Px(12f);

        // Half a text line of room above the top tick and below the bottom one, so their texts stay inside.
        var plot = new Rect(rect.X + axisWidth, rect.Y + (lineHeight / 2f), MathF.Max(0f, rect.Width - axisWidth), MathF.Max(0f, rect.Height - lineHeight));
        // With no room left for the plot, the axes and labels are left out too. For example, a
        // rectangle of 300 by 200 with a scaled axis width of 60 and a line height of 26 leaves a
        // plot of 240 by 174.
        if (plot.Width <= 0f || plot.Height <= 0f)
        {
            return;
        }

        var bottom = plot.Y + plot.Height;
        var axis = Colors.ToRaylib(chart.axisColor, alpha);
        var grid = Colors.ToRaylib(chart.axisColor, alpha * 0.4f);
        // Labels are right-aligned in the axis column, ending one gap short of the axis line.
        var box = TextBox.For(TextAnchor.MiddleRight, MathF.Max(0f, axisWidth - gap), lineHeight, wrap: false);
        for (var i = 0; i < ticks.Count; i++)
        {
            var tick = ticks[i];
            // Fractions count up from the bottom while screen y grows downwards, hence the
            // subtraction: a fraction of 0.25 on a plot 200 high lies 50 pixels above the bottom.
            var y = bottom - (chart.Fraction((float)tick.Value) * plot.Height);
            // The first tick gets its label but no grid line.
            if (i > 0)
            {
                Raylib.DrawLineEx(new Vector2(plot.X, y), new Vector2(plot.X + plot.Width, y), Line(1f), grid);
            }

            // The tick object itself is the cache key, so its layout is found again only while the
            // chart keeps the same tick objects.
            var cached = texts.Get(tick, frame);
            if (!cached.Matches(tick.Label, false, chart.fontSize, scale, box, family, forWorld: false))
            {
                singleRun[0] = new TextRun(tick.Label, null, false, false, null);
                cached.Build(tick.Label, singleRun, false, chart.fontSize, scale, box, family, forWorld: false);
                singleRun[0] = default;
            }

            // The label's box is one line high and starts half a line above y, which centres the
            // text on its grid line.
            TextDrawer.Draw2D(cached, new Vector2(rect.X, y - (lineHeight / 2f)), chart.axisColor, alpha);
        }

        var values = chart.Values;
        // A chart can reserve more slots than it has values, so its bars keep their width as
        // values arrive: 5 values in 20 slots fill the left quarter. With more values than slots,
        // the count wins and nothing runs past the right edge.
        var slots = Math.Max(values.Count, chart.slots);
        if (slots > 0 && values.Count > 0)
        {
            var slot = plot.Width / slots;
            var previous = Vector2.Zero;
            for (var i = 0; i < values.Count; i++)
            {
                // The highlight beats a mark, and the marked list may be shorter than the values;
                // those beyond its end count as unmarked.
                var color = i == chart.highlight ? chart.highlightColor
                    : i < chart.Marked.Count && chart.Marked[i] ? chart.markedColor
                    : chart.color;
                var height = chart.Fraction(values[i]) * plot.Height;
                var x = plot.X + (i * slot);
                if (chart.style == ChartStyle.Bars)
                {
                    // At least a pixel high: a run of 0 points still shows that it was played.
                    var h = MathF.Max(1f, height);
                    // The bar takes the middle 70% of its slot, with 15% free on each side: a slot
                    // of 40 pixels gives a bar of 28 that starts 6 pixels in.
                    Raylib.DrawRectangleRec(new Rectangle(x + (slot * 0.15f), bottom - h, MathF.Max(1f, slot * 0.7f), h), Colors.ToRaylib(color, alpha));
                }
                else
                {
                    var point = new Vector2(x + (slot / 2f), bottom - height);
                    if (i > 0)
                    {
                        // The joining line keeps the chart's plain colour; a highlight or mark
                        // shows only on the dot. It is drawn before this point's dot, so the dot
                        // covers its end.
                        Raylib.DrawLineEx(previous, point, Line(3f), Colors.ToRaylib(chart.color, alpha));
                    }

                    Raylib.DrawCircleV(point, Line(4f), Colors.ToRaylib(color, alpha));
                    previous = point;
                }
            }
        }

        // NaN, infinity, zero or a negative value means there is no reference line.
        if (float.IsFinite(chart.referenceValue) && chart.referenceValue > 0f)
        {
            var y = bottom - (chart.Fraction(chart.referenceValue) * plot.Height);
            Raylib.DrawLineEx(new Vector2(plot.X, y), new Vector2(plot.X + plot.Width, y), Line(3f), Colors.ToRaylib(chart.referenceColor, alpha));
        }

        // The axes come last so that bars, grid lines and the reference line do not cover them.
        Raylib.DrawLineEx(new Vector2(plot.X, plot.Y), new Vector2(plot.X, bottom), Line(2f), axis);
        Raylib.DrawLineEx(new Vector2(plot.X, bottom), new Vector2(plot.X + plot.Width, bottom), Line(2f), axis);
    }

    // ---- buttons -------------------------------------------------------------------------------------------

    private void DrawButton(in Rect rect, Image? image, Button button, float alpha)
    {
        var state = button.State;
        var tint = button.CurrentTint;
        var r = Rec(rect);
        var round = Roundness(rect, Px(UiStyle.CornerRadius));
        // A sprite takes the place of the rounded fill, but the press wash, halo and outline below
        // are still laid over it.
        if (image?.sprite != null)
        {
            DrawPlainImage(rect, image, button, alpha);
        }
        else
        {
            // The image's colour is tinted by the button itself; without an image the default fill
            // is multiplied by the current tint instead.
            var fill = image != null ? Colors.ToRaylib(button.Tint(image.color), alpha) : Colors.Multiply(UiStyle.ButtonFill, tint, alpha);
            Raylib.DrawRectangleRounded(r, round, UiStyle.CornerSegments, fill);
        }

        var pressed = state == SelectionState.Pressed;
        if (pressed)
        {
            // The state tint alone barely lifts a dark fill: a wash of cyan makes the press unmistakable.
            Raylib.DrawRectangleRounded(r, round, UiStyle.CornerSegments, Colors.Fade(UiStyle.Cyan, UiStyle.PressWash * alpha));
        }

        var outline = pressed ? UiStyle.CyanLight : UiStyle.Cyan;
        if (state == SelectionState.Highlighted)
        {
            // A soft halo under the pointer, so hover reads even on a dark fill.
            var halo = Grow(rect, Px(3f));
            // The halo's corner radius grows by the same 3 reference pixels as its rectangle,
            // which keeps its corners concentric with the button's.
            Raylib.DrawRectangleRoundedLinesEx(Rec(halo), Roundness(halo, Px(UiStyle.CornerRadius + 3f)), UiStyle.CornerSegments, Line(4f), Colors.Fade(UiStyle.Cyan, 0.3f * alpha));
        }

        // Only the tint's alpha reaches the outline, so it fades with the button yet keeps its hue
        // when the tint darkens the fill.
        Raylib.DrawRectangleRoundedLinesEx(r, round, UiStyle.CornerSegments, Line(pressed ? UiStyle.OutlineWidth + 1f : UiStyle.OutlineWidth), Colors.Fade(outline, alpha * tint.A));
    }

    // ---- sliders -------------------------------------------------------------------------------------------

    private void DrawSlider(in Rect rect, Slider slider, float alpha)
    {
        var state = slider.State;
        var a = alpha * slider.CurrentTint.A;
        var t = slider.normalizedValue;
        var cy = rect.Y + (rect.Height * 0.5f);
        var trackHeight = Px(UiStyle.SliderTrackHeight);
        // Capped at half the rectangle's height, so a handle at rest does not stick out of a low
        // slider.
        var radius = MathF.Min(Px(UiStyle.SliderHandleRadius), rect.Height * 0.5f);

        // The handle's centre runs over the whole width, exactly where the pointer puts the value.
        var hx = rect.X + (rect.Width * t);
        var track = new Rectangle(rect.X, cy - (trackHeight * 0.5f), rect.Width, trackHeight);
        Raylib.DrawRectangleRounded(track, 1f, UiStyle.CornerSegments, Colors.Fade(UiStyle.Track, a));
        // At the minimum the handle sits on the left edge and there is nothing to fill. With a
        // left edge of 100, a width of 200 and a value of 0.25, the handle is at 150 and the fill
        // is 50 wide.
        if (hx > rect.X)
        {
            var fill = new Rectangle(rect.X, track.Y, hx - rect.X, trackHeight);
            Raylib.DrawRectangleRounded(fill, 1f, UiStyle.CornerSegments, Colors.Fade(UiStyle.Cyan, a));
        }

        // Hover and press grow the handle and light a halo; a darker knob would read as disabled.
        if (state is SelectionState.Highlighted or SelectionState.Pressed)
        {
            radius *= 1.12f;
            Raylib.DrawCircleV(new Vector2(hx, cy), radius + Px(7f), Colors.Fade(UiStyle.Cyan, 0.22f * a));
        }

        var knob = state == SelectionState.Pressed ? UiStyle.CyanLight : UiStyle.White;
        Raylib.DrawCircleV(new Vector2(hx, cy), radius, Colors.Fade(UiStyle.Cyan, a));
        // The smaller knob over the cyan disc leaves a cyan rim as wide as Line(3f).
        Raylib.DrawCircleV(new Vector2(hx, cy), radius - Line(3f), Colors.Fade(knob, a));
    }

    // ---- toggles: a switch at the left of the toggle's rectangle, its label beside it -----------------------------

    private void DrawSwitch(in Rect rect, Toggle toggle, float alpha)
    {
        var state = toggle.State;
        // The tint's alpha is already in the local alpha below, so it is set to 1 here to keep it
        // from being applied again with the colour.
        var tint = toggle.CurrentTint with { A = 1f };
        var a = alpha * toggle.CurrentTint.A;
        // A low rectangle shrinks the whole switch, as the width follows from the height: 40 high
        // gives 72 wide.
        var h = MathF.Min(rect.Height, Px(UiStyle.SwitchHeight));
        var w = h * UiStyle.SwitchAspect;
        var pill = new Rectangle(rect.X, rect.Y + ((rect.Height - h) * 0.5f), w, h);
        var on = toggle.isOn;
        Raylib.DrawRectangleRounded(pill, 1f, UiStyle.CornerSegments * 2, Colors.Multiply(on ? UiStyle.Cyan : UiStyle.Track, tint, a));
        // A switch that is on has a bright fill and needs the outline only for hover; one that is
        // off always gets it, fainter, to stand out from the background.
        if (!on || state == SelectionState.Highlighted)
        {
            Raylib.DrawRectangleRoundedLinesEx(pill, 1f, UiStyle.CornerSegments * 2, Line(UiStyle.OutlineWidth), Colors.Fade(UiStyle.Cyan, (on ? 1f : 0.55f) * a));
        }

        var knobRadius = (h * 0.5f) - Px(5f);
        // The knob's centre is half a height in from either end: on a switch of 72 by 40 it is 20
        // from the left when off and 52 when on.
        var kx = on ? pill.X + w - (h * 0.5f) : pill.X + (h * 0.5f);
        var knob = on ? UiStyle.White : UiStyle.KnobOff;
        if (state == SelectionState.Pressed)
        {
            knobRadius *= 1.08f;
        }

        Raylib.DrawCircleV(new Vector2(kx, pill.Y + (h * 0.5f)), knobRadius, Colors.Fade(knob, a));
    }

    // ---- input fields --------------------------------------------------------------------------------------

    private void DrawField(SceneObject obj, in Rect rect, Image? image, InputField field, float alpha)
    {
        var state = field.State;
        var a = alpha * field.CurrentTint.A;
        var r = Rec(rect);
        var round = Roundness(rect, Px(UiStyle.CornerRadius));
        var fill = image != null ? Colors.ToRaylib(field.Tint(image.color), alpha) : Colors.Multiply(UiStyle.FieldFill, field.CurrentTint, alpha);
        Raylib.DrawRectangleRounded(r, round, UiStyle.CornerSegments, fill);
        var editing = field.isFocused;
        // Editing outranks hover, so the outline does not dim when the pointer passes over the
        // field being typed in.
        var strength = editing ? 1f : state == SelectionState.Highlighted ? 0.8f : 0.45f;
        Raylib.DrawRectangleRoundedLinesEx(r, round, UiStyle.CornerSegments, Line(UiStyle.OutlineWidth), Colors.Fade(UiStyle.Cyan, strength * a));

        // The typed text takes the look of the field's placeholder, so the two line up.
        var placeholder = obj.FindChild(UiStyle.PlaceholderName)?.GetComponent<Text>();
        // The cached layout applies the scale itself, so the fallback size is first turned back
        // into reference pixels: a field 30 pixels high at a scale of 0.5 gives 60 × 0.42 = 25.2,
        // rounded to 25.
        var fontSize = placeholder?.fontSize ?? (int)MathF.Round(rect.Height / scale * UiStyle.FieldTextShare);
        var family = fonts.For(placeholder?.font);
        var pad = Px(UiStyle.FieldPadding);
        var inner = new Rect(rect.X + pad, rect.Y, MathF.Max(0f, rect.Width - (2f * pad)), rect.Height);
        // The unbounded width keeps the text on one line at its full length; the scissor below
        // does the cutting at the field's edges.
        var box = TextBox.For(TextAnchor.MiddleLeft, float.PositiveInfinity, inner.Height, wrap: false);
        var cached = texts.Get(field, frame);
        var value = field.text;
        if (!cached.Matches(value, false, fontSize, scale, box, family, forWorld: false))
        {
            singleRun[0] = new TextRun(value, null, false, false, null);
            // An empty value is built with no runs, but it is still built, because the caret takes
            // its position and height from the layout.
            cached.Build(value, value.Length > 0 ? singleRun : [], false, fontSize, scale, box, family, forWorld: false);
            singleRun[0] = default;
        }

        // A text longer than the field scrolls so that its end, where typing happens, stays in view.
        var layout = cached.Layout;
        // The 4 reference pixels are the caret's distance from the text. In a field 300 wide at a
        // scale of 1, text ending at 310 moves left by 14; shorter text does not move.
        var shift = MathF.Max(0f, layout.EndX + Px(4f) - inner.Width);
        var origin = new Vector2(inner.X - shift, inner.Y);
        if (value.Length > 0)
        {
            // Begin and End must stay paired, or whatever is drawn afterwards would be clipped to
            // this field.
            Raylib.BeginScissorMode((int)inner.X, (int)rect.Y, (int)MathF.Ceiling(inner.Width), (int)MathF.Ceiling(rect.Height));
            TextDrawer.Draw2D(cached, origin, EngineColor.White, a);
            Raylib.EndScissorMode();
        }

        // Even intervals show the caret and odd ones hide it: 0.4 s falls in interval 0 (shown),
        // 0.6 s in 1 (hidden), 1.1 s in 2 (shown).
        if (editing && (int)(time / UiStyle.CaretBlink) % 2 == 0)
        {
            var lineHeight = layout.EndLineHeight;
            var top = origin.Y + layout.EndBaseline - (lineHeight * 0.8f);
            // Drawn after the scissor ends, because in a scrolled field the caret lands on the
            // inner right edge, inside the padding, where it would be cut off.
            var caret = new Rectangle(MathF.Round(origin.X + layout.EndX + Px(4f)), top, Line(3f), lineHeight * 0.95f);
            Raylib.DrawRectangleRec(caret, Colors.Fade(UiStyle.Caret, a));
        }
    }

    // ---- focus -----------------------------------------------------------------------------------------------

    private void FocusRing(in Rect rect, Selectable widget, float alpha)
    {
        var gap = Px(UiStyle.FocusRingGap);
        var ring = Grow(rect, gap);
        // Toggles and sliders get fully rounded ends. Other widgets add the gap to their corner
        // radius, so the ring runs parallel to the outline: 14 + 5 = 19 at a scale of 1.
        var radius = widget is Toggle or Slider ? ring.Height * 0.5f : Px(UiStyle.CornerRadius) + gap;
        Raylib.DrawRectangleRoundedLinesEx(Rec(ring), Roundness(ring, radius), UiStyle.CornerSegments, Line(UiStyle.FocusRingWidth), Colors.Fade(UiStyle.Yellow, alpha));
    }

    private static Rect Grow(in Rect r, float by) => new(r.X - by, r.Y - by, r.Width + (2f * by), r.Height + (2f * by));

    private static Rectangle Rec(in Rect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>Raylib's roundness is the corner radius as a share of half the shorter side.</summary>
    private static float Roundness(in Rect r, float radius)
    {
        var shorter = MathF.Min(r.Width, r.Height);
        // A radius of 14 on a rectangle of 200 by 56 gives 28 / 56 = 0.5. An empty rectangle
        // returns 0 before the division, and a radius beyond half the shorter side is held at 1,
        // fully round.
        return shorter <= 0f ? 0f : Math.Clamp(2f * radius / shorter, 0f, 1f);
    }
}
