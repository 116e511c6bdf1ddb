/*
 * Checks how a world talks to a plugged subsystem: which components it is told about, and where
 * its calls fall within a frame, a scene change and the disposal. Probe and StartNote write into
 * one shared list, so the order of the entries is the order of the calls across both. The kinds
 * are given as types when plugging in, and that has to happen before the world gets its first
 * component.
 */
using Zelvano.Engine.Physics;

namespace Zelvano.Engine.Tests.Scene;

public class SubsystemTests
{
    private interface IGlows;

    private sealed class Glow : Behaviour, IGlows;

    private sealed class Plain : Behaviour;

    /// <summary>Writes down what the core tells it.</summary>
    private sealed class Probe(List<string> journal) : ISubsystem
    {
        public void ComponentAdded(Component component) => journal.Add("added " + component.GetType().Name + " on " + component.Name);

        public void ComponentRemoved(Component component) => journal.Add("removed " + component.GetType().Name + (component.IsDestroyed ? " (gone)" : string.Empty));

        public void BeginFrame(float unscaledDeltaTime) => journal.Add("begin");

        public void RouteInput() => journal.Add("route");

        public void FixedStep(float step) => journal.Add("step");

        public void SceneReplaced() => journal.Add("scene");

        public void EndFrame() => journal.Add("end");

        public void Shutdown() => journal.Add("shutdown");
    }

    private sealed class StartNote : Behaviour
    {
        public List<string> journal = [];

        protected internal override void Start() => journal.Add("start");

        protected internal override void Update() => journal.Add("update");
    }

    [Fact]
    public void APluggedSubsystemHearsOfItsKindsOnlyAndTakesPartInEveryPhaseInOrder()
    {
        var journal = new List<string>();
        var world = TestWorld.Create();
        world.Plug(new Probe(journal), typeof(IGlows), typeof(BoxCollider));
        // With the fixed step as long as the frame, the stepped frame holds exactly one "step"
        // entry.
        world.Time.FixedDeltaTime = TestWorld.Dt;

        var lamp = world.CreateObject("Lamp");
        lamp.AddComponent<Glow>();
        lamp.AddComponent<Plain>();
        var template = world.CreateTemplate("Crate");
        template.AddComponent<BoxCollider>();
        var crate = world.Instantiate(template);
        // Plain matches neither kind, and the template's own collider goes unreported; the copy
        // made from it is what counts.
        Assert.Equal(["added Glow on Lamp", "added BoxCollider on Crate"], journal);

        journal.Clear();
        world.CreateObject("Note").AddComponent<StartNote>(n => n.journal = journal);
        world.Destroy(crate);
        world.Step(TestWorld.Dt);
        // Destroy was called before the step, yet the removal comes after "update": destruction
        // waits for the end of the frame.
        Assert.Equal(["begin", "start", "route", "step", "update", "removed BoxCollider (gone)", "end"], journal);

        journal.Clear();
        world.Scenes.Register("Empty", _ => { });
        world.Scenes.LoadImmediate("Empty");
        world.Dispose();
        // The old scene's objects are gone before the subsystem hears of the replacement.
        Assert.Equal(["removed Glow (gone)", "scene", "shutdown"], journal);
    }

    [Fact]
    public void ASubsystemPlugsInBeforeTheFirstComponent()
    {
        using var world = TestWorld.Create();
        world.CreateObject("A").AddComponent<Plain>();
        // Plain is not a kind asked for here, but its presence alone is enough to refuse the plug.
        Assert.Throws<InvalidOperationException>(() => world.Plug(new Probe([]), typeof(IGlows)));
        Assert.Throws<ArgumentException>(() => TestWorld.Create().Plug(new Probe([]), typeof(string)));
    }
}
