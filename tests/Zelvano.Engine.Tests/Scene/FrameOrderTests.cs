/*
 * Fixes the order of work within one frame and the moment at which scene loads take effect.
 * Components write to a shared journal, and the tests step the world by chosen amounts of time,
 * then compare the journal or count its entries. The step lengths matter: physics advances in
 * steps of 0.02 s of scaled time, with the remainder carried to the next frame. The last test
 * builds its scene on a worker thread and holds it at a gate, so progress can be observed halfway.
 */
using System.Collections;
using System.Numerics;
using Zelvano.Engine.Physics;

namespace Zelvano.Engine.Tests.Scene;

public class FrameOrderTests
{
    /// <summary>
    /// Adds entries for physics, triggers, scheduled calls and routines to those of Recorder, so
    /// one component can reveal the order of the whole frame.
    /// </summary>
    private sealed class Everything : Recorder
    {
        public bool scheduleOnStart = true;

        protected internal override void Start()
        {
            // The base call writes the Start entry and has to come first, because StartRoutine
            // below writes RoutineBegin immediately.
            base.Start();
            if (scheduleOnStart)
            {
                // A delay of zero does not mean at once: the call runs later in the same frame,
                // after Update.
                Schedule(nameof(Scheduled), 0f);
                StartRoutine(Body());
            }
        }

        protected internal override void FixedUpdate() => Note("FixedUpdate");

        protected internal override void OnTriggerEnter(Collider other) => Note("Trigger");

        private void Scheduled() => Note("Scheduled");

        private IEnumerator Body()
        {
            Note("RoutineBegin");
            // The remainder waits for the routine phase of the next frame, so RoutineResume is
            // absent from the frame that ran Start.
            yield return null;
            Note("RoutineResume");
        }
    }

    [Fact]
    public void OneFrameRunsStartThenPhysicsThenUpdateThenScheduledThenRoutinesThenRemoval()
    {
        var journal = new List<string>();
        using var world = TestWorld.WithScene(s =>
        {
            var a = s.Object("A");
            a.AddComponent<Everything>(e => { e.journal = journal; e.label = "a"; });
            a.AddComponent<BoxCollider>(c => c.isTrigger = true);
            var mover = s.Object("Mover");
            mover.Transform.LocalPosition = new Vector3(0f, 0f, -3f);
            mover.AddComponent<SphereCollider>();
            // In one 0.02 s step at speed 100 the mover travels 2 units, from z = -3 to z = -1,
            // which brings it to the trigger around the origin. Gravity is off to keep the path
            // straight.
            mover.AddComponent<Body>(b => { b.useGravity = false; b.velocity = new Vector3(0f, 0f, 100f); });
        });

        Assert.Equal(["a.Awake", "a.OnEnable"], journal);
        journal.Clear();

        // 0.02 s of game time: exactly one physics step, in which the mover crosses the trigger.
        world.Step(0.02f);
        Assert.Equal(["a.Start", "a.RoutineBegin", "a.FixedUpdate", "a.Trigger", "a.Update", "a.Scheduled"], journal);

        journal.Clear();
        world.Destroy(world.Find("A")!);
        // 0.01 s is less than a physics step, so FixedUpdate is missing. The object already marked
        // for removal still gets its Update and its routine before OnDisable and OnDestroy.
        world.Step(0.01f);
        Assert.Equal(["a.Update", "a.RoutineResume", "a.OnDisable", "a.OnDestroy"], journal);
        Assert.Null(world.Find("A"));
    }

    [Fact]
    public void ASceneLoadTakesEffectAfterTheFrameAndKeepsObjectsMarkedToSurvive()
    {
        var journal = new List<string>();
        using var world = TestWorld.Create();
        world.Scenes.Register("One", s => s.Object("Old").AddComponent<Recorder>(r => { r.journal = journal; r.label = "old"; }));
        world.Scenes.Register("Two", s => s.Object("New").AddComponent<Recorder>(r => { r.journal = journal; r.label = "new"; }));
        world.Scenes.LoadImmediate("One");
        var keeper = world.CreateObject("Keeper");
        keeper.AddComponent<Recorder>(r => { r.journal = journal; r.label = "keep"; });
        world.KeepOnLoad(keeper);
        // A frame beforehand gets the Start calls of both recorders out of the way, so the journal
        // below shows the load alone.
        world.Step(TestWorld.Dt);
        journal.Clear();

        // Load only requests the change. The old scene runs one more full frame and is then torn
        // down before the new scene's Awake calls.
        world.Scenes.Load("Two");
        Assert.Equal("One", world.Scenes.ActiveSceneName);
        world.Step(TestWorld.Dt);

        Assert.Equal("Two", world.Scenes.ActiveSceneName);
        Assert.Equal(["old.Update", "keep.Update", "old.OnDisable", "old.OnDestroy", "new.Awake", "new.OnEnable"], journal);
        Assert.Equal(["Keeper", "New"], world.Roots.Select(r => r.Name));

        journal.Clear();
        world.Step(TestWorld.Dt);
        // Start calls come before the updates of the whole world, so new.Start precedes
        // keep.Update although Keeper is the earlier root.
        Assert.Equal(["new.Start", "keep.Update", "new.Update"], journal);
    }

