using Zelvano.Services.Chat;

namespace Zelvano.Services.Hosting;

/// <summary>
/// A request Kestrel finds malformed while an endpoint reads it (a broken chunked body, a body over its limit) is
/// answered with Kestrel's status and a reason, in the form of the endpoint's other refusals, not with an empty body.
/// </summary>
internal static class RequestErrors
{
    public static async Task Answer(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            context.Response.Clear();
            var why = "the request could not be read: " + e.Message;
            if (ClientRateLimits.KindOf(context) is RequestKind.Publish or RequestKind.History or RequestKind.Subscribe)
            {
                await new ChatError(e.StatusCode, e.StatusCode == StatusCodes.Status400BadRequest ? "BadRequest" : "ServerError", why).WriteAsync(context.Response);
                return;
            }

            context.Response.StatusCode = e.StatusCode;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync(why + "\n");
        }
    }
}
