using System.Runtime.InteropServices;

namespace Zelvano.Desktop.Window;

/// <summary>
/// Finds out, before Raylib is asked for a window, whether there is a display to open it on. Raylib's InitWindow
/// does not fail gracefully on Linux: without a display the process dies with a segmentation fault that .NET
/// cannot catch, so the host checks first and explains.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Why no window can be opened, or null when a display is there (or the system always has one).</summary>
    public static string? FindProblem(Func<string, string?> variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var x11 = variable("DISPLAY");
        var wayland = variable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
        {
            return "there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set)";
        }

        // Raylib's window library speaks both; either one that answers will do.
        if (!string.IsNullOrEmpty(wayland) && WaylandSocketExists(wayland, variable("XDG_RUNTIME_DIR")))
        {
            return null;
        }

        if (string.IsNullOrEmpty(x11))
        {
            return $"the Wayland display '{wayland}' is not there";
        }

        return CanOpenX11(x11, out var why) ? null : why;
    }

    private static bool WaylandSocketExists(string display, string? runtimeDirectory)
    {
        var path = Path.IsPathRooted(display) ? display : string.IsNullOrEmpty(runtimeDirectory) ? null : Path.Combine(runtimeDirectory, display);
        return path != null && File.Exists(path);
    }

    private static unsafe bool CanOpenX11(string display, out string why)
    {
        why = string.Empty;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var library))
        {
            why = "the X11 client library (libX11.so.6) is not installed";
            return false;
        }

        // The library stays loaded: the window library loads it again in a moment, and Xlib is not made to be unloaded.
        if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out var close))
        {
            why = "the X11 client library (libX11.so.6) lacks XOpenDisplay";
            return false;
        }

        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            var connection = ((delegate* unmanaged<nint, nint>)open)(name);
            if (connection == 0)
            {
                why = $"the X display '{display}' cannot be opened";
                return false;
            }

            _ = ((delegate* unmanaged<nint, int>)close)(connection);
            return true;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }
}
