namespace Zelvano.Game.Run;

/// <summary>One message a block sends when it is touched: an operation, where to send it, and its argument.</summary>
public sealed class TouchFunction
{
    /// <summary>The target value that means "the object that touched the block" rather than a tag.</summary>
    public const string TouchTarget = "TouchTarget";

    /// <summary>Empty skips the entry.</summary>
    public string functionName = "ChangeScore";

    /// <summary><see cref="TouchTarget"/>, a tag, or empty (skips the entry).</summary>
    public string targetTag = "GameController";

    /// <summary>Sent with the message to a tagged target.</summary>
    public float functionParameter;
}
