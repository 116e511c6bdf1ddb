/*
 * Plays the free mode from outside, through axes, keys, gamepad, pointer and the buttons on
 * screen, and checks what the scene's scripts make of it together. Open builds a world with
 * settings in memory, loads a scene and runs its first step. Seconds advances the time, and At
 * finds objects by a path of names, so the tests depend on the scene's hierarchy. A change usually
 * takes effect in a step, which is why input is followed by one before anything is checked. The
 * trap, the level count and the interference switch all act on which camera is the main one.
 */
using System.Numerics;
using Zelvano.Engine.Audio;
using Zelvano.Engine.Input;
using Zelvano.Engine.Physics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.UI;
using Zelvano.Game.Effects;
using Zelvano.Game.Exploration;
using Zelvano.Game.Menu;
using Zelvano.Game.Scenes.Exploration;
using Zelvano.Game.Scenes.Menu;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Tests.Exploration;

/// <summary>The free mode as the game ships it, walked through headless at the game's 300 frames a second.</summary>
public class ExplorationSceneTests
{
    private const float Dt = 1f / 300f;

    private static World Open(string scene = MenuScenes.Exploration, int seed = 4, bool reducedMotion = false)
    {
        // The setting is written before the world is made, so the scene's scripts find it there
        // from their first step.
        var store = new Zelvano.Engine.Settings.MemorySettingsStore();
        store.SetInt(Zelvano.Game.Keys.SettingsKeys.ReducedMotion, reducedMotion ? 1 : 0);
        var world = new World(new WorldOptions { Seed = seed, ThrowOnCallbackError = true, Settings = store });
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadImmediate(scene);
        // One step lets the objects set themselves up, so tests start from a scene that is already
        // running.
        world.Step(Dt);
        return world;
    }

    private static void Seconds(World world, float seconds)
    {
        // Rounded to whole steps, as 0.1 / Dt can fall just short of 30.
        for (var i = 0; i < (int)MathF.Round(seconds / Dt); i++)
        {
            world.Step(Dt);
        }
    }

    /// <summary>
    /// Splits at the first slash: for Schermo/Livello it takes the first root named Schermo and
    /// looks for Livello below it. A missing child throws with the whole path in the message, and a
    /// missing root makes First throw.
    /// </summary>
    private static SceneObject At(World world, string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var root = slash < 0 ? path : path[..slash];
        var r = world.Roots.First(o => o.Name == root);
        return (slash < 0 ? r : r.FindChild(path[(slash + 1)..])) ?? throw new InvalidOperationException($"No '{path}'.");
    }

    private static string Warning(World world) => At(world, "Schermo/FasciaAvviso/AvvisoTrappola").GetComponent<Text>()!.text;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WalkingIntoTheTrapSwitchesToTheGlitchingCameraWithTheWarningForSixSeconds(bool reducedMotion)
    {
        using var world = Open(reducedMotion: reducedMotion);
        Assert.Equal("CameraNormale", Camera.Main(world)!.Name);
        Assert.Equal(0f, Camera.Main(world)!.glitch);

        // Ahead and to the left: the trap stands left of the way in.
        world.Input.SetAxis(InputState.Vertical, 1f);
        world.Input.SetAxis(InputState.Horizontal, -0.5f);
        var walked = 0f;
        // Walks in slices of a tenth of a second until the warning shows. The limit of five
        // seconds keeps a missed trap from looping for ever.
        while (Warning(world).Length == 0 && walked < 5f)
        {
            Seconds(world, 0.1f);
            walked += 0.1f;
        }

        world.Input.SetAxis(InputState.Vertical, 0f);
        world.Input.SetAxis(InputState.Horizontal, 0f);
        // The upper bound is below the loop's limit, so running out of time fails here. The lower
        // one shows that the trap is not sprung right at the start.
        Assert.InRange(walked, 1f, 4.9f);
        Assert.Equal("Attenzione Camera Danneggiata. attendere supporto remoto!", Warning(world));
        var main = Camera.Main(world)!;
        Assert.Equal("CameraGlitch", main.Name);

        // With reduced motion the picture stays clean: the warning alone tells of the damage.
        Assert.Equal(reducedMotion ? 0f : 1f, main.glitch);

        // The explorer stays in the trap, but an entry counts once: six seconds on, the picture is clean again.
        Seconds(world, 6.1f);
        Assert.Equal(string.Empty, Warning(world));
        Assert.Equal("CameraNormale", Camera.Main(world)!.Name);
    }

