using Zelvano.Engine.Settings;

namespace Zelvano.Game.Run;

/// <summary>
/// The settings as a practice run sees them: every read is the store's, every write is dropped, so what a
/// practice run keeps is nothing at all. It never owns the store: disposing it leaves the store open.
/// </summary>
internal sealed class PracticeStore(ISettingsStore inner) : ISettingsStore
{
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

    public void SetInt(string key, int value)
    {
    }

    public void SetFloat(string key, float value)
    {
    }

    public void SetString(string key, string value)
    {
    }

    public bool HasKey(string key) => inner.HasKey(key);

    public void DeleteAll() => throw new InvalidOperationException("A practice run deletes nothing.");

    public void Commit()
    {
    }

    public IReadOnlyDictionary<string, SettingValue> Snapshot() => inner.Snapshot();

    public void Dispose()
    {
    }
}
