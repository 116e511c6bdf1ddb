using System.Globalization;
using System.Text.Json;
using Zelvano.Engine;
using Zelvano.Engine.Net;

namespace Zelvano.Game.Online;

/// <summary>One entry of a verified board.</summary>
public sealed record VerifiedEntry(int Rank, string Id, string Name, float Score, float Distance, string Level, int Continues, DateTimeOffset Date, string Record);

/// <summary>A page of a verified board; <see cref="Me"/> is the player's own entry on an around-me read.</summary>
public sealed record VerifiedBoard(string Stage, string Period, bool Daily, IReadOnlyList<VerifiedEntry> Entries, string? Next, VerifiedEntry? Me);

/// <summary>What the service said of a submitted run: its ranks (all time, this week, today) or why it was refused.</summary>
public sealed record VerifiedAnswer(string Id, string Stage, float Score, bool Daily, int RankAll, int RankWeek, int RankDay, string Record);

/// <summary>A refusal of the service: its code ("mismatch", "name-taken", …) and its sentence.</summary>
public sealed record ServiceRefusal(string Code, string Message);

/// <summary>Today's tube of a stage: its seed, and the day's best when someone has run it.</summary>
public sealed record DailyInfo(string Stage, string Date, int Seed, VerifiedEntry? Best);

/// <summary>
/// The verified boards' addresses and answers. The service's root comes from the host's configuration
/// (<see cref="UrlKey"/>); every read is a plain GET through the world's HTTP, a submission a POST of the record's
/// file bytes with the install's code and the player's name in headers. Answers that do not parse are null.
/// </summary>
public static class VerifiedBoards
{
    public const string UrlKey = "boards.url";
    public const string TokenHeader = "X-Zelvano-Token";
    public const string NameHeader = "X-Zelvano-Name";
    public const int PageSize = 50;

    public static readonly IReadOnlyList<string> Periods = ["all", "week", "day"];

    /// <summary>The service's root ending in "/"; empty when the host names none.</summary>
    public static string Root(Application application)
    {
        ArgumentNullException.ThrowIfNull(application);
        var root = application.GetConfiguration(UrlKey);
        return root.Length == 0 || root.EndsWith('/') ? root : root + "/";
    }

    public static string BoardUrl(string root, string stage, string period, bool daily = false, string? cursor = null, int limit = PageSize)
    {
        if (root.Length == 0)
        {
            return string.Empty;
        }

        var url = root + "v2/boards/" + Uri.EscapeDataString(stage) + "?period=" + Uri.EscapeDataString(period);
        if (daily)
        {
            url += "&daily=true";
        }

        if (!string.IsNullOrEmpty(cursor))
        {
            url += "&cursor=" + Uri.EscapeDataString(cursor);
        }

        return url + "&limit=" + limit.ToString(CultureInfo.InvariantCulture);
    }

    public static string AroundUrl(string root, string stage, string period, bool daily = false) =>
        root.Length == 0 ? string.Empty
        : root + "v2/boards/" + Uri.EscapeDataString(stage) + "?around=me&period=" + Uri.EscapeDataString(period) + (daily ? "&daily=true" : string.Empty);

    public static string DailyUrl(string root, string stage) => root.Length == 0 ? string.Empty : root + "v2/daily/" + Uri.EscapeDataString(stage);

    public static string RunsUrl(string root) => root.Length == 0 ? string.Empty : root + "v2/runs";

    /// <summary>An address the service gave (a record's "/v2/records/…") made whole against its root.</summary>
    public static string Resolve(string root, string path)
    {
        if (root.Length == 0 || string.IsNullOrEmpty(path))
        {
            return string.Empty;
        }

        return Uri.TryCreate(new Uri(root), path, out var uri) ? uri.AbsoluteUri : string.Empty;
    }

    /// <summary>The headers a request of this install carries: its code, and the player's name when there is one.</summary>
    public static Dictionary<string, string> Headers(string token, string? name = null)
    {
        var headers = new Dictionary<string, string> { [TokenHeader] = token };
        if (!string.IsNullOrWhiteSpace(name))
        {
            headers[NameHeader] = Uri.EscapeDataString(name.Trim());
        }

        return headers;
    }

    public static VerifiedBoard? ParseBoard(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var entries = new List<VerifiedEntry>();
            foreach (var e in root.GetProperty("entries").EnumerateArray())
            {
                entries.Add(Entry(e));
            }

            VerifiedEntry? me = root.TryGetProperty("me", out var m) && m.ValueKind == JsonValueKind.Object ? Entry(m) : null;
            var next = root.TryGetProperty("next", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            return new VerifiedBoard(Text(root, "stage"), Text(root, "period"), root.TryGetProperty("daily", out var d) && d.ValueKind == JsonValueKind.True, entries, next, me);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    public static VerifiedAnswer? ParseAnswer(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var rank = root.GetProperty("rank");
            return new VerifiedAnswer(
                Text(root, "id"), Text(root, "stage"), root.GetProperty("score").GetSingle(),
                root.TryGetProperty("daily", out var d) && d.ValueKind == JsonValueKind.True,
                rank.GetProperty("all").GetInt32(), rank.GetProperty("week").GetInt32(), rank.GetProperty("day").GetInt32(), Text(root, "record"));
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    public static DailyInfo? ParseDaily(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            VerifiedEntry? best = root.TryGetProperty("best", out var b) && b.ValueKind == JsonValueKind.Object ? Entry(b) : null;
            return new DailyInfo(Text(root, "stage"), Text(root, "date"), root.GetProperty("seed").GetInt32(), best);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    /// <summary>The service's error body; a bare status when there is none.</summary>
    public static ServiceRefusal Refusal(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        try
        {
            using var doc = JsonDocument.Parse(request.Text);
            return new ServiceRefusal(Text(doc.RootElement, "error"), Text(doc.RootElement, "message"));
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return new ServiceRefusal(request.StatusCode.ToString(CultureInfo.InvariantCulture), request.Error ?? string.Empty);
        }
    }

    /// <summary>
    /// Whether the request should be tried again later: no answer, a server error, or the service asking to wait
    /// (429, 503). Any other refusal is final.
    /// </summary>
    public static bool IsTransient(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return request.IsNetworkError || request.StatusCode >= 500 || request.StatusCode == 429 || request.StatusCode == 408;
    }

    private static VerifiedEntry Entry(JsonElement e) => new(
        e.TryGetProperty("rank", out var r) && r.ValueKind == JsonValueKind.Number ? r.GetInt32() : 0,
        Text(e, "id"),
        Text(e, "name"),
        e.GetProperty("score").GetSingle(),
        e.TryGetProperty("distance", out var d) && d.ValueKind == JsonValueKind.Number ? d.GetSingle() : 0f,
        Text(e, "level"),
        e.TryGetProperty("continues", out var c) && c.ValueKind == JsonValueKind.Number ? c.GetInt32() : 0,
        e.TryGetProperty("date", out var t) && t.ValueKind == JsonValueKind.String ? t.GetDateTimeOffset() : default,
        Text(e, "record"));

    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? string.Empty : string.Empty;
}
