using System.Globalization;
using System.Text.Json;
using Zelvano.Engine.Settings;

namespace Zelvano.Desktop;

/// <summary>
/// A settings store that writes, beside the real one, what each of its commits holds: one JSON line with every key
/// and value before a commit that changes anything, and one line once that commit has returned. A process killed at
/// any moment thus leaves a file that says which state the store must hold on reopening: the last committed one, or
/// the one after it when the kill came while it was being written. Lines reach the system as they are written; the
/// file is for checking a store's durability, not for the player.
/// </summary>
/// <remarks>
/// Lines: <c>{"event":"open","state":{…}}</c> with what the store held when it was opened, then for each commit
/// <c>{"event":"pending","commit":N,"state":{…}}</c> and <c>{"event":"committed","commit":N}</c>. A state maps each
/// key to <c>{"type":"Int"|"Float"|"String","value":…}</c>; a float's value is its round-trip text.
/// </remarks>
public sealed class SettingsJournal : ISettingsStore
{
    private readonly ISettingsStore inner;
    private readonly FileStream file;
    private readonly MemoryStream line = new();
    private int commits;
    private bool touched;
    private bool disposed;

    private SettingsJournal(ISettingsStore inner, FileStream file)
    {
        this.inner = inner;
        this.file = file;
        Write(writer =>
        {
            writer.WriteString("event", "open");
            WriteState(writer, inner.Snapshot());
        });
    }

    /// <summary>Wraps <paramref name="store"/>, starting the journal at <paramref name="path"/> afresh (its folder is created).</summary>
    public static SettingsJournal Open(ISettingsStore store, string path)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentException.ThrowIfNullOrEmpty(path);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // No buffer of its own: each line is one write, and what was written before a kill is in the file.
        return new SettingsJournal(store, new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0));
    }

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

    public bool HasKey(string key) => inner.HasKey(key);

    public IReadOnlyDictionary<string, SettingValue> Snapshot() => inner.Snapshot();

    // A write that changes nothing is dropped by the store and makes no commit: it makes no journal line either.
    // The default asked for is one the value cannot be, so an absent key or one of another type counts as a change.
    public void SetInt(string key, int value)
    {
        touched |= inner.GetInt(key, unchecked(value + 1)) != value;
        inner.SetInt(key, value);
    }

    public void SetFloat(string key, float value)
    {
        var bits = BitConverter.SingleToInt32Bits(value);
        touched |= BitConverter.SingleToInt32Bits(inner.GetFloat(key, BitConverter.Int32BitsToSingle(bits ^ 1))) != bits;
        inner.SetFloat(key, value);
    }

    public void SetString(string key, string value)
    {
        value ??= string.Empty;
        touched |= !string.Equals(inner.GetString(key, null!), value, StringComparison.Ordinal);
        inner.SetString(key, value);
    }

    public void DeleteAll()
    {
        touched = true;
        inner.DeleteAll();
    }

    public void Commit()
    {
        if (!touched || disposed)
        {
            inner.Commit();
            return;
        }

        touched = false;
        var n = ++commits;
        var state = inner.Snapshot();
        Write(writer =>
        {
            writer.WriteString("event", "pending");
            writer.WriteNumber("commit", n);
            WriteState(writer, state);
        });

        // A commit that fails logs its own error and keeps its changes for the next one.
        inner.Commit();
        Write(writer =>
        {
            writer.WriteString("event", "committed");
            writer.WriteNumber("commit", n);
        });
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        Commit();
        disposed = true;
        inner.Dispose();
        file.Dispose();
        line.Dispose();
    }

    private static void WriteState(Utf8JsonWriter writer, IReadOnlyDictionary<string, SettingValue> state)
    {
        writer.WriteStartObject("state");
        foreach (var (key, value) in state)
        {
            writer.WriteStartObject(key);
            writer.WriteString("type", value.Type.ToString());
            switch (value.Type)
            {
                case SettingType.Int:
                    writer.WriteNumber("value", value.Int);
                    break;
                case SettingType.Float:
                    writer.WriteString("value", value.Float.ToString("R", CultureInfo.InvariantCulture));
                    break;
                default:
                    writer.WriteString("value", value.Text ?? string.Empty);
                    break;
            }

            writer.WriteEndObject();
        }

        writer.WriteEndObject();
    }

    private void Write(Action<Utf8JsonWriter> body)
    {
        line.SetLength(0);
        using (var writer = new Utf8JsonWriter(line))
        {
            writer.WriteStartObject();
            body(writer);
            writer.WriteEndObject();
        }

        line.WriteByte((byte)'\n');
        file.Write(line.GetBuffer(), 0, (int)line.Length);
    }
}
