/*
 * Pins down when components receive their life-cycle callbacks as objects are activated, disabled,
 * looked up, destroyed or throw. Most tests build a small scene through TestWorld, step it frame
 * by frame, and compare the journal that Recorder components fill with "label.Callback" entries.
 * The journal is one list shared by the recorders of a test and is cleared between phases, so each
 * comparison covers one phase and also fixes the order across objects. Small private behaviours
 * supply what Recorder does not: routines, scheduled calls, lookups during Awake, and exceptions.
 */
using System.Collections;
using Zelvano.Engine.Scene;
using Zelvano.Engine.Timing;

namespace Zelvano.Engine.Tests.Scene;

public class ActivityTests
{
    /// <summary>
    /// Counts routine passes and scheduled calls separately, so a test can tell which of the two
    /// survives deactivation.
    /// </summary>
    private sealed class Looper : Recorder
    {
        public int ticks;
        public int scheduledCalls;

        public void Begin()
        {
            StartRoutine(Loop());
            ScheduleRepeating(nameof(Tick), 0.1f);
        }

        private void Tick() => scheduledCalls++;

        private IEnumerator Loop()
        {
            while (true)
            {
                // The increment comes before the yield, so the first tick happens inside
                // StartRoutine and later ones once per frame.
                ticks++;
                yield return null;
            }
        }
    }

    /// <summary>Finds its sibling object by tag and reads its neighbour's field during creation work.</summary>
    private sealed class Finder : Behaviour
    {
        public SceneObject? foundByTag;
        public int siblingValueSeen = -1;
        public Holder? holder;

        protected internal override void Awake()
        {
            foundByTag = FindWithTag("Later");
            // The result tells three cases apart: -1 if Awake never ran, -2 if the reference was
            // missing, otherwise the neighbour's value.
            siblingValueSeen = holder?.value ?? -2;
        }
    }

    private sealed class Holder : Behaviour
    {
        public int value = 7;
    }

    [Fact]
    public void AnInactiveObjectGetsItsCreationWorkWhenFirstActivatedAndStartBeforeItsNextFrame()
    {
        var journal = new List<string>();
        using var world = TestWorld.WithScene(s =>
        {
            var panel = s.Object("Panel");
            panel.SetActive(false);
            panel.AddComponent<Recorder>(r => { r.journal = journal; r.label = "panel"; });
            var child = panel.AddChild("Child");
            child.AddComponent<Recorder>(r => { r.journal = journal; r.label = "child"; });
        });

        world.Frames(3);
        Assert.Empty(journal);

        var panelObj = world.Roots.Single(r => r.Name == "Panel");
        // Awake and OnEnable run inside this call, with the parent finishing both before the child
        // begins. Start is left for the next frame.
        panelObj.SetActive(true);
        Assert.Equal(["panel.Awake", "panel.OnEnable", "child.Awake", "child.OnEnable"], journal);

        journal.Clear();
        world.Step(TestWorld.Dt);
        Assert.Equal(["panel.Start", "child.Start", "panel.Update", "child.Update"], journal);

        journal.Clear();
        // Toggling between two frames disables both objects and enables them again, but Awake and
        // Start do not repeat.
        panelObj.SetActive(false);
        panelObj.SetActive(true);
        world.Step(TestWorld.Dt);
        Assert.Equal(["panel.OnDisable", "child.OnDisable", "panel.OnEnable", "child.OnEnable", "panel.Update", "child.Update"], journal);
    }

    [Fact]
    public void ADisabledComponentIsCreatedButStartsOnlyOnceEnabled()
    {
        var journal = new List<string>();
        // A disabled component on an active object still gets Awake; OnEnable, Start and Update
        // wait for Enabled. The "r" in the entries is the label a Recorder has when none is set.
        using var world = TestWorld.WithScene(s => s.Object("A").AddComponent<Recorder>(r => { r.journal = journal; r.Enabled = false; }));
        world.Frames(2);
        Assert.Equal(["r.Awake"], journal);

        world.Roots[0].GetComponent<Recorder>()!.Enabled = true;
        world.Step(TestWorld.Dt);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update"], journal);
    }

    [Fact]
    public void ALoadedSceneExistsWholeBeforeAnyCreationWorkRuns()
    {
        using var world = TestWorld.WithScene(s =>
        {
            var first = s.Object("First");
            var holderObj = s.Object("Holder");
            var holder = holderObj.AddComponent<Holder>(h => h.value = 42);
            // First precedes the object tagged Later, so its Awake can find that tag only if the
            // whole scene was built beforehand. Reading 42 instead of the default 7 shows that the
            // neighbour was configured by then too.
            first.AddComponent<Finder>(f => f.holder = holder);
            s.Object("Later").Tag = "Later";
        });

        var finder = world.Roots[0].GetComponent<Finder>()!;
        Assert.Equal("Later", finder.foundByTag?.Name);
        Assert.Equal(42, finder.siblingValueSeen);
    }

