/*
 * Builds a small run scene in code, so that tests can drive the game controller and ship without
 * the full game scenes. Load creates a world, registers both scenes, lets the test prepare the
 * world and then loads the run scene, which calls Build. Build creates the objects first, wires
 * them into the ship and controller components, and finally hands over to the test's own
 * callbacks. Tests then advance time with Frames, Seconds or Tap and read the outcome through the
 * properties, which look objects up in the world at each access.
 */
using System.Numerics;
using Zelvano.Engine.Animation;
using Zelvano.Engine.Audio;
using Zelvano.Engine.Physics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Tests;

/// <summary>
/// A small run scene: the controller with its audio source, the rig with "StartPosition" and the main camera, the
/// ship template, the tube, and the HUD, pause, level-up and game-over widgets as plain objects. Sections, tuning
/// and settings come from the test. The scene is called "Level1"; a second, empty scene "Menu" stands for the
/// main menu.
/// </summary>
internal sealed class RunFixture
{
    public const string SceneName = "Level1";
    public const string MenuName = "Menu";
    public const float Dt = 1f / 60f;

    /// <summary>
    /// Private, so that a fixture comes only from Load, with its scene already loaded.
    /// </summary>
    private RunFixture(World world) => World = world;

    public World World { get; }

    /// <summary>
    /// Found by tag at each access and not cached, so a test that reloads the scene gets the
    /// controller now in the world. With no tagged object, as in the empty menu scene, the access
    /// fails.
    /// </summary>
    public VKTGameController Controller => World.FindWithTag("GameController")!.GetComponent<VKTGameController>()!;

    public VKTPlayer Player => Controller.playerObject!.GetComponent<VKTPlayer>()!;

    /// <summary>
    /// Read through the controller, whose field Build first sets to the ship template. Tests should
    /// fetch it again after steps and not hold on to an early result.
    /// </summary>
    public SceneObject Ship => Controller.playerObject!;

    public SceneObject Rig => Controller.playerController!;

    /// <summary>
    /// When no main camera is reported, falls back to the camera Build puts under the rig.
    /// </summary>
    public Camera Camera => Camera.Main(World) ?? Rig.FindChild("Main Camera")!.GetComponent<Camera>()!;

    public AudioSource Audio => World.FindWithTag("GameController")!.GetComponent<AudioSource>()!;

    public Text Label(string path) => Find(path).GetComponent<Text>()!;

    /// <summary>An object of the scene by its path of names from a root, active or not.</summary>
    public SceneObject Find(string path) => SceneLookup.At(World, path);

    /// <summary>Builds and loads the scene; nothing has started until the first frame.</summary>
    public static RunFixture Load(
        Action<VKTGameController>? configure = null,
        Action<SceneBuilder, VKTGameController>? build = null,
        int seed = 1,
        Action<World>? before = null)
    {
        var world = new World(new WorldOptions { Seed = seed, ThrowOnCallbackError = true });
        // Build runs inside the registered callback, so the test's configure and build actions run
        // again whenever this scene is loaded anew; they should not count on running once.
        world.Scenes.Register(SceneName, scene => Build(scene, configure, build));
        world.Scenes.Register(MenuName, static scene => scene.Object("Menu"));
        // Runs after both scenes are registered and before the load: the place for settings or
        // other world state that the scene must find when it is built.
        before?.Invoke(world);
        world.Scenes.LoadImmediate(SceneName);
        return new RunFixture(world);
    }

    public void Frames(int count, float dt = Dt)
    {
        // Each pass is one world step, so a count of zero or less leaves the world untouched.
        for (var i = 0; i < count; i++)
        {
            World.Step(dt);
        }
    }

    /// <summary>Steps frames of <paramref name="dt"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void Seconds(float seconds, float dt = Dt) => Frames((int)MathF.Round(seconds / dt), dt);

    /// <summary>A button press that lasts one frame.</summary>
    public void Tap(string button, float dt = Dt)
    {
        // The press has to come before the step to be seen in that frame. The release follows it
        // without a further step, so the next frame is the first with the button up.
        World.Input.PressButton(button);
        World.Step(dt);
        World.Input.ReleaseButton(button);
    }

    /// <summary>The ship dies as an obstacle would kill it.</summary>
    public void Kill() => Ship.Send(nameof(VKTPlayer.Die));

