using System.Collections;
using System.Numerics;
using Zelvano.Engine;
using Zelvano.Engine.Animation;
using Zelvano.Engine.Audio;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Engine.Timing;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Run;

/// <summary>
/// Drives a run: creates the ship under the rig, reads the steering options and the career from the settings
/// store, and every frame steers and moves the rig down the tube, scrolls the tube, keeps score and levels, feeds
/// the career, runs the game-over screen and places the next section ahead. Blocks and the ship reach it by named
/// messages; the scene's buttons and slider by their listeners.
/// </summary>
public sealed class VKTGameController : Behaviour
{
    public const string StartPositionName = "StartPosition";
    public const string ProgressLabelName = "Text";
    public const string TextScoreName = "TextScore";
    public const string TextHighScoreName = "TextHighScore";
    public const string SpeedUpTrigger = "SpeedUp";

    private const int FrameRate = 300;
    private const string HorizontalAxis = "Horizontal";

    // Track is placed until the next section would lie this far ahead of the rig.
    private const float LookAhead = 500f;

    private const float TiltGain = 80f;
    private const float TouchDecay = 0.7f;
    private const float TouchReverseRate = 10f;
    private const float TouchRate = 3f;
    private const float ScoreEasing = 10f;
    private const float TubeScroll = 0.12f;

    // Not zero: the level camera keeps a roll of one degree, as the game always had it.
    private const float LevelCameraRoll = 1f;

    private const float LevelUpFieldOfView = 80f;
    private const float NormalFieldOfView = 60f;
    private const float FieldOfViewSeconds = 2f;
    private const float ContinueSetBack = 0.8f;

    // Level index above which a game over earns a medal (level label 6 or more).
    private const int MedalLevelIndex = 4;

    private const float DistanceObjective = 7500f;
    private const float ScoreObjective = 5000f;
    private const int LevelObjectiveIndex = 10;
    private const string GameOverGreeting = "Game Over!, ";

    // ---- scene references ----------------------------------------------------------------------

    /// <summary>The ship's template; the created ship takes its place when the controller is created.</summary>
    public SceneObject? playerObject;

    /// <summary>The rig, with a child named "StartPosition".</summary>
    public SceneObject? playerController;

    public SceneObject? tubeObject;

    public ParticleSystem? highSpeedEffect;

    public SceneObject? scoreText;

    public SceneObject? distanceText;

    public SceneObject? gameCanvas;

    /// <summary>An image with a fill amount and a child label "Text".</summary>
    public SceneObject? progressCanvas;

    public SceneObject? pauseCanvas;

    /// <summary>With child labels "TextScore" and "TextHighScore".</summary>
    public SceneObject? gameOverCanvas;

    public SceneObject? levelUpCanvas;

    public AudioClip? soundLevelUp;

    public AudioClip? soundGameOver;

    public string soundSourceTag = "GameController";

    public SceneObject? soundSource;

    public Spawn?[] sections = [];

    // ---- HUD widgets ---------------------------------------------------------------------------

    public Text? testopuntibase;

    public Text? Record;

    public Text? LivelloUp;

    public Text? LivelloUppato;

    public SceneObject? AvvisoRecord;

    /// <summary>Shown for the whole of a practice run (on the HUD, on the game-over screen).</summary>
    public SceneObject?[] practiceMarks = [];

    public Text? Sfotto;

    public Text? totalemedagle;

    public Slider? SROTAZIONEVELOCITA;

    public Text? RotazioneTestoSlider;

    public Button? Disabilitarotazioneschermo;

    public Button? rotazionecamera;

    public Text? Drotazione;

    public Text? Dcamerar;

    // ---- texts ---------------------------------------------------------------------------------

    public string trecord = "RECORD";

    public string tpunti = "PUNTI";

    public string RCON = "Rotazione camera ON";

    public string RCOFF = "Rotazione camera OFF";

    public string RSON = "Rotazione schermo ON";

