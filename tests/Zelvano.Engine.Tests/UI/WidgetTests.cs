/*
 * Checks the value rules and input handling of Slider, Toggle, Image fill and InputField. The
 * tests drive a widget through its properties, through the pointer and keys, or through the
 * scripted calls on World.UI, and collect what the listeners hear in a list. Comparing the whole
 * list shows missing, repeated and misordered notifications at once. Pointer and key input takes
 * effect in a step, while property changes and scripted slides, toggles and typing are heard
 * within the call.
 */
using System.Numerics;
using Zelvano.Engine.Input;
using Zelvano.Engine.UI;

namespace Zelvano.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Out-of-range input goes to the nearer end and NaN to the minimum. With whole numbers on, 3.4
    /// becomes 3 and 12 still ends at 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 1f, false, 1.5f, 1f)]
    [InlineData(0f, 1f, false, -3f, 0f)]
    [InlineData(0f, 10f, true, 3.4f, 3f)]
    [InlineData(0f, 10f, true, 2.5f, 2f)]     // halves to the even neighbour
    [InlineData(0f, 10f, true, 3.5f, 4f)]
    [InlineData(0f, 10f, true, 12f, 10f)]
    [InlineData(-5f, 5f, false, float.NaN, -5f)]
    public void ASliderValueIsClampedAndRounded(float min, float max, bool whole, float input, float expected)
    {
        using var ui = new UIScene();
        var slider = ui.Root.AddComponent<Slider>(s =>
        {
            s.maxValue = max;
            s.minValue = min;
            s.wholeNumbers = whole;
        });

        slider.value = input;

        Assert.Equal(expected, slider.value);
    }

    [Fact]
    public void ASliderTellsItsListenersOnlyOfRealChanges()
    {
        using var ui = new UIScene();
        var slider = ui.Root.AddComponent<Slider>(s => s.maxValue = 10f);
        var heard = new List<float>();
        slider.onValueChanged.AddListener(heard.Add);

        // Heard are 4, then 10 for the clamped 20. The repeated 4 and the 30 leave the value as it
        // was and stay silent.
        slider.value = 4f;
        slider.value = 4f;
        slider.value = 20f;
        slider.value = 30f;                 // still 10 after clamping
        // Silent, but it leaves the value at 2, so that lowering the maximum to 1 has something to
        // move.
        slider.SetValueWithoutNotify(2f);
        slider.maxValue = 1f;               // the value moves inside the new range
        // The range is 0 to 1 by now, so half of it is 0.5.
        slider.normalizedValue = 0.5f;

        Assert.Equal([4f, 10f, 1f, 0.5f], heard);
        Assert.Equal(0.5f, slider.normalizedValue);
    }

    [Fact]
    public void DraggingOnASliderSetsItsValueFromThePointer()
    {
        using var ui = new UIScene();
        var slider = ui.Widget<Slider>("Volume", Vector2.Zero, new Vector2(400f, 40f));   // x from -200 to 200
        // Set before the listener is added, so the list holds pointer changes alone.
        slider.maxValue = 100f;
        var heard = new List<float>();
        slider.onValueChanged.AddListener(heard.Add);

        // The value follows the pointer's share of the width: (-100 + 200) / 400 is a quarter,
        // which gives 25 out of 100.
        ui.Press(new Vector2(-100f, 0f));
        Assert.Equal(25f, slider.value);

        ui.MoveTo(new Vector2(500f, 0f));    // past the end, still held
        ui.Step();
        Assert.Equal(100f, slider.value);

        ui.MoveTo(new Vector2(100f, 30f));   // off the slider vertically: a drag goes on
        // The queued move and the release share one frame. The move must still count first, giving
        // (100 + 200) / 400, or 75.
        ui.Release();
        Assert.Equal([25f, 100f, 75f], heard);
    }

    [Fact]
    public void ScriptedSlideAndToggleCallTheListeners()
    {
        using var ui = new UIScene();
        var slider = ui.Widget<Slider>("Volume", Vector2.Zero, new Vector2(400f, 40f));
        var toggle = ui.Widget<Toggle>("Sound", new Vector2(0f, 200f), new Vector2(60f, 60f));
        var heard = new List<string>();
        slider.onValueChanged.AddListener(v => heard.Add($"slider {v.ToString(System.Globalization.CultureInfo.InvariantCulture)}"));
        toggle.onValueChanged.AddListener(v => heard.Add($"toggle {v}"));

        // Both calls act at once; no frame is stepped before the list is read.
        Assert.True(ui.World.UI.Slide(slider.SceneObject, 0.75f));
        // The toggle starts out on, so flipping it reports False.
        Assert.True(ui.World.UI.Toggle(toggle.SceneObject));

        Assert.Equal(["slider 0.75", "toggle False"], heard);
    }

    [Fact]
    public void AToggleFlipsOnAClickAndTellsOfChangesOnly()
    {
        using var ui = new UIScene();
        var toggle = ui.Widget<Toggle>("Sound", Vector2.Zero, new Vector2(60f, 60f));
        var heard = new List<bool>();
        toggle.onValueChanged.AddListener(heard.Add);

        // On to off, heard as false. Assigning false again changes nothing, and the next line
        // turns it back on silently, so the second tap is heard as false too.
        ui.Tap(Vector2.Zero);
        toggle.isOn = false;
        toggle.SetIsOnWithoutNotify(true);
        ui.Tap(Vector2.Zero);

        Assert.Equal([false, false], heard);
        Assert.False(toggle.isOn);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void AnImageFillAmountStaysBetweenZeroAndOne(float input, float expected)
    {
        using var ui = new UIScene();
        var image = ui.Root.AddComponent<Image>();

        // Clamped when read back, with NaN turned into 0.
        image.fillAmount = input;

        Assert.Equal(expected, image.fillAmount);
    }

    [Fact]
    public void AnInputFieldCutsTextBeyondItsLimit()
    {
        using var ui = new UIScene();
        var field = ui.Widget<InputField>("Name", Vector2.Zero, new Vector2(400f, 60f));
        field.characterLimit = 5;
        var heard = new List<string>();
        field.onValueChanged.AddListener(heard.Add);

        // Assigned text is cut to the limit, and the listeners hear the cut text "Giova".
        field.text = "Giovanni";
        ui.World.UI.Focus(field.SceneObject);
        ui.World.UI.Type("x");                  // full: nothing changes, nothing is heard
        field.text = "Ab";
        // "Ab" grows to "Abcd", four of five places. The "e" after the emoji would fit but is not
        // taken, and the whole call is heard as one change.
        ui.World.UI.Type("c\u0001d😀e");       // a control character is dropped; the emoji needs two places: the typing stops there
        // One place was still free, so typing goes on normally after the stop.
        ui.World.UI.Type("f");

        Assert.Equal(["Giova", "Ab", "Abcd", "Abcdf"], heard);
        Assert.Equal("Abcdf", field.text);
    }

    [Fact]
    public void TypedKeysEditTheFocusedFieldAndSubmitEndsTheEdit()
    {
        using var ui = new UIScene();
        var field = ui.Widget<InputField>("Name", Vector2.Zero, new Vector2(400f, 60f));
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        var input = ui.World.Input;

        input.TypeCharacters("ab");
        ui.Step();
        Assert.Empty(changes);                  // nothing is being edited yet

        ui.Tap(Vector2.Zero);
        Assert.True(field.isFocused);

        // Space and "d" are also Submit and a steering key: while editing they are text.
        input.TypeCharacters("a d");
        // The characters and the key presses arrive in the same frame. The edit must take the text
        // without ending on Submit or moving the selection.
        input.PressKey(Key.Space);
        input.PressKey(Key.D);
        ui.Step();
        input.ReleaseKey(Key.Space);
        input.ReleaseKey(Key.D);
        // Removes the "d" and leaves "a " with its trailing space.
        input.PressKey(Key.Backspace);
        ui.Step();
        input.ReleaseKey(Key.Backspace);
        Assert.True(field.isFocused);

        input.PressKey(Key.Enter);
        ui.Step();
        // Released so that the next press of Enter is a new one.
        input.ReleaseKey(Key.Enter);

        // The characters of one frame make one change, and ending the edit adds none.
        Assert.Equal(["a d", "a "], changes);
        Assert.Equal(["a "], ends);
        Assert.False(field.isFocused);
        // The field stays selected after the edit ends, which is what lets Enter open it again.
        Assert.Same(field.SceneObject, ui.World.UI.Selected);

        // Submit again opens the edit again.
        input.PressKey(Key.Enter);
        ui.Step();
        Assert.True(field.isFocused);
    }

    /// <summary>
    /// However the focus is lost, the edit ends exactly once and reports the text typed so far.
    /// </summary>
    [Theory]
    [InlineData("empty space")]
    [InlineData("button")]
    [InlineData("deactivated")]
    [InlineData("other field")]
    public void AnInputFieldEndsItsEditWhenItLosesTheFocus(string how)
    {
        using var ui = new UIScene();
        var field = ui.Widget<InputField>("Name", Vector2.Zero, new Vector2(400f, 60f));
        var other = ui.Widget<InputField>("Other", new Vector2(0f, 300f), new Vector2(400f, 60f));
        ui.Button("Ok", new Vector2(0f, -300f));
        var ends = new List<string>();
        field.onEndEdit.AddListener(ends.Add);
        ui.World.UI.Focus(field.SceneObject);
        ui.World.UI.Type("Ada");

        switch (how)
        {
            case "empty space":
                // Beyond the widgets, which reach at most 200 from the centre line.
                ui.Tap(new Vector2(600f, 0f));
                break;
            case "button":
                ui.Tap(new Vector2(0f, -300f));
                break;
            case "deactivated":
                // Ends the edit within the call, as no frame is stepped in this case.
                field.SceneObject.SetActive(false);
                break;
            case "other field":
                ui.Tap(new Vector2(0f, 300f));
                break;
        }

        Assert.Equal(["Ada"], ends);
        Assert.False(field.isFocused);
        Assert.NotSame(field.SceneObject, ui.World.UI.Selected);
        // The second field gains the focus only when it was the one tapped.
        Assert.Equal(how == "other field", other.isFocused);
    }
}
