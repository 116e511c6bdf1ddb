using Zelvano.Engine;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.UI;
using Zelvano.Game.Online;
using Zelvano.Game.Scenes.Online;
using Rect = Zelvano.Engine.UI.Rect;

namespace Zelvano.Desktop.Tests.Drawing;

/// <summary>
/// A chat line as the renderer lays it out with the shipped font: the head (the sender's name in white, the
/// result) and the message wrap inside the line's 650 × 50 rectangle on at most two lines, as large as fits.
/// </summary>
public class ChatLineFitTests
{
    private const string Head = "<color=#FFFFFF>{0}</color> Ha realizzato{1} Punti";

    /// <summary>A line created by the chat component itself, in a world at the reference size.</summary>
    private static Text Line(string name, string result, string message)
    {
        var world = new World(new WorldOptions { ScreenWidth = 1920, ScreenHeight = 1080, ThrowOnCallbackError = true });
        var canvas = world.CreateObject("Canvas").AddComponent<Canvas>();
        var chat = world.CreateObject("Chat").AddComponent<SendMessage>(s => s.canvasObject = canvas);
        chat.CreateChat(new JSONInformation { username = string.Format(System.Globalization.CultureInfo.InvariantCulture, Head, name, result), text = message });
        return chat.chatMessageQueue.Peek().GetComponent<Text>()!;
    }

    public static TheoryData<string, string, string, int, int> Lines => new()
    {
        // A short line keeps the chat's own size on one line.
        { "Anna", " 1500", "Ciao", 29, 1 },
        // The lines the old one-line cut hid: both now show whole (two lines of 50 units take at most size 21).
        { "Giulia", " 1500", "Bella partita, chi mi batte?", 29, 2 },
        { "Giulia", " 1.234568E+07", "Ciao a tutti", 29, 2 },
        // The longest lines the field lets through: a 20-letter name, a result in exponent form, the whole message.
        { "Massimiliano Bertoni", " 1.234568E+07", ScreenLayoutTests.LongMessage, 21, 2 },
        { "MASSIMILIANO BERTONI", " 1.234568E+07", string.Concat(Enumerable.Repeat("BELLA PARTITA, CHI MI BATTE? ", 5))[..ChatScene.MessageLimit], 21, 2 },
        { "MMMMMMMMMMMMMMMMMMMM", " 1.234568E+07", string.Concat(Enumerable.Repeat("BELLA PARTITA, CHI MI BATTE? ", 5))[..ChatScene.MessageLimit], 21, 2 },
    };

    [Fact]
    public void AWordLongerThanALineIsBrokenBetweenLettersAndWhatTwoLinesCannotHoldEndsInAnEllipsis()
    {
        // Another client may send more than this game's field lets through.
        var text = Line("Anna", " 1500", new string('x', 200));
        using var layout = new ScreenLayout();
        var letters = layout.LetterBox(text, new Rect(0f, 0f, 650f, 50f), 1f)!.Value;
        var placed = layout.LastLines();

        Assert.Equal((20f, 2), layout.LastFit);
        Assert.Equal(2, placed.Count);
        // The long word starts a line of its own and is broken where the line ends.
        Assert.Equal("AnnaHarealizzato1500", placed[0].Line);
        Assert.Matches("^Puntix+…$", placed[1].Line);
        Assert.True(letters.XMax <= 650.5f && letters.YMax <= 50.5f);
    }

    [Fact]
    public void ALineKeepsItsSizeWhenAScrollRaisesItsUpperEdge()
    {
        var text = Line("Giulia", " 1500", "Bella partita, chi mi batte?");
        using var layout = new ScreenLayout();
        layout.LetterBox(text, new Rect(0f, 0f, 650f, 50f), 1f);
        var before = layout.LastFit;

        // Each scroll grows the rectangle upwards by a line; the text still hangs in the top 50 units of it.
        layout.LetterBox(text, new Rect(0f, 0f, 650f, 150f), 1f);
        Assert.Equal(before, layout.LastFit);
    }

    [Theory]
    [MemberData(nameof(Lines))]
    public void ALineWrapsOnTwoLinesAtTheLargestSizeThatFitsAndShowsEveryLetter(string name, string result, string message, int atMost, int lines)
    {
        var text = Line(name, result, message);
        using var layout = new ScreenLayout();
        var rect = new Rect(0f, 0f, 650f, 50f);
        var letters = layout.LetterBox(text, rect, 1f)!.Value;
        var (size, count) = layout.LastFit;

        Assert.InRange(count, 1, lines);
        Assert.InRange(size, 20f, atMost);
        // Every letter shows, in order, no "…"; the name in white, the rest in the line's green.
        var placed = layout.LastLines();
        Assert.Equal(text.PlainText.Replace(" ", string.Empty, StringComparison.Ordinal), string.Concat(placed.Select(l => l.Line)));
        var nameLetters = name.Replace(" ", string.Empty, StringComparison.Ordinal).Length;
        var all = placed.SelectMany(l => l.Colors).ToList();
        Assert.All(all.Take(nameLetters), c => Assert.Equal(Color.White, c));
        Assert.All(all.Skip(nameLetters), c => Assert.Null(c));
        Assert.True(letters.X >= -0.5f && letters.Y >= -0.5f && letters.XMax <= 650.5f && letters.YMax <= 50.5f, $"letters [{letters.X}, {letters.Y}, {letters.XMax}, {letters.YMax}] at {size}");
    }
}
