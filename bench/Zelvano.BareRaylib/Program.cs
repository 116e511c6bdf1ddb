using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Zelvano.BareRaylib;

/// <summary>
/// The yardstick for the game's window: a bare Raylib-cs loop with nothing of the game in it, drawing a given
/// number of meshes and lines of text, uncapped. It prints the same figures the game's window logs, measured the
/// same way, so bench/window/run.sh can set them side by side.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var frames = Option(args, "--frames", 2000);
        var meshes = Option(args, "--meshes", 0);
        var texts = Option(args, "--texts", 0);
        var width = Option(args, "--width", 1280);
        var height = Option(args, "--height", 720);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "bare raylib");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);

        // Built once, like a renderer would: a mesh on the GPU and the texts as fixed strings.
        var model = Raylib.LoadModelFromMesh(Raylib.GenMeshCube(1f, 1f, 1f));
        var camera = new Camera3D(new Vector3(0f, 6f, -14f), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
        var lines = new string[texts];
        for (var i = 0; i < texts; i++)
        {
            lines[i] = $"Line {i.ToString(CultureInfo.InvariantCulture)}: Città è però ação";
        }

        var clock = Stopwatch.StartNew();
        var firstFrameEnd = TimeSpan.Zero;
        var drawn = 0;
        for (var frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(8, 10, 16, 255));
            if (meshes > 0)
            {
                Raylib.BeginMode3D(camera);
                var side = (int)MathF.Ceiling(MathF.Sqrt(meshes));
                for (var i = 0; i < meshes; i++)
                {
                    var position = new Vector3((i % side) - (side / 2f), 0f, (i / side) - (side / 2f)) * 1.5f;
                    Raylib.DrawModel(model, position, 1f, new Color((byte)(60 + (i * 37 % 190)), (byte)(80 + (i * 53 % 170)), (byte)200, (byte)255));
                }

                Raylib.EndMode3D();
            }

            for (var i = 0; i < texts; i++)
            {
                Raylib.DrawText(lines[i], 20, 20 + (i * 24), 20, Color.RayWhite);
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
        Raylib.UnloadModel(model);
        Raylib.CloseWindow();
        return 0;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
