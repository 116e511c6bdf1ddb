using System.Runtime.InteropServices;
using Zelvano.Desktop.Window;
using Zelvano.Engine.Diagnostics;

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

    /// <summary>
    /// Runs the game with these flags and returns the exit code: 0 done, 2 a bad command line or script (or no
    /// display for the window), 1 an error. Without <c>--headless</c> it opens the window.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) => Run(args, stdout, stderr, new HostEnvironment());

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, HostEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        ArgumentNullException.ThrowIfNull(environment);
        var phases = StartupPhases.Begin();

        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            return BadArguments(stderr, error);
        }

        if (options.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return ExitCodes.Ok;
        }

        if (options.VerifyWorker)
        {
            return VerifyWorker.Run(environment.StandardInput?.Invoke() ?? Console.OpenStandardInput(), stdout, environment.Cancellation);
        }

        // --set is checked before anything runs: a typo on the command line stops the run rather than being ignored.
        var check = new GameConfiguration();
        foreach (var (key, value) in options.Settings)
        {
            if (!check.TrySet(key, value, out error))
            {
                return BadArguments(stderr, error);
            }
        }

        var log = new Log();
        log.AddSink(new ErrorWriterSink(stderr));
        var configuration = ConfigurationLoader.Load(
            new ConfigurationSources
            {
                ExecutableFile = environment.ExecutableConfigFile,
                UserFile = environment.UserConfigFile,
                Environment = environment.Variables,
                Settings = options.Settings,
            },
            log);
        phases.End("configuration");

        return options.Headless
            ? HeadlessHost.Run(options, configuration, environment, log, stderr)
            : WindowHost.Run(options, configuration, environment, log, stderr);
    }

    private static int BadArguments(TextWriter stderr, string error)
    {
        stderr.WriteLine($"zelvano: {error}");
        stderr.WriteLine("Run 'zelvano --help' for the flags.");
        return ExitCodes.BadArguments;
    }
}
