using System.Text;

namespace Zelvano.Engine.Diagnostics;

/// <summary>Writes every entry's text, one entry after another, to a file (flushed per entry).</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
        {
            AutoFlush = true,
            NewLine = "\n",
        };
    }

    public void Write(in LogEntry entry) => writer.WriteLine(entry.Text);

    public void Dispose() => writer.Dispose();
}

/// <summary>Copies error entries to a text writer (stderr in the executable).</summary>
public sealed class ErrorWriterSink(TextWriter writer) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Error)
        {
            writer.WriteLine(entry.Text);
        }
    }
}

/// <summary>Copies every entry to a text writer (stdout when the host runs verbose).</summary>
public sealed class TextWriterSink(TextWriter writer) : ILogSink
{
    public void Write(in LogEntry entry) => writer.WriteLine(entry.Text);
}
