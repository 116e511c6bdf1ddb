using System.Numerics;
using Zelvano.Engine.Input;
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
            Sound = Ui.Widget<Toggle>("Sound", new Vector2(500f, 40f), new Vector2(80f, 80f));
        }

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
        menu.Ui.Step(5);
        Assert.Equal("Options", menu.Focused);

        input.SetAxis(InputState.Vertical, -0.2f);   // back inside the dead band
        menu.Ui.Step();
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
        ui.Button("Right of it", new Vector2(500f, 0f));
        ui.World.UI.Focus(slider.SceneObject);

        ui.World.Input.PressKey(Key.Right);
        ui.Step();

        Assert.Equal(0.6f, slider.value, 5);
        Assert.Equal("Volume", ui.World.UI.Selected?.Name);
    }

    [Theory]
    [InlineData("deactivated")]
    [InlineData("not interactable")]
    [InlineData("removed")]
    [InlineData("pointer elsewhere")]
    public void TheFocusIsLostWhenItsWidgetCannotHaveIt(string how)
    {
        using var menu = new Menu();
        menu.Ui.World.UI.Focus(menu.Options.SceneObject);

        switch (how)
        {
            case "deactivated":
                menu.Options.SceneObject.SetActive(false);
                break;
            case "not interactable":
                menu.Options.interactable = false;
                break;
            case "removed":
                menu.Ui.World.Destroy(menu.Options.SceneObject);
                menu.Ui.Step();
                break;
            case "pointer elsewhere":
                menu.Ui.Tap(new Vector2(0f, 200f));
                break;
        }

        menu.Ui.Step();

        Assert.Null(menu.Ui.World.UI.Selected);
        Assert.False(menu.Options.IsFocused);
    }

    [Fact]
    public void FocusingAWidgetThatCannotHaveItIsRefused()
    {
        using var menu = new Menu();
        menu.Quit.interactable = false;

        Assert.False(menu.Ui.World.UI.Focus(menu.Quit.SceneObject));
        Assert.Null(menu.Ui.World.UI.Selected);
        Assert.Contains(menu.Ui.World.Log.Entries, e => e.Text == "UI focus: 'Quit' is inactive or not interactable.");
    }
}
