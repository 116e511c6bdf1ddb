/*
 * Checks that an install gets one lasting code, that a code typed in from elsewhere is accepted or
 * refused correctly, and that the daily seed depends on date and stage. ConfigurationFile plays
 * the disk: Game starts a world from its values and sends the world's writes back to it. Starting
 * a second world on the same file is therefore a restart, and starting one on a new file is
 * another install.
 */
using Zelvano.Game.Online;

namespace Zelvano.Game.Tests.Online;

/// <summary>The install's code on the verified boards, and the daily tube's seed.</summary>
public class PlayerTokenTests
{
    /// <summary>The player's configuration file, in memory: what the game wrote into it.</summary>
    private sealed class ConfigurationFile : IConfigurationWriter
    {
        public Dictionary<string, string> Values { get; } = new();

        /// <summary>
        /// Counts calls, not keys, so a needless second save of the same code would show.
        /// </summary>
        public int Writes { get; private set; }

        /// <summary>
        /// Merges key by key: a written key replaces its old value and the others stay.
        /// </summary>
        public bool Write(IReadOnlyDictionary<string, string> values)
        {
            Writes++;
            foreach (var (k, v) in values)
            {
                Values[k] = v;
            }

            return true;
        }
    }

    /// <summary>
    /// The world gets a copy of the values, so a change reaches the file only through the writer.
    /// Without the copy, a code that was never written could still seem saved.
    /// </summary>
    private static World Game(ConfigurationFile file)
    {
        var world = new World(new WorldOptions { Seed = 1 });
        world.Application.UseConfiguration(new Dictionary<string, string>(file.Values));
        world.Application.ConfigurationWriter = file;
        return world;
    }

    [Fact]
    public void The_code_is_made_once_kept_in_the_configuration_and_outlives_deleting_the_progress()
    {
        var file = new ConfigurationFile();
        string code;
        using (var world = Game(file))
        {
            code = PlayerToken.Of(world.Application);
            Assert.True(PlayerToken.IsValid(code), code);
            Assert.Equal(code, PlayerToken.Of(world.Application));
            // Clears the settings store, which holds the progress. The code lives in the
            // configuration, so it has to come through unchanged.
            world.Settings.DeleteAll();
            Assert.Equal(code, PlayerToken.Of(world.Application));
        }

        Assert.Equal(1, file.Writes);
        Assert.Equal(code, file.Values[PlayerToken.ConfigurationKey]);

        // The next start reads it back; another install makes another.
        using (var again = Game(file))
        {
            Assert.Equal(code, PlayerToken.Of(again.Application));
        }

        // Still one write after the restart: the code was read back, not made or saved again.
        Assert.Equal(1, file.Writes);
        using var other = Game(new ConfigurationFile());
        Assert.NotEqual(code, PlayerToken.Of(other.Application));
    }

    /// <summary>
    /// The accepted code has 43 characters, with or without spaces around it. The refused ones have
    /// 42, 44 or none, or have 43 with a different last character, so the right length alone is not
    /// enough.
    /// </summary>
    [Theory]
    [InlineData("  AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh8  ", true)]
    [InlineData("AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh8", true)]
    [InlineData("AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh", false)]
    [InlineData("AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh8A", false)]
    [InlineData("AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh+", false)]
    [InlineData("AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh9", false)]
    [InlineData("", false)]
    public void A_code_from_another_machine_is_taken_only_when_it_is_one(string entered, bool taken)
    {
        var file = new ConfigurationFile();
        using var world = Game(file);
        // The install's own code is made first, so a refused entry has something to leave in
        // place, both in memory and in the file.
        var mine = PlayerToken.Of(world.Application);
        Assert.Equal(taken, PlayerToken.TryUse(world.Application, entered));
        Assert.Equal(taken ? entered.Trim() : mine, PlayerToken.Of(world.Application));
        Assert.Equal(taken ? entered.Trim() : mine, file.Values[PlayerToken.ConfigurationKey]);
    }

    [Fact]
    public void The_daily_seed_is_the_documented_formula()
    {
        // The same values as the service's own test.
        Assert.Equal(50552448, DailyTube.Seed(new DateOnly(2026, 12, 26), "Level1"));
        Assert.Equal(1719358028, DailyTube.Seed(new DateOnly(2027, 1, 1), "LevelMulti"));
        Assert.NotEqual(DailyTube.Seed(new DateOnly(2026, 12, 26), "Level2"), DailyTube.Seed(new DateOnly(2026, 12, 26), "Level1"));
        Assert.NotEqual(DailyTube.Seed(new DateOnly(2026, 12, 27), "Level1"), DailyTube.Seed(new DateOnly(2026, 12, 26), "Level1"));
    }
}
