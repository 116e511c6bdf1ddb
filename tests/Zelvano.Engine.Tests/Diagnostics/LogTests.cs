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
            using (var file = new FileLogSink(path))
            {
                log.AddSink(file);
                log.AddSink(new ErrorWriterSink(err));
                log.Info("Errore nel caricamento: riga 1\nriga 2");
                log.Error("Connessione assente");
            }

            Assert.Equal([new LogEntry(LogLevel.Info, "Errore nel caricamento: riga 1\nriga 2"), new LogEntry(LogLevel.Error, "Connessione assente")], log.Entries);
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
        Assert.Equal(250, log.Entries.Count + log.Dropped);
    }
}
