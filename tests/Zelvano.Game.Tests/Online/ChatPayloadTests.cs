/*
 * Pins down the JSON form of a chat record in both directions. ToJson must give exact text, since
 * other clients read the same messages, and TryParse must accept a record whose two members are
 * strings, null or missing while refusing anything else by returning false. The theories list
 * accepted and refused inputs one by one. The last test feeds TryParse generated text to show that
 * it returns an answer instead of throwing, and that an accepted record has no null member.
 */
using Zelvano.Game.Online;

namespace Zelvano.Game.Tests.Online;

/// <summary>The chat record on the wire: its exact JSON, and what a received one may hold.</summary>
public class ChatPayloadTests
{
    [Fact]
    public void TheAnnaLineTravelsByteForByteWithNoWhiteSpaceAndOnlyJsonsOwnEscapes()
    {
        var line = new JSONInformation { username = "<color=#FFFFFF>Anna</color> Ha realizzato 1500 Punti", text = "Ciao" };
        Assert.Equal("{\"username\":\"<color=#FFFFFF>Anna</color> Ha realizzato 1500 Punti\",\"text\":\"Ciao\"}", line.ToJson());

        // Accents, plus, ampersand and apostrophes stay; quotes, backslashes and control characters are escaped.
        var hard = new JSONInformation { username = "è+&'<>", text = "\"\\\n\u0001" };
        Assert.Equal("{\"username\":\"è+&'<>\",\"text\":\"\\\"\\\\\\n\\u0001\"}", hard.ToJson());
        // Reading the text back shows that the escapes lose nothing, control character included.
        Assert.True(JSONInformation.TryParse(hard.ToJson(), out var back));
        Assert.Equal((hard.username, hard.text), (back.username, back.text));
    }

    /// <summary>
    /// Member order does not matter, and a missing or null member becomes an empty string, so
    /// callers can join the two without a null check. Unknown members are skipped whatever their
    /// type. The last case joins an escaped surrogate pair into one emoji.
    /// </summary>
    [Theory]
    [InlineData("{\"username\":\"Anna\",\"text\":\"Ciao\"}", "Anna", "Ciao")]
    [InlineData("{\"text\":\"Ciao\",\"username\":\"Anna\"}", "Anna", "Ciao")]
    [InlineData("{\"username\":\"<color=#FFFFFF>Anna</color> Ha realizzato 1500 Punti\"}", "<color=#FFFFFF>Anna</color> Ha realizzato 1500 Punti", "")]
    [InlineData("{}", "", "")]
    [InlineData("{\"username\":\"A\",\"text\":\"B\",\"extra\":[1,{\"x\":2}],\"more\":null}", "A", "B")]
    [InlineData("{\"username\":null,\"text\":\"B\"}", "", "B")]
    [InlineData("{\"username\":\"\\u00e8\\ud83d\\ude00\"}", "è😀", "")]
    public void AReceivedRecordKeepsItsTwoMembersAndIgnoresTheRest(string json, string username, string text)
    {
        Assert.True(JSONInformation.TryParse(json, out var line));
        Assert.Equal((username, text), (line.username, line.text));
    }

    /// <summary>
    /// The top level must be an object. A JSON string that contains a record is refused too, so the
    /// outer string a published line travels in has to be unwrapped before TryParse. A number or an
    /// object in a known member is refused rather than converted, as is an escaped lone surrogate.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("42")]
    [InlineData("\"{\\\"username\\\":\\\"A\\\"}\"")]
    [InlineData("[\"A\",\"B\"]")]
    [InlineData("{\"username\":5}")]
    [InlineData("{\"username\":\"A\",\"text\":{\"b\":1}}")]
    [InlineData("{\"username\":\"A\"")]
    [InlineData("{\"username\":\"\\ud800\"}")]
    [InlineData("{'username':'A'}")]
    public void AnythingElseIsNotAChatLine(string? json) => Assert.False(JSONInformation.TryParse(json, out _));

    [Fact]
    public void RandomAndHostileTextNeverThrows()
    {
        // A fixed seed makes each run try the same inputs, so a failing one can be found again.
        var random = new Random(7);
        var pieces = new[] { "{", "}", "[", "]", "\"", "\\", "username", "text", ":", ",", "null", "1e999", "\\u", "\\ud800", "è", "\0", " ", "<color=red>", "true" };
        var valid = new JSONInformation { username = "<color=#FFFFFF>Anna</color> Ha realizzato 1500 Punti", text = "Ciao" }.ToJson();
        for (var i = 0; i < 20_000; i++)
        {
            string input;
            // The three kinds take turns: random UTF-16 characters, which seldom get past the
            // first one; JSON fragments in random order, which get deeper; and a valid record with
            // a little damage, which comes closest to being accepted.
            switch (i % 3)
            {
                case 0:
                    var chars = new char[random.Next(0, 64)];
                    for (var c = 0; c < chars.Length; c++)
                    {
                        // The upper bound is exclusive, so the range covers each UTF-16 code unit,
                        // unpaired surrogates included.
                        chars[c] = (char)random.Next(0, 0x10000);
                    }

                    input = new string(chars);
                    break;
                case 1:
                    input = string.Concat(Enumerable.Range(0, random.Next(1, 24)).Select(_ => pieces[random.Next(pieces.Length)]));
                    break;
                default:
                    var bytes = valid.ToCharArray();
                    for (var k = random.Next(1, 4); k > 0; k--)
                    {
                        // Only the first character of the piece is used, so the record keeps its
                        // length: "null" puts in an n. One to three places are hit, and a hit
                        // inside a string may well leave the record valid.
                        bytes[random.Next(bytes.Length)] = pieces[random.Next(pieces.Length)][0];
                    }

                    input = new string(bytes);
                    break;
            }

            if (JSONInformation.TryParse(input, out var line))
            {
                Assert.NotNull(line.username);
                Assert.NotNull(line.text);
            }
        }

        // Deep nesting in an ignored member is refused, not a stack overflow.
        Assert.False(JSONInformation.TryParse("{\"x\":" + new string('[', 10_000) + new string(']', 10_000) + "}", out _));
    }
}
