/*
 * Checks the animator's state machine and its look-at pass by stepping a World. A controller
 * declares parameters, states and transitions; a test sets parameters on an Animator, steps, and
 * reads which state it is in. Ship builds the controller that many of the tests share, and some
 * add transitions to it before handing it to an animator. Once the animator has advanced, a step
 * calls OnAnimatorIK on the behaviours of the same object, and the small behaviours at the end
 * record that call, answer it or throw from it.
 */
using System.Numerics;
using Zelvano.Engine.Animation;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Five steps make up the half-second lunge and ten the one-second Fly state. A tenth is not
    /// exact in binary, so times and positions are compared to four decimals.
    /// </summary>
    private const float Dt = 0.1f;

    /// <summary>
    /// With rethrow on, an exception in a component's callback comes out of Step and fails the
    /// test; with it off, the exception is only logged.
    /// </summary>
    private static World NewWorld(bool rethrow = true) => new(new WorldOptions { ThrowOnCallbackError = rethrow });

    // The ship: flies level, and on "SpeedUp" plays a half-second lunge forward, then flies level again.
    private static AnimatorController Ship()
    {
        var lunge = new AnimationClip("Lunge").SetCurve(AnimatedProperty.LocalPositionZ, AnimationCurve.Linear(0f, 0f, 0.5f, 1f));
        var c = new AnimatorController("Ship").AddTrigger("SpeedUp").AddBool("Boost").AddFloat("Speed").AddInt("Level");
        c.AddState("Fly", 1f);
        c.AddState("SpeedUp", lunge);
        // Nothing leads to Fast here. Tests of conditions add the way in, so reaching Fast proves
        // that the added transition was taken.
        c.AddState("Fast", 1f);
        c.AddTransition("Fly", "SpeedUp").When("SpeedUp");
        // AtEnd needs no parameter: the state is left when its clip has run its half second.
        c.AddTransition("SpeedUp", "Fly").AtEnd();
        return c;
    }

    private static Animator AddAnimator(SceneObject obj, AnimatorController controller) =>
        obj.AddComponent<Animator>(a => a.controller = controller);

    private static void Run(World world, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            world.Step(Dt);
        }
    }

    [Fact]
    public void ATriggerTakesTheTransitionOnceAndTheClipsEndLeadsBack()
    {
        using var world = NewWorld();
        var ship = world.CreateObject("Ship");
        var animator = AddAnimator(ship, Ship());
        // Read before any step: the animator is already in Fly, the first state added.
        Assert.Equal("Fly", animator.CurrentStateName);
        Run(world, 3);

        animator.SetTrigger("SpeedUp");
        world.Step(Dt);
        Assert.Equal("SpeedUp", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet("SpeedUp"));
        // The step that takes the transition also clears the trigger and enters the new state at
        // 0; its own tenth of a second is not counted there.
        Assert.Equal(0f, animator.NormalizedTime);

        Run(world, 4);
        Assert.True(animator.IsInState("SpeedUp"));
        // Four steps are 0.4 s of a 0.5 s clip, so both the normalized time and Z, which runs from
        // 0 to 1, are 0.8.
        Assert.Equal(0.8f, animator.NormalizedTime, 4);
        Assert.Equal(0.8f, ship.Transform.LocalPosition.Z, 4);

        // The fifth step completes the lunge and moves back to Fly within that same step.
        world.Step(Dt);
        Assert.Equal("Fly", animator.CurrentStateName);
    }

    [Fact]
    public void ATriggerWaitsUntilAStateCanUseItAndResetTriggerDropsIt()
    {
        using var world = NewWorld();
        var animator = AddAnimator(world.CreateObject("Ship"), Ship());
        animator.SetTrigger("SpeedUp");
        world.Step(Dt);
        Assert.True(animator.IsInState("SpeedUp"));

        // No way out of SpeedUp uses the trigger: it stays set and fires once back in Fly.
        animator.SetTrigger("SpeedUp");
        // The fifth step returns to Fly but does not go on to use the waiting trigger, since a
        // step takes one transition here. The trigger is therefore still set, and the next step
        // fires it.
        Run(world, 5);
        Assert.True(animator.IsInState("Fly"));
        Assert.True(animator.IsTriggerSet("SpeedUp"));
        world.Step(Dt);
        Assert.True(animator.IsInState("SpeedUp"));

        animator.SetTrigger("SpeedUp");
        animator.ResetTrigger("SpeedUp");
        // Five steps bring the ship back to Fly. The sixth would send it to SpeedUp again if the
        // trigger had survived the reset.
        Run(world, 6);
        Assert.True(animator.IsInState("Fly"));
    }

    /// <summary>
    /// Each row gives a transition to add to Ship, a parameter to set, and whether Fast is then
    /// reached. Parameters that are not set keep false or 0, so the row that wants Boost false
    /// passes without setting anything. Rows with a value equal to the limit, such as 10 against
    /// Greater 10, show that the comparison is strict.
    /// </summary>
    public static TheoryData<Action<AnimatorController>, Action<Animator>, bool> Conditions => new()
    {
        { c => c.AddAnyStateTransition("Fast").WhenBool("Boost", true), a => a.SetBool("Boost", true), true },
        { c => c.AddAnyStateTransition("Fast").WhenBool("Boost", true), a => a.SetBool("Boost", false), false },
        { c => c.AddAnyStateTransition("Fast").WhenBool("Boost", false), _ => { }, true },
        { c => c.AddAnyStateTransition("Fast").WhenFloat("Speed", ConditionMode.Greater, 10f), a => a.SetFloat("Speed", 12f), true },
        { c => c.AddAnyStateTransition("Fast").WhenFloat("Speed", ConditionMode.Greater, 10f), a => a.SetFloat("Speed", 10f), false },
        { c => c.AddAnyStateTransition("Fast").WhenFloat("Speed", ConditionMode.Less, 1f), a => a.SetFloat("Speed", 0.5f), true },
        { c => c.AddAnyStateTransition("Fast").WhenInt("Level", ConditionMode.Equals, 3), a => a.SetInteger("Level", 3), true },
        { c => c.AddAnyStateTransition("Fast").WhenInt("Level", ConditionMode.NotEqual, 0), a => a.SetInteger("Level", 0), false },
        { c => c.AddAnyStateTransition("Fast").WhenInt("Level", ConditionMode.Greater, 2), a => a.SetInteger("Level", 2), false },

        // Both conditions must hold.
        { c => c.AddTransition("Fly", "Fast").WhenBool("Boost", true).WhenInt("Level", ConditionMode.Less, 5), a => a.SetBool("Boost", true), true },
        { c => c.AddTransition("Fly", "Fast").WhenBool("Boost", true).WhenInt("Level", ConditionMode.Less, 5), a => a.SetInteger("Level", 9), false },

        // A transition without conditions waits for the end of the state.
        { c => c.AddTransition("Fly", "Fast"), _ => { }, false },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void ParametersDecideTransitions(Action<AnimatorController> addTransition, Action<Animator> set, bool taken)
    {
        using var world = NewWorld();
        // Each row needs a controller of its own, because the transition is added to the
        // controller and would otherwise leak into the next row.
        var controller = Ship();
        addTransition(controller);
        var animator = AddAnimator(world.CreateObject("Ship"), controller);

        set(animator);
        // Two steps are 0.2 s, well short of Fly's one second, so the row without conditions is
        // still waiting for the end of the state.
        Run(world, 2);

        Assert.Equal(taken ? "Fast" : "Fly", animator.CurrentStateName);
    }

    [Fact]
    public void ParameterValuesReadBackAndStartFromTheControllersDefaults()
    {
        using var world = NewWorld();
        var controller = new AnimatorController("Door").AddBool("Open", true).AddFloat("Speed", 2f).AddInt("Count", 4);
        controller.AddState("Idle", 1f);
        var animator = AddAnimator(world.CreateObject("Door"), controller);

        Assert.True(animator.GetBool("Open"));
        Assert.Equal(2f, animator.GetFloat("Speed"));
        Assert.Equal(4, animator.GetInteger("Count"));

        animator.SetBool("Open", false);
        animator.SetFloat("Speed", -1f);
        animator.SetInteger("Count", 7);
        Assert.False(animator.GetBool("Open"));
        Assert.Equal(-1f, animator.GetFloat("Speed"));
        Assert.Equal(7, animator.GetInteger("Count"));

        var clone = world.Instantiate(animator.SceneObject).GetComponent<Animator>()!;
        // The clone starts from the controller's defaults, true and 4, and not from the false and
        // 7 set on the animator it was copied from.
        Assert.True(clone.GetBool("Open"));
        Assert.Equal(4, clone.GetInteger("Count"));
    }

    [Fact]
    public void AnUnknownParameterIsLoggedOnceAndChangesNothing()
    {
        using var world = NewWorld();
        var animator = AddAnimator(world.CreateObject("Ship"), Ship());

        animator.SetTrigger("Jump");
        animator.SetTrigger("Jump");
        // SpeedUp exists, but as a trigger. The setter checks the type as well as the name, so
        // this is an error and does not fire the trigger.
        animator.SetFloat("SpeedUp", 1f);
        Run(world, 2);

        var errors = world.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        // The whole list is compared: the second SetTrigger for "Jump" must add no line, while a
        // different mistake gets its own.
        Assert.Equal(["Animator on 'Ship' has no trigger parameter 'Jump'.", "Animator on 'Ship' has no float parameter 'SpeedUp'."], errors);
        Assert.True(animator.IsInState("Fly"));
    }

    [Fact]
    public void BadControllersAreRefusedWhenBuilt()
    {
        var c = new AnimatorController("Broken").AddTrigger("Go");
        c.AddState("A", 1f);

        // Mistakes are refused by the call that makes them, before any animator uses the
        // controller: here an unknown target state, then a state name and a parameter name already
        // taken.
        Assert.Throws<ArgumentException>(() => c.AddTransition("A", "Missing"));
        Assert.Throws<ArgumentException>(() => c.AddState("A", 2f));
        Assert.Throws<ArgumentException>(() => c.AddTrigger("Go"));
        // The target "A" exists, so the refusal is for the condition: first an unknown parameter,
        // then a float test on a trigger.
        Assert.Throws<ArgumentException>(() => c.AddAnyStateTransition("A").When("Stop"));
        Assert.Throws<ArgumentException>(() => c.AddAnyStateTransition("A").WhenFloat("Go", ConditionMode.Greater, 1f));
    }

    [Fact]
    public void TheLookAtPassRunsEachFrameOnTheAnimatorsOwnObjectOnly()
    {
        using var world = NewWorld();
        var character = world.CreateObject("Character");
        AddAnimator(character, Ship());
        var own = character.AddComponent<IKCounter>();
        // A child of the animator's object: the pass must not go down the hierarchy.
        var child = world.CreateObject("Head", character).AddComponent<IKCounter>();
        var other = world.CreateObject("Other").AddComponent<IKCounter>();

        Run(world, 5);

        Assert.Equal(5, own.Calls);
        Assert.Equal([0], own.Layers.Distinct());
        Assert.Equal(0, child.Calls);
        Assert.Equal(0, other.Calls);

        own.Enabled = false;
        Run(world, 2);
        // Still 5: a disabled behaviour is left out of the pass.
        Assert.Equal(5, own.Calls);

        world.Time.TimeScale = 0f;
        own.Enabled = true;
        Run(world, 2);
        // Two more calls at time scale 0, from 5 to 7: the pass runs each frame even while the
        // animation stands still.
        Assert.Equal(7, own.Calls);
    }

    [Fact]
    public void TheLookAtPassComesAfterTheAnimatorHasAdvancedAndStoresTheLookAt()
    {
        using var world = NewWorld();
        var character = world.CreateObject("Character");
        var animator = AddAnimator(character, Ship());
        var looker = character.AddComponent<Looker>();
        // This step runs the pass once in Fly, so StateSeen already holds "Fly" before the trigger
        // is set.
        world.Step(Dt);

        animator.SetTrigger("SpeedUp");
        world.Step(Dt);

        // If the pass ran before the animator advanced, the looker would still have seen "Fly" in
        // this step.
        Assert.Equal("SpeedUp", looker.StateSeen);
        Assert.Equal(new LookAtWeights(1f, 0.2f, 0.5f, 0.7f, 0.5f), animator.LookAtWeights);
        Assert.Equal(new Vector3(1f, 2f, 3f), animator.LookAtPosition);

        animator.SetLookAtWeight(3f);
        // The weight 3 is limited to 1, and the arguments left out take their defaults 0, 1, 0 and
        // 0.5 instead of keeping the looker's values.
        Assert.Equal(new LookAtWeights(1f, 0f, 1f, 0f, 0.5f), animator.LookAtWeights);
    }

    [Fact]
    public void AThrowingLookAtReceiverIsReportedAndTheOthersStillRun()
    {
        using var world = NewWorld(rethrow: false);
        var character = world.CreateObject("Character");
        AddAnimator(character, Ship());
        // Added before the counter, so that the throwing receiver stands ahead of one that must
        // still be called.
        character.AddComponent<ThrowingIK>();
        var after = character.AddComponent<IKCounter>();

        Run(world, 2);

        Assert.Equal(2, after.Calls);
        var errors = world.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        // One error for each of the two frames: a throwing callback is reported every time, unlike
        // an unknown parameter.
        Assert.Equal(2, errors.Count);
        Assert.Contains("ThrowingIK on 'Character': OnAnimatorIK threw", errors[0].Text, StringComparison.Ordinal);
    }

    [Fact]
    public void AThrowingLookAtReceiverFailsATestWorld()
    {
        using var world = NewWorld();
        var character = world.CreateObject("Character");
        AddAnimator(character, Ship());
        character.AddComponent<ThrowingIK>();

        // Step wraps the receiver's InvalidOperationException. Assert.Throws accepts only the
        // exact type, so the bare exception would fail the test.
        Assert.Throws<CallbackException>(() => world.Step(Dt));
    }

    private sealed class IKCounter : Behaviour
    {
        public int Calls;
        public List<int> Layers = new();

        protected internal override void OnAnimatorIK(int layer)
        {
            Calls++;
            Layers.Add(layer);
        }
    }

    /// <summary>
    /// Notes the state from inside the callback, because after the step a test could no longer tell
    /// whether the pass ran before or after the transition.
    /// </summary>
    private sealed class Looker : Behaviour
    {
        public string? StateSeen;

        protected internal override void OnAnimatorIK(int layer)
        {
            // Finds the Animator on its own object, so it may only be added where there is one.
            var animator = GetComponent<Animator>()!;
            StateSeen = animator.CurrentStateName;
            animator.SetLookAtWeight(1f, 0.2f, 0.5f, 0.7f, 0.5f);
            animator.SetLookAtPosition(new Vector3(1f, 2f, 3f));
        }
    }

    /// <summary>
    /// Throws on every call, to show what the world does with a failing receiver when rethrow is
    /// off and when it is on.
    /// </summary>
    private sealed class ThrowingIK : Behaviour
    {
        protected internal override void OnAnimatorIK(int layer) => throw new InvalidOperationException("no head");
    }
}
