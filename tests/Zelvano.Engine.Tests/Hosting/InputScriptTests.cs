/*
 * Checks how the text of an input script becomes a list of events, and how a bad line is reported.
 * One script using every action is parsed and its events compared one by one in frame order. A
 * table of malformed lines then pins the exact message for each, with the script name and line
 * number in front. Parsing stops with an exception at a bad line.
 */
using Zelvano.Engine.Hosting;
using Zelvano.Engine.Input;

namespace Zelvano.Engine.Tests.Hosting;

public class InputScriptTests
{
    private const string EveryAction =
        """
        # every action once; blank lines and comments are skipped

        0 down Submit
          # an indented comment
        3 up Submit
        0 axis Horizontal -0.5
        1 key leftshift
        2 keyup F12
        4 press 640 360.5
        5 move 10 -20
        6 release
        7 pad 9
        8 padup 0
        9 tilt 0.25
        10 click Canvas/Play Button
        11 slide Menu/Volume[2] 0.75
        12 toggle Menu/Sound
        13 focus Menu/Name\/Field
        14 type  Ciao, è #1
        """;

    [Fact]
    public void AGoodScriptGivesItsEventsInFrameOrder()
    {
        var script = InputScript.Parse("in.txt", EveryAction);
        var e = script.Events;
        // One event for each action line; the two comments and the blank line add none.
        Assert.Equal(16, e.Count);

        // Frame 0 keeps the written order: the button (line 3) before the axis (line 6).
        Assert.Equal((0, ScriptAction.Down, "Submit", 3), (e[0].Frame, e[0].Action, e[0].Text, e[0].Line));
        Assert.Equal((0, ScriptAction.Axis, "Horizontal", -0.5f), (e[1].Frame, e[1].Action, e[1].Text, e[1].X));
        // The script writes "leftshift", so key names are matched without regard to case.
        Assert.Equal((ScriptAction.Key, Key.LeftShift), (e[2].Action, e[2].Key));
        Assert.Equal((ScriptAction.KeyUp, Key.F12), (e[3].Action, e[3].Key));
        // Written second but fifth in the result, behind the events of frames 0, 1 and 2.
        Assert.Equal((3, ScriptAction.Up, "Submit"), (e[4].Frame, e[4].Action, e[4].Text));
        Assert.Equal((ScriptAction.Press, 640f, 360.5f), (e[5].Action, e[5].X, e[5].Y));
        Assert.Equal((ScriptAction.Move, 10f, -20f), (e[6].Action, e[6].X, e[6].Y));
        Assert.Equal(ScriptAction.Release, e[7].Action);
        // Gamepad buttons are kept as plain numbers, and 0 is a valid button, not a missing one.
        Assert.Equal((ScriptAction.Pad, 9), (e[8].Action, e[8].Pad));
        Assert.Equal((ScriptAction.PadUp, 0), (e[9].Action, e[9].Pad));
        Assert.Equal((ScriptAction.Tilt, 0.25f), (e[10].Action, e[10].X));
        // A path may contain blanks: everything after the action belongs to it.
        Assert.Equal((ScriptAction.Click, "Canvas/Play Button"), (e[11].Action, e[11].Text));
        // Here the last word is the value and what stands before it is the path, with its sibling
        // number left in place.
        Assert.Equal((ScriptAction.Slide, "Menu/Volume[2]", 0.75f), (e[12].Action, e[12].Text, e[12].X));
        Assert.Equal((ScriptAction.Toggle, "Menu/Sound"), (e[13].Action, e[13].Text));
        // The escape stays in the text, so the event carries the path just as it was written.
        Assert.Equal((ScriptAction.Focus, @"Menu/Name\/Field"), (e[14].Action, e[14].Text));

        // The typed text is what follows the one separating blank, verbatim: spaces and "#" included.
        Assert.Equal((ScriptAction.Type, " Ciao, è #1"), (e[15].Action, e[15].Text));
    }

    /// <summary>
    /// "5" and "A,B" are refused as keys although Enum.TryParse alone would accept both, and "None"
    /// although it is a named value. "Infinity" parses as a float but is no usable number. Action
    /// names are case-sensitive, unlike key names, so "Down" is unknown. In "0 slide 0.5" the
    /// single word cannot serve as both path and value. Trailing blanks after focus count as no
    /// path.
    /// </summary>
    [Theory]
    [InlineData("5", 1, "expected FRAME ACTION ARGS")]
    [InlineData("x down Submit", 1, "bad frame 'x' (a whole number from 0)")]
    [InlineData("-1 down Submit", 1, "bad frame '-1' (a whole number from 0)")]
    [InlineData("# ok\n\n7 jump", 3, "unknown action 'jump'")]
    [InlineData("0 Down Submit", 1, "unknown action 'Down'")]
    [InlineData("0 down", 1, "down needs a button name")]
    [InlineData("0 up Submit Cancel", 1, "unexpected 'Cancel' after up")]
    [InlineData("0 axis Horizontal", 1, "axis needs a value")]
    [InlineData("0 axis Horizontal fast", 1, "bad number 'fast' for axis")]
    [InlineData("0 axis Horizontal Infinity", 1, "bad number 'Infinity' for axis")]
    [InlineData("0 key Hyper", 1, "unknown key 'Hyper'")]
    [InlineData("0 key 5", 1, "unknown key '5'")]
    [InlineData("0 keyup A,B", 1, "unknown key 'A,B'")]
    [InlineData("0 key None", 1, "unknown key 'None'")]
    [InlineData("0 press 10", 1, "press needs X and Y")]
    [InlineData("0 move 1 2 3", 1, "unexpected '3' after move")]
    [InlineData("0 release now", 1, "unexpected 'now' after release")]
    [InlineData("0 pad", 1, "pad needs a gamepad button number")]
    [InlineData("0 pad 16", 1, "bad gamepad button '16' (0 to 15)")]
    [InlineData("0 padup -1", 1, "bad gamepad button '-1' (0 to 15)")]
    [InlineData("0 tilt", 1, "tilt needs a value")]
    [InlineData("0 click", 1, "click needs an object path")]
    [InlineData("0 focus   ", 1, "focus needs an object path")]
    [InlineData("0 slide Menu/Volume", 1, "slide needs a path and a value")]
    [InlineData("0 slide 0.5", 1, "slide needs a path and a value")]
    [InlineData("0 slide Menu/Volume loud", 1, "bad number 'loud' for slide")]
    [InlineData("0 type", 1, "type needs a text")]
    public void AMalformedLineStopsWithItsLineNamed(string text, int line, string message)
    {
        var ex = Assert.Throws<ScriptException>(() => InputScript.Parse("input.txt", text));
        // The line number is checked twice, inside the message and as a property, so callers need
        // not take the message apart. The "# ok" case expects 3 because the comment and the blank
        // line are counted.
        Assert.Equal($"input.txt:{line}: {message}", ex.Message);
        Assert.Equal(line, ex.Line);
    }
}
