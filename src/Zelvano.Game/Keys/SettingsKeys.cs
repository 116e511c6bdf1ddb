using Zelvano.Engine.Settings;

namespace Zelvano.Game.Keys;

/// <summary>
/// Every key the game keeps in the settings store, with its type. A key is always written and read with one and
/// the same type. Flags are ints (1 on, 0 off). Two keys are composed from a run scene's name.
/// </summary>
public static class SettingsKeys
{
    /// <summary>Suffix of a run scene's best score: scene name + "HighScore" (float).</summary>
    public const string HighScoreSuffix = "HighScore";

    /// <summary>Suffix of the highest 0-based level a run outside practice reached in a run scene: scene name + "LivelloRaggiunto" (int).</summary>
    public const string ReachedLevelSuffix = "LivelloRaggiunto";

    /// <summary>Suffix of a per-scene score for the leaderboard: scene name + "punti" (float; nothing writes it).</summary>
    public const string ScenePointsSuffix = "punti";

    /// <summary>Best score of the run scene that last ended in game over (float).</summary>
    public const string RecordTotale = "RecordTotale";

    /// <summary>Medals earned, career count (int).</summary>
    public const string Medaglie = "medaglie";

    /// <summary>0-based level index at which the last run ended (int).</summary>
    public const string LivelloCorrente = "livellocorrente";

    /// <summary>Objective: a run's distance above 7500 (int flag).</summary>
    public const string ObDistanza = "ObDistanza";

    /// <summary>Objective: a run's score above 5000 (int flag).</summary>
    public const string ObPunti = "ObPunti";

    /// <summary>Objective: level index 10 reached (int flag).</summary>
    public const string ObLivello = "ObLivello";

    /// <summary>Shields picked up, career count (int).</summary>
    public const string ScudiPredi = "ScudiPredi";

    /// <summary>Score of the last run played in multiplayer mode (float).</summary>
    public const string Punti = "punti";

    /// <summary>Tilt steering (int flag).</summary>
    public const string RotazioneV = "rotazionev";

    /// <summary>The camera turns with the ship (int flag).</summary>
    public const string RotazioneCamera = "rotazionecamera";

    /// <summary>Stiff keyboard and gamepad steering (int flag).</summary>
    public const string StileRotazioneNavicella = "stilerotazionenavicella";

    /// <summary>The player's name (text; empty: no name entered).</summary>
    public const string NomeGiocatore = "NomeGiocatore";

    /// <summary>A second name key that nothing writes (text).</summary>
    public const string Nome = "Nome";

    /// <summary>Do not show the objectives notice again (int flag).</summary>
    public const string Noo = "noo";

    /// <summary>Index of the stage shown in the stage selector (int; the selector's default key).</summary>
    public const string CurrentStage = "CurrentStage";

    /// <summary>Sound state and volume: 1 on, 0 off (float; the sound switch's default key).</summary>
    public const string SoundVolume = "SoundVolume";

    /// <summary>The custom scheme's hull colour, "#RRGGBB" (text; empty: the template's colour).</summary>
    public const string NavicellaScafo = "NavicellaScafo";

    /// <summary>The custom scheme's wing colour, "#RRGGBB" (text; empty: the template's colour).</summary>
    public const string NavicellaAli = "NavicellaAli";

    /// <summary>The custom scheme's engine colour, "#RRGGBB" (text; empty: the template's colour).</summary>
    public const string NavicellaMotore = "NavicellaMotore";

    /// <summary>The player's music volume, 0 to 1 over the sound state (float; 1 when unset).</summary>
    public const string MusicVolume = "VolumeMusica";

    /// <summary>The player's volume of every other sound, 0 to 1 over the sound state (float; 1 when unset).</summary>
    public const string EffectsVolume = "VolumeEffetti";

    /// <summary>Reduced motion and flashing: no shakes, pulses, streaks or glitches, no fast flashes (int flag).</summary>
    public const string ReducedMotion = "MovimentoRidotto";

    /// <summary>How strongly the ship answers the steering, 0.5 to 2 (float; 1 when unset: as the stage sets it).</summary>
    public const string SteeringSensitivity = "SensibilitaSterzo";

    /// <summary>The player's language (text: "it", "en" or "pt"; Italian when unset or unknown).</summary>
    public const string Language = "Lingua";

    /// <summary>The menus' size in percent: 100, 125 or 150 (int; 100 when unset or anything else).</summary>
    public const string UiScale = "ScalaInterfaccia";

    /// <summary>The menus' sizes the player may choose, in percent.</summary>
    public static readonly IReadOnlyList<int> UiScales = [100, 125, 150];

    /// <summary>Whether a race against a recorded run shows its ghost (int flag, on unless the player turned it off).</summary>
    public const string Ghost = "Fantasma";

