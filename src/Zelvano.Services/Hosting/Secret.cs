using System.Security.Cryptography;
using System.Text;

namespace Zelvano.Services.Hosting;

/// <summary>
/// A code or key held only as its SHA-256, so that comparing it takes the same time whatever the guess and
/// whatever its length, and so that nothing but a short fingerprint of it can reach a log.
/// </summary>
internal sealed class Secret
{
    private readonly byte[] hash;

    public Secret(string value)
    {
        hash = SHA256.HashData(Encoding.UTF8.GetBytes(value));
        Fingerprint = Convert.ToHexStringLower(hash.AsSpan(0, 4));
    }

    /// <summary>Eight hex digits of the hash: enough to tell two codes apart in a log, useless to an attacker.</summary>
    public string Fingerprint { get; }

    public bool Matches(ReadOnlySpan<char> candidate)
    {
        Span<byte> other = stackalloc byte[SHA256.HashSizeInBytes];
        Hash(candidate, other);
        return CryptographicOperations.FixedTimeEquals(hash, other);
    }

    public bool Matches(ReadOnlySpan<byte> candidateHash) => CryptographicOperations.FixedTimeEquals(hash, candidateHash);

    public static void Hash(ReadOnlySpan<char> value, Span<byte> destination)
    {
        var max = Encoding.UTF8.GetMaxByteCount(value.Length);
        var bytes = max <= 512 ? stackalloc byte[max] : new byte[max];
        var count = Encoding.UTF8.GetBytes(value, bytes);
        SHA256.HashData(bytes[..count], destination);
    }
}
