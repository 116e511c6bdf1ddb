using Raylib_cs;
using Zelvano.Engine.Platform;

namespace Zelvano.Desktop.Window;

/// <summary>The system clipboard through the window (X11, Wayland, Windows, macOS alike); only while the window is open.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text ?? string.Empty);

    public string GetText() => Raylib.GetClipboardText_() ?? string.Empty;
}