    public string RSOFF = "Rotazione schermo OFF";

    public string LivelloUpLingua = "Livello";

    public string LinguaMedaglie = "Medaglie Ottenute: ";

    /// <summary>A level to beat; compared with nothing that acts on it.</summary>
    public string LivelloDaBattere = string.Empty;

    public int[] LivelliDaBattere = [];

    // ---- tuning --------------------------------------------------------------------------------

    public float moveSpeed;

    public float targetSpeed = 5f;

    /// <summary>Degrees a second of roll at full steering.</summary>
    public float rotateSpeed = 50f;

    /// <summary>Bank of the ship in degrees at full steering.</summary>
    public float tiltRange = 30f;

    public float touchSensitivity = 1f;

    public float highSpeedAt = 40f;

    public float sectionGap = 10f;

    public float gapToSpeedRatio = 0.5f;

    public float minimumGap = 10f;

    public float currentGap;

    /// <summary>z of the next section.</summary>
    public float sectionPosition = 20f;

    public int scoreToLevelUp = 500;

    /// <summary>Points gathered towards the next level.</summary>
    public int levelUpCount = 500;

    public float speedIncrease = 3f;

    public float scoreMultiplier = 1f;

    public string mainMenuLevelName = "KZ_StartMenu";

    public string confirmButton = "Submit";

    public string pauseButton = "Cancel";

    // ---- run state -----------------------------------------------------------------------------

    /// <summary>0-based; the HUD shows currentLevel + 1.</summary>
    public int currentLevel;

    public float score;

    /// <summary>The score shown, easing up towards <see cref="score"/>.</summary>
    public float scoreCount;

    public float highScore;

    public float distance;

    public float rotateDirection;

    public bool isGameOver;

    /// <summary>Continues taken this run.</summary>
    public int continues;

    public bool isPaused;

    public Vector2 offsetRatio;

    public Spawn?[] sectionsList = [];

    public int index;

    // ---- steering settings ---------------------------------------------------------------------

    public bool tiltControls;

    public bool rotateCamera;

    public bool stiffKeyboardInput;

    /// <summary>Latched by the first non-zero horizontal axis; touch and tilt no longer steer after it.</summary>
    public bool usingGamepad;

    public int VaribileRotazioneSchermo;

    public int VaribileRotazioneSchermoCamera;

    public int VariabileRotazioneNavicella;

    // ---- career --------------------------------------------------------------------------------

    public int medaglia;

    public bool stopmedaglieb;

    public int ScudiPredi;

    /// <summary>The score follows the distance run (a scene value).</summary>
    public bool puntiuqualedistanza;

    /// <summary>The run is played in multiplayer mode and stores its score for the online leaderboard.</summary>
    public bool SeStaiInMultiGiocatore;

    /// <summary>
    /// A practice run, begun at a level already reached: it plays as any run but keeps nothing (no record, career,
    /// objective, reached level or multiplayer score), so the board never sees it either.
    /// </summary>
    public bool practice;

    /// <summary>The highest 0-based level reached on this stage outside practice.</summary>
    public int reachedLevel;

    /// <summary>Whether a restart plays the same tube again (the daily tube's run), not the next seed.</summary>
    public bool restartOnSameSeed;

    // ---- caches: texts are rebuilt only when what they show changes ------------------------------

    [NotCloned] private readonly NumberText scoreLabel = new();
    [NotCloned] private readonly NumberText recordLabel = new();
    [NotCloned] private readonly NumberText distanceLabel = new();
    [NotCloned] private readonly NumberText sliderLabel = new();
    [NotCloned] private string highScoreKey = string.Empty;
    [NotCloned] private string? greetingName;
    [NotCloned] private string greeting = string.Empty;
    [NotCloned] private int medalsShown = -1;
    [NotCloned] private string? medalPrefixShown;
    [NotCloned] private string medalText = string.Empty;
    [NotCloned] private Camera? mainCamera;
    [NotCloned] private WaitSeconds? gameOverWait;
    [NotCloned] private PracticeStore? practiceStore;
    [NotCloned] private int practiceStart;

