namespace Zelvano.Engine.Settings;

/// <summary>
/// The persistent key-value store of ints, floats and texts. Reads pass the default returned for an absent key
/// (or a key stored with another type). Writes are kept in memory and written in one transaction by
/// <see cref="Commit"/>, which the frame loop calls at the end of every frame.
/// </summary>
public interface ISettingsStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    bool HasKey(string key);

    /// <summary>Removes every key.</summary>
    void DeleteAll();

    /// <summary>Writes the changes since the last commit, all or nothing.</summary>
    void Commit();

    /// <summary>Every key with its value (for dumps and tests).</summary>
    IReadOnlyDictionary<string, SettingValue> Snapshot();
}

public enum SettingType
{
    Int = 1,
    Float = 2,
    String = 3,
}

/// <summary>A stored value and its type.</summary>
public readonly record struct SettingValue(SettingType Type, int Int, float Float, string? Text)
{
    public static SettingValue Of(int v) => new(SettingType.Int, v, 0f, null);

    public static SettingValue Of(float v) => new(SettingType.Float, 0, v, null);

    public static SettingValue Of(string v) => new(SettingType.String, 0, 0f, v);

    public bool SameAs(in SettingValue other) => Type == other.Type && other.Type switch
    {
        SettingType.Int => Int == other.Int,

        // Bitwise, so NaN equals NaN and 0 differs from -0: an unchanged write is dropped, a changed one never.
        SettingType.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
        _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
    };

    public object Boxed => Type switch
    {
        SettingType.Int => Int,
        SettingType.Float => Float,
        _ => Text ?? string.Empty,
    };
}
