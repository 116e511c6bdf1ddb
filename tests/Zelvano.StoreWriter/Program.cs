using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Sqlite;

namespace Zelvano.StoreWriter;

/// <summary>
/// Opens the settings store at the path given and runs frames until it is killed: each frame writes the keys of
/// <see cref="FrameKeys"/> for frame N, commits, then prints N. Frames go on from the "frame" key already stored.
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Zelvano.StoreWriter <settings file>");
            return 2;
        }

        var log = new Log();
        log.AddSink(new TextWriterSink(Console.Error));
        using var store = new SqliteSettingsStore(args[0], log);
        using var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true, NewLine = "\n" };
        for (var n = store.GetInt(FrameKeys.Frame) + 1; n < int.MaxValue; n++)
        {
            FrameKeys.Write(store, n);
            store.Commit();
            stdout.WriteLine(n);
        }

        return 0;
    }
}
