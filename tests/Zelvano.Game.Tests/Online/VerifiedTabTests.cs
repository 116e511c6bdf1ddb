/*
 * Drives the verified boards through the real menu scenes: the leaderboard's second tab and the
 * level selector's daily tube. Open builds a world whose HTTP handler records each path asked for
 * and replies from Answer, or fails when no answer is given. Tests click objects by their path in
 * the scene, wait with Until for the replies to show, then read the labels and the recorded paths.
 * Answer holds the one set of runs that the expected ranks, pages and scores come from.
 */
using System.Net;
using System.Text;
using Zelvano.Engine.Settings;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;
using Zelvano.Game.Online;
using Zelvano.Game.Scenes.Menu;
using Zelvano.Game.Scenes.Run;
using static Zelvano.Game.Tests.SceneLookup;

namespace Zelvano.Game.Tests.Online;

/// <summary>The leaderboard's verified tab and the selector's daily tube, against boards that answer in memory.</summary>
public class VerifiedTabTests
{
    /// <summary>
    /// The distance is twice the score plus 0.4, so a score of 999 gives 1998.4. The rows are
    /// expected to show 1998 m, without the decimals.
    /// </summary>
    private static string Entry(int rank, string name, int score, string id) =>
        $$"""{"rank":{{rank}},"id":"{{id}}","name":"{{name}}","score":{{score}},"distance":{{score * 2}}.4,"level":"1","continues":0,"date":"2026-12-26T03:00:00Z","record":"/v2/records/{{id}}"}""";

    /// <summary>
    /// A null next becomes a JSON null, meaning there is no further page. For me there are two
    /// cases: a C# null leaves the field out, while the text "null" writes a JSON null for a player
    /// without a run.
    /// </summary>
    private static string Board(string period, IEnumerable<string> entries, string? next, string? me = null) =>
        $$"""{"stage":"Level1","period":"{{period}}","daily":false,"entries":[{{string.Join(",", entries)}}],"next":{{(next == null ? "null" : "\"" + next + "\"")}}{{(me == null ? string.Empty : ",\"me\":" + me)}}}""";

    /// <summary>Level1's board in pages of ten (25 runs, the player twelfth); every other stage empty.</summary>
    private static (HttpStatusCode, string) Answer(HttpRequestMessage request)
    {
        var uri = request.RequestUri!;
        var query = System.Web.HttpUtility.ParseQueryString(uri.Query);
        var level1 = uri.AbsolutePath == "/v2/boards/Level1";
        // Rank i scores 1000 - i, so the player "Io" at rank 12 has 988. Ranks start at 1 and list
        // positions at 0, which is why the player is runs[11] below.
        var runs = Enumerable.Range(1, 25).Select(i => Entry(i, i == 12 ? "Io" : "P" + i, 1000 - i, "id" + i)).ToList();
        if (query["around"] == "me")
        {
            // Skips 6 and takes 11, giving ranks 7 to 17 with the player sixth, five runs on
            // either side.
            return level1
                ? (HttpStatusCode.OK, Board(query["period"]!, runs.Skip(6).Take(11), null, runs[11]))
                : (HttpStatusCode.OK, Board(query["period"]!, [], null, "null"));
        }

        if (!level1)
        {
            return (HttpStatusCode.OK, Board(query["period"]!, [], null));
        }

        // The cursor is simply the offset of the next run as text, and no cursor means the first
        // page.
        var start = query["cursor"] is { } c ? int.Parse(c, System.Globalization.CultureInfo.InvariantCulture) : 0;
        var limit = int.Parse(query["limit"]!, System.Globalization.CultureInfo.InvariantCulture);
        // With 25 runs and a limit of 10 the cursors are "10" and then "20"; from 20 on, 30 is
        // past the end, so the third page has no next.
        var next = start + limit < runs.Count ? (start + limit).ToString(System.Globalization.CultureInfo.InvariantCulture) : null;
        return (HttpStatusCode.OK, Board(query["period"]!, runs.Skip(start).Take(limit), next));
    }

