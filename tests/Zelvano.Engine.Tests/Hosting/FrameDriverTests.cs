/*
 * Drives a world through FrameDriver and checks when scripted input takes effect, what ends a run
 * and how real time is turned into steps and draws. The script tests attach a Recorder, which
 * turns the input it sees in Start and Update into text lines that are compared once the run is
 * over. The other tests use small behaviours that quit or cancel from inside a frame, or a host
 * that counts draws. Frames are numbered from 0, so the number of frames run is the world's
 * FrameCount plus one.
 */
using Zelvano.Engine;
using Zelvano.Engine.Hosting;
using Zelvano.Engine.Input;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Tests.Hosting;

public class FrameDriverTests
{
    /// <summary>Writes down, frame by frame, what the input reported to its start-up and per-frame work.</summary>
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Holds one entry per callback, in call order. Start and the first Update both write for
        /// the same frame, so a run of n frames leaves n + 1 entries.
        /// </summary>
        public readonly List<string> seen = new();

        protected internal override void Start() => Note("start");

        protected internal override void Update() => Note("update");

        private void Note(string where)
        {
            var i = Input;
            // The order of the checks below fixes the order of the words in an entry, and the
            // tests compare whole strings, so moving a check changes the expected text.
            var parts = new List<string>();
            if (i.GetButtonDown(InputState.Submit))
            {
                parts.Add("submit-down");
            }

            if (i.GetButton(InputState.Submit))
            {
                parts.Add("submit");
            }

            if (i.GetButtonUp(InputState.Submit))
            {
                parts.Add("submit-up");
            }

            if (i.GetKey(Key.Q))
            {
                parts.Add("q");
            }

            if (i.GetMouseButton(0))
            {
                parts.Add($"pointer@{i.PointerPosition.X},{i.PointerPosition.Y}");
            }

            if (i.GetMouseButtonUp(0))
            {
                parts.Add("pointer-up");
            }

            if (i.GetPadButtonDown(PadButton.Start))
            {
                parts.Add("start-down");
            }

            // A centred axis writes nothing, so setting it back to 0 shows up as the word being
            // absent.
            if (i.GetAxisRaw(InputState.Horizontal) != 0f)
            {
                parts.Add($"axis={i.GetAxisRaw(InputState.Horizontal)}");
            }

            if (i.Acceleration.X != 0f)
            {
                parts.Add($"tilt={i.Acceleration.X}");
            }

            // An entry is added even when there was nothing to report; it then ends right after
            // the colon and blank. Tests that count entries depend on this.
            seen.Add($"{Time.FrameCount} {where}: {string.Join(' ', parts)}");
        }
    }

    /// <summary>
    /// The caller must dispose the world. The recorder's list is a plain object and is still read
    /// after that.
    /// </summary>
    private static (World World, Recorder Recorder) WorldWithRecorder()
    {
        var world = new World(new WorldOptions { ThrowOnCallbackError = true });
        var recorder = world.CreateObject("Recorder").AddComponent<Recorder>();
        return (world, recorder);
    }

    [Fact]
    public void EventsApplyAtTheStartOfTheirFrameBeforeAnyOfItsWork()
    {
        // The lines are out of frame order on purpose (2 before 1, 5 before 4), so the result is
        // right only if events are sorted by frame. "key Q" and "keyup q" must also name the same
        // key despite their case.
        var script = InputScript.Parse("in.txt",
            """
            0 down Submit
            2 up Submit
            1 key Q
            3 keyup q
            3 press 100 50
            4 move 120 60
            5 release
            4 pad 9
            5 axis Horizontal 0.5
            6 axis Horizontal 0
            6 tilt -0.25
            """);
        var (world, recorder) = WorldWithRecorder();
        using (world)
        {
            var driver = new FrameDriver(world, script);
            // Seven frames are numbers 0 to 6, just enough to reach the last scripted events.
            driver.Run(new FrameRunOptions { Frames = 7, FixedDeltaTime = 0.1f });
            Assert.Equal(7, driver.FramesRun);
        }

        // Submit goes down in 0, is only held in 1 and comes up in 2, so each edge lasts one
        // frame. Start in frame 0 already sees the press, which proves that events go in before
        // start-up work. In frame 5 the pointer is no longer held, so "pointer-up" stands without
        // a position.
        Assert.Equal(
            [
                "0 start: submit-down submit",
                "0 update: submit-down submit",
                "1 update: submit q",
                "2 update: submit-up q",
                "3 update: pointer@100,50",
                "4 update: pointer@120,60 start-down",
                "5 update: pointer-up axis=0.5",
                "6 update: tilt=-0.25",
            ],
            recorder.seen);
    }

    [Fact]
    public void EventsOfFramesBeyondTheRunNeverApply()
    {
        var (world, recorder) = WorldWithRecorder();
        using (world)
        {
            // Five frames are numbers 0 to 4, so an event at 5 is the first one out of reach.
            new FrameDriver(world, InputScript.Parse("in.txt", "5 down Submit")).Run(new FrameRunOptions { Frames = 5, FixedDeltaTime = 0.02f });
        }

        Assert.DoesNotContain(recorder.seen, s => s.Contains("submit", StringComparison.Ordinal));
    }

    [Fact]
    public void ScriptFramesCountAsTheWorldCountsThem()
    {
        // A world that has run already: its next frame is 2, and an event written for frame 2 applies there.
        var (world, recorder) = WorldWithRecorder();
        using (world)
        {
            // These two steps use up frames 0 and 1 without a driver.
            world.Step(0.02f);
            world.Step(0.02f);
            // Frame 0 is already past when the driver takes over. Its Submit press must be
            // dropped, not applied late, while the key for frame 2 lands in the very next step.
            var driver = new FrameDriver(world, InputScript.Parse("in.txt", "0 down Submit\n2 key Q"));
            driver.Step(0.02f);
            // One driver step gives 3, because the count includes the two frames the world ran
            // before.
            Assert.Equal(3, driver.FramesRun);
        }

        Assert.Equal("2 update: q", recorder.seen[^1]);
        Assert.DoesNotContain(recorder.seen, s => s.Contains("submit", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("click", "Menu/Stop")]
    [InlineData("toggle", "Menu/Nothing")]
    [InlineData("focus", "Nowhere")]
    [InlineData("slide", "Menu/Hidden")]
    [InlineData("click", "Menu/Hidden")]
    [InlineData("click", "Menu/Play[3]")]
    public void AnObjectActionOnAPathWithNoActiveObjectLogsAndTheRunGoesOn(string action, string path)
    {
        var (world, recorder) = WorldWithRecorder();
        using (world)
        {
            // With two objects named Play, "Menu/Play[3]" is one past the last. Hidden exists but
            // is inactive, and must be reported just like a path that names nothing.
            var menu = world.CreateObject("Menu");
            world.CreateObject("Play", menu);
            world.CreateObject("Play", menu);
            world.CreateObject("Hidden", menu).SetActive(false);
            // A slide line needs a value after its path; without one the parser would throw and
            // the run would never start.
            var line = action == "slide" ? $"1 {action} {path} 0.5" : $"1 {action} {path}";
            new FrameDriver(world, InputScript.Parse("in.txt", "0 down Submit\n" + line)).Run(new FrameRunOptions { Frames = 3, FixedDeltaTime = 0.02f });

            // The action is on the second line of the script text, hence "in.txt:2". Comparing the
            // whole list also shows that nothing else was logged.
            Assert.Equal([$"in.txt:2: {action}: no active object at '{path}'"], world.Log.Entries.Select(e => e.Text));
            Assert.Equal(3, world.Time.FrameCount + 1);
        }

        // One Start and three Updates: the failed action cost no frame.
        Assert.Equal(4, recorder.seen.Count);
    }

    [Fact]
    public void AQuitRequestEndsAnOpenEndedRun()
    {
        using var world = new World(new WorldOptions { ThrowOnCallbackError = true });
        world.CreateObject("Quitter").AddComponent<QuitAtFrame>();
        // No frame count is set, so only the quit request ends this run. If quitting stopped
        // working, the test would hang instead of failing.
        new FrameDriver(world).Run(new FrameRunOptions { FixedDeltaTime = 0.02f });
        // The frame that asks to quit is completed and is the last: a request in frame 5 gives 6
        // frames.
        Assert.Equal(QuitAtFrame.Frame + 1, world.Time.FrameCount + 1);
    }

    /// <summary>
    /// Never asks to close, so a run with this host ends by its frame count alone, and Drawn tells
    /// how often AfterFrame was called.
    /// </summary>
    private sealed class CountingHost : IFrameHost
    {
        public int Drawn { get; private set; }

        public bool CloseRequested => false;

        public void BeforeFrame(FrameDriver driver)
        {
        }

        public void AfterFrame(FrameDriver driver, double realSeconds) => Drawn++;
    }

    [Fact]
    public void TheRealClockStepsAtTheFixedStepAndDrawsAtTheTargetFrameRate()
    {
        using var world = new World(new WorldOptions { ThrowOnCallbackError = true, BackgroundLoading = true });
        world.Application.TargetFrameRate = 50;
        var host = new CountingHost();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // With no FixedDeltaTime the driver follows the real clock. Frames then limits steps, not
        // draws, as the 60 steps of world time below confirm.
        new FrameDriver(world).Run(new FrameRunOptions { Frames = 60 }, host);

        // 60 steps of 1/300 s follow the clock (0.2 s), drawn at most 50 times a second: six steps or more a frame.
        Assert.Equal(FrameDriver.StepSeconds, world.Time.UnscaledDeltaTime);
        Assert.Equal(60 * (double)FrameDriver.StepSeconds, world.Time.UnscaledTime, 6);
        Assert.True(clock.Elapsed.TotalSeconds >= 0.19, $"60 steps took {clock.Elapsed.TotalSeconds} s");
        // 0.2 s at 50 draws a second makes 10, with one more allowed at the edge. A slow machine
        // draws less often, so the lower limit is only 1.
        Assert.InRange(host.Drawn, 1, 11);
        Assert.Equal(host.Drawn, world.Time.DrawnFrames);
    }

    [Fact]
    public void ACancelledRunStopsBeforeItsNextFrame()
    {
        using var world = new World(new WorldOptions { ThrowOnCallbackError = true });
        using var cancel = new CancellationTokenSource();
        // The source is handed over as the component is added, since its Update uses it without a
        // null check.
        world.CreateObject("Canceller").AddComponent<CancelAtFrame>(c => c.cancel = cancel);
        new FrameDriver(world).Run(new FrameRunOptions { FixedDeltaTime = 0.02f, Cancellation = cancel.Token });
        // Cancelling in the Update of frame 3 lets that frame finish and keeps frame 4 from
        // starting, which leaves frames 0 to 3.
        Assert.Equal(4, world.Time.FrameCount + 1);
    }

    private sealed class QuitAtFrame : Behaviour
    {
        /// <summary>
        /// Shared with the test, which works out the expected number of frames from it.
        /// </summary>
        public const int Frame = 5;

        protected internal override void Update()
        {
            if (Time.FrameCount == Frame)
            {
                Application.Quit();
            }
        }
    }

    private sealed class CancelAtFrame : Behaviour
    {
        /// <summary>
        /// Must be set before frame 3 runs. The test owns the source and disposes it.
        /// </summary>
        public CancellationTokenSource? cancel;

        protected internal override void Update()
        {
            if (Time.FrameCount == 3)
            {
                cancel!.Cancel();
            }
        }
    }
}