    [Fact]
    public void TappingTheFloorSendsTheWandererThereWithItsHeadLeadingTheWay()
    {
        using var world = Open();
        var wanderer = At(world, "Viandante");
        var walker = wanderer.GetComponent<CamminaAlTocco>()!;
        var look = wanderer.GetComponent<LookAt>()!;
        var target = new Vector3(-3f, 0f, -7f);
        // The pixel is worked out from the floor point through the camera, so the test holds for
        // other screen sizes and camera places. The press has to follow before the camera moves.
        var pixel = Camera.Main(world)!.WorldToScreenPoint(target, world.Input.ScreenWidth, world.Input.ScreenHeight);

        world.Input.PointerDown(pixel.X, pixel.Y);
        world.Step(Dt);
        world.Input.PointerUp();
        Assert.True(walker.walking);
        // The press goes back from pixel to floor, so a small error is allowed for.
        Assert.True(Vector3.Distance(target, walker.destination) < 0.05f);
        Assert.True(At(world, "Meta").ActiveSelf);

        // While it turns and walks, its look-at target lies ahead on its path, at head height.
        Seconds(world, 0.3f);
        var toTarget = Vector3.Normalize(target - wanderer.Transform.Position);
        var toLook = look.lookAtTargetPosition - wanderer.Transform.Position;
        // Height is taken out of the look direction to compare headings alone. A dot product above
        // 0.6 means within about 53 degrees, which leaves room for the turn still going on.
        Assert.True(Vector3.Dot(toTarget, Vector3.Normalize(toLook with { Y = 0f })) > 0.6f);
        Assert.Equal(look.head!.Position.Y, look.lookAtTargetPosition.Y, 3);
        // The head must have turned itself, not merely been given a target.
        Assert.NotEqual(Quaternion.Identity, look.head.LocalRotation);

        Seconds(world, 6f);
        Assert.False(walker.walking);
        Assert.False(At(world, "Meta").ActiveSelf);
        // Six seconds are enough for the whole way. The wanderer may stop a little short of the
        // point, but not by more than 0.15.
        Assert.True(Vector3.Distance(target, wanderer.Transform.Position) < 0.15f);
    }

    [Fact]
    public void TheGamepadsStartPausesTheSceneWithItsNoticeAndTheExplorerStandsStill()
    {
        using var world = Open();
        var explorer = At(world, "Esploratore").Transform;
        world.Input.PressPad(PadButton.Start);
        world.Step(Dt);
        world.Input.ReleasePad(PadButton.Start);
        // The step after the release matters, so that the later press of Start is seen as a new
        // one.
        world.Step(Dt);
        Assert.Equal(0f, world.Time.TimeScale);
        Assert.True(At(world, "Schermo/Pausa").ActiveSelf);

        var before = explorer.Position;
        // W stays down through the pause and beyond it. The same key does nothing while time
        // stands still and moves the explorer once it runs again.
        world.Input.PressKey(Key.W);
        Seconds(world, 0.5f);
        Assert.Equal(before, explorer.Position);

        world.Input.PressPad(PadButton.Start);
        world.Step(Dt);
        world.Input.ReleasePad(PadButton.Start);
        Seconds(world, 0.5f);
        world.Input.ReleaseKey(Key.W);
        Assert.Equal(1f, world.Time.TimeScale);
        Assert.False(At(world, "Schermo/Pausa").ActiveSelf);
        // Half a second of walking must bring over two units. Together with the standstill above,
        // this shows that the pause stopped the walk and not a key that went unseen.
        Assert.True(explorer.Position.Z > before.Z + 2f);
    }

