/*
 * Checks that scores go up to the leaderboard and come back into the labels of two views.
 * BoardFixture opens a world around the scene made by Screen, and loading that scene starts two
 * uploads and the views' downloads. Answers come from real local services, a bare socket or
 * CountingHandler, and reach the labels only while the test steps the world. Tests on the network
 * therefore wait with Until, which runs frames against a real deadline, while those answered in
 * memory use Frames and Settle. The last test does the same through the game's own scenes.
 */
using System.Globalization;
using System.Net;
using Zelvano.Engine.Settings;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;
using Zelvano.Game.Online;

namespace Zelvano.Game.Tests.Online;

/// <summary>The board client and its two views against the real services on 127.0.0.1, and against answers made in memory.</summary>
public class BoardClientTests
{
    private const string Waiting = " in attesa";

    /// <summary>
    /// Builds one object holding Highscores and both views, with a separate text object for each
    /// label. The label array is filled first because the callback that sets up DisplayHighscores
    /// hands it over whole.
    /// </summary>
    private static SceneBuild Screen(int labels = 3) => scene =>
    {
        var o = scene.Object("Classifica");
        o.AddComponent<Highscores>();
        var fields = new Text[labels];
        for (var i = 0; i < labels; i++)
        {
            fields[i] = scene.Object("Posizione" + i.ToString(CultureInfo.InvariantCulture)).AddComponent<Text>();
        }

        o.AddComponent<DisplayHighscores>(d =>
        {
            d.highscoreFields = fields;
            d.TestoDownGiocatori = Waiting;
        });
        o.AddComponent<VisualizzaPrimoClassificato>(v => v.highscoreFields = [scene.Object("Primo").AddComponent<Text>()]);
    };

    private static string[] Labels(BoardFixture f) => f.Get<DisplayHighscores>().highscoreFields.Select(t => t.text).ToArray();

    private static string Top(BoardFixture f) => f.Get<VisualizzaPrimoClassificato>().highscoreFields[0].text;

    [Fact]
    public async Task TheTwoUploadsAtStartReachTheBoardAndBothViewsShowIt()
    {
        await using var services = await LocalServices.StartAsync();
        // The callback runs before the scene loads, so the name and scores are already stored when
        // the components start. The 1500 and the 700 are uploaded under one name and must end as a
        // single row with 1500.
        using var f = BoardFixture.Open(Screen(), BoardFixture.At(services.Host), world =>
        {
            world.Settings.SetString(SettingsKeys.NomeGiocatore, "Anna Bella");
            world.Settings.SetFloat(SettingsKeys.Punti, 1500f);
            world.Settings.SetFloat(SettingsKeys.ScenePoints(BoardFixture.Scene), 700f);
        });

        // Before any answer: each rank followed by the waiting text, and the top player's own.
        f.Frames(1);
        Assert.Equal(["1" + Waiting, "2" + Waiting, "3" + Waiting], Labels(f));
        Assert.Equal("1. Acquisisione giocatori..", Top(f));

        // Waits for the label as well as the two log lines, since an accepted upload still needs a
        // later download before the views change.
        f.Until(() => f.Count("Upload Successful") == 2 && Labels(f)[0] == "1.Anna Bella - 1500");
        Assert.Equal(["1.Anna Bella - 1500", "2.", "3."], Labels(f));
        Assert.Equal("1.Primo Classificato: Anna Bella - 1500", Top(f));
        Assert.Contains(f.World.Log.Entries, e => e.Text == "Anna Bella: 1500");
    }