    protected override void Awake()
    {
        // Shown for a moment so that the menu's own components run their creation work; hidden before the first frame.
        pauseCanvas?.SetActive(true);

        if (playerController != null && playerObject != null)
        {
            var ship = Instantiate(playerObject);
            playerObject = ship;
            var start = playerController.FindChild(StartPositionName);
            ship.Transform.SetParent(start?.Transform ?? playerController.Transform, worldPositionStays: true);
            ship.Transform.LocalPosition = Vector3.Zero;
        }
    }

    protected override void Start()
    {
        Application.TargetFrameRate = FrameRate;

        // A pause leaves the time scale at 0 until it is lifted; a run always begins with the clock running.
        Time.TimeScale = 1f;

        Disabilitarotazioneschermo?.onClick.AddListener(frotazione);
        rotazionecamera?.onClick.AddListener(frotazioneCamera);

        var settings = Settings;
        reachedLevel = Math.Max(0, settings.GetInt(SettingsKeys.ReachedLevel(Scenes.ActiveSceneName), 0));

        // Only a level reached before can be practised; whatever else is handed starts at the highest one.
        practiceStart = Scenes.GetHanded(HandedKeys.PracticeLevel, -1);
        practice = practiceStart >= 0;
        practiceStart = Math.Clamp(practiceStart, 0, reachedLevel);
        foreach (var mark in practiceMarks)
        {
            mark?.SetActive(practice);
        }

        ScudiPredi = settings.GetInt(SettingsKeys.ScudiPredi, ScudiPredi);
        VaribileRotazioneSchermo = settings.GetInt(SettingsKeys.RotazioneV, VaribileRotazioneSchermo);
        VaribileRotazioneSchermoCamera = settings.GetInt(SettingsKeys.RotazioneCamera, VaribileRotazioneSchermoCamera);
        VariabileRotazioneNavicella = settings.GetInt(SettingsKeys.StileRotazioneNavicella, VariabileRotazioneNavicella);
        medaglia = settings.GetInt(SettingsKeys.Medaglie, medaglia);

        rotateCamera = VaribileRotazioneSchermoCamera == 1;
        tiltControls = VaribileRotazioneSchermo == 1;
        if (!Application.IsMobilePlatform)
        {
            tiltControls = false;
        }

        UpdateScore();

        gameOverCanvas?.SetActive(false);
        pauseCanvas?.SetActive(false);

        highScoreKey = SettingsKeys.HighScore(Scenes.ActiveSceneName);
        highScore = settings.GetFloat(highScoreKey, 0f);

        BuildSectionsList();

        var tagged = FindWithTag(soundSourceTag);
        if (tagged != null)
        {
            soundSource = tagged;
        }

        // A practice run passes the levels before its own in silence: their speed and gap, and one banner.
        while (practice && currentLevel < practiceStart)
        {
            currentLevel += 1;
            UpdateLevel();
        }

        UpdateLevel();
        LevelUpEffect();

        var tube = tubeObject?.GetComponent<MeshRenderer>();
        if (tube != null)
        {
            var scale = tube.material.mainTextureScale;
            var tubeScale = tubeObject!.Transform.LocalScale;
            offsetRatio = new Vector2(-scale.X / tubeScale.X, -scale.Y / tubeScale.Z);
        }
    }

    /// <summary>
    /// Where the run keeps what it stores: the settings, or for a practice run a view of them that reads as they
    /// are and keeps no write. Every key the run writes goes through here; the player's options do not.
    /// </summary>
    private Zelvano.Engine.Settings.ISettingsStore RunStore => practice ? practiceStore ??= new PracticeStore(Settings) : Settings;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var settings = RunStore;

        stiffKeyboardInput = VariabileRotazioneNavicella == 1;

