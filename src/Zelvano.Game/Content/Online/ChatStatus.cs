using Zelvano.Engine.Net.Messaging;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Game.Online;

namespace Zelvano.Game.Content.Online;

/// <summary>
/// The chat screen's state line: whether the chat service answers (from the statuses its subscription reports),
/// and a hint over the empty column until the first line arrives.
/// </summary>
public sealed class ChatStatus : Behaviour
{
    public const string Connecting = "Collegamento alla chat…";
    public const string Online = "CHAT IN LINEA";
    public const string Offline = "CHAT NON RAGGIUNGIBILE";
    public const string Refused = "CHAT NON DISPONIBILE";

    public SendMessage? chat;

    public Text? notice;

    /// <summary>Shown while the column is empty.</summary>
    public SceneObject? emptyHint;

    public Color onlineColor = Color.Green;

    public Color offlineColor = Color.Red;

    public Color waitingColor = Color.White;

    [NotCloned] private MessagingClient? watched;
    [NotCloned] private Action<MessagingEvent>? handler;

    protected override void Start()
    {
        handler = OnEvent;
        Show(Connecting, waitingColor);
    }

    protected override void Update()
    {
        if (chat == null)
        {
            return;
        }

        // The chat makes its client when it starts, and a later visit may replace it: follow whichever is current.
        var client = chat.chatClient;
        if (!ReferenceEquals(client, watched))
        {
            Detach();
            watched = client;
            if (watched != null)
            {
                watched.Received += handler;
            }
        }

        if (emptyHint != null && emptyHint.ActiveSelf && chat.indexcounter > 0)
        {
            emptyHint.SetActive(false);
        }
    }

    protected override void OnDestroy() => Detach();

    private void OnEvent(MessagingEvent e)
    {
        if (IsDestroyed || e.Status == null)
        {
            return;
        }

        switch (e.Status.Category)
        {
            case MessagingCategory.Connected or MessagingCategory.Reconnected:
                Show(Online, onlineColor);
                break;
            case MessagingCategory.BadRequest or MessagingCategory.AccessDenied:
                Show(Refused, offlineColor);
                break;
            default:
                if (e.Status.Error)
                {
                    Show(Offline, offlineColor);
                }

                break;
        }
    }

    private void Show(string text, Color color)
    {
        if (notice != null)
        {
            notice.text = text;
            notice.color = color;
        }
    }

    private void Detach()
    {
        if (watched != null && handler != null)
        {
            watched.Received -= handler;
        }

        watched = null;
    }
}
