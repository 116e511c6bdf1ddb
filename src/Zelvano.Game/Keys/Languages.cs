using System.Collections.Frozen;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Zelvano.Engine.Settings;

namespace Zelvano.Game.Keys;

/// <summary>
/// The game's texts in its three languages, one resource file a language (Languages/it.json, en.json, pt.json),
/// each a key → text table. The Italian texts are the game's own; a text on screen is found by its Italian form.
/// An Italian text with places ("LIVELLO RAGGIUNTO: {0}") also stands for every text that fills them: what fills a
/// place (a number, a name) is carried into the other language's text as it is. Read once per process: the tables
/// never change.
/// </summary>
public static class Languages
{
    public const string Italian = "it";
    public const string English = "en";
    public const string Portuguese = "pt";

    /// <summary>The player's language's settings key.</summary>
    public const string SettingKey = SettingsKeys.Language;

    public static readonly IReadOnlyList<string> Codes = [Italian, English, Portuguese];

    /// <summary>The object of every scene that carries its translator.</summary>
    public const string TranslatorObject = "Lingua";

    /// <summary>The translator's operation that shows the screen in one language (the value, a code) until the scene ends.</summary>
    public const string ShowScreenIn = "ShowScreenIn";

    private static readonly Lazy<FrozenDictionary<string, FrozenDictionary<string, string>>> Tables = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<FrozenDictionary<string, string>> KeysByItalian = new(ReverseItalian, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Template[]> Templates = new(BuildTemplates, LazyThreadSafetyMode.ExecutionAndPublication);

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

    /// <summary>Whether <paramref name="italian"/> is one of the game's texts: it has a key, or fills the places of one.</summary>
    public static bool Knows(string italian)
    {
        ArgumentNullException.ThrowIfNull(italian);
        return KeyOf(italian) != null || Filled(Tables.Value[Italian], italian) != null;
    }

    /// <summary>An Italian text in <paramref name="code"/>; the text itself when it has no key or the language lacks it.</summary>
    public static string Translate(string code, string italian)
    {
        ArgumentNullException.ThrowIfNull(italian);
        if (code == Italian || italian.Length == 0 || !Tables.Value.TryGetValue(code, out var table))
        {
            return italian;
        }

        if (KeyOf(italian) is { } key)
        {
            return table.TryGetValue(key, out var text) ? text : italian;
        }

        return Filled(table, italian) ?? italian;
    }

    /// <summary>The text of the first template whose places <paramref name="italian"/> fills, filled alike; null when none.</summary>
    private static string? Filled(FrozenDictionary<string, string> table, string italian)
    {
        // Numbers, scores and blanks have nothing to translate: only a text with a letter can fill a template.
        var letter = false;
        foreach (var ch in italian)
        {
            if (char.IsLetter(ch))
            {
                letter = true;
                break;
            }
        }

        if (!letter)
        {
            return null;
        }

        foreach (var template in Templates.Value)
        {
            var match = template.Pattern.Match(italian);
            if (!match.Success || !table.TryGetValue(template.Key, out var target))
            {
                continue;
            }

            // What fills a place goes over as it is: a name a player chose reads the same in every language.
            var text = new StringBuilder(target);
            for (var i = 0; i < template.Places; i++)
            {
                text.Replace("{" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}", match.Groups[i + 1].Value);
            }

            return text.ToString();
        }

        return null;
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

    /// <summary>The Italian texts with places, as patterns matching a whole text: the longest first, so the most particular wins.</summary>
    private static Template[] BuildTemplates()
    {
        var templates = new List<Template>();
        foreach (var (key, text) in Tables.Value[Italian])
        {
            var places = PlaceMark.Matches(text);
            if (places.Count == 0)
            {
                continue;
            }

            // Each place, in the order of its number, becomes a group; the literal text between stays literal.
            var pattern = new StringBuilder("^");
            var at = 0;
            var order = new List<int>();
            foreach (Match place in places)
            {
                pattern.Append(Regex.Escape(text[at..place.Index])).Append("(.*?)");
                order.Add(int.Parse(place.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
                at = place.Index + place.Length;
            }

            pattern.Append(Regex.Escape(text[at..])).Append('$');
            if (!order.SequenceEqual(Enumerable.Range(0, order.Count)))
            {
                throw new InvalidOperationException($"The Italian text '{key}' must number its places 0, 1, … in order.");
            }

            // Matched in linear time: a chat head comes from other players, and a wall-clock time-out would fail under load.
            templates.Add(new Template(key, new Regex(pattern.ToString(), RegexOptions.Singleline | RegexOptions.CultureInvariant | RegexOptions.NonBacktracking), order.Count, text.Length));
        }

        templates.Sort((a, b) => b.Length.CompareTo(a.Length));
        return [.. templates];
    }

    private static readonly Regex PlaceMark = new(@"\{(\d)\}", RegexOptions.CultureInvariant);

    private sealed record Template(string Key, Regex Pattern, int Places, int Length);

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
