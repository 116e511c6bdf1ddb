using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Xunit.Abstractions;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Settings;
using Zelvano.Engine.Sqlite;

namespace Zelvano.Faults.Tests;

/// <summary>
/// The real game, playing Level1 headless on a settings file, killed with SIGKILL at random moments and started
/// again on the same file, twenty times. The store's journal (<c>settings.journal</c>) tells what each commit held:
/// every reopening must load exactly the state of the last commit before the kill, or of the one being written
/// when it came, and say nothing about the file.
/// </summary>
public sealed class KilledGameTests(ITestOutputHelper output) : IDisposable
{
    private const int Rounds = 20;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void TheGameKilledAtRandomMomentsReopensWithEveryCommittedValue()
    {
        var db = dir.File("settings.db");
        var random = new Random(20261223);
        List<Dictionary<string, SettingValue>> allowed = [[]];
        var commits = 0;
        var midCommit = 0;
        for (var round = 0; round < Rounds; round++)
        {
            var journalPath = dir.File($"journal-{FaultSuite.Text(round)}.jsonl");
            var logPath = dir.File($"run-{FaultSuite.Text(round)}.log");
            var script = dir.File($"input-{FaultSuite.Text(round)}.txt");
            File.WriteAllText(script, AutopilotScript(new Random(round), frames: 200_000));
            using var game = GameProcess.Start(
                dir.File("config"),
                "--headless", "--scene", "Level1", "--dt", "0.016", "--seed", FaultSuite.Text(round), "--input", script,
                "--settings", db, "--log", logPath, "--set", "settings.journal=" + journalPath);

            // The journal's first line is what the game loaded from the file it was given.
            var journal = WaitFor(game, journalPath, j => j.Opened != null, "the game did not open its store");
            Assert.True(
                allowed.Exists(s => Same(s, journal.Opened!)),
                $"round {FaultSuite.Text(round)}: the game loaded {Describe(journal.Opened!)}; the last kill allowed {string.Join(" or ", allowed.Select(Describe))}");

            // Killed after it has committed at least once, at a moment the test does not choose.
            WaitFor(game, journalPath, j => j.Commits > 0, "the run committed nothing");
            Thread.Sleep(random.Next(0, 1500));
            game.KillHard();

            journal = Journal.Read(journalPath);
            commits += journal.Commits;
            midCommit += journal.Pending != null ? 1 : 0;
            allowed = journal.Pending != null ? [journal.Committed!, journal.Pending] : [journal.Committed!];
            Assert.Empty(Unexpected(File.ReadAllLines(logPath)));
            Assert.Empty(Unexpected(game.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        }

        // The last kill is checked by the store itself, without the game.
        var log = new Log();
        using (var store = new SqliteSettingsStore(db, log))
        {
            Assert.Empty(log.Entries);
            var stored = store.Snapshot().ToDictionary(StringComparer.Ordinal);
            Assert.True(allowed.Exists(s => Same(s, stored)), $"the file holds {Describe(stored)}; allowed {string.Join(" or ", allowed.Select(Describe))}");
        }

        output.WriteLine($"{FaultSuite.Text(Rounds)} kills, {FaultSuite.Text(commits)} commits journaled, {FaultSuite.Text(midCommit)} kills during a commit");
    }

    [Fact]
    public void TheCheckFailsAStoreThatLostItsLastCommit()
    {
        // The same journal and comparison as above, against a file put back to the commit before the last.
        var db = dir.File("settings.db");
        var journalPath = dir.File("journal.jsonl");
        var script = dir.File("input.txt");
        File.WriteAllText(script, AutopilotScript(new Random(5), frames: 20_000));
        var (code, stderr) = Run("--headless", "--scene", "Level1", "--frames", "20000", "--dt", "0.016", "--seed", "5", "--input", script, "--settings", db, "--set", "settings.journal=" + journalPath);
        Assert.True(code == 0, stderr);
        var journal = Journal.Read(journalPath);
        Assert.True(journal.Commits > 10, $"only {FaultSuite.Text(journal.Commits)} commits");
        Assert.Null(journal.Pending);

        var previous = journal.States[^2];
        using (var store = new SqliteSettingsStore(dir.File("previous.db"), new Log()))
        {
            foreach (var (key, value) in previous)
            {
                Put(store, key, value);
            }
        }

        using var reopened = new SqliteSettingsStore(dir.File("previous.db"), new Log());
        Assert.False(Same(journal.Committed!, reopened.Snapshot().ToDictionary(StringComparer.Ordinal)));
        using var real = new SqliteSettingsStore(db, new Log());
        Assert.True(Same(journal.Committed!, real.Snapshot().ToDictionary(StringComparer.Ordinal)));
    }

    /// <summary>
    /// Input for a run that keeps writing career values: it steers at random, opens the pause menu and flips its two
    /// options, and at game over continues or restarts. A click on a screen that is not open only logs a line.
    /// </summary>
    public static string AutopilotScript(Random random, int frames)
    {
        var sb = new StringBuilder();
        var f = 0;
        while (f < frames)
        {
            var roll = random.NextDouble();
            if (roll < 0.15)
            {
                sb.Append(FaultSuite.Text(f)).Append(" click HUD/Pausa\n");
                for (var i = random.Next(1, 4); i > 0; i--)
                {
                    sb.Append(FaultSuite.Text(++f)).Append(random.Next(2) == 0 ? " click MenuPausa/RotazioneCamera\n" : " click MenuPausa/RotazioneSchermo\n");
                }

                sb.Append(FaultSuite.Text(++f)).Append(" click MenuPausa/Riprendi\n");
            }
            else if (roll < 0.3)
            {
                sb.Append(FaultSuite.Text(f)).Append(random.Next(2) == 0 ? " click FineGioco/Ricomincia\n" : " click FineGioco/Continua\n");
            }
            else
            {
                sb.Append(FaultSuite.Text(f)).Append(" axis Horizontal ").Append(FaultSuite.Text(random.Next(-1, 2))).Append('\n');
            }

            f += random.Next(5, 40);
        }

        return sb.ToString();
    }

    /// <summary>Log lines other than the script's clicks on screens that were not open.</summary>
    private static List<string> Unexpected(IEnumerable<string> lines) =>
        lines.Where(l => l.Length > 0 && !l.Contains(": no active object at '", StringComparison.Ordinal)
            && !l.StartsWith("Configuration: no file at ", StringComparison.Ordinal)
            && !l.StartsWith("Seed: ", StringComparison.Ordinal)
            && !l.StartsWith("Online services: ", StringComparison.Ordinal)).ToList();

    private (int Code, string Stderr) Run(params string[] args)
    {
        using var game = GameProcess.Start(dir.File("config"), args);
        return game.Finish(Patience);
    }

    private static Journal WaitFor(GameProcess game, string path, Func<Journal, bool> done, string failure)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            var journal = File.Exists(path) ? Journal.Read(path) : Journal.Empty;
            if (done(journal))
            {
                return journal;
            }

            Assert.False(game.HasExited, "zelvano ended on its own");
            Assert.True(waited.Elapsed < Patience, failure);
            Thread.Sleep(5);
        }
    }

