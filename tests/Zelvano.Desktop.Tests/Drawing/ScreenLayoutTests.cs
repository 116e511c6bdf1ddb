/*
 * Lays out the game's screens in a headless world and checks that texts and controls neither
 * overlap nor leave the window, that labels are translated, and that the ship stays clear of the
 * HUD. The screen table pairs a scene with a delegate that clicks and steps its way to the wanted
 * state. A test calls Load for a settled world, runs the delegate, then passes the world to
 * ScreenLayout.Collect and judges the extents it returns. Time moves just when a helper steps the
 * world, so values forced onto labels come after the last step that could overwrite them.
 */
using System.Numerics;
using Zelvano.Engine;
using Zelvano.Engine.Hosting;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Game;
using Zelvano.Game.Online;
using Zelvano.Game.Run;
using Zelvano.Game.Scenes.Online;

namespace Zelvano.Desktop.Tests.Drawing;

/// <summary>
/// Every screen a player reaches, at the window sizes players use, laid out as the renderer lays it out: on the top
/// panel no two texts or controls overlap (a text inside its own control apart) and none leaves the window. The
/// screens carry the longest contents they meet (big scores, the longest notice, a banner, a full chat column).
/// </summary>
public class ScreenLayoutTests
{
    /// <summary>
    /// One step is a sixtieth of a second; Frames divides the seconds it is given by this to get
    /// its number of steps.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Feeds the ship test as theory rows and is also walked by hand in the overlap test, which
    /// casts the two values of a row back to int. A size added here therefore lengthens both.
    /// </summary>
    public static TheoryData<int, int> Sizes => new()
    {
        { 1280, 720 },
        { 1920, 1080 },
        { 2560, 1440 },
        { 1024, 768 },
        { 1720, 720 },
        { 1280, 500 },
    };

    /// <summary>The window sizes the larger menu sizes are checked at (every size above is checked at 100 %).</summary>
    public static readonly (int Width, int Height)[] ScaledSizes = [(1280, 720), (1720, 720), (1024, 768), (1920, 1080)];

    /// <summary>The larger menu sizes, in percent.</summary>
    public static readonly int[] LargerScales = [125, 150];

