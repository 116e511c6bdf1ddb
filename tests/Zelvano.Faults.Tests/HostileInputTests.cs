/*
 * Feeds generated and hand-picked bad input to the parsers, and for scripts and configuration
 * files also to whole headless runs made inside the test process through Program.Run. The
 * generators use fixed seeds, so a failing case comes back on the next run, and FaultSuite.Cases
 * multiplies the direct parser loops by ten when the full suite is asked for. Most tests catch
 * little or nothing: an unexpected exception is itself the failure, and the assertions check what
 * an accepted or refused input leaves behind. HostileScripts serves both script tests, and
 * QuietHost gives the runs a host cut off from the machine's own configuration.
 */
using System.Text;
using Zelvano.Desktop;
using Zelvano.Desktop.Services;
using Zelvano.Engine.Audio;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Hosting;
using Zelvano.Engine.Settings;
using Zelvano.Engine.Sqlite;

namespace Zelvano.Faults.Tests;

/// <summary>
/// Hostile input to the host's parsers: the input script, the configuration files, the command line, the
/// platform board's text and the streamed MP3 bytes. Each either takes the input or refuses it in its own way
/// (a script error, a log line and the defaults, a false); none throws anything else, and a run given it ends
/// with exit code 0 or 2, never 1, and stores nothing it was not given by the game.
/// </summary>
public sealed class HostileInputTests : IDisposable
{
    /// <summary>
    /// One valid line for each action, the stock HostileScripts mangles. It ends in a newline, so
    /// splitting it also yields an empty last line, which the mangling has to cope with.
    /// </summary>
    private const string SampleScript =
        "# every action\n0 axis Horizontal 1\n1 down Submit\n2 up Submit\n3 click Canvas/Panel/Play\n4 key Escape\n5 keyup Escape\n"
        + "6 press 640 360\n7 move 10 20\n8 release\n9 pad 9\n10 padup 9\n11 tilt 0.3\n12 slide Canvas/Settings/Speed 0.5\n"
        + "13 toggle Canvas/Settings/Sound\n14 focus Canvas/Name/Field\n15 type Marco Rossi\n";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so cases do not share this
    /// folder.
    /// </summary>
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>Scripts made of the sample's pieces, mangled: random bytes put in, lines cut and doubled, numbers at their limits.</summary>
    public static IEnumerable<string> HostileScripts(int count, int seed)
    {
        // Created inside the iterator, so enumerating the result again starts from the seed and
        // gives the same scripts.
        var random = new Random(seed);
        // Values at or past what a number can hold (2147483648 is one more than the largest int,
        // 1e39 is beyond float), forms that parsers disagree on, and digits that are not ASCII.
        string[] numbers = ["-1", "2147483648", "99999999999999999999", "1e39", "-1e39", "NaN", "Infinity", "0x10", "1,5", "٣", "１", "+3", "3.", ".5", ""];
        var lines = SampleScript.Split('\n');
        for (var i = 0; i < count; i++)
        {
            var sb = new StringBuilder();
            for (var n = random.Next(1, 30); n > 0; n--)
            {
                var line = lines[random.Next(lines.Length)];
                // Splitting an empty line still gives one empty word, so words[0] and the random
                // index below are valid for it.
                var words = line.Split(' ');
                // Values 4 and 5 fall to the default, so about a third of the lines stay whole and
                // a script can get past its first line.
                switch (random.Next(6))
                {
                    case 0:
                        words[random.Next(words.Length)] = numbers[random.Next(numbers.Length)];
                        line = string.Join(' ', words);
                        break;
                    case 1:
                        var chars = line.ToCharArray();
                        // The length check matters for an empty line: Next(0) returns 0, and index
                        // 0 of an empty array would throw here instead of in the parser.
                        for (var k = random.Next(1, 4); k > 0 && chars.Length > 0; k--)
                        {
                            chars[random.Next(chars.Length)] = (char)random.Next(0, 0x10000);
                        }

                        line = new string(chars);
                        break;
                    case 2:
                        line = line[..random.Next(line.Length + 1)];
                        break;
                    case 3:
                        // Keeps the first word in front so the line still opens with its frame: "3
                        // click Canvas/Panel/Play" becomes "3 Canvas/Panel/Play click 3".
                        line = words[0] + " " + string.Join(' ', words.Reverse());
                        break;
                    default:
                        break;
                }

                sb.Append(line).Append(random.Next(8) == 0 ? "\r\n" : "\n");
            }

            yield return sb.ToString();
        }

        // Every character in a name and in typed text, and a line a megabyte long.
        var every = new StringBuilder();
        // The step of 7 takes 1, 8, 15 and so on up to 65535, which is 9363 characters, lone
        // surrogates among them.
        for (var c = 1; c < 0x10000; c += 7)
        {
            every.Append((char)c);
        }

        yield return "0 click " + every + "\n1 type " + every + "\n2 focus " + every.ToString().Replace('\n', ' ') + "\n";
        yield return "0 type " + new string('x', 1 << 20) + "\n";
        yield return "0 axis " + new string('H', 1 << 20) + " 1\n";
    }

