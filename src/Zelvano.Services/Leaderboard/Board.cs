using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Text;
using Zelvano.Services.Hosting;

namespace Zelvano.Services.Leaderboard;

/// <summary>One configured board: its identity in the store, its codes and its ceiling.</summary>
internal sealed class Board
{
    /// <summary>The most lines a download carries.</summary>
    public const int MaxLines = 1000;

    public Board(int index, BoardOptions options, int? defaultMaxScore)
    {
        Index = index;
        Name = options.Name;
        PrivateCode = new Secret(options.PrivateCode);
        PublicCode = options.PublicCode;
        MaxScore = options.MaxScore ?? defaultMaxScore;
    }

    /// <summary>The board's place among the configured ones, so a store can keep its state in an array.</summary>
    public int Index { get; }

    public string Name { get; }

    public Secret PrivateCode { get; }

    public string PublicCode { get; }

    public int? MaxScore { get; }
}

/// <summary>
/// Writes the download's lines, <c>name|score|yyyy-MM-ddTHH:mm:ssZ</c> and a line feed, the same for every store.
/// </summary>
internal static class BoardText
{
    /// <summary>About what one line takes, to size the buffer once.</summary>
    public const int TypicalLineBytes = 48;

    public static void AppendLine(ArrayBufferWriter<byte> text, ReadOnlySpan<byte> utf8Name, int score, long atMs)
    {
        // The longest tail: '|', eleven characters of score, '|', twenty of date, a line feed.
        var span = text.GetSpan(utf8Name.Length + 34);
        utf8Name.CopyTo(span);
        var at = utf8Name.Length;
        span[at++] = (byte)'|';
        Utf8Formatter.TryFormat(score, span[at..], out var written);
        at += written;
        span[at++] = (byte)'|';
        DateTimeOffset.FromUnixTimeMilliseconds(atMs).UtcDateTime.TryFormat(
            span[at..], out written, "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
        at += written;
        span[at++] = (byte)'\n';
        text.Advance(at);
    }

    public static void AppendLine(ArrayBufferWriter<byte> text, string name, int score, long atMs)
    {
        Span<byte> utf8 = stackalloc byte[Encoding.UTF8.GetMaxByteCount(name.Length)];
        AppendLine(text, utf8[..Encoding.UTF8.GetBytes(name, utf8)], score, atMs);
    }
}
