/*
 * Runs the host in process on the Sample scene and checks what comes out of it: the exit code,
 * stderr, the log file and the JSON dump of the world. The tests go through RunSample, which puts
 * the headless, scene and dump arguments in front, and then look up component values by object
 * path with Component. Frame count and frame time are normally given, so expected values follow
 * from frames times seconds; the cancellation test runs on the real clock instead. Settings stores
 * are injected through the HostEnvironment, and RecordingStore notes how the host treated them.
 */
using System.Text.Json;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Settings;

namespace Zelvano.Desktop.Tests;

public sealed class HostRunTests : IDisposable
{
    private const string Script =
        """
        # steer right from the start, press Submit once, tilt a little
        0 axis Horizontal 1
        10 down Submit
        12 up Submit
        20 tilt 0.25
        30 click Canvas/Missing Button
        """;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test gets its own folder
    /// and fixed names such as input.txt cannot collide between tests.
    /// </summary>
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Single throws when the path is absent or occurs twice, so a renamed object fails the test at
    /// once. The element returned still reads from the document, which must stay undisposed while
    /// it is used.
    /// </summary>
    private static JsonElement Component(JsonDocument doc, string path, string component) =>
        doc.RootElement.GetProperty("objects").EnumerateArray()
            .Single(o => o.GetProperty("path").GetString() == path)
            .GetProperty("components").GetProperty(component);

    private (RunResult Result, string Dump) RunSample(params string[] extra) => RunSample(TestHost.Environment(), extra);

    /// <summary>
    /// The dump gets a fresh name on each call, so a test that runs the host several times never
    /// reads the dump of an earlier run. When no dump was written the text is empty instead of an
    /// exception, which lets a test of a failing run go on to check its exit code.
    /// </summary>
    private (RunResult Result, string Dump) RunSample(HostEnvironment environment, params string[] extra)
    {
        var dump = dir.File($"dump-{Guid.NewGuid():N}.json");
        var result = RunResult.With(environment, ["--headless", "--scene", "Sample", "--dump", dump, .. extra]);
        return (result, File.Exists(dump) ? File.ReadAllText(dump) : string.Empty);
    }

    [Fact]
    public void TheSameSeedAndFrameTimeGiveTheSameDump()
    {
        var script = dir.Write("input.txt", Script);
        var (first, a) = RunSample("--frames", "150", "--dt", "0.02", "--seed", "99", "--input", script);
        var (second, b) = RunSample("--frames", "150", "--dt", "0.02", "--seed", "99", "--input", script);
        // The exit code of this third run is not asserted, but a run that left no dump would still
        // fail the test, because parsing an empty string as JSON throws.
        var (_, other) = RunSample("--frames", "150", "--dt", "0.02", "--seed", "100", "--input", script);
        Assert.Equal((0, 0), (first.ExitCode, second.ExitCode));
        Assert.Equal(a, b);

        // The seed reaches the world's random source: the beacon's draws differ with another one.
        using var docA = JsonDocument.Parse(a);
        using var docOther = JsonDocument.Parse(other);
        Assert.NotEqual(
            Component(docA, "Beacon", "Blinker").GetProperty("brightness").GetDouble(),
            Component(docOther, "Beacon", "Blinker").GetProperty("brightness").GetDouble());
    }

