using BenchmarkDotNet.Attributes;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Settings;
using Zelvano.Engine.Sqlite;

namespace Zelvano.Bench;

/// <summary>
/// The settings traffic of a run frame: 10 writes of values that did not change (the career keys written every frame)
/// and 4 that did, then the end-of-frame commit — on SQLite, and on the memory store for scale.
/// </summary>
[MemoryDiagnoser]
public class SettingsBenchmarks
{
    private static readonly string[] Unchanged = ["ScudiPredi", "RecordTotale", "livellocorrente", "ObDistanza", "ObPunti", "ObLivello", "medaglie", "rotazionev", "rotazionecamera", "noo"];
    private static readonly string[] Changed = ["Level1HighScore", "punti", "CurrentStage", "SoundVolume"];

    private string folder = string.Empty;
    private SqliteSettingsStore sqlite = null!;
    private MemorySettingsStore memory = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("zelvano-bench").FullName;
        sqlite = new SqliteSettingsStore(Path.Combine(folder, "settings.db"), new Log());
        memory = new MemorySettingsStore();
        foreach (var k in Unchanged)
        {
            sqlite.SetInt(k, 1);
            memory.SetInt(k, 1);
        }

        sqlite.Commit();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        sqlite.Dispose();
        Directory.Delete(folder, true);
    }

    [Benchmark(Baseline = true)]
    public void SqliteFrame() => Frame(sqlite);

    [Benchmark]
    public void MemoryFrame() => Frame(memory);

    /// <summary>Only the 10 unchanged writes and a commit with nothing to write.</summary>
    [Benchmark]
    public void SqliteFrameWithoutChanges()
    {
        for (var i = 0; i < Unchanged.Length; i++)
        {
            sqlite.SetInt(Unchanged[i], 1);
        }

        sqlite.Commit();
    }

    private void Frame(ISettingsStore store)
    {
        frame++;
        for (var i = 0; i < Unchanged.Length; i++)
        {
            store.SetInt(Unchanged[i], 1);
        }

        for (var i = 0; i < Changed.Length; i++)
        {
            store.SetFloat(Changed[i], frame + i);
        }

        store.Commit();
    }
}
