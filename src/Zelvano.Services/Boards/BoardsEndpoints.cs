/*
 * Maps the routes to handlers, each run inside Guard, which turns store exceptions into error
 * answers. Submit is the handler that adds runs: it checks the token, name, rate, size, duplicates
 * and name owner before it pays for a replay, then stores what the verifier found and not what the
 * client says. The reading handlers take the boards from Store.Current and rank them at the
 * clock's present time. JSON answers leave through Write, while GetRecord and Page write their own
 * bodies. The services they share come from BoardsContext.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Zelvano.Services.Hosting;
using Zelvano.Services.Storage;

namespace Zelvano.Services.Boards;

/// <summary>
/// The verified boards' JSON API (<c>/v2/…</c>) and the public page (<c>/boards</c>): a submitted record counts only
/// once a worker's replay reaches the summary it claims.
/// </summary>
internal static partial class BoardsEndpoints
{
    public const int DefaultLimit = 50;
    /// <summary>
    /// The error text in GetBoard repeats this number, so the two must change together.
    /// </summary>
    public const int MaxLimit = 200;
    public const int AroundCount = 5;

    /// <summary>
    /// The web defaults write property names in camel case. One shared instance lets the serializer
    /// reuse what it has learnt about each type.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// The reading routes answer HEAD as well as GET, so their handlers must set the headers for
    /// both and leave out the body for HEAD.
    /// </summary>
    public static void Map(WebApplication app)
    {
        app.MapPost("/v2/runs", (HttpContext c, BoardsContext b) => Guard(c, () => Submit(c, b)));
        app.MapMethods("/v2/boards/{stage}", Http.GetAndHead, (HttpContext c, BoardsContext b, string stage) => Guard(c, () => GetBoard(c, b, stage)));
        app.MapMethods("/v2/records/{id}", Http.GetAndHead, (HttpContext c, BoardsContext b, string id) => Guard(c, () => GetRecord(c, b, id)));
        app.MapMethods("/v2/daily/{stage}", Http.GetAndHead, (HttpContext c, BoardsContext b, string stage) => Guard(c, () => GetDaily(c, b, stage)));
        app.MapPost("/v2/admin/hide/{id}", (HttpContext c, BoardsContext b, string id) => Guard(c, () => Hide(c, b, id)));
        app.MapMethods("/boards", Http.GetAndHead, (HttpContext c, BoardsContext b) => Guard(c, () => Page(c, b)));
    }

    /// <summary>A store that cannot answer is a 503 (nothing was stored), one that failed a 500, in the API's error form.</summary>
    private static async Task Guard(HttpContext context, Func<Task> handle)
    {
        try
        {
            await handle();
        }
        catch (StoreUnavailableException) when (!context.Response.HasStarted)
        {
            context.Response.Headers.RetryAfter = "5";
            await Error(context, 503, "unavailable", "Il server non raggiunge le sue classifiche: riprova tra poco.");
        }
        catch (StoreFailureException) when (!context.Response.HasStarted)
        {
            await Error(context, 500, "store", "Il server non è riuscito a salvare o leggere le classifiche.");
        }
    }

    private static async Task Submit(HttpContext context, BoardsContext boards)
    {
        var request = context.Request;
        var tokenHash = PlayerIdentity.TokenHash(request.Headers[PlayerIdentity.TokenHeader].ToString());
        if (tokenHash == null)
        {
            await Error(context, 401, "token", "Manca il codice del giocatore, o non è valido.");
            return;
        }

        var name = PlayerIdentity.Name(request.Headers[PlayerIdentity.NameHeader].ToString());
        if (name == null)
        {
            await Error(context, 400, "name", "Il nome deve avere da 1 a 20 caratteri.");
            return;
        }

        // TryTake gives null when the submission may go on, or else the time to wait. It is asked
        // before the body is read, so a refused sender costs no upload or replay.
        if (await boards.Limiter.TryTake(tokenHash, context.Connection.RemoteIpAddress) is { } wait)
        {
            // The header takes whole seconds, so the wait is rounded up and is at least 1: 4.1
            // seconds becomes 5, and 0 becomes 1.
            context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            await Error(context, 429, "rate", "Troppi invii: riprova tra poco.");
            return;
        }

        var bytes = await ReadBody(request, context.RequestAborted);
        if (bytes == null)
        {
            await Error(context, 400, "oversized", "La registrazione supera i 256 KiB.");
            return;
        }

        // The id depends on the bytes alone, so sending the same record again, perhaps after a
        // lost answer, finds the stored run without another replay.
        var id = RecordId(bytes);
        var nameKey = PlayerIdentity.Key(name);
        var current = await boards.Store.Current();
        if (current.Contains(id))
        {
            // Contains also knows hidden runs but Find does not return them, so null here means
            // hidden. Sending the record again therefore cannot bring a hidden run back.
            var known = current.Find(id);
            if (known != null)
            {
                await Accepted(context, boards, known);
            }
            else
            {
                await Error(context, 404, "hidden", "Questa corsa è stata nascosta.");
            }

            return;
        }

        // An early look that saves a replay when the name is already owned. It does not settle the
        // matter: someone may claim the name while the replay runs, so Add checks again as it
        // stores.
        if (current.Owner(nameKey) is { } owner && owner != tokenHash)
        {
            await NameTaken(context);
            return;
        }

        Verification checkedRun;
        try
        {
            checkedRun = await boards.Verifier.Verify(bytes, context.RequestAborted);
        }
        catch (VerifierBusyException)
        {
            await Busy(context);
            return;
        }

        // Without a summary there is nothing to store. A verifier can report being busy by
        // exception or by this error code, and both get the same 503 so the client tries later;
        // other errors blame the record with a 400.
        if (checkedRun.Summary is not { } summary)
        {
            if (checkedRun.Error == "busy")
            {
                await Busy(context);
                return;
            }

            await Error(context, 400, checkedRun.Error ?? "damaged", checkedRun.Message ?? "La registrazione non si può leggere.");
            return;
        }

        var now = boards.Clock.GetUtcNow();
        // A run is daily when its seed is the one for its stage on the server's current UTC day.
        // The day comes from the clock after the replay, not from the record.
        var daily = summary.Seed == DailySeed.Of(DateOnly.FromDateTime(now.UtcDateTime), summary.Stage);
        // The date is cut to whole milliseconds because StoredRun keeps no more than that, so the
        // run is equal before and after a trip through the store.
        var run = new VerifiedRun(
            id, summary.Stage, name, nameKey, tokenHash, summary.Score, summary.Distance, summary.Level, summary.Continues, summary.Frames, summary.Seed,
            daily, DateTimeOffset.FromUnixTimeMilliseconds(now.ToUnixTimeMilliseconds()));
        // Two identical submissions can both get past the duplicate check above. The later one
        // then receives the run stored first, which is why the code below uses the returned run
        // and not its own.
        var (outcome, stored) = await boards.Store.Add(run, bytes);
        if (outcome == StoreOutcome.NameTaken)
        {
            await NameTaken(context);
            return;
        }

        LogVerified(boards.Log, stored.Stage, stored.Score, id);
        await Accepted(context, boards, stored);
    }

    private static async Task Accepted(HttpContext context, BoardsContext boards, VerifiedRun run)
    {
        // Read again after the store was written, so that the ranks take a run just added into
        // account.
        var current = await boards.Store.Current();
        var now = boards.Clock.GetUtcNow();
        // Gives the rank of the first entry under the player's name, which may belong to another
        // of their runs. It is null when the period's board has no entry for them.
        int? RankOn(BoardPeriod period) =>
            Array.Find(current.Board(run.Stage, period, daily: false, now), e => e.Run.NameKey == run.NameKey)?.Rank;
        await Write(context, 200, new
        {
            id = run.Id,
            stage = run.Stage,
            score = run.Score,
            distance = run.Distance,
            level = run.Level,
            continues = run.Continues,
            date = Date(run.Date),
            daily = run.Daily,
            rank = new { all = RankOn(BoardPeriod.All), week = RankOn(BoardPeriod.Week), day = RankOn(BoardPeriod.Day) },
            record = RecordLink(run.Id),
        });
    }

    private static async Task GetBoard(HttpContext context, BoardsContext boards, string stage)
    {
        var query = context.Request.Query;
        if (!IsStageName(stage) || !TryPeriod(query["period"].ToString(), out var period) || !TryFlag(query["daily"].ToString(), out var daily))
        {
            await Error(context, 400, "query", "La classifica chiesta non esiste: period è all, week o day, daily è true o false.");
            return;
        }

        var current = await boards.Store.Current();
        var ranked = current.Board(stage, period, daily, boards.Clock.GetUtcNow());
        var periodName = PeriodName(period);
        // The window around the player is a separate form of the answer: limit and cursor are not
        // read, and next is null to keep the same shape as a page.
        if (query["around"].ToString() is { Length: > 0 } around)
        {
            var tokenHash = PlayerIdentity.TokenHash(context.Request.Headers[PlayerIdentity.TokenHeader].ToString());
            if (around != "me")
            {
                await Error(context, 400, "query", "around accetta solo me.");
                return;
            }

            if (tokenHash == null)
            {
                await Error(context, 401, "token", "Manca il codice del giocatore, o non è valido.");
                return;
            }

            // The player is found by token hash, so a valid token is required above. me stays null
            // when Around finds no entry for it.
            var (window, me) = VerifiedBoards.Around(ranked, tokenHash, AroundCount);
            await Write(context, 200, new
            {
                stage,
                period = periodName,
                daily,
                entries = window.Select(Entry),
                next = (string?)null,
                me = me == null ? null : Entry(me),
            });
            return;
        }

        if (!TryInt(query["limit"].ToString(), DefaultLimit, out var limit) || limit < 1 || limit > MaxLimit || !TryCursor(query["cursor"].ToString(), out var offset))
        {
            await Error(context, 400, "query", "limit va da 1 a 200, e cursor è quello di una pagina precedente.");
            return;
        }

        // With 120 entries and a limit of 50, offset 50 gives next "o100", and offset 100 gives
        // the last 20 and null. An offset past the end gives an empty page, not an error.
        var page = ranked.Skip(offset).Take(limit).ToArray();
        var next = offset + limit < ranked.Length ? Cursor(offset + limit) : null;
        await Write(context, 200, new { stage, period = periodName, daily, entries = page.Select(Entry), next });
    }

    private static async Task GetRecord(HttpContext context, BoardsContext boards, string id)
    {
        var current = await boards.Store.Current();
        // Record would also return a hidden run's bytes, so Find must agree first. The shape of
        // the id is checked before anything is looked up.
        var bytes = IsId(id) && current.Find(id) != null ? await boards.Store.Record(id) : null;
        if (bytes == null)
        {
            await Error(context, 404, "unknown", "Questa corsa non c'è.");
            return;
        }

        context.Response.ContentType = "application/gzip";
        // The id can go into the header unquoted because IsId has limited it to letters, digits,
        // '-' and '_'.
        context.Response.Headers.ContentDisposition = $"attachment; filename=\"{id}.run\"";
        context.Response.ContentLength = bytes.Length;
        if (!HttpMethods.IsHead(context.Request.Method))
        {
            await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
        }
    }

    private static async Task GetDaily(HttpContext context, BoardsContext boards, string stage)
    {
        if (!IsStageName(stage))
        {
            await Error(context, 400, "query", "Questo tracciato non esiste.");
            return;
        }

        // One reading of the clock serves the date, the seed and the board, so they cannot fall on
        // different days around midnight.
        var now = boards.Clock.GetUtcNow();
        var today = DateOnly.FromDateTime(now.UtcDateTime);
        var current = await boards.Store.Current();
        var best = current.Board(stage, BoardPeriod.Day, daily: true, now).FirstOrDefault();
        await Write(context, 200, new
        {
            stage,
            date = today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            seed = DailySeed.Of(today, stage),
            best = best == null ? null : Entry(best),
        });
    }

    private static async Task Hide(HttpContext context, BoardsContext boards, string id)
    {
        // With no admin key configured the route answers 404, whatever key is sent.
        if (boards.AdminKey == null)
        {
            await Error(context, 404, "unknown", "Non c'è niente qui.");
            return;
        }

        if (!boards.AdminKey.Matches(context.Request.Headers[PlayerIdentity.AdminHeader].ToString()))
        {
            await Error(context, 403, "admin", "La chiave non è valida.");
            return;
        }

        // Hide reports false for a run that was not stored, which gets the same 404 as a malformed
        // id.
        if (!IsId(id) || !await boards.Store.Hide(id))
        {
            await Error(context, 404, "unknown", "Questa corsa non c'è.");
            return;
        }

        LogHidden(boards.Log, id);
        context.Response.StatusCode = 204;
    }

    private static async Task Page(HttpContext context, BoardsContext boards)
    {
        var query = context.Request.Query;
        var stage = query["stage"].ToString() is { Length: > 0 } s ? s : BoardPage.Stages[0];
        // A page visitor gets the first stage over all time instead of an error. One bad value
        // resets both, since a failed TryPeriod leaves an undefined period behind.
        if (!IsStageName(stage) || !TryPeriod(query["period"].ToString(), out var period))
        {
            stage = BoardPage.Stages[0];
            period = BoardPeriod.All;
        }

        var html = BoardPage.Render(await boards.Store.Current(), stage, period, boards.Clock.GetUtcNow());
        context.Response.ContentType = "text/html; charset=utf-8";
        context.Response.Headers.CacheControl = "no-cache";
        // Inline styles are allowed because BoardPage puts its style in the page. A script, an
        // outside stylesheet or a font added there would be blocked until this header changes too.
        context.Response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self'";
        context.Response.Headers.XContentTypeOptions = "nosniff";
        if (!HttpMethods.IsHead(context.Request.Method))
        {
            await context.Response.WriteAsync(html, context.RequestAborted);
        }
    }

    /// <summary>
    /// The public form of an entry, shared by the board, the window and the daily answer. It leaves
    /// out the token hash and the name key.
    /// </summary>
    private static object Entry(RankedEntry e) => new
    {
        rank = e.Rank,
        id = e.Run.Id,
        name = e.Run.Name,
        score = e.Run.Score,
        distance = e.Run.Distance,
        level = e.Run.Level,
        continues = e.Run.Continues,
        date = Date(e.Run.Date),
        record = RecordLink(e.Run.Id),
    };

    /// <summary>
    /// Must match the record route in Map; both the JSON answers and the HTML page link through it.
    /// </summary>
    internal static string RecordLink(string id) => "/v2/records/" + id;

    /// <summary>
    /// Converted to UTC first, because the quoted Z is only a literal and would not shift the time
    /// by itself.
    /// </summary>
    internal static string Date(DateTimeOffset date) => date.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>22 characters of base64url: the first 16 bytes of the record's SHA-256, so the same bytes are the same run.</summary>
    internal static string RecordId(byte[] bytes) => Convert.ToBase64String(SHA256.HashData(bytes), 0, 16).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    internal static string PeriodName(BoardPeriod period) => period switch
    {
        BoardPeriod.Week => "week",
        BoardPeriod.Day => "day",
        _ => "all",
    };

    internal static bool TryPeriod(string text, out BoardPeriod period)
    {
        // An unknown word becomes -1, which is no defined period, so IsDefined turns it into
        // false. Callers must not use the period after a false.
        period = text switch
        {
            "" or "all" => BoardPeriod.All,
            "week" => BoardPeriod.Week,
            "day" => BoardPeriod.Day,
            _ => (BoardPeriod)(-1),
        };
        return Enum.IsDefined(period);
    }

    private static bool TryFlag(string text, out bool flag)
    {
        // A missing flag is valid and means false. Other spellings, such as "True" or "1", are
        // refused.
        flag = text == "true";
        return text is "" or "true" or "false";
    }

    private static bool TryInt(string text, int fallback, out int value)
    {
        value = fallback;
        // Empty text keeps the fallback. NumberStyles.None takes digits only, without sign or
        // spaces, and six of them cannot overflow an int. The range is left to the caller.
        return text.Length == 0 || (text.Length <= 6 && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value));
    }

    // A cursor is the offset of the page's first entry, in a form that says nothing a client should rely on.
    private static string Cursor(int offset) => "o" + offset.ToString(CultureInfo.InvariantCulture);

    private static bool TryCursor(string text, out int offset)
    {
        offset = 0;
        // Empty text means the first page. At most nine digits may follow the 'o', so the offset
        // stays below a billion and adding a limit to it cannot overflow.
        return text.Length == 0 || (text.Length is > 1 and <= 10 && text[0] == 'o' && int.TryParse(text.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out offset));
    }

    /// <summary>
    /// Checks the form only, not whether such a stage exists.
    /// </summary>
    internal static bool IsStageName(string stage) => stage.Length is > 0 and <= 32 && stage.All(char.IsAsciiLetterOrDigit);

    /// <summary>
    /// Sixteen bytes make 24 Base64 characters, two of them padding; RecordId trims those, which
    /// leaves 22.
    /// </summary>
    private static bool IsId(string id) => id.Length == 22 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>The body, or null when it is larger than a record may be (read no further than that).</summary>
    private static async Task<byte[]?> ReadBody(HttpRequest request, CancellationToken cancel)
    {
        // A declared length over the maximum is refused before reading. When no length is declared
        // the comparison with null is false, and the loop below does the counting.
        if (request.ContentLength > VerifiedBoardsOptions.MaxRecordBytes)
        {
            return null;
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await request.Body.ReadAsync(chunk, cancel)) > 0)
        {
            // Tested before the chunk is added, so the buffer never holds more than the maximum. A
            // body of exactly that size is accepted.
            if (buffer.Length + n > VerifiedBoardsOptions.MaxRecordBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, n);
        }

        return buffer.ToArray();
    }

    private static Task NameTaken(HttpContext context) =>
        Error(context, 409, "name-taken", "Questo nome appartiene a un altro giocatore.");

    private static Task Busy(HttpContext context)
    {
        context.Response.Headers.RetryAfter = "5";
        return Error(context, 503, "busy", "Il server è occupato: la corsa verrà inviata più tardi.");
    }

    private static Task Error(HttpContext context, int status, string code, string message) =>
        Write(context, status, new { error = code, message });

    private static async Task Write(HttpContext context, int status, object body)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        var bytes = JsonSerializer.SerializeToUtf8Bytes(body, Json);
        // Set for HEAD as well, so it reports the length that GET would send.
        context.Response.ContentLength = bytes.Length;
        if (!HttpMethods.IsHead(context.Request.Method))
        {
            await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
        }
    }

    /// <summary>
    /// The method's body is generated from this attribute, and the placeholders are matched to the
    /// parameters by name.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Verified boards: a {Stage} run of {Score} points verified ({Id})")]
    private static partial void LogVerified(ILogger logger, string stage, float score, string id);

    [LoggerMessage(Level = LogLevel.Information, Message = "Verified boards: run {Id} hidden")]
    private static partial void LogHidden(ILogger logger, string id);
}

/// <summary>What the endpoints need, made once.</summary>
internal sealed class BoardsContext(ServicesOptions options, IVerifiedStore store, IRunVerifier verifier, ISubmissionLimiter limiter, TimeProvider clock, ILoggerFactory loggers)
{
    public IVerifiedStore Store { get; } = store;

    public IRunVerifier Verifier { get; } = verifier;

    public ISubmissionLimiter Limiter { get; } = limiter;

    public TimeProvider Clock { get; } = clock;

    /// <summary>
    /// A static class cannot be a type argument, so the logger's category is given through typeof.
    /// </summary>
    public ILogger Log { get; } = loggers.CreateLogger(typeof(BoardsEndpoints));

    /// <summary>The admin key as its hash; null when hiding is off.</summary>
    public Secret? AdminKey { get; } = string.IsNullOrEmpty(options.Boards.AdminKey) ? null : new Secret(options.Boards.AdminKey);
}
