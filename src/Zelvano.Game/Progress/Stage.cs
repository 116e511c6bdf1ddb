namespace Zelvano.Game.Progress;

/// <summary>One stage of the stage selector: the run scene it loads, the name it shows and the experience it needs.</summary>
public sealed class Stage
{
    public string stageName = string.Empty;

    /// <summary>The run scene's exact name: its best score is kept under this name + "HighScore".</summary>
    public string sceneName = "Level1";

    /// <summary>Read from the settings store when the selector starts.</summary>
    public float highscore;

    public int starsToUnlock;
}