    [Fact]
    public void AnyScriptTextIsReadOrRefusedWithTheLineThatFailed()
    {
        // HostileScripts adds three fixed scripts to the count, so the quick run reads 3003. Only
        // ScriptException is caught; any other exception ends the test as a failure.
        foreach (var text in HostileScripts(count: FaultSuite.Cases(3000), seed: 3))
        {
            try
            {
                _ = InputScript.Parse("hostile.txt", text);
            }
            catch (ScriptException ex)
            {
                Assert.StartsWith("hostile.txt:", ex.Message, StringComparison.Ordinal);
                // Lines are counted from 1, so a refusal that left the number at 0 would fail
                // here.
                Assert.True(ex.Line >= 1, ex.Message);
            }
        }
    }

    [Fact]
    public void TheGameRunsOrRefusesEveryHostileScriptAndStoresNothingOfIt()
    {
        var count = 0;
        // Counts the runs that ended with 0. With 25 mangled scripts, 3 fixed ones and 5 of raw
        // bytes there are 33, so the closing check wants between 3 and 30; outside that, one of
        // the two outcomes was hardly tested.
        var ran = 0;
        var random = new Random(13);
        // Encoding turns lone surrogates into the replacement character, so these files are valid
        // UTF-8; the raw bytes added below cover the invalid kind. The list is needed because
        // those are appended to it.
        var files = HostileScripts(count: 25, seed: 11).Select(t => Encoding.UTF8.GetBytes(t)).ToList();
        for (var i = 0; i < 5; i++)
        {
            // Bytes that are not even text, and text that is not UTF-8.
            var bytes = new byte[random.Next(1, 5000)];
            random.NextBytes(bytes);
            files.Add(bytes);
        }

        foreach (var bytes in files)
        {
            var script = dir.File("input.txt");
            File.WriteAllBytes(script, bytes);
            // A new database for each script keeps one run's saved settings out of the next run's
            // check.
            var db = dir.File($"s{FaultSuite.Text(count++)}.db");
            var stderr = new StringWriter();
            var code = Zelvano.Desktop.Program.Run(
                ["--headless", "--scene", "KZ_StartMenu", "--frames", "20", "--dt", "0.02", "--seed", "1", "--input", script, "--settings", db],
                TextWriter.Null,
                stderr,
                QuietHost());
            Assert.True(code is 0 or 2, $"exit {FaultSuite.Text(code)}: {stderr}");
            ran += code == 0 ? 1 : 0;
            Assert.DoesNotContain("unhandled error", stderr.ToString(), StringComparison.Ordinal);
            // The keys are checked only if the run left a database, since a refused script need
            // not create one. The store is opened after Run has returned.
            if (File.Exists(db))
            {
                // The start menu saves only what the game itself sets (the menu's volume), whatever was typed or clicked.
                using var store = new SqliteSettingsStore(db, new Log());
                Assert.All(store.Snapshot().Keys, key => Assert.Contains(key, (string[])["SoundVolume", "MusicVolume", "Noo"]));
            }
        }

        // Both ways were met: scripts that ran to the end and scripts refused before the first frame.
        Assert.InRange(ran, 3, count - 3);
    }