        if (SROTAZIONEVELOCITA != null)
        {
            if (RotazioneTestoSlider != null)
            {
                RotazioneTestoSlider.text = sliderLabel.Of(SROTAZIONEVELOCITA.value);
            }

            SROTAZIONEVELOCITA.value = rotateSpeed;
        }

        // Objectives test the values of the previous frame, strictly.
        if (distance > DistanceObjective)
        {
            settings.SetInt(SettingsKeys.ObDistanza, 1);
        }

        if (score > ScoreObjective)
        {
            settings.SetInt(SettingsKeys.ObPunti, 1);
        }

        if (currentLevel == LevelObjectiveIndex)
        {
            settings.SetInt(SettingsKeys.ObLivello, 1);
        }

        settings.SetInt(SettingsKeys.ScudiPredi, ScudiPredi);

        if (rotateCamera)
        {
            ShowOption(Drotazione, RCON, Color.Green);
        }
        else
        {
            ShowOption(Drotazione, RCOFF, Color.Red);
        }

        if (VaribileRotazioneSchermo == 1)
        {
            ShowOption(Dcamerar, RSON, Color.Green);
        }
        else
        {
            ShowOption(Dcamerar, RSOFF, Color.Red);
        }

        // Practice keeps no record, so it announces none.
        if (score > highScore && !practice)
        {
            AvvisoRecord?.SetActive(true);
        }

        if (puntiuqualedistanza)
        {
            score = distance;
        }

        if (Record != null)
        {
            Record.text = recordLabel.Of(Num.Round(highScore));
        }

        if (scoreCount < score)
        {
            scoreCount = Mathf.Lerp(scoreCount, score, dt * ScoreEasing);
            UpdateScore();
        }

        if (isGameOver)
        {
            GameOverFrame();
        }
        else
        {
            RunningFrame(dt);
        }

        // One section a frame at most, also while paused and after the game is over.
        if (sectionsList.Length > 0 && sectionPosition - RigZ < LookAhead)
        {
            CreateSection(sectionsList);
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        // A run left running behind another window would end unseen.
        if (!hasFocus && !isGameOver && !isPaused)
        {
            Pause(true);
        }
    }

    private float RigZ => playerController?.Transform.Position.Z ?? 0f;

    /// <summary>The main camera, looked up again only when the one found before has gone.</summary>
    private Camera? MainCamera
    {
        get
        {
            if (mainCamera == null || !mainCamera.IsActiveAndEnabled || mainCamera.Tag != Camera.MainCameraTag)
            {
                mainCamera = Camera.Main(World);
            }

            return mainCamera;
        }
    }

    // ---- the frame's branches --------------------------------------------------------------------

    private void GameOverFrame()
    {
        var settings = RunStore;
        // A practice run earns no medal, so its screen shows none earned.
        if (currentLevel > MedalLevelIndex && !practice)
        {
            // One game over, one medal: the award stops further awards in this scene the moment it is made.
            if (!stopmedaglieb)
            {
                medaglia += 1;
                stopmedaglieb = true;
                settings.SetInt(SettingsKeys.Medaglie, medaglia);
            }

            if (totalemedagle != null)
            {
                totalemedagle.text = MedalLine();
            }
        }

        settings.SetFloat(SettingsKeys.RecordTotale, highScore);
        if (SeStaiInMultiGiocatore)
        {
            settings.SetFloat(SettingsKeys.Punti, score);
        }

        settings.SetInt(SettingsKeys.LivelloCorrente, currentLevel);

        if (highSpeedEffect != null && highSpeedEffect.isPlaying)
        {
            highSpeedEffect.Stop();
        }

        if (Sfotto != null)
        {
            Sfotto.text = Greeting(settings.GetString(SettingsKeys.NomeGiocatore, string.Empty));
        }

        // A modal panel over the screen (the reward break) keeps Submit and Cancel to itself.
        if (World.UI.ModalCanvas != null)
        {
            return;
        }

        // Submit on a focused button is that button's: it must not also restart the run.
        if (Input.GetButtonDown(confirmButton) && World.UI.SelectedWidget == null)
        {
            Restart();
        }

        if (Input.GetButtonDown(pauseButton))
        {
            LoadScene(mainMenuLevelName);
        }
    }

