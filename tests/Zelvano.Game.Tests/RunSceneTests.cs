/*
 * Loads the game's registered stages into a headless world and checks them by stepping frames,
 * feeding input and reading back the controller, the HUD texts and the settings. A test builds its
 * own world, lets the start pass with Run, acts, and steps again, because input and clicks take
 * effect only when a frame is processed. Worlds, stores and seeds are not shared, so the tests do
 * not depend on each other's order. Rolled, GridV and Tap reduce a flight, a texture position and
 * a key press to single calls for the tests that compare them.
 */
using System.Numerics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.UI;
using Zelvano.Game.Run;
using Zelvano.Game.Scenes.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Tests;

/// <summary>The stages as the game ships them, run headless.</summary>
public class RunSceneTests
{
    /// <summary>
    /// The fixed frame length: 300 steps make one second of play, fine enough to catch short blinks
    /// and shakes.
    /// </summary>
    private const float Dt = 1f / 300f;

    /// <summary>
    /// Settings go into the store before the world exists, so a scene already finds them while it
    /// loads. The fixed seed makes a run repeatable, and no frame has been stepped yet when the
    /// world is returned.
    /// </summary>
    private static World Load(string scene, int seed = 3, bool reducedMotion = false, Action<Zelvano.Engine.Settings.ISettingsStore>? stored = null)
    {
        var store = new Zelvano.Engine.Settings.MemorySettingsStore();
        store.SetInt(Zelvano.Game.Keys.SettingsKeys.ReducedMotion, reducedMotion ? 1 : 0);
        // Runs after the reduced-motion default, so a test can add keys or overwrite that one.
        stored?.Invoke(store);
        var world = new World(new WorldOptions { Seed = seed, ThrowOnCallbackError = true, Settings = store });
        // Scenes are loaded by name, so they have to be registered first.
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate(scene);
        return world;
    }

    /// <summary>
    /// Looks the controller up anew on each call. A reference kept across a scene change would
    /// still point to the old scene's controller.
    /// </summary>
    private static VKTGameController Controller(World world) => world.FindWithTag("GameController")!.GetComponent<VKTGameController>()!;

    private static void Run(World world, float seconds)
    {
        // The cast cuts off a fraction, so a quotient rounded just below a whole number runs one
        // step fewer. Bounds in the tests therefore need more slack than one frame.
        for (var i = 0; i < (int)(seconds / Dt); i++)
        {
            world.Step(Dt);
        }
    }

