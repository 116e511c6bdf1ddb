/*
 * Checks the command line from two sides. The first tests start the game with a line of flags and
 * judge it by exit code and output: 0 for a good line or for help, 2 with a reason on standard
 * error for a bad one. The later tests call CommandLine.TryParse directly and read the parsed
 * values, which also allows arguments with spaces in them.
 */
namespace Zelvano.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// The lines cover the edges of what is accepted: zero frames, a negative seed, TRUE in
    /// capitals, a value that itself holds '=', and Window:FpsOverlay with a colon and capitals for
    /// a dotted key. Unlike --frames, --set may be repeated, even for the same key.
    /// </summary>
    [Theory]
    [InlineData("--headless --frames 0")]
    [InlineData("--headless --frames 3 --dt 0.02 --seed -17")]
    [InlineData("--headless --frames 2 --dt 0.016 --scene Sample")]
    [InlineData("--frames 1 --dt 0.5 --headless --set fullscreen=TRUE --set window.width=800")]
    [InlineData("--headless --frames 1 --dt 0.02 --set leaderboard.url=https://scores.example/api --set leaderboard.url=http://10.0.0.2:8080")]
    [InlineData("--headless --frames 0 --set store.link=https://example.org/a=b")]
    [InlineData("--headless --frames 1 --dt 0.02 --windowed 640x360 --set platform=android --set Window:FpsOverlay=true")]
    public void GoodCommandLinesRunAndEndWithZero(string line)
    {
        // Splitting at each space means no argument here can contain one.
        var result = RunResult.Of(line.Split(' '));
        Assert.True(result.ExitCode == 0, result.Stderr);
        // A good line must also be silent: a mere warning on standard error fails the test.
        Assert.Equal(string.Empty, result.Stderr);
    }

    /// <summary>
    /// A following word that starts with two dashes counts as a missing value, so "--scene --frames
    /// 3" lacks a scene, whereas "-1" is taken as the value of --frames and then refused for its
    /// range. Numbers are read with a point whatever the machine's language, so "0,02" fails. The
    /// message for leaderboard.privateCode withholds the value it refuses, while the others quote
    /// theirs.
    /// </summary>
    [Theory]
    [InlineData("--headless --jump", "unknown flag '--jump'")]
    [InlineData("--headless -x", "unexpected argument '-x'")]
    [InlineData("--headless Sample", "unexpected argument 'Sample'")]
    [InlineData("--headless --frames", "--frames needs a value")]
    [InlineData("--headless --scene --frames 3", "--scene needs a value")]
    [InlineData("--headless --frames -1", "--frames expects a whole number from 0, not '-1'")]
    [InlineData("--headless --frames 2.5", "--frames expects a whole number from 0, not '2.5'")]
    [InlineData("--headless --dt 0", "--dt expects a number of seconds above 0, not '0'")]
    [InlineData("--headless --dt NaN", "--dt expects a number of seconds above 0, not 'NaN'")]
    [InlineData("--headless --dt 0,02", "--dt expects a number of seconds above 0, not '0,02'")]
    [InlineData("--headless --seed x1", "--seed expects a whole number, not 'x1'")]
    [InlineData("--headless --frames 1 --frames 2", "--frames is given twice")]
    [InlineData("--headless --set fullscreen", "--set expects KEY=VALUE, not 'fullscreen'")]
    [InlineData("--headless --set =1", "--set expects KEY=VALUE, not '=1'")]
    [InlineData("--headless --set window.depth=3", "unknown configuration key 'window.depth'")]
    [InlineData("--headless --set window.width=0", "window.width expects a whole number above 0, not '0'")]
    [InlineData("--headless --set fullscreen=yes", "fullscreen expects true or false, not 'yes'")]
    [InlineData("--headless --set leaderboard.url=ftp://x.example", "leaderboard.url expects an http or https address, not 'ftp://x.example'")]
    [InlineData("--headless --scene Nowhere --frames 1", "unknown scene 'Nowhere' (the scenes: KZ_StartMenu, Level1, ModalitaLibera, Level2")]
    [InlineData("--headless --windowed 800", "--windowed expects WIDTHxHEIGHT in pixels (like 1280x720), not '800'")]
    [InlineData("--headless --windowed 0x600", "--windowed expects WIDTHxHEIGHT in pixels (like 1280x720), not '0x600'")]
    [InlineData("--headless --windowed 800x-6", "--windowed expects WIDTHxHEIGHT in pixels (like 1280x720), not '800x-6'")]
    [InlineData("--verify-worker --headless", "--verify-worker takes no other flag")]
    [InlineData("--headless --windowed 99999x600", "--windowed expects WIDTHxHEIGHT in pixels (like 1280x720), not '99999x600'")]
    [InlineData("--windowed 800x600 --fullscreen", "--windowed and --fullscreen exclude each other")]
    [InlineData("--headless --screenshot out.png", "--screenshot needs the window; it cannot be used with --headless")]
    [InlineData("--fullscreen --fullscreen", "--fullscreen is given twice")]
    [InlineData("--headless --set leaderboard.privateCode=a/b", "leaderboard.privateCode expects letters, digits, '-' or '_', not the value given (not shown)")]
    [InlineData("--headless --set platform=Nintendo", "platform expects one of LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer")]
    public void BadCommandLinesEndWithTwoAndSayWhy(string line, string message)
    {
        var result = RunResult.Of(line.Split(' '));
        Assert.Equal(2, result.ExitCode);
        // A contained text is enough, so an expected message may be just the beginning, as with
        // the scene list that stops after Level2.
        Assert.Contains("zelvano: " + message, result.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void HelpListsTheFlagsAndEndsWithZero()
    {
        var result = RunResult.Of("--help");
        Assert.Equal(0, result.ExitCode);
        // The list is kept by hand: a new flag is checked in the help only once it is added here.
        foreach (var flag in new[] { "--scene", "--frames", "--dt", "--seed", "--input", "--settings", "--log", "--dump", "--headless", "--set", "--screenshot", "--windowed", "--fullscreen" })
        {
            Assert.Contains(flag, result.Stdout, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void ParsedFlagsCarryTheirValues()
    {
        // The parser's own error text serves as the failure message, so a refused line explains
        // itself.
        Assert.True(CommandLine.TryParse(
            ["--scene", "Level 1", "--frames", "30", "--dt", "0.016", "--seed", "42", "--input", "in.txt", "--settings", "s.db",
             "--log", "l.txt", "--dump", "d.json", "--headless", "--set", "a=b=c", "--set", "x="],
            out var o,
            out var error), error);
        Assert.Equal("Level 1", o.Scene);
        Assert.Equal(30, o.Frames);
        Assert.Equal(0.016f, o.DeltaTime);
        Assert.Equal(42, o.Seed);
        Assert.Equal(("in.txt", "s.db", "l.txt", "d.json"), (o.InputPath, o.SettingsPath, o.LogPath, o.DumpPath));
        Assert.True(o.Headless);
        // Each pair is cut at its first '=', so "a=b=c" gives key a with value b=c, and "x=" gives
        // an empty value. Order is kept. The unknown keys a and x pass here, which shows that keys
        // are not checked by the parser but later, when the game starts.
        Assert.Equal([("a", "b=c"), ("x", "")], o.Settings);
    }

    [Fact]
    public void TheWindowFlagsCarryTheirValues()
    {
        // The size accepts a capital X as well as a small one. There is no --headless, because
        // --screenshot needs the window.
        Assert.True(CommandLine.TryParse(["--windowed", "1024X576", "--screenshot", "shots/last frame.png"], out var o, out var error), error);
        Assert.Equal((1024, 576), o.Windowed);
        Assert.Equal("shots/last frame.png", o.ScreenshotPath);
        Assert.False(o.Fullscreen);
        // A second parse is needed because --windowed and --fullscreen exclude each other. It
        // reuses the same variable, so the null size below shows that nothing carries over from
        // the first.
        Assert.True(CommandLine.TryParse(["--fullscreen"], out o, out _));
        Assert.True(o.Fullscreen);
        Assert.Null(o.Windowed);
    }

    [Fact]
    public void DefaultsLeaveTheRunOpenEnded()
    {
        // Null means the flag was not given, which differs from a given zero: --frames 0 ends at
        // once, while no --frames sets no end. The parser fills in no defaults of its own.
        Assert.True(CommandLine.TryParse(["--headless"], out var o, out _));
        Assert.Null(o.Scene);
        Assert.Null(o.Frames);
        Assert.Null(o.DeltaTime);
        Assert.Null(o.Seed);
        Assert.Null(o.SettingsPath);
    }
}
