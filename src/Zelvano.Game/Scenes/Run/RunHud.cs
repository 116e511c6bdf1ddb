using System.Numerics;
using Zelvano.Engine.Animation;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Engine.UI.Tweening;
using Zelvano.Game.Effects;
using Zelvano.Game.Glue;
using Zelvano.Game.Menu;
using Zelvano.Game.Online;
using Zelvano.Game.Progress;
using Zelvano.Game.Run;
using Zelvano.Game.Ui;

namespace Zelvano.Game.Scenes.Run;

/// <summary>
/// The run's screens on three canvases: the HUD (score top centre, record and distance under it, the level bar
/// across the top edge with the level number at its right, the power-up countdown at the bottom, notices in the
/// upper third), the pause menu and the game-over screen (one centred column of wide buttons each).
/// </summary>
internal sealed class RunHud
{
    /// <summary>The configuration key that shows the frame-rate label.</summary>
    public const string FpsKey = "hud.fps";

    private const int HudOrder = 0;
    private const int PauseOrder = 10;
    private const int GameOverOrder = 20;
    private const int RewardOrder = 21;
    private const float BarHeight = 18f;
    private const float BarTop = 30f;
    private const float BarRightRoom = 190f;
    private const float ColumnTop = 150f;
    private const float ColumnStep = 110f;
    private const float HudSideX = 440f;
    private const float BannerWidth = 960f;

    private readonly SceneBuilder scene;
    private readonly RunAssets assets;

    public RunHud(SceneBuilder scene, RunAssets assets)
    {
        this.scene = scene;
        this.assets = assets;
        BuildHud();
        BuildPause();
        BuildGameOver();
        BuildRewardBreak();
    }

    public SceneObject Hud { get; private set; } = null!;

    public SceneObject Score { get; private set; } = null!;

    public SceneObject Distance { get; private set; } = null!;

    public Text Record { get; private set; } = null!;

    public SceneObject Progress { get; private set; } = null!;

    public Text Level { get; private set; } = null!;

    public SceneObject NewRecord { get; private set; } = null!;

    public Text Notice { get; private set; } = null!;

    /// <summary>How far ahead of or behind the ghost of a raced run the player is, under the distance.</summary>
    public Text GhostGap { get; private set; } = null!;

    /// <summary>The short notice that the ghost has been passed.</summary>
    public Text GhostNotice { get; private set; } = null!;

    /// <summary>The mark of a practice run, under the score.</summary>
    public SceneObject Practice { get; private set; } = null!;

    /// <summary>The same mark on the game-over screen.</summary>
    public SceneObject PracticeOver { get; private set; } = null!;

    public Text ShieldCountdown { get; private set; } = null!;

    public SceneObject Direction { get; private set; } = null!;

    /// <summary>The holder of <see cref="Direction"/>: what the pause menu's button removes.</summary>
    public SceneObject Arrows { get; private set; } = null!;

    public SceneObject Teleport { get; private set; } = null!;

    public SceneObject Banner { get; private set; } = null!;

    public Text BannerText { get; private set; } = null!;

    public Button PauseControl { get; private set; } = null!;

    public SceneObject Pause { get; private set; } = null!;

    public Text PauseScore { get; private set; } = null!;

    public Button Resume { get; private set; } = null!;

    public Button PauseRestart { get; private set; } = null!;

    public Button PauseMenu { get; private set; } = null!;

    public Button Tilt { get; private set; } = null!;

    public Text TiltLabel { get; private set; } = null!;

    public Button CameraRoll { get; private set; } = null!;

    public Text CameraRollLabel { get; private set; } = null!;

    public Slider RollSpeed { get; private set; } = null!;

    public Text RollSpeedLabel { get; private set; } = null!;

    public Button HideArrows { get; private set; } = null!;

    /// <summary>Smooth or stiff keyboard and gamepad steering; its caption says which is stored.</summary>
    public Button SteeringStyle { get; private set; } = null!;

    public Text SteeringStyleCaption { get; private set; } = null!;

    public SceneObject GameOver { get; private set; } = null!;

    /// <summary>The game-over screen's offer of a short break for a shield in the next run.</summary>
    public Button RewardOffer { get; private set; } = null!;