    private static void Build(SceneBuilder scene, Action<VKTGameController>? configure, Action<SceneBuilder, VKTGameController>? build)
    {
        // The object is made first, because the sound wiring below refers to it, but its
        // controller component waits until the widgets and the ship exist. The tag is what the
        // fixture's lookups search for.
        var controllerObject = scene.Object("GameController");
        controllerObject.Tag = "GameController";
        controllerObject.AddComponent<AudioSource>(a => a.playOnAwake = false);

        // The rig carries the start position and the camera as children, so moving the rig moves
        // both. The camera's tag lets Camera.Main find it.
        var rig = scene.Object("Rig");
        var start = scene.Object("StartPosition", rig);
        start.Transform.LocalPosition = new Vector3(0f, -4.5f, 0f);
        var camera = scene.Object("Main Camera", rig);
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.LocalPosition = new Vector3(0f, -2f, -8f);
        camera.AddComponent<Camera>();

        var tube = scene.Object("Tube");
        tube.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = MeshFactory.Tube(6f, 100f);
            r.sharedMaterial = new Material("Grid") { mainTextureScale = new Vector2(1f, 2f) };
        });

        var hud = scene.Object("HUD");
        var score = scene.Object("Score", hud);
        score.AddComponent<Text>(Label);
        var distance = scene.Object("Distance", hud);
        distance.AddComponent<Text>(Label);
        var progress = scene.Object("Progress", hud);
        progress.AddComponent<Image>();
        // This one text, at HUD/Progress/Text, serves both the ship's TestoLivello and the
        // controller's LivelloUp, so either component may write to it.
        var level = scene.Object("Text", progress).AddComponent<Text>(Label);
        var notice = scene.Object("Notice", hud).AddComponent<Text>(Label);
        var shieldText = scene.Object("ShieldText", hud).AddComponent<Text>(Label);
        // The direction, teleport and record widgets start inactive, so a test that finds one
        // active knows something switched it on. Find reaches them either way.
        var direction = scene.Object("Direction", hud);
        direction.SetActive(false);
        var teleport = scene.Object("Teleport", hud);
        teleport.SetActive(false);
        var newRecord = scene.Object("NewRecord", hud);
        newRecord.SetActive(false);

        var levelUp = scene.Object("LevelUp");
        levelUp.AddComponent<Animation>(a =>
        {
            // Kept from playing by itself, so the banner clip runs only when started.
            a.playAutomatically = false;
            a.clip = new AnimationClip("Banner", 1f);
        });
        var banner = scene.Object("Banner", levelUp).AddComponent<Text>(Label);

        // Pause and game-over widgets sit under a canvas with stretched rectangles, which gives
        // their buttons and slider a real area for pointer tests. The HUD is a separate root
        // without a canvas.
        var ui = scene.Object("UI");
        ui.AddComponent<Canvas>();
        ui.AddComponent<RectTransform>(r => r.Stretch());

        var pause = scene.Object("Pause", ui);
        pause.AddComponent<RectTransform>(r => r.Stretch());
        var slider = scene.Object("Speed", pause);
        slider.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(400f, 40f));
        var speed = slider.AddComponent<Slider>(s =>
        {
            s.minValue = 10f;
            s.maxValue = 200f;
        });
        var speedLabel = scene.Object("SpeedLabel", pause).AddComponent<Text>(Label);
        // The buttons are 90 high and their positions 100 apart, which leaves a gap of 10, so a
        // click cannot land on two of them.
        var tilt = Button(scene, pause, "Tilt", new Vector2(0f, 200f));
        var roll = Button(scene, pause, "Roll", new Vector2(0f, 100f));
        var tiltLabel = scene.Object("TiltLabel", pause).AddComponent<Text>(Label);
        var rollLabel = scene.Object("RollLabel", pause).AddComponent<Text>(Label);

        var gameOver = scene.Object("GameOver", ui);
        gameOver.AddComponent<RectTransform>(r => r.Stretch());
        // These two texts are not handed to the controller through a field below; their names come
        // from its own constants, which keeps scene and controller in agreement.
        scene.Object(VKTGameController.TextScoreName, gameOver).AddComponent<Text>(Label);
        scene.Object(VKTGameController.TextHighScoreName, gameOver).AddComponent<Text>(Label);
        var greeting = scene.Object("Sfotto", gameOver).AddComponent<Text>(Label);
        var medals = scene.Object("Medals", gameOver).AddComponent<Text>(Label);
        var record = scene.Object("Record", hud).AddComponent<Text>(Label);
        var secondScore = scene.Object("Punti", hud).AddComponent<Text>(Label);

        // Death and Ship are made with Template, not Object: they are patterns to copy, reached
        // through the deathEffect and playerObject fields.
        var death = scene.Template("Death");
        death.AddComponent<VKTRemoveAfterTime>(r => r.removeAfterTime = 2f);

        var ship = scene.Template("Ship");
        ship.Tag = "Player";
        ship.AddComponent<SphereCollider>(c => c.radius = 0.5f);
        var shield = scene.Object("Shield", ship).AddComponent<ParticleSystem>(p => p.emissionRate = 0f);
        // The speed-up trigger leads to Boost from any state, and Boost goes back to Idle with no
        // trigger of its own.
        var animatorController = new AnimatorController("Ship").AddTrigger(VKTGameController.SpeedUpTrigger);
        animatorController.AddState("Idle", 0.1f);
        animatorController.AddState("Boost", 0.5f);
        animatorController.AddAnyStateTransition("Boost").When(VKTGameController.SpeedUpTrigger);
        animatorController.AddTransition("Boost", "Idle");
        ship.AddComponent<Animator>(a => a.controller = animatorController);
        ship.AddComponent<VKTPlayer>(p =>
        {
            p.TestoLivello = level;
            p.Avviso = notice;
            p.TestoAvviso = "Direzione";
            p.TestoAvvisoTeletrasporto = "Teletrasporto";
            p.Direzionatore = direction;
            p.BottoneTeletrasporto = teleport;
            p.avvisosheldtesto = shieldText;
            p.shieldEffect = shield;
            p.deathEffect = death;
        });

        // Added last among the main objects, since each reference it takes must already exist.
        var controller = controllerObject.AddComponent<VKTGameController>(c =>
        {
            c.playerObject = ship;
            c.playerController = rig;
            c.tubeObject = tube;
            c.scoreText = score;
            c.distanceText = distance;
            c.gameCanvas = hud;
            c.progressCanvas = progress;
            c.pauseCanvas = pause;
            c.gameOverCanvas = gameOver;
            c.levelUpCanvas = levelUp;
            c.soundLevelUp = new AudioClip("LevelUp", 1f);
            c.soundGameOver = new AudioClip("GameOver", 1f);
            c.soundSource = controllerObject;
            c.testopuntibase = secondScore;
            c.Record = record;
            c.LivelloUp = level;
            c.LivelloUppato = banner;
            c.AvvisoRecord = newRecord;
            c.Sfotto = greeting;
            c.totalemedagle = medals;
            c.SROTAZIONEVELOCITA = speed;
            c.RotazioneTestoSlider = speedLabel;
            // Tilt and TiltLabel go to Disabilitarotazioneschermo and Dcamerar, Roll and RollLabel
            // to rotazionecamera and Drotazione; check this pairing before asserting on a label.
            c.Disabilitarotazioneschermo = tilt;
            c.rotazionecamera = roll;
            c.Drotazione = rollLabel;
            c.Dcamerar = tiltLabel;
            c.mainMenuLevelName = MenuName;
        });
        // Wired only now because the listener needs the controller. With passValue false the
        // handler gets no argument; the slider itself is at hand in SROTAZIONEVELOCITA.
        speed.onValueChanged.AddPersistent(controller, nameof(VKTGameController.RotazioneVelocita), passValue: false);

        var continueButton = Button(scene, gameOver, "Continue", new Vector2(0f, -100f));
        continueButton.onClick.AddPersistent(controller, nameof(VKTGameController.Continue));
        Button(scene, gameOver, "Restart", new Vector2(0f, -200f)).onClick.AddPersistent(controller, nameof(VKTGameController.Restart));
        Button(scene, gameOver, "MainMenu", new Vector2(0f, -300f)).onClick.AddPersistent(controller, nameof(VKTGameController.MainMenu));

        // The test's actions come last, so configure can override any wiring above, and build can
        // add objects that refer to a controller already set up.
        configure?.Invoke(controller);
        build?.Invoke(scene, controller);
    }

    // Labels without a rectangle of their own cover their parent: they must not take the pointer.
    private static void Label(Text t) => t.raycastTarget = false;

    private static Button Button(SceneBuilder scene, SceneObject parent, string name, Vector2 at)
    {
        var o = scene.Object(name, parent);
        o.AddComponent<RectTransform>(r =>
        {
            r.anchoredPosition = at;
            r.sizeDelta = new Vector2(600f, 90f);
        });
        // The image gives the button a graphic for the pointer to hit.
        o.AddComponent<Image>();
        return o.AddComponent<Button>();
    }
}

/// <summary>Writes down the named messages it receives, in order.</summary>
internal sealed class Journal : Behaviour
{
    /// <summary>
    /// Entries are compared as exact text, with arguments after a space: ChangeScore(5) is kept as
    /// "ChangeScore 5". Repeated calls are kept too.
    /// </summary>
    public List<string> calls = new();

    public void Die() => calls.Add("Die");

    public void ChangeScore(int points) => calls.Add($"ChangeScore {points}");

    public void Hit(float value) => calls.Add($"Hit {value}");

    public void Mark() => calls.Add("Mark");
}