    /// <summary>The screens by name: the scene, then what a player does to get there.</summary>
    private static readonly (string Name, string Scene, Action<World> Reach)[] Screens =
    [
        ("objectives notice", "KZ_StartMenu", _ => { }),
        ("main menu", "KZ_StartMenu", w => Click(w, "Menu/AvvisoObiettivi/Scheda/HoCapito")),
        ("start menu demo", "KZ_StartMenu", w => { Click(w, "Menu/AvvisoObiettivi/Scheda/HoCapito"); Frames(w, Zelvano.Game.Menu.AttractMode.IdleSeconds + 1f); }),
        ("stage selector", "KZ_StartMenu", w => Menu(w, "Gioca")),
        ("stage selector, second stage", "KZ_StartMenu", w => { Menu(w, "Gioca"); Click(w, "Menu/SelezioneLivello/Successivo"); }),
        ("stage selector, third stage", "KZ_StartMenu", w => { Menu(w, "Gioca"); Click(w, "Menu/SelezioneLivello/Successivo"); Click(w, "Menu/SelezioneLivello/Successivo"); }),
        ("help", "KZ_StartMenu", w => Menu(w, "AiutoApri")),
        ("animations", "KZ_StartMenu", w => { Menu(w, "AiutoApri"); Click(w, "Menu/Aiuto/Scheda/Animazioni"); }),
        ("settings", "KZ_StartMenu", w => Menu(w, "ImpostazioniApri")),
        ("settings, reset asked", "KZ_StartMenu", w => { Menu(w, "ImpostazioniApri"); Click(w, "Menu/Impostazioni/Scheda/CancellaProgressi"); }),
        ("settings, reset done", "KZ_StartMenu", w => { Menu(w, "ImpostazioniApri"); Click(w, "Menu/Impostazioni/Scheda/CancellaProgressi"); Click(w, "Menu/Impostazioni/Scheda/Conferma/ResettaTutto"); }),
        ("comfort", "KZ_StartMenu", w => { Menu(w, "ImpostazioniApri"); Click(w, "Menu/Impostazioni/Scheda/Comfort"); }),
        ("controls, a clash shown", "KZ_StartMenu", w =>
        {
            // The path goes through three panels, and each button exists for Click as a usable
            // target once the panel before it has opened, so the order matters.
            Menu(w, "ImpostazioniApri");
            Click(w, "Menu/Impostazioni/Scheda/Comfort");
            Click(w, "Menu/Comfort/Scheda/ComandiApri");
            Click(w, "Menu/Comandi/Scheda/TastoPause");
            // The key goes down after the click on the pause binding and is held for three steps
            // (0.05 s at 60 per second), then released for three more, so the world sees both the
            // press and the release before the layout is read.
            w.Input.PressKey(Zelvano.Engine.Input.Key.Enter);
            Frames(w, 0.05f);
            w.Input.ReleaseKey(Zelvano.Engine.Input.Key.Enter);
            Frames(w, 0.05f);
        }),
        ("run, Level1", "Level1", FullHud),
        ("run, Level2", "Level2", FullHud),
        ("run, Level3", "Level3", FullHud),
        ("run, multiplayer", "LevelMulti", FullHud),
        ("run, practice", "Level1", w => { FullHud(w); Show(w, "HUD/Allenamento"); }),
        ("paused", "Level1", Paused),
        ("game over", "Level1", GameOver),
        ("game over, practice", "Level1", w => { GameOver(w); Show(w, "FineGioco/Allenamento"); }),
        ("stage selector, practice from level 12", "KZ_StartMenu", w =>
        {
            // The setting is written before the selector is opened. The stored number is 11 for
            // the screen named after level 12, so the two differ by one.
            w.Settings.SetInt("Level1LivelloRaggiunto", 11);
            Menu(w, "Gioca");
        }),
        ("reward break", "Level1", w => { GameOver(w); Click(w, "FineGioco/PausaPremio"); }),
        ("statistics", "KZ_Statistiche", _ => { }),
        ("statistics, 60 runs", "KZ_Statistiche", w =>
        {
            // Sixty entries with scores from 12345678 to 12345737. Whole numbers below 16,777,216
            // are exact in a float, so adding i gives a different score for every entry; i % 3 ==
            // 0 sets the flag on twenty of them.
            for (var i = 0; i < 60; i++)
            {
                w.History.Add(new Zelvano.Engine.Settings.RunHistoryEntry("Level1", DateTime.UtcNow, 12345678f + i, 1f, "99", 9, i % 3 == 0, 86400 * 40));
            }

            // The entries are added after the scene has loaded, so the two paging clicks come
            // last: the list is looked at after it has been turned with sixty runs in the history.
            Click(w, "Schermo/Storico/Successivo");
            Click(w, "Schermo/Storico/Precedente");
        }),
        ("ship colours", "KZ_Navicella", _ => { }),
        ("loading", "KZ_Caricamento", _ => { }),
        ("leaderboard", "KZ_Classifica", w => Frames(w, 4f)),
        ("leaderboard, verified boards", "KZ_Classifica", w => { Click(w, "Schermo/SchedaVerificate"); Frames(w, 1f); }),
        ("player's code", "KZ_StartMenu", w =>
        {
            // Four clicks deep: settings, comfort, the code panel, then its button. Each Click
            // waits for the panel to settle before the next one looks for its target.
            Menu(w, "ImpostazioniApri");
            Click(w, "Menu/Impostazioni/Scheda/Comfort");
            Click(w, "Menu/Comfort/Scheda/CodiceApri");
            Click(w, "Menu/CodiceGiocatore/Scheda/Usa");
        }),
        ("game over, verified", "Level1", w =>
        {
            // The line is replaced after the real game-over screen is up, so no server has to
            // answer. GameOver must come first, because it is what brings the run to that screen.
            GameOver(w);
            var line = HierarchyPath.Find(w, "FineGioco/Verifica")!.GetComponent<Zelvano.Engine.UI.Text>()!;
            var answer = new Zelvano.Game.Online.VerifiedAnswer("id", "Level1", 1f, false, 99999, 9999, 999, "/v2/records/id");
            // The sentence is built by the game's own Describe in the language that Load put in
            // the settings, so its length changes with the language under test.
            line.text = Zelvano.Game.Online.VerifiedRunLine.Describe(Zelvano.Game.Keys.Languages.Current(w.Settings), new(Zelvano.Game.Online.SubmissionState.Verified, answer));
            Frames(w, 0.1f);
        }),
        ("game over, refused", "Level1", w =>
        {
            GameOver(w);
            var line = HierarchyPath.Find(w, "FineGioco/Verifica")!.GetComponent<Zelvano.Engine.UI.Text>()!;
            // The same label with a refusal in place of an answer; the six steps that follow let
            // the changed text take its place before the layout is collected.
            line.text = Zelvano.Game.Online.VerifiedRunLine.Describe(
                Zelvano.Game.Keys.Languages.Current(w.Settings), new(Zelvano.Game.Online.SubmissionState.Refused, Refusal: new("endless", "x")));
            Frames(w, 0.1f);
        }),
        ("chat", "KZ_Chat", FullChat),
        ("exploration", "ModalitaLibera", w => Frames(w, 1f)),
    ];

