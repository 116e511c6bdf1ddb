namespace Zelvano.Desktop;

/// <summary>What the executable returns, whichever host ran the game.</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>An unhandled error (its stack is in the log), or a screenshot that could not be written.</summary>
    public const int Error = 1;

    /// <summary>Bad arguments, a bad script, or no display for the window.</summary>
    public const int BadArguments = 2;
}
