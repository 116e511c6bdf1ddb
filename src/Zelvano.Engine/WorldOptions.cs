using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Settings;

namespace Zelvano.Engine;

/// <summary>How a world is set up; the host fills it from its command line.</summary>
public sealed class WorldOptions
{
    public int Seed { get; set; }

    /// <summary>The settings store; an in-memory one when null.</summary>
    public ISettingsStore? Settings { get; set; }

    /// <summary>Rethrow (wrapped) an exception thrown by a component instead of only logging it. Tests set this.</summary>
    public bool ThrowOnCallbackError { get; set; }

    /// <summary>Build scenes of a background load on a worker thread (the real clock); off for replayable runs.</summary>
    public bool BackgroundLoading { get; set; }

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public Log? Log { get; set; }

    /// <summary>The player's run history; one in memory when null.</summary>
    public RunHistory? History { get; set; }
}
