using System.Diagnostics;

namespace Zelvano.Services.Chat;

/// <summary>
/// Sends one channel's presence to its subscribers without letting a crowd multiply it: a change in a quiet
/// channel goes out at once, as its own frame; the changes that follow within <see cref="Window"/> wait for the
/// window's end and go out together, each as its own frame when they are few, otherwise as one interval frame.
/// So a join storm of n users costs each subscriber a frame per window rather than a frame per user: frames that
/// grow with the users, not with their square.
/// <para>Every call but the timer's runs under the backend's lock, which the timer takes too.</para>
/// </summary>
internal sealed class PresenceCoalescer(Lock gate, string channel, IEnumerable<Subscriber> subscribers)
{
    /// <summary>The longest a change waits.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromMilliseconds(100);

    /// <summary>A window with more changes than this sends them as one interval frame.</summary>
    public const int MaxSeparateFrames = 4;

    private List<Change> pending = [];
    private long lastSent;
    private bool scheduled;

    /// <summary>A user joined or left; <paramref name="occupancy"/> is the count after it. Under the lock.</summary>
    public void Announce(string action, string userId, int occupancy)
    {
        var now = Stopwatch.GetTimestamp();
        var since = Stopwatch.GetElapsedTime(lastSent, now);
        if (!scheduled && (lastSent == 0 || since >= Window))
        {
            lastSent = now;
            Send([new Change(action, userId, occupancy)]);
            return;
        }

        pending.Add(new Change(action, userId, occupancy));
        if (!scheduled)
        {
            scheduled = true;
            _ = FlushLater(Window - since);
        }
    }

    private async Task FlushLater(TimeSpan delay)
    {
        await Task.Delay(delay > TimeSpan.Zero ? delay : TimeSpan.Zero).ConfigureAwait(false);
        lock (gate)
        {
            scheduled = false;
            lastSent = Stopwatch.GetTimestamp();
            var batch = pending;
            pending = [];
            Send(batch);
        }
    }

    private void Send(List<Change> changes)
    {
        if (changes.Count == 0)
        {
            return;
        }

        byte[][] frames;
        if (changes.Count <= MaxSeparateFrames)
        {
            frames = [.. changes.Select(c => ChatJson.PresenceFrame(channel, c.Action, c.UserId, c.Occupancy))];
        }
        else
        {
            // Each user's last change in the window is what holds after it.
            var last = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var change in changes)
            {
                last[change.UserId] = change.Action;
            }

            frames = [ChatJson.IntervalFrame(
                channel,
                [.. last.Where(p => p.Value == "join").Select(p => p.Key)],
                [.. last.Where(p => p.Value != "join").Select(p => p.Key)],
                changes[^1].Occupancy)];
        }

        foreach (var subscriber in subscribers)
        {
            if (subscriber.WantsPresence)
            {
                foreach (var frame in frames)
                {
                    subscriber.Offer(new OutgoingFrame(0, frame));
                }
            }
        }
    }

    private readonly record struct Change(string Action, string UserId, int Occupancy);
}
