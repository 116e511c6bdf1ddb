namespace Zelvano.Services;

/// <summary>
/// The services refuse to start: a setting breaks a rule, the database is another service's or no Zelvano database,
/// Redis refuses the credentials or keeps no append-only file. The message is one line that names the problem and
/// never repeats a code, a key or a password; the standalone service prints it and exits with code 2.
/// </summary>
public sealed class ServicesStartException(string message, Exception? inner = null) : InvalidOperationException(message, inner);