    /// <summary>The break itself: a countdown and a tip, over the game-over screen.</summary>
    public SceneObject RewardPanel { get; private set; } = null!;

    public Text Greeting { get; private set; } = null!;

    public Text Medals { get; private set; } = null!;

    public Button Continue { get; private set; } = null!;

    public Button Restart { get; private set; } = null!;

    public Button MainMenu { get; private set; } = null!;

    public Button Share { get; private set; } = null!;

    /// <summary>The hidden label whose text the share sends: the score and a space.</summary>
    public Text ShareScore { get; private set; } = null!;

    /// <summary>Binds every control to the controller and the helpers that need it, and gives each button its sound.</summary>
    public void Wire(VKTGameController controller, Teletrasporto teleport)
    {
        PauseControl.SceneObject.AddComponent<PauseToggle>(p => p.controller = controller);
        Listen(PauseControl, PauseControl.SceneObject.GetComponent<PauseToggle>()!, nameof(PauseToggle.Toggle));
        // Resume sends its message as any scene control may: by name, to the object tagged "GameController".
        var resume = Resume.SceneObject.AddComponent<VKTButtonFunction>(b => b.mouseDownFunction = nameof(VKTGameController.Unpause));
        Listen(Resume, resume, nameof(VKTButtonFunction.ExecuteMouseDown));
        Listen(PauseRestart, controller, nameof(VKTGameController.Restart));
        Listen(PauseMenu, controller, nameof(VKTGameController.MainMenu));
        Listen(Continue, controller, nameof(VKTGameController.Continue));
        Listen(Restart, controller, nameof(VKTGameController.Restart));
        Listen(MainMenu, controller, nameof(VKTGameController.MainMenu));
        var shareScore = Share.SceneObject.AddComponent<LeaderboardShareScore>(s =>
        {
            s.controller = controller;
            s.label = ShareScore;
        });
        Listen(Share, shareScore, nameof(LeaderboardShareScore.Fill));
        var reward = GameOver.GetComponent<RewardBreak>()!;
        reward.controller = controller;
        Listen(RewardOffer, reward, nameof(RewardBreak.Offer));
        Listen(reward.closeButton!, reward, nameof(RewardBreak.Close));
        Hud.AddComponent<RewardShieldOnStart>(r => r.controller = controller);
        Share.onClick.AddPersistent(Share.SceneObject.GetComponent<CondividiStats>()!, nameof(CondividiStats.shareText));

        // The tilt and camera buttons are bound by the controller itself before its first frame.
        Sound(Tilt);
        Sound(CameraRoll);
        RollSpeed.onValueChanged.AddPersistent(controller, nameof(VKTGameController.RotazioneVelocita), passValue: false);

        var teleportButton = Teleport.AddComponent<TeleportButton>(t =>
        {
            t.controller = controller;
            t.teletrasporto = teleport;
        });
        Listen(Teleport.GetComponent<Button>()!, teleportButton, nameof(TeleportButton.Teletrasporta));
        Direction.AddComponent<DirectionIndicator>(d => d.controller = controller);
        var arrows = HideArrows.SceneObject.AddComponent<ControlloHudDisattivato>(c => c.HudDaTogliere = Arrows);
        Listen(HideArrows, arrows, nameof(ControlloHudDisattivato.DisattivaHud));
        Listen(SteeringStyle, controller, nameof(VKTGameController.ModificaTipoRotazione));
        SteeringStyle.SceneObject.AddComponent<SteeringStyleLabel>(l =>
        {
            l.controller = controller;
            l.label = SteeringStyleCaption;
        });
        HideArrows.onClick.AddPersistent(arrows, nameof(ControlloHudDisattivato.FunzioneHudDisattivato));

        controller.scoreText = Score;
        controller.distanceText = Distance;
        controller.gameCanvas = Hud;
        controller.progressCanvas = Progress;
        controller.pauseCanvas = Pause;
        controller.gameOverCanvas = GameOver;
        controller.levelUpCanvas = Banner;
        controller.testopuntibase = PauseScore;
        controller.Record = Record;
        controller.LivelloUp = Level;
        controller.LivelloUppato = BannerText;
        controller.AvvisoRecord = NewRecord;
        controller.practiceMarks = [Practice, PracticeOver];
        controller.Sfotto = Greeting;
        controller.totalemedagle = Medals;
        controller.SROTAZIONEVELOCITA = RollSpeed;
        controller.RotazioneTestoSlider = RollSpeedLabel;
        controller.Disabilitarotazioneschermo = Tilt;
        controller.rotazionecamera = CameraRoll;
        controller.Drotazione = CameraRollLabel;
        controller.Dcamerar = TiltLabel;

        // The labels' words with the space before their numbers.
        controller.tpunti = "PUNTI ";
        controller.trecord = "RECORD ";
        controller.LivelloUpLingua = "Livello ";
    }

