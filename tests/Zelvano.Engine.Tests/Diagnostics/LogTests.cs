/*
 * Checks that a log keeps its entries as they were written and passes them on to its sinks, that
 * old entries go once the capacity is reached, and that a sink joining late still gets the past.
 * The sinks used are a file in a temporary folder, an error writer over a string, and a ListSink
 * that collects what it is given.
 */
using Zelvano.Engine.Diagnostics;

namespace Zelvano.Engine.Tests.Diagnostics;

public class LogTests
{
    [Fact]
    public void EntriesKeepTheCallersTextExactlyAndErrorsAlsoReachTheErrorWriter()
    {
        var dir = Directory.CreateTempSubdirectory("zelvano-log");
        try
        {
            var path = Path.Combine(dir.FullName, "game.log");
            var log = new Log();
            var err = new StringWriter();
            // The file sink is disposed before the file is read back and before its folder is
            // deleted.
            using (var file = new FileLogSink(path))
            {
                log.AddSink(file);
                log.AddSink(new ErrorWriterSink(err));
                log.Info("Errore nel caricamento: riga 1\nriga 2");
                log.Error("Connessione assente");
            }

            Assert.Equal([new LogEntry(LogLevel.Info, "Errore nel caricamento: riga 1\nriga 2"), new LogEntry(LogLevel.Error, "Connessione assente")], log.Entries);
            // Entries in the file end in a plain \n on any platform, while the error writer uses
            // the platform's own line ending.
            Assert.Equal("Errore nel caricamento: riga 1\nriga 2\nConnessione assente\n", File.ReadAllText(path));
            Assert.Equal("Connessione assente" + Environment.NewLine, err.ToString());
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void TheOldestEntriesGoOnceTheCapacityIsReached()
    {
        var log = new Log(capacity: 100);
        for (var i = 0; i < 250; i++)
        {
            log.Info(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.True(log.Entries.Count <= 100);
        Assert.Equal("249", log.Entries[^1].Text);
        // Trimming may leave fewer than 100 entries, so the exact check is that those kept and
        // those dropped add up to 250.
        Assert.Equal(250, log.Entries.Count + log.Dropped);
    }

    [Fact]
    public void ASinkAddedWhileOtherThreadsWriteGetsEveryEntryOnceInTheLogsOrder()
    {
        // A host's workers write while the log file joins (the window opens its audio device beside the session).
        const int Writers = 4;
        const int Each = 5_000;
        var log = new Log();
        var sink = new ListSink();
        // The extra place is for the test's own thread, which lets all the writers go at once.
        using var go = new Barrier(Writers + 1);
        var threads = Enumerable.Range(0, Writers).Select(w => new Thread(() =>
        {
            go.SignalAndWait();
            for (var i = 0; i < Each; i++)
            {
                log.Info(w.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        go.SignalAndWait();
        // A short wait gives the writers a head start, so the sink is likely to find past entries
        // while new ones keep coming.
        Thread.Sleep(1);
        log.AddSinkWithPast(sink);
        threads.ForEach(t => t.Join());

        Assert.Equal(Writers * Each, log.Entries.Count);
        // Comparing both lists in order catches an entry that was lost, doubled or swapped between
        // the past and the live writes.
        Assert.Equal(log.Entries, sink.Entries);
    }

    /// <summary>
    /// The list has no lock, so the test relies on the log calling Write from one thread at a time.
    /// </summary>
    private sealed class ListSink : ILogSink
    {
        public List<LogEntry> Entries { get; } = new();

        public void Write(in LogEntry entry) => Entries.Add(entry);
    }
}
