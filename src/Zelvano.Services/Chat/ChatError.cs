namespace Zelvano.Services.Chat;

/// <summary>
/// A refused chat call. The client turns it into its status: the error flag, <see cref="Code"/> (the HTTP status),
/// <see cref="Details"/> and <see cref="Category"/>.
/// </summary>
internal sealed record ChatError(int Code, string Category, string Details) : IResult
{
    public static ChatError BadRequest(string details) => new(StatusCodes.Status400BadRequest, "BadRequest", details);

    public static ChatError AccessDenied(string details) => new(StatusCodes.Status403Forbidden, "AccessDenied", details);

    public static ChatError TooManyRequests(string details) => new(StatusCodes.Status429TooManyRequests, "TooManyRequests", details);

    public static ChatError Unavailable(string details) => new(StatusCodes.Status503ServiceUnavailable, "Unavailable", details);

    public static ChatError ServerError(string details) => new(StatusCodes.Status500InternalServerError, "ServerError", details);

    public Task WriteAsync(HttpResponse response)
    {
        response.StatusCode = Code;
        response.ContentType = ChatJson.ContentType;
        return response.Body.WriteAsync(ChatJson.Error(this)).AsTask();
    }

    public Task ExecuteAsync(HttpContext httpContext) => WriteAsync(httpContext.Response);
}
