/*
 * Checks the parts of the desktop host that can be tested without a real window: opening web
 * pages, refusing to start without a display, and the frame rate readout. The URL tests pass in
 * the desktop kind and a start delegate, so they launch no program and run on any system. The
 * display test runs the whole command line with made-up environment variables and reads its exit
 * code and error text. The meter test feeds in frame times by hand.
 */
using System.ComponentModel;
using System.Diagnostics;
using Zelvano.Desktop.Window;
using Zelvano.Engine.Diagnostics;

namespace Zelvano.Desktop.Tests;

public class WindowHostTests
{
    [Theory]
    [InlineData(DesktopKind.Linux, "xdg-open")]
    [InlineData(DesktopKind.MacOS, "open")]
    public void APageIsOpenedWithTheAddressAsOneArgumentAndNoShell(DesktopKind desktop, string program)
    {
        var started = new List<ProcessStartInfo>();
        // The delegate stands where the process would be started: it records the start info and
        // returns null, so no browser opens.
        var opener = new SystemUrlOpener(new Log(), desktop, info =>
        {
            started.Add(info);
            return null;
        });

        // Everything a shell would act on stays inside the one argument.
        opener.Open("https://zelvano.example/share?text=a b;rm -rf ~&x=$(id)|`id`");
        var info = Assert.Single(started);
        Assert.Equal(program, info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal(string.Empty, info.Arguments);
        // The space, the pipe and the backticks are percent-encoded, while the semicolon,
        // ampersand and $( ) stay as typed. They do no harm to the command because the address is
        // a single ArgumentList entry and no shell parses it.
        Assert.Equal("https://zelvano.example/share?text=a%20b;rm%20-rf%20~&x=$(id)%7C%60id%60", Assert.Single(info.ArgumentList));
    }

    [Fact]
    public void OnWindowsTheShellsAssociationOpensTheAddress()
    {
        // Here the address itself is the file name, and UseShellExecute must be true for Windows
        // to look up the program registered for it.
        var info = SystemUrlOpener.StartInfo("http://zelvano.example/download", DesktopKind.Windows)!;
        Assert.Equal("http://zelvano.example/download", info.FileName);
        Assert.True(info.UseShellExecute);
        Assert.Empty(info.ArgumentList);
    }

    /// <summary>
    /// The cases cover other schemes, text shaped like a command-line option, an address without a
    /// scheme and an empty string. Each must be refused before the start delegate runs, with one
    /// log line quoting the input.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("zelvano.example/download")]
    [InlineData("ftp://zelvano.example/")]
    [InlineData("")]
    public void OnlyWebAddressesAreOpened(string url)
    {
        var log = new Log();
        var started = 0;
        var opener = new SystemUrlOpener(log, DesktopKind.Linux, _ =>
        {
            started++;
            return null;
        });
        opener.Open(url);
        Assert.Equal(0, started);
        Assert.Equal($"The page '{url}' is not an http or https address; it is not opened", Assert.Single(log.Entries).Text);
    }

    [Fact]
    public void WithoutAHandlerOneLineIsLoggedAndTheGameGoesOn()
    {
        var log = new Log();
        // Process.Start throws Win32Exception when the program is missing. Open must catch it and
        // put its message in the log line, since an exception escaping here would fail the test.
        var opener = new SystemUrlOpener(log, DesktopKind.Linux, _ => throw new Win32Exception(2, "No such file or directory"));
        opener.Open("https://zelvano.example/download");
        Assert.Equal(
            "The page https://zelvano.example/download could not be opened: no program to open it (xdg-open: No such file or directory)",
            Assert.Single(log.Entries).Text);
    }

    /// <summary>
    /// An empty variable counts as unset, so the first two cases give the same message. The other
    /// two name displays that are not expected to exist, one for each display system.
    /// </summary>
    [Theory]
    [InlineData(null, null, "there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set)")]
    [InlineData("", "", "there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set)")]
    [InlineData(null, "wayland-7391", "the Wayland display 'wayland-7391' is not there")]
    [InlineData(":7391", null, "the X display ':7391' cannot be opened")]
    public void WithoutADisplayTheWindowRunEndsWithTwoBeforeOpeningAnything(string? display, string? wayland, string problem)
    {
        // On other systems the test returns at once and passes without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // A Wayland display name is looked up as a socket in XDG_RUNTIME_DIR, so the directory is
        // set to one that exists and only the socket is missing.
        var variables = new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = Path.GetTempPath() };
        if (display != null)
        {
            variables["DISPLAY"] = display;
        }

        if (wayland != null)
        {
            variables["WAYLAND_DISPLAY"] = wayland;
        }

        // Opening the settings throws, which proves that the display check comes first. The space
        // in the launcher path is there to exercise the quoting of the suggested command.
        var environment = TestHost.Environment(
            variables: variables, openSettings: (_, _) => throw new InvalidOperationException("must not open"), launcher: ["dotnet", "/opt/my games/zelvano.dll"]);
        var result = RunResult.With(
            environment, "--frames", "3", "--screenshot", "never.png", "--set", "services.url=http://h/a'b", "--set", "Leaderboard.PrivateCode=Sec_ret9");
        Assert.Equal(2, result.ExitCode);
        Assert.StartsWith($"zelvano: cannot open the window: {problem}.", result.Stderr, StringComparison.Ordinal);
        Assert.Contains("--headless", result.Stderr, StringComparison.Ordinal);

        // The same program with the same flags, quoted for the shell; a secret's value stays out of it.
        Assert.EndsWith(
            "\n  xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet '/opt/my games/zelvano.dll' --frames 3 --screenshot never.png --set 'services.url=http://h/a'\\''b'"
                + " --set 'Leaderboard.PrivateCode=<secret>'" + Environment.NewLine,
            result.Stderr,
            StringComparison.Ordinal);
        Assert.DoesNotContain("Sec_ret9", result.Stderr, StringComparison.Ordinal);
        Assert.False(File.Exists("never.png"));
    }

    [Fact]
    public void TheFrameRateReadoutFollowsHalfSecondSpans()
    {
        var meter = new FrameRateMeter();
        Assert.Equal("-- fps", meter.Text);

        // The first figure comes after a tenth of a second, later ones every half second.
        for (var i = 0; i < 10; i++)
        {
            Assert.False(meter.Add(0.01));
        }

        Assert.True(meter.Add(0.01));
        Assert.Equal("100 fps  10.0 ms  (worst 10.0 ms)", meter.Text);
        // 29 frames of 1/60 s make about 0.483 s, still short of half a second. The 0.05 s frame
        // brings it to about 0.533 s: 30 frames in that time is 56 fps, 17.8 ms on average and 50
        // ms at worst. The earlier 0.01 s frames no longer count.
        for (var i = 0; i < 29; i++)
        {
            Assert.False(meter.Add(1.0 / 60));
        }

        Assert.True(meter.Add(0.05));
        Assert.Equal("56 fps  17.8 ms  (worst 50.0 ms)", meter.Text);
    }
}