    [Fact]
    public void AsTheLevelCountsUpTheLightsFailAtLevelThreeAndTheSignalAtLevelSix()
    {
        using var world = Open();
        var level = At(world, "Schermo/Livello").GetComponent<Text>()!;
        Assert.Equal("1", level.text);

        // The level is one more than the number of full periods passed, so just after two periods
        // it reads 3. The extra tenth keeps the check clear of the moment of change.
        Seconds(world, (2f * ExplorationScene.SecondsPerLevel) + 0.1f);
        Assert.Equal("3", level.text);
        Assert.False(At(world, "Luci").ActiveSelf);
        Assert.True(At(world, "LuciEmergenza").ActiveSelf);
        // Now 2.7 seconds after level three began: the failure has to be over, with the two sets
        // of lights changed back.
        Seconds(world, 2.6f);
        Assert.True(At(world, "Luci").ActiveSelf);
        Assert.False(At(world, "LuciEmergenza").ActiveSelf);

        // Takes off the 2.6 seconds already spent, so the total is five periods and a tenth, just
        // inside level six.
        Seconds(world, (3f * ExplorationScene.SecondsPerLevel) - 2.6f);
        Assert.Equal("6", level.text);
        Assert.Equal("CameraGlitch", Camera.Main(world)!.Name);
        Assert.True(At(world, "Schermo/Allerta").ActiveSelf);
        // By 2.2 seconds into the level both the camera and the alert must be back to normal.
        Seconds(world, 2.1f);
        Assert.Equal("CameraNormale", Camera.Main(world)!.Name);
        Assert.False(At(world, "Schermo/Allerta").ActiveSelf);
    }

    [Fact]
    public void TheInterferenceSwitchHoldsTheGlitchOnUntilItIsTurnedOffAgain()
    {
        using var world = Open();
        Assert.True(world.UI.Toggle(At(world, "Schermo/Controlli/Disturbo")));
        // A full second, to show that the glitch is held by the switch and does not pass by
        // itself.
        Seconds(world, 1f);
        Assert.Equal("CameraGlitch", Camera.Main(world)!.Name);
        Assert.True(world.UI.Toggle(At(world, "Schermo/Controlli/Disturbo")));
        // Turning it off takes a single step to show, with no time to wait out.
        world.Step(Dt);
        Assert.Equal("CameraNormale", Camera.Main(world)!.Name);
    }

    [Fact]
    public void TheMenusKeptMusicIsSilentWhileTheScenesOwnSongsPlayAndGoesOnInTheMenuAfterwards()
    {
        using var world = Open(MenuScenes.StartMenu);
        // The start menu opens with a notice, which has to be confirmed before going on.
        Assert.True(world.UI.Click(At(world, "Menu/AvvisoObiettivi/Scheda/HoCapito")));
        world.Step(Dt);
        // The source is kept in a variable across both scene changes, so the later checks are
        // about this very object and not another of the same name.
        var menuMusic = At(world, "Musica").GetComponent<AudioSource>()!;
        Assert.True(menuMusic.isPlaying);

        world.Scenes.Load(MenuScenes.Exploration);
        Seconds(world, 0.5f);

        // The keeper stays, muted; the random songs took the scene's own player, not the kept one.
        Assert.False(menuMusic.IsDestroyed);
        Assert.True(menuMusic.SceneObject.ActiveInHierarchy);
        Assert.Equal(0f, menuMusic.EffectiveVolume);
        var radio = At(world, "Radio").GetComponent<AudioSource>()!;
        Assert.True(radio.isPlaying);
        Assert.Contains(radio.PlayingClip!.Name, new[] { "Notturno", "Corsa", "Stelle" });
        // Still looping: had the random songs taken over the kept player, its settings could have
        // been changed.
        Assert.True(menuMusic.loop);
        // The hum comes in late. It is still off half a second after the change and must be on 1.6
        // seconds later.
        Assert.False(At(world, "Ronzio").ActiveSelf);
        Seconds(world, 1.6f);
        var hum = At(world, "Ronzio").GetComponent<AudioSource>()!;
        Assert.True(hum.isPlaying);
        Assert.Equal(0.6f, hum.EffectiveVolume, 5);

        // Back in the menu: the same loop goes on where it was, heard again, and the scene's copy never sounds.
        var at = menuMusic.time;
        world.Scenes.Load(MenuScenes.StartMenu);
        world.Step(Dt);
        Assert.True(world.UI.Click(At(world, "Menu/AvvisoObiettivi/Scheda/HoCapito")));
        Seconds(world, 0.2f);
        var keepers = new List<SceneObject>();
        world.FindAllWithTag("Music", keepers);
        // The menu scene brings music of its own, but only the kept object may carry the tag
        // afterwards. Two of them would play over each other.
        Assert.Equal([menuMusic.SceneObject], keepers);
        Assert.True(menuMusic.isPlaying);
        Assert.True(menuMusic.time >= at);
        Assert.Equal(1f, menuMusic.EffectiveVolume);
        Assert.DoesNotContain(world.Audio.Sources, s => s != menuMusic && s.PlayingClip == menuMusic.PlayingClip);
        // The menu's sound switch must point to the object that survived. Tied to the scene's own
        // copy, it would no longer control the music that is heard.
        Assert.Same(menuMusic.SceneObject, At(world, "Menu/PannelloPrincipale/Audio/Spia").GetComponent<Zelvano.Game.Progress.VKTToggleSound>()!.soundObject);
    }

