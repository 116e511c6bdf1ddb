namespace Zelvano.Services.Hosting;

internal static class Http
{
    /// <summary>Every endpoint that answers GET answers HEAD too: the same status and headers, no body.</summary>
    public static readonly string[] GetAndHead = [HttpMethods.Get, HttpMethods.Head];
}
