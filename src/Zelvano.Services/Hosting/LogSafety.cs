namespace Zelvano.Services.Hosting;

/// <summary>
/// Keeps request URLs out of every log: a leaderboard URL carries the board's write code. ASP.NET Core writes the
/// URL of each request at Information (hosting) and paths at Debug (routing, Kestrel), so those categories are
/// held at or above a floor for every logging provider, whatever the configuration asks for. A configuration that
/// already asks for less logging keeps its level.
/// </summary>
internal static class LogSafety
{
    private static readonly (string Category, LogLevel Floor)[] Floors =
    [
        ("Microsoft.AspNetCore", LogLevel.Information),
        ("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning),
    ];

    public static void Apply(IServiceCollection services)
    {
        services.PostConfigure<LoggerFilterOptions>(filters =>
        {
            // A rule for a named provider beats a rule for all providers, so each named provider gets the floor too.
            var providers = filters.Rules.Select(r => r.ProviderName).Append(null).Distinct().ToList();
            foreach (var provider in providers)
            {
                foreach (var (category, floor) in Floors)
                {
                    var level = EffectiveLevel(filters, provider, category);
                    for (var i = filters.Rules.Count - 1; i >= 0; i--)
                    {
                        var rule = filters.Rules[i];
                        if (rule.ProviderName == provider && rule.CategoryName != null
                            && rule.CategoryName.StartsWith(category, StringComparison.Ordinal) && (rule.LogLevel ?? LogLevel.Trace) < floor)
                        {
                            // A rule inside the held category (or on it) that asks for more than the floor allows.
                            filters.Rules[i] = new LoggerFilterRule(provider, rule.CategoryName, floor, rule.Filter);
                        }
                    }

                    filters.Rules.Add(new LoggerFilterRule(provider, category, level < floor ? floor : level, filter: null));
                }
            }
        });
    }

    // What the rules give this category for this provider: the provider's own rules if it has any that match,
    // otherwise the rules for all providers; the longest matching category wins; none: the overall minimum.
    private static LogLevel EffectiveLevel(LoggerFilterOptions filters, string? provider, string category)
    {
        LoggerFilterRule? best = null;
        foreach (var pass in provider == null ? [null] : new[] { provider, null })
        {
            foreach (var rule in filters.Rules)
            {
                if (rule.ProviderName == pass && (rule.CategoryName == null || category.StartsWith(rule.CategoryName, StringComparison.Ordinal))
                    && (best == null || (rule.CategoryName?.Length ?? 0) >= (best.CategoryName?.Length ?? 0)))
                {
                    best = rule;
                }
            }

            if (best != null)
            {
                break;
            }
        }

        return best?.LogLevel ?? filters.MinLevel;
    }
}