    public const float SteeringSensitivityMin = 0.5f;

    public const float SteeringSensitivityMax = 2f;

    /// <summary>Every fixed key with its type.</summary>
    public static readonly IReadOnlyDictionary<string, SettingType> Types = new Dictionary<string, SettingType>(StringComparer.Ordinal)
    {
        [RecordTotale] = SettingType.Float,
        [Medaglie] = SettingType.Int,
        [LivelloCorrente] = SettingType.Int,
        [ObDistanza] = SettingType.Int,
        [ObPunti] = SettingType.Int,
        [ObLivello] = SettingType.Int,
        [ScudiPredi] = SettingType.Int,
        [Punti] = SettingType.Float,
        [RotazioneV] = SettingType.Int,
        [RotazioneCamera] = SettingType.Int,
        [StileRotazioneNavicella] = SettingType.Int,
        [NomeGiocatore] = SettingType.String,
        [Nome] = SettingType.String,
        [Noo] = SettingType.Int,
        [CurrentStage] = SettingType.Int,
        [SoundVolume] = SettingType.Float,
        [NavicellaScafo] = SettingType.String,
        [NavicellaAli] = SettingType.String,
        [NavicellaMotore] = SettingType.String,
        [MusicVolume] = SettingType.Float,
        [EffectsVolume] = SettingType.Float,
        [ReducedMotion] = SettingType.Int,
        [SteeringSensitivity] = SettingType.Float,
        [Language] = SettingType.String,
        [UiScale] = SettingType.Int,
        [Ghost] = SettingType.Int,
    };

    /// <summary>The player asked for reduced motion and flashing.</summary>
    public static bool MotionReduced(ISettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.GetInt(ReducedMotion, 0) == 1;
    }

    /// <summary>
    /// The player's comfort choices: how the game sounds, moves, reads and speaks, and whether a raced run's ghost shows. Not progress: erasing the
    /// progress leaves them, as it leaves the controls.
    /// </summary>
    public static readonly IReadOnlyList<string> Comfort = [MusicVolume, EffectsVolume, ReducedMotion, SteeringSensitivity, Language, UiScale, Ghost];

    /// <summary>Removes every key but the <see cref="Comfort"/> ones, which keep their values.</summary>
    public static void DeleteAllButComfort(ISettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var kept = new List<(string Key, SettingValue Value)>();
        var all = settings.Snapshot();
        foreach (var key in Comfort)
        {
            if (all.TryGetValue(key, out var value))
            {
                kept.Add((key, value));
            }
        }

        settings.DeleteAll();
        foreach (var (key, value) in kept)
        {
            switch (value.Type)
            {
                case SettingType.Int:
                    settings.SetInt(key, value.Int);
                    break;
                case SettingType.Float:
                    settings.SetFloat(key, value.Float);
                    break;
                default:
                    settings.SetString(key, value.Text ?? string.Empty);
                    break;
            }
        }
    }

    /// <summary>The player's menu size in percent, one of <see cref="UiScales"/>.</summary>
    public static int MenuScale(ISettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var percent = settings.GetInt(UiScale, 100);
        return UiScales.Contains(percent) ? percent : 100;
    }

    /// <summary>The player keeps the ghost of a raced run on screen (the default).</summary>
    public static bool GhostShown(ISettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.GetInt(Ghost, 1) != 0;
    }

    /// <summary>The best-score key of a run scene: "Level1" → "Level1HighScore".</summary>
    public static string HighScore(string sceneName) => sceneName + HighScoreSuffix;

    /// <summary>The leaderboard score key of a run scene: "Level1" → "Level1punti".</summary>
    public static string ScenePoints(string sceneName) => sceneName + ScenePointsSuffix;

    /// <summary>The reached-level key of a run scene: "Level1" → "Level1LivelloRaggiunto"; the levels a practice may start at.</summary>
    public static string ReachedLevel(string sceneName) => sceneName + ReachedLevelSuffix;

    /// <summary>The type of a key, composed ones included; null for a key the game does not know.</summary>
    public static SettingType? TypeOf(string key)
    {
        if (Types.TryGetValue(key, out var t))
        {
            return t;
        }

        if ((key.EndsWith(HighScoreSuffix, StringComparison.Ordinal) && key.Length > HighScoreSuffix.Length)
            || (key.EndsWith(ScenePointsSuffix, StringComparison.Ordinal) && key.Length > ScenePointsSuffix.Length))
        {
            return SettingType.Float;
        }

        if (key.EndsWith(ReachedLevelSuffix, StringComparison.Ordinal) && key.Length > ReachedLevelSuffix.Length)
        {
            return SettingType.Int;
        }

        return null;
    }
}
