namespace Zelvano.Services.Hosting;

/// <summary>
/// Keeps request URLs out of every log: a leaderboard URL carries the board's write code. ASP.NET Core writes the
/// URL of each request at Information (hosting) and paths at Debug (routing, Kestrel), so those categories are
/// held above those levels for every logging provider, whatever the configuration asks for.
/// </summary>
internal static class LogSafety
{
    private static readonly (string Category, LogLevel Minimum)[] Clamps =
    [
        ("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning),
        ("Microsoft.AspNetCore", LogLevel.Information),
    ];

    public static void Apply(IServiceCollection services)
    {
        services.PostConfigure<LoggerFilterOptions>(filters =>
        {
            // A rule for a named provider beats a rule for all providers, so each named provider gets the clamp too.
            var providers = filters.Rules.Select(r => r.ProviderName).Append(null).Distinct().ToList();
            foreach (var provider in providers)
            {
                foreach (var (category, minimum) in Clamps)
                {
                    var existing = filters.Rules.Where(r => r.ProviderName == provider && Covers(r.CategoryName, category)).ToList();
                    foreach (var rule in existing)
                    {
                        if (rule.CategoryName != null && rule.CategoryName.Length > category.Length && (rule.LogLevel ?? LogLevel.Trace) < minimum)
                        {
                            // A finer rule inside the clamped category, asking for less than the clamp allows.
                            filters.Rules.Remove(rule);
                        }
                    }

                    filters.Rules.Add(new LoggerFilterRule(provider, category, minimum, filter: null));
                }
            }
        });
    }

    private static bool Covers(string? ruleCategory, string clamped) =>
        ruleCategory != null && ruleCategory.StartsWith(clamped, StringComparison.Ordinal);
}
