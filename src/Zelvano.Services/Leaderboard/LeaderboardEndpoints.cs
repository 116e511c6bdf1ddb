using Microsoft.AspNetCore.Http.Features;
using Zelvano.Services.Hosting;
using Zelvano.Services.Storage;

namespace Zelvano.Services.Leaderboard;

/// <summary>
/// <c>GET /lb/{privateCode}/add/{name}/{score}</c> and <c>GET /lb/{publicCode}/pipe/</c>. Errors are plain text:
/// the client only looks at the status.
/// </summary>
internal static partial class LeaderboardEndpoints
{
    private const string TextType = "text/plain; charset=utf-8";

    private static readonly byte[] Ok = "OK\n"u8.ToArray();

    public static void Map(IEndpointRouteBuilder app)
    {
        // One catch-all: the request is read again from the raw target (see BoardRequest).
        app.MapMethods("/lb/{**rest}", Http.GetAndHead, Handle).WithMetadata(new RateLimitKind(RequestKind.Pipe)).ExcludeFromDescription();
    }

    private static async Task<IResult> Handle(HttpContext context, LeaderboardService leaderboard)
    {
        try
        {
            var (kind, board, name, score) = Read(context, leaderboard, out var refused);
            if (refused != null)
            {
                return refused;
            }

            if (kind == BoardRequestKind.Pipe)
            {
                return Results.Bytes(await leaderboard.Store.Text(board!), TextType);
            }

            var outcome = await leaderboard.Store.Add(board!, name!, score);
            LogAdd(leaderboard.Log, board!.Name, score, outcome);
            return Results.Bytes(Ok, TextType);
        }
        catch (StoreUnavailableException e)
        {
            LogUnavailable(leaderboard.Log, e.Message);
            context.Response.Headers.RetryAfter = "1";
            return Results.Text("the board store is unreachable; try again shortly\n", TextType, statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        catch (StoreFailureException e)
        {
            LogFailure(leaderboard.Log, e);
            return Results.Text("the board store failed\n", TextType, statusCode: StatusCodes.Status500InternalServerError);
        }
    }

    /// <summary>
    /// The request's kind and board and, for an add, the name and score; or the refusal. Apart from the endpoint, as the
    /// request is read in place from the raw target, which an awaiting method cannot hold.
    /// </summary>
    private static (BoardRequestKind Kind, Board? Board, string? Name, int Score) Read(
        HttpContext context, LeaderboardService leaderboard, out IResult? refused)
    {
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? string.Empty;
        var request = BoardRequest.Parse(raw);
        refused = null;
        switch (request.Kind)
        {
            case BoardRequestKind.Pipe:
            {
                var board = leaderboard.FindByPublicCode(request.Code);
                refused = board == null ? NotFound() : null;
                return (request.Kind, board, null, 0);
            }

            case BoardRequestKind.Add:
            {
                var board = leaderboard.FindByPrivateCode(request.Code);
                if (board == null)
                {
                    refused = NotFound();
                    return default;
                }

                var name = NameEscaping.Decode(request.Name, out var refusal);
                var score = name == null ? null : ScoreText.Parse(request.Score, out refusal);
                if (name == null || score == null)
                {
                    refused = BadRequest(refusal!);
                }
                else if (score > board.MaxScore)
                {
                    refused = BadRequest("the score is above this board's ceiling");
                }

                return (request.Kind, board, name, score ?? 0);
            }

            default:
                refused = NotFound();
                return default;
        }
    }

    private static IResult NotFound() => Results.Text("not found\n", TextType, statusCode: StatusCodes.Status404NotFound);

    private static IResult BadRequest(string why) => Results.Text(why + "\n", TextType, statusCode: StatusCodes.Status400BadRequest);

    // The name is the player's and could be anything: it stays out of the log.
    [LoggerMessage(Level = LogLevel.Debug, Message = "Board {Board}: score {Score} {Outcome}")]
    private static partial void LogAdd(ILogger logger, string board, int score, AddOutcome outcome);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Leaderboard request answered 503: {Reason}")]
    private static partial void LogUnavailable(ILogger logger, string reason);

    [LoggerMessage(Level = LogLevel.Error, Message = "The board store failed")]
    private static partial void LogFailure(ILogger logger, Exception exception);
}
