using System.Net.Http;
using Xunit.Abstractions;
using Zelvano.Game.Online;
using Zelvano.Game.Scenes.Online;
using Zelvano.Services;

namespace Zelvano.Faults.Tests;

/// <summary>
/// The online screens (the leaderboard with its server text and music, and the score chat) pointed with
/// <c>--set services.url</c> at a service that is down, slow, answers 500 or garbage, or cuts its answers off. The
/// frames go on at the game's pace while requests fail or hang, each failure is logged in the screens' own words,
/// and once the real services come back on the same address the board fills and the chat carries a line.
/// </summary>
public sealed class ServiceFaultTests(ITestOutputHelper output) : IDisposable
{
    // A frame that waited for a request would take at least the request's time-out (10 s).
    private static readonly TimeSpan BlockedFrame = TimeSpan.FromSeconds(1);

    private static readonly TimeSpan FaultPhase = TimeSpan.FromSeconds(4);

    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    public static TheoryData<ServiceFault, string, string> QuickFaults => new()
    {
        { ServiceFault.Down, "Cannot connect to destination host", "0 Cannot connect to destination host NetworkIssues" },
        { ServiceFault.Error500, "500 Internal Server Error", "500 HTTP/1.1 500 Internal Server Error ServerError" },
        { ServiceFault.Garbage, "Received an invalid answer", "0 Received an invalid answer NetworkIssues" },
        { ServiceFault.CutMidAnswer, "Connection closed before the answer ended", "0 Connection closed before the answer ended NetworkIssues" },
    };

    [Theory]
    [MemberData(nameof(QuickFaults))]
    public async Task AFailingServiceIsLoggedInTheScreensWordsAndTheGameRecoversWhenItReturns(ServiceFault fault, string error, string chatError)
    {
        await Check(fault, error, chatError, TimeSpan.FromSeconds(20));
    }

    [SkippableFact]
    public async Task ASlowServiceTimesOutWithoutHoldingAFrameAndTheGameRecovers()
    {
        FaultSuite.RequireFull();
        await Check(ServiceFault.Slow, "Request timeout", "0 Request timeout Timeout", TimeSpan.FromSeconds(30));
    }

    [Fact]
    public async Task ABoardOfRandomBytesIsReadAsNoBoardAndTheChatAsNoHistory()
    {
        using var service = new FaultyService(ServiceFault.GarbageBody);
        using var board = OnlineRun.Open(dir, "KZ_Classifica", "--set", "services.url=" + service.Url);
        using var chat = OnlineRun.Open(dir, "KZ_Chat", "--set", "services.url=" + service.Url);
        var waiting = "1" + board.Get<DisplayHighscores>().TestoDownGiocatori;
        Assert.True(
            Both(board, chat, TimeSpan.FromSeconds(20), () =>
                board.Count(Highscores.UploadSuccessful) > 0
                && board.Has(l => l.StartsWith("Error reading the board: ", StringComparison.Ordinal))
                && chat.Has(l => l == " FetchMessages Error: 200 The history answer could not be read MalformedResponse")),
            Lines(board, chat));

        // A 200 is a success whatever its body: the text shows it, and the unreadable board leaves the list alone.
        Assert.Equal(waiting, board.Get<DisplayHighscores>().highscoreFields[0].text);
        Assert.Equal(0, chat.Get<SendMessage>().indexcounter);
        Assert.True(board.LongestFrame < BlockedFrame && chat.LongestFrame < BlockedFrame, Frames(board, chat));
        await Recover(service, board, chat);
    }

    [Fact]
    public async Task AnAnswerThatNeverEndsFailsAtTheGamesLimitNotAtTheTimeOut()
    {
        using var service = new FaultyService(ServiceFault.Endless);
        using var board = OnlineRun.Open(dir, "KZ_Classifica", "--set", "services.url=" + service.Url);
        using var chat = OnlineRun.Open(dir, "KZ_Chat", "--set", "services.url=" + service.Url);
        const string TooLarge = "Cannot write more bytes to the buffer than the configured maximum buffer size: ";
        var started = DateTime.UtcNow;
        Assert.True(
            Both(board, chat, TimeSpan.FromSeconds(20), () =>
                board.Has(l => l.StartsWith(Highscores.DownloadError + TooLarge, StringComparison.Ordinal))
                && chat.Has(l => l.StartsWith(" FetchMessages Error: 0 " + TooLarge, StringComparison.Ordinal))),
            Lines(board, chat));

        // Well before the 10 s a request may take: the limit, not the clock, ended them.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(9), $"{(DateTime.UtcNow - started).TotalSeconds} s");
        Assert.DoesNotContain(board.Lines, l => l.Contains("Request timeout", StringComparison.Ordinal));
        Assert.True(board.LongestFrame < BlockedFrame && chat.LongestFrame < BlockedFrame, Frames(board, chat));
        await Recover(service, board, chat);
    }

