using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Zelvano.BareRaylib.RunRecording;

namespace Zelvano.BareRaylib;

/// <summary>
/// The run's HUD as fixed 2D drawing: the rectangles, the pause button's rounded fill and outline and the text
/// lines in DejaVu Sans at the game's sizes and places, in the renderer's order. Texts are laid out once; the
/// distance is rewritten and measured again only when its number changes, and the level-up banner is drawn while
/// its clip runs (dropping in, holding, fading out), not after.
/// </summary>
internal sealed unsafe class RunPeerHud : IDisposable
{
    private const int NumberBytes = 16;

    private readonly HudItem[] items;
    private readonly Vector2[] at;
    private readonly float[] pixels;
    private readonly Font[] font;
    private readonly IntPtr[] text;
    private readonly Fonts fonts;
    private readonly float scale;
    private readonly float frameSeconds;
    private float bannerAlpha;
    private float bannerDrop;
    private int distance = -1;

    public RunPeerHud(IReadOnlyList<HudItem> hud, float canvasScale, float frameSeconds, string fontFolder)
    {
        scale = canvasScale;
        this.frameSeconds = frameSeconds;
        items = hud.ToArray();
        at = new Vector2[items.Length];
        pixels = new float[items.Length];
        font = new Font[items.Length];
        text = new IntPtr[items.Length];

        // Only the atlases the HUD's sizes fall into, as the game's renderer rasterises them on first use.
        var ems = new SortedSet<float>();
        foreach (var it in items)
        {
            if (it.Shape == HudShape.Text)
            {
                ems.Add(Fonts.AtlasEm(it.Em));
            }
        }

        fonts = new Fonts(fontFolder, ems.ToArray(), boldEm: null, world: false);
        for (var i = 0; i < items.Length; i++)
        {
            var it = items[i];
            if (it.Shape != HudShape.Text)
            {
                continue;
            }

            font[i] = fonts.Regular(it.Em);
            pixels[i] = it.Em * Fonts.RaylibSizePerEm;
            if (it.Group == HudGroup.Distance)
            {
                text[i] = Marshal.AllocCoTaskMem(NumberBytes);
                WriteNumber(i, 0);
            }
            else
            {
                text[i] = Marshal.StringToCoTaskMemUTF8(it.Text);
                Layout(i);
            }
        }
    }

    /// <summary>The banner's pose at <paramref name="time"/> seconds into the run, and the distance shown.</summary>
    public void Update(float time, int distanceShown)
    {
        // The banner's clip starts with the run's first frame.
        var t = time - frameSeconds;
        bannerAlpha = t >= BannerSeconds ? 0f
            : t < BannerFadeIn ? t / BannerFadeIn
            : t > BannerFadeOutFrom ? Math.Clamp((BannerSeconds - t) / (BannerSeconds - BannerFadeOutFrom), 0f, 1f)
            : 1f;
        bannerDrop = BannerDrop * (1f - Math.Min(1f, t / BannerFadeIn)) * scale;
        if (distanceShown != distance)
        {
            for (var i = 0; i < items.Length; i++)
            {
                if (items[i].Group == HudGroup.Distance)
                {
                    WriteNumber(i, distanceShown);
                }
            }

            distance = distanceShown;
        }
    }

    public void Draw()
    {
        for (var i = 0; i < items.Length; i++)
        {
            var it = items[i];
            var color = it.Color;
            var box = it.Box;
            var position = at[i];
            if (it.Group == HudGroup.Banner)
            {
                if (bannerAlpha <= 0f)
                {
                    continue;
                }

                color.A = (byte)MathF.Round(255f * bannerAlpha * (it.Shape == HudShape.Text ? 1f : BannerBandAlpha));
                box.Y -= bannerDrop;
                position.Y -= bannerDrop;
            }

            switch (it.Shape)
            {
                case HudShape.Rectangle:
                    Raylib.DrawRectangleRec(box, color);
                    break;
                case HudShape.Rounded:
                    Raylib.DrawRectangleRounded(box, it.Roundness, it.Segments, color);
                    break;
                case HudShape.Outline:
                    Raylib.DrawRectangleRoundedLinesEx(box, it.Roundness, it.Segments, it.Thickness, color);
                    break;
                case HudShape.Text:
                    Raylib.DrawTextEx(font[i], (sbyte*)text[i], position, pixels[i], 0f, color);
                    break;
            }
        }
    }

    public void Dispose()
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != IntPtr.Zero)
            {
                Marshal.FreeCoTaskMem(text[i]);
                text[i] = IntPtr.Zero;
            }
        }

        fonts.Dispose();
    }

    /// <summary>Where the text of item <paramref name="i"/> starts: aligned in its box as the game aligns it, from the box's whole-pixel corner.</summary>
    private void Layout(int i)
    {
        var it = items[i];
        var width = Raylib.MeasureTextEx(font[i], (sbyte*)text[i], pixels[i], 0f).X;
        at[i] = new Vector2(
            MathF.Round(it.Box.X) + ((it.Box.Width - width) * it.AlignX),
            MathF.Round(it.Box.Y) + ((it.Box.Height - pixels[i]) * it.AlignY));
    }

    /// <summary>Writes a whole number's digits into the item's native text, without a string, and lays it out again.</summary>
    private void WriteNumber(int i, int value)
    {
        var digits = stackalloc byte[NumberBytes];
        var n = 0;
        var v = Math.Abs(value);
        do
        {
            digits[n++] = (byte)('0' + (v % 10));
            v /= 10;
        }
        while (v > 0 && n < NumberBytes - 2);

        var p = (byte*)text[i];
        var k = 0;
        if (value < 0)
        {
            p[k++] = (byte)'-';
        }

        while (n > 0)
        {
            p[k++] = digits[--n];
        }

        p[k] = 0;
        Layout(i);
    }
}