    private void RunningFrame(float dt)
    {
        distance = RigZ;
        var shown = distanceText?.GetComponent<Text>();
        if (shown != null)
        {
            shown.text = distanceLabel.Of(MathF.Ceiling(distance));
        }

        if (Input.GetButtonDown(pauseButton))
        {
            if (isPaused)
            {
                Unpause();
            }
            else
            {
                Pause(true);
            }
        }

        if (isPaused)
        {
            return;
        }

        if (highSpeedEffect != null)
        {
            // With reduced motion the streaks stay off: the speed readout says the same.
            if (moveSpeed > highSpeedAt && !SettingsKeys.MotionReduced(Settings))
            {
                // The streaks stay level while the rig rolls.
                var angles = highSpeedEffect.Transform.EulerAngles;
                highSpeedEffect.Transform.EulerAngles = new Vector3(angles.X, angles.Y, 0f);
                if (!highSpeedEffect.isPlaying)
                {
                    highSpeedEffect.Play();
                }
            }
            else if (highSpeedEffect.isPlaying)
            {
                highSpeedEffect.Stop();
            }
        }

        Steer(dt);

        if (playerController != null)
        {
            var rig = playerController.Transform;
            rig.EulerAngles += new Vector3(0f, 0f, dt * rotateSpeed * rotateDirection * SteeringSensitivity);
            moveSpeed = Mathf.Lerp(moveSpeed, targetSpeed, dt);
            rig.Translate(new Vector3(0f, 0f, moveSpeed * dt));
        }

        if (tubeObject != null)
        {
            var tube = tubeObject.Transform;
            var at = tube.Position;
            tube.Position = new Vector3(at.X, at.Y, RigZ);
            var renderer = tubeObject.GetComponent<MeshRenderer>();
            if (renderer != null)
            {
                var material = renderer.material;
                material.mainTextureOffset = new Vector2(material.mainTextureOffset.X, offsetRatio.Y * tube.Position.Z * TubeScroll);
            }
        }

        if (!rotateCamera)
        {
            var camera = MainCamera;
            if (camera != null)
            {
                camera.Transform.EulerAngles = new Vector3(0f, 0f, LevelCameraRoll);
            }
        }

        if (playerObject != null)
        {
            playerObject.Transform.LocalEulerAngles = new Vector3(0f, 0f, -rotateDirection * tiltRange);
        }
    }

    private void Steer(float dt)
    {
        if (tiltControls)
        {
            rotateDirection = Input.Acceleration.X * TiltGain * touchSensitivity * dt;
        }
        else if (Input.TouchCount == 0)
        {
            rotateDirection *= TouchDecay;
        }
        else
        {
            var x = Input.GetTouch(0).Position.X;
            var middle = Input.ScreenWidth * 0.5f;
            if (x > middle)
            {
                rotateDirection += rotateDirection < 0f ? dt * TouchReverseRate * touchSensitivity : dt * TouchRate;
            }
            else if (x < middle)
            {
                rotateDirection += rotateDirection > 0f ? dt * -TouchReverseRate * touchSensitivity : dt * -TouchRate;
            }
        }

        var smoothed = Input.GetAxis(HorizontalAxis);
        var raw = Input.GetAxisRaw(HorizontalAxis);
        if (smoothed != 0f || raw != 0f)
        {
            usingGamepad = true;
        }

        if (usingGamepad)
        {
            rotateDirection = stiffKeyboardInput ? raw : smoothed;
        }

        rotateDirection = Mathf.Clamp(rotateDirection, -1f, 1f);
    }

