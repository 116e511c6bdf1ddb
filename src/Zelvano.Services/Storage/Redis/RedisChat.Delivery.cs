using StackExchange.Redis;
using Zelvano.Services.Chat;

namespace Zelvano.Services.Storage.Redis;

// Delivery: the one pub/sub subscription, and each live event handed to this instance's subscribers once.
internal sealed partial class RedisChat
{
    private async Task EnsureSubscribed()
    {
        if (events != null)
        {
            return;
        }

        var subscriber = redis.Multiplexer.GetSubscriber();
        try
        {
            var queue = await subscriber.SubscribeAsync(keys.Events);
            queue.OnMessage(OnEvent);
            events = queue;
        }
        catch (Exception e) when (RedisConnection.Translate(e) != null)
        {
            // A half-made subscription would come back with the connection as a second, unread queue.
            try
            {
                await subscriber.UnsubscribeAsync(keys.Events);
            }
            catch (Exception again) when (RedisConnection.Translate(again) != null)
            {
                // Nothing was registered, or it goes with the failed connection.
            }
        }
    }

    private void OnEvent(ChannelMessage message)
    {
        if (!ChatEvent.TryParse(message.Message, out var e))
        {
            LogBadEvent(log);
            return;
        }

        lock (gate)
        {
            if (!resuming && e.Seq > lastSeq + 1)
            {
                // Some events between the last one and this one never arrived.
                resuming = true;
                wake.Release();
            }

            if (resuming)
            {
                Hold(e);
                return;
            }

            Apply(e);
        }
    }

    private void Hold(ChatEvent e)
    {
        if (held.Count < MaxHeldEvents)
        {
            held.Add(e);
            return;
        }

        // The catch-up cannot keep up: every subscriber is told to subscribe again with its last token, which
        // catches it up from the stream instead.
        held.Clear();
        foreach (var channel in channels.Values)
        {
            foreach (var subscriber in channel.Subscribers)
            {
                subscriber.Cut();
            }
        }
    }

    /// <summary>Hands one event to the local subscribers; under the lock.</summary>
    private void Apply(ChatEvent e)
    {
        lastSeq = Math.Max(lastSeq, e.Seq);
        if (!channels.TryGetValue(e.Channel, out var channel))
        {
            return;
        }

        if (e.IsMessage)
        {
            Deliver(e.Channel, channel, new StoredMessage(e.Token, e.Publisher, e.Text));
            return;
        }

        channel.Presence.Announce(e.Action, e.UserId, e.Occupancy);
    }

    /// <summary>Hands a message to a channel's subscribers unless it already has been; under the lock.</summary>
    private static void Deliver(string name, LocalChannel channel, StoredMessage message)
    {
        if (message.Timetoken <= channel.DeliveredThrough)
        {
            return;
        }

        channel.DeliveredThrough = message.Timetoken;
        var frame = new OutgoingFrame(message.Timetoken, ChatJson.MessageFrame(name, message));
        foreach (var subscriber in channel.Subscribers)
        {
            subscriber.Offer(frame);
        }
    }
}
