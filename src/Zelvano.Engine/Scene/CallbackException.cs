namespace Zelvano.Engine.Scene;

/// <summary>A component's callback threw while the world was told to rethrow.</summary>
public sealed class CallbackException(string message, Exception inner) : Exception(message, inner);