    // ---- sections --------------------------------------------------------------------------------

    private void BuildSectionsList()
    {
        var source = sections ?? [];
        var total = 0;
        for (index = 0; index < source.Length; index++)
        {
            total += Math.Max(0, source[index]?.spawnChance ?? 0);
        }

        sectionsList = new Spawn?[total];
        var next = 0;
        for (index = 0; index < source.Length; index++)
        {
            var entry = source[index];
            var copies = Math.Max(0, entry?.spawnChance ?? 0);
            for (var c = 0; c < copies; c++)
            {
                sectionsList[next++] = entry;
            }
        }
    }

    /// <summary>Clones a random entry of <paramref name="currentSpawnList"/> at the next section position and moves that position on by the gap.</summary>
    public SceneObject? CreateSection(Spawn?[] currentSpawnList)
    {
        ArgumentNullException.ThrowIfNull(currentSpawnList);
        if (currentSpawnList.Length == 0)
        {
            return null;
        }

        var template = currentSpawnList[TrackStream.Of(this).Range(0, currentSpawnList.Length)]?.spawnObject;
        SceneObject? section = null;
        if (template != null)
        {
            section = Instantiate(template, new Vector3(0f, 0f, sectionPosition), template.Transform.LocalRotation);
        }

        sectionPosition += currentGap;
        return section;
    }

    // ---- power-ups -------------------------------------------------------------------------------

    public void ActivateShield(float duration)
    {
        playerObject?.Send(nameof(VKTPlayer.Shield), duration);
        ScudiPredi += 1;
    }

    public void ActivateSlowmotion(float duration) => playerObject?.Send(nameof(VKTPlayer.Slowmotion), duration);

    /// <summary>A speed burst: the speed jumps to about <paramref name="velocita"/> and the frame loop eases it back.</summary>
    public void AumentaVelocita(float velocita) => moveSpeed = Mathf.Lerp(velocita, targetSpeed, FrameDeltaTime);

    // Blocks call in from the physics step, where the engine's dt is the step's; the burst eases by the frame's.
    private float FrameDeltaTime => Time.InFixedStep ? Time.UnscaledDeltaTime * Time.TimeScale : Time.DeltaTime;

    // ---- score and levels ------------------------------------------------------------------------

    public void ChangeScore(int changeValue)
    {
        score += changeValue;
        levelUpCount += changeValue;
        UpdateScore();
    }

    public void UpdateScore()
    {
        var n = scoreLabel.Of(Num.Round(scoreCount));
        var main = scoreText?.GetComponent<Text>();
        if (main != null)
        {
            main.text = n;
        }

        if (testopuntibase != null)
        {
            testopuntibase.text = n;
        }

        // One level a call: a remainder of a further full level is taken at the next call.
        if (levelUpCount >= scoreToLevelUp)
        {
            levelUpCount -= scoreToLevelUp;
            currentLevel += 1;
            UpdateLevel();
            LevelUpEffect();
        }

        var bar = progressCanvas?.GetComponent<Image>();
        if (bar != null)
        {
            bar.fillAmount = levelUpCount / (float)scoreToLevelUp;
        }
    }

    public void LevelUp()
    {
        currentLevel += 1;
        UpdateLevel();
        LevelUpEffect();
    }

    public void UpdateLevel()
    {
        var label = progressCanvas?.FindChild(ProgressLabelName)?.GetComponent<Text>();
        if (label != null)
        {
            label.text = Num.G(currentLevel + 1);
        }

        if (currentLevel > reachedLevel)
        {
            reachedLevel = currentLevel;
            RunStore.SetInt(SettingsKeys.ReachedLevel(Scenes.ActiveSceneName), reachedLevel);
        }

        targetSpeed += speedIncrease;
        currentGap = targetSpeed * sectionGap * gapToSpeedRatio;
        if (minimumGap > currentGap)
        {
            currentGap = minimumGap;
        }
    }

