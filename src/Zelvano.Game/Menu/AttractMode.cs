using Zelvano.Engine;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Hosting;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Scene;
using Zelvano.Engine.Settings;
using Zelvano.Engine.UI;
using Zelvano.Game.Progress;
using Zelvano.Game.Run;

namespace Zelvano.Game.Menu;

/// <summary>
/// The start menu's demo: left alone for <see cref="idleSeconds"/>, the menu plays a run behind its title, in a
/// world of its own on a store in memory, until any key, click or gamepad button. The menu itself never leaves:
/// its canvas is only hidden, so the same panel, focus and scroll are there when the demo ends, and the key that
/// ends it reaches no control (the demo's canvas is modal while it plays). The run is the player's best of the
/// stage when this version of the game recorded it (and it lasts long enough to watch), else the game's own
/// autopilot plays a fixed seed; both are the same every time. Nothing of the demo reaches the player's store,
/// records, the network or the speakers: its world has none of them.
/// </summary>
public sealed class AttractMode : Behaviour
{
    public const float IdleSeconds = 30f;

    /// <summary>Seconds of no input before the demo starts.</summary>
    public float idleSeconds = IdleSeconds;

    /// <summary>The stage the demo plays.</summary>
    public string stage = "Level1";

    /// <summary>The autopilot's seed: the same run every time the demo starts.</summary>
    public int seed = 4;

    /// <summary>A best run shorter than this is not worth showing; the autopilot plays instead.</summary>
    public float shortestRecordSeconds = 20f;

    /// <summary>The autopilot's run starts again after this long, so the demo stays at the early levels.</summary>
    public float autopilotSeconds = 180f;

    /// <summary>The menu's canvas, hidden while the demo plays.</summary>
    public Canvas? menu;

    /// <summary>The demo's own canvas (title, mark, hint): modal, shown while the demo plays.</summary>
    public SceneObject? overlay;

    [NotCloned] private World? demo;
    [NotCloned] private FrameDriver? driver;
    [NotCloned] private Autopilot? pilot;
    [NotCloned] private RunRecord? record;
    [NotCloned] private float idle;
    [NotCloned] private double owed;
    [NotCloned] private SceneObject? focused;
    [NotCloned] private float over;
    [NotCloned] private readonly List<RebindControls> rebinders = new();

    // A game over the run does not leave by itself (the record ends there, or the autopilot finds no button).
    private const float StuckSeconds = 6f;

    /// <summary>The world the demo plays in, or null while the menu is in use.</summary>
    public World? Demo => demo;

    /// <summary>The record being played, or null when the autopilot plays.</summary>
    public RunRecord? Record => record;

    public bool IsPlaying => demo != null;

