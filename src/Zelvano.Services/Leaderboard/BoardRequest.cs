namespace Zelvano.Services.Leaderboard;

internal enum BoardRequestKind
{
    None,
    Add,
    Pipe,
}

/// <summary>
/// A leaderboard request read from the raw request target, as the client wrote it: the decoded path has already
/// lost the difference between "/" and "%2F" in a name (and between "%252F" and "%2F"), so it cannot be used.
/// </summary>
internal readonly ref struct BoardRequest
{
    private const string Prefix = "/lb/";

    private BoardRequest(BoardRequestKind kind, ReadOnlySpan<char> code, ReadOnlySpan<char> name, ReadOnlySpan<char> score)
    {
        Kind = kind;
        Code = code;
        Name = name;
        Score = score;
    }

    public BoardRequestKind Kind { get; }

    /// <summary>The code exactly as sent: the client puts it into the path without escaping.</summary>
    public ReadOnlySpan<char> Code { get; }

    /// <summary>The escaped name of an add.</summary>
    public ReadOnlySpan<char> Name { get; }

    /// <summary>The score text of an add.</summary>
    public ReadOnlySpan<char> Score { get; }

    /// <summary>
    /// <c>/lb/{code}/add/{name}/{score}</c> or <c>/lb/{code}/pipe/</c> (the final slash optional); anything else is
    /// <see cref="BoardRequestKind.None"/>. A query string is ignored.
    /// </summary>
    public static BoardRequest Parse(ReadOnlySpan<char> rawTarget)
    {
        var path = PathOf(rawTarget);
        if (!path.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return default;
        }

        var rest = path[Prefix.Length..];
        Span<Range> parts = stackalloc Range[6];
        var count = rest.Split(parts, '/');
        if (count < 2 || rest[parts[0]].IsEmpty)
        {
            return default;
        }

        var code = rest[parts[0]];
        var verb = rest[parts[1]];
        if (verb.SequenceEqual("pipe") && (count == 2 || (count == 3 && rest[parts[2]].IsEmpty)))
        {
            return new BoardRequest(BoardRequestKind.Pipe, code, default, default);
        }

        if (verb.SequenceEqual("add") && count == 4)
        {
            return new BoardRequest(BoardRequestKind.Add, code, rest[parts[2]], rest[parts[3]]);
        }

        return default;
    }

    // The path of an origin-form target ("/lb/...?q") or of an absolute-form one ("http://host/lb/...").
    private static ReadOnlySpan<char> PathOf(ReadOnlySpan<char> target)
    {
        var query = target.IndexOfAny('?', '#');
        if (query >= 0)
        {
            target = target[..query];
        }

        var scheme = target.IndexOf("://", StringComparison.Ordinal);
        if (scheme > 0 && !target[..scheme].Contains('/'))
        {
            var afterAuthority = target[(scheme + 3)..];
            var slash = afterAuthority.IndexOf('/');
            return slash < 0 ? "/" : afterAuthority[slash..];
        }

        return target;
    }
}