    [Fact]
    public void DeactivationEndsRoutinesButNotScheduledCallsAndRemovalEndsBoth()
    {
        using var world = TestWorld.WithScene(s => s.Object("A").AddComponent<Looper>());
        var obj = world.Roots[0];
        var looper = obj.GetComponent<Looper>()!;
        world.Step(0.05f);
        looper.Begin();
        world.Frames(4, 0.05f);
        // One tick came at once from StartRoutine and four from the frames. The four frames cover
        // 0.2 s, which is two periods of 0.1 s.
        Assert.Equal(5, looper.ticks);
        Assert.Equal(2, looper.scheduledCalls);

        obj.SetActive(false);
        // Another 0.2 s adds two scheduled calls, bringing them to 4, while the routine count is
        // down to zero.
        world.Frames(4, 0.05f);
        Assert.Equal(5, looper.ticks);
        Assert.Equal(4, looper.scheduledCalls);
        Assert.Equal(0, world.RoutineCount);

        // Reactivating first makes sure that the silence afterwards comes from the removal and not
        // from inactivity. The next call would fall due two frames later, but the object is gone
        // after one.
        obj.SetActive(true);
        world.Destroy(obj);
        world.Frames(4, 0.05f);
        Assert.Equal(4, looper.scheduledCalls);
        Assert.False(looper.IsScheduled("Tick"));
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void ARoutineCannotStartOnAnInactiveObject()
    {
        using var world = TestWorld.WithScene(s => s.Object("A").AddComponent<Looper>());
        var obj = world.Roots[0];
        obj.SetActive(false);
        // Starting a routine here is refused with a log entry instead of an exception, so Begin
        // returns normally.
        obj.GetComponent<Looper>()!.Begin();
        Assert.Equal(0, world.RoutineCount);
        Assert.Contains(world.Log.Entries, e => e.Text.Contains("inactive", StringComparison.Ordinal));
    }

    [Fact]
    public void LookUpsByTagSeeActiveObjectsOnlyInSceneOrderAndChildLookUpsSeeInactiveChildren()
    {
        using var world = TestWorld.WithScene(s =>
        {
            var a = s.Object("A");
            a.Tag = "T";
            a.SetActive(false);
            var b = s.Object("B");
            b.Tag = "T";
            var hidden = b.AddChild("Hidden");
            hidden.SetActive(false);
            hidden.AddChild("Deep").Tag = "T";
            var c = s.Object("C");
            c.AddChild("Kid").Tag = "T";
        });

        Assert.Equal("B", world.FindWithTag("T")!.Name);
        var all = new List<SceneObject>();
        // A is inactive itself and Deep sits under an inactive parent, so both are skipped. Kid is
        // found although it is a child, after B because its root comes later.
        world.FindAllWithTag("T", all);
        Assert.Equal(["B", "Kid"], all.Select(o => o.Name));

        var b = world.Roots[1];
        // The slash separates levels of a path relative to b, and inactive objects on the way do
        // not block it.
        Assert.Equal("Deep", b.FindChild("Hidden/Deep")!.Name);
        Assert.Null(b.FindChild("Nope"));
        Assert.False(b.FindChild("Hidden/Deep")!.ActiveInHierarchy);
    }

    [Fact]
    public void RemovalHappensAtTheEndOfTheFrame()
    {
        var journal = new List<string>();
        using var world = TestWorld.WithScene(s => s.Object("A").AddComponent<Recorder>(r => r.journal = journal));
        world.Step(TestWorld.Dt);
        var obj = world.Roots[0];
        world.Destroy(obj);
        // Destroy only marks the object. It stays active and takes part in the next frame, at
        // whose end it is removed.
        Assert.False(obj.IsDestroyed);
        Assert.True(obj.ActiveInHierarchy);
        world.Step(TestWorld.Dt);
        Assert.True(obj.IsDestroyed);
        Assert.Empty(world.Roots);
    }

    [Fact]
    public void DelayedRemovalWaitsInScaledTime()
    {
        using var world = TestWorld.WithScene(s => s.Object("A"));
        var obj = world.Roots[0];
        world.Destroy(obj, 0.5f);
        world.Time.TimeScale = 0f;
        world.Frames(60);
        Assert.False(obj.IsDestroyed);
        world.Time.TimeScale = 1f;
        // Removal must come after frame 29 and no later than frame 31, which puts the default step
        // between 0.5/31 and 0.5/29 s, about 0.0161 to 0.0172. Another default step would need
        // other frame counts.
        world.Frames(29);
        Assert.False(obj.IsDestroyed);
        world.Frames(2);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void AThrowingComponentIsLoggedWithItsTypeAndTheFrameGoesOn()
    {
        // A World with default options is used because it logs callback exceptions, whereas the
        // one from TestWorld rethrows them.
        using var world = new World();
        world.Scenes.Register("S", s =>
        {
            s.Object("Bad").AddComponent<Thrower>();
            s.Object("Good").AddComponent<Holder>();
        });
        world.Scenes.LoadImmediate("S");
        var journal = new List<string>();
        // The recorder sits on the second root, behind the throwing one, so its Update entry
        // proves that the frame carried on past the failure.
        world.Roots[1].AddComponent<Recorder>(r => r.journal = journal);
        world.Frames(2);
        Assert.Contains("r.Update", journal);
        var error = world.Log.Entries.First(e => e.Level == Zelvano.Engine.Diagnostics.LogLevel.Error);
        Assert.Contains("Thrower", error.Text, StringComparison.Ordinal);
        Assert.Contains("InvalidOperationException", error.Text, StringComparison.Ordinal);
        // "at " is how .NET stack trace lines begin, so this checks that the trace is logged and
        // not just the message.
        Assert.Contains("at ", error.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void InTestsAThrowingComponentFailsTheFrame()
    {
        using var world = TestWorld.WithScene(s => s.Object("Bad").AddComponent<Thrower>());
        // The InvalidOperationException from Update reaches the caller wrapped in a
        // CallbackException.
        Assert.Throws<CallbackException>(() => world.Step(TestWorld.Dt));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
