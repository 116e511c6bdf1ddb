namespace Zelvano.Services.Chat;

internal enum Admission
{
    Admitted,
    ClientFull,
    ServiceFull,
}

/// <summary>
/// The chat as the endpoints see it: its keys, the open subscriptions this process admits, and the backend that
/// stores and delivers the messages.
/// </summary>
internal sealed class ChatHub
{
    private readonly ChatOptions options;
    private readonly int? subscriptionsPerClient;
    private readonly Dictionary<string, int> perClient = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private int subscribers;

    public ChatHub(IChatBackend backend, ServicesOptions options)
    {
        Backend = backend;
        this.options = options.Chat;
        subscriptionsPerClient = options.RateLimits.Enabled ? options.RateLimits.SubscriptionsPerClient : null;
        Keys = new ChatKeys(options.Chat);
    }

    public ChatKeys Keys { get; }

    public IChatBackend Backend { get; }

    /// <summary>Reserves a subscription for this client address, before its socket is accepted.</summary>
    public Admission Admit(string client)
    {
        lock (gate)
        {
            if (subscribers >= options.MaxSubscribers)
            {
                return Admission.ServiceFull;
            }

            var held = perClient.GetValueOrDefault(client);
            if (held >= subscriptionsPerClient)
            {
                return Admission.ClientFull;
            }

            perClient[client] = held + 1;
            subscribers++;
            return Admission.Admitted;
        }
    }

    /// <summary>Gives back an admission, once its subscription has ended or never started.</summary>
    public void Release(string client)
    {
        lock (gate)
        {
            subscribers--;
            var held = perClient.GetValueOrDefault(client) - 1;
            if (held > 0)
            {
                perClient[client] = held;
            }
            else
            {
                perClient.Remove(client);
            }
        }
    }

    /// <summary>A subscriber for an admitted client, with the queue length the options give.</summary>
    public Subscriber NewSubscriber(string channel, string userId, bool presence, string client) =>
        new(channel, userId, presence, client, options.SubscriberQueue);
}