    [Fact]
    public void TheDumpShowsWhatTheScriptDid()
    {
        // 40 frames of 0.01 s give the time of 0.4 s expected below, and they reach past frame 30,
        // where the last action of the script stands.
        var (result, dump) = RunSample("--frames", "40", "--dt", "0.01", "--seed", "5", "--input", dir.Write("input.txt", Script));
        Assert.Equal(0, result.ExitCode);
        using var doc = JsonDocument.Parse(dump);
        var root = doc.RootElement;
        Assert.Equal("Sample", root.GetProperty("scene").GetString());
        Assert.Equal(40, root.GetProperty("frame").GetInt32());
        Assert.Equal(0.4, root.GetProperty("time").GetDouble(), 5);

        var probe = Component(doc, "Input Probe", "InputProbe");

        // The smoothed axis climbs at 3 units a second: 40 frames of 0.01 s bring it to 1 at frame 33.
        Assert.Equal(1, probe.GetProperty("horizontalRaw").GetDouble());
        // Exact equality holds because the value stops at 1: 40 steps of 0.03 would otherwise add
        // up to 1.2.
        Assert.Equal(1, probe.GetProperty("horizontal").GetDouble());
        // Submit is down from frame 10 to frame 12, yet it counts as one press: the probe counts
        // the moment of pressing, not the frames held.
        Assert.Equal(1, probe.GetProperty("submitPresses").GetInt32());
        Assert.False(probe.GetProperty("submitHeld").GetBoolean());
        Assert.Equal(0.25, probe.GetProperty("tilt").GetDouble());

        // A click on nothing is logged with its line, and the run went on to its last frame.
        var log = root.GetProperty("log").EnumerateArray().Select(l => l.GetString()).ToList();
        Assert.Equal("Seed: 5", log[0]);
        Assert.Contains(log, l => l!.EndsWith("input.txt:6: click: no active object at 'Canvas/Missing Button'", StringComparison.Ordinal));
        Assert.Contains("click: no active object at 'Canvas/Missing Button'", result.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void ScriptedClicksGoThroughThePointerRoutingAndACoveredPointDoesNothing()
    {
        const string Clicks = """
            5 click Canvas/Button
            9 click Canvas/Button
            12 press 2 2
            13 release
            15 press 640 360
            15 release
            """;
        // 20 frames leave room for the last action, at frame 15. The press and the release there
        // share a frame and still have to make a click, the third one.
        var (result, dump) = RunSample("--frames", "20", "--dt", "0.01", "--seed", "1", "--input", dir.Write("clicks.txt", Clicks));
        Assert.Equal(0, result.ExitCode);
        using var doc = JsonDocument.Parse(dump);

        // Two scripted clicks and one real press and release on the button's centre; the corner press hits nothing.
        Assert.Equal(3, Component(doc, "Canvas/Button", "ClickCounter").GetProperty("clicks").GetInt32());
        // The label is a separate object, so this shows that the counter also passed its number on
        // to the text.
        Assert.Equal("Clicks: 3", Component(doc, "Canvas/Label", "Text").GetProperty("text").GetString());
    }

    /// <summary>
    /// At 0.02 s a frame the three cases end at 1.8 s, 2.0 s and 4.0 s: just before the first gate,
    /// between the two gates, and after the second. The 200-frame case also shows that the first
    /// gate still has one entry long after the box went through.
    /// </summary>
    [Theory]
    [InlineData(90, 0, 0)]
    [InlineData(100, 1, 0)]
    [InlineData(200, 1, 1)]
    public void TheMoverCountsOnceThroughEachGate(int frames, int first, int second)
    {
        // 5 units a second from z 0: the box reaches the first gate (z 10) at 1.85 s, the second (z 20) at 3.85 s.
        var (result, dump) = RunSample("--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--dt", "0.02", "--seed", "1");
        Assert.Equal(0, result.ExitCode);
        using var doc = JsonDocument.Parse(dump);
        Assert.Equal(first, Component(doc, "Gates/Gate", "GateCounter").GetProperty("entries").GetInt32());
        // Objects of the same name under one parent are told apart by an index in the path: the
        // first has none, the second is [2].
        Assert.Equal(second, Component(doc, "Gates/Gate[2]", "GateCounter").GetProperty("entries").GetInt32());
        // The name stays empty until something enters, so the 90-frame case expects an empty
        // string.
        Assert.Equal(first == 1 ? "Mover" : string.Empty, Component(doc, "Gates/Gate", "GateCounter").GetProperty("lastEntered").GetString());
    }

    [Fact]
    public void TheSampleBeaconBlinksEveryHalfSecond()
    {
        // 1.25 s: blinks at 0.5 and 1.0, so the lamp is back on; at 1.6 s it is off after a third.
        var (_, at125) = RunSample("--frames", "125", "--dt", "0.01", "--seed", "1");
        var (_, at160) = RunSample("--frames", "160", "--dt", "0.01", "--seed", "1");
        using var a = JsonDocument.Parse(at125);
        using var b = JsonDocument.Parse(at160);
        Assert.Equal(2, Component(a, "Beacon", "Blinker").GetProperty("blinks").GetInt32());
        Assert.Equal(3, Component(b, "Beacon", "Blinker").GetProperty("blinks").GetInt32());
        // The active flag belongs to the object and not to one of its components, so Component
        // cannot fetch it. The lookup also relies on the dump listing inactive objects, since the
        // lamp is off in the second one.
        static bool LampActive(JsonDocument d) => d.RootElement.GetProperty("objects").EnumerateArray()
            .Single(o => o.GetProperty("path").GetString() == "Beacon/Lamp").GetProperty("active").GetBoolean();
        Assert.True(LampActive(a));
        Assert.False(LampActive(b));
    }

    /// <summary>
    /// No seed is passed here, so the number in the first log line must come from the host. The
    /// line itself is the assertion message, which shows what was logged if it does not parse.
    /// </summary>
    [Fact]
    public void WithoutASeedOneIsPickedAndLogged()
    {
        var log = dir.File("run.log");
        var (result, _) = RunSample("--frames", "1", "--dt", "0.02", "--log", log);
        Assert.Equal(0, result.ExitCode);
        var first = File.ReadAllLines(log)[0];
        Assert.StartsWith("Seed: ", first, StringComparison.Ordinal);
        Assert.True(int.TryParse(first["Seed: ".Length..], System.Globalization.CultureInfo.InvariantCulture, out _), first);
    }

    /// <summary>
    /// The factory hands out a RecordingStore and keeps hold of it, so the test can look at it
    /// after the host has closed it.
    /// </summary>
    [Fact]
    public void TheSettingsPathReachesTheStoreFactoryAndTheStoreIsClosedAtTheEnd()
    {
        var opened = new List<(string Path, Log Log)>();
        RecordingStore? store = null;
        var environment = TestHost.Environment(openSettings: (path, log) =>
        {
            opened.Add((path, log));
            return store = new RecordingStore();
        });
        var path = dir.File("settings.db");
        var (result, _) = RunSample(environment, "--frames", "5", "--dt", "0.02", "--settings", path);
        Assert.Equal(0, result.ExitCode);
        Assert.Equal(path, Assert.Single(opened).Path);
        // The log handed to the factory is the log of the run itself: its first entry is the seed
        // line.
        Assert.StartsWith("Seed: ", opened[0].Log.Entries[0].Text, StringComparison.Ordinal);
        // Five frames must bring at least five commits, one for each frame; the bound leaves room
        // for further ones.
        Assert.True(store!.Commits >= 5);
        Assert.True(store.Disposed);
    }

    /// <summary>
    /// The factory throws if it is called, and an error thrown there ends a run with exit code 1,
    /// so exit code 0 proves that it was not called.
    /// </summary>
    [Fact]
    public void AHeadlessRunWithoutSettingsNeverOpensTheStore()
    {
        var environment = TestHost.Environment(openSettings: (_, _) => throw new InvalidOperationException("must not open"));
        var (result, _) = RunSample(environment, "--frames", "2", "--dt", "0.02");
        Assert.Equal(0, result.ExitCode);
    }

    [Fact]
    public void CancellingEndsARealClockRunCleanly()
    {
        // Neither a frame count nor a frame time is given below, so this token is what ends the
        // run. Its 300 ms start here and include loading the scene.
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        RecordingStore? store = null;
        var environment = TestHost.Environment(openSettings: (_, _) => store = new RecordingStore(), cancellation: cancel.Token);
        var (result, dump) = RunSample(environment, "--settings", dir.File("s.db"));
        Assert.Equal(0, result.ExitCode);
        using var doc = JsonDocument.Parse(dump);
        var frames = doc.RootElement.GetProperty("frame").GetInt32();
        Assert.True(frames > 0);
        // The store sees one commit for each frame and one more besides, so a run of 20 frames has
        // 21.
        Assert.Equal(frames, store!.Commits - 1);
        Assert.True(store.Disposed);
    }

    /// <summary>
    /// The exception comes from opening the store, outside any handling of bad arguments, and so
    /// must give exit code 1 where a bad argument gives 2. The text " at " stands for the stack
    /// trace.
    /// </summary>
    [Fact]
    public void AnUnhandledErrorEndsWithOneAndItsStack()
    {
        var environment = TestHost.Environment(openSettings: (_, _) => throw new InvalidOperationException("disk on fire"));
        var (result, _) = RunSample(environment, "--frames", "2", "--settings", dir.File("s.db"));
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("zelvano: unhandled error: System.InvalidOperationException: disk on fire", result.Stderr, StringComparison.Ordinal);
        Assert.Contains(" at ", result.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// With no frame run, the dump shows the scene as loaded: the counter is at 0, and its
    /// reference to the label is written as object path, '#' and component name.
    /// </summary>
    [Fact]
    public void ZeroFramesStillWriteTheLoadedScene()
    {
        var (result, dump) = RunSample("--frames", "0", "--seed", "3");
        Assert.Equal(0, result.ExitCode);
        using var doc = JsonDocument.Parse(dump);
        Assert.Equal(0, doc.RootElement.GetProperty("frame").GetInt32());
        Assert.Equal(0, Component(doc, "Canvas/Button", "ClickCounter").GetProperty("clicks").GetInt32());
        Assert.Equal("Canvas/Label#Text", Component(doc, "Canvas/Button", "ClickCounter").GetProperty("label").GetString());
    }

    /// <summary>A store that counts its commits and knows whether it was closed.</summary>
    private sealed class RecordingStore : MemorySettingsStore
    {
        public int Commits { get; private set; }

        public bool Disposed { get; private set; }

        /// <summary>
        /// Counts and then passes the call on, so the store behaves like the in-memory one it
        /// extends. Dispose does the same with its flag.
        /// </summary>
        public override void Commit()
        {
            Commits++;
            base.Commit();
        }

        public override void Dispose()
        {
            Disposed = true;
            base.Dispose();
        }
    }
}