    public void LevelUpEffect()
    {
        if (levelUpCanvas != null)
        {
            levelUpCanvas.GetComponent<Animation>()?.Play();
            playerObject?.GetComponent<Animator>()?.SetTrigger(SpeedUpTrigger);
            if (LivelloUppato != null)
            {
                LivelloUppato.text = LivelloUpLingua + (LivelloUp?.text ?? string.Empty);
            }

            // The banner tells the new level; with reduced motion the view does not pulse as well.
            var camera = MainCamera;
            if (camera != null && !SettingsKeys.MotionReduced(Settings))
            {
                camera.fieldOfView = LevelUpFieldOfView;
            }

            Schedule(nameof(CameraField), FieldOfViewSeconds);
        }

        PlayOnSoundSource(soundLevelUp);
    }

    public void CameraField()
    {
        var camera = MainCamera;
        if (camera != null)
        {
            camera.fieldOfView = NormalFieldOfView;
        }
    }

    /// <summary>Stored only: points are added unscaled.</summary>
    public void SetScoreMultiplier(int setValue) => scoreMultiplier = setValue;

    // ---- in-run options --------------------------------------------------------------------------

    /// <summary>The player's steering sensitivity, kept inside its range whatever the store holds.</summary>
    private float SteeringSensitivity
    {
        get
        {
            var s = Settings.GetFloat(SettingsKeys.SteeringSensitivity, 1f);
            return float.IsNaN(s) ? 1f : Math.Clamp(s, SettingsKeys.SteeringSensitivityMin, SettingsKeys.SteeringSensitivityMax);
        }
    }

    public void RotazioneVelocita()
    {
        if (SROTAZIONEVELOCITA != null)
        {
            rotateSpeed = SROTAZIONEVELOCITA.value;
        }
    }

    public void ModificaTipoRotazione()
    {
        VariabileRotazioneNavicella = stiffKeyboardInput ? 0 : 1;
        Settings.SetInt(SettingsKeys.StileRotazioneNavicella, VariabileRotazioneNavicella);
    }

    /// <summary>Toggles tilt steering and stores the choice; where there is no accelerometer tilt stays off for steering, as start-up decided.</summary>
    public void frotazione()
    {
        if (VaribileRotazioneSchermo != 0)
        {
            tiltControls = false;
            VaribileRotazioneSchermo = 0;
        }
        else
        {
            // Without an accelerometer tilt would read nothing and still shut mouse and touch steering out.
            tiltControls = Application.IsMobilePlatform;
            VaribileRotazioneSchermo = 1;
        }

        Settings.SetInt(SettingsKeys.RotazioneV, VaribileRotazioneSchermo);
    }

    public void frotazioneCamera()
    {
        if (VaribileRotazioneSchermoCamera != 0)
        {
            rotateCamera = false;
            VaribileRotazioneSchermoCamera = 0;
        }
        else
        {
            rotateCamera = true;
            VaribileRotazioneSchermoCamera = 1;
        }

        Settings.SetInt(SettingsKeys.RotazioneCamera, VaribileRotazioneSchermoCamera);
    }

    // ---- career ----------------------------------------------------------------------------------

    /// <summary>Stops further medal awards in this scene.</summary>
    public void stopmedaglia() => stopmedaglieb = true;

    // ---- game over, continue, pause ----------------------------------------------------------------

