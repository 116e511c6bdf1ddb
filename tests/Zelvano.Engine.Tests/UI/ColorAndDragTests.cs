/*
 * Checks colour codes, the colour picker and drag and drop through simulated pointer, keyboard and
 * pad input. Picker and Board build small layouts in a UIScene whose origin is the centre, and
 * step it once before use. The tests then send input, step the world where the result depends on a
 * frame, and read widget state. Listeners write to a list, so a missing or surplus event shows up
 * as well as a wrong value.
 */
using System.Numerics;
using Zelvano.Engine.Input;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.UI;

namespace Zelvano.Engine.Tests.UI;

public class ColorAndDragTests
{
    /// <summary>
    /// Outer blanks, letter case and a missing # are forgiven; anything but six hex digits is
    /// refused. The inner blank and the plus sign matter because a lenient number parser could let
    /// them through.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", "#FF0000")]
    [InlineData("00ff7f", "#00FF7F")]
    [InlineData("  #1a2B3c ", "#1A2B3C")]
    [InlineData("#FFEB04", "#FFEB04")]
    [InlineData("#FFF", null)]
    [InlineData("#FF000080", null)]
    [InlineData("#GG0000", null)]
    [InlineData("#1 2345", null)]
    [InlineData("#+12345", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void HexValuesAreReadStrictlyAndWrittenInCapitals(string? text, string? expected)
    {
        var ok = ColorCode.TryParseHex(text, out var color);
        Assert.Equal(expected != null, ok);
        if (expected != null)
        {
            Assert.Equal(expected, ColorCode.ToHex(color));
        }
    }

    /// <summary>
    /// Grey and black have no hue of their own, so they check that the conversion survives a
    /// saturation or value of zero.
    /// </summary>
    [Theory]
    [InlineData("#FF0000")]
    [InlineData("#00FF00")]
    [InlineData("#0000FF")]
    [InlineData("#FFEB04")]
    [InlineData("#808080")]
    [InlineData("#000000")]
    [InlineData("#12C4A9")]
    [InlineData("#FF00FF")]
    public void HueSaturationAndValueGoRoundToTheSameHex(string hex)
    {
        Assert.True(ColorCode.TryParseHex(hex, out var color));
        var (h, s, v) = ColorCode.ToHsv(color);
        Assert.Equal(hex, ColorCode.ToHex(ColorCode.FromHsv(h, s, v)));
    }

    private static (UIScene Ui, ColorPicker Picker, ColorPad Hue, ColorPad Square, InputField Field) Picker()
    {
        var ui = new UIScene();
        var hue = ui.Widget<ColorPad>("Tinta", new Vector2(0f, 300f), new Vector2(400f, 40f));
        // The strip uses its horizontal axis alone, for the hue.
        hue.twoDimensional = false;
        var square = ui.Widget<ColorPad>("Quadrato", new Vector2(0f, 0f), new Vector2(400f, 400f));
        var field = ui.Widget<InputField>("Esadecimale", new Vector2(0f, -300f), new Vector2(300f, 60f));
        var cells = new List<Image>();
        // Four cells in two columns make a 2 by 2 grid, in which index 1 is the top right.
        for (var i = 0; i < 4; i++)
        {
            cells.Add(ui.Rect("Cella", Vector2.Zero, new Vector2(10f, 10f), square.SceneObject).AddComponent<Image>());
        }

        var picker = ui.Root.AddComponent<ColorPicker>(p =>
        {
            p.hueStrip = hue;
            p.square = square;
            p.hexField = field;
            p.squareCells = cells;
            p.squareColumns = 2;
        });
        ui.Step();
        return (ui, picker, hue, square, field);
    }

    [Fact]
    public void ThePickerShowsTheHexOfWhatThePointerPicksAndRefusesABadHexVisibly()
    {
        var (ui, picker, _, _, field) = Picker();
        using var _ui = ui;
        var heard = new List<string>();
        picker.onColorChanged.AddListener(c => heard.Add(ColorCode.ToHex(c)));

        // The hue strip's left third is green's hue (1/3); the square's top right corner is full saturation and value.
        ui.Tap(new Vector2((-200f + (400f / 3f)) + 0.5f, 300f));
        // The square runs from -200 to 200, so 199 lies at 399 / 400 = 0.9975 on both axes, inside
        // the ranges below.
        ui.Tap(new Vector2(199f, 199f));
        var (h, s, v) = ColorCode.ToHsv(picker.Color);
        Assert.InRange(h, 0.33f, 0.34f);
        Assert.InRange(s, 0.99f, 1f);
        Assert.InRange(v, 0.99f, 1f);
        Assert.Equal(picker.Hex, field.text);
        // One event for each of the two taps.
        Assert.Equal(2, heard.Count);

        // Typed hex: a good one moves the pads and the square's cells; a bad one leaves the colour and shows refused.
        Assert.True(picker.TrySetHex("#FF0000"));
        Assert.Equal("#FF0000", field.text);
        Assert.Equal(Color.Red, picker.squareCells[1].color);    // top right cell: full saturation and value
        // Remembered because a refused code must not raise a change event.
        var before = heard.Count;
        Assert.False(picker.TrySetHex("#ZZ0000"));
        Assert.Equal("#FF0000", picker.Hex);
        Assert.True(picker.HexRefused);
        Assert.Equal(picker.refusedColor, field.SceneObject.GetComponent<Image>()!.color);
        Assert.Equal(before, heard.Count);

        // Editing the field by the keys goes through the same check.
        ui.World.UI.Focus(field.SceneObject);
        // Emptied first, so that the typed digits are the whole text. They come without a #, which
        // the parser allows, and Enter hands them in.
        field.text = string.Empty;
        ui.World.UI.Type("0000ff");
        ui.World.Input.PressKey(Key.Enter);
        ui.Step();
        ui.World.Input.ReleaseKey(Key.Enter);
        ui.Step();
        Assert.Equal("#0000FF", picker.Hex);
        Assert.False(picker.HexRefused);
        Assert.Equal("#0000FF", heard[^1]);
    }

    [Fact]
    public void ThePadsStepWithTheArrowsAndPassTheFocusOnAtTheirEdge()
    {
        var (ui, picker, hue, square, _) = Picker();
        using var _ui = ui;
        picker.SetColor(Color.Red);                  // saturation 1, value 1: the square's top right corner
        ui.World.UI.SetSelected(square.SceneObject);

        Tap(ui, Key.Left);
        // Starting from the corner at (1, 1), one press moves one axis by one KeyStep and leaves
        // the other alone.
        Assert.Equal(1f - ColorPad.KeyStep, square.value.X, 3);
        Tap(ui, Key.Down);
        Assert.Equal(1f - ColorPad.KeyStep, square.value.Y, 3);
        Tap(ui, Key.Up);
        // This press only returns the value to the top edge, so the square keeps the selection;
        // the next one has nowhere to go and passes it on.
        Assert.Equal(square, ui.World.UI.SelectedWidget);
        Tap(ui, Key.Up);                              // at the top edge: on to the hue strip
        Assert.Equal(hue, ui.World.UI.SelectedWidget);
        Tap(ui, Key.Right);
        // Red has hue 0, so the strip starts at its left end, and one step puts both the pad and
        // the hue at KeyStep.
        Assert.Equal(ColorPad.KeyStep, hue.value.X, 3);
        Assert.Equal(ColorPad.KeyStep, ColorCode.ToHsv(picker.Color).Hue, 2);
    }

    /// <summary>
    /// Presses and releases in separate frames, so the UI sees the key go down and up and a second
    /// tap of the same key counts as a new press.
    /// </summary>
    private static void Tap(UIScene ui, Key key)
    {
        ui.World.Input.PressKey(key);
        ui.Step();
        ui.World.Input.ReleaseKey(key);
        ui.Step();
    }

    /// <summary>
    /// Lays the item, Si and No out in a row from left to right, so the right arrow walks from one
    /// to the next. In the list of heard events "&lt;-" marks a drop and "!" a refusal.
    /// </summary>
    private static (UIScene Ui, Draggable Item, DropTarget Yes, DropTarget No, List<string> Heard) Board()
    {
        var ui = new UIScene();
        var item = ui.Widget<Draggable>("Campione", new Vector2(-400f, 0f), new Vector2(100f, 100f));
        item.payload = "rosso";
        var yes = ui.Widget<DropTarget>("Si", new Vector2(0f, 0f), new Vector2(200f, 200f));
        var no = ui.Widget<DropTarget>("No", new Vector2(400f, 0f), new Vector2(200f, 200f));
        // The highlights start disabled, so an enabled one can only come from hovering.
        yes.highlight = ui.Rect("Luce", Vector2.Zero, new Vector2(210f, 210f), yes.SceneObject).AddComponent<Image>(i => i.Enabled = false);
        no.highlight = ui.Rect("Luce", Vector2.Zero, new Vector2(210f, 210f), no.SceneObject).AddComponent<Image>(i => i.Enabled = false);
        // Refuses exactly the payload that the item carries, while yes has no condition set and
        // takes it.
        no.accepts = d => d.payload is not "rosso";
        var heard = new List<string>();
        yes.onDrop.AddListener(d => heard.Add($"Si<-{d.payload}"));
        yes.onRefused.AddListener(d => heard.Add($"Si!{d.payload}"));
        no.onDrop.AddListener(d => heard.Add($"No<-{d.payload}"));
        no.onRefused.AddListener(d => heard.Add($"No!{d.payload}"));
        ui.Step();
        return (ui, item, yes, no, heard);
    }

    [Fact]
    public void APointerDragShowsTheHoverAndDropsWhereTheTargetTakesIt()
    {
        var (ui, item, yes, no, heard) = Board();
        using var _ui = ui;
        // Kept for comparison, because a drag moves this same anchored position.
        var home = item.SceneObject.GetComponent<RectTransform>()!.anchoredPosition;

        ui.Press(new Vector2(-400f, 0f));
        ui.MoveTo(new Vector2(0f, 20f));
        ui.Step();
        // The item was gripped at its centre, so its centre now lies where the pointer is.
        Assert.Equal(new Vector2(0f, 20f), item.SceneObject.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Equal(DropHover.Accepting, yes.Hover);
        Assert.True(yes.highlight!.Enabled);
        Assert.Equal(yes.acceptColor, yes.highlight.color);

        ui.MoveTo(new Vector2(400f, 0f));
        ui.Step();
        // Leaving a target has to clear its hover and highlight in the same frame in which the
        // next target takes over.
        Assert.Equal(DropHover.None, yes.Hover);
        Assert.False(yes.highlight.Enabled);
        Assert.Equal(DropHover.Refusing, no.Hover);
        Assert.Equal(no.refuseColor, no.highlight!.color);
        ui.Release();
        // The release over No raises the refusal event, sends the item home and switches the
        // highlight off.
        Assert.Equal(["No!rosso"], heard);
        Assert.Equal(home, item.SceneObject.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.False(no.highlight.Enabled);

        // Works because the refused item is back at its starting place, where the pointer grips it
        // again.
        ui.Press(new Vector2(-400f, 0f));
        ui.MoveTo(new Vector2(10f, 0f));
        ui.Step();
        ui.Release();
        Assert.Equal(["No!rosso", "Si<-rosso"], heard);

        // Let go over nothing: back home, nothing dropped.
        ui.Press(new Vector2(-400f, 0f));
        // The press finds the item only if the accepted drop also sent it home, so the final
        // position check covers both releases.
        ui.MoveTo(new Vector2(-400f, 400f));
        ui.Step();
        ui.Release();
        Assert.Equal(2, heard.Count);
        Assert.Null(ui.World.UI.Carried);
        Assert.Equal(home, item.SceneObject.GetComponent<RectTransform>()!.anchoredPosition);
    }

    [Fact]
    public void TheKeysAndThePadCarryAnElementToATargetAndCancelPutsItBack()
    {
        var (ui, item, yes, no, heard) = Board();
        using var _ui = ui;
        // Keyboard and pad act on the selected widget, so the item must be selected before Submit
        // can pick it up.
        ui.World.UI.SetSelected(item.SceneObject);

        ui.PressButton(InputState.Submit);
        Assert.True(item.IsCarried);
        // While something is carried the arrows move the selection between targets, and the hover
        // follows the selection as it follows the pointer in a drag.
        Tap(ui, Key.Right);
        Assert.Equal(yes, ui.World.UI.SelectedWidget);
        Assert.Equal(DropHover.Accepting, yes.Hover);
        Tap(ui, Key.Right);
        Assert.Equal(DropHover.None, yes.Hover);
        Assert.Equal(DropHover.Refusing, no.Hover);
        ui.PressButton(InputState.Submit);
        Assert.Equal(["No!rosso"], heard);
        // A refusal ends the carrying too; the item does not stay in hand for another try.
        Assert.False(item.IsCarried);
        Assert.Equal(DropHover.None, no.Hover);

        // Submit on a target with nothing carried does nothing; the pad's buttons are the same Submit and Cancel.
        ui.PressButton(InputState.Submit);
        Assert.Single(heard);
        // The selection was last on a target, so the item has to be selected again before it can
        // be picked up.
        ui.World.UI.SetSelected(item.SceneObject);
        ui.World.Input.PressPad(PadButton.South);
        ui.Step();
        ui.World.Input.ReleasePad(PadButton.South);
        ui.Step();
        Assert.True(item.IsCarried);
        ui.World.Input.PressPad(PadButton.DpadRight);
        ui.Step();
        ui.World.Input.ReleasePad(PadButton.DpadRight);
        ui.Step();
        Assert.Equal(DropHover.Accepting, yes.Hover);
        ui.World.Input.PressPad(PadButton.East);
        ui.Step();
        // Read after the frame of the press and before the release: the flag shows that the UI
        // used this Cancel itself.
        Assert.True(ui.World.UI.CancelTaken);
        ui.World.Input.ReleasePad(PadButton.East);
        ui.Step();
        Assert.False(item.IsCarried);
        Assert.Equal(DropHover.None, yes.Hover);
        ui.PressButton(InputState.Submit);
        // Had the cancel left the item in hand over Si, this Submit would have added a drop; the
        // early refusal is still the single entry.
        Assert.Single(heard);
    }
}
