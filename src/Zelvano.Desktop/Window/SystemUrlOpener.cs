using System.ComponentModel;
using System.Diagnostics;
using Zelvano.Engine;
using Zelvano.Engine.Diagnostics;

namespace Zelvano.Desktop.Window;

/// <summary>The desktops that open pages each in their own way.</summary>
public enum DesktopKind
{
    Linux,
    MacOS,
    Windows,
}

/// <summary>
/// Opens web pages with the system's handler: <c>xdg-open</c> on Linux, <c>open</c> on macOS, the shell's
/// association on Windows. The address is always one argument of its own and never passes through a command
/// shell, so nothing in it can run as a command; only http and https addresses are opened at all. Where no
/// handler exists, one log line says so and the game goes on.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly Log log;
    private readonly DesktopKind desktop;
    private readonly Func<ProcessStartInfo, IDisposable?> start;

    public SystemUrlOpener(Log log)
        : this(log, CurrentDesktop(), static info => Process.Start(info))
    {
    }

    /// <param name="log">Where a page that cannot be opened is reported.</param>
    /// <param name="desktop">Which system's handler to start.</param>
    /// <param name="start">Starts the handler's process (tests record what would be started).</param>
    public SystemUrlOpener(Log log, DesktopKind desktop, Func<ProcessStartInfo, IDisposable?> start)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(start);
        this.log = log;
        this.desktop = desktop;
        this.start = start;
    }

    public static DesktopKind CurrentDesktop() =>
        OperatingSystem.IsWindows() ? DesktopKind.Windows : OperatingSystem.IsMacOS() ? DesktopKind.MacOS : DesktopKind.Linux;

    /// <summary>How the handler is started for <paramref name="url"/>, or null when it is not an http or https address.</summary>
    public static ProcessStartInfo? StartInfo(string? url, DesktopKind desktop)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return null;
        }

        // The escaped form: a space or a quote in the address reaches the browser as part of it.
        var address = uri.AbsoluteUri;
        if (desktop == DesktopKind.Windows)
        {
            // ShellExecute looks the address up in the registry's associations; no cmd.exe is involved.
            return new ProcessStartInfo(address) { UseShellExecute = true };
        }

        var info = new ProcessStartInfo(desktop == DesktopKind.MacOS ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(address);
        return info;
    }

    public void Open(string url)
    {
        var info = StartInfo(url, desktop);
        if (info == null)
        {
            log.Error($"The page '{url}' is not an http or https address; it is not opened");
            return;
        }

        try
        {
            using var process = start(info);
        }
        catch (Win32Exception ex)
        {
            log.Error($"The page {info.ArgumentList.FirstOrDefault() ?? info.FileName} could not be opened: no program to open it ({info.FileName}: {ex.Message})");
        }
        catch (InvalidOperationException ex)
        {
            log.Error($"The page {info.ArgumentList.FirstOrDefault() ?? info.FileName} could not be opened: {ex.Message}");
        }
    }
}
