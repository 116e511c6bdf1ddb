/*
 * Plays Level1 headless against an in-process copy of the services, and plays a practice run
 * against a stubbed HTTP handler. Both tests write player settings to a SQLite file, open a
 * GameSession on it, load the first scene and then step a FrameDriver with scripted input. The
 * verified run waits for the line on the game-over screen, then reads the boards and the run
 * record back over the world's own HTTP client. The practice run checks the opposite outcome: an
 * empty line, no queued upload and no POST. Find and Get are the shared helpers for reaching
 * components and awaiting requests.
 */
using Zelvano.Engine;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Hosting;
using Zelvano.Engine.Net;
using Zelvano.Engine.Sqlite;
using Zelvano.Engine.Scene;
using Zelvano.Game.Keys;
using Zelvano.Game.Online;
using Zelvano.Game.Run;
using Zelvano.Services;

namespace Zelvano.Desktop.Tests;

/// <summary>A run played headless and checked by the real services in this process, its worker the game's own build.</summary>
public sealed class VerifiedRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the two tests never share a
    /// folder, a settings file or a services database.
    /// </summary>
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public async Task A_game_over_is_verified_by_the_service_and_its_rank_shown_and_read_back_from_the_boards()
    {
        // The database lives in this test's own folder, so the boards start empty; the ranks of 1
        // expected below depend on that. Rate limits are off so that polling and the later fetches
        // cannot be turned away.
        var options = new ServicesOptions();
        options.Database.Path = dir.File("services.db");
        options.RateLimits.Enabled = false;
        options.Boards.Workers = 1;
        // Declared before the session, so it is disposed after it: the services outlive the game
        // that talks to them.
        await using var services = await ZelvanoServices.StartAsync(options);

        var store = dir.File("player.db");
        // The name is committed and the store closed before the session opens the same file. The
        // angle brackets are there to show that markup-like text comes back from the boards
        // unchanged.
        using (var s = new SqliteSettingsStore(store, new Log()))
        {
            s.SetString(SettingsKeys.NomeGiocatore, "Anna <b>");
            s.Commit();
        }

        var configuration = new GameConfiguration();
        Assert.True(configuration.TrySet(GameConfiguration.ServicesUrl, services.BaseAddress.AbsoluteUri, out var error), error);
        var log = new Log();
        // A fixed seed, a fixed step and an axis held at 1 from the start let the run play out
        // without a person. DeltaTime is the same StepSeconds that the driver is stepped with
        // below.
        var host = new HostOptions
        {
            Scene = "Level1", Seed = 17, SettingsPath = store, DeltaTime = FrameDriver.StepSeconds, InputPath = dir.Write("in.txt", "0 axis Horizontal 1\n"),
        };
        using var session = GameSession.Open(host, configuration, TestHost.Environment(), log, TextWriter.Null, window: false, out var code);
        // Open reports failure by a null session and an exit code, so the code goes into the
        // assertion message.
        Assert.True(session != null, $"exit code {code}");
        Assert.Equal(0, session.LoadFirstScene());
        var world = session.World;
        var driver = new FrameDriver(world, session.Script);
        var line = Find<VerifiedRunLine>(world).line!;

        // The ship steers into a wall; the game-over screen opens and says how the check went.
        var deadline = DateTime.UtcNow.AddSeconds(90);
        while (!line.text.StartsWith("Corsa verificata", StringComparison.Ordinal))
        {
            Assert.True(DateTime.UtcNow < deadline, "no verified line; the log: " + string.Join(" / ", log.Entries.Select(e => e.Text)) + " / line: " + line.text);
            driver.Step(FrameDriver.StepSeconds);
            // While the line is empty the game is stepped at full speed. Once it has text, each
            // frame gives up 5 ms so that the services get time to answer.
            if (line.text.Length > 0)
            {
                Thread.Sleep(5);
            }
        }

        // This is the only run in a new database, so it ranks first in all three periods.
        Assert.Equal("Corsa verificata: 1° di sempre, 1° della settimana, 1° di oggi", line.text);
        var score = world.FindWithTag("GameController")!.GetComponent<VKTGameController>()!.score;
        Assert.Equal(0, session.Uploads!.Count);
        Assert.Single(log.Entries, e => e.Text.StartsWith("Uploads: ", StringComparison.Ordinal));

        // The boards the leaderboard's tab reads: the run is there under the player's name, and around me finds it.
        var root = VerifiedBoards.Root(world.Application);
        // The entry must carry the raw name, the score still held by the live controller and rank
        // 1, which ties the board to the run just played.
        var board = VerifiedBoards.ParseBoard(Get(world, VerifiedBoards.BoardUrl(root, "Level1", "week")).Text)!;
        var entry = Assert.Single(board.Entries);
        Assert.Equal(("Anna <b>", score, 1), (entry.Name, entry.Score, entry.Rank));
        // This request also sends headers made from the player's token, and the entry returned as
        // Me must have the id seen on the weekly board.
        var around = VerifiedBoards.ParseBoard(Get(world, VerifiedBoards.AroundUrl(root, "Level1", "all"), VerifiedBoards.Headers(PlayerToken.Of(world.Application))).Text)!;
        Assert.Equal(entry.Id, around.Me!.Id);

        // Its record can be fetched, to race it.
        var record = Get(world, VerifiedBoards.Resolve(root, entry.Record));
        // The entry's record address is resolved against the services root, and the downloaded
        // bytes must parse to a run with the same score.
        Assert.Equal(score, RunRecord.FromBytes("fetched", record.Bytes).Summary.Score);
    }

    [Fact]
    public void A_practice_run_goes_to_no_board()
    {
        var store = dir.File("practice.db");
        using (var s = new SqliteSettingsStore(store, new Log()))
        {
            s.SetString(SettingsKeys.NomeGiocatore, "Anna");
            s.SetInt(SettingsKeys.Noo, 1);
            s.SetInt("Level1LivelloRaggiunto", 6);
            s.Commit();
        }

        var configuration = new GameConfiguration();
        // An address is configured so that the zero POSTs at the end cannot be explained by having
        // nowhere to send them.
        Assert.True(configuration.TrySet(GameConfiguration.ServicesUrl, "http://boards.test/", out var error), error);
        var script = dir.Write("practice.txt", "5 click Menu/PannelloPrincipale/Gioca\n10 click Menu/SelezioneLivello/AllenamentoMeno\n15 click Menu/SelezioneLivello/Allenamento\n40 axis Horizontal 1\n");
        var host = new HostOptions { Scene = "KZ_StartMenu", Seed = 21, SettingsPath = store, DeltaTime = FrameDriver.StepSeconds, InputPath = script };
        using var session = GameSession.Open(host, configuration, TestHost.Environment(), new Log(), TextWriter.Null, window: false, out var code);
        Assert.True(session != null, $"exit code {code}");
        var posts = 0;
        // Answers every request with 503 and counts only the POSTs. The count goes through
        // Interlocked because a handler may be called away from the test's thread. It is installed
        // before the first scene loads, so requests made during loading are caught too.
        session.World.Http.Handler = new Answering(r =>
        {
            if (r.Method == HttpMethod.Post)
            {
                Interlocked.Increment(ref posts);
            }

            return new HttpResponseMessage(System.Net.HttpStatusCode.ServiceUnavailable);
        });
        Assert.Equal(0, session.LoadFirstScene());
        var driver = new FrameDriver(session.World, session.Script);
        // The loop has no early exit, so frames left after the game over still run and would give
        // a late upload its chance to show.
        for (var i = 0; i < 6000; i++)
        {
            driver.Step(FrameDriver.StepSeconds);
        }

        var controller = session.World.FindWithTag("GameController")!.GetComponent<VKTGameController>()!;
        // The run must have ended and its screen must be showing; otherwise the empty line and the
        // zero counts below would prove nothing.
        Assert.True(controller.isGameOver, "the practice run never ended");
        Assert.True(Find<VerifiedRunLine>(session.World).SceneObject.ActiveInHierarchy, "no game-over screen");
        Assert.Equal(string.Empty, Find<VerifiedRunLine>(session.World).line!.text);
        Assert.Equal(0, session.Uploads!.Count);
        Assert.Equal(0, Volatile.Read(ref posts));
    }

    /// <summary>
    /// Answers from a delegate with an already completed task, so no network is used; the
    /// cancellation token is ignored.
    /// </summary>
    private sealed class Answering(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(answer(request));
    }

    /// <summary>
    /// Waits up to 20 seconds of real time for a request, stepping the world with a zero delta so
    /// that frames pass without adding time. A timeout or an unsuccessful answer fails the test
    /// here, so callers can read the result straight away.
    /// </summary>
    private static WebRequest Get(World world, string url, IReadOnlyDictionary<string, string>? headers = null)
    {
        var request = headers == null ? world.Http.Get(url) : world.Http.Get(url, headers);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!request.IsDone)
        {
            Assert.True(DateTime.UtcNow < deadline, "no answer from " + url);
            world.Step(0f);
            Thread.Sleep(5);
        }

        Assert.True(request.Succeeded, request.Error + " " + request.Text);
        return request;
    }

    /// <summary>
    /// Returns the first match under the scene roots, inactive objects included, because the line
    /// is looked up before the game-over screen opens. It throws when there is none, so callers
    /// need no null check.
    /// </summary>
    private static T Find<T>(World world)
        where T : Component
    {
        foreach (var root in world.Roots)
        {
            if (root.GetComponentInChildren<T>(includeInactive: true) is { } found)
            {
                return found;
            }
        }

        throw new InvalidOperationException("no " + typeof(T).Name);
    }
}
