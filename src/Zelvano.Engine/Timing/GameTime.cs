namespace Zelvano.Engine.Timing;

/// <summary>
/// Game time of one world. <see cref="DeltaTime"/> is scaled (0 while paused); the unscaled values are for
/// the host and for the few things that must run in real time (audio, input smoothing).
/// </summary>
public sealed class GameTime
{
    /// <summary>Length of a physics step in scaled seconds.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>A frame longer than this is treated as this long, so a hitch does not teleport the game.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private float timeScale = 1f;
    private bool hostReportsDrawing;
    private float frameDelta;
    private bool inFixedStep;

    /// <summary>Scale of game time: 1 in normal play, 0.5 in slow motion, 0 while paused.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a number >= 0.");
            }

            timeScale = value;
        }
    }

    /// <summary>Scaled seconds since the last frame; inside a physics step, the step's length.</summary>
    public float DeltaTime => inFixedStep ? FixedDeltaTime : frameDelta;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world began.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>Frames begun since the world began; the first frame is 0.</summary>
    public int FrameCount { get; private set; } = -1;

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>
    /// Frames the host has drawn. A host on the real clock reports them with their wall-clock time, several steps
    /// a drawn frame or none; until one does (headless with a fixed step, tests), each frame counts as drawn.
    /// </summary>
    public long DrawnFrames { get; private set; }

    /// <summary>Wall-clock seconds of the drawn frames (without a host's report, the frames' unscaled length).</summary>
    public double DrawnSeconds { get; private set; }

    public bool InFixedStep => inFixedStep;

    internal void BeginFrame(float unscaledDt)
    {
        if (float.IsNaN(unscaledDt) || unscaledDt < 0f)
        {
            unscaledDt = 0f;
        }

        unscaledDt = MathF.Min(unscaledDt, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = unscaledDt;
        UnscaledTime += unscaledDt;
        frameDelta = unscaledDt * timeScale;
        Time += frameDelta;
        if (!hostReportsDrawing)
        {
            DrawnFrames++;
            DrawnSeconds += unscaledDt;
        }
    }

    /// <summary>The host drew a frame <paramref name="wallSeconds"/> after the one before.</summary>
    internal void ReportDrawnFrame(double wallSeconds)
    {
        if (!hostReportsDrawing)
        {
            hostReportsDrawing = true;
            DrawnFrames = 0;
            DrawnSeconds = 0;
        }

        DrawnFrames++;
        DrawnSeconds += Math.Max(0, wallSeconds);
    }

    internal void EnterFixedStep() => inFixedStep = true;

    internal void LeaveFixedStep() => inFixedStep = false;
}