    [Fact]
    public void TheLaunchButtonLobsABallThatBouncesOnTheFloorAndTheTruckJumpsAndLandsAgain()
    {
        using var world = Open();
        Assert.True(world.UI.Click(At(world, "Schermo/Spara")));
        world.Step(Dt);
        var ball = world.Roots.Single(r => r.Name == "Proiettile");
        Assert.True(ball.GetComponent<Body>()!.velocity.Length() > 12f);
        var lowest = float.MaxValue;
        // 600 steps are two seconds, enough for the ball to come down and bounce.
        for (var i = 0; i < 600; i++)
        {
            world.Step(Dt);
            lowest = MathF.Min(lowest, ball.Transform.Position.Y);
        }

        // The lowest height of the ball's centre over the whole flight, not its last one. A ball
        // sinking into the floor, even for one step, would bring it below 0.22.
        Assert.Equal(0.22f, lowest, 3);

        var truck = At(world, "Camion").Transform;
        world.Input.PressKey(Key.B);
        world.Step(Dt);
        world.Input.ReleaseKey(Key.B);
        Seconds(world, 0.4f);
        // Shows the truck well up in the air, so that the resting height of 0.45 checked later
        // means a landing and not a jump that never came.
        Assert.True(truck.Position.Y > 1.5f);
        Seconds(world, 2f);
        Assert.Equal(0.45f, truck.Position.Y, 3);
    }

