using System.Threading.Channels;

namespace Zelvano.Services.Chat;

/// <summary>A frame on its way to one subscriber; <see cref="Timetoken"/> is 0 for frames that are not messages.</summary>
internal readonly record struct OutgoingFrame(long Timetoken, byte[] Frame);

/// <summary>
/// One open subscription: its queue of frames, filled by the backend and drained by the subscriber's own socket loop. A subscriber that lets the queue fill up is cut off (it can reconnect and catch up) rather
/// than slowing down everybody else's delivery.
/// </summary>
internal sealed class Subscriber
{
    private readonly Channel<OutgoingFrame> queue;

    public Subscriber(string channel, string userId, bool presence, string client, int capacity)
    {
        Channel = channel;
        UserId = userId;
        WantsPresence = presence;
        Client = client;
        queue = System.Threading.Channels.Channel.CreateBounded<OutgoingFrame>(new BoundedChannelOptions(capacity)
        {
            SingleReader = true,
            SingleWriter = false,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    public string Channel { get; }

    public string UserId { get; }

    public bool WantsPresence { get; }

    /// <summary>The client address the subscription counts against.</summary>
    public string Client { get; }

    public bool Overflowed { get; private set; }

    /// <summary>
    /// The time token of the connected frame: a message frame up to it is dropped from the queue, since the
    /// subscriber either had it in its catch-up or joined after it. A backend that registers the subscriber before it
    /// knows this token (so that nothing published meanwhile is missed) may queue such frames.
    /// </summary>
    public long SkipThrough { get; set; }

    public ChannelReader<OutgoingFrame> Frames => queue.Reader;

    /// <summary>Queues a frame; a full queue ends the subscription.</summary>
    public void Offer(OutgoingFrame frame)
    {
        if (!queue.Writer.TryWrite(frame))
        {
            Cut();
        }
    }

    /// <summary>
    /// Ends the subscription as though it had fallen behind: the client is told to subscribe again with its last
    /// time token, which loses nothing that is stored.
    /// </summary>
    public void Cut()
    {
        if (!Overflowed)
        {
            Overflowed = true;
            queue.Writer.TryComplete();
        }
    }
}
