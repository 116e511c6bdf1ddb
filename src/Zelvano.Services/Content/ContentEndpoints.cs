using System.Text;
using Zelvano.Services.Hosting;

namespace Zelvano.Services.Content;

/// <summary>The operator's text at <c>/</c> and the MP3 files of the audio folder at <c>/audio/{file}.mp3</c>.</summary>
internal static class ContentEndpoints
{
    private const int MaxFileName = 64;

    public static void Map(IEndpointRouteBuilder app, ServicesOptions options)
    {
        var text = Encoding.UTF8.GetBytes(options.ServerText.Text);
        var folder = AudioFolder(options);
        IResult ServerText() => Results.Bytes(text, "text/plain; charset=utf-8");

        app.MapMethods("/", Http.GetAndHead, ServerText).ExcludeFromDescription();

        // The game's desktop configuration points its server text here by default.
        app.MapMethods("/text", Http.GetAndHead, ServerText).ExcludeFromDescription();

        // Only plain names, checked once for the group: nothing in a request can reach outside the folder or name a
        // file of another kind.
        var audio = app.MapGroup("/audio").ExcludeFromDescription().AddEndpointFilter(CheckFileName);
        audio.MapMethods("/{file}.mp3", Http.GetAndHead, (string file) =>
        {
            var path = Path.Combine(folder, file + ".mp3");
            return File.Exists(path) ? Results.File(path, "audio/mpeg", enableRangeProcessing: true) : Results.NotFound();
        });
    }

    /// <summary>The audio group's filter: a file name that is not plain is not found.</summary>
    private static ValueTask<object?> CheckFileName(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next) =>
        IsPlainName(invocation.HttpContext.Request.RouteValues["file"] as string ?? string.Empty)
            ? next(invocation)
            : ValueTask.FromResult<object?>(Results.NotFound());

    /// <summary>The audio folder as a full path; a relative setting is taken from the service's own folder.</summary>
    public static string AudioFolder(ServicesOptions options) =>
        Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, options.Audio.Folder));

    private static bool IsPlainName(string file)
    {
        if (file.Length is 0 or > MaxFileName)
        {
            return false;
        }

        foreach (var c in file)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_'))
            {
                return false;
            }
        }

        return true;
    }
}