    /// <summary>
    /// The first text only labels a failure; the second is the whole file. Some are not JSON at all
    /// and others are well-formed with unusable values, yet the test expects the same of both:
    /// defaults kept and an error logged.
    /// </summary>
    public static TheoryData<string, string> HostileConfigurations => new()
    {
        { "random bytes", "\u0001\u00ff\u0000garbage\u0007" },
        { "broken JSON", "{ \"window\": { \"width\": 1600, " },
        { "deep JSON", new string('[', 100_000) + new string(']', 100_000) },
        { "deep objects", string.Concat(Enumerable.Repeat("{\"a\":", 5000)) + "1" + new string('}', 5000) },
        { "a huge number", "{ \"window\": { \"width\": \"1" + new string('0', 4 << 20) + "\" } }" },
        { "a value of each kind where a number goes", "{ \"window\": { \"width\": [1], \"height\": {\"a\":1} }, \"fullscreen\": \"maybe\", \"hud\": { \"fps\": null } }" },
        { "every character in a key", "{ \"" + Escaped(Enumerable.Range(1, 0xD7FF).Select(c => (char)c)) + "\": 1 }" },
        { "secrets that would change a path", "{ \"leaderboard\": { \"privateCode\": \"../../x?y=1\", \"publicCode\": \"a/b\" }, \"messaging\": { \"channel\": \"..\" } }" },
        { "addresses that are no addresses", "{ \"services\": { \"url\": \"file:///etc/passwd\" }, \"leaderboard\": { \"url\": \"javascript:alert(1)\" }, \"messaging\": { \"url\": \"http://\" } }" },
    };

    [Theory]
    [MemberData(nameof(HostileConfigurations))]
    public void AHostileConfigurationFileLeavesTheDefaultsAndTheRunGoesOn(string what, string text)
    {
        var file = dir.File("zelvano.json");
        File.WriteAllText(file, text);
        var log = new Log();
        // The empty environment leaves the file as the one source given here, so a key that
        // differs from the defaults must have come from it.
        var configuration = ConfigurationLoader.Load(new ConfigurationSources { UserFile = file, Environment = new Dictionary<string, string>() }, log);
        var defaults = new GameConfiguration().Snapshot();
        foreach (var (key, value) in configuration.Snapshot())
        {
            Assert.True(value == defaults[key], $"{what}: {key} became '{value}'");
        }

        // Keeping the defaults is not enough: the loader must also report the file, or a user
        // would not learn that it was ignored.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error);

        var stderr = new StringWriter();
        // The same file again, now through a whole run, to show that what the loader reported does
        // not stop the game.
        var code = Zelvano.Desktop.Program.Run(["--headless", "--scene", "KZ_Classifica", "--frames", "5", "--dt", "0.02"], TextWriter.Null, stderr, QuietHost(userConfig: file));
        Assert.True(code == 0, $"{what}: exit {FaultSuite.Text(code)}: {stderr}");
    }

    [Fact]
    public void AnyCommandLineIsReadOrRefusedWithAMessage()
    {
        var random = new Random(5);
        string[] flags = ["--scene", "--frames", "--dt", "--seed", "--input", "--settings", "--log", "--dump", "--headless", "--screenshot", "--windowed", "--fullscreen", "--set", "--help", "-h", "--", "-", ""];
        string[] values = ["-1", "0", "1e39", "NaN", "99999999999", "1x1", "0x0", "x", "a=b", "=", "services.url=", "window.width=-1", "KZ_Chat", "\0", "\u202e", new string('a', 100_000)];
        for (var i = 0; i < FaultSuite.Cases(20_000); i++)
        {
            var args = new string[random.Next(0, 8)];
            for (var k = 0; k < args.Length; k++)
            {
                // A third of the arguments are known flags, a third awkward values, and the rest
                // up to three copies of one random character, where zero copies gives an empty
                // argument. Flags therefore often stand where a value is expected.
                args[k] = random.Next(3) switch
                {
                    0 => flags[random.Next(flags.Length)],
                    1 => values[random.Next(values.Length)],
                    _ => new string((char)random.Next(0, 0x10000), random.Next(0, 4)),
                };
            }

            if (!CommandLine.TryParse(args, out var options, out var error))
            {
                Assert.False(string.IsNullOrWhiteSpace(error));
                continue;
            }

            var check = new GameConfiguration();
            foreach (var (key, value) in options.Settings)
            {
                // The result is ignored on purpose, since a setting may be taken or refused; only
                // an exception fails the test.
                _ = check.TrySet(key, value, out _);
            }
        }
    }

    [Fact]
    public void EveryCharacterInASetValueIsTakenOrRefusedByItsKind()
    {
        foreach (var key in GameConfiguration.Keys)
        {
            var configuration = new GameConfiguration();
            // The step of 3 tries 21846 characters for each key, from 0 to 65535.
            for (var c = 0; c < 0x10000; c += 3)
            {
                var value = "a" + (char)c + "b";
                if (!configuration.TrySet(key.Name, value, out var error) && key.Secret)
                {
                    // The message for a refused secret must not repeat the value, since such
                    // messages can end up on a screen or in a log.
                    Assert.DoesNotContain(value, error, StringComparison.Ordinal);
                }
            }

            // A code or key goes into request paths as it is: nothing that could leave its segment is taken.
            if (key.Kind == ConfigurationKind.Token)
            {
                // The sweep above does not ask for a refusal, and its step passes over '/' (47)
                // and '#' (35), so the forms that must be refused are listed by hand.
                foreach (var bad in (string[])["a/b", "a?b", "a#b", "..", "a b", "a%2fb", "a\\b"])
                {
                    Assert.False(configuration.TrySet(key.Name, bad, out _), $"{key.Name} took '{bad}'");
                }
            }
        }
    }

