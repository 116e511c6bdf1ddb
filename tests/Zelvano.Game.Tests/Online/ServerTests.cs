/*
 * Checks the online components around the leaderboard: server text, streamed music, platform
 * scores, connectivity and the page opener. Most tests open a small scene through BoardFixture,
 * step frames and read the components, the log or the recorded requests. Replies come from a local
 * server, from a handler that answers or throws in memory, or from a fake score platform. Requests
 * end in their own time, so tests that depend on a reply use Until or Settle before asserting.
 */
using System.Net;
using Zelvano.Engine.Audio;
using Zelvano.Engine.Platform;
using Zelvano.Engine.UI;
using Zelvano.Game.Online;

namespace Zelvano.Game.Tests.Online;

/// <summary>The server's text, the streamed music, the platform board's log, connectivity and the page opener.</summary>
public class ServerTests
{
    /// <summary>
    /// The label starts as "prima", so any other text means an answer or an error has arrived.
    /// playOnAwake is off, so a playing source means that the streamed clip was started by the
    /// component. The text component takes no address here, while the music's is read from the
    /// configuration.
    /// </summary>
    private static SceneBuild TextAndMusic => scene =>
    {
        var label = scene.Object("Testo").AddComponent<Text>(t => t.text = "prima");
        scene.Object("Server").AddComponent<TestoDaServer>(t => t.testo = label);
        var music = scene.Object("Musica");
        music.AddComponent<AudioSource>(a => a.playOnAwake = false);
        music.AddComponent<astreaming>(a => a.URL = scene.Configuration("audio.url"));
    };

