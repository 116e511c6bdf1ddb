/*
 * Checks the state a run is in once its scene has loaded and its first frame has run: level,
 * speed, gap, labels, camera, sound count and stored settings. The tests load a run through
 * RunFixture, step one frame and read the controller and the scene's objects. Anything start-up
 * reads has to be set in the callbacks passed to Load, because after that frame it has already
 * been used.
 */
using Zelvano.Engine.Animation;
using Zelvano.Engine.Settings;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Tests;

public class StartUpTests
{
    /// <summary>
    /// One level-up at the start adds 3 to the speed and 15 to the gap: a count of 0 gives 8 and
    /// 40, the default gives 11 and 55. The label shows currentLevel plus one, so level 1 reads 2.
    /// </summary>
    [Fact]
    public void Default_counts_start_one_level_up_with_speed_11_gap_55_and_the_effect_twice()
    {
        var run = RunFixture.Load();
        run.Frames(1);

        var c = run.Controller;
        Assert.Equal(1, c.currentLevel);
        Assert.Equal(11f, c.targetSpeed);
        Assert.Equal(55f, c.currentGap);
        Assert.Equal(0, c.levelUpCount);
        Assert.Equal("2", run.Label("HUD/Progress/Text").text);
        Assert.Equal("Livello2", run.Label("LevelUp/Banner").text);

        // Banner, sound and the wider view: the sound is the one that counts its plays.
        Assert.Equal(2, run.Audio.OneShotCount);
        Assert.True(run.Find("LevelUp").GetComponent<Animation>()!.isPlaying);
        Assert.Equal(80f, run.Camera.fieldOfView);
    }

    [Fact]
    public void A_scene_that_starts_its_count_at_0_starts_at_label_1_with_speed_8()
    {
        // Without a level-up the sound still plays once, against twice by default.
        var run = RunFixture.Load(c => c.levelUpCount = 0);
        run.Frames(1);

        Assert.Equal(0, run.Controller.currentLevel);
        Assert.Equal(8f, run.Controller.targetSpeed);
        Assert.Equal(40f, run.Controller.currentGap);
        Assert.Equal(1, run.Audio.OneShotCount);
    }

    [Fact]
    public void The_ship_is_created_under_StartPosition_at_its_origin()
    {
        var run = RunFixture.Load();

        // Read before any frame: loading alone has already created the ship, while the pause menu
        // stays active until the first frame hides it.
        Assert.False(run.Ship.IsTemplate);
        Assert.Equal("StartPosition", run.Ship.Parent!.Name);
        Assert.Equal(System.Numerics.Vector3.Zero, run.Ship.Transform.LocalPosition);
        Assert.True(run.Find("UI/Pause").ActiveSelf);

        run.Frames(1);
        Assert.False(run.Find("UI/Pause").ActiveSelf);
        Assert.False(run.Find("UI/GameOver").ActiveSelf);
        Assert.Equal(300, run.World.Application.TargetFrameRate);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    [InlineData(RuntimePlatform.WindowsPlayer, false)]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, true)]
    public void Stored_tilt_steers_only_on_phones_but_the_label_shows_it_everywhere(RuntimePlatform platform, bool tilt)
    {
        // Platform and setting are written before the scene loads. The label follows the stored
        // value alone, so it reads ON even where tiltControls is false.
        var run = RunFixture.Load(before: w =>
        {
            w.Application.Platform = platform;
            w.Settings.SetInt(SettingsKeys.RotazioneV, 1);
        });
        run.Frames(1);

        Assert.Equal(tilt, run.Controller.tiltControls);
        Assert.Equal("Rotazione schermo ON", run.Label("UI/Pause/TiltLabel").text);
        Assert.Equal(Zelvano.Engine.Rendering.Color.Green, run.Label("UI/Pause/TiltLabel").color);
    }

    [Fact]
    public void Stored_values_are_read_and_the_best_score_is_the_scenes_own()
    {
        // The 900 under the Level2 key is a decoy: reading 600 shows that the scene uses its own
        // key and not the highest stored score.
        var run = RunFixture.Load(before: w =>
        {
            w.Settings.SetInt(SettingsKeys.ScudiPredi, 7);
            w.Settings.SetInt(SettingsKeys.Medaglie, 3);
            w.Settings.SetInt(SettingsKeys.RotazioneCamera, 1);
            w.Settings.SetInt(SettingsKeys.StileRotazioneNavicella, 1);
            w.Settings.SetFloat("Level1HighScore", 600f);
            w.Settings.SetFloat("Level2HighScore", 900f);
        });
        run.Frames(1);

        var c = run.Controller;
        Assert.Equal(7, c.ScudiPredi);
        Assert.Equal(3, c.medaglia);
        Assert.True(c.rotateCamera);
        Assert.True(c.stiffKeyboardInput);
        Assert.Equal(600f, c.highScore);
        Assert.Equal("600", run.Label("HUD/Record").text);
        Assert.Equal("Rotazione camera ON", run.Label("UI/Pause/RollLabel").text);
    }

    [Fact]
    public void The_tube_scroll_ratio_comes_from_the_texture_scale_over_the_tube_scale()
    {
        // The three scales differ, so a ratio divided by the wrong axis would miss -0.5.
        var run = RunFixture.Load(build: (_, c) => c.tubeObject!.Transform.LocalScale = new System.Numerics.Vector3(2f, 1f, 4f));
        run.Frames(1);

        Assert.Equal(new System.Numerics.Vector2(-0.5f, -0.5f), run.Controller.offsetRatio);
    }
}