    /// <summary>
    /// A path segment of one or two dots is normally dropped when a URI is normalised, which would
    /// remove the name from the upload's path. Two successes and the exact row show that it got
    /// through.
    /// </summary>
    [Theory]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("Città")]
    public async Task ANameThatLooksLikeAPathStepReachesTheRealBoard(string name)
    {
        await using var services = await LocalServices.StartAsync();
        using var f = BoardFixture.Open(Screen(), BoardFixture.At(services.Host), world =>
        {
            world.Settings.SetString(SettingsKeys.NomeGiocatore, name);
            world.Settings.SetFloat(SettingsKeys.Punti, 1500f);
        });
        f.Until(() => f.Count("Upload Successful") == 2 && Labels(f)[0] == $"1.{name} - 1500");
        Assert.DoesNotContain(f.World.Log.Entries, e => e.Text.StartsWith(Highscores.UploadError, StringComparison.Ordinal));
    }

    /// <summary>
    /// The escapes are UTF-8 bytes in lower-case hex, so à becomes %c3%a0. The slash becomes %2f,
    /// which keeps a/b a single path segment.
    /// </summary>
    [Theory]
    [InlineData("Città", "Citt%c3%a0")]
    [InlineData(".", ".")]
    [InlineData("..", "..")]
    [InlineData("a/b", "a%2fb")]
    public async Task TheNameReachesTheSocketAsTheGameEscapedIt(string name, string escaped)
    {
        // A bare socket shows the request line as it is really sent, after the HTTP client has had
        // its chance to rewrite the path. Port 0 lets the system pick a free one, which can be
        // read only after Start.
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var configuration = new Dictionary<string, string> { ["leaderboard.url"] = $"http://127.0.0.1:{port}/lb/", ["leaderboard.privateCode"] = "W" };
        using var f = BoardFixture.Open(Screen(), configuration, world =>
        {
            world.Settings.SetString(SettingsKeys.NomeGiocatore, name);
            world.Settings.SetFloat(SettingsKeys.Punti, 1500f);
        });

        // The two uploads of the start, each on a connection of its own, whichever comes first; the views' downloads
        // may come between them.
        var lines = new List<string>();
        while (lines.Count(l => l.Contains("/add/", StringComparison.Ordinal)) < 2)
        {
            var accepting = listener.AcceptTcpClientAsync();
            // Frames keep running while the socket waits, because the world moves only when
            // stepped. Until also fails after 20 seconds, where a plain await could hang.
            f.Until(() => accepting.IsCompleted);
            using var client = await accepting;
            var stream = client.GetStream();
            var reading = new StreamReader(stream, System.Text.Encoding.ASCII).ReadLineAsync();
            f.Until(() => reading.IsCompleted);
            lines.Add((await reading)!);
            // Downloads are answered too, so they do not block the loop. Closing the connection
            // makes the next request open a new one, which the next accept picks up.
            await stream.WriteAsync("HTTP/1.1 503 Service Unavailable\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray());
        }

        // Sorting makes the order of arrival irrelevant: the line ending in /0 comes before the
        // one ending in /1500. The 0 is the score that this test leaves unset.
        var uploads = lines.Where(l => l.Contains("/add/", StringComparison.Ordinal)).Order(StringComparer.Ordinal);
        Assert.Equal([$"GET /lb/W/add/{escaped}/0 HTTP/1.1", $"GET /lb/W/add/{escaped}/1500 HTTP/1.1"], uploads);
    }

    [Fact]
    public async Task TwoPlayersOnOneServiceSeeEachOther()
    {
        await using var services = await LocalServices.StartAsync();
        // The first world is closed before the second opens, so Bruno's row can reach the second
        // only through the service.
        using (var first = BoardFixture.Open(Screen(), BoardFixture.At(services.Host), w =>
        {
            w.Settings.SetString(SettingsKeys.NomeGiocatore, "Bruno");
            w.Settings.SetFloat(SettingsKeys.Punti, 850f);
        }))
        {
            first.Until(() => first.Count("Upload Successful") == 2);
        }

        using var second = BoardFixture.Open(Screen(), BoardFixture.At(services.Host), w =>
        {
            w.Settings.SetString(SettingsKeys.NomeGiocatore, "Città/è");
            w.Settings.SetFloat(SettingsKeys.Punti, 12345678f);
        });
        // Bruno is second only once the larger score is on the board; until then he is first or
        // alone.
        second.Until(() => Labels(second)[1] == "2.Bruno - 850");
        // The score is shown as a float with seven significant digits, so 12345678 reads
        // 1.234568E+07.
        Assert.Equal("1.Città/è - 1.234568E+07", Labels(second)[0]);
    }

    [Fact]
    public async Task WrongCodesGiveTheServicesStatusInTheFixedLinesAndTheLabelsWait()
    {
        await using var services = await LocalServices.StartAsync();
        var configuration = BoardFixture.At(services.Host);
        configuration["leaderboard.privateCode"] = "wrong_code";
        configuration["leaderboard.publicCode"] = "unknown0";
        using var f = BoardFixture.Open(Screen(), configuration);
        // Uploads are sent once each, so their count is exact. Downloads repeat every three
        // seconds, so a slow run may log more than two.
        f.Until(() => f.Count("Error uploading: 404 Not Found") == 2 && f.Count("Error Downloading: 404 Not Found") >= 2);
        Assert.Equal(["1" + Waiting, "2" + Waiting, "3" + Waiting], Labels(f));
        Assert.Equal(0, f.Count("Upload Successful"));
    }

    [Fact]
    public void WithNoServiceNamedEveryRequestFailsAsADownServiceAndTheGameGoesOn()
    {
        using var f = BoardFixture.Open(Screen());
        // No network is involved, so a few frames are enough. They cover 0.05 s, too short for a
        // view to ask again, and a failed upload starts no download, which leaves two errors of
        // each kind.
        f.Frames(3);
        Assert.Equal(2, f.Count("Error uploading: No service address"));
        Assert.Equal(2, f.Count("Error Downloading: No service address"));
        Assert.Equal("1" + Waiting, Labels(f)[0]);
    }

    [Fact]
    public void ASceneBuiltOnAnotherThreadStillSendsBothUploadsFromTheThreadThatStepsIt()
    {
        // The window builds the first scene on a worker while it opens, then steps the world on its own thread.
        BoardFixture? built = null;
        var builder = new Thread(() => built = BoardFixture.Open(Screen()));
        builder.Start();
        // Join ends the worker's use of the world before this thread starts stepping it.
        builder.Join();
        using var f = built!;
        f.Frames(3);
        Assert.Equal(2, f.Count("Error uploading: No service address"));
    }

    [Fact]
    public void EachViewAsksEveryThreeSecondsOfGameTimeAndNotWhileTheClockStands()
    {
        var handler = CountingHandler.Text("Anna|900\n");
        using var f = BoardFixture.Open(Screen(), new() { ["leaderboard.url"] = "http://board.test/lb/" }, w => w.Http.Handler = handler);
        int Downloads() => handler.Paths.Count(p => p.EndsWith("/pipe/", StringComparison.Ordinal));

        // Two views, each asking before its first frame; then one download after each of the two uploads.
        f.Frames(1);
        // Settle steps with a dt of 0, so waiting for answers does not bring the next three-second
        // download closer.
        f.Settle();
        Assert.Equal(2, handler.Paths.Count(p => p.Contains("/add/", StringComparison.Ordinal)));
        Assert.Equal(4, Downloads());
        Assert.Equal("1.Anna - 900", Labels(f)[0]);

        f.World.Time.TimeScale = 0f;
        // These 600 frames would be ten seconds at normal speed, enough for several downloads from
        // each view.
        f.Frames(600);
        f.Settle();
        Assert.Equal(4, Downloads());

        f.World.Time.TimeScale = 1f;
        // With the first frame this makes 180 frames of 1/60 s, the very edge of three seconds,
        // and nothing more has been asked. Two further frames cross it and each view asks once,
        // taking 4 to 6.
        f.Frames(179);
        f.Settle();
        Assert.Equal(4, Downloads());
        f.Frames(2);
        f.Settle();
        Assert.Equal(6, Downloads());
    }

    /// <summary>
    /// An empty board still replaces the waiting text with bare ranks, a last row needs no line
    /// break, and a fourth row is dropped when there are three labels.
    /// </summary>
    [Theory]
    [InlineData("", new[] { "1.", "2.", "3." })]
    [InlineData("Anna|900", new[] { "1.Anna - 900", "2.", "3." })]
    [InlineData("A|4\nB|3\nC|2\nD|1", new[] { "1.A - 4", "2.B - 3", "3.C - 2" })]
    public void ABoardRewritesEveryLabel(string board, string[] labels)
    {
        var handler = CountingHandler.Text(board);
        using var f = BoardFixture.Open(Screen(), new() { ["leaderboard.url"] = "http://board.test/lb/" }, w => w.Http.Handler = handler);
        f.Frames(1);
        f.Settle();
        Assert.Equal(labels, Labels(f));
    }

    [Fact]
    public void AnAnswerThatArrivesAfterTheSceneHasGoneIsNeverRead()
    {
        var gate = new ManualResetEventSlim();
        var handler = new CountingHandler(_ =>
        {
            // Holds each answer back until the scene has changed; the time limit keeps a gate that
            // is never opened from blocking for good.
            gate.Wait(TimeSpan.FromSeconds(10));
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("Anna|900\n") };
        });
        using var f = BoardFixture.Open(Screen(), new() { ["leaderboard.url"] = "http://board.test/lb/" }, w => w.Http.Handler = handler);
        f.Frames(1);
        f.World.Scenes.LoadImmediate(BoardFixture.Elsewhere);
        gate.Set();
        // Runs until nothing is in flight or queued, so the zero counts below mean the answers
        // were ignored, not that they were still on their way.
        f.Settle();
        Assert.Equal(0, f.Count("Anna: 900"));
        Assert.Equal(0, f.Count("Upload Successful"));
    }

    [Fact]
    public async Task ANewPlayersNameAndMultiplayerScoreReachTheLeaderboardScreen()
    {
        await using var services = await LocalServices.StartAsync();
        using var world = new World(new WorldOptions { Seed = 2, ThrowOnCallbackError = true, Settings = new MemorySettingsStore() });
        world.Application.UseConfiguration(BoardFixture.At(services.Host));
        GameScenes.Register(world.Scenes);

        // The name, saved on the leaderboard screen.
        world.Scenes.LoadImmediate(Zelvano.Game.Scenes.Menu.MenuScenes.Leaderboard);
        world.Step(BoardFixture.Dt);
        var field = world.Roots.Select(r => r.GetComponentInChildren<InputField>(includeInactive: true)).First(c => c != null)!;
        Assert.True(world.UI.Focus(field.SceneObject));
        Assert.True(world.UI.Type("Nuova"));
        // Salva is not clicked; the focus only moves to it from the field, and one frame follows.
        world.UI.Focus(field.SceneObject.Parent!.FindChild("Salva")!);
        world.Step(BoardFixture.Dt);

        // The multiplayer run, ended by the ship's death.
        world.Scenes.LoadImmediate(Zelvano.Game.Scenes.Run.RunScene.LevelMulti);
        world.Step(BoardFixture.Dt);
        var controller = world.FindWithTag(VKTPlayer.GameControllerTag)!.GetComponent<VKTGameController>()!;
        Assert.True(controller.SeStaiInMultiGiocatore);
        // Set before GameOver is sent, as this is the score that must end up in Punti. The 30
        // frames after it give the ending half a second of game time.
        controller.score = 4321f;
        controller.SceneObject.Send(nameof(VKTGameController.GameOver), 0.1f);
        for (var i = 0; i < 30; i++)
        {
            world.Step(BoardFixture.Dt);
        }

        Assert.Equal(4321f, world.Settings.GetFloat(SettingsKeys.Punti));

        // Loading the leaderboard again starts new uploads, which now find both the saved name and
        // the score.
        world.Scenes.LoadImmediate(Zelvano.Game.Scenes.Menu.MenuScenes.Leaderboard);
        var view = world.Roots.Select(r => r.GetComponentInChildren<DisplayHighscores>(includeInactive: true)).First(c => c != null)!;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (view.highscoreFields[0].text != "1.Nuova - 4321")
        {
            // On a timeout the failure message is the text the label really showed.
            Assert.True(DateTime.UtcNow < deadline, view.highscoreFields[0].text);
            world.Step(BoardFixture.Dt);
            Thread.Sleep(2);
        }
    }
}