    private void Listen(Button button, Component target, string operation)
    {
        Sound(button);
        button.onClick.AddPersistent(target, operation);
    }

    private void Sound(Button button)
    {
        var sound = button.SceneObject.AddComponent<VKTPlaySound>(s =>
        {
            s.sound = assets.Sounds.Button;
            s.playOnStart = false;
        });
        button.onClick.AddPersistent(sound, nameof(VKTPlaySound.PlaySound));
    }

    /// <summary>The ghost's gap under the distance, and its notice under that: both hidden outside a race.</summary>
    private void BuildGhostLabels()
    {
        GhostGap = UiKit.Outlined(UiKit.Label(scene, Hud, "DistaccoFantasma", "0 m", 34, RunPalette.Text, UiKit.Top, new Vector2(HudSideX, -156f), new Vector2(280f, 44f)));
        GhostGap.SceneObject.SetActive(false);
        GhostNotice = UiKit.Outlined(UiKit.Label(scene, Hud, "FantasmaSuperato", string.Empty, 28, RunPalette.Shield, UiKit.Top, new Vector2(HudSideX, -200f), new Vector2(420f, 40f)));
        GhostNotice.SceneObject.SetActive(false);
    }

    private void BuildHud()
    {
        Hud = UiKit.Canvas(scene, "HUD", HudOrder);
        var white = RunPalette.Text;
        var accent = assets.Palette.Accent;
        var top = UiKit.Top;

        // The level bar across the top edge; the level number sits at its right end.
        var barRow = new Vector2(-(BarRightRoom - 60f) / 2f, -BarTop);
        // The bar's track and its fill share one rectangle.
        void PlaceBar(RectTransform r)
        {
            r.anchorMin = new Vector2(0f, 1f);
            r.anchorMax = Vector2.One;
            r.pivot = top;
            r.anchoredPosition = barRow;
            r.sizeDelta = new Vector2(-BarRightRoom, BarHeight);
        }

        var back = scene.Object("BarraFondo", Hud);
        back.AddComponent<RectTransform>(PlaceBar);
        back.AddComponent<Image>(i =>
        {
            i.color = accent.WithAlpha(0.18f);
            i.raycastTarget = false;
        });
        Progress = scene.Object("Barra", Hud);
        Progress.AddComponent<RectTransform>(PlaceBar);
        Progress.AddComponent<Image>(i =>
        {
            i.color = accent;
            i.fillAmount = 0f;
            i.raycastTarget = false;
        });
        Level = UiKit.Outlined(UiKit.Label(scene, Progress, VKTGameController.ProgressLabelName, "1", 56, white, new Vector2(1f, 0.5f), new Vector2(70f, -6f), new Vector2(120f, 70f)));
        UiKit.Outlined(UiKit.Label(scene, Progress, "Livello", "LIVELLO", 20, accent, new Vector2(1f, 0.5f), new Vector2(70f, -50f), new Vector2(140f, 26f)));

        PauseControl = UiKit.Button(scene, Hud, "Pausa", "II", new Vector2(0f, 1f), new Vector2(40f, -70f), new Vector2(100f, 80f), 44).Button;

        // The ship circles the middle of the screen, from about 150 units below the top edge to 150 above the
        // bottom one and over the middle half of the width: the score, record and distance keep to the
        // band above it, the notices to the right of it, the banner and the countdown to the band below it.
        Score = scene.Object("Punteggio", Hud);
        UiKit.Place(Score, top, new Vector2(0f, -50f), new Vector2(560f, 96f));
        Score.AddComponent<Text>(t =>
        {
            t.text = "0";
            t.fontSize = 72;
            t.color = white;
            t.raycastTarget = false;
        });
        Score.AddComponent<Outline>();

        UiKit.Outlined(UiKit.Label(scene, Hud, "RecordTitolo", "RECORD", 22, accent, top, new Vector2(-HudSideX, -80f), new Vector2(280f, 30f)));
        Record = UiKit.Outlined(UiKit.Label(scene, Hud, "Record", "0", 36, white, top, new Vector2(-HudSideX, -112f), new Vector2(280f, 46f)));
        UiKit.Outlined(UiKit.Label(scene, Hud, "DistanzaTitolo", "DISTANZA", 22, accent, top, new Vector2(HudSideX, -80f), new Vector2(280f, 30f)));
        Distance = scene.Object("Distanza", Hud);
        UiKit.Place(Distance, top, new Vector2(HudSideX, -112f), new Vector2(280f, 46f));
        Distance.AddComponent<Text>(t =>
        {
            t.text = "0";
            t.fontSize = 36;
            t.color = white;
            t.raycastTarget = false;
        });
        Distance.AddComponent<Outline>();

        NewRecord = UiKit.Outlined(UiKit.Label(scene, Hud, "NuovoRecord", "NUOVO RECORD!", 26, RunPalette.Coin, top, new Vector2(-HudSideX, -158f), new Vector2(300f, 34f))).SceneObject;
        NewRecord.SetActive(false);
        Practice = UiKit.Outlined(UiKit.Label(scene, Hud, "Allenamento", "ALLENAMENTO · NESSUN RECORD", 26, RunPalette.Slow, top, new Vector2(0f, -150f), new Vector2(560f, 34f))).SceneObject;
        Practice.SetActive(false);

        Notice = UiKit.Outlined(UiKit.Label(scene, Hud, "Avviso", string.Empty, 32, white, Vector2.One, new Vector2(-40f, -170f), new Vector2(400f, 190f), TextAnchor.UpperRight));
        Notice.SceneObject.AddComponent<NoticeFade>();
        BuildGhostLabels();

        // The level-up banner: a band low in the middle, under the ship's circle, out of sight until a level is reached.
        Banner = scene.Object("LivelloSu", Hud);
        UiKit.Place(Banner, UiKit.Bottom, new Vector2(0f, BannerPose.RestY), new Vector2(BannerWidth, 90f));
        Banner.AddComponent<Image>(i =>
        {
            i.color = RunPalette.Panel;
            i.raycastTarget = false;
        });
        UiKit.Rectangle(scene, Banner, "BordoAlto", accent, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(BannerWidth, 3f));
        UiKit.Rectangle(scene, Banner, "BordoBasso", accent, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(BannerWidth, 3f));
        BannerText = UiKit.Outlined(UiKit.Label(scene, Banner, "Testo", string.Empty, 72, white, UiKit.Centre, Vector2.Zero, new Vector2(BannerWidth - 40f, 86f)));
        Banner.AddComponent<Animation>(a =>
        {
            a.playAutomatically = false;
            a.clip = new AnimationClip("Banner", BannerPose.Length) { Sampler = BannerPose.Pose };
        });
        BannerPose.Hide(Banner);

        ShieldCountdown = UiKit.Outlined(UiKit.Label(scene, Hud, "ScudoRimasto", string.Empty, 32, RunPalette.Shield, UiKit.Bottom, new Vector2(0f, 10f), new Vector2(BannerWidth, 42f)));

        // The ship writes its countdown in the language its own flags say.
        ShieldCountdown.localized = false;

        // At the left edge: the ship circles the middle of the screen and must never pass under it.
        // The ship shows the arrows from level 3 on; the pause menu's button takes away their holder for good.
        Arrows = UiKit.Fill(scene, Hud, "Frecce");
        var direction = UiKit.Outlined(UiKit.Label(scene, Arrows, "Direzionatore", string.Empty, 96, RunPalette.Coin, new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(220f, 120f)));
        Direction = direction.SceneObject;
        Direction.SetActive(false);

        // The frame rate in the lower left corner, when the configuration asks for it.
        var fps = UiKit.Outlined(UiKit.Label(scene, Hud, "FPS", string.Empty, 24, RunPalette.Text.WithAlpha(0.7f), Vector2.Zero, new Vector2(20f, 16f), new Vector2(240f, 34f), TextAnchor.MiddleLeft));
        fps.SceneObject.AddComponent<ShowWhenConfigured>(c => c.key = FpsKey);
        fps.SceneObject.AddComponent<FPSMonitor>();

        Teleport = UiKit.Button(scene, Hud, "Teletrasporto", "TELETRASPORTO", new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(400f, 90f), 34).Button.SceneObject;
        Teleport.SetActive(false);
    }

