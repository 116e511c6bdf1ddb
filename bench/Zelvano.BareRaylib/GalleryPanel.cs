using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zelvano.BareRaylib;

/// <summary>
/// The gallery's widget panel as fixed 2D drawing: the same rectangles, rounded rectangles, outlines, circles and
/// text lines in DejaVu Sans at the same sizes and places (the game's reference canvas of 1920 × 1080 scaled to the
/// window), with every widget in its first frame's state: the first button focused, one disabled, the slider at
/// 1.5 of 6, two switches on and one off, the name field empty. Laid out once; a frame only draws the list.
/// </summary>
internal sealed unsafe class GalleryPanel : IDisposable
{
    // The panel on the reference canvas, and its inner column.
    private const float PanelLeft = 40f;
    private const float PanelTop = 40f;
    private const float PanelWidth = 560f;
    private const float Pad = 36f;
    private const float Inner = PanelWidth - (2f * Pad);
    private const float ButtonHeight = 64f;
    private const float CornerRadius = 14f;
    private const int CornerSegments = 6;

    private static readonly Color Ink = Color.White;
    private static readonly Color Muted = new(150, 170, 204, 255);
    private static readonly Color Cyan = new(0, 229, 255, 255);
    private static readonly Color Yellow = new(255, 235, 4, 255);
    private static readonly Color Track = new(34, 46, 78, 255);

    private readonly Fonts fonts;
    private readonly float scale;
    private readonly List<Item> items = new();
    private readonly List<IntPtr> texts = new();

    public GalleryPanel(int width, int height, Fonts fonts)
    {
        this.fonts = fonts;

        // The reference canvas fits the window halfway between its width and its height (in log space).
        scale = MathF.Sqrt(width / 1920f * (height / 1080f));
        Build(width, height);
    }

    private enum Shape
    {
        Rectangle,
        Rounded,
        Outline,
        Circle,
        Text,
    }

    public void Draw()
    {
        foreach (var it in items)
        {
            switch (it.Shape)
            {
                case Shape.Rectangle:
                    Raylib.DrawRectangleRec(it.Box, it.Color);
                    break;
                case Shape.Rounded:
                    Raylib.DrawRectangleRounded(it.Box, it.A, it.Segments, it.Color);
                    break;
                case Shape.Outline:
                    Raylib.DrawRectangleRoundedLinesEx(it.Box, it.A, it.Segments, it.B, it.Color);
                    break;
                case Shape.Circle:
                    Raylib.DrawCircleV(new Vector2(it.Box.X, it.Box.Y), it.A, it.Color);
                    break;
                case Shape.Text:
                    Raylib.DrawTextEx(it.Font, (sbyte*)it.Text, new Vector2(it.Box.X, it.Box.Y), it.A, 0f, it.Color);
                    break;
            }
        }
    }

    public void Dispose()
    {
        foreach (var t in texts)
        {
            Marshal.FreeCoTaskMem(t);
        }

        texts.Clear();
        items.Clear();
    }

    private static Color Fade(Color c, float alpha) => c with { A = (byte)MathF.Round(c.A * alpha) };

