using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Zelvano.BareRaylib;

/// <summary>
/// The yardstick for the game's window: a bare Raylib-cs loop with nothing of the game's frame loop in it,
/// uncapped. "empty" only clears the screen; "gallery" draws what the game's Gallery scene draws (see
/// <see cref="GalleryPeer"/>); "run" what the game draws for the run scene Level1 played with nobody at the
/// controls, on the same seed (see <see cref="RunPeer"/>); "tube" only that run's full-screen tube, lit and
/// scrolling through the same camera, what the rest of a run frame is measured against. It prints the same figures the game's window logs,
/// measured the same way, so bench/window/run.sh can set them side by side.
/// </summary>
public static class Program
{
    // The game's --dt of the benchmark: the pictures advance as the game's do, frame for frame.
    private const float FrameSeconds = 0.016f;

    // A seed on which the ship, left alone, outlives the benchmark's frames in Level1 (checked when the run is played).
    private const int RunSeed = 10;

    public static int Main(string[] args)
    {
        var frames = Option(args, "--frames", 2000);
        var width = Option(args, "--width", 1280);
        var height = Option(args, "--height", 720);
        var scene = Text(args, "--scene") ?? "empty";
        var screenshot = Text(args, "--screenshot");
        var seed = Option(args, "--seed", RunSeed);
        if (scene is not ("empty" or "gallery" or "run" or "tube"))
        {
            Console.Error.WriteLine($"unknown scene '{scene}' (empty, gallery, run or tube)");
            return 2;
        }

        // The run is played through the engine before the window opens; the frame loop below uses none of it.
        RunRecording? run = null;
        if (scene is "run" or "tube")
        {
            run = RunRecording.Play(seed, frames, FrameSeconds, width, height);
            if (!run.Survived)
            {
                Console.Error.WriteLine($"the ship dies within {frames} frames on seed {seed}: the game's frames would not be the peer's");
                return 1;
            }

            if (run.PickedSomethingUp)
            {
                Console.Error.WriteLine($"the ship picks something up within {frames} frames on seed {seed}; the peer draws no pick-up");
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "bare raylib");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);

        // Loaded before the clock starts, as a game loads its scene before its first frame; the first-frame
        // figure counts from the process's start, so the loading is in it either way.
        var fonts = Path.Combine(AppContext.BaseDirectory, "Fonts");
        IScenePeer? peer = scene switch
        {
            "gallery" => new GalleryPeer(width, height, fonts),
            "run" => new RunPeer(run!, fonts),
            "tube" => new RunPeer(run!, fonts, tubeOnly: true),
            _ => null,
        };
        if (peer is { ShadersCompiled: false })
        {
            Console.Error.WriteLine($"the {scene} peer's shaders did not compile");
            peer.Dispose();
            Raylib.CloseWindow();
            return 1;
        }

        var clock = Stopwatch.StartNew();
        var firstFrameEnd = TimeSpan.Zero;
        var drawn = 0;
        for (var frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            peer?.Update(FrameSeconds);
            Raylib.BeginDrawing();
            if (peer != null)
            {
                peer.Draw();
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

        peer?.Dispose();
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