    /// <summary>
    /// Returns a world that the caller owns and has to dispose, together with the list of paths,
    /// which keeps growing as the world runs. The service address and the handler are set before
    /// the scene loads, since its components may ask for a board as soon as they start.
    /// </summary>
    private static (World World, List<string> Asked) Open(string scene, Func<HttpRequestMessage, (HttpStatusCode, string)>? answer = null, Action<MemorySettingsStore>? stored = null)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SettingsKeys.Noo, 1);
        stored?.Invoke(store);
        var world = new World(new WorldOptions { Seed = 3, ThrowOnCallbackError = true, Settings = store });
        world.Application.UseConfiguration(new Dictionary<string, string> { [VerifiedBoards.UrlKey] = "http://boards.test/" });
        var asked = new List<string>();
        world.Http.Handler = new Answering(r =>
        {
            // Recorded before the reply is chosen, so requests that fail are in the list too. The
            // lock keeps two requests from adding at the same time.
            lock (asked)
            {
                asked.Add(r.RequestUri!.PathAndQuery);
            }

            if (answer == null)
            {
                throw new HttpRequestException(HttpRequestError.ConnectionError, "refused");
            }

            var (status, body) = answer(r);
            return new HttpResponseMessage(status) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };
        });
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate(scene);
        world.Step(1f / 60f);
        return (world, asked);
    }

    /// <summary>
    /// Tests the condition first, so nothing is stepped when it already holds. Otherwise it steps
    /// frames and sleeps briefly, so that replies can arrive, and fails the test after 20 seconds
    /// of real time.
    /// </summary>
    private static void Until(World world, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting");
            world.Step(1f / 60f);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Goes through the UI instead of calling a handler, so a hidden or covered button fails here,
    /// with its path in the message.
    /// </summary>
    private static void Click(World world, string path) => Assert.True(world.UI.Click(At(world, path)), $"'{path}' did not take the click.");

    /// <summary>
    /// Rows count from 1 and are places on the page, not ranks: on the second page, row 1 holds
    /// rank 11.
    /// </summary>
    private static string Row(World world, int i) => At(world, "Schermo/Verificate/Elenco/Posizione" + i).GetComponent<Text>()!.text;

    private static string Label(World world, string path) => At(world, "Schermo/Verificate/" + path).GetComponent<Text>()!.text;

    [Fact]
    public void The_verified_tab_reads_a_board_pages_through_it_shows_the_players_rank_and_changes_stage_period_and_view()
    {
        var (world, asked) = Open(MenuScenes.Leaderboard, Answer);
        using var _ = world;

        // The Parts' board is the first tab, as it always was; the second replaces its cards.
        Assert.True(At(world, "Schermo/Elenco").ActiveInHierarchy);
        Assert.False(At(world, "Schermo/Verificate").ActiveInHierarchy);
        Click(world, "Schermo/SchedaVerificate");
        // Waits for both texts because they come from different replies: the page of ten carries
        // no player entry, so the position has to come from the request around the player. Until
        // then it reads "—".
        Until(world, () => Row(world, 1).StartsWith("1. P1", StringComparison.Ordinal) && Label(world, "Scelte/Posizione") != "—");
        Assert.False(At(world, "Schermo/Elenco").ActiveInHierarchy);
        Assert.Equal("1. P1  —  999   1998 m", Row(world, 1));
        Assert.Equal("10. P10  —  990   1980 m", Row(world, 10));
        Assert.Equal("12° · 988 punti", Label(world, "Scelte/Posizione"));
        Assert.Equal("1 · TUBO NEON · SEMPRE", Label(world, "Elenco/Intestazione"));
        Assert.Contains("/v2/boards/Level1?period=all&limit=10", asked);

        // Pages: on to the third (the last five), back to the second.
        Click(world, "Schermo/Verificate/Scelte/PaginaSuccessiva");
        Until(world, () => Row(world, 1).StartsWith("11. ", StringComparison.Ordinal));
        Click(world, "Schermo/Verificate/Scelte/PaginaSuccessiva");
        Until(world, () => Row(world, 1).StartsWith("21. ", StringComparison.Ordinal));
        // The last page holds ranks 21 to 25 in rows 1 to 5. Row 6 must be cleared, or rank 16
        // from the page before would still show.
        Assert.Equal(string.Empty, Row(world, 6));
        // The reply had no next cursor, so there is nowhere further to go.
        Assert.False(At(world, "Schermo/Verificate/Scelte/PaginaSuccessiva").GetComponent<Button>()!.interactable);
        Click(world, "Schermo/Verificate/Scelte/PaginaPrecedente");
        Until(world, () => Row(world, 1).StartsWith("11. ", StringComparison.Ordinal));
        Assert.Equal("12. Io  —  988   1976 m", Row(world, 2));

        // Around me: the player with the runs about them, the player's row marked.
        Click(world, "Schermo/Verificate/Scelte/IntornoAMe");
        Until(world, () => Row(world, 1).StartsWith("7. ", StringComparison.Ordinal));
        // The list begins at rank 7, so rank 12 is in row 6. Its colour is what marks it as the
        // player's.
        Assert.Equal("12. Io  —  988   1976 m", Row(world, 6));
        Assert.Equal(Zelvano.Game.Ui.RunPalette.Orb, At(world, "Schermo/Verificate/Elenco/Posizione6").GetComponent<Text>()!.color);
        Assert.Contains(asked, a => a.StartsWith("/v2/boards/Level1?around=me&period=all", StringComparison.Ordinal));

        // Another period and another stage, each read again; a stage without runs says so.
        Click(world, "Schermo/Verificate/Scelte/Periodo");
        Until(world, () => asked.Contains("/v2/boards/Level1?around=me&period=week"));
        Click(world, "Schermo/Verificate/Scelte/TuboDelGiorno");
        // The choices add up: the view around the player and the week stay in the request when the
        // daily tube is switched on.
        Until(world, () => asked.Contains("/v2/boards/Level1?around=me&period=week&daily=true"));
        Click(world, "Schermo/Verificate/Scelte/Livello");
        // The next stage has no runs in Answer, so this reaches the empty message through a valid
        // reply and not through an error.
        Until(world, () => Label(world, "Elenco/Stato") == VerifiedBoardView.Empty);
        Assert.Equal("Nessuna tua corsa verificata qui.", Label(world, "Scelte/Posizione"));
        Assert.Equal("2 · TUBO DI BRACE · SETTIMANA", Label(world, "Elenco/Intestazione"));
        Assert.Equal(string.Empty, Row(world, 1));

        // Back to the first tab: its cards again.
        Click(world, "Schermo/SchedaClassica");
        Until(world, () => At(world, "Schermo/Elenco").ActiveInHierarchy && !At(world, "Schermo/Verificate").ActiveInHierarchy);
    }

    [Fact]
    public void Without_the_service_the_tab_says_so()
    {
        // Without an answer function each request ends in a connection error.
        var (world, _) = Open(MenuScenes.Leaderboard);
        using var _w = world;
        Click(world, "Schermo/SchedaVerificate");
        Until(world, () => Label(world, "Elenco/Stato") == VerifiedBoardView.Offline);
        Assert.Equal(string.Empty, Row(world, 1));
    }

    [Fact]
    public void The_daily_tube_starts_the_stage_shown_on_todays_seed_restarts_on_it_and_a_locked_stage_stays_locked()
    {
        var (world, asked) = Open(MenuScenes.StartMenu, Answer);
        using var _ = world;
        Click(world, "Menu/PannelloPrincipale/Gioca");
        Until(world, () => At(world, "Menu/SelezioneLivello/TuboDelGiorno/Riga1").GetComponent<Text>()!.text.StartsWith("1. P1", StringComparison.Ordinal));
        // The selector asks for the top three of today's daily board, not for a page of ten.
        Assert.Contains("/v2/boards/Level1?period=day&daily=true&limit=3", asked);
        // Waited for separately, since the challenge may become visible later than the rows.
        Until(world, () => At(world, "Menu/SelezioneLivello/SfidaMiglioreDiOggi").ActiveInHierarchy);

        // The second stage is locked: its daily tube cannot start.
        Click(world, "Menu/SelezioneLivello/Successivo");
        world.Step(1f / 60f);
        Assert.False(At(world, "Menu/SelezioneLivello/TuboDelGiornoGioca").GetComponent<Button>()!.interactable);
        // The board of a locked stage is still read; it is just starting the run that is barred.
        Until(world, () => asked.Contains("/v2/boards/Level2?period=day&daily=true&limit=3"));
        Click(world, "Menu/SelezioneLivello/Precedente");
        world.Step(1f / 60f);

        Click(world, "Menu/SelezioneLivello/TuboDelGiornoGioca");
        Until(world, () => world.Scenes.ActiveSceneName == RunScene.Level1);
        // The seed depends on nothing but the date and the stage's name, so the test can work out
        // the expected value apart from the menu that started the run.
        var today = DailyTube.Seed(DailyTube.Today(), RunScene.Level1);
        Assert.Equal(today, world.Randoms.RunSeed);

        // Played again from its game-over screen, it is the same tube; a run on another seed restarts on the next.
        world.Step(1f / 60f);
        world.FindWithTag("GameController")!.GetComponent<VKTGameController>()!.Restart();
        // A restart loads the scene that is already active, so its name cannot show that anything
        // happened; counting the scenes shown can. Restart takes effect in a later step, so
        // subscribing after the call still catches it.
        var shown = 0;
        world.Scenes.Showing += _ => shown++;
        Until(world, () => shown == 1);
        Assert.Equal(today, world.Randoms.RunSeed);
        world.Step(1f / 60f);
        // Loads the stage on a seed that is not today's. The restart that follows must then draw a
        // new one, neither this seed nor the daily one, which shows that keeping the seed is
        // special to the daily tube.
        world.Scenes.Load(RunScene.Level1, today + 1);
        Until(world, () => shown == 2);
        world.Step(1f / 60f);
        world.FindWithTag("GameController")!.GetComponent<VKTGameController>()!.Restart();
        Until(world, () => shown == 3);
        Assert.NotEqual(today + 1, world.Randoms.RunSeed);
        Assert.NotEqual(today, world.Randoms.RunSeed);
    }

    /// <summary>
    /// Replies at once with a finished task and no network. An exception from the function leaves
    /// SendAsync directly, which is how the refused connection is produced.
    /// </summary>
    private sealed class Answering(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(answer(request));
    }
}
