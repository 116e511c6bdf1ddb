using System.Collections.Frozen;
using System.Text.Json;
using Zelvano.Engine.Settings;

namespace Zelvano.Game.Keys;

/// <summary>
/// The game's texts in its three languages, one resource file a language (Languages/it.json, en.json, pt.json),
/// each a key → text table. The Italian texts are the game's own; a text on screen is found by its Italian form.
/// Read once per process: the tables never change.
/// </summary>
public static class Languages
{
    public const string Italian = "it";
    public const string English = "en";
    public const string Portuguese = "pt";

    /// <summary>The player's language's settings key.</summary>
    public const string SettingKey = SettingsKeys.Language;

    public static readonly IReadOnlyList<string> Codes = [Italian, English, Portuguese];

    private static readonly Lazy<FrozenDictionary<string, FrozenDictionary<string, string>>> Tables = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<FrozenDictionary<string, string>> KeysByItalian = new(ReverseItalian, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The key → text table of <paramref name="code"/>.</summary>
    public static IReadOnlyDictionary<string, string> Table(string code) => Tables.Value[code];

    /// <summary>The player's language code.</summary>
    public static string Current(ISettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var code = settings.GetString(SettingKey, Italian);
        return code is English or Portuguese ? code : Italian;
    }

    /// <summary>The key of an Italian text the game shows, or null for a text with none (a name, a number).</summary>
    public static string? KeyOf(string italian) => KeysByItalian.Value.TryGetValue(italian, out var key) ? key : null;

    /// <summary>An Italian text in <paramref name="code"/>; the text itself when it has no key or the language lacks it.</summary>
    public static string Translate(string code, string italian)
    {
        ArgumentNullException.ThrowIfNull(italian);
        if (code == Italian || KeyOf(italian) is not { } key)
        {
            return italian;
        }

        return Tables.Value.TryGetValue(code, out var table) && table.TryGetValue(key, out var text) ? text : italian;
    }

    /// <summary>An Italian text in the player's language.</summary>
    public static string Translate(ISettingsStore settings, string italian) => Translate(Current(settings), italian);

    private static FrozenDictionary<string, FrozenDictionary<string, string>> Load()
    {
        var tables = new Dictionary<string, FrozenDictionary<string, string>>(StringComparer.Ordinal);
        var assembly = typeof(Languages).Assembly;
        foreach (var code in Codes)
        {
            using var stream = assembly.GetManifestResourceStream("Zelvano.Languages." + code + ".json")
                ?? throw new InvalidOperationException($"The game's {code} texts are missing from the build.");
            var table = JsonSerializer.Deserialize<Dictionary<string, string>>(stream)
                ?? throw new InvalidOperationException($"The game's {code} texts are empty.");
            tables[code] = table.ToFrozenDictionary(StringComparer.Ordinal);
        }

        return tables.ToFrozenDictionary(StringComparer.Ordinal);
    }

    private static FrozenDictionary<string, string> ReverseItalian()
    {
        var reverse = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, text) in Tables.Value[Italian])
        {
            reverse.TryAdd(text, key);
        }

        return reverse.ToFrozenDictionary(StringComparer.Ordinal);
    }
}
