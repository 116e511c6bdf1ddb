using System.Globalization;
using System.Text;
using Zelvano.Services.Hosting;

namespace Zelvano.Services.Leaderboard;

/// <summary>One player's best score on a board; <see cref="Seq"/> orders equal scores by when they were reached.</summary>
internal sealed record BoardEntry(string Name, int Score, long Seq, long AtMs);

/// <summary>
/// A board in memory, in step with its rows in the database (the service changes both under the database's lock).
/// Its text is rendered once per change, so a download costs no more than sending a fixed text.
/// </summary>
internal sealed class Board
{
    /// <summary>The most lines a download carries.</summary>
    public const int MaxLines = 1000;

    private static readonly Comparer<BoardEntry> Ranking = Comparer<BoardEntry>.Create((a, b) =>
    {
        var byScore = b.Score.CompareTo(a.Score);
        return byScore != 0 ? byScore : a.Seq.CompareTo(b.Seq);
    });

    private readonly Dictionary<string, BoardEntry> byName = new(StringComparer.Ordinal);
    private readonly SortedSet<BoardEntry> ranked = new(Ranking);
    private byte[]? text;

    public Board(BoardOptions options, int? defaultMaxScore)
    {
        Name = options.Name;
        PrivateCode = new Secret(options.PrivateCode);
        PublicCode = options.PublicCode;
        MaxScore = options.MaxScore ?? defaultMaxScore;
    }

    public string Name { get; }

    public Secret PrivateCode { get; }

    public string PublicCode { get; }

    public int? MaxScore { get; }

    public int Count => byName.Count;

    /// <summary>The entry under this name; call under the database's lock.</summary>
    public BoardEntry? Find(string name) => byName.GetValueOrDefault(name);

    /// <summary>Puts an entry in (replacing the name's old one); call under the database's lock.</summary>
    public void Put(BoardEntry entry)
    {
        if (byName.Remove(entry.Name, out var old))
        {
            ranked.Remove(old);
        }

        byName.Add(entry.Name, entry);
        ranked.Add(entry);
        Volatile.Write(ref text, null);
    }

    /// <summary>The current text, when no change since the last render is pending.</summary>
    public byte[]? RenderedText => Volatile.Read(ref text);

    /// <summary>Renders the board's text; call under the database's lock.</summary>
    public byte[] Render()
    {
        var current = text;
        if (current != null)
        {
            return current;
        }

        var builder = new StringBuilder(Math.Min(ranked.Count, MaxLines) * 40);
        var lines = 0;
        foreach (var entry in ranked)
        {
            if (lines++ == MaxLines)
            {
                break;
            }

            builder.Append(entry.Name).Append('|')
                .Append(entry.Score.ToString(CultureInfo.InvariantCulture)).Append('|')
                .Append(DateTimeOffset.FromUnixTimeMilliseconds(entry.AtMs).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture))
                .Append('\n');
        }

        current = Encoding.UTF8.GetBytes(builder.ToString());
        Volatile.Write(ref text, current);
        return current;
    }
}
