/*
 * Draws a translucent panel with a speed label and a key hint, placed anew from the current screen
 * size on each call so it follows a resize; call it between BeginDrawing and EndDrawing.
 */
using Raylib_cs;

namespace Zelvano.Desktop.Window;

/// <summary>The mark over a run played back from its record: "REPLAY" and the speed, bottom centre, with the keys that change it.</summary>
internal static class ReplayMark
{
    private const int FontSize = 28;
    private const int HintSize = 16;
    private const int Bottom = 14;
    private const string Hint = "1 / 2 / 4: speed";

    private static readonly Color Panel = new(12, 14, 20, 190);
    private static readonly Color Mark = new(255, 80, 90, 255);
    private static readonly Color HintColour = new(220, 224, 235, 220);
    private static readonly string[] Texts = ["REPLAY", "REPLAY x2", "REPLAY x4"];

    public static void Draw(int speed)
    {
        // Thresholds, not equality: 3 gives "REPLAY x2", and anything below 2 gives plain
        // "REPLAY".
        var text = speed >= 4 ? Texts[2] : speed >= 2 ? Texts[1] : Texts[0];
        var width = Raylib.MeasureText(text, FontSize);
        var hintWidth = Raylib.MeasureText(Hint, HintSize);
        var panel = Math.Max(width, hintWidth) + 24;
        // 28 + 16 + 22 = 66, so on a 720-pixel-high screen top is 640.
        var height = FontSize + HintSize + 22;
        var x = (Raylib.GetScreenWidth() - panel) / 2;
        var top = Raylib.GetScreenHeight() - Bottom - height;
        // The panel goes first, as later draws paint over it.
        Raylib.DrawRectangle(x, top, panel, height, Panel);
        Raylib.DrawText(text, x + ((panel - width) / 2), top + 8, FontSize, Mark);
        Raylib.DrawText(Hint, x + ((panel - hintWidth) / 2), top + 12 + FontSize, HintSize, HintColour);
    }
}
