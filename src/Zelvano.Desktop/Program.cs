using System.Runtime.InteropServices;

namespace Zelvano.Desktop;

/// <summary>The executable <c>zelvano</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        using var cancel = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // The first Ctrl-C ends the run after its frame; a second one, if the run is stuck, ends the process.
            if (!cancel.IsCancellationRequested)
            {
                e.Cancel = true;
                cancel.Cancel();
            }
        };
        Console.CancelKeyPress += onCancel;

        // A service manager or a CI time-out asks with SIGTERM: end as cleanly as after Ctrl-C.
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            if (!cancel.IsCancellationRequested)
            {
                context.Cancel = true;
                cancel.Cancel();
            }
        });
        try
        {
            return Run(args, Console.Out, Console.Error, new HostEnvironment { Cancellation = cancel.Token });
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }

    /// <summary>Runs the game with these flags and returns the exit code: 0 done, 2 a bad command line or script, 1 an error.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) => Run(args, stdout, stderr, new HostEnvironment());

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, HostEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        ArgumentNullException.ThrowIfNull(environment);

        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            return BadArguments(stderr, error);
        }

        if (options.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return HeadlessHost.ExitOk;
        }

        var configuration = new GameConfiguration();
        foreach (var (key, value) in options.Settings)
        {
            if (!configuration.TrySet(key, value, out error))
            {
                return BadArguments(stderr, error);
            }
        }

        if (!options.Headless)
        {
            stderr.WriteLine("zelvano: the window is not available in this build yet; run with --headless");
            return HeadlessHost.ExitBadArguments;
        }

        return HeadlessHost.Run(options, configuration, environment, stderr);
    }

    private static int BadArguments(TextWriter stderr, string error)
    {
        stderr.WriteLine($"zelvano: {error}");
        stderr.WriteLine("Run 'zelvano --help' for the flags.");
        return HeadlessHost.ExitBadArguments;
    }
}
