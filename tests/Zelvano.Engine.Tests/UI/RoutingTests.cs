/*
 * Checks which widget receives a pointer press, click or hover, and when in the frame its
 * listeners run. The tests build widgets in a UIScene, queue input through its helpers and read
 * the results after the step that routes it; MoveTo is the helper that queues without stepping.
 * Scripted actions, throwing listeners, cloned buttons and panels shown just before a click are
 * covered too. Positions are offsets from the canvas centre with y up, and a button is 200 by 80
 * unless a size is given.
 */
using System.Numerics;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;

namespace Zelvano.Engine.Tests.UI;

public class RoutingTests
{
    [Fact]
    public void APressAndReleaseWithinOneFrameClicksTheButtonUnderThePointer()
    {
        using var ui = new UIScene();
        var button = ui.Button("Play", new Vector2(0f, 100f));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // The button covers x -100 to 100 and y 60 to 140. This point is its mirror image, so a
        // lost y flip would show up as a click.
        ui.Tap(new Vector2(0f, -100f));
        Assert.Equal(0, clicks);

        // Close to the top right corner, but still inside.
        ui.Tap(new Vector2(90f, 130f));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// A click is decided at the release: the pointer must be over the pressed widget then,
    /// wherever it went in between.
    /// </summary>
    [Fact]
    public void AClickNeedsTheReleaseOverTheSameWidget()
    {
        using var ui = new UIScene();
        var button = ui.Button("Play", Vector2.Zero);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        ui.Press(Vector2.Zero);
        Assert.Equal(SelectionState.Pressed, button.State);
        Assert.Same(button, ui.World.UI.PressedWidget);

        // The move is only queued here. The step inside Release handles it together with the
        // pointer going up, 300 units above a button that reaches 40 from its centre.
        ui.MoveTo(new Vector2(0f, 300f));
        ui.Release();
        Assert.Equal(0, clicks);
        Assert.Null(ui.World.UI.PressedWidget);

        // Dragging off and back on before the release still clicks.
        ui.Press(Vector2.Zero);
        // The step after this move lets a frame see the pointer off the button; without it the two
        // moves would fall into the same frame.
        ui.MoveTo(new Vector2(0f, 300f));
        ui.Step();
        ui.MoveTo(new Vector2(10f, 0f));
        ui.Release();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TheTopmostTargetTakesThePress()
    {
        using var ui = new UIScene();
        var earlier = ui.Button("Earlier", Vector2.Zero);
        var later = ui.Button("Later", new Vector2(50f, 0f));
        // On the x axis, Earlier covers -100 to 100, Later -50 to 150 and Child -80 to -40. The
        // taps below are chosen from these spans: 20 lies in both siblings, -95 in Earlier alone,
        // and -60 in Child and Earlier but left of Later.
        var child = ui.Button("Child", new Vector2(-60f, 0f), parent: earlier.SceneObject, size: new Vector2(40f, 40f));
        var hits = new List<string>();
        earlier.onClick.AddListener(() => hits.Add("earlier"));
        later.onClick.AddListener(() => hits.Add("later"));
        child.onClick.AddListener(() => hits.Add("child"));

        ui.Tap(new Vector2(20f, 0f));     // both siblings: the later one is drawn over
        ui.Tap(new Vector2(-95f, 0f));    // only the earlier one
        ui.Tap(new Vector2(-60f, 0f));    // its child is drawn over it

        Assert.Equal(["later", "earlier", "child"], hits);
    }

    [Fact]
    public void AHigherSortingOrderWinsAcrossCanvasesAndAnInactiveCanvasTakesNothing()
    {
        using var ui = new UIScene();
        var overlay = ui.AddCanvas("Overlay", sortingOrder: 5);
        var top = ui.Button("Top", Vector2.Zero, parent: overlay);
        // Being created last would put this button on top within one canvas, so a first hit on
        // "top" shows that the sorting order counts before creation order.
        var below = ui.Button("Below", Vector2.Zero);    // created later, on the lower canvas
        var hits = new List<string>();
        top.onClick.AddListener(() => hits.Add("top"));
        below.onClick.AddListener(() => hits.Add("below"));

        ui.Tap(Vector2.Zero);
        // With the overlay inactive, the same tap reaches the canvas below.
        overlay.SetActive(false);
        ui.Tap(Vector2.Zero);

        Assert.Equal(["top", "below"], hits);
    }

    /// <summary>
    /// A cover blocks the button if it is active and holds a raycast target, even when the widget
    /// it belongs to is disabled. Blocking does not depend on the cover reacting to the click.
    /// </summary>
    [Theory]
    [InlineData("image", false)]
    [InlineData("image without raycast", true)]
    [InlineData("disabled button", false)]
    [InlineData("label of a disabled button", false)]
    [InlineData("inactive image", true)]
    public void WhatCoversAButtonDecidesWhetherItReacts(string cover, bool reacts)
    {
        using var ui = new UIScene();
        var button = ui.Button("Under", Vector2.Zero);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // Created after the button and larger than it, so it lies over the whole button.
        var over = ui.Rect("Cover", Vector2.Zero, new Vector2(400f, 400f));
        switch (cover)
        {
            case "image":
                over.AddComponent<Image>();
                break;
            case "image without raycast":
                over.AddComponent<Image>(i => i.raycastTarget = false);
                break;
            case "disabled button":
                over.AddComponent<Image>();
                over.AddComponent<Button>(b => b.interactable = false);
                break;
            case "label of a disabled button":
                over.AddComponent<Button>(b => b.interactable = false);
                // The cover has no image of its own here, so the label is the graphic that gets
                // hit. The press belongs to the disabled button above it in the hierarchy and must
                // not fall through to the one underneath.
                ui.Rect("Label", Vector2.Zero, new Vector2(400f, 400f), over).AddComponent<Text>();
                break;
            case "inactive image":
                over.AddComponent<Image>();
                over.SetActive(false);
                break;
        }

        ui.Tap(Vector2.Zero);

        Assert.Equal(reacts ? 1 : 0, clicks);
    }

    [Fact]
    public void ALabelPassesThePressToTheButtonItBelongsTo()
    {
        using var ui = new UIScene();
        var button = ui.Button("Play", Vector2.Zero);
        // The label fills the button and is drawn over it, so the tap meets the text first. The
        // click still has to arrive at the parent.
        ui.Rect("Label", Vector2.Zero, new Vector2(200f, 80f), button.SceneObject).AddComponent<Text>(t => t.text = "Gioca");
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        ui.Tap(Vector2.Zero);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ADisabledButtonDoesNotReactAndShowsItsState()
    {
        using var ui = new UIScene();
        var button = ui.Button("Play", Vector2.Zero);
        button.interactable = false;
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        ui.Tap(Vector2.Zero);

        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.State);
        // White passed through the disabled tint keeps half its alpha.
        Assert.Equal(0.5f, button.Tint(Zelvano.Engine.Rendering.Color.White).A);
    }

    [Fact]
    public void HoverHighlightsTheWidgetUnderThePointer()
    {
        using var ui = new UIScene();
        var a = ui.Button("A", new Vector2(-300f, 0f));
        var b = ui.Button("B", new Vector2(300f, 0f));

        // No press is involved. The highlight is worked out when the frame runs, hence the step
        // before each check.
        ui.MoveTo(new Vector2(-300f, 0f));
        ui.Step();
        Assert.Equal((SelectionState.Highlighted, SelectionState.Normal), (a.State, b.State));

        ui.MoveTo(new Vector2(300f, 0f));
        ui.Step();
        Assert.Equal((SelectionState.Normal, SelectionState.Highlighted), (a.State, b.State));
        // One frame is enough for the tint to have begun darkening; the check does not ask for the
        // final highlight colour.
        Assert.True(b.CurrentTint.R < b.colors.normalColor.R);
    }

    [Fact]
    public void AScriptedClickIsRoutedAtTheNextFrameLikeThePointer()
    {
        using var ui = new UIScene();
        var button = ui.Button("Play", new Vector2(400f, -200f));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // True means the click was accepted, not that it has happened: the count stays at zero
        // until the step.
        Assert.True(ui.World.UI.Click(button.SceneObject));
        Assert.Equal(0, clicks);
        ui.Step();
        Assert.Equal(1, clicks);

        // Routed, so a cover swallows it as it would the pointer's.
        ui.Rect("Cover", new Vector2(400f, -200f), new Vector2(300f, 300f)).AddComponent<Image>();
        ui.World.UI.Click(button.SceneObject);
        ui.Step();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Misdirected scripted calls return false and log an error. They do not throw, even though
    /// this world is set to rethrow callback errors.
    /// </summary>
    [Fact]
    public void ScriptedActionsOnTheWrongObjectLogAnErrorAndChangeNothing()
    {
        using var ui = new UIScene();
        // Created without a parent, so there is no canvas above it.
        var loose = ui.World.CreateObject("NotOnACanvas");
        var image = ui.Rect("Image", Vector2.Zero, new Vector2(10f, 10f));
        image.AddComponent<Image>();
        var input = ui.World.UI;

        Assert.False(input.Click(loose));
        Assert.False(input.Slide(image, 1f));
        Assert.False(input.Toggle(image));
        Assert.False(input.Focus(image));
        Assert.False(input.Type("x"));
        // A frame is run after the refused calls, so anything they had left queued would get its
        // chance to act before the log is read.
        ui.Step();

        // One error per call, in call order. The texts are compared exactly, so rewording a
        // message means changing it here too.
        Assert.Equal(
            [
                "UI click: 'NotOnACanvas' is not on a canvas.",
                "UI slide: 'Image' has no slider.",
                "UI toggle: 'Image' has no toggle.",
                "UI focus: 'Image' has no selectable.",
                "UI type: no input field is being edited.",
            ],
            ui.World.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text));
    }

    [Fact]
    public void AThrowingListenerIsReportedAndTheFrameGoesOn()
    {
        using var ui = new UIScene(throwOnError: false);
        var button = ui.Button("Play", Vector2.Zero);
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        // Its Update runs after the click is routed, so a count of 1 shows that the exception did
        // not cut the frame short.
        var counter = ui.World.CreateObject("Counter").AddComponent<FrameCounter>();

        ui.Tap(Vector2.Zero);

        Assert.Equal(1, counter.Frames);
        Assert.Contains(ui.World.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void AThrowingListenerFailsTheFrameWhenTheWorldRethrows()
    {
        using var ui = new UIScene();
        var button = ui.Button("Play", Vector2.Zero);
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));

        // The exception comes out of the step inside Tap, wrapped in a CallbackException with the
        // listener's own exception as the inner one.
        var ex = Assert.Throws<CallbackException>(() => ui.Tap(Vector2.Zero));
        Assert.IsType<InvalidOperationException>(ex.InnerException);
    }

    [Fact]
    public void ASceneListenerOnAClonedButtonCallsTheClonesComponent()
    {
        using var ui = new UIScene();
        var template = ui.World.CreateTemplate("Row");
        template.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(200f, 80f));
        template.AddComponent<Image>();
        var counter = template.AddComponent<FrameCounter>();
        // The listener is stored as a target component and a method name. Instantiate has to
        // redirect the target from the template's counter to the clone's.
        template.AddComponent<Button>().onClick.AddPersistent(counter, nameof(FrameCounter.Hit));

        // The template sets a size but no position, so the clone sits at the canvas centre, where
        // the tap lands.
        var clone = ui.World.Instantiate(template, ui.Root.Transform);
        ui.Tap(Vector2.Zero);

        // A hit here would mean that the clone still calls the template's component.
        Assert.Equal(0, counter.Hits);
        Assert.Equal(1, clone.GetComponent<FrameCounter>()!.Hits);
    }

    [Fact]
    public void AClickInTheFirstFrameOfAShownPanelFindsWhatItsStartUpSet()
    {
        using var ui = new UIScene();
        var panel = ui.Rect("Panel", Vector2.Zero, new Vector2(400f, 400f));
        var button = ui.Button("Go", Vector2.Zero, parent: panel);
        var wired = button.SceneObject.AddComponent<WiredAtStart>();
        // Hidden before any frame has run, so Start has not been called and the button has no
        // listener yet.
        panel.SetActive(false);
        ui.Step();

        // Shown between two frames, clicked in the very next one: its start-up must come before the click.
        panel.SetActive(true);
        ui.Tap(Vector2.Zero);
        Assert.Equal(1, wired.Clicks);

        // What a click shows starts in the same frame, before its first per-frame work.
        var later = ui.Rect("Later", new Vector2(0f, 300f), new Vector2(100f, 100f)).AddComponent<FrameCounter>();
        // Hidden before its first frame as well, so its frame count is still zero when the click
        // shows it.
        later.SceneObject.SetActive(false);
        ui.Step();
        button.onClick.AddListener(() => later.SceneObject.SetActive(true));
        ui.Tap(Vector2.Zero);
        // Exactly one Update: the object shown by the click already takes part in that same frame.
        Assert.Equal(1, later.Frames);
    }

    /// <summary>
    /// Adds its listener in Start, so a click routed before Start goes uncounted.
    /// </summary>
    private sealed class WiredAtStart : Behaviour
    {
        public int Clicks { get; private set; }

        protected internal override void Start() => GetComponent<Button>()!.onClick.AddListener(() => Clicks++);
    }

    /// <summary>
    /// Counts its updates and the calls to Hit, which shows whether a frame went on and which copy
    /// of a component a listener reached.
    /// </summary>
    private sealed class FrameCounter : Behaviour
    {
        public int Frames { get; private set; }

        public int Hits { get; private set; }

        /// <summary>
        /// AddPersistent is given this method by name; nameof in the test keeps the two together
        /// when it is renamed.
        /// </summary>
        public void Hit() => Hits++;

        protected internal override void Update() => Frames++;
    }
}