    private void BuildPause()
    {
        Pause = UiKit.Canvas(scene, "MenuPausa", PauseOrder);
        Pause.AddComponent<Image>(i => i.color = RunPalette.Dim);
        Pause.AddComponent<PanelAnimator>();
        var accent = assets.Palette.Accent;
        UiKit.Label(scene, Pause, "Titolo", "PAUSA", 120, RunPalette.Text, UiKit.Top, new Vector2(0f, -60f), new Vector2(1200f, 150f));
        UiKit.Label(scene, Pause, "PuntiTitolo", "PUNTI", 24, accent, UiKit.Top, new Vector2(0f, -215f), new Vector2(400f, 32f));
        PauseScore = UiKit.Label(scene, Pause, "Punti", "0", 48, RunPalette.Text, UiKit.Top, new Vector2(0f, -250f), new Vector2(600f, 60f));

        var y = ColumnTop;
        Resume = UiKit.Button(scene, Pause, "Riprendi", "RIPRENDI", UiKit.Centre, new Vector2(0f, y)).Button;
        PauseRestart = UiKit.Button(scene, Pause, "Ricomincia", "RICOMINCIA", UiKit.Centre, new Vector2(0f, y -= ColumnStep)).Button;
        PauseMenu = UiKit.Button(scene, Pause, "MenuPrincipale", "MENU PRINCIPALE", UiKit.Centre, new Vector2(0f, y -= ColumnStep)).Button;

        // The option buttons' captions are the labels that show each option's state.
        (Tilt, TiltLabel) = UiKit.Button(scene, Pause, "RotazioneSchermo", string.Empty, UiKit.Centre, new Vector2(0f, y -= ColumnStep), textSize: 34);
        (CameraRoll, CameraRollLabel) = UiKit.Button(scene, Pause, "RotazioneCamera", string.Empty, UiKit.Centre, new Vector2(0f, y -= ColumnStep), textSize: 34);

        y -= ColumnStep;
        UiKit.Label(scene, Pause, "VelocitaTitolo", "VELOCITÀ ROTAZIONE", 30, accent, UiKit.Centre, new Vector2(0f, y + 22f), new Vector2(600f, 40f));
        var sliderObject = scene.Object("VelocitaRotazione", Pause);
        UiKit.Place(sliderObject, UiKit.Centre, new Vector2(-40f, y - 22f), new Vector2(520f, 36f));
        sliderObject.AddComponent<Image>(i => i.color = accent.WithAlpha(0.35f));
        RollSpeed = sliderObject.AddComponent<Slider>(s =>
        {
            s.minValue = 20f;
            s.maxValue = 150f;
            s.wholeNumbers = true;
            s.value = 50f;
        });
        RollSpeedLabel = UiKit.Label(scene, Pause, "VelocitaValore", "50", 34, RunPalette.Text, UiKit.Centre, new Vector2(270f, y - 22f), new Vector2(100f, 44f));

        // The objectives, turning green as the run reaches them; the level line watches the HUD's level number.
        var right = new Vector2(1f, 0.5f);
        UiKit.Label(scene, Pause, "ObiettiviTitolo", "OBIETTIVI", 30, accent, right, new Vector2(-60f, 130f), new Vector2(560f, 40f));
        var distance = UiKit.Label(scene, Pause, "ObiettivoDistanza", "Distanza di 7500 metri", 28, RunPalette.Text, right, new Vector2(-60f, 70f), new Vector2(560f, 44f));
        var points = UiKit.Label(scene, Pause, "ObiettivoPunti", "5000 punti", 28, RunPalette.Text, right, new Vector2(-60f, 20f), new Vector2(560f, 44f));
        var level = UiKit.Label(scene, Pause, "ObiettivoLivello", "Livello 10", 28, RunPalette.Text, right, new Vector2(-60f, -30f), new Vector2(560f, 44f));
        Pause.AddComponent<AvvisoLivello>(a =>
        {
            a.TestoControlloMenuDistanza = distance;
            a.TestoControlloMenuPunti = points;
            a.TestoControlloMenuLivello = level;
            a.TestoLevelUp = Level;
        });

        // The sound switch applies the stored sound state to the run's sound source as the scene loads.
        MenuUi.SoundSwitch(scene, Pause, assets.Sounds, Vector2.Zero, new Vector2(190f, 50f), VKTPlayer.GameControllerTag);

        // Hiding the direction arrows for the rest of the run takes one press: it arms and applies the removal.
        HideArrows = UiKit.Button(scene, Pause, "NascondiFrecce", "NASCONDI FRECCE", new Vector2(1f, 0f), new Vector2(-230f, 50f), new Vector2(380f, 70f), 30).Button;

        // Keyboard and gamepad steering: eased (the smoothed axis) or stiff (the raw one).
        (SteeringStyle, SteeringStyleCaption) = UiKit.Button(scene, Pause, "StileSterzo", SteeringStyleLabel.Smooth, new Vector2(1f, 0f), new Vector2(-230f, 140f), new Vector2(380f, 70f), 30);

        Pause.AddComponent<MenuFocus>(m => m.first = Resume);
    }

