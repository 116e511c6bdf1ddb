using System.Diagnostics;
using System.Net;
using Xunit.Abstractions;

namespace Zelvano.Desktop.Tests;

/// <summary>The public board page as a real browser shows it: Debian's chromium, headless.</summary>
public sealed class BoardPageBrowserTests(RecordedRuns runs, ITestOutputHelper output) : IClassFixture<RecordedRuns>
{
    private const string Hostile = "<script>x()</script>";

    [SkippableFact]
    public async Task The_page_shows_the_verified_runs_with_every_name_as_text_on_a_phone()
    {
        WindowSmokeTests.Require("chromium", "chromium is not installed, so the page cannot be seen in a browser (.ci/run installs it)");
        await using var service = await BoardsService.Start();
        Assert.Equal(HttpStatusCode.OK, (await service.Submit(runs.Honest, BoardsService.NewToken(), Hostile)).Status);
        Assert.Equal(HttpStatusCode.OK, (await service.Submit(runs.Other, BoardsService.NewToken(), "Bea & \"Co\"")).Status);
        Assert.Equal(HttpStatusCode.OK, (await service.Submit(runs.Daily, BoardsService.NewToken(), "Giorno")).Status);
        using var folder = new TempFolder();
        var url = new Uri(service.Http.BaseAddress!, "/boards?stage=Level1&period=week").ToString();

        // The DOM after the page's scripts (it has none: a name that became one would show here as an element).
        var dom = Chromium(folder, "--dump-dom", url);
        Assert.DoesNotContain("<script", dom, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("<td class=\"name\">&lt;script&gt;x()&lt;/script&gt;</td>", dom, StringComparison.Ordinal);
        Assert.Contains("<td class=\"name\">Bea &amp; \"Co\"</td>", dom, StringComparison.Ordinal);
        Assert.Contains("TUBO DEL GIORNO", dom, StringComparison.Ordinal);
        Assert.Contains("Level1 — questa settimana", dom, StringComparison.Ordinal);
        // Three runs on the week's board, and the daily one again on today's tube below it.
        Assert.Equal(4, CountOf(dom, "<td><a href=\"/v2/records/"));
        Assert.Contains("name=\"viewport\"", dom, StringComparison.Ordinal);

        // A phone's screen: the page draws there, in its own colours, and its links lead to the records.
        var shot = folder.File("boards.png");
        Chromium(folder, "--screenshot=" + shot, "--window-size=412,900", url);
        var png = PngImage.Load(shot);
        output.WriteLine($"screenshot {png.Width}x{png.Height}, {png.DistinctColours} colours: {shot}");
        Assert.Equal((412, 900), (png.Width, png.Height));
        Assert.True(png.DistinctColours > 20, $"{png.DistinctColours} colours");
        var keep = Environment.GetEnvironmentVariable("ZELVANO_BOARD_SCREENSHOT");
        if (!string.IsNullOrEmpty(keep))
        {
            File.Copy(shot, keep, overwrite: true);
        }

        var link = System.Text.RegularExpressions.Regex.Match(dom, "href=\"(/v2/records/[A-Za-z0-9_-]{22})\"").Groups[1].Value;
        using var record = await service.Http.GetAsync(link);
        Assert.Equal(("application/gzip", HttpStatusCode.OK), (record.Content.Headers.ContentType?.MediaType, record.StatusCode));
    }

    private static int CountOf(string text, string part)
    {
        var count = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }

    /// <summary>Runs headless chromium on a profile of its own, and gives what it wrote to standard output.</summary>
    private static string Chromium(TempFolder folder, params string[] args)
    {
        var info = new ProcessStartInfo("chromium")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in (string[])["--headless", "--no-sandbox", "--disable-gpu", "--no-first-run", "--hide-scrollbars",
                     "--user-data-dir=" + folder.File("profile"), "--virtual-time-budget=2000", .. args])
        {
            info.ArgumentList.Add(arg);
        }

        using var process = Process.Start(info)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)), "chromium did not finish within two minutes");
        Assert.True(process.ExitCode == 0, $"chromium exited {process.ExitCode}: {stderr.Result}");
        return stdout;
    }
}
