/*
 * Checks how UI focus moves and what a focused widget does with input, by driving a small UI
 * scene. Most tests build the nested menu fixture, give one widget the focus through SetSelected
 * or Focus, feed keys, axes, buttons or taps into the world's input, and step the scene. They then
 * read the name of the selected object, where null means nothing has the focus. The later tests
 * put a panel over the menu, or swap one screen for another, to check that closing it returns the
 * focus to the widget that opened it.
 */
using Zelvano.Engine.Diagnostics;
using System.Numerics;
using Zelvano.Engine.Input;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;

namespace Zelvano.Engine.Tests.UI;

public class FocusTests
{
    /// <summary>A menu column (Play, Options, Quit) with a Sound switch right of Options.</summary>
    private sealed class Menu : IDisposable
    {
        public Menu()
        {
            Play = Ui.Button("Play", new Vector2(0f, 200f));
            Options = Ui.Button("Options", Vector2.Zero);
            Quit = Ui.Button("Quit", new Vector2(0f, -200f));
            // Raised by 40, so going left from here Options is only 40 off in height, against 160
            // for Play and 240 for Quit.
            Sound = Ui.Widget<Toggle>("Sound", new Vector2(500f, 40f), new Vector2(80f, 80f));
        }

        /// <summary>
        /// Property initializers run before the constructor body, so the scene already exists when
        /// the widgets are made, although it is declared below them.
        /// </summary>
        public UIScene Ui { get; } = new();

        public Button Play { get; }

        public Button Options { get; }

        public Button Quit { get; }

        public Toggle Sound { get; }

        public string? Focused => Ui.World.UI.Selected?.Name;

        public void Dispose() => Ui.Dispose();
    }

    [Theory]
    [InlineData("Options", Key.Down, "Quit")]
    [InlineData("Options", Key.Up, "Play")]
    [InlineData("Options", Key.Right, "Sound")]
    [InlineData("Play", Key.Up, "Play")]          // nothing further up: the focus stays
    [InlineData("Quit", Key.Right, "Sound")]
    [InlineData("Sound", Key.Left, "Options")]    // the nearest along the way, not the nearest overall
    public void ArrowKeysMoveTheFocusToTheNearestWidgetThatWay(string from, Key key, string expected)
    {
        using var menu = new Menu();
        // A refused start would leave nothing focused and make the arrow result meaningless, so
        // the return value is checked too.
        Assert.True(menu.Ui.World.UI.SetSelected(menu.Ui.Root.FindChild(from)));

        menu.Ui.World.Input.PressKey(key);
        menu.Ui.Step();

        Assert.Equal(expected, menu.Focused);
    }

    [Fact]
    public void NavigationSkipsDisabledWidgetsAndOtherCanvases()
    {
        using var menu = new Menu();
        menu.Options.interactable = false;
        var other = menu.Ui.AddCanvas("Popup", sortingOrder: 3);
        // At y 100 this sits between Play (200) and Quit (-200). It would be the nearest widget
        // below Play if the search crossed canvases.
        menu.Ui.Button("Elsewhere", new Vector2(0f, 100f), parent: other);
        menu.Ui.World.UI.SetSelected(menu.Play.SceneObject);

        menu.Ui.World.Input.PressPad(PadButton.DpadDown);
        menu.Ui.Step();

        Assert.Equal("Quit", menu.Focused);
    }

    [Fact]
    public void AnAxisMovesTheFocusOncePerPush()
    {
        using var menu = new Menu();
        var input = menu.Ui.World.Input;
        menu.Ui.World.UI.SetSelected(menu.Play.SceneObject);

        input.SetAxis(InputState.Vertical, -1f);
        // Five frames with the axis held at -1 move the focus by one widget only. A move per frame
        // would have carried it on to Quit.
        menu.Ui.Step(5);
        Assert.Equal("Options", menu.Focused);

        input.SetAxis(InputState.Vertical, -0.2f);   // back inside the dead band
        menu.Ui.Step();
        // The axis never went back to zero: -0.2 was enough to end the first push, so -0.8 counts
        // as a new one.
        input.SetAxis(InputState.Vertical, -0.8f);
        menu.Ui.Step();
        Assert.Equal("Quit", menu.Focused);
    }