    private void BuildRewardBreak()
    {
        RewardOffer = UiKit.Button(scene, GameOver, "PausaPremio", "PAUSA BREVE: SCUDO 5 s", UiKit.Centre, new Vector2(600f, -80f), new Vector2(520f, 76f), 30).Button;
        var earned = UiKit.Label(scene, GameOver, "PremioPronto", "Scudo di 5 s pronto per la prossima corsa", 28, RunPalette.Shield, UiKit.Centre, new Vector2(600f, -150f), new Vector2(620f, 40f)).SceneObject;
        earned.SetActive(false);

        RewardPanel = UiKit.Canvas(scene, "PausaBreve", RewardOrder);
        RewardPanel.GetComponent<Canvas>()!.modal = true;
        RewardPanel.AddComponent<Image>(i => i.color = RunPalette.Dim.WithAlpha(0.92f));
        RewardPanel.AddComponent<PanelAnimator>();
        UiKit.Label(scene, RewardPanel, "Titolo", "UNA PAUSA BREVE", 96, RunPalette.Text, UiKit.Top, new Vector2(0f, -120f), new Vector2(1600f, 130f));
        var countdown = UiKit.Label(scene, RewardPanel, "ContoAllaRovescia", "5", 180, RunPalette.Shield, UiKit.Centre, new Vector2(0f, 120f), new Vector2(800f, 220f));
        UiKit.Label(scene, RewardPanel, "ConsiglioTitolo", "UN CONSIGLIO", 28, assets.Palette.Accent, UiKit.Centre, new Vector2(0f, -30f), new Vector2(1200f, 40f));
        var tip = UiKit.Label(scene, RewardPanel, "Consiglio", string.Empty, 38, RunPalette.Text, UiKit.Centre, new Vector2(0f, -90f), new Vector2(1700f, 60f));
        UiKit.Label(scene, RewardPanel, "Premio", "Alla prossima corsa partirai con uno scudo di 5 secondi.", 30, RunPalette.Shield, UiKit.Centre, new Vector2(0f, -170f), new Vector2(1500f, 44f));
        var close = UiKit.Button(scene, RewardPanel, "Chiudi", "CHIUDI", UiKit.Centre, new Vector2(0f, -300f), new Vector2(420f, 90f)).Button;
        RewardPanel.AddComponent<CancelPresses>(c => c.button = close);
        RewardPanel.SetActive(false);

        GameOver.AddComponent<RewardBreak>(r =>
        {
            r.offerButton = RewardOffer;
            r.breakPanel = RewardPanel;
            r.countdown = countdown;
            r.tip = tip;
            r.closeButton = close;
            r.earnedNotice = earned;
            r.tips = [.. Array.ConvertAll(HelpText.Tips, i => HelpText.Lines[i].Text)];
        });
    }

