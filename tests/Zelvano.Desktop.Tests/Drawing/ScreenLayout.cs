using Zelvano.Desktop.Drawing;
using Zelvano.Engine;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Hosting;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Rect = Zelvano.Engine.UI.Rect;

namespace Zelvano.Desktop.Tests.Drawing;

/// <summary>One thing drawn on a canvas: a control's rectangle, or the box a label's letters cover, in window pixels (y down).</summary>
internal sealed record DrawnExtent(string Path, Rect Box, SceneObject Owner, bool IsControl, bool IsPanel = false)
{
    public override string ToString() =>
        FormattableString.Invariant($"{(IsPanel ? "panel" : IsControl ? "control" : "text")} {Path} [{Box.X:F0}, {Box.Y:F0}, {Box.XMax:F0}, {Box.YMax:F0}]");
}

/// <summary>
/// What the renderer would draw of the UI, worked out without drawing: the canvases in drawing order, each object's
/// rectangle, and each label laid out with the shipped font's real advances at the canvas's scale, exactly as the
/// renderer lays it out. Only the top panel counts: an image that covers the whole window (a dimmer, an opaque
/// screen) hides what was drawn before it.
/// </summary>
internal sealed class ScreenLayout : IDisposable
{
    private readonly FontLibrary fonts = new(new Log(), FontLibrary.ShippedFolder);
    private readonly TextLayout layout = new();
    private readonly List<Canvas> canvases = new();

    public void Dispose() => fonts.Dispose();

    /// <summary>The extents of every visible text and control on the top panel, in drawing order.</summary>
    public List<DrawnExtent> Collect(World world)
    {
        var found = new List<DrawnExtent>();
        world.UI.GetCanvasesInDrawOrder(canvases);
        foreach (var canvas in canvases)
        {
            var scale = canvas.GetScaleFactor(world.Input.ScreenWidth, world.Input.ScreenHeight);
            Walk(world, canvas.SceneObject, new Rect(0f, 0f, world.Input.ScreenWidth, world.Input.ScreenHeight), scale, null, false, found);
        }

        canvases.Clear();
        return found;
    }

    /// <summary>The box the letters of <paramref name="text"/> cover when drawn in <paramref name="rect"/> (window pixels), or null when nothing shows.</summary>
    public Rect? LetterBox(Text text, in Rect rect, float scale)
    {
        if (text.text.Length == 0)
        {
            return null;
        }

        var metrics = fonts.For(text.font).Ui;
        layout.Build(text.Runs, text.fontSize, scale, TextBox.ForLabel(text, rect.Width, rect.Height, scale), metrics);
        if (layout.Glyphs.Count == 0)
        {
            return null;
        }

        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var g in layout.Glyphs)
        {
            var style = layout.Styles[g.Style];
            var advance = metrics.Advance(g.Codepoint, style.Size, style.Bold);
            minX = MathF.Min(minX, g.X);
            maxX = MathF.Max(maxX, g.X + advance);
            minY = MathF.Min(minY, g.Baseline - (metrics.Ascent * style.Size));
            maxY = MathF.Max(maxY, g.Baseline + ((metrics.LineHeight - metrics.Ascent) * style.Size));
        }

