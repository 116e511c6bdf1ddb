using System.Diagnostics;
using Zelvano.Desktop;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Hosting;

namespace Zelvano.Faults.Tests;

/// <summary>
/// The game's host in this process, started from a command line as the executable would be, its frames stepped
/// on the real clock at the game's pace, each one timed: a frame that waited for the network shows as a long one.
/// </summary>
public sealed class OnlineRun : IDisposable
{
    private const float FrameSeconds = 1f / 60f;

    private readonly GameSession session;
    private readonly FrameDriver driver;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private TimeSpan last;

    private OnlineRun(GameSession session)
    {
        this.session = session;
        driver = new FrameDriver(session.World, session.Script);
        last = clock.Elapsed;
    }

    public Zelvano.Engine.World World => session.World;

    /// <summary>The longest frame's real duration since the first scene was loaded.</summary>
    public TimeSpan LongestFrame { get; private set; }

    public int Frames { get; private set; }

    /// <summary>Which frame took <see cref="LongestFrame"/>, counting from 0.</summary>
    public int LongestFrameIndex { get; private set; }

    public IEnumerable<string> Lines => session.World.Log.Entries.Select(e => e.Text);

    public static OnlineRun Open(TempFolder dir, string scene, params string[] args)
    {
        string[] all = ["--headless", "--scene", scene, "--seed", "1", "--settings", dir.File(scene + ".db"), .. args];
        Assert.True(CommandLine.TryParse(all, out var options, out var error), error);
        var log = new Log();
        var configuration = ConfigurationLoader.Load(new ConfigurationSources { Environment = new Dictionary<string, string>(), Settings = options.Settings }, log);
        var environment = new HostEnvironment
        {
            StartServices = null,
            Variables = new Dictionary<string, string>(),
            ExecutableConfigFile = null,
            UserConfigFile = null,
        };
        var session = GameSession.Open(options, configuration, environment, log, TextWriter.Null, window: false, out var code);
        Assert.True(session != null, $"exit {FaultSuite.Text(code)}");
        Assert.Equal(0, session.LoadFirstScene());
        return new OnlineRun(session);
    }

    /// <summary>Runs frames for <paramref name="duration"/> of real time, or until <paramref name="until"/> holds.</summary>
    public bool RunFor(TimeSpan duration, Func<OnlineRun, bool>? until = null)
    {
        var end = clock.Elapsed + duration;
        while (clock.Elapsed < end)
        {
            if (until?.Invoke(this) == true)
            {
                return true;
            }

            var start = clock.Elapsed;
            driver.Step((float)Math.Min((start - last).TotalSeconds, 0.1));
            last = start;
            var took = clock.Elapsed - start;
            if (took > LongestFrame)
            {
                LongestFrame = took;
                LongestFrameIndex = Frames;
            }

            Frames++;
            var rest = TimeSpan.FromSeconds(FrameSeconds) - took;
            if (rest > TimeSpan.Zero)
            {
                Thread.Sleep(rest);
            }
        }

        return until?.Invoke(this) == true;
    }

    public int Count(string line) => Lines.Count(l => l == line);

    public bool Has(Func<string, bool> line) => Lines.Any(line);

    /// <summary>The first component of this type in the scene, inactive objects included.</summary>
    public T Get<T>()
        where T : Zelvano.Engine.Scene.Component
    {
        foreach (var root in World.Roots)
        {
            if (root.GetComponentInChildren<T>(includeInactive: true) is { } found)
            {
                return found;
            }
        }

        throw new InvalidOperationException($"no {typeof(T).Name} in the scene");
    }

    public void Dispose() => session.Dispose();
}
