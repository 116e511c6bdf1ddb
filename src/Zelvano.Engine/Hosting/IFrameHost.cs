namespace Zelvano.Engine.Hosting;

/// <summary>
/// What a host adds to the one frame loop of <see cref="FrameDriver.Run(FrameRunOptions, IFrameHost?)"/>: its own
/// devices read before a frame, its drawing after it, and its own reason to stop (a closed window). The loop, the
/// end conditions, the script and the pacing are the driver's.
/// </summary>
public interface IFrameHost
{
    /// <summary>True when the host itself wants the run to end (the player closed the window).</summary>
    bool CloseRequested { get; }

    /// <summary>Before the next frame runs (the script's events of that frame are applied after this).</summary>
    void BeforeFrame(FrameDriver driver);

    /// <summary>After a frame ran; <paramref name="realSeconds"/> is the real time since the frame before began.</summary>
    void AfterFrame(FrameDriver driver, double realSeconds);
}
