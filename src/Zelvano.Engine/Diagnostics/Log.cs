namespace Zelvano.Engine.Diagnostics;

/// <summary>Severity of a log entry: the game writes information; errors also reach stderr.</summary>
public enum LogLevel
{
    Info,
    Error,
}

/// <summary>One event of the log. The text is exactly what the caller gave: nothing is added to it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>Where log entries go besides the in-memory list (a file, stderr).</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine's log. Entries are kept in memory so tests (and the dump) can read them; the oldest are
/// dropped once <see cref="Capacity"/> is reached, so a long run does not grow without end. Threads may write at
/// the same time (a host's workers start up beside its window): each entry reaches the list and the sinks whole,
/// one entry at a time.
/// </summary>
public sealed class Log
{
    public const int DefaultCapacity = 100_000;

    private readonly List<LogEntry> entries = new();
    private readonly List<ILogSink> sinks = new();
    private int dropped;

    public Log(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    public int Capacity { get; }

    public IReadOnlyList<LogEntry> Entries => entries;

    /// <summary>Entries dropped from the front of <see cref="Entries"/> because of the capacity.</summary>
    public int Dropped => dropped;

    /// <summary>Raised for every entry, after the sinks; tests use it to fail on errors.</summary>
    public event Action<LogEntry>? Written;

    public void AddSink(ILogSink sink)
    {
        lock (entries)
        {
            sinks.Add(sink);
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (entries)
        {
            sinks.Remove(sink);
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text ?? string.Empty);
        lock (entries)
        {
            if (entries.Count == Capacity)
            {
                // Drop a block at once so the list is not shifted on every entry.
                var block = Math.Max(1, Capacity / 10);
                entries.RemoveRange(0, block);
                dropped += block;
            }

            entries.Add(entry);
            for (var i = 0; i < sinks.Count; i++)
            {
                try
                {
                    sinks[i].Write(entry);
                }
                catch (IOException)
                {
                    // A full disk must not take the game down with it.
                }
            }

            Written?.Invoke(entry);
        }
    }

    /// <summary>
    /// Gives <paramref name="sink"/> every entry kept so far, then every new one: a sink that starts after the first
    /// lines (a log file named by the configuration) misses none and gets none twice, whatever other threads write.
    /// </summary>
    public void AddSinkWithPast(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (entries)
        {
            foreach (var entry in entries)
            {
                sink.Write(entry);
            }

            sinks.Add(sink);
        }
    }

    /// <summary>True when some entry's text equals <paramref name="text"/>.</summary>
    public bool Contains(string text)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].Text == text)
            {
                return true;
            }
        }

        return false;
    }

    public void Clear()
    {
        lock (entries)
        {
            entries.Clear();
            dropped = 0;
        }
    }
}
