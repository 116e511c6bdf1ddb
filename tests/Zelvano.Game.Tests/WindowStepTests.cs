using Zelvano.Engine.Hosting;
using Zelvano.Game.Run;
using Zelvano.Game.Scenes.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Tests;

/// <summary>A run stepped as the window steps it plays the same whatever the window draws.</summary>
public class WindowStepTests
{
    // Roll right, pause and resume, roll left, tap the screen's halves: presses that last one step, holds that last many.
    private const string Script = """
        30 axis Horizontal 1
        400 axis Horizontal 0
        401 key Escape
        402 keyup Escape
        520 key Escape
        521 keyup Escape
        700 axis Horizontal -1
        1100 axis Horizontal 0
        1200 press 100 360
        1500 release
        1600 press 1200 360
        1800 release
        """;

    /// <summary>A clock that moves only when the window has drawn a frame, by the next of its frame times.</summary>
    private sealed class SimulatedWindow(double[] frameSeconds) : IFrameClock, IFrameHost
    {
        private int drawn;

        public TimeSpan Elapsed { get; private set; }

        public bool CloseRequested => false;

        public int Steps { get; private set; }

        public int MostStepsInAFrame { get; private set; }

        public bool WaitUntil(TimeSpan due, CancellationToken cancellation)
        {
            if (due > Elapsed)
            {
                Elapsed = due;
            }

            return true;
        }

        public void BeforeFrame(FrameDriver driver) => MostStepsInAFrame = Math.Max(MostStepsInAFrame, driver.StepsThisFrame);

        public void AfterFrame(FrameDriver driver, double realSeconds)
        {
            Elapsed += TimeSpan.FromSeconds(frameSeconds[drawn++ % frameSeconds.Length]);
        }
    }

    private static (string Dump, int MostSteps) Run(string scene, double[] frameSeconds, int steps, int speed = 1)
    {
        using var world = new World(new WorldOptions { Seed = 9, ThrowOnCallbackError = true });
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate(scene);
        var window = new SimulatedWindow(frameSeconds);
        new FrameDriver(world, InputScript.Parse("steps.txt", Script)).Run(new FrameRunOptions { Frames = steps, Clock = window, Speed = speed == 1 ? null : () => speed }, window);
        Assert.Equal(steps, world.Time.FrameCount + 1);
        return (DumpWriter.ToJson(world), window.MostStepsInAFrame);
    }

    [Theory]
    [InlineData(RunScene.Level1)]
    [InlineData(RunScene.LevelMulti)]
    public void The_same_seed_and_script_give_the_same_dump_at_60_150_and_300_drawn_frames_a_second_through_hitches_and_sped_up(string scene)
    {
        const int Steps = 3000;
        var at300 = Run(scene, [1.0 / 300], Steps);
        var at150 = Run(scene, [1.0 / 150], Steps);
        var at60 = Run(scene, [1.0 / 60], Steps);
        var hitches = Run(scene, [0.004, 0.021, 0.9, 0.0011, 0.05], Steps);

        // A replay watched at four times the speed: four times the steps a drawn frame, the same run.
        var fast = Run(scene, [1.0 / 60], Steps, speed: 4);

        Assert.Equal(1, at300.MostSteps);
        Assert.Equal(2, at150.MostSteps);
        Assert.Equal(5, at60.MostSteps);
        Assert.Equal(FrameDriver.MaxStepsPerFrame, hitches.MostSteps);
        Assert.Equal(at300.Dump, at150.Dump);
        Assert.Equal(at300.Dump, at60.Dump);
        Assert.Equal(at300.Dump, hitches.Dump);
        Assert.Equal(20, fast.MostSteps);
        Assert.Equal(at300.Dump, fast.Dump);
    }
}
