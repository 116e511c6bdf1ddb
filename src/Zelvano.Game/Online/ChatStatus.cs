/*
 * Follows the chat's current messaging client by polling: Update compares it with the one being
 * watched and moves the Received subscription when they differ. OnEvent turns that client's status
 * events into a text and colour through Show, while Update hides the hint once the chat's counter
 * rises above 0. Start prepares the handler that Update subscribes, and OnDestroy takes it off
 * again.
 */
using Zelvano.Engine;
using Zelvano.Engine.Net.Messaging;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Online;

/// <summary>
/// The chat screen's state line: whether the chat service answers (from the statuses its subscription reports),
/// and a hint over the empty column until the first line arrives.
/// </summary>
public sealed class ChatStatus : Behaviour
{
    public const string Connecting = "Collegamento alla chat…";
    public const string Online = "• CHAT IN LINEA";
    public const string Offline = "• CHAT NON RAGGIUNGIBILE";
    public const string Refused = "• CHAT NON DISPONIBILE";
    public const string Empty = "Ancora nessun messaggio: scrivi il primo!";
    public const string EmptyOffline = "I messaggi arriveranno appena la chat risponde.";

    public SendMessage? chat;

    public Text? notice;

    /// <summary>Shown while the column is empty.</summary>
    public Text? emptyHint;

    public Color onlineColor = Color.Green;

    public Color offlineColor = Color.Red;

    public Color waitingColor = Color.White;

    [NotCloned] private MessagingClient? watched;
    /// <summary>
    /// Kept in a field so that Detach removes the same delegate that Update added.
    /// </summary>
    [NotCloned] private Action<MessagingEvent>? handler;

    protected override void Start()
    {
        handler = OnEvent;
        Show(Connecting, waitingColor, Empty);
    }

    protected override void Update()
    {
        if (chat == null)
        {
            return;
        }

        // The chat makes its client when it starts, and a later visit may replace it: follow whichever is current.
        var client = chat.chatClient;
        // A change to null counts too: the old client is released and nothing is subscribed until
        // another appears. The notice keeps its last text meanwhile.
        if (!ReferenceEquals(client, watched))
        {
            Detach();
            watched = client;
            if (watched != null)
            {
                watched.Received += handler;
            }
        }

        // The hint is only ever switched off here, so it stays hidden even if the counter goes
        // back to 0.
        if (emptyHint != null && emptyHint.SceneObject.ActiveSelf && chat.indexcounter > 0)
        {
            emptyHint.SceneObject.SetActive(false);
        }
    }

    protected override void OnDestroy() => Detach();

    private void OnEvent(MessagingEvent e)
    {
        // An event without a status tells nothing about the connection, so it leaves the line
        // alone.
        if (IsDestroyed || e.Status == null)
        {
            return;
        }

        switch (e.Status.Category)
        {
            case MessagingCategory.Connected or MessagingCategory.Reconnected:
                Show(Online, onlineColor, Empty);
                break;
            case MessagingCategory.BadRequest or MessagingCategory.AccessDenied:
                Show(Refused, offlineColor, EmptyOffline);
                break;
            default:
                // The remaining categories count as offline only when flagged as errors; without
                // the flag the last text stands.
                if (e.Status.Error)
                {
                    Show(Offline, offlineColor, EmptyOffline);
                }

                break;
        }
    }

    private void Show(string text, Color color, string empty)
    {
        if (notice != null)
        {
            notice.text = text;
            notice.color = color;
        }

        if (emptyHint != null)
        {
            emptyHint.text = empty;
        }
    }

    private void Detach()
    {
        if (watched != null && handler != null)
        {
            watched.Received -= handler;
        }

        // Forgetting the client makes a second call harmless and lets Update subscribe to the next
        // one.
        watched = null;
    }
}
