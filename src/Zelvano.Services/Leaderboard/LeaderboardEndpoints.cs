using Microsoft.AspNetCore.Http.Features;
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
        app.MapGet("/lb/{**rest}", Handle).ExcludeFromDescription();
    }

    private static IResult Handle(HttpContext context, LeaderboardService leaderboard, ILoggerFactory loggers)
    {
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? string.Empty;
        var request = BoardRequest.Parse(raw);
        switch (request.Kind)
        {
            case BoardRequestKind.Pipe:
            {
                var board = leaderboard.FindByPublicCode(request.Code);
                return board == null ? NotFound() : Results.Bytes(leaderboard.Text(board), TextType);
            }

            case BoardRequestKind.Add:
            {
                var board = leaderboard.FindByPrivateCode(request.Code);
                if (board == null)
                {
                    return NotFound();
                }

                var name = NameEscaping.Decode(request.Name, out var refusal);
                if (name == null)
                {
                    return BadRequest(refusal!);
                }

                var score = ScoreText.Parse(request.Score, out refusal);
                if (score == null)
                {
                    return BadRequest(refusal!);
                }

                if (score > board.MaxScore)
                {
                    return BadRequest("the score is above this board's ceiling");
                }

                var outcome = leaderboard.Add(board, name, score.Value);
                LogAdd(loggers.CreateLogger(typeof(LeaderboardEndpoints)), board.Name, score.Value, outcome);
                return Results.Bytes(Ok, TextType);
            }

            default:
                return NotFound();
        }
    }

    private static IResult NotFound() => Results.Text("not found\n", TextType, statusCode: StatusCodes.Status404NotFound);

    private static IResult BadRequest(string why) => Results.Text(why + "\n", TextType, statusCode: StatusCodes.Status400BadRequest);

    // The name is the player's and could be anything: it stays out of the log.
    [LoggerMessage(Level = LogLevel.Debug, Message = "Board {Board}: score {Score} {Outcome}")]
    private static partial void LogAdd(ILogger logger, string board, int score, AddOutcome outcome);
}