    /// <summary>
    /// A row holds two strings and not the delegate, since strings can be serialised by the test
    /// runner and shown as separate cases. The test finds the delegate again by name, so names in
    /// the table must be unique: with a duplicate, Array.Find would return the first entry twice.
    /// </summary>
    public static TheoryData<string, string> ScreenNames()
    {
        var data = new TheoryData<string, string>();
        foreach (var s in Screens)
        {
            foreach (var language in Zelvano.Game.Keys.Languages.Codes)
            {
                data.Add(s.Name, language);
            }
        }

        return data;
    }

    /// <summary>
    /// One case is a screen in one language, and it covers fourteen worlds: the six sizes at 100 %,
    /// then four sizes at 125 % and the same four at 150 %. Problems are gathered over all of them
    /// and asserted at the end, so one failure lists every window that goes wrong.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void EveryScreenFitsEveryWindowWithNothingOverlappingOrCutInEveryLanguageAndMenuSize(string screen, string language)
    {
        // The tuple is a value type, so an unknown name would give null members and no error here;
        // the rows come from the same table, which keeps the lookup sound.
        var (_, scene, reach) = Array.Find(Screens, s => s.Name == screen);
        using var layout = new ScreenLayout();
        var problems = new List<string>();
        var cases = new List<(int Width, int Height, int Scale)>();
        foreach (var size in Sizes)
        {
            cases.Add(((int)size[0], (int)size[1], 100));
        }

        foreach (var scale in LargerScales)
        {
            foreach (var (w, h) in ScaledSizes)
            {
                cases.Add((w, h, scale));
            }
        }

        foreach (var (width, height, scale) in cases)
        {
            // A fresh world for each window and menu size: clicks, settings and progress from the
            // case before cannot change what this one shows.
            var world = Load(scene, width, height, language, scale);
            reach(world);
            var extents = layout.Collect(world);
            // With no extents both checks below would find nothing and the case would pass on an
            // empty screen.
            Assert.NotEmpty(extents);
            foreach (var p in ScreenLayout.Overlaps(extents))
            {
                problems.Add($"{width}×{height} at {scale} %: {p}");
            }

            foreach (var p in ScreenLayout.OutsideTheWindow(extents, width, height))
            {
                problems.Add($"{width}×{height} at {scale} %: {p}");
            }
        }

        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    /// <summary>
    /// Names without a language, because the translation test loops over the languages itself and
    /// reports them together.
    /// </summary>
    public static TheoryData<string> JustScreenNames()
    {
        var data = new TheoryData<string>();
        foreach (var s in Screens)
        {
            data.Add(s.Name);
        }

        return data;
    }

    /// <summary>
    /// Every text a player sees on the screen (drawn on its top panel) is one of the game's texts, so every language
    /// has it: a key, or a text with places that it fills. Numbers and what players wrote (labels that opt out of
    /// translation) read as they are. In English and Portuguese every label shows its translation.
    /// </summary>
    [Theory]
    [MemberData(nameof(JustScreenNames))]
    public void EveryTextOnEveryScreenHasItsTextInEveryLanguage(string screen)
    {
        var (_, scene, reach) = Array.Find(Screens, s => s.Name == screen);
        using var layout = new ScreenLayout();
        var problems = new List<string>();
        foreach (var language in Zelvano.Game.Keys.Languages.Codes)
        {
            // One window at the normal menu size is enough here, as the test compares strings and
            // not rectangles.
            var world = Load(scene, 1280, 720, language);
            reach(world);
            foreach (var extent in layout.Collect(world))
            {
                // Skips extents that are not texts, labels that opt out of translation, and texts
                // without a letter: "12345678" or "→" has nothing to translate.
                if (extent.Owner.GetComponent<Text>() is not { localized: true } label || !label.text.Any(char.IsLetter))
                {
                    continue;
                }

                var source = label.SourceText;
                // Italian is the language the sources are written in, so there is no translation
                // to compare. The test asks instead whether the source is known to the language
                // table, which is what the other languages depend on.
                if (language == Zelvano.Game.Keys.Languages.Italian)
                {
                    if (!Zelvano.Game.Keys.Languages.Knows(source))
                    {
                        problems.Add($"{extent.Path}: \"{source}\" has no text in the other languages");
                    }

                }
                else if (Zelvano.Game.Keys.Languages.Translate(language, source) is var shown && shown != label.text)
                {
                    // Both the expected and the shown text go in the message, with the language,
                    // because one screen name stands for all the languages.
                    problems.Add($"{language}: {extent.Path} shows \"{label.text}\", not \"{shown}\"");
                }
            }
        }

        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    /// <summary>
    /// Tests the checker itself: a ScreenLayout that found nothing would let the other tests pass,
    /// so this one breaks a good screen in two ways and expects both to be reported by name.
    /// </summary>
    [Fact]
    public void TheCheckFindsAButtonOverATextAndAButtonPastTheEdge()
    {
        // The main menu with its exit button moved onto the footer hint, then half out of the window.
        using var layout = new ScreenLayout();
        var world = Load("KZ_StartMenu", 1280, 720);
        Click(world, "Menu/AvvisoObiettivi/Scheda/HoCapito");
        var exit = HierarchyPath.Find(world, "Menu/PannelloPrincipale/Esci")!.GetComponent<RectTransform>()!;
        var hint = HierarchyPath.Find(world, "Menu/PannelloPrincipale/Suggerimento")!.GetComponent<RectTransform>()!;
        // The untouched menu must be free of overlaps first, otherwise the finding below could
        // have been there before the button moved.
        Assert.Empty(ScreenLayout.Overlaps(layout.Collect(world)));

        // Both anchors collapse to the hint's anchor point; with the same offset from it the
        // button lands on the hint.
        exit.anchorMin = exit.anchorMax = hint.anchorMin;
        exit.anchoredPosition = hint.anchoredPosition;
        Assert.Contains(ScreenLayout.Overlaps(layout.Collect(world)), p => p.Contains("Esci", StringComparison.Ordinal) && p.Contains("Suggerimento", StringComparison.Ordinal));

        // The anchors stay where the hint has them, and the new offset alone carries the button
        // across the window's edge.
        exit.anchoredPosition = new Vector2(0f, -20f);
        Assert.Contains(ScreenLayout.OutsideTheWindow(layout.Collect(world), 1280, 720), p => p.Contains("Esci", StringComparison.Ordinal));
    }

    /// <summary>
    /// Looks for errors and not for a good layout: no overlap or edge is asserted, since a window
    /// of 0 × 0 or 1 × 1 has no room for one. Load makes the world throw when a callback fails, and
    /// the log is read for errors as well.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(160, 90)]
    [InlineData(90, 400)]
    [InlineData(4000, 120)]
    public void TinyAndOddWindowsLayOutEveryScreenAndPlayOnWithoutAnError(int width, int height)
    {
        using var layout = new ScreenLayout();
        foreach (var (_, scene, reach) in Screens)
        {
            var world = Load(scene, width, height);
            reach(world);
            // The result is dropped on purpose; collecting has to get through without an
            // exception, and so do the twelve steps after it.
            _ = layout.Collect(world);
            Frames(world, 0.2f);
            Assert.DoesNotContain(world.Log.Entries, e => e.Level == Zelvano.Engine.Diagnostics.LogLevel.Error);
        }
    }

    [Fact]
    public void ResizingInTheMiddleOfARunKeepsTheHudInTheWindow()
    {
        using var layout = new ScreenLayout();
        var world = Load("Level1", 1280, 720);
        // The same run goes through all the sizes in turn, so each layout starts from the one
        // before. The 0 × 0 step sits in the middle to show that the HUD recovers from it at 1024
        // × 768.
        foreach (var (w, h) in new[] { (1720, 720), (0, 0), (1024, 768), (1280, 500), (1920, 1080) })
        {
            world.Input.SetScreen(w, h);
            Frames(world, 0.3f);
            // The size is read back from the input, so the rectangles are held against what the
            // world reports after the change. At a width of 200 or less the edge check is left
            // out, and the run just has to go on without logging an error.
            var (sw, sh) = (world.Input.ScreenWidth, world.Input.ScreenHeight);
            if (sw > 200)
            {
                Assert.Empty(ScreenLayout.OutsideTheWindow(layout.Collect(world), sw, sh));
            }
        }

        Assert.DoesNotContain(world.Log.Entries, e => e.Level == Zelvano.Engine.Diagnostics.LogLevel.Error);
    }

    /// <summary>The HUD pieces the ship must never pass under, whatever its place round the tube.</summary>
    private static readonly string[] ClearOfTheShip =
    [
        "HUD/LivelloSu", "HUD/ScudoRimasto", "HUD/Avviso", "HUD/Punteggio", "HUD/Record", "HUD/RecordTitolo",
        "HUD/Distanza", "HUD/DistanzaTitolo", "HUD/NuovoRecord", "HUD/Teletrasporto", "HUD/Pausa",
    ];

    /// <summary>
    /// Turns the player's rig through 36 angles, 0° to 350°, and at each compares the ship's box on
    /// the screen with the rectangles in ClearOfTheShip. The angles where they meet are collected,
    /// so a failure shows the whole arc and not just its first point.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheShipCirclesTheTubeWithoutPassingUnderTheBannerTheCountdownOrTheScores(int width, int height)
    {
        // The run just started: the field of view at rest, every HUD piece in place (their rectangles are what count).
        var world = Load("Level1", width, height);
        Frames(world, 0.5f);
        var controller = world.FindWithTag("GameController")!.GetComponent<VKTGameController>()!;
        var rig = controller.playerController!.Transform;
        var camera = Zelvano.Engine.Rendering.Camera.Main(world)!;
        var parts = new List<Zelvano.Engine.Rendering.MeshRenderer>();
        controller.playerObject!.GetComponentsInChildren(parts, false);
        // Without meshes ShipOnScreen would return a box turned inside out, which meets nothing,
        // and the test would pass without a ship.
        Assert.NotEmpty(parts);
        var problems = new List<string>();
        for (var angle = 0; angle < 360; angle += 10)
        {
            // X and Y are read back and kept, so the rig turns about its Z axis alone.
            rig.EulerAngles = new Vector3(rig.EulerAngles.X, rig.EulerAngles.Y, angle);

            // A step too short for physics puts the camera back upright, as the run does every frame with the
            // camera's roll off, and moves nothing into the ship.
            world.Step(1e-5f);
            var ship = ShipOnScreen(parts, camera, width, height);
            foreach (var path in ClearOfTheShip)
            {
                var box = HierarchyPath.Find(world, path)!.GetComponent<RectTransform>()!.GetScreenRect();
                // Two boxes overlap when the smaller far edge lies beyond the larger near edge on
                // both axes. The comparison is strict: a ship that starts at 100 where a box ends
                // at 100 touches it and is not reported.
                if (MathF.Min(box.XMax, ship.XMax) > MathF.Max(box.X, ship.X) && MathF.Min(box.YMax, ship.YMax) > MathF.Max(box.Y, ship.Y))
                {
                    problems.Add(FormattableString.Invariant($"at {angle}°: the ship [{ship.X:F0}, {ship.Y:F0}, {ship.XMax:F0}, {ship.YMax:F0}] passes under {path} [{box.X:F0}, {box.Y:F0}, {box.XMax:F0}, {box.YMax:F0}]"));
                }
            }
        }

        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    /// <summary>The window pixels (y down) that the corners of the ship's meshes cover.</summary>
    private static Zelvano.Engine.UI.Rect ShipOnScreen(List<Zelvano.Engine.Rendering.MeshRenderer> parts, Zelvano.Engine.Rendering.Camera camera, int width, int height)
    {
        // The extremes start reversed, so the first corner replaces all four of them.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var part in parts)
        {
            if (part.mesh == null || !part.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var b = part.mesh.Bounds;
            for (var k = 0; k < 8; k++)
            {
                // The low three bits of k choose the side on X, Y and Z, which gives the eight
                // corners. For k = 5 the signs are +1, −1, +1: a mesh centred on zero with size
                // (2, 4, 6) has that corner at (1, −2, 3).
                var corner = b.Center + (b.Size * 0.5f * new Vector3((k & 1) == 0 ? -1f : 1f, (k & 2) == 0 ? -1f : 1f, (k & 4) == 0 ? -1f : 1f));
                // The corner goes from the mesh's own space to the world and then to the window.
                // The result encloses the projected bounds and not the outline, so empty space at
                // the corners of the box counts as ship.
                var p = camera.WorldToScreenPoint(part.SceneObject.Transform.TransformPoint(corner), width, height);
                minX = MathF.Min(minX, p.X);
                maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, p.Y);
                maxY = MathF.Max(maxY, p.Y);
            }
        }

        return new Zelvano.Engine.UI.Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>
    /// Builds a new world with its own settings in memory and returns it settled on the scene.
    /// Tests that leave out the last two arguments get Italian at 100 %.
    /// </summary>
    private static World Load(string scene, int width, int height, string language = Zelvano.Game.Keys.Languages.Italian, int scale = 100)
    {
        var store = new Zelvano.Engine.Settings.MemorySettingsStore();
        // Language and menu size go into the store before the world is made with it, so the scene
        // is loaded with both already in place.
        store.SetString(Zelvano.Game.Keys.Languages.SettingKey, language);
        store.SetInt(Zelvano.Game.Keys.SettingsKeys.UiScale, scale);
        // The fixed seed keeps runs alike from one test run to the next, and an exception in a
        // callback reaches the test.
        var world = new World(new WorldOptions { Seed = 5, ThrowOnCallbackError = true, ScreenWidth = width, ScreenHeight = height, Settings = store });

        // As the desktop plays: the game-over screen carries the reward button.
        world.Application.Rewards.Provider = new Zelvano.Engine.Platform.LocalBreakProvider();
        // Scenes are loaded by name, so they have to be registered before the load.
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate(scene);
        Frames(world, Settle);
        return world;
    }

    /// <summary>Long enough for a panel to finish opening or closing: the layout is checked on the settled screen.</summary>
    private const float Settle = Zelvano.Engine.UI.Tweening.PanelAnimator.MaxSeconds + 0.05f;

    /// <summary>
    /// Rounds to the nearest whole step: 0.1 s is six steps even if the float quotient falls just
    /// below 6, where a plain cast would give five. Anything under half a step runs none.
    /// </summary>
    private static void Frames(World world, float seconds)
    {
        for (var i = 0; i < (int)MathF.Round(seconds / Dt); i++)
        {
            world.Step(Dt);
        }
    }

    /// <summary>
    /// A path that does not exist throws, but a target that is hidden or not interactable is passed
    /// over without failing. A usable target must accept the click. The settling time runs in
    /// either case, so the caller finds panels at rest.
    /// </summary>
    private static void Click(World world, string path)
    {
        var target = HierarchyPath.Find(world, path) ?? throw new InvalidOperationException($"No '{path}'.");
        if (target.ActiveInHierarchy && target.GetComponent<Selectable>() is { interactable: true })
        {
            Assert.True(world.UI.Click(target), path);
        }

        Frames(world, Settle);
    }

    /// <summary>
    /// Dismisses the notice that covers the start menu, then presses a button of the main panel. It
    /// expects a world on the start menu; if the notice is hidden, Click passes over it.
    /// </summary>
    private static void Menu(World world, string button)
    {
        Click(world, "Menu/AvvisoObiettivi/Scheda/HoCapito");
        Click(world, "Menu/PannelloPrincipale/" + button);
    }

    /// <summary>
    /// Names the missing path in the exception; the object found there must carry a Text.
    /// </summary>
    private static Text Label(World world, string path) =>
        (HierarchyPath.Find(world, path) ?? throw new InvalidOperationException($"No '{path}'.")).GetComponent<Text>()!;

    /// <summary>
    /// Switches the object itself on, not its parents. When a text is given, the label's alpha is
    /// set to 1 too, so that a faded label counts as shown; without one, text and colour stay as
    /// they are.
    /// </summary>
    private static void Show(World world, string path, string? text = null)
    {
        var o = HierarchyPath.Find(world, path) ?? throw new InvalidOperationException($"No '{path}'.");
        o.SetActive(true);
        if (text != null)
        {
            var label = o.GetComponent<Text>()!;
            label.text = text;
            label.color = label.color.WithAlpha(1f);
        }
    }

    /// <summary>The HUD with everything it can show at once: a level-up banner at its height, the longest notice, the countdown, the arrows, the teleport button, eight-digit figures.</summary>
    private static void FullHud(World world)
    {
        Frames(world, 1f);
        // A real level-up starts the banner, and 48 steps bring it to its place. The texts are
        // forced after that, and FullHud steps no further, so the game does not write its own
        // values over them.
        world.FindWithTag("GameController")!.GetComponent<VKTGameController>()!.LevelUp();
        Frames(world, 0.8f);
        Label(world, "HUD/LivelloSu/Testo").text = "Livello 10";
        Show(world, "HUD/Punteggio", "12345678");
        Show(world, "HUD/Record", "12345678");
        Show(world, "HUD/Distanza", "12345678");
        Show(world, "HUD/NuovoRecord");
        Show(world, "HUD/Avviso", "Teletrasporto pronto: premi il pulsante per passare dall'altra parte!");
        Show(world, "HUD/ScudoRimasto", "Escudo ativo para: 9.983334 segundos");
        Show(world, "HUD/Frecce/Direzionatore", "→");
        Show(world, "HUD/Teletrasporto");
        Show(world, "HUD/FPS", "300 FPS");
        Show(world, "HUD/Barra/" + VKTGameController.ProgressLabelName, "10");
    }

    private static void Paused(World world)
    {
        // The run gets a second before the pause, and the pause six steps to show its menu. The
        // eight-digit score goes in last.
        Frames(world, 1f);
        world.FindWithTag("GameController")!.GetComponent<VKTGameController>()!.Pause(true);
        Frames(world, 0.1f);
        Show(world, "MenuPausa/Punti", "12345678");
    }

    private static void GameOver(World world)
    {
        Frames(world, 1f);
        // The message is sent by method name, and nameof ties it to the method if that is renamed.
        // The 150 steps that follow give the end screen time to appear.
        world.FindWithTag("Player")!.Send(nameof(VKTPlayer.Die));
        Frames(world, 2.5f);
        var score = Label(world, "FineGioco/" + VKTGameController.TextScoreName);
        // Shows that the game itself wrote a score before the test lengthens it.
        Assert.NotEmpty(score.text);
        // Digits are appended to what the game wrote: a score of "0" becomes "01234567", eight
        // characters.
        score.text += "1234567";
        Label(world, "FineGioco/" + VKTGameController.TextHighScoreName).text += "1234567";
        Show(world, "FineGioco/Copiato");
    }

    /// <summary>The column full of the longest lines: a 20-letter name, a result in exponent form, the longest message.</summary>
    private static void FullChat(World world)
    {
        Frames(world, 0.5f);
        var chat = FindComponent<SendMessage>(world);
        // Thirteen lines of 50 take the counter from 0 to 650, where it stops. The stop is an
        // equality, so the steps must land on 650 exactly.
        for (var i = 0; i < 13; i++)
        {
            chat.CreateChat(new JSONInformation { username = "<color=#FFFFFF>" + LongName + "</color> Ha realizzato 1.234568E+07 Punti", text = LongMessage });
            if (chat.counter != 650)
            {
                chat.counter += 50;
            }
        }

        Frames(world, 0.1f);
        Show(world, "Schermo/Copiato");
    }

    /// <summary>
    /// Twenty characters, counting the space.
    /// </summary>
    internal const string LongName = "Massimiliano Bertoni";

    /// <summary>A message as long as the field takes.</summary>
    internal static readonly string LongMessage = string.Concat(Enumerable.Repeat("Bella partita, chi mi batte stasera? ", 10))[..ChatScene.MessageLimit];

    /// <summary>
    /// Searches the roots in order and returns the first match; the list is still empty whenever
    /// the loop goes on to another root. Finding none throws with the type's name.
    /// </summary>
    private static T FindComponent<T>(World world)
        where T : Component
    {
        var found = new List<T>();
        foreach (var root in world.Roots)
        {
            root.GetComponentsInChildren(found, true);
            if (found.Count > 0)
            {
                return found[0];
            }
        }

        throw new InvalidOperationException($"No {typeof(T).Name}.");
    }
}
