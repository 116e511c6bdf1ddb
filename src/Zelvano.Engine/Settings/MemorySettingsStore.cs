namespace Zelvano.Engine.Settings;

/// <summary>The store without a file: tests and headless runs that must not touch the player's progress.</summary>
public class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, SettingValue> values = new(StringComparer.Ordinal);

    /// <summary>Commits that carried at least one change (tests read it).</summary>
    public int CommitCount { get; private set; }

    protected bool Dirty { get; set; }

    protected IReadOnlyDictionary<string, SettingValue> Values => values;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.Type == SettingType.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.Type == SettingType.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.Type == SettingType.String ? v.Text ?? string.Empty : defaultValue;

    public void SetInt(string key, int value) => Set(key, SettingValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, SettingValue.Of(value));

    public void SetString(string key, string value) => Set(key, SettingValue.Of(value ?? string.Empty));

    public bool HasKey(string key) => values.ContainsKey(key);

    public virtual void DeleteAll()
    {
        if (values.Count > 0)
        {
            values.Clear();
            Dirty = true;
        }
    }

    public virtual void Commit()
    {
        if (Dirty)
        {
            CommitCount++;
            Dirty = false;
        }
    }

    public IReadOnlyDictionary<string, SettingValue> Snapshot() => new Dictionary<string, SettingValue>(values, StringComparer.Ordinal);

    public virtual void Dispose() => GC.SuppressFinalize(this);

    /// <summary>Stores a value; returns false when the key already held exactly this value.</summary>
    protected virtual bool Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old.SameAs(value))
        {
            return false;
        }

        values[key] = value;
        Dirty = true;
        return true;
    }

    /// <summary>Fills the dictionary from a file without marking anything changed.</summary>
    protected void Load(string key, SettingValue value) => values[key] = value;

    protected void ClearLoaded() => values.Clear();
}
