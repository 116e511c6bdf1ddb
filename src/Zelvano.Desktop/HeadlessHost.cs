using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Hosting;

namespace Zelvano.Desktop;

/// <summary>Runs the game without a window: the scene, the script, the clock, the dump, the settings store. No Raylib call is made.</summary>
public static class HeadlessHost
{
    public static int Run(HostOptions options, GameConfiguration configuration, HostEnvironment environment, Log log, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(log);

        GameSession? session = null;
        try
        {
            session = GameSession.Open(options, configuration, environment, log, stderr, window: false, out var code);
            if (session == null)
            {
                return code;
            }

            code = session.LoadFirstScene();
            if (code == ExitCodes.Ok)
            {
                code = RunFrames(session, options, environment.Cancellation);
            }

            return session.Finish(code);
        }
        catch (Exception ex)
        {
            // Nothing of the run may leave without a trace: the stack goes to the log (and so to stderr).
            log.Error($"zelvano: unhandled error: {ex}");
            return ExitCodes.Error;
        }
        finally
        {
            session?.Dispose();
        }
    }

    private static int RunFrames(GameSession session, HostOptions options, CancellationToken cancellation)
    {
        try
        {
            new FrameDriver(session.World, session.Script).Run(new FrameRunOptions
            {
                Frames = session.Frames,
                FixedDeltaTime = session.DeltaTime(window: false),
                Cancellation = cancellation,
            });
            return ExitCodes.Ok;
        }
        catch (Exception ex)
        {
            session.World.Log.Error($"zelvano: unhandled error: {ex}");
            return ExitCodes.Error;
        }
    }
}
