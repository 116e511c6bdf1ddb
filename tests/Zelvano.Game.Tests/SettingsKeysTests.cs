/*
 * Pins down the names and types of the game's settings keys and what erasing the progress leaves
 * behind. The type lookup is tested with listed keys, keys composed from a scene name, and near
 * misses. Reflection then compares the constants with the type table, so a key added to one and
 * not the other fails. The last test fills a store and checks which keys survive.
 */
using System.Reflection;
using Zelvano.Engine.Settings;
using Zelvano.Game.Keys;

namespace Zelvano.Engine.Tests.Settings;

public class SettingsKeysTests
{
    /// <summary>
    /// Null means the key is unknown. A composed key needs a scene name and the exact case:
    /// "Level1HighScore" is a Float, while "HighScore" alone and "Level1Highscore" are not keys.
    /// </summary>
    [Theory]
    [InlineData("RecordTotale", SettingType.Float)]
    [InlineData("medaglie", SettingType.Int)]
    [InlineData("livellocorrente", SettingType.Int)]
    [InlineData("ObDistanza", SettingType.Int)]
    [InlineData("ObPunti", SettingType.Int)]
    [InlineData("ObLivello", SettingType.Int)]
    [InlineData("ScudiPredi", SettingType.Int)]
    [InlineData("punti", SettingType.Float)]
    [InlineData("rotazionev", SettingType.Int)]
    [InlineData("rotazionecamera", SettingType.Int)]
    [InlineData("stilerotazionenavicella", SettingType.Int)]
    [InlineData("NomeGiocatore", SettingType.String)]
    [InlineData("Nome", SettingType.String)]
    [InlineData("noo", SettingType.Int)]
    [InlineData("CurrentStage", SettingType.Int)]
    [InlineData("SoundVolume", SettingType.Float)]
    [InlineData("Level1HighScore", SettingType.Float)]
    [InlineData("Level1punti", SettingType.Float)]
    [InlineData("KZ_StartMenuHighScore", SettingType.Float)]
    [InlineData("HighScore", null)]
    [InlineData("highscore", null)]
    [InlineData("Level1Highscore", null)]
    [InlineData("medaglia", null)]
    [InlineData("", null)]
    public void EveryKeyOfTheGameHasItsType(string key, SettingType? expected) =>
        Assert.Equal(expected, SettingsKeys.TypeOf(key));

    [Fact]
    public void ComposedKeysPutTheSceneNameFirstWithoutSeparator()
    {
        Assert.Equal("Level1HighScore", SettingsKeys.HighScore("Level1"));
        Assert.Equal("Level1punti", SettingsKeys.ScenePoints("Level1"));
    }

    [Fact]
    public void EveryKeyConstantIsInTheTypeTable()
    {
        // IsLiteral picks the constants. Those ending in Suffix are left out, as they are only the
        // tail of a composed key and have no type of their own.
        var keys = typeof(SettingsKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && !f.Name.EndsWith("Suffix", StringComparison.Ordinal))
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToHashSet();

        // Both sides are sorted, since neither a set nor a table promises an order.
        Assert.Equal(keys.Order(), SettingsKeys.Types.Keys.Order());
    }

    [Fact]
    public void ErasingTheProgressLeavesTheComfortChoicesWithTheirTypes()
    {
        var store = new MemorySettingsStore();
        store.SetFloat(SettingsKeys.RecordTotale, 900f);
        store.SetString(SettingsKeys.NomeGiocatore, "Anna");
        // SoundVolume is erased although MusicVolume is kept: of the seven keys stored here, four
        // remain.
        store.SetFloat(SettingsKeys.SoundVolume, 0f);
        store.SetFloat(SettingsKeys.MusicVolume, 0.3f);
        store.SetInt(SettingsKeys.ReducedMotion, 1);
        store.SetString(SettingsKeys.Language, Languages.Portuguese);
        store.SetInt(SettingsKeys.UiScale, 150);

        SettingsKeys.DeleteAllButComfort(store);

        Assert.Equal(
            new[] { SettingsKeys.Language, SettingsKeys.MusicVolume, SettingsKeys.ReducedMotion, SettingsKeys.UiScale }.Order(StringComparer.Ordinal),
            store.Snapshot().Keys.Order(StringComparer.Ordinal));
        // Each value is read through the getter of its type, so a key that survived with another
        // type or value would fail here.
        Assert.Equal((0.3f, 1, Languages.Portuguese, 150), (store.GetFloat(SettingsKeys.MusicVolume), store.GetInt(SettingsKeys.ReducedMotion), store.GetString(SettingsKeys.Language), store.GetInt(SettingsKeys.UiScale)));
    }
}
