/*
 * Checks the player's key and gamepad bindings: their defaults, the rules for changing them, their
 * saved text and their effect on an input map. Bindings are edited on a ControlBindings object and
 * reach the input only when ApplyTo writes them into a map. A key or button may serve just one
 * input, and a saved set that breaks this or cannot be read is replaced by the defaults as a
 * whole. The last test takes rebound controls through a running world.
 */
using Zelvano.Engine.Input;

namespace Zelvano.Engine.Tests.Input;

public class ControlBindingsTests
{
    /// <summary>
    /// Turns a map into text so that two maps can be compared with one assertion. Names and keys
    /// are sorted, so the order in which they are stored does not matter; gamepad buttons keep
    /// their order, so a change there shows up as a difference.
    /// </summary>
    private static string Describe(InputMap map)
    {
        var parts = new List<string>();
        foreach (var (name, b) in map.Buttons.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            parts.Add($"{name}: {string.Join(",", b.Keys.Order())} / {string.Join(",", b.PadButtons)}");
        }

        foreach (var (name, a) in map.Axes.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            parts.Add($"{name}: {string.Join(",", a.Negative.Order())} < > {string.Join(",", a.Positive.Order())} / {a.PadAxis} {string.Join(",", a.NegativePad)} {string.Join(",", a.PositivePad)}");
        }

        return string.Join("\n", parts);
    }

    [Fact]
    public void TheDefaultsAreTheGamesOwnKeysAndSurviveTheirOwnText()
    {
        var map = InputMap.CreateDefault();
        var before = Describe(map);
        // Applying the defaults to a fresh map must change nothing, which keeps the two sets of
        // defaults in agreement.
        ControlBindings.Defaults().ApplyTo(map);
        Assert.Equal(before, Describe(map));

        var text = ControlBindings.Defaults().ToConfiguration();
        // The key stands before the bar and the gamepad button after it. Either side may be empty:
        // Pause has a button but no key.
        Assert.Equal("Space|0", text["controls.submit"]);
        Assert.Equal("|9", text["controls.pause"]);
        // Parse asks by input name, and ConfigurationKey turns that into the stored name, such as
        // "controls.submit".
        var back = ControlBindings.Parse(n => text[ControlBindings.ConfigurationKey(n)], out var problem);
        Assert.Null(problem);
        var again = InputMap.CreateDefault();
        back.ApplyTo(again);
        Assert.Equal(before, Describe(again));
    }

    [Fact]
    public void AKeyOrButtonServesOneInputAndEnterAndEscapeStayWhateverIsBound()
    {
        var b = ControlBindings.Defaults();
        // A refused binding returns false and names the input that already holds the key.
        Assert.False(b.TryBindKey(ControlBindings.Right, Key.A, out var conflict));
        Assert.Equal(ControlBindings.Left, conflict);
        Assert.False(b.TryBindKey(InputState.Jump, Key.Escape, out conflict));
        Assert.Equal(InputState.Cancel, conflict);
        Assert.False(b.TryBindKey(InputState.Hop, Key.Enter, out conflict));
        Assert.Equal(InputState.Submit, conflict);
        Assert.False(b.TryBindPad(InputState.Jump, PadButton.Start, out conflict));
        Assert.Equal(InputState.Pause, conflict);
        // The refused attempts above left Jump's own key in place.
        Assert.Equal([Key.B], b.KeysOf(InputState.Jump));

        // Rebinding Submit and Cancel replaces their extra key and button only.
        Assert.True(b.TryBindKey(InputState.Submit, Key.J, out _));
        Assert.True(b.TryBindKey(InputState.Cancel, Key.Q, out _));
        Assert.True(b.TryBindPad(ControlBindings.Left, PadButton.DpadLeft, out _));
        // Space belongs to Submit by default and is free only because Submit moved to J above;
        // done earlier, this call would report a conflict.
        Assert.True(b.TryBindKey(InputState.Jump, Key.Space, out _));
        var map = InputMap.CreateDefault();
        b.ApplyTo(map);
        // Enter and the keypad Enter stay and only the extra key changes, from Space to J. Cancel
        // keeps Escape in the same way.
        Assert.Equal([Key.Enter, Key.KeypadEnter, Key.J], map.Buttons[InputState.Submit].Keys);
        Assert.Equal([Key.Escape, Key.Q], map.Buttons[InputState.Cancel].Keys);
        Assert.Equal([Key.Space], map.Buttons[InputState.Jump].Keys);
        // Left is one side of the Horizontal axis, so its button goes into the negative list,
        // while the analogue axis stays as it was.
        Assert.Equal([PadButton.DpadLeft], map.Axes[InputState.Horizontal].NegativePad);
        Assert.Equal(0, map.Axes[InputState.Horizontal].PadAxis);
    }

    /// <summary>
    /// The first six values cannot be read: no bar, an unknown key, a number for a key, buttons
    /// outside 0 to 15, or one part too many. The last three read well but clash: A with Left's
    /// default, button 0 with Submit, and Escape with the key Cancel always keeps.
    /// </summary>
    [Theory]
    [InlineData("controls.jump", "K", "not a binding")]
    [InlineData("controls.jump", "Banana|", "not a binding")]
    [InlineData("controls.jump", "7|", "not a binding")]
    [InlineData("controls.jump", "B|16", "not a binding")]
    [InlineData("controls.jump", "B|-1", "not a binding")]
    [InlineData("controls.jump", "B|1|2", "not a binding")]
    [InlineData("controls.jump", "A|", "share A")]
    [InlineData("controls.hop", "|0", "share gamepad button 0")]
    [InlineData("controls.left", "Escape|", "share Escape")]
    public void ADamagedOrClashingSetGivesTheDefaultsWholeWithTheReason(string key, string value, string reason)
    {
        // The lookup gives the tested value for one input, a valid "J|0" for Submit and null for
        // the rest, which then take their defaults.
        var read = ControlBindings.Parse(n => ControlBindings.ConfigurationKey(n) == key ? value : n == InputState.Submit ? "J|0" : null, out var problem);
        Assert.NotNull(problem);
        Assert.Contains(reason, problem, StringComparison.Ordinal);
        // Submit's saved J was valid on its own; getting Space back shows that good entries are
        // dropped along with the bad one.
        Assert.Equal([Key.Space], read.KeysOf(InputState.Submit));
        Assert.Equal([Key.B], read.KeysOf(InputState.Jump));
    }

    [Fact]
    public void ReboundKeysAndButtonsDriveTheNamedInputsAndTheAxis()
    {
        using var world = TestWorld.Create();
        var b = ControlBindings.Defaults();
        Assert.True(b.TryBindKey(ControlBindings.Left, Key.J, out _));
        Assert.True(b.TryBindPad(ControlBindings.Right, PadButton.DpadRight, out _));
        Assert.True(b.TryBindKey(InputState.Jump, Key.K, out _));
        b.ApplyTo(world.Input.Map);

        world.Input.PressKey(Key.J);
        world.Input.PressKey(Key.K);
        world.Step(TestWorld.Dt);
        Assert.Equal(-1f, world.Input.GetAxisRaw(InputState.Horizontal));
        Assert.True(world.Input.GetButton(InputState.Jump));
        world.Input.ReleaseKey(Key.J);
        world.Input.PressKey(Key.Left);
        world.Input.PressPad(PadButton.DpadRight);
        world.Step(TestWorld.Dt);
        // The result is a full 1 although the left arrow is held too: rebinding Left to J took the
        // arrow's effect away.
        Assert.Equal(1f, world.Input.GetAxisRaw(InputState.Horizontal));
    }
}
