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
        // One catch-all: the request is read again from the raw target (see BoardRequest). The group's filter reads
        // and checks it once, so the handler only ever sees a request to a known board with a valid name and score.
        var boards = app.MapGroup("/lb").ExcludeFromDescription().AddEndpointFilter(CheckRequest);
        boards.MapMethods("/{**rest}", Http.GetAndHead, Handle).WithMetadata(new RateLimitKind(RequestKind.Pipe));
    }

    /// <summary>The group's filter: the code names a board, and an add's name and score are valid for it.</summary>
    private static ValueTask<object?> CheckRequest(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var context = invocation.HttpContext;
        var leaderboard = context.RequestServices.GetRequiredService<LeaderboardService>();
        var request = Read(context, leaderboard, out var refused);
        if (refused != null)
        {
            return ValueTask.FromResult<object?>(refused);
        }

        context.Features.Set(request);
        return next(invocation);
    }

    private static async Task<IResult> Handle(HttpContext context, LeaderboardService leaderboard)
    {
        var request = context.Features.GetRequiredFeature<CheckedBoardRequest>();
        try
        {
            if (request.Kind == BoardRequestKind.Pipe)
            {
                return Results.Bytes(await leaderboard.Store.Text(request.Board), TextType);
            }

            var outcome = await leaderboard.Store.Add(request.Board, request.Name!, request.Score);
            LogAdd(leaderboard.Log, request.Board.Name, request.Score, outcome);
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
    /// The request's kind and board and, for an add, the name and score; or the refusal. Apart from the filter, as the
    /// request is read in place from the raw target, which an awaiting method cannot hold.
    /// </summary>
    private static CheckedBoardRequest? Read(HttpContext context, LeaderboardService leaderboard, out IResult? refused)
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
                return board == null ? null : new CheckedBoardRequest(request.Kind, board, null, 0);
            }

            case BoardRequestKind.Add:
            {
                var board = leaderboard.FindByPrivateCode(request.Code);
                if (board == null)
                {
                    refused = NotFound();
                    return null;
                }

                var name = NameEscaping.Decode(request.Name, out var refusal);
                var score = name == null ? null : ScoreText.Parse(request.Score, out refusal);
                if (name == null || score == null)
                {
                    refused = BadRequest(refusal!);
                    return null;
                }

                if (score > board.MaxScore)
                {
                    refused = BadRequest("the score is above this board's ceiling");
                    return null;
                }

                return new CheckedBoardRequest(request.Kind, board, name, score.Value);
            }

            default:
                refused = NotFound();
                return null;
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

/// <summary>A leaderboard request its group's filter has checked: a known board and, for an add, a valid name and score.</summary>
internal sealed record CheckedBoardRequest(BoardRequestKind Kind, Board Board, string? Name, int Score);