    [Fact]
    public async Task TheServersTextIsShownAndTheStreamedLoopPlays()
    {
        await using var services = await LocalServices.StartAsync();
        using var f = BoardFixture.Open(TextAndMusic, BoardFixture.At(services.Host));
        var source = f.Get<AudioSource>();
        // The page and the loop are two requests: either may come back first.
        f.Until(() => source.isPlaying && f.Get<TestoDaServer>().testo!.text != "prima");

        var text = f.Get<TestoDaServer>().testo!.text;
        Assert.StartsWith("Benvenuto su Zelvano!", text, StringComparison.Ordinal);
        Assert.Contains(f.World.Log.Entries, e => e.Text == text);
        Assert.Equal("loop", source.clip!.Name);
        // A range rather than an exact length, since MP3 is coded in whole frames and a decoded
        // loop rarely matches its nominal time exactly.
        Assert.InRange(source.clip.length, 3.9f, 4.2f);
        Assert.Equal(1, source.clip.Channels);
        Assert.Contains(f.World.Log.Entries, e => e.Text.StartsWith("loop length: 4", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A404ShowsTheErrorNotThePageAndGivesTheMusicNoClipWithoutAnError()
    {
        await using var services = await LocalServices.StartAsync();
        // The server is running but has neither the page nor the sound, so these are real 404
        // replies and not connection failures.
        using var f = BoardFixture.Open(TextAndMusic, new()
        {
            ["servertext.url"] = new Uri(services.Host.BaseAddress, "no/such/page").AbsoluteUri,
            ["audio.url"] = new Uri(services.Host.BaseAddress, "audio/missing.mp3").AbsoluteUri,
        });
        f.Until(() => f.Get<TestoDaServer>().testo!.text != "prima");
        f.Settle();
        Assert.Equal("404 Not Found", f.Get<TestoDaServer>().testo!.text);
        // Both requests got a 404 but the log holds one entry: the text logs its error, and the
        // music ends without a clip and without a message.
        Assert.Equal(1, f.Count("404 Not Found"));
        Assert.False(f.Get<AudioSource>().isPlaying);
        Assert.Null(f.Get<AudioSource>().clip);
    }

    [Fact]
    public void ADownServiceIsLoggedForTheMusicAndShownForTheText()
    {
        // Throws for whatever is asked, so the text and the music fail in the same way and with
        // the same message.
        var handler = new CountingHandler(_ => throw new HttpRequestException("refused", null, HttpStatusCode.ServiceUnavailable) { });
        using var f = BoardFixture.Open(TextAndMusic, new() { ["servertext.url"] = "http://down.test/", ["audio.url"] = "http://down.test/a.mp3" }, w => w.Http.Handler = handler);
        f.Frames(1);
        f.Settle();
        Assert.Equal("refused", f.Get<TestoDaServer>().testo!.text);
        // Two entries for two failed requests. Unlike a 404, a failed connection is logged by the
        // music as well.
        Assert.Equal(2, f.Count("refused"));
        Assert.Null(f.Get<AudioSource>().clip);
    }

    [Fact]
    public void BytesThatAreNoMp3GiveNoClip()
    {
        Assert.Null(Mp3Decoder.Decode("x", []));
        Assert.Null(Mp3Decoder.Decode("x", "404 page not found"u8.ToArray()));
        // A fixed seed makes the 50 buffers, of 1 to 3999 bytes, the same on every run. Their
        // results are dropped because the point is that decoding noise must not throw; the empty
        // and plain-text cases above must also give null.
        var random = new Random(7);
        for (var i = 0; i < 50; i++)
        {
            var bytes = new byte[random.Next(1, 4000)];
            random.NextBytes(bytes);
            _ = Mp3Decoder.Decode("x", bytes);
        }
    }

    /// <summary>
    /// Calls back at once, inside LoadScores, so the scores are handled within the same frame.
    /// Asked keeps the board's name for the test to check.
    /// </summary>
    private sealed class FakeSocial(SocialScore[] scores) : ISocialPlatform
    {
        public string? Asked { get; private set; }

        public void LoadScores(string leaderboardID, Action<SocialScore[]> callback)
        {
            Asked = leaderboardID;
            callback(scores);
        }
    }

    [Fact]
    public void ThePlatformBoardIsLoggedAsOneEntryAfterItsCount()
    {
        var date = new DateTime(2026, 3, 1, 18, 4, 11, DateTimeKind.Utc);
        var social = new FakeSocial(
            [new("anna", "900", date), new("bruno", "850", date), new("carla", "12", date), new("dario", "1", date)]);
        using var f = BoardFixture.Open(scene => scene.Object("LB").AddComponent<LB>(), before: w => w.Application.Social = social);
        f.Frames(1);
        Assert.Equal("RecordBoard", social.Asked);
        var entries = f.World.Log.Entries.Select(e => e.Text).ToList();
        // IndexOf gives -1 when the count was never logged. The check below stops there, since at
        // + 1 would then be 0 and compare the wrong entry.
        var at = entries.IndexOf("Got 4 scores");
        Assert.True(at >= 0);
        Assert.Equal(
            "Leaderboard:\n\tanna 900 03/01/2026 18:04:11\n\tbruno 850 03/01/2026 18:04:11\n\tcarla 12 03/01/2026 18:04:11\n\tdario 1 03/01/2026 18:04:11\n",
            entries[at + 1]);
    }

    /// <summary>
    /// A missing platform and one that returns an empty array have to end in the same single
    /// message.
    /// </summary>
    [Fact]
    public void NoPlatformBoardOrAnEmptyOneLogsThatNoScoresCame()
    {
        using var none = BoardFixture.Open(scene => scene.Object("LB").AddComponent<LB>());
        none.Frames(1);
        Assert.Equal(1, none.Count("No scores loaded"));

        using var empty = BoardFixture.Open(scene => scene.Object("LB").AddComponent<LB>(), before: w => w.Application.Social = new FakeSocial([]));
        empty.Frames(1);
        Assert.Equal(1, empty.Count("No scores loaded"));
    }

    /// <summary>
    /// The four flags are the expected states of On, Off, Notice and Input, in that order. Without
    /// a network Off and Notice show and Input hides; with either kind of network it is the
    /// reverse. On is expected in all three rows.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable, true, true, true, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true, false, false, true)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true, false, false, true)]
    public void TheConnectivityObjectsFollowTheReachability(NetworkReachability state, bool online, bool offline, bool notice, bool input)
    {
        using var f = BoardFixture.Open(scene =>
        {
            var on = scene.Object("On");
            // On starts hidden while the other three start shown, so the component has to switch
            // it on for the rows to pass.
            on.SetActive(false);
            var off = scene.Object("Off");
            var n = scene.Object("Notice");
            var i = scene.Object("Input");
            var o = scene.Object("Connessione");
            o.AddComponent<ControllaConnessione>(c =>
            {
                c.BottoneOnline = on;
                c.BottoneOffline = off;
            });
            o.AddComponent<cconnessione>(c =>
            {
                c.TestoConnessione = n;
                c.InputNome = i;
            });
        });
        f.World.Application.InternetReachability = state;
        f.Frames(1);
        // Called by hand, as a button or event would do, after the frame in which
        // ControllaConnessione has done its own work.
        f.Get<cconnessione>().ControllaConnessione();
        var roots = f.World.Roots.ToDictionary(r => r.Name);
        Assert.Equal((online, offline, notice, input), (roots["On"].ActiveSelf, roots["Off"].ActiveSelf, roots["Notice"].ActiveSelf, roots["Input"].ActiveSelf));
    }

    [Fact]
    public void TheOfflineObjectFollowsTheNetworkWhileTheSceneIsShown()
    {
        using var f = BoardFixture.Open(scene =>
        {
            var off = scene.Object("Off");
            // BottoneOnline is left unset, so the component also has to work with just one of its
            // two objects.
            scene.Object("C").AddComponent<ControllaConnessione>(c => c.BottoneOffline = off);
        });
        var off = f.World.Roots[0];
        f.Frames(1);
        Assert.False(off.ActiveSelf);
        // Changed while the scene is running: one frame has to be enough to follow the network, in
        // both directions.
        f.World.Application.InternetReachability = NetworkReachability.NotReachable;
        f.Frames(1);
        Assert.True(off.ActiveSelf);
        f.World.Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        f.Frames(1);
        Assert.False(off.ActiveSelf);
    }

    [Fact]
    public void TheLeaderboardSetsTheMusicsAddressAndAnEmptyOneAsksNoOther()
    {
        // The body is no MP3, which does not matter here: the test looks at which address is asked
        // for, not at what is played.
        var handler = CountingHandler.Text("not an mp3");
        var configuration = new Dictionary<string, string> { ["audio.url"] = "http://music.test/audio/loop.mp3" };

        // The scene gives the component the host's address as it builds it.
        using (var board = BoardFixture.Open(Zelvano.Game.Scenes.Online.LeaderboardScene.Build, configuration, w => w.Http.Handler = handler))
        {
            Assert.Equal("http://music.test/audio/loop.mp3", board.Get<astreaming>().URL);
            board.Until(() => handler.Paths.Contains("/audio/loop.mp3"));
        }

        // Left empty, the component asks for nothing: no address is a network failure, logged as such.
        var quiet = CountingHandler.Text("not an mp3");
        // The configuration still holds a music address but the component's URL is empty. The
        // handler must stay unasked, which shows that the component does not look the address up
        // for itself.
        using var f = BoardFixture.Open(scene => scene.Object("Musica").AddComponent<astreaming>(), configuration, w => w.Http.Handler = quiet);
        f.Until(() => f.Count(Zelvano.Engine.Net.HttpService.NoAddress) == 1);
        f.Settle();
        Assert.Empty(quiet.Paths);
        Assert.Equal(string.Empty, f.Get<astreaming>().URL);
    }

    [Fact]
    public void ThePageOpenerPassesItsAddressOnAsItIs()
    {
        using var f = BoardFixture.Open(scene => scene.Object("Web").AddComponent<apriweb>(a => a.sito = "https://zelvano.example/?a=1&b=2"));
        f.Frames(1);
        f.Get<apriweb>().aprisito();
        // The second call, with an empty address, must be passed on too: the list below expects
        // both entries, unchanged and in order.
        f.Get<apriweb>().sito = string.Empty;
        f.Get<apriweb>().aprisito();
        Assert.Equal(["https://zelvano.example/?a=1&b=2", string.Empty], f.World.Application.OpenedUrls);
    }
}
