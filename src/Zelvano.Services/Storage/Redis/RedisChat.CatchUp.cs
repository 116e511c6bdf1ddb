using System.Globalization;
using StackExchange.Redis;

namespace Zelvano.Services.Storage.Redis;

// Catch-up: live events held back while the local channels are read from their streams, whenever events may have
// been lost (a jump in the counter, the counter in Redis ahead, a lost connection).
internal sealed partial class RedisChat
{
    /// <summary>
    /// Catches the local channels up from their streams, then delivers the held events. Runs with live events held;
    /// returns false (still holding) when Redis could not be read.
    /// </summary>
    private async Task<bool> Resume()
    {
        List<(string Name, long From)> from;
        lock (gate)
        {
            resuming = true;
            from = new List<(string, long)>(channels.Count);
            foreach (var (name, channel) in channels)
            {
                from.Add((name, channel.DeliveredThrough));
            }
        }

        long seq;
        StreamEntry[][] missed;
        try
        {
            // The counter first: every event up to it is in the streams read after it.
            var database = redis.Database;
            seq = (long?)await database.StringGetAsync(keys.EventSeq) ?? 0;
            missed = await Task.WhenAll(from.Select(c => database.StreamRangeAsync(
                keys.Stream(c.Name), string.Create(CultureInfo.InvariantCulture, $"{c.From}-1"), "+", keep)));
        }
        catch (Exception e) when (RedisConnection.Translate(e) != null)
        {
            return false;
        }

        lock (gate)
        {
            for (var i = 0; i < from.Count; i++)
            {
                if (channels.TryGetValue(from[i].Name, out var channel))
                {
                    foreach (var entry in missed[i])
                    {
                        Deliver(from[i].Name, channel, Message(entry));
                    }
                }
            }

            lastSeq = seq;
            var applied = 0;
            while (applied < held.Count && held[applied].Seq <= lastSeq + 1)
            {
                Apply(held[applied++]);
            }

            held.RemoveRange(0, applied);

            // Events went missing after the counter was read: once more from where this left off.
            resuming = held.Count > 0;
            remoteSeqAtLastCheck = lastSeq;
            if (resuming)
            {
                wake.Release();
            }

            return !resuming;
        }
    }

    private void OnConnectionFailed(ConnectionType connection)
    {
        if (connection == ConnectionType.Subscription)
        {
            lock (gate)
            {
                resuming = true;
            }
        }
    }

    private void OnConnectionRestored(ConnectionType connection)
    {
        lock (gate)
        {
            // Whatever was published while the connection was down, and whatever presence Redis forgot if it restarted.
            resuming = true;
        }

        presence.MarkDirty();

        wake.Release();
    }

    /// <summary>
    /// Events that were lost with nothing after them leave no jump in the counter: the counter in Redis tells. A
    /// counter below the last one seen means Redis restarted without its data.
    /// </summary>
    private async Task CheckForMissedEvents()
    {
        long seen;
        lock (gate)
        {
            seen = lastSeq;
        }

        var remote = (long?)await redis.Database.StringGetAsync(keys.EventSeq) ?? 0;
        lock (gate)
        {
            // An event counted a tick ago still not here is taken for lost (or so late that a catch-up costs nothing).
            if (!resuming && (remote < seen || remoteSeqAtLastCheck > lastSeq))
            {
                resuming = true;
                wake.Release();
            }

            remoteSeqAtLastCheck = remote;
        }
    }
}