    private static void Put(ISettingsStore store, string key, SettingValue value)
    {
        switch (value.Type)
        {
            case SettingType.Int:
                store.SetInt(key, value.Int);
                break;
            case SettingType.Float:
                store.SetFloat(key, value.Float);
                break;
            default:
                store.SetString(key, value.Text ?? string.Empty);
                break;
        }
    }

    private static bool Same(IReadOnlyDictionary<string, SettingValue> a, IReadOnlyDictionary<string, SettingValue> b) =>
        a.Count == b.Count && a.All(e => b.TryGetValue(e.Key, out var other) && other.SameAs(e.Value));

    private static string Describe(IReadOnlyDictionary<string, SettingValue> state) =>
        "{" + string.Join(", ", state.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Key + "=" + e.Value.Boxed)) + "}";

    /// <summary>What a journal says, read up to its last whole line (a kill may cut the one being written).</summary>
    private sealed class Journal
    {
        public static readonly Journal Empty = new();

        public Dictionary<string, SettingValue>? Opened { get; private set; }

        /// <summary>The state of each commit that completed, in order (the opened state first).</summary>
        public List<Dictionary<string, SettingValue>> States { get; } = [];

        public Dictionary<string, SettingValue>? Committed => States.Count > 0 ? States[^1] : null;

        /// <summary>A commit that had begun and not returned when the process ended.</summary>
        public Dictionary<string, SettingValue>? Pending { get; private set; }

        public int Commits => States.Count - 1;

        public static Journal Read(string path)
        {
            byte[] bytes;
            using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            using (var copy = new MemoryStream())
            {
                file.CopyTo(copy);
                bytes = copy.ToArray();
            }

            var journal = new Journal();
            var whole = Array.LastIndexOf(bytes, (byte)'\n') + 1;
            foreach (var line in Encoding.UTF8.GetString(bytes, 0, whole).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                switch (root.GetProperty("event").GetString())
                {
                    case "open":
                        journal.Opened = State(root);
                        journal.States.Add(journal.Opened);
                        break;
                    case "pending":
                        Assert.Null(journal.Pending);
                        journal.Pending = State(root);
                        break;
                    case "committed":
                        journal.States.Add(journal.Pending!);
                        journal.Pending = null;
                        break;
                    default:
                        Assert.Fail("unknown journal line: " + line);
                        break;
                }
            }

            return journal;
        }

        private static Dictionary<string, SettingValue> State(JsonElement root)
        {
            var state = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
            foreach (var entry in root.GetProperty("state").EnumerateObject())
            {
                var value = entry.Value.GetProperty("value");
                state[entry.Name] = entry.Value.GetProperty("type").GetString() switch
                {
                    "Int" => SettingValue.Of(value.GetInt32()),
                    "Float" => SettingValue.Of(float.Parse(value.GetString()!, System.Globalization.CultureInfo.InvariantCulture)),
                    _ => SettingValue.Of(value.GetString()!),
                };
            }

            return state;
        }
    }
}