    [Fact]
    public void SubmitPressesTheFocusedButtonAndFlipsTheFocusedToggle()
    {
        using var menu = new Menu();
        var clicks = 0;
        menu.Options.onClick.AddListener(() => clicks++);

        menu.Ui.PressButton(InputState.Submit);       // nothing has the focus
        Assert.Equal(0, clicks);

        // Focus changes the selection at once; the widget's state is already Selected without a
        // step in between.
        menu.Ui.World.UI.Focus(menu.Options.SceneObject);
        Assert.Equal(SelectionState.Selected, menu.Options.State);
        menu.Ui.PressButton(InputState.Submit);
        Assert.Equal(1, clicks);

        menu.Ui.World.UI.Focus(menu.Sound.SceneObject);
        menu.Ui.PressButton(InputState.Submit);
        Assert.False(menu.Sound.isOn);
    }

    [Fact]
    public void LeftAndRightMoveAFocusedSlider()
    {
        using var ui = new UIScene();
        var slider = ui.Widget<Slider>("Volume", Vector2.Zero, new Vector2(400f, 40f));
        slider.SetValueWithoutNotify(0.5f);
        // A tempting target for the Right key: the focus would go here if the slider did not use
        // the key itself to go from 0.5 to 0.6.
        ui.Button("Right of it", new Vector2(500f, 0f));
        ui.World.UI.Focus(slider.SceneObject);

        ui.World.Input.PressKey(Key.Right);
        ui.Step();

        Assert.Equal(0.6f, slider.value, 5);
        Assert.Equal("Volume", ui.World.UI.Selected?.Name);
    }

    [Theory]
    [InlineData("deactivated")]
    [InlineData("removed")]
    [InlineData("pointer elsewhere")]
    public void TheFocusIsLostWhenItsWidgetCannotHaveItAndNothingOpenedIt(string how)
    {
        using var menu = new Menu();
        menu.Ui.World.UI.Focus(menu.Options.SceneObject);

        switch (how)
        {
            case "deactivated":
                menu.Options.SceneObject.SetActive(false);
                break;
            case "removed":
                // The destroyed object gets a step of its own here, on top of the common one after
                // the switch.
                menu.Ui.World.Destroy(menu.Options.SceneObject);
                menu.Ui.Step();
                break;
            case "pointer elsewhere":
                // The tap lands on the centre of Play. A click moves no focus to the button it
                // hits; it only takes it away from Options.
                menu.Ui.Tap(new Vector2(0f, 200f));
                break;
        }

        menu.Ui.Step();

        Assert.Null(menu.Ui.World.UI.Selected);
        Assert.False(menu.Options.IsFocused);
    }

    [Fact]
    public void AWidgetThatStopsBeingInteractableWhileFocusedPassesTheFocusOnAsRightWouldThenDown()
    {
        using var menu = new Menu();
        menu.Ui.World.UI.SetSelected(menu.Options.SceneObject);
        menu.Options.interactable = false;
        menu.Ui.Step();
        Assert.Equal("Sound", menu.Focused);

        // Nothing to the right of the switch: down, to Quit.
        menu.Sound.interactable = false;
        // Options also lies below the switch and is nearer than Quit, but it is still not
        // interactable and so is passed over.
        menu.Ui.Step();
        Assert.Equal("Quit", menu.Focused);
    }

