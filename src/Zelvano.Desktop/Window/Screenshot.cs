using Raylib_cs;
using Zelvano.Engine.Diagnostics;

namespace Zelvano.Desktop.Window;

/// <summary>Saves what the window showed last as a PNG file.</summary>
public static unsafe class Screenshot
{
    /// <summary>
    /// Writes the frame drawn last, after its EndDrawing (before it the screen holds only the cleared background),
    /// as PNG at exactly <paramref name="path"/>, whatever its extension: Raylib's own screenshot drops the folder.
    /// </summary>
    public static bool Save(string path, int framesDrawn, Log log)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        if (framesDrawn == 0)
        {
            log.Error($"zelvano: no frame was drawn, so there is no screenshot for '{path}'");
            return false;
        }

        var image = Raylib.LoadImageFromScreen();
        byte* png = null;
        try
        {
            var size = 0;
            fixed (byte* type = ".png\0"u8)
            {
                png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            }

            if (png == null || size <= 0)
            {
                log.Error($"zelvano: the screenshot could not be encoded as PNG for '{path}'");
                return false;
            }

            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            File.WriteAllBytes(path, new ReadOnlySpan<byte>(png, size));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"zelvano: cannot write the screenshot '{path}': {ex.Message}");
            return false;
        }
        finally
        {
            if (png != null)
            {
                Raylib.MemFree(png);
            }

            Raylib.UnloadImage(image);
        }
    }
}