    private void Build(int width, int height)
    {
        // The panel runs the canvas's height, a margin from the top and the bottom.
        var canvasWidth = width / scale;
        var canvasHeight = height / scale;
        Rect(0f, 0f, PanelWidth, canvasHeight - (2f * PanelTop), new Color(10, 14, 30, 214));
        Rect(0f, 0f, PanelWidth, 4f, Cyan);

        var y = 34f;
        Label("GALLERIA", 54, Pad, y, Inner, 64f, Ink, 0f, bold: true);
        y += 64f;
        Label("Ogni forma e ogni widget del gioco", 26, Pad, y, Inner, 34f, Muted, 0f);
        y += 34f;

        Section(ref y, "PULSANTI");
        var half = (Inner - 16f) * 0.5f;
        Button(Pad, y, half, "Colore nave", focused: true, enabled: true);
        Button(Pad + half + 16f, y, half, "Impulso FOV", focused: false, enabled: true);
        y += ButtonHeight + 12f;
        Button(Pad, y, half, "Luci on/off", focused: false, enabled: true);
        Button(Pad + half + 16f, y, half, "Disattivato", focused: false, enabled: false);
        y += ButtonHeight + 8f;
        Label("Colore: ciano", 26, Pad, y, half, 32f, Muted, 0f);
        Label("Luci: accese", 26, Pad + half + 16f, y, half, 32f, Muted, 0f);
        y += 32f;

        Section(ref y, "CURSORE");
        Label("Velocità del tubo", 28, Pad, y, Inner, 34f, Ink, 0f);
        Label("1.5", 28, Pad, y, Inner, 34f, Yellow, 1f);
        y += 38f;
        Slider(Pad, y, Inner, 40f, 1.5f / 6f);
        y += 48f;
        Rect(Pad, y, Inner, 14f, Track);
        Rect(Pad, y, Inner * (1.5f / 6f), 14f, Yellow);
        y += 14f;

        Section(ref y, "INTERRUTTORI");
        Switch(y, "Luci", on: true);
        y += 50f;
        Switch(y, "Particelle", on: true);
        y += 50f;
        Switch(y, "Rollio della camera", on: false);
        y += 44f;

        Section(ref y, "CAMPO DI TESTO");
        var field = Box(Pad, y, Inner, 62f);
        var round = Roundness(field, Px(CornerRadius));
        items.Add(new Item(Shape.Rounded, field, round, 0f, CornerSegments, new Color(6, 10, 24, 235)));
        items.Add(new Item(Shape.Outline, field, round, Line(2f), CornerSegments, Fade(Cyan, 0.45f)));
        Label("Scrivi il tuo nome…", 28, Pad + 18f, y, Inner - 36f, 62f, Muted, 0f);
        y += 72f;
        Label("Nessun nome, per ora.", 28, Pad, y, Inner, 34f, Ink, 0f);
        y += 42f;
        var end = Label("Città", 34, Pad, y, Inner, 44f, Yellow, 0f);
        Label(" è però ação", 34, Pad, y, Inner, 44f, Ink, 0f, startX: end);

        // The key hint in the window's lower right corner, outside the panel.
        Label(
            "Frecce: sposta il fuoco  ·  Invio: conferma  ·  F11: schermo intero", 24,
            canvasWidth - 40f - 900f - PanelLeft, canvasHeight - 40f - 40f - PanelTop, 900f, 40f, Muted, 1f, alignY: 1f);
    }

    private float Px(float reference) => reference * scale;

    private float Line(float reference) => MathF.Max(1.5f, reference * scale);