    /// <summary>The verified boards' line: how the run's check went, over the buttons.</summary>
    private void VerifiedLine()
    {
        var line = UiKit.Outlined(UiKit.Label(scene, GameOver, "Verifica", string.Empty, 28, RunPalette.Orb, UiKit.Centre, new Vector2(0f, -2f), new Vector2(1600f, 38f)));
        GameOver.AddComponent<VerifiedRunLine>(v => v.line = line);
    }

    private void BuildGameOver()
    {
        GameOver = UiKit.Canvas(scene, "FineGioco", GameOverOrder);
        GameOver.AddComponent<Image>(i => i.color = RunPalette.Dim);
        GameOver.AddComponent<PanelAnimator>(p => p.openSeconds = PanelAnimator.MaxSeconds);
        UiKit.Label(scene, GameOver, VKTGameController.TextScoreName, string.Empty, 140, RunPalette.Text, UiKit.Top, new Vector2(0f, -80f), new Vector2(1600f, 170f));
        UiKit.Label(scene, GameOver, VKTGameController.TextHighScoreName, string.Empty, 56, assets.Palette.Accent, UiKit.Top, new Vector2(0f, -260f), new Vector2(1200f, 70f));
        Greeting = UiKit.Label(scene, GameOver, "Sfotto", string.Empty, 44, RunPalette.Text, UiKit.Top, new Vector2(0f, -345f), new Vector2(1400f, 60f));

        // "Game Over!, " and the player's name read the same in every language.
        Greeting.localized = false;
        Medals = UiKit.Label(scene, GameOver, "Medaglie", string.Empty, 36, RunPalette.Coin, UiKit.Top, new Vector2(0f, -410f), new Vector2(1200f, 50f));
        VerifiedLine();

        // In the medals' row: a practice run earns none.
        PracticeOver = UiKit.Label(scene, GameOver, "Allenamento", "ALLENAMENTO · NESSUN RECORD", 36, RunPalette.Slow, UiKit.Top, new Vector2(0f, -410f), new Vector2(1200f, 50f)).SceneObject;
        PracticeOver.SetActive(false);

        var y = -80f;
        Continue = UiKit.Button(scene, GameOver, "Continua", "CONTINUA", UiKit.Centre, new Vector2(0f, y)).Button;
        Restart = UiKit.Button(scene, GameOver, "Ricomincia", "RICOMINCIA", UiKit.Centre, new Vector2(0f, y -= ColumnStep)).Button;
        MainMenu = UiKit.Button(scene, GameOver, "MenuPrincipale", "MENU PRINCIPALE", UiKit.Centre, new Vector2(0f, y -= ColumnStep)).Button;
        Share = UiKit.Button(scene, GameOver, "Condividi", "CONDIVIDI IL RISULTATO", UiKit.Centre, new Vector2(0f, y -= ColumnStep), new Vector2(600f, 76f), 34).Button;

        // What the share reads: the score alone, never shown; and the desktop's "copied" notice under the button.
        ShareScore = UiKit.Label(scene, Share.SceneObject, "Punti", string.Empty, 10, RunPalette.Text, UiKit.Centre, Vector2.Zero, Vector2.Zero);
        ShareScore.SceneObject.SetActive(false);
        var copied = UiKit.Label(scene, GameOver, "Copiato", "Risultato copiato negli appunti: incollalo dove vuoi.", 30, RunPalette.Orb, UiKit.Centre, new Vector2(0f, 40f), new Vector2(1200f, 44f)).SceneObject;
        copied.SetActive(false);
        Share.SceneObject.AddComponent<CondividiStats>(c =>
        {
            c.TestoPunti = ShareScore;
            c.avvisoCopiato = copied;
        });
        UiKit.Label(scene, GameOver, "Suggerimento", "INVIO: RICOMINCIA    ESC: MENU", 26, assets.Palette.Accent.WithAlpha(0.7f), UiKit.Bottom, new Vector2(0f, 40f), new Vector2(1200f, 40f));

        GameOver.AddComponent<MenuFocus>(m => m.first = Continue);
    }
}
