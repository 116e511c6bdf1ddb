namespace Zelvano.Services.Storage;

/// <summary>
/// The store cannot be reached right now (a lost connection, a server still loading its data): the request is
/// answered 503 and nothing was acknowledged. A client that asks again later is served.
/// </summary>
internal sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The store holds as many channels as it is set to take: a publish to a new one is answered 503.</summary>
internal sealed class ChannelLimitException() : Exception("the service holds as many chat channels as it takes");

/// <summary>The store answered with an error of its own (a damaged file, a refused statement): answered 500.</summary>
internal sealed class StoreFailureException(string message, Exception? inner = null) : Exception(message, inner);