    /// <summary>Ends the run at once and shows the game-over screen after <paramref name="delay"/> seconds of game time.</summary>
    public IEnumerator GameOver(float delay)
    {
        isGameOver = true;

        // The record is kept at once: Submit and Cancel are live during the wait, and a quick restart must not lose it.
        if (score > highScore && gameOverCanvas != null && !practice)
        {
            highScore = score;
            RunStore.SetFloat(HighScoreKey, score);
        }

        if (gameOverWait == null || !gameOverWait.Seconds.Equals(delay))
        {
            gameOverWait = new WaitSeconds(delay);
        }

        yield return gameOverWait;

        pauseCanvas?.SetActive(false);
        gameCanvas?.SetActive(false);
        if (gameOverCanvas == null)
        {
            yield break;
        }

        gameOverCanvas.SetActive(true);

        // The screen opens with nothing focused, so Submit alone restarts.
        World.UI.SetSelected(null);

        var scoreLine = gameOverCanvas.FindChild(TextScoreName)?.GetComponent<Text>();
        if (scoreLine != null)
        {
            scoreLine.text = tpunti + Num.G(score);
        }

        if (score > highScore && !practice)
        {
            highScore = score;
            RunStore.SetFloat(HighScoreKey, score);
        }

        var best = recordLabel.Of(Num.Round(highScore));
        var bestLine = gameOverCanvas.FindChild(TextHighScoreName)?.GetComponent<Text>();
        if (bestLine != null)
        {
            bestLine.text = trecord + best;
        }

        if (Record != null)
        {
            Record.text = best;
        }

        PlayOnSoundSource(soundGameOver);
    }

    public void Continue()
    {
        if (playerController == null)
        {
            return;
        }

        continues++;
        playerController.Transform.Translate(new Vector3(0f, 0f, -ContinueSetBack * currentGap), worldSpace: true);
        playerObject?.SetActive(true);
        isGameOver = false;
        gameCanvas?.SetActive(true);
        gameOverCanvas?.SetActive(false);
        playerObject?.Send(nameof(VKTPlayer.Live));
    }

    public void Pause(bool showMenu)
    {
        isPaused = true;
        Time.TimeScale = 0f;
        if (showMenu)
        {
            pauseCanvas?.SetActive(true);
            gameCanvas?.SetActive(false);
        }
    }

    public void Unpause()
    {
        isPaused = false;
        Time.TimeScale = 1f;
        pauseCanvas?.SetActive(false);
        gameCanvas?.SetActive(true);
    }

    /// <summary>Plays the stage again; a practice run again from the level it began at, the daily tube on its seed.</summary>
    public void Restart()
    {
        if (practice)
        {
            Scenes.Hand(HandedKeys.PracticeLevel, practiceStart);
        }

        if (restartOnSameSeed)
        {
            Time.TimeScale = 1f;
            Scenes.Load(Scenes.ActiveSceneName, World.Randoms.RunSeed);
            return;
        }

        LoadScene(Scenes.ActiveSceneName);
    }

    public void MainMenu() => LoadScene(mainMenuLevelName);

    private void LoadScene(string sceneName)
    {
        // A paused or slowed run must not hand a frozen clock to the next scene.
        Time.TimeScale = 1f;
        Scenes.Load(sceneName);
    }

    // ---- helpers ---------------------------------------------------------------------------------

    private string HighScoreKey => highScoreKey.Length > 0 ? highScoreKey : highScoreKey = SettingsKeys.HighScore(Scenes.ActiveSceneName);

    private void PlayOnSoundSource(AudioClip? clip)
    {
        if (soundSource == null || clip == null)
        {
            return;
        }

        var source = soundSource.GetComponent<AudioSource>();
        if (source != null)
        {
            source.pitch = 1f;
            source.PlayOneShot(clip);
        }
    }

    private string Greeting(string name)
    {
        if (!string.Equals(name, greetingName, StringComparison.Ordinal))
        {
            greetingName = name;
            greeting = GameOverGreeting + name;
        }

        return greeting;
    }

    private string MedalLine()
    {
        if (medaglia != medalsShown || !ReferenceEquals(LinguaMedaglie, medalPrefixShown))
        {
            medalsShown = medaglia;
            medalPrefixShown = LinguaMedaglie;
            medalText = LinguaMedaglie + Num.G(medaglia);
        }

        return medalText;
    }

    private static void ShowOption(Text? label, string text, Color color)
    {
        if (label != null)
        {
            label.text = text;
            label.color = color;
        }
    }
}
