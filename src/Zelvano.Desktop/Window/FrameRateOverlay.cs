using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Zelvano.Engine.Mathematics;

namespace Zelvano.Desktop.Window;

/// <summary>
/// Frames per second and frame times over half-second spans, as the window measures them with the real clock
/// (whatever <c>--dt</c> tells the game). <see cref="Text"/> changes only when a span closes.
/// </summary>
public sealed class FrameRateMeter
{
    /// <summary>Seconds a figure covers: long enough to read, short enough to follow a change.</summary>
    public const double Span = 0.5;

    /// <summary>The first figure comes sooner, so a short run shows one too.</summary>
    public const double FirstSpan = 0.1;

    private double spanSeconds;
    private double worstFrame;
    private int spanFrames;

    public string Text { get; private set; } = "-- fps";

    /// <summary>The frames per second of the last closed span (0 before the first).</summary>
    public double FramesPerSecond { get; private set; }

    /// <summary>Counts a frame of <paramref name="seconds"/>; true when the text changed.</summary>
    public bool Add(double seconds)
    {
        spanSeconds += seconds;
        spanFrames++;
        worstFrame = Math.Max(worstFrame, seconds);
        if (spanSeconds < (FramesPerSecond == 0 ? FirstSpan : Span))
        {
            return false;
        }

        FramesPerSecond = spanFrames / spanSeconds;
        var average = spanSeconds * 1000.0 / spanFrames;
        Text = $"{Num.RoundToInt((float)FramesPerSecond).ToString(Num.Culture)} fps  {average.ToString("F1", Num.Culture)} ms  (worst {(worstFrame * 1000.0).ToString("F1", Num.Culture)} ms)";
        spanSeconds = 0;
        spanFrames = 0;
        worstFrame = 0;
        return true;
    }
}

/// <summary>
/// The host's own frame-rate readout at the middle of the window's right edge, shown and hidden with F3: the one
/// place no screen puts anything (the run's level bar and number take the top, the ship circles the middle).
/// </summary>
public sealed unsafe class FrameRateOverlay : IDisposable
{
    private const int FontSize = 20;
    private const int Margin = 8;
    private const int Padding = 6;
    private const int BufferSize = 128;

    private static readonly Color Panel = new(12, 14, 20, 200);
    private static readonly Color Figure = new(120, 255, 170, 255);

    private readonly FrameRateMeter meter = new();

    // Raylib copies a managed string into a new native buffer on every draw: the text is kept native instead.
    private byte* text = (byte*)NativeMemory.AllocZeroed(BufferSize);
    private int width;

    public FrameRateOverlay(bool visible)
    {
        Visible = visible;
        Store(meter.Text);
    }

    public bool Visible { get; set; }

    public FrameRateMeter Meter => meter;

    /// <summary>Counts a frame of <paramref name="seconds"/> real time.</summary>
    public void Count(double seconds)
    {
        if (meter.Add(seconds))
        {
            Store(meter.Text);
        }
    }

    /// <summary>Draws the readout (between BeginDrawing and EndDrawing) when it is shown.</summary>
    public void Draw()
    {
        if (!Visible)
        {
            return;
        }

        if (width == 0)
        {
            width = Raylib.MeasureText((sbyte*)text, FontSize);
        }

        var boxWidth = width + (2 * Padding);
        var boxHeight = FontSize + (2 * Padding);
        var x = Math.Max(0, Raylib.GetScreenWidth() - Margin - boxWidth);
        var y = Math.Max(0, (Raylib.GetScreenHeight() - boxHeight) / 2);
        Raylib.DrawRectangle(x, y, boxWidth, boxHeight, Panel);
        Raylib.DrawText((sbyte*)text, x + Padding, y + Padding, FontSize, Figure);
    }

    public void Dispose()
    {
        if (text != null)
        {
            NativeMemory.Free(text);
            text = null;
        }
    }

    private void Store(string value)
    {
        var n = Encoding.UTF8.GetBytes(value, new Span<byte>(text, BufferSize - 1));
        text[n] = 0;
        width = 0;
    }
}
