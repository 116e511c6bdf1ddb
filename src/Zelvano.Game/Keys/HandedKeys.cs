namespace Zelvano.Game.Keys;

/// <summary>What one scene hands the next (in memory, never stored): the keys, and what each value means.</summary>
public static class HandedKeys
{
    /// <summary>A practice run: the 0-based level it begins at (the stage selector hands it, a practice restart again).</summary>
    public const string PracticeLevel = "allenamento";
}
