/*
 * Checks the leaderboard over HTTP: adds go in under a board's private code, and the pipe download
 * under its public code shows what was kept. Each test starts its own service and follows the same
 * path: send adds, look at the status, then read the board back, since a status alone does not
 * prove what was stored. Board gives the download as one array of fields per line, name first,
 * then score, then date. The tests cover the order of entries, writes that arrive together, the
 * decoding of names and scores, and the limits on size and score.
 */
using System.Globalization;
using System.Net;

namespace Zelvano.Services.Tests;

public abstract class LeaderboardTests(Backend backend) : BackendTests(backend)
{
    [SkippableFact]
    public async Task AnAddIsAcknowledgedAndThePipeSendsNameScoreAndDateLines()
    {
        await using var service = await Start();
        // Dates on the pipe carry whole seconds: an entry made at 12:00:00.9 reads 12:00:00,
        // earlier than the clock was before the add. The second taken off allows for that.
        var before = DateTimeOffset.UtcNow.AddSeconds(-1);
        Assert.Equal(HttpStatusCode.OK, await service.Add("Anna", "900"));
        Assert.Equal(HttpStatusCode.OK, await service.Add("Bruno", "850"));

        using var response = await service.Get($"lb/{Game.PublicCode}/pipe/");
        Assert.Equal("text/plain", response.Content.Headers.ContentType!.MediaType);
        var text = await response.Content.ReadAsStringAsync();
        var lines = text.Split('\n');
        // Each line ends in a newline, the last one too, so two entries split into three parts,
        // the third empty.
        Assert.Equal(3, lines.Length);
        Assert.Equal(string.Empty, lines[2]);
        Assert.StartsWith("Anna|900|", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("Bruno|850|", lines[1], StringComparison.Ordinal);
        // The Z is quoted in the format and so is mere text to the parser; AssumeUniversal is what
        // makes the time UTC instead of the machine's local time.
        var date = DateTimeOffset.ParseExact(lines[0].Split('|')[2], "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
        Assert.InRange(date, before, DateTimeOffset.UtcNow.AddSeconds(1));

        // The form without the final slash is read the same.
        Assert.Equal(text, await (await service.Get($"lb/{Game.PublicCode}/pipe")).Content.ReadAsStringAsync());
    }

    [SkippableFact]
    public async Task ANameKeepsItsBestScoreAndTheBoardIsSortedWithEarlierEntriesFirstOnTies()
    {
        await using var service = await Start();
        await service.Add("Anna", "900");
        await service.Add("Bruno", "850");
        await service.Add("Carla", "950");
        // Lower than Anna's 900, so it must change nothing. Bruno's 950 on the next line replaces
        // his 850 and ties with Carla, who had 950 first and stays ahead.
        await service.Add("Anna", "800");
        await service.Add("Bruno", "950");
        var annaBefore = (await service.Board()).Single(f => f[0] == "Anna")[2];
        // Longer than the one-second step of the dates: without the wait, a date wrongly renewed
        // by the equal score could still look the same.
        await Task.Delay(1100);
        await service.Add("Anna", "900");

        var board = await service.Board();
        Assert.Equal(["Carla|950", "Bruno|950", "Anna|900"], board.Select(f => f[0] + "|" + f[1]));

        // The equal score kept the first entry, date included.
        Assert.Equal(annaBefore, board[2][2]);
    }

    [SkippableFact]
    public async Task AddsThatArriveTogetherAreEachOnTheDownloadThatFollowsTheirAnswer()
    {
        await using var service = await Start();

        // Two scores for each of 40 names, all at once: writes batched together must still each land, and each
        // answer must come only once its own write is in.
        var adds = Enumerable.Range(0, 40).SelectMany(i => new[] { (Name: $"n{i}", Score: 100 + i), (Name: $"n{i}", Score: 50 + i) }).ToList();
        await Task.WhenAll(adds.Select(async add =>
        {
            Assert.Equal(HttpStatusCode.OK, await service.Add(add.Name, add.Score.ToString(CultureInfo.InvariantCulture)));
            var onBoard = (await service.Board()).Single(f => f[0] == add.Name);
            // At least, not equal, because the name's other score may already be in: when the 55
            // for n5 is answered, the board may show 55 or 105, but nothing lower than 55.
            Assert.True(int.Parse(onBoard[1], CultureInfo.InvariantCulture) >= add.Score, $"{add.Name} {add.Score} answered before it was stored");
        }));

        var board = await service.Board();
        Assert.Equal(40, board.Length);
        // With everything answered, only the higher score of each pair may remain: n7 was sent 107
        // and 57 and must show 107.
        Assert.All(board, f => Assert.Equal(100 + int.Parse(f[0][1..], CultureInfo.InvariantCulture), int.Parse(f[1], CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// A plus stands for a space, and hex digits count in either case. Decoding happens once only:
    /// %252f becomes the text %2f, not a slash. An escaped slash stays inside the name and does not
    /// split the path.
    /// </summary>
    [SkippableTheory]
    [InlineData("Mario+Rossi", "Mario Rossi")]
    [InlineData("a%2fb", "a/b")]
    [InlineData("a%2Fb", "a/b")]
    [InlineData("%c3%a8", "è")]
    [InlineData("", "")]
    [InlineData("%252f", "%2f")]
    [InlineData("%40%26%3b%3a%3c%3e%3d%3f%27%5c%21%23%25%2b%24%2c%7b%7d%5e%5b%5d%22%60", "@&;:<>=?'\\!#%+$,{}^[]\"`")]
    [InlineData("%e6%97%a5%e6%9c%ac", "日本")]
    public async Task TheNameIsDecodedFromTheClientsFormEscaping(string escaped, string name)
    {
        await using var service = await Start();
        Assert.Equal(HttpStatusCode.OK, await service.Add(escaped, "1500"));
        // Single also proves that no decoded character broke the entry into more lines.
        var line = Assert.Single(await service.Board());
        Assert.Equal(name, line[0]);
        Assert.Equal("1500", line[1]);
    }

    /// <summary>
    /// Halves go to the even neighbour: 12.5 gives 12 and 13.5 gives 14, while 12.51 is past the
    /// half and gives 13. A lone comma is read as the decimal point, so 12,5 is 12 too. Unlike in a
    /// name, a plus in the score stays a plus, escaped or not. The range is checked after rounding:
    /// 2147483647.4 still fits an int.
    /// </summary>
    [SkippableTheory]
    [InlineData("1500", 1500)]
    [InlineData("1.234568E+07", 12345680)]
    [InlineData("1.234568E%2B07", 12345680)]
    [InlineData("12.5", 12)]
    [InlineData("13.5", 14)]
    [InlineData("12.51", 13)]
    [InlineData("-7", -7)]
    [InlineData("-0.5", 0)]
    [InlineData("1e3", 1000)]
    [InlineData("12,5", 12)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("2147483647.4", int.MaxValue)]
    [InlineData("-2147483648", int.MinValue)]
    public async Task TheScoreIsAnyFiniteNumberRoundedHalfToEven(string text, int score)
    {
        await using var service = await Start();
        Assert.Equal(HttpStatusCode.OK, await service.Add("Anna", text));
        Assert.Equal(score.ToString(CultureInfo.InvariantCulture), Assert.Single(await service.Board())[1]);
    }

    /// <summary>
    /// Refused names hold a separator or control character that would upset the line format, an
    /// invisible character that lets two different names look alike, a broken percent escape, or
    /// bytes that are not UTF-8. Refused scores are not plain finite numbers or leave the int range
    /// once rounded: 2147483647.5 goes to the even 2147483648, one too many. 1,234.5 mixes both
    /// separators.
    /// </summary>
    [SkippableTheory]
    [InlineData("x%7cy", "1")]
    [InlineData("x%0ay", "1")]
    [InlineData("x%0dy", "1")]
    [InlineData("x%09y", "1")]
    [InlineData("x%00y", "1")]
    [InlineData("x%7fy", "1")]
    [InlineData("x%c2%85y", "1")]
    [InlineData("Anna%e2%80%8b", "1")]
    [InlineData("%e2%80%aeannA", "1")]
    [InlineData("%ef%bb%bfAnna", "1")]
    [InlineData("An%c2%adna", "1")]
    [InlineData("Anna%f3%a0%80%81", "1")]
    [InlineData("%zz", "1")]
    [InlineData("abc%4", "1")]
    [InlineData("%c3", "1")]
    [InlineData("%e8", "1")]
    [InlineData("Anna", "abc")]
    [InlineData("Anna", "")]
    [InlineData("Anna", "NaN")]
    [InlineData("Anna", "Infinity")]
    [InlineData("Anna", "-Infinity")]
    [InlineData("Anna", "1e400")]
    [InlineData("Anna", "2147483648")]
    [InlineData("Anna", "2147483647.5")]
    [InlineData("Anna", "-2147483649")]
    [InlineData("Anna", "0x10")]
    [InlineData("Anna", "1%20000")]
    [InlineData("Anna", "1,234.5")]
    public async Task ANameOrScoreTheBoardCannotHoldIsRefusedAndNothingIsStored(string escapedName, string score)
    {
        await using var service = await Start();
        Assert.Equal(HttpStatusCode.BadRequest, await service.Add(escapedName, score));
        Assert.Empty(await service.Board());
    }

    [SkippableFact]
    public async Task ANameMayHoldUpTo64Bytes()
    {
        await using var service = await Start();
        // An "è" takes two bytes in UTF-8, so 32 of them fill the 64 bytes exactly. With one "a"
        // more the name has only 33 characters but 65 bytes and is refused: the limit counts
        // decoded bytes, neither characters nor the escaped length.
        var e32 = string.Concat(Enumerable.Repeat("%c3%a8", 32));
        Assert.Equal(HttpStatusCode.OK, await service.Add(e32, "1"));
        Assert.Equal(HttpStatusCode.OK, await service.Add(new string('a', 64), "1"));
        Assert.Equal(HttpStatusCode.BadRequest, await service.Add(new string('a', 65), "1"));
        Assert.Equal(HttpStatusCode.BadRequest, await service.Add(e32 + "a", "1"));
        Assert.Equal(HttpStatusCode.BadRequest, await service.Add(new string('a', 1000), "1"));
        // Sorted here by ordinal value, which puts "a" before "è" whatever the machine's culture.
        Assert.Equal([new string('a', 64), new string('è', 32)], (await service.Board()).Select(f => f[0]).Order(StringComparer.Ordinal));
    }

    [SkippableFact]
    public async Task UnknownCodesAndOtherFormsAnswer404AndBoardsAreSeparate()
    {
        const string secondWrite = "second_board_write_code_0123456789abcdefghij";
        const string secondRead = "0123456789abcdef01234567";
        await using var service = await Start(o =>
        {
            o.Leaderboard.Boards.Add(new BoardOptions());
            o.Leaderboard.Boards.Add(new BoardOptions { Name = "second", PrivateCode = secondWrite, PublicCode = secondRead });
        });
        // A code must match whole and in case, and the public one does not allow writing.
        Assert.Equal(HttpStatusCode.NotFound, await service.Add("Anna", "1", code: "unknown"));
        Assert.Equal(HttpStatusCode.NotFound, await service.Add("Anna", "1", code: Game.PublicCode));
        Assert.Equal(HttpStatusCode.NotFound, await service.Add("Anna", "1", code: Game.PrivateCode.ToUpperInvariant()));
        Assert.Equal(HttpStatusCode.NotFound, await service.Add("Anna", "1", code: Game.PrivateCode[..^1]));
        // Reading with the private code fails as well. The other paths have a segment too few or
        // too many, or an unknown action; the unescaped slash in a/b counts as a separator.
        foreach (var path in new[]
        {
            "lb/unknown/pipe/", $"lb/{Game.PrivateCode}/pipe/", $"lb/{Game.PublicCode}/pipe/x", $"lb/{Game.PrivateCode}/add/Anna",
            $"lb/{Game.PrivateCode}/add/a/b/1", $"lb/{Game.PrivateCode}/delete/Anna/1", "lb/", "lb",
        })
        {
            using var response = await service.Get(path);
            Assert.True(response.StatusCode == HttpStatusCode.NotFound, path);
        }

        Assert.Equal(HttpStatusCode.OK, await service.Add("Anna", "5", code: secondWrite));
        Assert.Equal(HttpStatusCode.OK, await service.Add("Bruno", "7"));
        // One entry on each board shows that neither add reached the other.
        Assert.Equal("Anna", Assert.Single(await service.Board(secondRead))[0]);
        Assert.Equal("Bruno", Assert.Single(await service.Board())[0]);
    }

    [SkippableFact]
    public async Task ThePipeSendsTheBest1000Entries()
    {
        await using var service = await Start();
        // Lets at most 16 adds run at once.
        using var gate = new SemaphoreSlim(16);
        await Task.WhenAll(Enumerable.Range(0, 1001).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                Assert.Equal(HttpStatusCode.OK, await service.Add($"p{i}", (i * 10).ToString(CultureInfo.InvariantCulture)));
            }
            finally
            {
                // In a finally, so that a failed assertion does not leave the waiting adds stuck
                // and the test hanging.
                gate.Release();
            }
        }));

        var board = await service.Board();
        Assert.Equal(1000, board.Length);
        Assert.Equal("p1000", board[0][0]);
        // The scores run from 0 for p0 to 10000 for p1000, all different. Of 1001 entries only the
        // lowest, p0, is missing from the download, which makes p1 its last line.
        Assert.Equal("p1", board[^1][0]);
    }

    [SkippableFact]
    public async Task ScoresAboveTheConfiguredCeilingAreRefused()
    {
        await using var service = await Start(o => o.Leaderboard.MaxScore = 100_000);
        // The ceiling itself is still allowed; one point more is not.
        Assert.Equal(HttpStatusCode.OK, await service.Add("Anna", "100000"));
        Assert.Equal(HttpStatusCode.BadRequest, await service.Add("Bruno", "100001"));
        // The ceiling applies to the number read, here 12345680, however it is written.
        Assert.Equal(HttpStatusCode.BadRequest, await service.Add("Carla", "1.234568E+07"));
        Assert.Equal("Anna", Assert.Single(await service.Board())[0]);
    }

    [SkippableFact]
    public async Task AFullBoardKeepsItsBestEntries()
    {
        // The adds below fill the board exactly, p1 with 1 point up to p1000 with 1000, so p1 is
        // the entry at risk.
        await using var service = await Start(o => o.Leaderboard.MaxEntries = 1000);
        await Parallel.ForEachAsync(Enumerable.Range(1, 1000), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
            Assert.Equal(HttpStatusCode.OK, await service.Add($"p{i}", i.ToString(System.Globalization.CultureInfo.InvariantCulture))));

        // Below the last entry, or equal to it (it got there first): answered, not kept.
        Assert.Equal(HttpStatusCode.OK, await service.Add("late", "1"));
        Assert.Equal(HttpStatusCode.OK, await service.Add("later", "0"));

        // Above it: kept, and the last one goes.
        Assert.Equal(HttpStatusCode.OK, await service.Add("best", "5000"));
        var board = await service.Board();
        Assert.Equal(1000, board.Length);
        Assert.Equal("best", board[0][0]);
        // The 5000 pushed out p1, which leaves p2 with its 2 points at the end.
        Assert.Equal("p2", board[^1][0]);
        Assert.DoesNotContain(board, f => f[0] is "late" or "later" or "p1");

        // A name that stays improves as before.
        Assert.Equal(HttpStatusCode.OK, await service.Add("p2", "3000"));
        // The 3000 lifts p2 from last place to second, above the 1000 of p1000, though the board
        // is full.
        Assert.Equal(["best", "p2"], (await service.Board()).Take(2).Select(f => f[0]));
    }

    [SkippableFact]
    public async Task MaxEntriesBelowTheDownloadsLinesIsRefused()
    {
        // One below the 1000 lines a download can hold. The start itself must fail, so there is no
        // service to dispose of.
        var refused = await Assert.ThrowsAsync<ServicesStartException>(() => Start(o => o.Leaderboard.MaxEntries = 999));
        // The message has to name the setting, so that whoever configures the service can find it.
        Assert.Contains("Leaderboard:MaxEntries", refused.Message, StringComparison.Ordinal);
    }
}
