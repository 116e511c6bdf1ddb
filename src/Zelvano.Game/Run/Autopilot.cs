using Zelvano.Engine;
using Zelvano.Engine.Hosting;
using Zelvano.Engine.Input;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Physics;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Run;

/// <summary>
/// A simple player for the run scenes, reading nothing but the scene's own state: it steers away from the
/// nearest hazard ahead that lies across the ship's path (towards the nearest angle that hazard's row leaves
/// open), and with nothing in the way it rolls towards the nearest coin or power-up. At a game over it waits for
/// the screen, then presses "Continua" until the run has used its continues and "Ricomincia" after that.
/// It allocates nothing a frame, so the soak's allocation figures are the game's.
/// </summary>
/// <remarks>
/// Score-seeking, it plays more like a player after points: it looks as far ahead as the speed asks (two seconds
/// of flight for hazards, three for items), and it rolls only for items it can still reach at its roll rate,
/// nearest first, so it follows coin lines and picks power-ups instead of chasing what it cannot get.
/// </remarks>
public sealed class Autopilot
{
    private const string HorizontalAxis = "Horizontal";

    // How far ahead a hazard or an item counts; the direction indicator the ship reveals at level 3 uses the same.
    private const float LookAhead = 45f;

    // Hazards whose centres lie this close along the tube to the nearest one form its row (a ring's pieces).
    private const float RowDepth = 2f;

    // The ship's sphere and some room, as angles round the tube at its orbit.
    private const float ShipHalfAngle = 6.1f;
    private const float Margin = 5f;

    // Candidate angles for a way out, tried nearest first.
    private const float SearchStep = 3f;

    // Degrees off the target at which the stick is pushed all the way.
    private const float FullStickAngle = 8f;

    // A player takes a moment to read the game-over screen before pressing a button.
    private const float ReadingSeconds = 0.5f;

    // Score-seeking: seconds of flight ahead in which hazards and items count.
    private const float HazardSeconds = 2f;
    private const float ItemSeconds = 3f;

    private readonly World world;
    private readonly int continuesPerRun;
    private readonly bool seekScore;
    private readonly List<SceneObject> hazards = new(256);
    private readonly float[] rowAngles = new float[64];
    private readonly float[] rowHalves = new float[64];

    private VKTGameController? controller;
    private float gameOverShownFor;

    private float hazardReach = LookAhead;
    private float itemReach = LookAhead;
    private float speed;
    private float rollRate;

    public Autopilot(World world, int continuesPerRun, bool seekScore = false)
    {
        this.world = world;
        this.continuesPerRun = continuesPerRun;
        this.seekScore = seekScore;
    }

    /// <summary>
    /// Steers with the arrow keys as a keyboard player does: a key goes down when the stick would lean past half,
    /// and stays down until it would lean the other way.
    /// </summary>
    public bool Keys { get; init; }

    private int held;

    /// <summary>The run's controller (a new one after every restart), or null between scenes.</summary>
    public VKTGameController? Controller
    {
        get
        {
            if (controller == null || controller.IsDestroyed)
            {
                controller = world.FindWithTag(VKTPlayer.GameControllerTag)?.GetComponent<VKTGameController>();
            }

            return controller;
        }
    }

    /// <summary>The stick set in the last call of <see cref="BeforeFrame"/>.</summary>
    public float Axis { get; private set; }

    /// <summary>The button pressed in the last call of <see cref="BeforeFrame"/>, if any.</summary>
    public SceneObject? Clicked { get; private set; }

    /// <summary>Continues used since the run was last started.</summary>
    public int ContinuesThisRun { get; private set; }

    /// <summary>Reads the scene and sets this frame's input; call before each frame.</summary>
    public void BeforeFrame(float dt)
    {
        Clicked = null;
        var c = Controller;
        if (c == null)
        {
            return;
        }

        if (c.isGameOver)
        {
            Axis = 0f;
            Apply();
            AtGameOver(c, dt);
            return;
        }

        gameOverShownFor = 0f;
        if (seekScore)
        {
            speed = MathF.Max(1f, c.moveSpeed);
            rollRate = c.rotateSpeed;
            hazardReach = MathF.Max(LookAhead, speed * HazardSeconds);
            itemReach = MathF.Max(LookAhead, speed * ItemSeconds);
        }

        var ship = c.playerObject;
        Axis = ship != null && ship.ActiveInHierarchy ? Steer(ship) : 0f;
        Apply();
    }

    private void Apply()
    {
        if (!Keys)
        {
            world.Input.SetAxis(HorizontalAxis, Axis);
            return;
        }

        held = Axis > 0.5f ? 1 : Axis < -0.5f ? -1 : (held > 0 && Axis < 0f) || (held < 0 && Axis > 0f) ? 0 : held;
        Hold(Key.Right, held > 0);
        Hold(Key.Left, held < 0);
    }

    private void Hold(Key key, bool down)
    {
        if (down)
        {
            world.Input.PressKey(key);
        }
        else
        {
            world.Input.ReleaseKey(key);
        }
    }

    /// <summary>A new scene was loaded: the run starts with its continues again.</summary>
    public void NewRun() => ContinuesThisRun = 0;