    [Fact]
    public void AnUnknownSceneIsLoggedAndNothingIsLoaded()
    {
        using var world = TestWorld.WithScene(s => s.Object("Stay"));
        world.Scenes.Load("Nowhere");
        // Scenes can also be requested by index. The bad name and the bad index each log one
        // error, which makes the 2 expected below.
        world.Scenes.Load(42);
        world.Step(TestWorld.Dt);
        Assert.Equal("Test", world.Scenes.ActiveSceneName);
        Assert.NotNull(world.Find("Stay"));
        Assert.Equal(2, world.Log.Entries.Count(e => e.Level == Zelvano.Engine.Diagnostics.LogLevel.Error));
    }

    [Fact]
    public void PhysicsStepsFollowScaledTimeAndStopWhileTheTimeScaleIsZero()
    {
        var journal = new List<string>();
        // Scheduling is switched off because this test needs nothing but the FixedUpdate entries.
        using var world = TestWorld.WithScene(s => s.Object("A").AddComponent<Everything>(e => { e.journal = journal; e.scheduleOnStart = false; }));
        int Steps() => journal.Count(j => j == "r.FixedUpdate");

        world.Frames(10, 0.01f); // 0.1 s → 5 steps
        Assert.Equal(5, Steps());

        world.Time.TimeScale = 0.5f;
        world.Frames(10, 0.01f); // 0.05 s of game time → 2 more steps (+0.01 carried)
        Assert.Equal(7, Steps());

        world.Time.TimeScale = 0f;
        world.Frames(100, 0.01f);
        Assert.Equal(7, Steps());
        Assert.Equal(0f, world.Time.DeltaTime);
    }

    [Fact]
    public void ABackgroundLoadReportsProgressAndWaitsForActivation()
    {
        using var world = new World(new WorldOptions { ThrowOnCallbackError = true, BackgroundLoading = true });
        // Holds the scene builder after it has reported half its progress, so that the
        // intermediate value can be read without a race.
        var gate = new ManualResetEventSlim();
        world.Scenes.Register("Menu", s => s.Object("MenuRoot"));
        world.Scenes.Register("Run", s =>
        {
            s.ReportProgress(0.5f);
            // The timeout keeps the worker from blocking forever if the test fails before opening
            // the gate.
            gate.Wait(TimeSpan.FromSeconds(10));
            s.Object("RunRoot");
        });
        world.Scenes.LoadImmediate("Menu");

        var op = world.Scenes.LoadAsync("Run")!;
        // Set before the first step, so the finished build cannot become the active scene too
        // early.
        op.AllowSceneActivation = false;
        // The build runs on a worker, which a loaded machine may start late: wait for the progress, not a count of frames.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (op.Progress < 0.45f && DateTime.UtcNow < deadline)
        {
            world.Step(TestWorld.Dt);
            Thread.Sleep(1);
        }

        // Building accounts for the first 0.9 of the progress, so a reported 0.5 appears as 0.5 ×
        // 0.9 = 0.45.
        Assert.Equal(0.45f, op.Progress, 3);
        Assert.NotNull(world.Find("MenuRoot"));
        gate.Set();
        deadline = DateTime.UtcNow.AddSeconds(20);
        while (op.Progress < 0.9f && DateTime.UtcNow < deadline)
        {
            world.Step(TestWorld.Dt);
            Thread.Sleep(1);
        }

        // The build is finished but activation is withheld, so progress rests at 0.9 and the menu
        // scene stays active.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("Menu", world.Scenes.ActiveSceneName);

        op.AllowSceneActivation = true;
        // One step is enough to swap the scenes, raise progress to 1 and remove the objects of the
        // old scene.
        world.Step(TestWorld.Dt);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Run", world.Scenes.ActiveSceneName);
        Assert.NotNull(world.Find("RunRoot"));
        Assert.Null(world.Find("MenuRoot"));
    }
}