    /// <summary>
    /// One row for each stage, with its two switches: the score follows the distance on Level2
    /// only, and LevelMulti alone is a multiplayer stage.
    /// </summary>
    [Theory]
    [InlineData(RunScene.Level1, false, false)]
    [InlineData(RunScene.Level2, true, false)]
    [InlineData(RunScene.Level3, false, false)]
    [InlineData(RunScene.LevelMulti, false, true)]
    public void Every_stage_runs_places_its_sections_and_ends_when_the_ship_meets_a_hazard(string scene, bool distanceScore, bool multiplayer)
    {
        var world = Load(scene);
        var c = Controller(world);
        world.Step(Dt);

        // A run opens on level 1 with no points carried in: its one banner and sound are the start cue.
        Assert.Equal(0, c.currentLevel);
        Assert.Equal("1", c.LivelloUp!.text);
        Assert.Equal(1, world.FindWithTag("GameController")!.GetComponent<Zelvano.Engine.Audio.AudioSource>()!.OneShotCount);

        // The player gets two to three seconds before the first section comes.
        var first = world.Roots.Where(r => r.GetComponent<VKTSection>() != null).Min(r => r.Transform.Position.Z);
        Run(world, 2f);
        Assert.True(c.playerController!.Transform.Position.Z < first, $"the rig reached the first section at z {first} within 2 s");
        // One more second makes three in all. The 2 units of slack below allow the rig to be just
        // short of the section.
        Run(world, 1f);
        Assert.True(c.playerController.Transform.Position.Z > first - 2f, $"the rig was still short of the first section at z {first} after 3 s");

        Assert.Equal(distanceScore, c.puntiuqualedistanza);
        Assert.Equal(multiplayer, c.SeStaiInMultiGiocatore);
        Assert.True(c.sectionsList.Length >= 8);
        // The placing of sections has to lead the rig by at least 500 units, or the ship would fly
        // into empty space.
        Assert.True(c.sectionPosition - c.playerController!.Transform.Position.Z >= 500f);
        Assert.NotNull(c.scoreText);
        // The player and the controller must write to one and the same level text, otherwise one
        // of them would update a label nobody sees.
        Assert.Same(c.LivelloUp, c.playerObject!.GetComponent<VKTPlayer>()!.TestoLivello);
        Assert.Same(c.LivelloUp!.SceneObject.Parent, c.progressCanvas);

        // Flying straight on, the ship sooner or later meets a wall or a mine.
        Run(world, 120f);
        // Nothing steers during these 120 seconds, about 36,000 steps, so the crash comes from the
        // placed sections alone.
        Assert.True(c.isGameOver);
        Assert.True(c.gameOverCanvas!.ActiveSelf);
        // The score may carry a decimal point, the record may not: "PUNTI 12.5" passes here, while
        // "RECORD 12.5" would fail on the next line.
        Assert.Matches("^PUNTI [0-9.]+$", c.gameOverCanvas.FindChild(VKTGameController.TextScoreName)!.GetComponent<Text>()!.text);
        Assert.Matches("^RECORD [0-9]+$", c.gameOverCanvas.FindChild(VKTGameController.TextHighScoreName)!.GetComponent<Text>()!.text);
        // Exceptions in callbacks already end the test through ThrowOnCallbackError; this catches
        // errors that were only logged.
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == Zelvano.Engine.Diagnostics.LogLevel.Error);
    }

    /// <summary>
    /// The texture is fixed to the moving tube, so its offset has to make up for the tube's travel.
    /// The test samples v at one world position before and after three seconds of flight.
    /// </summary>
    [Fact]
    public void The_tube_grid_stays_put_in_the_world_while_the_rig_flies_on()
    {
        var world = Load(RunScene.Level1);
        Run(world, 2f);
        var c = Controller(world);
        const float worldZ = 140f;
        var v0 = GridV(c, worldZ);
        Run(world, 3f);

        // Guards the comparison: a tube that had not moved would keep its grid in place without
        // any compensation.
        Assert.True(c.tubeObject!.Transform.Position.Z > 30f);
        var v1 = GridV(c, worldZ);
        // The pattern repeats at each whole v, so only the fraction counts. A change of 2.998
        // leaves 0.998, which is 0.002 from the next tile, and the smaller of the two distances is
        // compared.
        var drift = MathF.Abs(v1 - v0) % 1f;
        Assert.True(MathF.Min(drift, 1f - drift) < 1e-2f, $"the grid moved by {v1 - v0} tiles");
    }

    // The texture's v at a world z on the tube: the mesh's v there (linear along its length), scaled and offset as the host samples it.
    private static float GridV(VKTGameController c, float worldZ)
    {
        var tube = c.tubeObject!;
        var renderer = tube.GetComponent<MeshRenderer>()!;
        var mesh = renderer.mesh!;
        // The first and last vertex must lie at opposite ends of the tube. With equal z the
        // division below would have a zero divisor.
        var first = 0;
        var last = mesh.VertexCount - 1;
        // The world position is brought into the mesh's own space, because vertices and their v
        // are stored there and the tube travels.
        var z = tube.Transform.InverseTransformPoint(new Vector3(0f, 0f, worldZ)).Z;
        var t = (z - mesh.Vertices[first].Z) / (mesh.Vertices[last].Z - mesh.Vertices[first].Z);
        var v = mesh.Uvs[first].Y + (t * (mesh.Uvs[last].Y - mesh.Uvs[first].Y));
        var material = renderer.material;
        return (v * material.mainTextureScale.Y) + material.mainTextureOffset.Y;
    }

    /// <summary>
    /// The coin is put 6 units ahead of the ship. Half a second plus 1.5 seconds ends before the
    /// first section is reached, so the 20 points can only come from this coin.
    /// </summary>
    [Fact]
    public void A_coin_in_the_ships_path_scores_20_and_plays_its_sound()
    {
        var world = Load(RunScene.Level1);
        Run(world, 0.5f);
        var c = Controller(world);
        // Single throws when the template is missing or its name occurs twice, so the test cannot
        // pick the wrong one.
        var coin = world.Templates.Single(t => t.Name == "Moneta");
        var ship = c.playerObject!.Transform.Position;
        world.Instantiate(coin, ship + new Vector3(0f, 0f, 6f), Quaternion.Identity);
        Run(world, 1.5f);

        Assert.Equal(20f, c.score);
        Assert.Contains(world.Roots, r => r.Name == "ScintilleGialle");
    }

    [Fact]
    public void The_pause_menu_opens_with_Escape_takes_the_keyboard_on_a_down_press_and_resumes_on_Submit()
    {
        var world = Load(RunScene.Level1);
        Run(world, 0.5f);
        var c = Controller(world);
        Tap(world, () => world.Input.PressKey(Zelvano.Engine.Input.Key.Escape), () => world.Input.ReleaseKey(Zelvano.Engine.Input.Key.Escape));
        Assert.True(c.isPaused);
        // Opening the menu by key selects nothing. The first Down press gives the keyboard its
        // starting button, and only then does Enter have a target.
        Assert.Null(world.UI.SelectedWidget);

        Tap(world, () => world.Input.PressKey(Zelvano.Engine.Input.Key.Down), () => world.Input.ReleaseKey(Zelvano.Engine.Input.Key.Down));
        Assert.Equal("Riprendi", world.UI.Selected!.Name);
        Tap(world, () => world.Input.PressKey(Zelvano.Engine.Input.Key.Enter), () => world.Input.ReleaseKey(Zelvano.Engine.Input.Key.Enter));

        Assert.False(c.isPaused);
        // Resuming has to restore the time scale too, or the run would stay frozen with the menu
        // closed.
        Assert.Equal(1f, world.Time.TimeScale);
        Assert.True(world.FindWithTag("GameController")!.GetComponent<Zelvano.Engine.Audio.AudioSource>()!.OneShotCount >= 1);
    }

    [Fact]
    public void The_on_screen_pause_control_pauses_and_the_continue_button_revives_the_ship()
    {
        var world = Load(RunScene.Level1);
        Run(world, 0.5f);
        var c = Controller(world);
        // The click is followed by a step, as the pause state is read only after the frame that
        // handles it.
        world.UI.Click(world.Find("HUD/Pausa")!);
        world.Step(Dt);
        Assert.True(c.isPaused);
        world.UI.Click(world.Find("MenuPausa/Riprendi")!);
        world.Step(Dt);
        Assert.False(c.isPaused);

        c.playerObject!.Send(nameof(VKTPlayer.Die));
        // Die does not bring up the game-over menu at once. Two seconds let it appear, since Find
        // sees active objects only.
        Run(world, 2f);
        world.UI.Click(world.Find("FineGioco/Continua")!);
        world.Step(Dt);
        Assert.False(c.isGameOver);
        // The same ship object is switched on again, so references to playerObject stay valid
        // after a revival.
        Assert.True(c.playerObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_reduced_motion_a_crash_does_not_shake_the_camera_and_nothing_flashes_faster_than_three_times_a_second(bool reduced)
    {
        var world = Load(RunScene.Level1, reducedMotion: reduced);
        Run(world, 0.5f);
        var c = Controller(world);
        var ship = c.playerObject!;

        // The shield's last seconds: its bubble blinks, and a pick-up flashes where it is taken.
        var player = ship.GetComponent<VKTPlayer>()!;
        // 1.4 seconds puts the shield in its blinking phase and still outlasts the one second
        // counted below.
        player.shieldDuration = 1.4f;
        var bubble = ship.GetComponent<ShieldGlow>()!.bubble!;
        // Going on and going off each count as a change, so one flash is two changes and three
        // flashes a second are six. The first state is taken as shown and not counted.
        var (changes, shown) = (0, bubble.Enabled);
        for (var t = 0f; t < 1f; t += Dt)
        {
            world.Step(Dt);
            if (bubble.Enabled != shown)
            {
                (changes, shown) = (changes + 1, bubble.Enabled);
            }
        }

        Assert.True(reduced ? changes <= 6 : changes > 6, $"{changes} changes of the bubble in a second");
        var flash = world.Instantiate(world.Templates.First(t => t.Name == "ScintilleGialle"));
        // The new object needs a frame of its own before its Lampo child shows whether the setting
        // was applied.
        world.Step(Dt);
        Assert.Equal(!reduced, flash.FindChild("Lampo")!.ActiveSelf);

        // The streaks and the level-up pulse stay off with reduced motion.
        c.moveSpeed = c.highSpeedAt + 10f;
        world.Step(Dt);
        Assert.Equal(!reduced, c.highSpeedEffect!.isPlaying);
        c.LevelUpEffect();
        // 60 is the resting field of view. It is read without a step, so the widening has to
        // happen inside LevelUpEffect itself.
        Assert.Equal(reduced, Camera.Main(world)!.fieldOfView == 60f);

        // The shield's end, then the crash.
        player.shieldDuration = 0f;
        world.Step(Dt);
        var camera = Camera.Main(world)!.Transform;
        ship.Send(nameof(VKTPlayer.Die));
        var rest = camera.Position;
        var moved = 0f;
        for (var t = 0f; t < 0.6f; t += Dt)
        {
            world.Step(Dt);
            // The largest distance is kept, because a shake that ends where it began would measure
            // 0 in the last frame.
            moved = MathF.Max(moved, Vector3.Distance(camera.Position, rest));
        }

        Assert.True(player.isDead);
        Assert.True(reduced ? moved < 1e-4f : moved > 0.05f, $"the camera moved {moved} after the crash");
    }

    /// <summary>Degrees the rig rolls in a fifth of a second of full right steering.</summary>
    private static float Rolled(float? sensitivity, bool direct)
    {
        var world = Load(RunScene.Level1, stored: s =>
        {
            s.SetInt(Zelvano.Game.Keys.SettingsKeys.StileRotazioneNavicella, direct ? 1 : 0);
            // Null leaves the key out of the store, so the run uses the game's default
            // sensitivity.
            if (sensitivity is { } v)
            {
                s.SetFloat(Zelvano.Game.Keys.SettingsKeys.SteeringSensitivity, v);
            }
        });
        Run(world, 0.5f);
        var rig = Controller(world).playerController!.Transform;
        // Makes sure the stored style reached the controller; otherwise both styles would measure
        // the same steering.
        Assert.Equal(direct, Controller(world).stiffKeyboardInput);
        var before = rig.EulerAngles.Z;
        world.Input.SetAxis("Horizontal", 1f);
        Run(world, 0.2f);
        // DeltaAngle takes the short way round, so 350° to 10° counts as 20° and not 340°. This
        // holds while the rig rolls less than half a turn in the 0.2 seconds.
        return MathF.Abs(Zelvano.Engine.Mathematics.Mathf.DeltaAngle(before, rig.EulerAngles.Z));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_steering_sensitivity_scales_the_roll_and_direct_steering_turns_at_once(bool direct)
    {
        var plain = Rolled(null, direct);
        // Without a real roll the ratios below would prove nothing, as twice 0 is still 0.
        Assert.True(plain > 1f, $"rolled {plain}°");
        Assert.Equal(plain, Rolled(1f, direct), 3);
        // One decimal is compared here and three for a factor of 1, since scaling also scales the
        // rounding errors of the summed frames.
        Assert.Equal(plain * 2f, Rolled(2f, direct), 1);
        Assert.Equal(plain * 0.5f, Rolled(0.5f, direct), 1);

        // Out of range or not a number in the store: kept inside 0.5× to 2×.
        Assert.Equal(plain * 2f, Rolled(9f, direct), 1);
        // NaN falls back to a factor of 1 and not to one of the bounds.
        Assert.Equal(plain, Rolled(float.NaN, direct), 3);
        if (!direct)
        {
            Assert.True(plain < Rolled(null, direct: true), "the smoothed axis turned as fast as the direct one");
        }
    }

    [Fact]
    public void Steering_right_moves_the_ship_right_on_screen()
    {
        var world = Load(RunScene.Level1);
        Run(world, 0.5f);
        var c = Controller(world);
        var camera = Camera.Main(world)!;
        // The position is taken in pixels of a 1280 by 720 view, so the test also fails if the
        // camera's turn reverses what the player sees.
        var x0 = camera.WorldToScreenPoint(c.playerObject!.Transform.Position, 1280, 720).X;
        world.Input.SetAxis("Horizontal", 1f);
        Run(world, 0.4f);

        Assert.True(camera.WorldToScreenPoint(c.playerObject.Transform.Position, 1280, 720).X > x0 + 20f);
    }

    /// <summary>
    /// The degrees count from straight below the axis. At 10 the angle is -80°, so x is about 0.73
    /// and the mine lies slightly right: steer left. At -10 it is mirrored, and at 90 it sits level
    /// with the axis, off the path, so no arrow is shown.
    /// </summary>
    [Theory]
    [InlineData(10f, DirectionIndicator.SteerLeft)]
    [InlineData(-10f, DirectionIndicator.SteerRight)]
    [InlineData(90f, "")]
    public void The_direction_indicator_points_away_from_the_hazard_across_the_ships_path(float degrees, string arrow)
    {
        var world = Load(RunScene.Level1);
        Run(world, 0.2f);
        var c = Controller(world);
        // Placed sections would add hazards of their own, so only the mine is left. ToList takes a
        // copy, because destroying roots changes the collection being walked.
        foreach (var r in world.Roots.Where(r => r.GetComponent<VKTSection>() != null).ToList())
        {
            world.Destroy(r);
        }

        var ship = c.playerObject!.Transform.Position;
        var at = (-90f + degrees) * Zelvano.Engine.Mathematics.Mathf.Deg2Rad;
        world.Instantiate(world.Templates.Single(t => t.Name == "Mina"), new Vector3(4.2f * MathF.Cos(at), 4.2f * MathF.Sin(at), ship.Z + 20f), Quaternion.Identity);
        c.Pause(false);
        // Searched from the HUD root, as the indicator may be inactive and the world's Find would
        // miss it.
        var indicator = world.Roots.Single(r => r.Name == "HUD").FindChild("Frecce/Direzionatore")!;
        indicator.SetActive(true);
        Run(world, 0.2f);

        Assert.Equal(arrow, indicator.GetComponent<Text>()!.text);
    }

    [Theory]
    [InlineData("Submit")]
    [InlineData("Cancel")]
    public void A_quick_restart_or_exit_after_a_new_record_keeps_the_record_and_what_it_unlocks(string button)
    {
        var world = Load(RunScene.Level1);
        // An older best of 120, which the 550 points below must beat.
        world.Settings.SetFloat("Level1HighScore", 120f);
        Run(world, 0.5f);
        var c = Controller(world);
        c.ChangeScore(550);
        Run(world, 0.2f);
        Assert.Matches("^Livello [0-9]+$", c.LivelloUppato!.text);
        c.playerObject!.Send(nameof(VKTPlayer.Die));
        Run(world, 0.3f);

        // Well inside the wait: the HUD already shows the new best, and the frames store it as the total record.
        Assert.Equal("550", world.Find("HUD/Record")?.GetComponent<Text>()!.text);
        Assert.Equal(550f, world.Settings.GetFloat("RecordTotale"));
        world.Input.PressButton(button);
        world.Step(Dt);
        world.Input.ReleaseButton(button);
        // Gives the scene change time to finish. From here on the test reads the world and not c,
        // which belongs to the scene left behind.
        Run(world, 0.2f);

        Assert.Equal(button == "Submit" ? RunScene.Level1 : "KZ_StartMenu", world.Scenes.ActiveSceneName);
        Assert.Equal(550f, world.Settings.GetFloat("Level1HighScore"));
        Assert.Equal(550f, world.Settings.GetFloat("RecordTotale"));
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    [InlineData(RuntimePlatform.Android, true)]
    public void The_tilt_button_stores_its_choice_but_steers_by_tilt_only_where_there_is_an_accelerometer(RuntimePlatform platform, bool tilts)
    {
        // Built by hand, because the platform has to be set before the scene loads, and Load would
        // return too late for that.
        var world = new World(new WorldOptions { Seed = 3, ThrowOnCallbackError = true });
        world.Application.Platform = platform;
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate(RunScene.Level1);
        Run(world, 0.5f);
        var c = Controller(world);
        c.Pause(true);
        world.Step(Dt);
        Assert.True(world.UI.Click(world.Find("MenuPausa/RotazioneSchermo")!));
        world.Step(Dt);
        // The choice is stored as 1 on both platforms; only its effect on tiltControls differs.
        Assert.Equal(1, world.Settings.GetInt("rotazionev"));
        Assert.Equal(tilts, c.tiltControls);
        Assert.True(world.UI.Click(world.Find("MenuPausa/Riprendi")!));
        world.Step(Dt);

        // The mouse held on the right half steers right unless tilt has taken over; tilt to the left steers left.
        world.Input.SetTilt(-0.5f);
        world.Input.PointerDown(1000f, 360f);
        Run(world, 0.1f);
        Assert.True(tilts ? c.rotateDirection < 0f : c.rotateDirection > 0f, $"steering {c.rotateDirection}");
        world.Input.PointerUp();
    }

    [Fact]
    public void A_click_in_the_first_frame_of_the_pause_menu_reaches_its_resume_button()
    {
        var world = Load(RunScene.Level1);
        Run(world, 0.5f);
        var c = Controller(world);

        // The menu is shown for the first time between two frames, and the click comes in the next one.
        c.Pause(true);
        // No step may come between Pause and this click, or the case under test is gone. Click
        // returns true only if the button was reached.
        Assert.True(world.UI.Click(world.Find("MenuPausa/Riprendi")!));
        world.Step(Dt);
        Assert.False(c.isPaused);
    }

    [Fact]
    public void The_pause_menus_steering_button_stores_stiff_steering_and_says_so()
    {
        var world = Load(RunScene.Level1);
        Run(world, 0.5f);
        var c = Controller(world);
        c.Pause(true);
        world.Step(Dt);
        // The caption is looked for as a child named Text, and failing that as the first Text at
        // or below the button.
        var caption = world.Find("MenuPausa/StileSterzo/Text")?.GetComponent<Text>() ?? world.Find("MenuPausa/StileSterzo")!.GetComponentInChildren<Text>()!;
        Assert.Equal("STERZO MORBIDO", caption.text);

        Assert.True(world.UI.Click(world.Find("MenuPausa/StileSterzo")!));
        // One step handles the click, and another gives the controller and the caption a frame to
        // follow the stored value.
        world.Step(Dt);
        world.Step(Dt);
        Assert.Equal(1, world.Settings.GetInt("stilerotazionenavicella"));
        Assert.Equal("STERZO RIGIDO", caption.text);
        Assert.True(c.stiffKeyboardInput);

        Assert.True(world.UI.Click(world.Find("MenuPausa/StileSterzo")!));
        world.Step(Dt);
        world.Step(Dt);
        // The default of 5 tells a stored 0 from a missing key, which would read as 5.
        Assert.Equal(0, world.Settings.GetInt("stilerotazionenavicella", 5));
        Assert.False(c.stiffKeyboardInput);
    }

    /// <summary>
    /// The step in between lets a frame see the key held; the one after the release makes the next
    /// Tap count as a new press.
    /// </summary>
    private static void Tap(World world, Action press, Action release)
    {
        press();
        world.Step(Dt);
        release();
        world.Step(Dt);
    }
}