        return new Rect(rect.X + minX, rect.Y + minY, maxX - minX, maxY - minY);
    }

    /// <summary>The size the last <see cref="LetterBox"/> laid its text out at, and its line count.</summary>
    public (float Size, int Lines) LastFit => (layout.FontSize, layout.LineCount);

    /// <summary>The letters the last <see cref="LetterBox"/> placed, line by line (a line break between lines), each with its run's own colour (null: the label's).</summary>
    public List<(string Line, List<Zelvano.Engine.Rendering.Color?> Colors)> LastLines()
    {
        var result = new List<(string, List<Zelvano.Engine.Rendering.Color?>)>();
        var sb = new System.Text.StringBuilder();
        var colors = new List<Zelvano.Engine.Rendering.Color?>();
        var baseline = float.NaN;
        foreach (var g in layout.Glyphs)
        {
            if (!float.IsNaN(baseline) && g.Baseline != baseline)
            {
                result.Add((sb.ToString(), colors));
                sb.Clear();
                colors = new List<Zelvano.Engine.Rendering.Color?>();
            }

            baseline = g.Baseline;
            sb.Append(char.ConvertFromUtf32(g.Codepoint));
            colors.Add(layout.Styles[g.Style].Color);
        }

        result.Add((sb.ToString(), colors));
        return result;
    }

    /// <summary>
    /// The pairs of texts and controls that overlap by more than a pixel each way (a text and its own control
    /// apart), and those that an opaque panel cuts: one that lies across a panel's edge, or under a panel drawn
    /// after it.
    /// </summary>
    public static List<string> Overlaps(List<DrawnExtent> extents)
    {
        var problems = new List<string>();
        for (var i = 0; i < extents.Count; i++)
        {
            for (var j = i + 1; j < extents.Count; j++)
            {
                var a = extents[i];
                var b = extents[j];
                if (Inside(a, b) || Inside(b, a) || (a.IsPanel && b.IsPanel))
                {
                    continue;
                }

                var w = MathF.Min(a.Box.XMax, b.Box.XMax) - MathF.Max(a.Box.X, b.Box.X);
                var h = MathF.Min(a.Box.YMax, b.Box.YMax) - MathF.Max(a.Box.Y, b.Box.Y);
                if (w <= 1f || h <= 1f)
                {
                    continue;
                }

                if (!a.IsPanel && !b.IsPanel)
                {
                    problems.Add($"{a} overlaps {b}");
                }
                else if (b.IsPanel)
                {
                    problems.Add($"{a} lies under {b}");
                }
                else if (!Within(b.Box, a.Box))
                {
                    problems.Add($"{b} lies across the edge of {a}");
                }
            }
        }

        return problems;
    }

    private static bool Within(in Rect inner, in Rect outer) =>
        inner.X >= outer.X - 1f && inner.Y >= outer.Y - 1f && inner.XMax <= outer.XMax + 1f && inner.YMax <= outer.YMax + 1f;

    /// <summary>The extents that reach past the window's edges by more than a pixel.</summary>
    public static List<string> OutsideTheWindow(List<DrawnExtent> extents, int width, int height)
    {
        var problems = new List<string>();
        foreach (var e in extents)
        {
            if (e.Box.X < -1f || e.Box.Y < -1f || e.Box.XMax > width + 1f || e.Box.YMax > height + 1f)
            {
                problems.Add($"{e} leaves the {width}×{height} window");
            }
        }

        return problems;
    }

    // A text (or control) drawn inside a control or panel of its own is part of it.
    private static bool Inside(DrawnExtent inner, DrawnExtent outer)
    {
        if (!outer.IsControl && !outer.IsPanel)
        {
            return false;
        }

        for (var o = inner.Owner.Parent; o != null; o = o.Parent)
        {
            if (o == outer.Owner)
            {
                return true;
            }
        }

        return false;
    }

    private void Walk(World world, SceneObject obj, in Rect parent, float scale, InputField? field, bool inWidget, List<DrawnExtent> found)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }

        RectTransform? rt = null;
        Image? image = null;
        Text? text = null;
        Selectable? widget = null;
        foreach (var c in obj.Components)
        {
            switch (c)
            {
                case RectTransform r when !r.IsDestroyed:
                    rt ??= r;
                    break;
                case Image i when i.Enabled && !i.IsDestroyed:
                    image ??= i;
                    break;
                case Text t when t.Enabled && !t.IsDestroyed:
                    text ??= t;
                    break;
                case Selectable s when s.Enabled && !s.IsDestroyed:
                    widget ??= s;
                    break;
            }
        }

        var rect = rt != null ? rt.GetScreenRect() : parent;
        var w = world.Input.ScreenWidth;
        var h = world.Input.ScreenHeight;
        if (image != null && image.color.A >= 0.5f && image.fillAmount >= 1f && rect.X <= 0.5f && rect.Y <= 0.5f && rect.XMax >= w - 0.5f && rect.YMax >= h - 0.5f)
        {
            // A dimmer or an opaque screen: what lies under it is not the top panel.
            found.Clear();
        }

        var path = HierarchyPath.Of(obj);
        if (widget == null && !inWidget && image != null && image.color.A >= 0.9f && rect.Width > 0f && rect.Height > 0f)
        {
            // An opaque card or strip (a control's own outline is the control): what it is drawn over is hidden,
            // and what is drawn over it must sit inside.
            found.Add(new DrawnExtent(path, rect, obj, IsControl: false, IsPanel: true));
        }

        if (widget != null && rect.Width > 0f && rect.Height > 0f)
        {
            found.Add(new DrawnExtent(path, rect, obj, IsControl: true));
        }

        // The field draws its typed text itself, over its placeholder's place.
        var hidden = field != null && field.text.Length > 0 && obj.Name == "Placeholder";
        if (text != null && !hidden && text.color.A > 0.02f && LetterBox(text, rect, scale) is { } letters)
        {
            found.Add(new DrawnExtent(path, letters, obj, IsControl: false));
        }

        var childField = widget as InputField ?? field;
        for (var i = 0; i < obj.ChildCount; i++)
        {
            Walk(world, obj.GetChild(i), rect, scale, childField, inWidget || widget != null, found);
        }
    }
}
