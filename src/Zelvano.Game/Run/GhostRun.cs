using System.Numerics;
using Zelvano.Engine;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Hosting;
using Zelvano.Engine.Input;
using Zelvano.Engine.Scene;
using Zelvano.Engine.Settings;

namespace Zelvano.Game.Run;

/// <summary>
/// A recorded run played again in a world of its own, step by step beside the player's: its seed, its settings,
/// what it held and its input, exactly as a replay plays it, so its ship is where the recorded ship was at every
/// step. It shares nothing with the player's world: its own store in memory, its own log, no sound, no network.
/// It stops at the record's last step, or earlier when its scene gives way to another (a restart in the record).
/// </summary>
public sealed class GhostRun : IDisposable
{
    // Its log is only read when a test looks: a short one is plenty.
    private const int LogCapacity = 1000;

    private readonly World world;
    private readonly FrameDriver driver;
    private readonly RunRecord record;
    private readonly int loads;
    private readonly VKTGameController? controller;
    private double owed;

    private GhostRun(World world, FrameDriver driver, RunRecord record)
    {
        this.world = world;
        this.driver = driver;
        this.record = record;
        loads = world.Scenes.LoadCount;
        controller = world.FindWithTag(VKTPlayer.GameControllerTag)?.GetComponent<VKTGameController>();
        Over = controller?.playerObject == null;
    }

    /// <summary>Steps played so far.</summary>
    public int Frame { get; private set; }

    /// <summary>True once the recorded run has ended (or its scene gave way): the ghost stays where it ended.</summary>
    public bool Over { get; private set; }

    /// <summary>The ship's placement in the world after the last step played.</summary>
    public Vector3 Position { get; private set; }

    public Quaternion Rotation { get; private set; } = Quaternion.Identity;

    /// <summary>False while the recorded ship was hidden (a teleport) or gone (its game over), and once the run has ended.</summary>
    public bool Visible { get; private set; }

    /// <summary>The recorded run's distance after the last step played.</summary>
    public float Distance { get; private set; }

    /// <summary>The second world, for tests.</summary>
    public World World => world;

    /// <summary>
    /// Sets the record's run up in a world of its own and builds its scene; <paramref name="registerScenes"/> gives
    /// that world the game's scenes, <paramref name="bindings"/> the player's controls (the record's keys mean what
    /// they mean to the player's world).
    /// </summary>
    public static GhostRun Start(RunRecord record, Action<SceneManager> registerScenes, InputMap? bindings = null, bool throwOnCallbackError = false)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(registerScenes);
        var store = new MemorySettingsStore();
        record.RestoreSettings(store);

        var world = new World(new WorldOptions
        {
            Seed = record.Seed,
            Settings = store,
            Log = new Log(LogCapacity),
            ScreenWidth = record.ScreenWidth,
            ScreenHeight = record.ScreenHeight,
            ThrowOnCallbackError = throwOnCallbackError,
        });
        try
        {
            if (record.PlayedOn is { } platform)
            {
                world.Application.Platform = platform;
            }

            world.Application.Rewards.Provider = new Zelvano.Engine.Platform.LocalBreakProvider();
            if (bindings != null)
            {
                foreach (var (name, binding) in bindings.Buttons)
                {
                    world.Input.Map.Buttons[name] = binding;
                }

                foreach (var (name, binding) in bindings.Axes)
                {
                    world.Input.Map.Axes[name] = binding;
                }
            }

            registerScenes(world.Scenes);
            var driver = new FrameDriver(world, InputScript.FromEvents("ghost", record.Events));
            driver.ApplyHeld(record.Held);
            world.Scenes.LoadImmediate(record.Scene);
            var ghost = new GhostRun(world, driver, record);
            ghost.Read();
            return ghost;
        }
        catch
        {
            world.Dispose();
            throw;
        }
    }

    /// <summary>Plays the recorded run's next step.</summary>
    public void Step()
    {
        if (Over)
        {
            return;
        }

        driver.Step(record.Step);
        Frame++;
        if (world.Scenes.LoadCount != loads)
        {
            // The record's last step asked for another scene: the run had ended the step before.
            End();
            return;
        }

        Read();
        if (Frame >= record.Summary.Frames)
        {
            End();
        }
    }

    /// <summary>Plays as many steps as <paramref name="seconds"/> of the player's run hold, at most <paramref name="maxSteps"/>.</summary>
    public void Advance(float seconds, int maxSteps = FrameDriver.MaxStepsPerFrame)
    {
        // One step of the player's for one of the record's when the two step alike, exactly: no drift over a long run.
        owed += (double)seconds / record.Step;
        var steps = 0;
        while (owed >= 0.5 && steps < maxSteps && !Over)
        {
            Step();
            owed -= 1.0;
            steps++;
        }

        if (steps == maxSteps)
        {
            owed = Math.Min(owed, 0.0);
        }
    }

    public void Dispose() => world.Dispose();

    private void Read()
    {
        var ship = controller?.playerObject;
        if (controller == null || ship == null || ship.IsDestroyed)
        {
            End();
            return;
        }

        Position = ship.Transform.Position;
        Rotation = ship.Transform.Rotation;
        Visible = ship.ActiveInHierarchy;
        Distance = controller.distance;
    }

    private void End()
    {
        Over = true;
        Visible = false;
    }
}
