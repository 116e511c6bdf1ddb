using Zelvano.Services.Chat;

namespace Zelvano.Services.Storage.Redis;

/// <summary>This instance's subscribers of one channel and what has been delivered to them.</summary>
internal sealed class LocalChannel
{
    public LocalChannel(Lock gate, string name) => Presence = new PresenceCoalescer(gate, name, Subscribers);

    public HashSet<Subscriber> Subscribers { get; } = [];

    public PresenceCoalescer Presence { get; }

    /// <summary>This instance's open connections per user id: its share of the channel's presence.</summary>
    public Dictionary<string, int> Users { get; } = new(StringComparer.Ordinal);

    /// <summary>The newest time token handed to these subscribers: a catch-up reads from here on.</summary>
    public long DeliveredThrough { get; set; }

    public void Add(Subscriber subscriber)
    {
        Subscribers.Add(subscriber);
        Users[subscriber.UserId] = Users.GetValueOrDefault(subscriber.UserId) + 1;
    }

    public bool Remove(Subscriber subscriber)
    {
        if (!Subscribers.Remove(subscriber))
        {
            return false;
        }

        var left = Users[subscriber.UserId] - 1;
        if (left > 0)
        {
            Users[subscriber.UserId] = left;
        }
        else
        {
            Users.Remove(subscriber.UserId);
        }

        return true;
    }
}