    private async Task Check(ServiceFault fault, string error, string chatError, TimeSpan patience)
    {
        using var service = new FaultyService(fault);
        using var board = OnlineRun.Open(dir, "KZ_Classifica", "--set", "services.url=" + service.Url);
        using var chat = OnlineRun.Open(dir, "KZ_Chat", "--set", "services.url=" + service.Url);
        var waiting = "1" + board.Get<DisplayHighscores>().TestoDownGiocatori;
        var heldWhileRunning = 0;
        Assert.True(
            Both(board, chat, patience, () =>
            {
                heldWhileRunning = Math.Max(heldWhileRunning, service.Held);
                return board.Count(Highscores.UploadError + error) == 2
                    && board.Has(l => l == Highscores.DownloadError + error)
                    && board.Count(error) == (fault == ServiceFault.Error500 ? 1 : 2)
                    && chat.Has(l => l == " FetchMessages Error: " + chatError);
            }),
            Lines(board, chat));

        // The server text shows the failure; the music (an error status is an answer, not a network failure) and
        // the board stay as they were.
        Assert.Equal(error, board.Get<TestoDaServer>().testo!.text);
        Assert.Equal(waiting, board.Get<DisplayHighscores>().highscoreFields[0].text);
        Assert.Null(board.Get<astreaming>().GetComponent<Zelvano.Engine.Audio.AudioSource>()!.clip);
        Assert.Equal(ChatStatus.Offline, chat.Get<ChatStatus>().notice!.text);
        if (fault == ServiceFault.Slow)
        {
            Assert.True(heldWhileRunning >= 4, $"only {FaultSuite.Text(heldWhileRunning)} requests were held at once");
        }

        if (fault == ServiceFault.Down)
        {
            Assert.True(board.Get<ControllaConnessione>().BottoneOffline!.ActiveSelf);
        }

        Assert.True(board.LongestFrame < BlockedFrame && chat.LongestFrame < BlockedFrame, Frames(board, chat));
        var requests = service.Requests;
        var recovery = await Recover(service, board, chat);
        output.WriteLine($"{fault}: {FaultSuite.Text(requests)} requests reached the service ({FaultSuite.Text(heldWhileRunning)} held at once at most), recovered {recovery.TotalSeconds:0.0} s after the service came back; {Frames(board, chat)}");
    }

    /// <summary>The real services come back on the fault's port: the board's next refresh fills it, the chat reconnects and carries a line.</summary>
    private async Task<TimeSpan> Recover(FaultyService service, OnlineRun board, OnlineRun chat)
    {
        service.Stop();
        var options = new ServicesOptions();
        options.Database.Path = dir.File("services.db");
        await using var real = await ZelvanoServices.StartAsync(options, service.Port);
        var back = DateTime.UtcNow;
        using (var http = new HttpClient())
        {
            var added = await http.GetAsync(new Uri(real.BaseAddress + "lb/" + new Highscores().privateCode + "/add/Anna/900"));
            Assert.True(added.IsSuccessStatusCode);
        }

        var sent = false;
        var recovered = Both(board, chat, TimeSpan.FromSeconds(45), () =>
        {
            var online = chat.Get<ChatStatus>().notice!.text == ChatStatus.Online;
            if (online && !sent)
            {
                sent = true;
                chat.Get<SendMessage>().TextInput!.text = "di nuovo qui";
                chat.Get<SendMessage>().TaskOnClick();
            }

            return board.Get<DisplayHighscores>().highscoreFields[0].text == "1.Anna - 900"
                && !board.Get<ControllaConnessione>().BottoneOffline!.ActiveSelf
                && chat.Get<SendMessage>().indexcounter > 0;
        }, atOnce: true);
        Assert.True(recovered, "not recovered: " + Lines(board, chat));
        Assert.EndsWith("di nuovo qui", chat.Get<SendMessage>().chatMessageQueue.Peek().Name, StringComparison.Ordinal);
        Assert.True(board.LongestFrame < BlockedFrame && chat.LongestFrame < BlockedFrame, Frames(board, chat));
        return DateTime.UtcNow - back;
    }

    /// <summary>
    /// Steps both games side by side until <paramref name="done"/> holds, but for <see cref="FaultPhase"/> at least
    /// (unless <paramref name="atOnce"/>), so the board's refresh and the chat's retries meet the fault more than
    /// once; false when the time is up.
    /// </summary>
    private static bool Both(OnlineRun a, OnlineRun b, TimeSpan patience, Func<bool> done, bool atOnce = false)
    {
        var end = DateTime.UtcNow + patience;
        var soonest = DateTime.UtcNow + (atOnce ? TimeSpan.Zero : FaultPhase);
        while (DateTime.UtcNow < end)
        {
            if (DateTime.UtcNow >= soonest && done())
            {
                return true;
            }

            a.RunFor(TimeSpan.FromMilliseconds(30));
            b.RunFor(TimeSpan.FromMilliseconds(30));
        }

        return done();
    }

    private static string Frames(OnlineRun board, OnlineRun chat) =>
        $"longest frame {board.LongestFrame.TotalMilliseconds:0.0} ms of {FaultSuite.Text(board.Frames)} (leaderboard), {chat.LongestFrame.TotalMilliseconds:0.0} ms of {FaultSuite.Text(chat.Frames)} (chat)";

    private static string Lines(OnlineRun board, OnlineRun chat) =>
        "\nleaderboard:\n" + string.Join("\n", board.Lines) + "\nchat:\n" + string.Join("\n", chat.Lines);
}
