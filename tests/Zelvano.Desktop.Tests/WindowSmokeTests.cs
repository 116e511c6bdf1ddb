using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;

namespace Zelvano.Desktop.Tests;

/// <summary>
/// The game in a real window under Xvfb (Mesa's software renderer), each run in a child process: a crash of the
/// graphics stack ends that process, not the test runner. The tests of this class run one after another.
/// </summary>
public sealed class WindowSmokeTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    private string UserFile => dir.File("config/Zelvano/zelvano.json");

    [SkippableFact]
    public void TheGalleryIsDrawnAndItsScreenshotShowsTheScene()
    {
        RequireXvfb();

        var shot = dir.File("gallery.png");
        var (code, stderr) = RunWindow("--scene", "Gallery", "--frames", "40", "--dt", "0.02", "--seed", "2", "--screenshot", shot);
        Assert.True(code == 0, $"exit {code}: {stderr}");

        var image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // The tube's grid, lit shapes, particles and the widget panel with anti-aliased text give thousands of
        // colours; a blank or half-drawn frame gives a handful.
        Assert.True(image.DistinctColours >= 500, $"{image.DistinctColours} colours");
    }

    [SkippableFact]
    public void AStartWithoutASoundDeviceSaysSoInOneLineAndNothingElse()
    {
        RequireXvfb();

        // No card for ALSA and no sound server, whatever this machine has; the start menu draws every letter the
        // game knows, Ĵ among them.
        var (code, stdout, stderr) = RunWithOutput(
            new Dictionary<string, string> { ["ALSA_CARD"] = "zelvano-no-card", ["PULSE_SERVER"] = "unix:" + dir.File("no-pulse"), ["JACK_NO_START_SERVER"] = "1" },
            ["-a", "-s", "-screen 0 1280x720x24", "dotnet", ZelvanoDll, "--frames", "20", "--dt", "0.02", "--settings", dir.File("s.db")]);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.Equal(string.Empty, stdout);
        Assert.Equal("zelvano: no audio device; the game runs without sound" + Environment.NewLine, stderr);
    }

    [SkippableFact]
    public void TheGlitchCameraDrawsTheSceneThroughItsEffectAndTheHudOverItStaysClean()
    {
        RequireXvfb();

        // The same frames of the free mode twice; the second time its interference switch holds the glitch camera on.
        var clean = dir.File("clean.png");
        var broken = dir.File("broken.png");
        var log = dir.File("glitch.log");
        var none = dir.Write("none.txt", "# nothing happens\n");
        var toggle = dir.Write("glitch.txt", "5 toggle Schermo/Controlli/Disturbo\n");
        string[] common = ["--scene", "ModalitaLibera", "--frames", "30", "--dt", "0.02", "--seed", "7"];
        var (code, stderr) = RunWindow([.. common, "--input", none, "--screenshot", clean, "--settings", dir.File("a.db")]);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        (code, stderr) = RunWindow([.. common, "--input", toggle, "--screenshot", broken, "--settings", dir.File("b.db"), "--log", log]);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.DoesNotContain("glitch shader did not compile", File.ReadAllText(log), StringComparison.Ordinal);

        // Torn rows, split colours and snow change most of the picture.
        var a = PngImage.Load(clean);
        var b = PngImage.Load(broken);
        var changed = a.Pixels.Where((p, i) => p != b.Pixels[i]).Count() / (float)a.Pixels.Length;
        Assert.True(changed > 0.5f, $"{changed:P0} of the pixels changed");

        // The title's letters at the top left are drawn after the effect, so they are the same in both.
        var letters = 0;
        var same = 0;
        for (var y = 20; y < 70; y++)
        {
            for (var x = 30; x < 340; x++)
            {
                // The letters' solid cores are the accent cyan itself; their soft edges mix with what lies behind.
                var p = a.Pixels[(y * a.Width) + x];
                if ((p >> 24) < 8 && ((p >> 16) & 0xFF) >= 222 && ((p >> 8) & 0xFF) >= 248)
                {
                    letters++;
                    same += Near(p, b.Pixels[(y * b.Width) + x]) ? 1 : 0;
                }
            }
        }

        Assert.True(letters > 100, $"{letters} pixels of the title");
        Assert.True(same >= letters * 0.95f, $"{same} of {letters} title pixels unchanged");

        // Nearly solid edge pixels let a trace of the background through.
        static bool Near(uint p, uint q)
        {
            for (var shift = 8; shift < 32; shift += 8)
            {
                if (Math.Abs((int)((p >> shift) & 0xFF) - (int)((q >> shift) & 0xFF)) > 16)
                {
                    return false;
                }
            }

            return true;
        }
    }

    [SkippableFact]
    public void WallsShowTheHazardMagentaAndTheGlowLightsTheDarkUnlessTheSettingTurnsItOff()
    {
        RequireXvfb();

        // The same frames of a run twice: as it comes (the glow on) and with render.bloom=false (seed 2 has walls in view then).
        var glowing = dir.File("glow.png");
        var plain = dir.File("plain.png");
        string[] common = ["--scene", "Level1", "--frames", "120", "--dt", "0.02", "--seed", "2"];
        var (code, stderr) = RunWindow([.. common, "--screenshot", glowing, "--settings", dir.File("a.db")]);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        (code, stderr) = RunWindow([.. common, "--set", "render.bloom=false", "--screenshot", plain, "--settings", dir.File("b.db")]);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.DoesNotContain("did not compile", stderr, StringComparison.Ordinal);
        var on = PngImage.Load(glowing);
        var off = PngImage.Load(plain);

        // The walls' faces are the hazard colour itself, with or without the glow; nothing is pushed towards violet.
        foreach (var image in new[] { on, off })
        {
            var hazard = image.Pixels.Count(p => Near(p, 255, 46, 136, 3)) / (float)image.Pixels.Length;
            var violet = image.Pixels.Count(p => Near(p, 255, 83, 245, 12)) / (float)image.Pixels.Length;
            Assert.True(hazard > 0.005f, $"{hazard:P2} of the pixels are the hazard magenta");
            Assert.True(violet < 0.0005f, $"{violet:P2} of the pixels are the pushed violet");
        }

        // The glow brightens the dark around bright edges: many pixels, never darker; off, none of that is there.
        var brighter = 0;
        var darker = 0;
        for (var i = 0; i < on.Pixels.Length; i++)
        {
            var d = Sum(on.Pixels[i]) - Sum(off.Pixels[i]);
            brighter += d > 12 ? 1 : 0;
            darker += d < -12 ? 1 : 0;
        }

        Assert.True(brighter > on.Pixels.Length / 50, $"{brighter} pixels brighter with the glow");
        Assert.True(darker < on.Pixels.Length / 1000, $"{darker} pixels darker with the glow");

        static bool Near(uint p, int r, int g, int b, int tolerance) =>
            Math.Abs((int)(p >> 24) - r) <= tolerance && Math.Abs((int)((p >> 16) & 0xFF) - g) <= tolerance && Math.Abs((int)((p >> 8) & 0xFF) - b) <= tolerance;

        static int Sum(uint p) => (int)(p >> 24) + (int)((p >> 16) & 0xFF) + (int)((p >> 8) & 0xFF);
    }

    [SkippableFact]
    public void TheLitShapesFollowTheLightsWhenTheyGoOut()
    {
        RequireXvfb();

        // The same frames twice, the second with the Gallery's lights switched off early: the renderer changes to
        // the lit program for no lights, and the white sphere keeps only the ambient light.
        var off = dir.Write("off.txt", "5 toggle Canvas/Panel/Lights Toggle\n");
        var lit = dir.File("lit.png");
        var dark = dir.File("dark.png");
        foreach (var (shot, script) in new[] { (lit, (string?)null), (dark, off) })
        {
            string[] args = ["--scene", "Gallery", "--frames", "30", "--dt", "0.02", "--seed", "2", "--screenshot", shot];
            var (code, stderr) = RunWindow(script == null ? args : [.. args, "--input", script]);
            Assert.True(code == 0, $"exit {code}: {stderr}");
            Assert.DoesNotContain("did not compile", stderr, StringComparison.Ordinal);
        }

        // The sphere at the right of the tube: near white under the sun and the magenta lamp, dim in ambient light
        // (a program that missed the change would keep it bright; raylib's own shader, if ours failed, too).
        var bright = Brightness(PngImage.Load(lit), 823, 363, 40);
        var dim = Brightness(PngImage.Load(dark), 823, 363, 40);
        Assert.True(bright > 2.5f * dim, $"lit {bright:F1}, in the dark {dim:F1}");
    }

    [SkippableFact]
    public void ARecordReplaysInTheWindowOnTheClockToTheSameEndEveryTimeUnderItsMark()
    {
        RequireXvfb();

        // Recorded headless at the game's own step, played twice in the window, which draws what it can.
        var record = dir.File("run.run");
        var made = RunResult.Of(
            "--headless", "--scene", "Level1", "--seed", "12", "--frames", "1200", "--dt", "0.0033333334", "--record", record,
            "--input", dir.Write("steer.txt", "0 axis Horizontal 1\n400 axis Horizontal -1\n900 axis Horizontal 0\n"));
        Assert.True(made.ExitCode == 0, made.Stderr);

        string Objects(string name)
        {
            var dump = dir.File(name + ".json");
            var shot = dir.File(name + ".png");
            var (code, stderr) = RunWindow("--replay", record, "--dump", dump, "--screenshot", shot, "--log", dir.File(name + ".log"));
            Assert.True(code == 0, $"exit {code}: {stderr}");
            Assert.Contains("Replay: matches its record (1200 frames", File.ReadAllText(dir.File(name + ".log")), StringComparison.Ordinal);

            // The mark's red over the bottom centre.
            var image = PngImage.Load(shot);
            Assert.True(image.CountInBox(560, 620, 720, 700, (r, g, b) => r > 200 && g < 120 && b < 130) > 50, "no REPLAY mark");
            using var doc = JsonDocument.Parse(File.ReadAllText(dump));
            return doc.RootElement.GetProperty("objects").GetRawText();
        }

        Assert.Equal(Objects("first"), Objects("second"));
    }

    [SkippableFact]
    public void TheWindowDrawsFramesRunsTheScriptAndSavesAScreenshot()
    {
        RequireXvfb();

        // A scripted click on the button and a pointer press and release on its centre.
        var script = dir.Write("input.txt", "5 click Canvas/Button\n10 press 640 360\n11 release\n12 key Escape\n13 keyup Escape\n");
        var shot = dir.File("shots/frame.png");
        var dump = dir.File("dump.json");
        var (code, stderr) = RunWindow(
            "--scene", "Sample", "--frames", "30", "--dt", "0.02", "--seed", "4", "--input", script, "--screenshot", shot, "--dump", dump,
            "--settings", dir.File("settings.db"), "--set", "window.fpsOverlay=true");
        Assert.True(code == 0, $"exit {code}: {stderr}");

        var image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // The host's readout alone gives three colours (the background, its panel and its figures); the
        // renderer's drawing of the scene adds the rest.
        Assert.True(image.DistinctColours >= 3, $"{image.DistinctColours} colours");

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal(30, doc.RootElement.GetProperty("frame").GetInt32());
        var button = doc.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == "Canvas/Button");
        Assert.Equal(2, button.GetProperty("components").GetProperty("ClickCounter").GetProperty("clicks").GetInt32());
        Assert.True(File.Exists(dir.File("settings.db")));

        // Nothing about the window changed, so nothing was written to the player's file.
        Assert.False(File.Exists(UserFile));
    }

    [SkippableFact]
    public void FullscreenIsToggledAndTheWindowIsRememberedForTheNextRun()
    {
        RequireXvfb();

        var f11 = dir.Write("f11.txt", "3 key F11\n4 keyup F11\n");
        var first = dir.File("first.png");
        var (code, stderr) = RunWindow("--windowed", "800x600", "--frames", "8", "--dt", "0.02", "--input", f11, "--screenshot", first, "--settings", dir.File("s.db"));
        Assert.True(code == 0, $"exit {code}: {stderr}");

        // Fullscreen covers the virtual screen; the windowed size is what is remembered beside it.
        Assert.Equal((1280, 720), Size(first));
        Assert.Equal((800, 600, true), Remembered());

        // The next run starts as the player left it, and leaving fullscreen brings back their window.
        var second = dir.File("second.png");
        (code, stderr) = RunWindow("--frames", "8", "--dt", "0.02", "--input", f11, "--screenshot", second, "--settings", dir.File("s.db"));
        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.Equal((800, 600), Size(second));
        Assert.Equal((800, 600, false), Remembered());
    }

    [SkippableFact]
    public void RealKeysAndTheMouseReachTheGameAndEscapeLeavesTheWindowOpen()
    {
        RequireXvfb();
        Require("xdotool", "xdotool is not installed, so nothing can press keys in the window (.ci/run installs it)");

        var script = Path.Combine(AppContext.BaseDirectory, "real-input.sh");
        var (code, stderr) = Run(["-a", "-s", "-screen 0 1280x720x24", "bash", script, ZelvanoDll, dir.Path]);
        Assert.True(code == 0, $"exit {code}: {stderr}{File.ReadAllText(dir.File("stderr.txt"))}");

        // SIGTERM ended the open-ended run like a closed window: the dump and the player's file were written.
        using var doc = JsonDocument.Parse(File.ReadAllText(dir.File("dump.json")));
        var objects = doc.RootElement.GetProperty("objects").EnumerateArray().ToList();
        var probe = objects.Single(o => o.GetProperty("path").GetString() == "Input Probe").GetProperty("components").GetProperty("InputProbe");
        Assert.Equal(2, probe.GetProperty("submitPresses").GetInt32());
        Assert.Equal(0.3, probe.GetProperty("tilt").GetDouble(), 5);
        var button = objects.Single(o => o.GetProperty("path").GetString() == "Canvas/Button").GetProperty("components").GetProperty("ClickCounter");
        Assert.Equal(1, button.GetProperty("clicks").GetInt32());
        Assert.True(Remembered().Fullscreen);
    }

    [SkippableFact]
    public void ResizingTheWindowInTheMiddleOfARunDownToOnePixelNeverEndsIt()
    {
        RequireXvfb();
        Require("xdotool", "xdotool is not installed, so nothing can resize the window (.ci/run installs it)");

        var script = Path.Combine(AppContext.BaseDirectory, "resize-run.sh");
        var (code, stderr) = Run(["-a", "-s", "-screen 0 2000x1200x24", "bash", script, ZelvanoDll, dir.Path]);
        Assert.True(code == 0, $"exit {code}: {stderr}{File.ReadAllText(dir.File("stderr.txt"))}");

        // The sizes reached the game (the last one is remembered as the player's), and the run went on through
        // every one of them.
        Assert.Equal((1600, 900, false), Remembered());
        var log = File.ReadAllText(dir.File("run.log"));
        Assert.Contains("Window: ", log, StringComparison.Ordinal);
        using var doc = JsonDocument.Parse(File.ReadAllText(dir.File("dump.json")));
        Assert.True(doc.RootElement.GetProperty("frame").GetInt32() > 60, log);
        Assert.DoesNotContain("Unhandled", File.ReadAllText(dir.File("stderr.txt")), StringComparison.Ordinal);
    }

    private static string ZelvanoDll => Path.Combine(AppContext.BaseDirectory, "zelvano.dll");

    /// <summary>The mean of red, green and blue over a square of <paramref name="size"/> pixels from (x, y).</summary>
    private static float Brightness(PngImage image, int x, int y, int size)
    {
        long sum = 0;
        for (var row = y; row < y + size; row++)
        {
            for (var column = x; column < x + size; column++)
            {
                var p = image.Pixels[(row * image.Width) + column];
                sum += (p >> 24) + ((p >> 16) & 0xFF) + ((p >> 8) & 0xFF);
            }
        }

        return sum / (3f * size * size);
    }

    private static (int Width, int Height) Size(string png)
    {
        var image = PngImage.Load(png);
        return (image.Width, image.Height);
    }

    private (int Width, int Height, bool Fullscreen) Remembered()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(UserFile));
        var window = doc.RootElement.GetProperty("window");
        return (window.GetProperty("width").GetInt32(), window.GetProperty("height").GetInt32(), doc.RootElement.GetProperty("fullscreen").GetBoolean());
    }

    /// <summary>Where there is no xvfb-run to give the window a display: skipped, and failed in CI.</summary>
    private static void RequireXvfb() =>
        Require("xvfb-run", "xvfb-run is not installed, so no window can be opened here (.ci/run installs xvfb and xauth)");

    /// <summary>
    /// A test that cannot run here counts as skipped, with the reason in the results; in CI (CI=true) a missing tool
    /// is a failure, so a machine without it can never report the window as tested.
    /// </summary>
    internal static void Require(string program, string why)
    {
        if (FindOnPath(program) != null)
        {
            return;
        }

        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            Assert.Fail($"This test needs {program}: {why}.");
        }

        Skip.If(true, why);
    }

    private static string? FindOnPath(string program)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(folder, program);
            if (folder.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private (int Code, string Stderr) RunWindow(params string[] args) => Run(["-a", "-s", "-screen 0 1280x720x24", "dotnet", ZelvanoDll, .. args]);

    /// <summary>Runs xvfb-run with these arguments, away from the player's configuration.</summary>
    private (int Code, string Stderr) Run(string[] xvfbArgs)
    {
        var (code, _, stderr) = RunWithOutput(new Dictionary<string, string>(), xvfbArgs);
        return (code, stderr);
    }

    private (int Code, string Stdout, string Stderr) RunWithOutput(Dictionary<string, string> variables, string[] xvfbArgs)
    {
        var info = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in xvfbArgs)
        {
            info.ArgumentList.Add(a);
        }

        // The player's file and variables of this machine stay out of it.
        info.Environment["XDG_CONFIG_HOME"] = dir.File("config");
        foreach (var name in info.Environment.Keys.Where(k => k.StartsWith("ZELVANO__", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            info.Environment.Remove(name);
        }

        foreach (var (name, value) in variables)
        {
            info.Environment[name] = value;
        }

        using var process = Process.Start(info)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(Patience))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the window run did not end");
        }

        output.WriteLine(stdout.Result);
        output.WriteLine(stderr.Result);
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
