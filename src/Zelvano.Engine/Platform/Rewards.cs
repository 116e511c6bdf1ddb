using Zelvano.Engine.Diagnostics;

namespace Zelvano.Engine.Platform;

/// <summary>
/// Where a rewarded offer comes from: on the desktop, a short break inside the game; a platform's own offer would
/// plug in here. A provider that throws counts as having nothing on offer.
/// </summary>
public interface IRewardProvider
{
    /// <summary>Seconds of break the player sits through for the reward, or null when nothing is on offer now.</summary>
    float? Offer();

    /// <summary>The player sat the break through: whether the reward is theirs.</summary>
    bool Grant();
}

/// <summary>The desktop's offer: a few seconds' break in the game itself, always granted, with no network at all.</summary>
public sealed class LocalBreakProvider : IRewardProvider
{
    public const float DefaultBreakSeconds = 5f;

    public float BreakSeconds { get; init; } = DefaultBreakSeconds;

    public float? Offer() => BreakSeconds;

    public bool Grant() => true;
}

/// <summary>
/// The world's side of rewarded offers: asks the provider, keeps an earned reward until the next run claims it
/// (in memory only: a reward never outlives the session), and turns a provider's failure into "nothing on offer"
/// with one log line.
/// </summary>
public sealed class Rewards
{
    private readonly Log log;
    private bool earned;
    private bool failureLogged;

    internal Rewards(Log log) => this.log = log;

    /// <summary>Null: no offers at all (the button stays hidden).</summary>
    public IRewardProvider? Provider { get; set; }

    /// <summary>An earned reward waits for the next run.</summary>
    public bool Pending => earned;

    /// <summary>The break on offer now, in seconds; null when there is no provider, no offer, or the provider failed.</summary>
    public float? Offer()
    {
        if (Provider == null)
        {
            return null;
        }

        try
        {
            var seconds = Provider.Offer();
            return seconds is { } s && float.IsFinite(s) && s >= 0f ? s : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Failed(e);
            return null;
        }
    }

    /// <summary>The break was sat through: asks the provider for the reward and keeps it for the next run.</summary>
    public bool Grant()
    {
        if (Provider == null)
        {
            return false;
        }

        try
        {
            if (Provider.Grant())
            {
                earned = true;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Failed(e);
        }

        return earned;
    }

    /// <summary>Takes the waiting reward, if any: true once.</summary>
    public bool Claim()
    {
        var had = earned;
        earned = false;
        return had;
    }

    private void Failed(Exception e)
    {
        if (!failureLogged)
        {
            failureLogged = true;
            log.Info("Reward provider failed: " + e.Message);
        }
    }
}