    [Fact]
    public void ACrystalTappedBurstsWithAJoltOfTheViewAndTheSideViewShooterFiresAtThePress()
    {
        using var world = Open();
        var crystal = At(world, "Cristallo2");
        var camera = Camera.Main(world)!.Transform;
        var rest = camera.Position;
        // The crystal's own position is turned into a pixel, so the press meets it wherever the
        // scene puts it.
        var pixel = Camera.Main(world)!.WorldToScreenPoint(crystal.Transform.Position, world.Input.ScreenWidth, world.Input.ScreenHeight);
        world.Input.PointerDown(pixel.X, pixel.Y);
        world.Step(Dt);
        world.Input.PointerUp();
        world.Step(Dt);
        Assert.True(crystal.IsDestroyed);
        Assert.Single(world.Roots, r => r.Name == "Scoppio");
        // The same press reaches two scripts: one bursts the crystal, the other fires a single
        // bolt, to whichever side the shooter is facing.
        Assert.Single(world.Roots, r => r.Name is "DardoDestro" or "DardoSinistro");

        var jolt = 0f;
        for (var i = 0; i < 30; i++)
        {
            // The largest distance over a tenth of a second is taken, since a single frame may
            // happen to lie close to the rest.
            world.Step(Dt);
            jolt = MathF.Max(jolt, Vector3.Distance(rest, camera.Position));
        }

        Assert.InRange(jolt, 0.02f, 0.2f);
        Seconds(world, 0.5f);
        var p = ExplorationScene.ShoulderDistance;
        // Compared in local space, as the camera hangs on an arm: it must be back on the diagonal,
        // left, up and forward by the same distance.
        Assert.True(Vector3.Distance(new Vector3(-p, p, p), camera.LocalPosition) < 1e-4f);
        // Taking away a tapped object while other scripts are still running must not leave an
        // error in the log.
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == Zelvano.Engine.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void TheEffectsCardFiresABoltShakesTheViewStepsAndFreezesTheColoursAndTurnsTheGazeOff()
    {
        using var world = Open();
        Seconds(world, 0.5f);

        // A bolt to the right, whichever way the shooter faces now.
        Assert.True(world.UI.Click(At(world, "Schermo/Effetti/Dardo")));
        world.Step(Dt);
        Assert.Single(world.Roots, r => r.Name == "DardoDestro");
        Assert.DoesNotContain(world.Roots, r => r.Name == "DardoSinistro");

        // A jolt round where the camera is now, then the camera is back on its arm.
        var camera = Camera.Main(world)!.Transform;
        // Taken anew right before the shake, because the jolt is to go round where the camera is
        // now. The explorer stands still, so a world position can be used.
        var rest = camera.Position;
        Assert.True(world.UI.Click(At(world, "Schermo/Effetti/Scossa")));
        var jolt = 0f;
        for (var i = 0; i < 30; i++)
        {
            world.Step(Dt);
            jolt = MathF.Max(jolt, Vector3.Distance(rest, camera.Position));
        }

        Assert.InRange(jolt, 0.05f, 0.5f);
        Seconds(world, 0.6f);
        Assert.True(Vector3.Distance(rest, camera.Position) < 1e-4f);

        // The sign never steps by itself: the button alone moves it to its next colour.
        var sign = At(world, "Insegna").GetComponent<VKTAnimateColors>()!;
        var before = sign.colorIndex;
        Assert.True(world.UI.Click(At(world, "Schermo/Effetti/Colore")));
        world.Step(Dt);
        // The index goes round at the end of the list: with three colours, 2 is followed by 0.
        var after = (before + 1) % sign.colorList.Count;
        Assert.Equal(after, sign.colorIndex);
        // The index alone would not prove anything visible, so the text's own colour is checked as
        // well.
        Assert.Equal(sign.colorList[after], At(world, "Insegna").GetComponent<TextMesh>()!.color);

        // Frozen, the portal keeps its colour for longer than its steps; thawed, it steps again.
        var portal = At(world, "Portale").GetComponent<VKTAnimateColors>()!;
        Assert.True(world.UI.Toggle(At(world, "Schermo/Effetti/FermaColori")));
        // The index to compare with is read after the freeze, so a step made before it does not
        // count.
        var frozen = portal.colorIndex;
        Seconds(world, 3f);
        Assert.True(portal.isPaused);
        Assert.Equal(frozen, portal.colorIndex);
        Assert.True(world.UI.Toggle(At(world, "Schermo/Effetti/FermaColori")));
        Seconds(world, 1.5f);
        Assert.NotEqual(frozen, portal.colorIndex);

        // The wanderer's head eases back to rest with its gaze off.
        var gaze = At(world, "Viandante").GetComponent<LookAt>()!;
        // The gaze must be fully on first, or the fall to zero below would show nothing.
        Assert.Equal(1f, gaze.lookAtWeight);
        Assert.True(world.UI.Toggle(At(world, "Schermo/Effetti/Sguardo")));
        Seconds(world, 0.5f);
        Assert.False(gaze.looking);
        // Exactly zero after half a second: the easing has to reach its end and not just come near
        // it.
        Assert.Equal(0f, gaze.lookAtWeight);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == Zelvano.Engine.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void TheZoomSliderMovesBothCamerasAlongTheirDiagonal()
    {
        using var world = Open();
        Assert.True(world.UI.Slide(At(world, "Schermo/Controlli/Zoom"), 3f));
        // The interference brings on the glitch camera, so the zoom is checked with that one in
        // use as well as on the normal one.
        Assert.True(world.UI.Toggle(At(world, "Schermo/Controlli/Disturbo")));
        world.Step(Dt);
        world.Step(Dt);
        foreach (var name in new[] { "CameraNormale", "CameraGlitch" })
        {
            // The slider's value is the distance along each axis, with X negative: 3 gives (-3, 3,
            // 3) under the arm. Both cameras must agree, or the view would jump when the glitch
            // switches between them.
            Assert.Equal(new Vector3(-3f, 3f, 3f), At(world, "Esploratore/Testa/Braccio/" + name).Transform.LocalPosition);
        }

        // The label shows one decimal even for a whole number.
        Assert.Equal("3.0", At(world, "Schermo/Controlli/ZoomValore").GetComponent<Text>()!.text);
    }
}
