using System.Globalization;
using BenchmarkDotNet.Attributes;
using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Game;
using Zelvano.Game.Run;

namespace Zelvano.Bench;

/// <summary>
/// The headless run of "Level1" at 300 frames per second, as the game plays it: the ship weaves left and right,
/// picks up what it meets, and when it dies the run is continued. Three measurements: the whole first minute of
/// game time per frame; frames that place a section (the frame that clones it and the next, in which its walls
/// are hidden and its item slots clone their items); and frames that place no section (768 in a row, taken just
/// after a section was placed: less than the time to the next one).
/// </summary>
/// <remarks>
/// Before the benchmarks run, the global setup plays the same minute once and prints a census of every frame by
/// what happened in it (a section placed or started, an object added or removed, a level-up, death or continue, a
/// number on the HUD changed, nothing), with the bytes each kind allocated: the benchmark process's output shows it
/// as lines starting with "// census". Its frames carry a counter each, so it counts bytes, not time.
/// </remarks>
[MemoryDiagnoser]
public class RunBenchmarks
{
    private const float Dt = 1f / 300f;
    private const int FramesPerMinute = 18000;
    private const int FramesWithoutClone = 768;
    private const int FirstSecond = 300;

    // The ship swaps its roll direction this often: it meets coins and power-ups, and now and then a wall.
    private const int WeaveFrames = 250;

    private World world = null!;
    private VKTGameController controller = null!;
    private int frame;

    [GlobalSetup]
    public void TakeCensus()
    {
        // A minute to warm up first, so that the census times steady code.
        Start();
        for (var i = 0; i < FramesPerMinute; i++)
        {
            StepOne();
        }

        var census = new FrameCensus();
        Start();
        for (var i = 0; i < FramesPerMinute; i++)
        {
            var placedBefore = controller.sectionPosition;
            var roots = world.Roots.Count;
            var distance = MathF.Ceiling(controller.distance);
            var shown = Num.Round(controller.scoreCount);
            var shield = ShieldShown;
            var level = controller.currentLevel;
            var over = controller.isGameOver;
            var screen = controller.gameOverCanvas!.ActiveSelf;
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            StepOne();
            var used = GC.GetAllocatedBytesForCurrentThread() - bytes;

            // The first second fills the track ahead and grows the physics buffers to fit it: no steady state.
            if (i < FirstSecond)
            {
                census.StartingSection = controller.sectionPosition != placedBefore;
                continue;
            }

            var kind = controller.sectionPosition != placedBefore ? FrameCensus.Placed
                : census.StartingSection ? FrameCensus.Starting
                : world.Roots.Count != roots ? FrameCensus.AddedOrRemoved
                : controller.currentLevel != level || controller.isGameOver != over || controller.gameOverCanvas.ActiveSelf != screen ? FrameCensus.RunEvent
                : MathF.Ceiling(controller.distance) != distance || Num.Round(controller.scoreCount) != shown || ShieldShown != shield ? FrameCensus.NumberChanged
                : FrameCensus.Quiet;
            census.Add(kind, used);
            census.StartingSection = kind == FrameCensus.Placed;
        }

        census.Print();
    }

    [Benchmark(OperationsPerInvoke = FramesPerMinute, Description = "Level1, first minute, per frame")]
    [InvocationCount(1)]
    public void FirstMinute()
    {
        for (var i = 0; i < FramesPerMinute; i++)
        {
            StepOne();
        }
    }

    [IterationSetup(Target = nameof(FirstMinute))]
    public void NewRun() => Start();

    [Benchmark(OperationsPerInvoke = 2, Description = "Level1, a frame that places a section")]
    [InvocationCount(1)]
    public void FramesThatPlaceASection()
    {
        StepOne();
        StepOne();
    }

    [IterationSetup(Target = nameof(FramesThatPlaceASection))]
    public void UpToTheNextSection()
    {
        KeepRunning();

        // The section is placed in the frame at whose end the track ahead falls short of 500 units.
        while (controller.sectionPosition - RigZ - 500f >= controller.moveSpeed * Dt * 0.999f)
        {
            StepOne();
        }
    }

    [Benchmark(Description = "Level1, a frame that places no section")]
    [InvocationCount(FramesWithoutClone)]
    public void FrameWithoutClone() => StepOne();

    [IterationSetup(Target = nameof(FrameWithoutClone))]
    public void PastTheLastSection()
    {
        KeepRunning();

        // Just after a section has been placed and started, the next one is a gap's run away: far more frames than an iteration takes.
        var placed = controller.sectionPosition;
        while (controller.sectionPosition == placed)
        {
            StepOne();
        }

        StepOne();
        StepOne();
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    private float RigZ => controller.playerController!.Transform.Position.Z;

    // The shield countdown's seconds, as its text shows them.
    private float ShieldShown => Num.Round(controller.playerObject!.GetComponent<VKTPlayer>()!.shieldDuration);

    private void Start()
    {
        world?.Dispose();
        world = new World(new WorldOptions { Seed = 3 });
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate("Level1");
        frame = 0;
        world.Step(Dt);
        controller = world.FindWithTag("GameController")!.GetComponent<VKTGameController>()!;
    }

    /// <summary>Within the first minute and alive: a new run after a minute, a continue after a game over.</summary>
    private void KeepRunning()
    {
        if (frame >= FramesPerMinute - 3000)
        {
            Start();
        }

        if (controller.isGameOver)
        {
            controller.Continue();
        }
    }

    private void StepOne()
    {
        if (frame % WeaveFrames == 0)
        {
            world.Input.SetAxis("Horizontal", (frame / WeaveFrames) % 2 == 0 ? 1f : -1f);
        }

        // A game over is continued once its screen is up, as a player would.
        if (controller.isGameOver && controller.gameOverCanvas!.ActiveSelf)
        {
            controller.Continue();
        }

        world.Step(Dt);
        frame++;
    }

    private sealed class FrameCensus
    {
        public const int Placed = 0;
        public const int Starting = 1;
        public const int AddedOrRemoved = 2;
        public const int RunEvent = 3;
        public const int NumberChanged = 4;
        public const int Quiet = 5;

        private static readonly string[] Names =
        [
            "places a section",
            "starts that section",
            "adds or removes an object",
            "levels up, dies, shows the game-over screen or continues",
            "changes a number on the HUD",
            "nothing of the above",
        ];

        private readonly int[] frames = new int[Names.Length];
        private readonly int[] allocating = new int[Names.Length];
        private readonly long[] bytes = new long[Names.Length];

        public bool StartingSection { get; set; }

        public void Add(int kind, long used)
        {
            frames[kind]++;
            bytes[kind] += used;
            allocating[kind] += used > 0 ? 1 : 0;
        }

        public void Print()
        {
            var c = CultureInfo.InvariantCulture;
            Console.WriteLine("// census of Level1's first minute at 300 fps after its first second, once a minute has warmed the code up:");
            for (var k = 0; k < Names.Length; k++)
            {
                var n = Math.Max(1, frames[k]);
                Console.WriteLine(string.Format(
                    c,
                    "// census: a frame that {0,-58} {1,6} frames, {2,9:F1} B a frame, {3,6} of them allocating",
                    Names[k],
                    frames[k],
                    bytes[k] / (double)n,
                    allocating[k]));
            }
        }
    }
}
