using System.Numerics;
using Zelvano.Engine.Audio;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Game.Effects;
using Zelvano.Game.Glue;
using Zelvano.Game.Run;

namespace Zelvano.Game.Scenes.Run;

/// <summary>
/// The run scenes: the controller on the object tagged "GameController" with its audio source, the rig with
/// "StartPosition", the main camera behind and above the ship and the speed streaks, the tube whose grid streams
/// past, the ship, the weighted sections, and the HUD, pause and game-over screens.
/// </summary>
public static class RunScene
{
    public const string Level1 = "Level1";
    public const string Level2 = "Level2";
    public const string Level3 = "Level3";

    /// <summary>The multiplayer run that the online menu starts.</summary>
    public const string LevelMulti = "LevelMulti";

    // The first teleport of a run hides the ship this long: long enough to pass a ring unseen, short of a free ride.
    private const float TeleportHidingSeconds = 1.5f;

    public static void BuildLevel1(SceneBuilder scene) => Build(scene, RunStage.Level1);

    public static void BuildLevel2(SceneBuilder scene) => Build(scene, RunStage.Level2);

    public static void BuildLevel3(SceneBuilder scene) => Build(scene, RunStage.Level3);

    public static void BuildLevelMulti(SceneBuilder scene) => Build(scene, RunStage.LevelMulti);

    /// <summary>The ghost of a raced run and its race, after the controller: the gap is read once the player has moved.</summary>
    private static void Ghost(SceneBuilder scene, RunAssets assets, RunHud hud, VKTGameController controller)
    {
        var ghost = RunShip.BuildGhost(scene, assets);
        scene.Object("Gara").AddComponent<GhostRace>(g =>
        {
            g.controller = controller;
            g.ghost = ghost;
            g.gap = hud.GhostGap;
            g.notice = hud.GhostNotice;
            g.SceneList = GameScenes.Register;
        });
    }

    private static void Build(SceneBuilder scene, RunStage stage)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var assets = new RunAssets(stage.Palette);

        // First in the scene: blocks look it up by tag whenever they start.
        var controllerObject = scene.Object("GameController");
        controllerObject.Tag = VKTPlayer.GameControllerTag;
        controllerObject.AddComponent<AudioSource>(a => a.playOnAwake = false);

        var rig = scene.Object("Rig");
        var start = scene.Object(VKTGameController.StartPositionName, rig);
        start.Transform.LocalPosition = new Vector3(0f, -RunAssets.Orbit, 0f);

        // The teleport rides where the ship hangs, so its flashes go off around the ship.
        var teleport = scene.Object("Teletrasporto", start).AddComponent<Teletrasporto>(t =>
        {
            t.tempo = TeleportHidingSeconds;
            t.effetto = RunEffects.Teleport(scene, assets);
        });

        // Behind and above the ship, looking down the tube; level unless the player lets it roll.
        var camera = scene.Object("Main Camera", rig);
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.LocalPosition = new Vector3(0f, -1.6f, -7.5f);
        camera.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 60f;
            c.farClipPlane = 1000f;
            c.backgroundColor = stage.Palette.TubeBase;
        });

        // Streaks that rush at the camera above the speed threshold.
        var streaks = scene.Object("Scie", rig);
        streaks.Transform.LocalPosition = new Vector3(0f, 0f, 70f);
        streaks.Transform.LocalRotation = Euler.FromEuler(0f, 180f, 0f);
        var streakEffect = streaks.AddComponent<ParticleSystem>(p =>
        {
            p.playOnAwake = false;
            p.coneAngle = 4f;
            p.radius = 5.2f;
            p.startSpeed = 90f;
            p.startLifetime = 0.8f;
            p.startSize = 0.08f;
            p.emissionRate = 140f;
            p.startColor = stage.Palette.Accent.WithAlpha(0.7f);
            p.maxParticles = 160;
        });

        var sun = scene.Object("Luce");
        sun.Transform.LocalRotation = Euler.FromEuler(30f, 20f, 0f);
        sun.AddComponent<Light>(l =>
        {
            l.type = LightType.Directional;
            l.intensity = 0.6f;
        });

        // The mesh faces backwards so that its texture, scrolled by the controller as the rig goes on, stays put in the world.
        var tube = scene.Object("Tubo");
        tube.Transform.LocalRotation = Euler.FromEuler(0f, 180f, 0f);
        tube.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = assets.Tube;
            r.sharedMaterial = assets.TubeMaterial;
        });

        // Long slow swells running down the tube at each level-up; at rest the tube is the shared mesh's shape.
        var breath = tube.AddComponent<MeshDeformer>(d =>
        {
            d.kind = DeformKind.Wave;
            d.amplitude = 0.9f;
            d.frequency = 1f / 150f;
            d.speed = 0.8f;
            d.weight = 0f;
        });

        var hud = new RunHud(scene, assets);
        var ship = RunShip.Build(scene, assets, hud);
        var items = new RunItems(scene, assets, stage.CoinPoints, stage.BigCoinPoints);
        var sections = new RunSections(scene, assets, items).List(stage.Mix);

        var controller = controllerObject.AddComponent<VKTGameController>(c =>
        {
            c.playerObject = ship;
            c.playerController = rig;
            c.tubeObject = tube;
            c.highSpeedEffect = streakEffect;
            c.soundLevelUp = assets.Sounds.LevelUp;
            c.soundGameOver = assets.Sounds.GameOver;
            c.soundSource = controllerObject;
            c.sections = sections;
            c.targetSpeed = stage.TargetSpeed;
            c.speedIncrease = stage.SpeedIncrease;
            c.rotateSpeed = stage.RotateSpeed;
            c.scoreToLevelUp = stage.ScoreToLevelUp;
            c.levelUpCount = stage.LevelUpCount;
            c.sectionGap = RunStage.SectionGap;
            c.gapToSpeedRatio = stage.GapToSpeedRatio;
            c.minimumGap = stage.MinimumGap;
            c.sectionPosition = stage.SectionPosition;
            c.puntiuqualedistanza = stage.DistanceScore;
            c.SeStaiInMultiGiocatore = stage.Multiplayer;
        });
        hud.Wire(controller, teleport);
        Ghost(scene, assets, hud, controller);
        controllerObject.AddComponent<DailyRestart>(d => d.controller = controller);
        tube.AddComponent<TubeBreath>(b =>
        {
            b.controller = controller;
            b.deformer = breath;
        });
    }
}