    /// <summary>A rectangle given from the panel's top left on the reference canvas, in window pixels.</summary>
    private Rectangle Box(float x, float y, float w, float h) => new((PanelLeft + x) * scale, (PanelTop + y) * scale, w * scale, h * scale);

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + (2f * by), r.Height + (2f * by));

    /// <summary>Raylib's roundness: the corner radius as a share of half the shorter side.</summary>
    private static float Roundness(Rectangle r, float radius) => Math.Clamp(2f * radius / MathF.Min(r.Width, r.Height), 0f, 1f);

    private void Rect(float x, float y, float w, float h, Color color) => items.Add(new Item(Shape.Rectangle, Box(x, y, w, h), 0f, 0f, 0, color));

    private void Section(ref float y, string title)
    {
        y += 22f;
        Label(title, 22, Pad, y, Inner, 28f, Fade(Cyan, 0.85f), 0f);
        y += 38f;
    }

    private void Button(float x, float y, float w, string caption, bool focused, bool enabled)
    {
        var alpha = enabled ? 1f : 0.5f;
        var r = Box(x, y, w, ButtonHeight);
        var round = Roundness(r, Px(CornerRadius));
        items.Add(new Item(Shape.Rounded, r, round, 0f, CornerSegments, Fade(new Color(18, 40, 74, 255), alpha)));
        items.Add(new Item(Shape.Outline, r, round, Line(2f), CornerSegments, Fade(Cyan, alpha)));
        if (focused)
        {
            var gap = Px(5f);
            var ring = Grow(r, gap);
            items.Add(new Item(Shape.Outline, ring, Roundness(ring, Px(CornerRadius) + gap), Line(3f), CornerSegments, Yellow));
        }

        Label(caption, 28, x, y, w, ButtonHeight, Fade(Ink, alpha), 0.5f);
    }

    private void Slider(float x, float y, float w, float h, float t)
    {
        var r = Box(x, y, w, h);
        var cy = r.Y + (r.Height * 0.5f);
        var trackHeight = Px(10f);
        var radius = MathF.Min(Px(15f), r.Height * 0.5f);
        var hx = r.X + (r.Width * t);
        items.Add(new Item(Shape.Rounded, new Rectangle(r.X, cy - (trackHeight * 0.5f), r.Width, trackHeight), 1f, 0f, CornerSegments, Track));
        items.Add(new Item(Shape.Rounded, new Rectangle(r.X, cy - (trackHeight * 0.5f), hx - r.X, trackHeight), 1f, 0f, CornerSegments, Cyan));
        items.Add(new Item(Shape.Circle, new Rectangle(hx, cy, 0f, 0f), radius, 0f, 0, Cyan));
        items.Add(new Item(Shape.Circle, new Rectangle(hx, cy, 0f, 0f), radius - Line(3f), 0f, 0, Color.White));
    }

    private void Switch(float y, string caption, bool on)
    {
        var r = Box(Pad, y, Inner, 44f);
        var h = MathF.Min(r.Height, Px(40f));
        var w = h * 1.8f;
        var pill = new Rectangle(r.X, r.Y + ((r.Height - h) * 0.5f), w, h);
        items.Add(new Item(Shape.Rounded, pill, 1f, 0f, CornerSegments * 2, on ? Cyan : Track));
        if (!on)
        {
            items.Add(new Item(Shape.Outline, pill, 1f, Line(2f), CornerSegments * 2, Fade(Cyan, 0.55f)));
        }

        var knobX = on ? pill.X + w - (h * 0.5f) : pill.X + (h * 0.5f);
        items.Add(new Item(Shape.Circle, new Rectangle(knobX, pill.Y + (h * 0.5f), 0f, 0f), (h * 0.5f) - Px(5f), 0f, 0, on ? Color.White : new Color(150, 164, 196, 255)));
        Label(caption, 28, Pad + 96f, y, Inner - 96f, 44f, Ink, 0f);
    }

    /// <summary>
    /// A line of <paramref name="size"/> (reference pixels of em) in a box, aligned by <paramref name="alignX"/> and
    /// <paramref name="alignY"/> (0 left or top, 1 right or bottom), or starting at <paramref name="startX"/> (window
    /// pixels); returns where the pen ends.
    /// </summary>
    private float Label(string text, int size, float x, float y, float w, float h, Color color, float alignX, bool bold = false, float alignY = 0.5f, float? startX = null)
    {
        var em = size * scale;
        var font = bold ? fonts.Bold : fonts.Regular(em);
        var pixels = em * Fonts.RaylibSizePerEm;
        var native = Marshal.StringToCoTaskMemUTF8(text);
        texts.Add(native);
        var width = Raylib.MeasureTextEx(font, (sbyte*)native, pixels, 0f).X;
        var box = Box(x, y, w, h);
        var at = new Vector2(startX ?? MathF.Round(box.X + ((box.Width - width) * alignX)), MathF.Round(box.Y + ((box.Height - pixels) * alignY)));
        items.Add(new Item(Shape.Text, new Rectangle(at.X, at.Y, 0f, 0f), pixels, 0f, 0, color) { Font = font, Text = native });
        return at.X + width;
    }

    private readonly record struct Item(Shape Shape, Rectangle Box, float A, float B, int Segments, Color Color)
    {
        public Font Font { get; init; }

        public IntPtr Text { get; init; }
    }
}
