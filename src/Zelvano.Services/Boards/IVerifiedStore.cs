using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zelvano.Services.Boards;

internal enum StoreOutcome
{
    /// <summary>The run is stored.</summary>
    Added,

    /// <summary>These record bytes were stored before: the run given back is the one stored then.</summary>
    Existing,

    /// <summary>Another token owns the name: nothing was stored.</summary>
    NameTaken,
}

/// <summary>
/// Where verified runs live, with their records and the names' owners. Every read goes through <see cref="Current"/>,
/// which is never older than a write answered by any instance. Failures surface as the store exceptions.
/// </summary>
internal interface IVerifiedStore
{
    /// <summary>Stores the run and its record unless its id is known or another token owns its name; atomic.</summary>
    ValueTask<(StoreOutcome Outcome, VerifiedRun Run)> Add(VerifiedRun run, byte[] record);

    /// <summary>The runs as stored now.</summary>
    ValueTask<VerifiedBoards> Current();

    /// <summary>A record's bytes; null when unknown (hidden ones are filtered by the caller).</summary>
    ValueTask<byte[]?> Record(string id);

    /// <summary>Hides the run from every read; false when no such run was stored.</summary>
    ValueTask<bool> Hide(string id);
}

/// <summary>A run as both stores write it down (JSON, the date in milliseconds).</summary>
internal sealed record StoredRun(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("stage")] string Stage,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("key")] string NameKey,
    [property: JsonPropertyName("token")] string TokenHash,
    [property: JsonPropertyName("score")] float Score,
    [property: JsonPropertyName("distance")] float Distance,
    [property: JsonPropertyName("level")] string Level,
    [property: JsonPropertyName("continues")] int Continues,
    [property: JsonPropertyName("frames")] int Frames,
    [property: JsonPropertyName("seed")] int Seed,
    [property: JsonPropertyName("daily")] bool Daily,
    [property: JsonPropertyName("at")] long AtMs)
{
    public static StoredRun From(VerifiedRun r) =>
        new(r.Id, r.Stage, r.Name, r.NameKey, r.TokenHash, r.Score, r.Distance, r.Level, r.Continues, r.Frames, r.Seed, r.Daily, r.Date.ToUnixTimeMilliseconds());

    public VerifiedRun ToRun() =>
        new(Id, Stage, Name, NameKey, TokenHash, Score, Distance, Level, Continues, Frames, Seed, Daily, DateTimeOffset.FromUnixTimeMilliseconds(AtMs));

    public string ToJson() => JsonSerializer.Serialize(this);

    public static StoredRun? Parse(string json) => JsonSerializer.Deserialize<StoredRun>(json);
}
