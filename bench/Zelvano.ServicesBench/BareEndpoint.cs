using System.Net;
using System.Text;

namespace Zelvano.ServicesBench;

/// <summary>
/// The yardstick: an ASP.NET Core endpoint with nothing behind it that answers a fixed text of a given size, the
/// same content type as the board. The service's figures are read as a fraction of this one's in the same run.
/// </summary>
internal static class BareEndpoint
{
    public static async Task<int> Run(int port, int size)
    {
        var line = "Giocatore|12345|2026-01-01T00:00:00Z\n";
        var text = new StringBuilder(size + line.Length);
        while (text.Length < size)
        {
            text.Append(line);
        }

        var body = Encoding.UTF8.GetBytes(text.ToString(0, size));
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        await using var app = builder.Build();
        app.MapGet("/bare", () => Results.Bytes(body, "text/plain; charset=utf-8"));
        await app.StartAsync();
        Console.WriteLine($"bare endpoint ready on port {port}, {size} bytes");
        await app.WaitForShutdownAsync();
        return 0;
    }
}
