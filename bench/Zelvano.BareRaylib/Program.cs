using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Zelvano.BareRaylib;

/// <summary>
/// The yardstick for the game's window: a bare Raylib-cs loop with nothing of the game's frame loop in it,
/// uncapped. "empty" only clears the screen; "gallery" draws what the game's Gallery scene draws (see
/// <see cref="GalleryPeer"/>). It prints the same figures the game's window logs, measured the same way, so
/// bench/window/run.sh can set them side by side.
/// </summary>
public static class Program
{
    // The game's --dt of the benchmark: the pictures advance as the game's do, frame for frame.
    private const float FrameSeconds = 0.016f;

    public static int Main(string[] args)
    {
        var frames = Option(args, "--frames", 2000);
        var width = Option(args, "--width", 1280);
        var height = Option(args, "--height", 720);
        var scene = Text(args, "--scene") ?? "empty";
        var screenshot = Text(args, "--screenshot");
        if (scene is not ("empty" or "gallery"))
        {
            Console.Error.WriteLine($"unknown scene '{scene}' (empty or gallery)");
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "bare raylib");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);

        // Loaded before the clock starts, as a game loads its scene before its first frame; the first-frame
        // figure counts from the process's start, so the loading is in it either way.
        var gallery = scene == "gallery" ? new GalleryPeer(width, height, Path.Combine(AppContext.BaseDirectory, "Fonts")) : null;
        if (gallery is { ShadersCompiled: false })
        {
            // Raylib would draw with its default shader: cheaper than the game's, so the figures would mislead.
            Console.Error.WriteLine("the gallery's shaders did not compile");
            gallery.Dispose();
            Raylib.CloseWindow();
            return 1;
        }

        var clock = Stopwatch.StartNew();
        var firstFrameEnd = TimeSpan.Zero;
        var drawn = 0;
        for (var frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            gallery?.Update(FrameSeconds);
            Raylib.BeginDrawing();
            if (gallery != null)
            {
                gallery.Draw();
            }
            else
            {
                Raylib.ClearBackground(new Color(8, 10, 16, 255));
            }

            Raylib.EndDrawing();
            drawn++;
            if (frame == 0)
            {
                firstFrameEnd = clock.Elapsed;
                var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Console.WriteLine($"first-frame-ms {sinceStart.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture)}");
            }
        }

        var afterFirst = clock.Elapsed - firstFrameEnd;
        var fps = drawn > 1 ? (drawn - 1) / afterFirst.TotalSeconds : 0;
        using var process = Process.GetCurrentProcess();
        Console.WriteLine($"fps {fps.ToString("F1", CultureInfo.InvariantCulture)}");
        Console.WriteLine($"peak-mib {(process.PeakWorkingSet64 / (1024.0 * 1024.0)).ToString("F1", CultureInfo.InvariantCulture)}");
        if (screenshot != null && drawn > 0)
        {
            // After EndDrawing, as the game takes its own: the picture of the last frame.
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, Path.GetFullPath(screenshot));
            Raylib.UnloadImage(image);
        }

        gallery?.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var value = Text(args, name);
        return value != null ? int.Parse(value, CultureInfo.InvariantCulture) : fallback;
    }

    private static string? Text(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
