/*
 * Checks how the game finds its online services and how the services embedded in it start and
 * stop. The first tests are tables over `GameConfiguration`: which addresses result, whether
 * embedded services start, which values are refused. The others open `OnlineServices` or a whole
 * `GameSession` with real services on a loopback port, then step the world until the log, the
 * reachability or the host shows the expected state. The stepping is essential, because results
 * from background work reach the world through its main thread. The deadlines are generous, so a
 * slow machine does not fail a test that would pass.
 */
using Zelvano.Desktop.Services;
using Zelvano.Engine;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Settings;

namespace Zelvano.Desktop.Tests;

/// <summary>Where the online screens look: the resolution table, the embedded service's start and stop, reachability.</summary>
public sealed class ServerAddressTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Takes keys and values in turn, so the count must be even. A pair that is refused fails the
    /// test at once with the configuration's own message, so a mistyped key cannot pass as a
    /// default.
    /// </summary>
    private static GameConfiguration Config(params string[] pairs)
    {
        var c = new GameConfiguration();
        for (var i = 0; i < pairs.Length; i += 2)
        {
            Assert.True(c.TrySet(pairs[i], pairs[i + 1], out var error), error);
        }

        return c;
    }

    [Theory]

    // Nothing named: everything from the embedded service's root, the board's with its "/lb/" path.
    [InlineData(new string[0], "http://127.0.0.1:4000/", "http://127.0.0.1:4000/lb/", "http://127.0.0.1:4000/text", "http://127.0.0.1:4000/audio/loop.mp3", "http://127.0.0.1:4000/")]

    // Nothing named and no embedded service: every service unreachable.
    [InlineData(new string[0], null, "", "", "", "")]

    // A standalone service: everything from it, with or without the final slash.
    [InlineData(new[] { "services.url", "http://board.example:5080" }, null, "http://board.example:5080/lb/", "http://board.example:5080/text", "http://board.example:5080/audio/loop.mp3", "http://board.example:5080/")]

    // An address set explicitly wins over the derived one; the clients' bases get their slash.
    [InlineData(new[] { "services.url", "http://a.example/", "leaderboard.url", "https://b.example/lb", "audio.url", "http://c.example/song.mp3" }, null, "https://b.example/lb/", "http://a.example/text", "http://c.example/song.mp3", "http://a.example/")]

    // One address named and no services.url: the others stay unreachable rather than guessed.
    [InlineData(new[] { "messaging.url", "http://chat.example" }, null, "", "", "", "http://chat.example/")]
    public void TheAddressesResolve(string[] pairs, string? embedded, string board, string text, string audio, string chat)
    {
        var resolved = ServiceAddresses.Resolve(Config(pairs), embedded);
        // Records compare by value, so one assertion covers the four addresses. `Boards` is
        // blanked because the next table checks it alone.
        Assert.Equal(new ServiceAddresses(board, text, audio, chat), resolved with { Boards = string.Empty });
    }

    /// <summary>
    /// The verified boards follow `services.url` or the embedded root and gain a final slash where
    /// it is missing. `boards.url` overrides both, and naming only another service leaves them
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(new[] { "services.url", "http://a.example" }, null, "http://a.example/")]
    [InlineData(new string[0], "http://127.0.0.1:4000/", "http://127.0.0.1:4000/")]
    [InlineData(new[] { "services.url", "http://a.example/", "boards.url", "https://v2.example/root" }, null, "https://v2.example/root/")]
    [InlineData(new[] { "messaging.url", "http://chat.example" }, null, "")]
    public void TheVerifiedBoardsAreAtTheServicesRootUnlessNamed(string[] pairs, string? embedded, string boards) =>
        Assert.Equal(boards, ServiceAddresses.Resolve(Config(pairs), embedded).Boards);

    /// <summary>
    /// With nothing set, a window decides. `services.embedded` overrides the window and is read
    /// without regard to case. An address named for a service beats even an explicit `on`, as the
    /// last row shows.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true, true)]
    [InlineData(new string[0], false, false)]
    [InlineData(new[] { "services.embedded", "on" }, false, true)]
    [InlineData(new[] { "services.embedded", "OFF" }, true, false)]
    [InlineData(new[] { "services.url", "http://a.example/" }, true, false)]
    [InlineData(new[] { "servertext.url", "http://a.example/", "services.embedded", "on" }, true, false)]
    public void OnlyARunThatNamesNoServiceStartsItsOwn(string[] pairs, bool window, bool starts) =>
        Assert.Equal(starts, OnlineServices.StartsEmbedded(Config(pairs), window));

    /// <summary>
    /// Refused are a scheme other than http or https, text that is no absolute address, a switch
    /// value that is neither on nor off, and an empty site address.
    /// </summary>
    [Theory]
    [InlineData("services.url", "ftp://x.example/")]
    [InlineData("leaderboard.url", "board")]
    [InlineData("services.embedded", "maybe")]
    [InlineData("site.url", "ftp://zelvano.example/")]
    [InlineData("site.url", "")]
    public void BadValuesAreRefused(string key, string value) => Assert.False(new GameConfiguration().TrySet(key, value, out _));

    [Fact]
    public async Task TheEmbeddedServiceStartsBesideTheStoreAnswersAndStopsCleanly()
    {
        var store = dir.File("settings.db");
        using var world = new World(new WorldOptions { Log = new Log() });
        var environment = TestHost.Environment(startServices: static (options, port) => Zelvano.Services.ZelvanoServices.StartAsync(options, port));
        // Declared outside the `using` because its address is needed after disposal, to check that
        // nothing answers there any more.
        OnlineServices online;
        using (online = OnlineServices.Open(Config(), environment, store, world, window: true))
        {
            Assert.NotNull(online.Embedded);
            var root = online.Embedded!.BaseAddress;
            Assert.StartsWith("http://127.0.0.1:", root, StringComparison.Ordinal);

            // The game reads the resolved addresses before the first scene.
            Assert.Equal(root + "lb/", world.Application.GetConfiguration(GameConfiguration.LeaderboardUrl));
            Assert.Equal(root, world.Application.GetConfiguration(GameConfiguration.MessagingUrl));

            var deadline = DateTime.UtcNow.AddSeconds(120);
            var started = $"Online services started inside the game at {root}";

            // The start's line reaches the log through the main thread's queue, possibly a frame after the port answers.
            while (world.Application.InternetReachability != NetworkReachability.ReachableViaLocalAreaNetwork || online.Embedded.Host == null
                || !world.Log.Entries.Any(e => e.Text == started))
            {
                Assert.True(DateTime.UtcNow < deadline, "the embedded service never answered");
                world.Step(0.01f);
                Thread.Sleep(20);
            }

            Assert.True(File.Exists(dir.File(EmbeddedServices.DatabaseFile)));
        }

        // Stopped: the port no longer answers, and the file can be opened by a new service.
        Assert.False(await ServiceReachability.AllAnswer([new Uri(online.Embedded!.BaseAddress)], CancellationToken.None));
    }

    /// <summary>
    /// The database takes its name from the store: `anna.db` gives `anna.services.db`, and `carla`,
    /// which has no extension, gives `carla.services.db`. The shared default file must not appear,
    /// or two games could open the same database.
    /// </summary>
    [Fact]
    public void GamesOnStoresOfOneFolderEachStartServicesOnAFileOfTheirOwn()
    {
        var environment = TestHost.Environment(startServices: static (options, port) => Zelvano.Services.ZelvanoServices.StartAsync(options, port));
        var stores = new[] { dir.File("anna.db"), dir.File("bruno.db"), dir.File("carla") };
        // `ToArray` matters here: a lazy query would build new worlds each time it was read, and
        // the ones stepped would not be the ones the games were opened on.
        var worlds = stores.Select(_ => new World(new WorldOptions { Log = new Log() })).ToArray();
        var games = stores.Select((store, i) => OnlineServices.Open(Config(), environment, store, worlds[i], window: true)).ToArray();
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(120);
            while (!worlds.All(w => w.Log.Entries.Any(e => e.Text.StartsWith("Online services ", StringComparison.Ordinal))))
            {
                Assert.True(DateTime.UtcNow < deadline, "a service never said how its start went");
                // Each world has its own main thread queue, so all three are stepped; a world left
                // out would never log its start.
                foreach (var w in worlds)
                {
                    w.Step(0.01f);
                }

                Thread.Sleep(20);
            }

            foreach (var (game, world) in games.Zip(worlds))
            {
                Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
                Assert.NotNull(game.Embedded!.Host);
            }

            Assert.True(File.Exists(dir.File("anna.services.db")));
            Assert.True(File.Exists(dir.File("bruno.services.db")));
            Assert.True(File.Exists(dir.File("carla.services.db")));
            Assert.False(File.Exists(dir.File(EmbeddedServices.DatabaseFile)));
        }
        finally
        {
            // Games are disposed before the worlds they were opened on, and in a `finally`, so a
            // failed assertion does not leave services running for the tests that follow.
            foreach (var game in games)
            {
                game.Dispose();
            }

            foreach (var world in worlds)
            {
                world.Dispose();
            }
        }
    }

    /// <summary>An environment whose services refuse to start: their database is a text file.</summary>
    private HostEnvironment RefusingServices()
    {
        var notADatabase = dir.File("not-a-database.db");
        File.WriteAllText(notADatabase, "text, not a database: the services refuse it at their start");
        // The path is replaced just before the start, so the refusal comes from the real services
        // opening a file that is no database, whichever store the test names.
        return TestHost.Environment(startServices: (options, port) =>
        {
            options.Database.Path = notADatabase;
            return Zelvano.Services.ZelvanoServices.StartAsync(options, port);
        });
    }

    [Fact]
    public void ServicesThatRefuseToStartAreLoggedInOneLineAndTheGameGoesOnOffline()
    {
        using var world = new World(new WorldOptions { Log = new Log() });
        var environment = RefusingServices();
        using var online = OnlineServices.Open(Config(), environment, dir.File("settings.db"), world, window: true);
        var deadline = DateTime.UtcNow.AddSeconds(120);
        while (!world.Log.Entries.Any(e => e.Text.StartsWith("The online services could not start inside the game: ", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, "the refusal was never logged");
            world.Step(0.01f);
            Thread.Sleep(20);
        }

        var line = world.Log.Entries.Single(e => e.Text.StartsWith("The online services could not start", StringComparison.Ordinal)).Text;
        Assert.Contains("cannot be opened", line, StringComparison.Ordinal);
        // The message comes from an exception, whose text could span lines; the log must still get
        // a single line.
        Assert.DoesNotContain('\n', line);
        // `Embedded` exists although its start failed; only `Host` stays null. The step that
        // follows shows that the world still runs.
        Assert.Null(online.Embedded!.Host);
        world.Step(0.01f);
    }

    [Fact]
    public void TheWindowsServicesStartOnlyWhenTheBoardScreenAsksAndItLoadsAndSendsAtTheFirstTry()
    {
        var log = new Log();
        var starts = 0;
        var environment = TestHost.Environment(startServices: (options, port) =>
        {
            // The start may be made from another thread, hence the interlocked count and the
            // volatile read below.
            Interlocked.Increment(ref starts);
            return Zelvano.Services.ZelvanoServices.StartAsync(options, port);
        });
        var options = new HostOptions { Seed = 1, Scene = "KZ_Classifica", SettingsPath = dir.File("s.db") };
        using var session = GameSession.Open(options, Config(), environment, log, TextWriter.Null, window: true, out _)!;
        var world = session.World;
        // Reporting the first frame must not start the services either; the zero count checked
        // after the loop covers this call too.
        session.FirstFrameDrawn();

        // Nobody asked yet: no server and no database, and the probe counts the game's own services as there.
        var deadline = DateTime.UtcNow.AddSeconds(120);
        // Set by hand to the opposite of what is expected, so the loop can end only when the probe
        // itself has reported.
        world.Application.InternetReachability = NetworkReachability.NotReachable;
        while (world.Application.InternetReachability != NetworkReachability.ReachableViaLocalAreaNetwork)
        {
            Assert.True(DateTime.UtcNow < deadline, "the services held back were never counted as reachable");
            world.Step(0.05f);
            Thread.Sleep(10);
        }

        Assert.Equal(0, Volatile.Read(ref starts));
        Assert.Null(session.Embedded!.Host);
        Assert.False(File.Exists(dir.File("s.services.db")));

        // The board screen's upload and read wait for the start instead of failing as a service that is down.
        Assert.Equal(0, session.LoadFirstScene());
        while (!log.Contains("Upload Successful") || !log.Contains(": 0"))
        {
            Assert.True(DateTime.UtcNow < deadline, "the board never answered");
            // Checked on each pass, so a request that fails while the services start shows up at
            // once, not as a timeout two minutes later.
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
            world.Step(0.05f);
            Thread.Sleep(10);
        }

        // The screen both uploads and reads, yet the services start once: the second request joins
        // the start already under way.
        Assert.Equal(1, Volatile.Read(ref starts));
        Assert.NotNull(session.Embedded.Host);
        Assert.True(File.Exists(dir.File("s.services.db")));
    }

    /// <summary>
    /// The chat makes two requests as its scene loads, a history read and a subscription. Both must
    /// succeed although no service exists when they are made, so they have to wait for the start
    /// they trigger.
    /// </summary>
    [Fact]
    public void TheChatsHistoryAndSubscriptionStartTheWindowsServicesAndNeitherFailsWhileTheyStart()
    {
        var log = new Log();
        var environment = TestHost.Environment(startServices: static (options, port) => Zelvano.Services.ZelvanoServices.StartAsync(options, port));
        var options = new HostOptions { Seed = 1, Scene = "KZ_Chat", SettingsPath = dir.File("s.db") };
        using var session = GameSession.Open(options, Config(), environment, log, TextWriter.Null, window: true, out _)!;
        Assert.Null(session.Embedded!.Host);
        Assert.Equal(0, session.LoadFirstScene());
        var deadline = DateTime.UtcNow.AddSeconds(120);
        while (!log.Entries.Any(e => e.Text.StartsWith("Messaging: subscribed to ", StringComparison.Ordinal))
            || !log.Entries.Any(e => e.Text.StartsWith("Messaging: 200 ", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, "the chat never read its history and subscribed");
            session.World.Step(0.05f);
            Thread.Sleep(10);
        }

        // The text is searched as well as the level, so a failed request logged below the error
        // level is caught too.
        Assert.DoesNotContain(log.Entries, e => e.Text.Contains(" failed (", StringComparison.Ordinal) || e.Level == LogLevel.Error);
        Assert.NotNull(session.Embedded.Host);
    }

    [Fact]
    public void HeldBackServicesThatRefuseToStartFailTheFirstRequestAsADownServiceAndTurnUnreachable()
    {
        using var world = new World(new WorldOptions { Log = new Log() });
        var environment = RefusingServices();
        // With `startLater` nothing starts at opening. The services count as reachable until a
        // request triggers the start, so the refusal shows only then.
        using var online = OnlineServices.Open(Config(), environment, dir.File("settings.db"), world, window: true, startLater: true);
        var deadline = DateTime.UtcNow.AddSeconds(120);
        world.Application.InternetReachability = NetworkReachability.NotReachable;
        while (world.Application.InternetReachability != NetworkReachability.ReachableViaLocalAreaNetwork)
        {
            Assert.True(DateTime.UtcNow < deadline, "the services held back were never counted as reachable");
            world.Step(0.01f);
            Thread.Sleep(20);
        }

        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
        var request = world.Http.Get(world.Application.GetConfiguration(GameConfiguration.LeaderboardUrl) + "codice/pipe/");
        // The request and the probe learn of the failed start separately, so the loop waits for
        // both.
        while (!request.IsDone || world.Application.InternetReachability != NetworkReachability.NotReachable)
        {
            Assert.True(DateTime.UtcNow < deadline, "the request never ended or the probe never saw the failed start");
            world.Step(0.01f);
            Thread.Sleep(20);
        }

        // The caller sees a network error, the same as for a service that is down, and not an HTTP
        // status.
        Assert.True(request.IsNetworkError, request.Error);
        Assert.Contains(world.Log.Entries, e => e.Text.StartsWith("The online services could not start inside the game: ", StringComparison.Ordinal));
    }

    [Fact]
    public void NoServiceAtAllIsNotReachableAtOnce()
    {
        using var world = new World();
        using var online = OnlineServices.Open(Config("services.embedded", "off"), new HostEnvironment(), null, world, window: true);
        Assert.Null(online.Embedded);
        // No step is made before this check: with no address to probe, the answer is known as soon
        // as `Open` returns.
        Assert.Equal(NetworkReachability.NotReachable, world.Application.InternetReachability);
        // The result is empty and not the fallback `unset`, so the key has been set to an empty
        // address, which a reader can tell from a key that was never set.
        Assert.Equal(string.Empty, world.Application.GetConfiguration(GameConfiguration.LeaderboardUrl, "unset"));
    }

    [Fact]
    public void AStoppedServiceBecomesUnreachable()
    {
        using var world = new World();
        // Port 0 lets the system pick a free port, which can be read only after `Start`. Nothing
        // here accepts a connection or sends a reply, so a completed connection must be enough for
        // the probe.
        var port = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        port.Start();
        var address = new Uri($"http://127.0.0.1:{((System.Net.IPEndPoint)port.LocalEndpoint).Port}/");
        using var probe = new ServiceReachability(world, [address]);
        void WaitFor(NetworkReachability state)
        {
            // A probe every 3 s at most; the rest is patience for a machine so loaded that the probe's worker waits
            // its turn for seconds (seen at a load average of 138).
            var deadline = DateTime.UtcNow.AddSeconds(120);
            while (world.Application.InternetReachability != state)
            {
                Assert.True(DateTime.UtcNow < deadline, $"never {state}");
                world.Step(0.01f);
                Thread.Sleep(20);
            }
        }

        // Starting from unreachable makes the first wait meaningful: without it, an initial value
        // of reachable could end the wait before any probe had run.
        world.Application.InternetReachability = NetworkReachability.NotReachable;
        WaitFor(NetworkReachability.ReachableViaLocalAreaNetwork);
        port.Stop();
        WaitFor(NetworkReachability.NotReachable);
    }

    [Fact]
    public void ThePlatformBoardReadsTheServicesLinesAndSkipsOthers()
    {
        // Of four lines two are kept, in their order: `rotto` has no fields and Anna's score is
        // not a number. The final line break adds no entry.
        var scores = ServiceLeaderboard.Parse("Carla|950|2026-03-01T18:04:11Z\nrotto\nAnna|x|2026-03-01T17:59:02Z\nBruno|850|2026-03-01T18:05:40Z\n");
        Assert.Equal(["Carla 950", "Bruno 850"], scores.Select(s => s.userID + " " + s.formattedValue));
        // `DateTime` equality compares the time and ignores the kind, so this fails if parsing
        // shifts 18:04:11 to the local time zone.
        Assert.Equal(new DateTime(2026, 3, 1, 18, 4, 11, DateTimeKind.Utc), scores[0].date);
    }

    [Fact]
    public void ARunOnTheEmbeddedServiceNeverWritesACodeOrAKey()
    {
        var configuration = Config(
            "services.embedded", "on", "leaderboard.privateCode", "Segreto_di_prova_123", "messaging.publishKey", "zvpub-chiave-segreta");
        var log = new Log();
        var environment = TestHost.Environment(startServices: static (options, port) => Zelvano.Services.ZelvanoServices.StartAsync(options, port));
        var options = new HostOptions { Seed = 1, Scene = "KZ_Classifica", SettingsPath = dir.File("s.db") };
        // Without a window the services start only because the configuration says `on`, and
        // requests made before they are up are not held back as they are for a window.
        using var session = GameSession.Open(options, configuration, environment, log, TextWriter.Null, window: false, out _)!;
        Assert.Equal(0, session.LoadFirstScene());
        var deadline = DateTime.UtcNow.AddSeconds(120);
        while (session.Embedded!.Host == null)
        {
            Assert.True(DateTime.UtcNow < deadline, "the embedded service never started");
            session.World.Step(0.05f);
            Thread.Sleep(10);
        }

        // The uploads made while the service was still starting are not repeated: the screen opened again sends them.
        session.World.Scenes.LoadImmediate("KZ_Classifica");
        while (!log.Contains("Upload Successful") || !log.Contains(": 0"))
        {
            Assert.True(DateTime.UtcNow < deadline, "the board never answered");
            session.World.Step(0.05f);
            Thread.Sleep(10);
        }

        // The world's dump and the log are joined, so a secret written to either one is found by
        // the same search.
        var everything = Zelvano.Engine.Hosting.DumpWriter.ToJson(session.World) + string.Join("\n", log.Entries.Select(e => e.Text));
        // The replacement text must be present. Otherwise the checks below would also pass on a
        // dump that simply left these settings out.
        Assert.Contains(Zelvano.Engine.Hosting.DumpWriter.SecretText, everything, StringComparison.Ordinal);
        // The first two values come from the configuration above; the test does not set the other
        // two itself, so finding them would mean that they came from elsewhere in the program.
        foreach (var secret in (string[])["Segreto_di_prova_123", "zvpub-chiave-segreta", "e975e697406892b6a398d941", "zvsub-7be3f609"])
        {
            Assert.DoesNotContain(secret, everything, StringComparison.Ordinal);
        }
    }
}