    protected override void Update()
    {
        if (demo != null)
        {
            if (Input.AnyDown)
            {
                Stop();
                return;
            }

            Play(Time.UnscaledDeltaTime);
            return;
        }

        var input = Input;
        if (input.AnyDown || input.PointerDelta != System.Numerics.Vector2.Zero || input.TypedText.Length > 0 || !CanStart())
        {
            idle = 0f;
            return;
        }

        idle += Time.UnscaledDeltaTime;
        if (idle >= idleSeconds)
        {
            Begin();
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    /// <summary>Ends the demo: the menu as it was, idle from now.</summary>
    public void Stop()
    {
        idle = 0f;
        if (demo == null)
        {
            return;
        }

        Close();
        if (overlay != null && !overlay.IsDestroyed)
        {
            overlay.SetActive(false);
        }

        if (menu != null && !menu.IsDestroyed)
        {
            menu.Enabled = true;
        }

        // The modal demo took the focus away; it goes back where the player left it.
        World.UI.SetSelected(focused != null && !focused.IsDestroyed ? focused : null);
        focused = null;
    }

    /// <summary>
    /// Not while the menu is hidden or leaving, nor while a control waits for the player's key: that is not being
    /// left alone.
    /// </summary>
    private bool CanStart()
    {
        if (menu == null || !menu.IsActiveAndEnabled || World.UI.ModalCanvas != null)
        {
            return false;
        }

        rebinders.Clear();
        menu.SceneObject.GetComponentsInChildren(rebinders, includeInactive: false);
        foreach (var r in rebinders)
        {
            if (r.IsActiveAndEnabled && r.IsWaiting)
            {
                return false;
            }
        }

        return true;
    }

    private void Begin()
    {
        idle = 0f;
        focused = World.UI.Selected;
        var best = World.Application.BestRecord?.Invoke(stage);
        Open(best != null && best.Scene == stage && best.Summary.Frames * best.Step >= shortestRecordSeconds ? best : null);
        if (menu != null)
        {
            menu.Enabled = false;
        }

        overlay?.SetActive(true);
    }

    /// <summary>A world of the demo's own: the game's scenes, a store in memory, no sound, no records, no network.</summary>
    private void Open(RunRecord? run)
    {
        Close();
        record = run;
        var store = new MemorySettingsStore();
        run?.RestoreSettings(store);

        var log = new Log(1000);
        var menuLog = Log;
        log.Written += e =>
        {
            if (e.Level == LogLevel.Error)
            {
                menuLog.Error("Demo: " + e.Text);
            }
        };

        var world = new World(new WorldOptions
        {
            Seed = run?.Seed ?? seed,
            Settings = store,
            Log = log,
            BackgroundLoading = false,
            ScreenWidth = run?.ScreenWidth ?? Input.ScreenWidth,
            ScreenHeight = run?.ScreenHeight ?? Input.ScreenHeight,
        });
        world.Application.Platform = run?.PlayedOn ?? Application.Platform;
        GameScenes.Register(world.Scenes);
        driver = new FrameDriver(world, run != null ? InputScript.FromEvents("the best run", run.Events) : null);
        if (run != null)
        {
            driver.ApplyHeld(run.Held);
        }

        world.Scenes.LoadImmediate(run?.Scene ?? stage);
        pilot = run == null ? new Autopilot(world, continuesPerRun: int.MaxValue, seekScore: true) : null;
        demo = world;
        owed = 0;
        over = 0f;
        World.Rendering.Backdrop = world;
        Log.Info(run != null
            ? $"Demo: the player's best run of {run.Scene} ({Num.G(run.Summary.Score)} points)"
            : $"Demo: the autopilot plays {stage} on seed {seed.ToString(Num.Culture)}");
    }

    private void Close()
    {
        if (demo == null)
        {
            return;
        }

        if (World.Rendering.Backdrop == demo)
        {
            World.Rendering.Backdrop = null;
        }

        demo.Dispose();
        demo = null;
        driver = null;
        pilot = null;
        record = null;
    }

    /// <summary>Steps the demo's world through the real time that passed, one step of its run at a time.</summary>
    private void Play(float seconds)
    {
        var step = record?.Step ?? FrameDriver.StepSeconds;
        owed += seconds;
        for (var n = 0; owed >= step && n < FrameDriver.MaxStepsPerFrame && demo != null; n++)
        {
            owed -= step;
            pilot?.BeforeFrame(step);
            driver!.Step(step);
            if (record != null && demo.Time.FrameCount + 1 >= record.Summary.Frames)
            {
                // The best run is over: said when it played otherwise than recorded, then the autopilot takes on.
                var difference = GameRecords.Outcome(demo) is { } o
                    ? record.Summary.FirstDifference(new RunSummary(record.Summary.Frames, o.Score, o.Distance, o.Level, o.Continues, record.Summary.Ended))
                    : "no run in the scene";
                if (difference != null)
                {
                    Log.Error($"Demo: the player's best run played otherwise than recorded ({difference})");
                }
                else
                {
                    Log.Info("Demo: the player's best run ended as recorded");
                }

                Open(null);
            }
            else if (demo.Scenes.ActiveSceneName != (record?.Scene ?? stage) || (pilot != null && demo.Time.FrameCount * step >= autopilotSeconds) || Stuck(step))
            {
                // Left for another screen (the demo plays a run, never the menus), long enough, or stuck at a game over.
                Open(null);
            }
        }

        // The autopilot's run follows the window; a record keeps the screen it was played on (a pointer steers by
        // which half of it is held).
        if (demo != null && pilot != null && (demo.Input.ScreenWidth != Input.ScreenWidth || demo.Input.ScreenHeight != Input.ScreenHeight))
        {
            demo.Input.SetScreen(Input.ScreenWidth, Input.ScreenHeight);
        }
    }

    /// <summary>True once the run has stood at its game-over screen for <see cref="StuckSeconds"/>.</summary>
    private bool Stuck(float step)
    {
        over = GameRecords.Outcome(demo!) is { GameOver: true } ? over + step : 0f;
        return over >= StuckSeconds;
    }
}