    [Fact]
    public void AMenuAskingForAShownWidgetThatIsNotInteractableGetsItsNeighbourAndAHiddenOneIsRefused()
    {
        using var menu = new Menu();
        menu.Options.interactable = false;
        // True means that some widget got the focus, not that the requested one did: the search
        // goes right from Options and finds Sound, without a step.
        Assert.True(menu.Ui.World.UI.SetSelected(menu.Options.SceneObject));
        Assert.Equal("Sound", menu.Focused);
        Assert.DoesNotContain(menu.Ui.World.Log.Entries, e => e.Level == LogLevel.Error);

        menu.Quit.SceneObject.SetActive(false);
        // An inactive widget gets no neighbour in its place. The call returns false, leaves the
        // focus where it was and logs the refusal.
        Assert.False(menu.Ui.World.UI.SetSelected(menu.Quit.SceneObject));
        Assert.Equal("Sound", menu.Focused);
        Assert.Contains(menu.Ui.World.Log.Entries, e => e.Text == "UI focus: 'Quit' is inactive or not interactable.");
    }

    /// <summary>The menu of <see cref="Menu"/> with a panel over it that covers everything: a dimmed backdrop, its own buttons.</summary>
    private static (Button Close, Button Other, SceneObject Panel) OpenPanel(Menu menu)
    {
        var panel = menu.Ui.Rect("Panel", Vector2.Zero, new Vector2(1920f, 1080f));
        panel.AddComponent<Image>();
        var close = menu.Ui.Button("Close", new Vector2(0f, -100f), parent: panel);
        var other = menu.Ui.Button("Other", new Vector2(0f, 100f), parent: panel);
        // Hidden only after its buttons exist, so the menu is free until Options is clicked.
        panel.SetActive(false);
        menu.Options.onClick.AddListener(() =>
        {
            // The panel must be active before the next call, as SetSelected refuses a widget that
            // is inactive.
            panel.SetActive(true);
            menu.Ui.World.UI.SetSelected(close.SceneObject);
        });
        // Only hides the panel and sets no focus, so whatever has the focus afterwards was
        // restored by the UI itself.
        close.onClick.AddListener(() => panel.SetActive(false));
        return (close, other, panel);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClosedPanelGivesTheFocusBackToTheWidgetThatOpenedItAndNavigationNeverLeavesAnOpenOne(bool byPointer)
    {
        using var menu = new Menu();
        var (close, _, _) = OpenPanel(menu);
        var seen = new List<string?>();
        // Play stays active under the panel, so its watcher keeps recording while the panel is
        // open.
        menu.Play.SceneObject.AddComponent<FocusWatcher>().Seen = seen;
        if (byPointer)
        {
            // The centre of Options. The tapped button has to be remembered as the opener although
            // it never had the focus from the keyboard.
            menu.Ui.Tap(Vector2.Zero);
        }
        else
        {
            menu.Ui.World.UI.SetSelected(menu.Options.SceneObject);
            menu.Ui.PressButton(InputState.Submit);
        }

        Assert.Equal("Close", menu.Focused);

        // Up reaches the panel's other button; down again and further down finds nothing: Quit and Sound lie under the panel.
        foreach (var (key, expected) in new[] { (Key.Up, "Other"), (Key.Down, "Close"), (Key.Down, "Close"), (Key.Right, "Close") })
        {
            menu.Ui.World.Input.PressKey(key);
            menu.Ui.Step();
            // Releasing and stepping makes the second Down a fresh press instead of a key still
            // held.
            menu.Ui.World.Input.ReleaseKey(key);
            menu.Ui.Step();
            Assert.Equal(expected, menu.Focused);
        }

        // Drops the earlier frames. With the single step below, the list holds exactly one entry,
        // taken in the frame of the click.
        seen.Clear();
        menu.Ui.World.Input.PressButton(InputState.Submit);
        menu.Ui.Step();
        menu.Ui.World.Input.ReleaseButton(InputState.Submit);
        Assert.False(close.IsActiveAndEnabled);
        Assert.Equal("Options", menu.Focused);
        Assert.Equal(["Options"], seen);      // already in the frame of the click
    }

    [Fact]
    public void APanelShownInTheFrameItsOpenerIsHiddenTakesTheFocusAndGivesItBackWhenClosed()
    {
        using var menu = new Menu();
        var first = menu.Ui.Rect("First", Vector2.Zero, new Vector2(1920f, 1080f));
        var start = menu.Ui.Button("Start", Vector2.Zero, parent: first);
        var second = menu.Ui.Rect("Second", Vector2.Zero, new Vector2(1920f, 1080f));
        var back = menu.Ui.Button("Back", new Vector2(0f, -300f), parent: second);
        second.SetActive(false);

        // The opener is hidden before the next panel shows, as a menu switching screens does.
        start.onClick.AddListener(() =>
        {
            first.SetActive(false);
            second.SetActive(true);
            menu.Ui.World.UI.SetSelected(back.SceneObject);
        });
        back.onClick.AddListener(() =>
        {
            // Start is active again before Back is hidden, so the opener can take the focus when
            // Back loses it.
            first.SetActive(true);
            second.SetActive(false);
        });

        menu.Ui.World.UI.SetSelected(start.SceneObject);
        menu.Ui.PressButton(InputState.Submit);
        Assert.Equal("Back", menu.Focused);
        menu.Ui.PressButton(InputState.Submit);
        Assert.Equal("Start", menu.Focused);
    }

    [Fact]
    public void ClearingTheFocusForgetsTheOpeners()
    {
        using var menu = new Menu();
        var (close, _, _) = OpenPanel(menu);
        menu.Ui.World.UI.SetSelected(menu.Options.SceneObject);
        menu.Ui.PressButton(InputState.Submit);
        // Clears the focus and the remembered opener together. Close then gets the focus with
        // nothing focused before it, so closing the panel leaves null instead of Options.
        menu.Ui.World.UI.SetSelected(null);
        menu.Ui.World.UI.SetSelected(close.SceneObject);

        menu.Ui.PressButton(InputState.Submit);
        Assert.Null(menu.Focused);
    }

    [Fact]
    public void TheArrowsFollowTheOnScreenOrder()
    {
        // Two columns, a wide button centred under them and a small switch low at the left, as a main menu lays them out.
        using var ui = new UIScene();
        var left = ui.Button("Left", new Vector2(-260f, 0f), size: new Vector2(480f, 80f));
        ui.Button("Right", new Vector2(260f, 0f), size: new Vector2(480f, 80f));
        ui.Button("Centre", new Vector2(0f, -110f), size: new Vector2(360f, 80f));
        ui.Button("Corner", new Vector2(-700f, -200f), size: new Vector2(300f, 70f));
        ui.World.UI.SetSelected(left.SceneObject);

        var path = new List<string?>();
        // Corner spans x -850 to -550. Going up from it, Left begins 50 units to the side (-500)
        // and Centre 370 (-180), so Left wins although Centre is closer in height.
        foreach (var key in new[] { Key.Down, Key.Down, Key.Up, Key.Right })
        {
            ui.World.Input.PressKey(key);
            ui.Step();
            ui.World.Input.ReleaseKey(key);
            ui.Step();
            path.Add(ui.World.UI.Selected?.Name);
        }

        Assert.Equal(["Centre", "Corner", "Left", "Right"], path);
    }

    private sealed class FocusWatcher : Behaviour
    {
        /// <summary>
        /// The test puts its own list here and clears that same instance, so both sides see one set
        /// of entries.
        /// </summary>
        public List<string?> Seen { get; set; } = [];

        protected internal override void Update() => Seen.Add(World.UI.Selected?.Name);
    }

    [Fact]
    public void FocusingAWidgetThatCannotHaveItIsRefused()
    {
        using var menu = new Menu();
        menu.Quit.interactable = false;

        // Unlike SetSelected, Focus looks for no neighbour: a widget that is shown but not
        // interactable is refused, and the selection stays empty.
        Assert.False(menu.Ui.World.UI.Focus(menu.Quit.SceneObject));
        Assert.Null(menu.Ui.World.UI.Selected);
        Assert.Contains(menu.Ui.World.Log.Entries, e => e.Text == "UI focus: 'Quit' is inactive or not interactable.");
    }
}