    [Fact]
    public void ThePlatformBoardReadsOnlyWholeLinesOfAnyText()
    {
        var random = new Random(9);
        string[] pieces = ["Anna", "|", "900", "|", "2026-03-01T17:59:02Z", "\n", "\r\n", "|||", "-2147483649", "2147483647", " ", "\0", "è", "\uD800", "9999-99-99"];
        for (var i = 0; i < FaultSuite.Cases(5000); i++)
        {
            var sb = new StringBuilder();
            for (var n = random.Next(0, 40); n > 0; n--)
            {
                sb.Append(random.Next(5) == 0 ? (char)random.Next(0, 0x10000) : pieces[random.Next(pieces.Length)]);
            }

            // Most texts may well yield no score; the check is on those that come out. The number
            // style allows a sign but no spaces, so a value such as " 900", or one past the int
            // range, would fail.
            foreach (var score in ServiceLeaderboard.Parse(sb.ToString()))
            {
                Assert.DoesNotContain('\n', score.userID);
                Assert.True(int.TryParse(score.formattedValue, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _), score.formattedValue);
            }
        }

        Assert.Empty(ServiceLeaderboard.Parse(new string('|', 1 << 20)));
    }

    [Fact]
    public void MangledMp3BytesDecodeToAClipOrToNone()
    {
        // The streamed music's bytes, cut, overwritten and sprinkled with frame sync words: a decoder that threw
        // anything else would leave the download's routine waiting for ever.
        var mp3 = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "audio", "loop.mp3"));
        // The untouched file must decode first; otherwise a decoder that returned null for
        // everything would pass the loop below.
        Assert.NotNull(Mp3Decoder.Decode("loop", mp3));
        var random = new Random(17);
        for (var i = 0; i < FaultSuite.Cases(240); i++)
        {
            // Each round damages a fresh copy, so faults do not pile up from one round to the
            // next.
            var bytes = (byte[])mp3.Clone();
            switch (i % 4)
            {
                case 0:
                    for (var k = random.Next(1, 40); k > 0; k--)
                    {
                        bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                    }

                    break;
                case 1:
                    bytes = bytes[..random.Next(bytes.Length)];
                    break;
                case 2:
                    // The start stays at least 400 bytes before the end so that the span fits; a
                    // file shorter than 400 bytes would make Next throw.
                    random.NextBytes(bytes.AsSpan(random.Next(bytes.Length - 400), 400));
                    break;
                default:
                    for (var k = random.Next(1, 60); k > 0; k--)
                    {
                        var at = random.Next(bytes.Length - 4);
                        bytes[at] = 0xFF;
                        // Together with the 0xFF before it this sets the eleven bits of an MPEG
                        // frame sync, and the random low five bits vary the header: 0xE0 | 0x1B
                        // gives 0xFB.
                        bytes[at + 1] = (byte)(0xE0 | random.Next(32));
                        bytes[at + 2] = (byte)random.Next(256);
                    }

                    break;
            }

            var clip = Mp3Decoder.Decode("x", bytes);
            if (clip != null)
            {
                // A clip that is returned must have a usable length: above zero and within the
                // decoder's own limit.
                Assert.True(clip.length is > 0f and <= Mp3Decoder.MaxSeconds, Zelvano.Engine.Mathematics.Num.G(clip.length));
            }
        }
    }

    private static string Escaped(IEnumerable<char> chars)
    {
        var sb = new StringBuilder();
        foreach (var c in chars)
        {
            if (c is '"' or '\\' || c < ' ' || char.IsSurrogate(c))
            {
                sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }

    /// <summary>
    /// With no variables and no configuration file beside the executable, a run depends only on its
    /// arguments and on the user file, which only the configuration test passes.
    /// </summary>
    private HostEnvironment QuietHost(string? userConfig = null) => new()
    {
        StartServices = null,
        Variables = new Dictionary<string, string>(),
        ExecutableConfigFile = null,
        UserConfigFile = userConfig,
    };
}