    private void AtGameOver(VKTGameController c, float dt)
    {
        var screen = c.gameOverCanvas;
        if (screen == null || !screen.ActiveInHierarchy)
        {
            return;
        }

        gameOverShownFor += dt;
        if (gameOverShownFor < ReadingSeconds)
        {
            return;
        }

        var button = screen.FindChild(ContinuesThisRun < continuesPerRun ? "Continua" : "Ricomincia");
        if (button != null && world.UI.Click(button))
        {
            // A click made here reaches no device: a recorder of the run takes it as a script would give it.
            world.Input.Recorder?.Record(new ScriptEvent(0, 0, ScriptAction.Click, HierarchyPath.Of(button), 0f, 0f, Key.None, 0));
            Clicked = button;
            if (ContinuesThisRun < continuesPerRun)
            {
                ContinuesThisRun++;
            }

            // The click lands in the next frame; nothing more until the screen has gone.
            gameOverShownFor = float.NegativeInfinity;
        }
    }

    /// <summary>The stick for this frame: away from the nearest hazard in the way, else towards the nearest item.</summary>
    private float Steer(SceneObject ship)
    {
        var at = ship.Transform.Position;
        var shipAngle = AngleOf(at.X, at.Y);

        hazards.Clear();
        world.FindAllWithTag(DirectionIndicator.HazardTag, hazards);

        // The nearest hazard ahead whose span covers the ship's angle.
        var nearest = float.MaxValue;
        for (var i = 0; i < hazards.Count; i++)
        {
            if (!Span(hazards[i], at.Z, hazardReach, out var ahead, out var angle, out var half))
            {
                continue;
            }

            if (ahead < nearest && MathF.Abs(Mathf.DeltaAngle(shipAngle, angle)) < half)
            {
                nearest = ahead;
            }
        }

        if (nearest < float.MaxValue)
        {
            var rowCount = 0;
            for (var i = 0; i < hazards.Count && rowCount < rowAngles.Length; i++)
            {
                if (Span(hazards[i], at.Z, hazardReach, out var ahead, out var angle, out var half) && MathF.Abs(ahead - nearest) < RowDepth)
                {
                    rowAngles[rowCount] = angle;
                    rowHalves[rowCount] = half;
                    rowCount++;
                }
            }

            hazards.Clear();
            return Stick(WayOut(shipAngle, rowCount));
        }

        hazards.Clear();
        return ItemAhead(at.Z, shipAngle, out var towards) ? Stick(towards) : 0f;
    }

    /// <summary>The signed roll, in degrees, to the nearest angle that none of the row's hazards covers.</summary>
    private float WayOut(float shipAngle, int rowCount)
    {
        for (var offset = SearchStep; offset <= 180f; offset += SearchStep)
        {
            // Rolling right turns the ship towards larger angles; both sides are tried at each distance.
            if (IsOpen(shipAngle + offset, rowCount))
            {
                return offset;
            }

            if (IsOpen(shipAngle - offset, rowCount))
            {
                return -offset;
            }
        }

        return 0f;
    }

    private bool IsOpen(float angle, int rowCount)
    {
        for (var i = 0; i < rowCount; i++)
        {
            if (MathF.Abs(Mathf.DeltaAngle(angle, rowAngles[i])) < rowHalves[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The signed roll to the nearest coin or power-up ahead that is still there.</summary>
    private bool ItemAhead(float shipZ, float shipAngle, out float roll)
    {
        roll = 0f;
        var nearest = itemReach;
        var roots = world.Roots;
        for (var r = 0; r < roots.Count; r++)
        {
            var section = roots[r];
            if (!section.ActiveInHierarchy || section.GetComponent<VKTSection>() == null)
            {
                continue;
            }

            for (var s = 0; s < section.ChildCount; s++)
            {
                var item = section.GetChild(s).GetComponent<VKTItemSpawner>()?.currentItem;
                if (item == null || item.IsDestroyed || !item.ActiveInHierarchy || item.Tag == DirectionIndicator.HazardTag)
                {
                    continue;
                }

                var block = item.GetComponent<VKTBlock>();
                if (block == null || block.isTouched)
                {
                    continue;
                }

                var p = item.Transform.Position;
                var ahead = p.Z - shipZ;
                if (ahead > 1f && ahead < nearest)
                {
                    var delta = Mathf.DeltaAngle(shipAngle, AngleOf(p.X, p.Y));

                    // An item the roll cannot reach before it passes is left for the next one.
                    if (seekScore && MathF.Abs(delta) > (rollRate * ahead / speed) + ShipHalfAngle)
                    {
                        continue;
                    }

                    nearest = ahead;
                    roll = delta;
                }
            }
        }

        return nearest < itemReach;
    }

    /// <summary>
    /// Where a hazard lies from the ship: how far ahead, at what angle round the tube, and the half-angle in which
    /// the ship would touch it. False when it is behind the ship or too far ahead to matter yet.
    /// </summary>
    private static bool Span(SceneObject hazard, float shipZ, float reach, out float ahead, out float angle, out float half)
    {
        ahead = angle = half = 0f;
        var collider = hazard.GetComponent<Collider>();
        if (collider == null || !collider.Enabled)
        {
            return false;
        }

        var p = hazard.Transform.TransformPoint(collider.center);
        ahead = p.Z - shipZ;
        if (ahead < -1f || ahead > reach)
        {
            return false;
        }

        var radius = MathF.Max(0.1f, MathF.Sqrt((p.X * p.X) + (p.Y * p.Y)));
        var size = collider switch
        {
            BoxCollider box => box.size.Y * 0.5f,
            SphereCollider sphere => sphere.radius,
            _ => 1f,
        };
        angle = AngleOf(p.X, p.Y);
        half = (MathF.Atan(size / radius) * Mathf.Rad2Deg) + ShipHalfAngle + Margin;
        return true;
    }

    private static float Stick(float roll) => Math.Clamp(roll / FullStickAngle, -1f, 1f);

    private static float AngleOf(float x, float y) => MathF.Atan2(y, x) * Mathf.Rad2Deg;
}
