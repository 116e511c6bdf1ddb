using Zelvano.Engine;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Hosting;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Settings;
using Zelvano.Game;

namespace Zelvano.Desktop;

/// <summary>Runs the game without a window: the scene, the script, the clock, the dump, the settings store.</summary>
public static class HeadlessHost
{
    public const int ExitOk = 0;
    public const int ExitError = 1;
    public const int ExitBadArguments = 2;

    public static int Run(HostOptions options, GameConfiguration configuration, HostEnvironment environment, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(stderr);

        InputScript? script = null;
        if (options.InputPath != null)
        {
            try
            {
                script = InputScript.Load(options.InputPath);
            }
            catch (ScriptException ex)
            {
                stderr.WriteLine(ex.Message);
                return ExitBadArguments;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"zelvano: cannot read the input script '{options.InputPath}': {ex.Message}");
                return ExitBadArguments;
            }
        }

        var log = new Log();
        log.AddSink(new ErrorWriterSink(stderr));
        FileLogSink? fileSink = null;
        if (options.LogPath != null)
        {
            try
            {
                fileSink = new FileLogSink(options.LogPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"zelvano: cannot write the log file '{options.LogPath}': {ex.Message}");
                return ExitBadArguments;
            }

            log.AddSink(fileSink);
        }

        ISettingsStore? store = null;
        World? world = null;
        try
        {
            // A headless run without --settings never touches the player's progress.
            store = options.SettingsPath != null ? environment.OpenSettings(options.SettingsPath, log) : new MemorySettingsStore();
            var seed = options.Seed ?? Random.Shared.Next();
            world = new World(new WorldOptions
            {
                Seed = seed,
                Settings = store,
                Log = log,

                // Worker threads would make a fixed-step run depend on the machine's timing.
                BackgroundLoading = options.DeltaTime == null,
                ScreenWidth = configuration.GetInt(GameConfiguration.WindowWidth),
                ScreenHeight = configuration.GetInt(GameConfiguration.WindowHeight),
            });
            GameScenes.Register(world.Scenes);

            var scene = options.Scene ?? (world.Scenes.Count > 0 ? world.Scenes.NameOf(0) : null);
            if (scene == null || world.Scenes.IndexOf(scene) < 0)
            {
                stderr.WriteLine($"zelvano: unknown scene '{scene}' (the scenes: {SceneList(world)})");
                return ExitBadArguments;
            }

            log.Info($"Seed: {seed.ToString(Num.Culture)}");
            return RunWorld(world, scene, script, options, environment.Cancellation);
        }
        catch (Exception ex)
        {
            // Nothing of the run may leave without a trace: the stack goes to the log (and so to stderr).
            log.Error($"zelvano: unhandled error: {ex}");
            return ExitError;
        }
        finally
        {
            world?.Dispose();
            store?.Dispose();
            fileSink?.Dispose();
        }
    }

    private static int RunWorld(World world, string scene, InputScript? script, HostOptions options, CancellationToken cancellation)
    {
        var code = ExitOk;
        try
        {
            world.Scenes.LoadImmediate(scene);
            new FrameDriver(world, script).Run(new FrameRunOptions
            {
                Frames = options.Frames,
                FixedDeltaTime = options.DeltaTime,
                Cancellation = cancellation,
            });
        }
        catch (Exception ex)
        {
            world.Log.Error($"zelvano: unhandled error: {ex}");
            code = ExitError;
        }

        // The dump is written after a failure too: it shows where the run stood.
        if (options.DumpPath != null)
        {
            try
            {
                DumpWriter.Write(world, options.DumpPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                world.Log.Error($"zelvano: cannot write the dump '{options.DumpPath}': {ex.Message}");
                code = ExitError;
            }
        }

        return code;
    }

    private static string SceneList(World world)
    {
        var names = new string[world.Scenes.Count];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = world.Scenes.NameOf(i);
        }

        return string.Join(", ", names);
    }
}
