using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Run;

/// <summary>
/// A run raced against a recorded one: when the run began as a race (the stage selector's "SFIDA IL RECORD", or
/// any record handed to <see cref="Zelvano.Engine.Hosting.Ghosts.Race"/>) and the player keeps the ghost on, the
/// recorded run plays again beside this one (<see cref="GhostRun"/>) and its ship shows as a translucent ghost,
/// the HUD says how far ahead or behind the player is, and a short notice says when the ghost is passed. The ghost
/// has no collider and no tag, so nothing in this run ever meets it; while the run is paused it waits.
/// </summary>
public sealed class GhostRace : Behaviour
{
    /// <summary>The minus sign of a gap behind (U+2212, wider than a hyphen, as wide as the plus).</summary>
    public const char Minus = '\u2212';

    // Ahead or behind by less than this is level: the notice waits for a real pass, not a metre's wobble.
    private const float PassMargin = 1f;

    public VKTGameController? controller;

    /// <summary>The translucent ship; hidden unless a ghost is raced.</summary>
    public SceneObject? ghost;

    /// <summary>The HUD's gap, "+12 m" green ahead, "−4 m" red behind.</summary>
    public Text? gap;

    public Text? notice;

    public string passedText = "FANTASMA SUPERATO!";

    public float noticeSeconds = 2.5f;

    [NotCloned] private GhostRun? run;
    [NotCloned] private int shownGap = int.MinValue;
    [NotCloned] private bool ahead;
    [NotCloned] private float noticeAge = float.PositiveInfinity;

    /// <summary>Gives a ghost's world the game's scenes (the scene builder sets it).</summary>
    public Action<SceneManager>? SceneList { get; set; }

    /// <summary>The recorded run being raced, or null in a normal run.</summary>
    public GhostRun? Run => run;

    /// <summary>The player's distance less the ghost's: positive ahead.</summary>
    public float Gap => run == null || controller == null ? 0f : controller.distance - run.Distance;

    /// <summary>A gap as the HUD shows it: whole metres, "+12 m", "−4 m" (U+2212), "0 m" when level.</summary>
    public static string GapText(float metres)
    {
        var whole = WholeMetres(metres);
        return whole > 0 ? "+" + Num.G(whole) + " m"
            : whole < 0 ? Minus + Num.G(-whole) + " m"
            : "0 m";
    }

    /// <summary>Green ahead, red behind, white when level.</summary>
    public static Color GapColor(float metres)
    {
        var whole = WholeMetres(metres);
        return whole > 0 ? Color.Green : whole < 0 ? Color.Red : Color.White;
    }

    protected override void Start()
    {
        Show(false);
        var record = World.Ghosts.Take(Scenes.ActiveSceneName);
        if (record == null || SceneList == null || !SettingsKeys.GhostShown(Settings))
        {
            return;
        }

        run = GhostRun.Start(record, SceneList, Input.Map, World.Options.ThrowOnCallbackError);
        Show(true);
        Place();
        ShowGap();
    }

    protected override void Update()
    {
        if (run == null)
        {
            return;
        }

        // The race's clock is the player's real one: the ghost waits through a pause, not through a slow motion.
        if (Time.TimeScale > 0f)
        {
            run.Advance(Time.UnscaledDeltaTime);
        }

        Place();
        ShowGap();
        FadeNotice();
    }

    protected override void OnDestroy()
    {
        run?.Dispose();
        run = null;
    }

    private static int WholeMetres(float metres) =>
        float.IsFinite(metres) ? (int)Math.Clamp(Num.Round(metres), -1e9f, 1e9f) : 0;

    private void Show(bool on)
    {
        ghost?.SetActive(on && (run?.Visible ?? false));
        gap?.SceneObject.SetActive(on);
        notice?.SceneObject.SetActive(false);
    }

    private void Place()
    {
        if (ghost == null || run == null)
        {
            return;
        }

        if (run.Visible != ghost.ActiveSelf)
        {
            ghost.SetActive(run.Visible);
        }

        if (run.Visible)
        {
            ghost.Transform.SetPositionAndRotation(run.Position, run.Rotation);
        }
    }

    private void ShowGap()
    {
        var metres = Gap;
        if (gap != null)
        {
            var whole = WholeMetres(metres);
            if (whole != shownGap)
            {
                shownGap = whole;
                gap.text = GapText(metres);
                gap.color = GapColor(metres);
            }
        }

        if (!ahead && metres > PassMargin)
        {
            ahead = true;
            Passed();
        }
        else if (ahead && metres < -PassMargin)
        {
            ahead = false;
        }
    }

    private void Passed()
    {
        if (notice == null)
        {
            return;
        }

        notice.text = passedText;
        notice.SceneObject.SetActive(true);
        notice.color = notice.color.WithAlpha(1f);
        noticeAge = 0f;
    }

    private void FadeNotice()
    {
        if (notice == null || float.IsPositiveInfinity(noticeAge))
        {
            return;
        }

        noticeAge += Time.UnscaledDeltaTime;
        if (noticeAge >= noticeSeconds)
        {
            noticeAge = float.PositiveInfinity;
            notice.SceneObject.SetActive(false);
            return;
        }

        // Held, then gone over its last half second.
        var alpha = Math.Clamp((noticeSeconds - noticeAge) / 0.5f, 0f, 1f);
        if (notice.color.A != alpha)
        {
            notice.color = notice.color.WithAlpha(alpha);
        }
    }
}
