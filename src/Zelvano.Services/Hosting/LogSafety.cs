using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace Zelvano.Services.Hosting;

/// <summary>
/// Keeps request URLs out of every log: a leaderboard URL carries the board's write code. ASP.NET Core writes the
/// URL of each request at Information (hosting) and paths at Debug (routing, Kestrel), so those categories are
/// held at or above a floor whatever the configuration asks for. The floor sits in the logger factory itself, past
/// the configuration's rules: no rule (with a wildcard, another case, for one provider) can open it. A configuration
/// that asks for less logging keeps its level, since the floor only ever drops entries.
/// </summary>
internal static class LogSafety
{
    private static readonly (string Category, LogLevel Floor)[] Floors =
    [
        ("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning),
        ("Microsoft.AspNetCore", LogLevel.Information),
    ];

    public static void Apply(IServiceCollection services)
    {
        services.Replace(ServiceDescriptor.Singleton<ILoggerFactory>(provider => new FlooredFactory(new LoggerFactory(
            provider.GetServices<ILoggerProvider>(),
            provider.GetRequiredService<IOptionsMonitor<LoggerFilterOptions>>(),
            provider.GetService<IOptions<LoggerFactoryOptions>>(),
            provider.GetService<IExternalScopeProvider>()))));
    }

    /// <summary>The floor of a category: that of the longest held category it falls in; None when it is not held.</summary>
    internal static LogLevel FloorOf(string category)
    {
        foreach (var (held, floor) in Floors)
        {
            if (category.StartsWith(held, StringComparison.OrdinalIgnoreCase)
                && (category.Length == held.Length || category[held.Length] == '.'))
            {
                return floor;
            }
        }

        return LogLevel.None;
    }

    private sealed class FlooredFactory(ILoggerFactory inner) : ILoggerFactory
    {
        public ILogger CreateLogger(string categoryName)
        {
            var logger = inner.CreateLogger(categoryName);
            var floor = FloorOf(categoryName);
            return floor == LogLevel.None ? logger : new FlooredLogger(logger, floor);
        }

        public void AddProvider(ILoggerProvider provider) => inner.AddProvider(provider);

        public void Dispose() => inner.Dispose();
    }

    private sealed class FlooredLogger(ILogger inner, LogLevel floor) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => logLevel >= floor && inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (logLevel >= floor)
            {
                inner.Log(logLevel, eventId, state, exception, formatter);
            }
        }
    }
}
