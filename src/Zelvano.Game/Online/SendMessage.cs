using System.Numerics;
using System.Runtime.CompilerServices;
using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Net.Messaging;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Online;

/// <summary>
/// The score chat of the multiplayer menu: the channel's last 13 messages and every new one as a column of
/// rich-text lines on <see cref="canvasObject"/>, and the player's own line (name, result, message) published
/// when the send button is pressed. The player's line shows when the service hands it back like anyone else's.
/// </summary>
/// <remarks>
/// The column grows downwards 50 units a line until the 14th line; from then on each live message drops the top
/// line and lifts the others, so it stays at 13. History lines never scroll.
/// </remarks>
public sealed class SendMessage : Behaviour
{
    public const string Channel = "Rrhlmsx-7vk49p9om";
    public const string PublishKey = "zvpub-d81f0c2e-5a97-4b3d-a6e4-1f7c08b2d95a";
    public const string SubscribeKey = "zvsub-7be3f609-42cd-4a18-9f27-c0d5b81e6a34";
    public const int HistoryCount = 13;

    // The host's configuration names the service and may replace the game's channel and keys.
    public const string ServiceAddressKey = "messaging.url";
    public const string ChannelKey = "messaging.channel";
    public const string PublishKeyKey = "messaging.publishKey";
    public const string SubscribeKeyKey = "messaging.subscribeKey";

    private const float LineX = 728f;
    private const float FirstLineY = -512f;
    private const float LineStep = 50f;
    private const int LastOffset = 650;
    private const int ScrollFrom = 14;
    private const int LineFontSize = 29;
    private const int LineMaxLines = 2;
    private const int LineMinFontSize = 20;
    private static readonly Vector2 LineSize = new(650f, 50f);

    // One client for all chat screens of a game, as each visit replaces it; a world of its own (a test's) keeps its own.
    private static readonly ConditionalWeakTable<World, SharedClient> Shared = new();

    public string stringanomemio = string.Empty;

    public Font? customFont;

    public Button? SubmitButton;

    public Canvas? canvasObject;

    public InputField? TextInput;

    public Text? TestoPuntiDaControllare;

    /// <summary>The next line's distance below the first: 0, 50, 100… up to 650, then it stays.</summary>
    public int counter;

    /// <summary>Lines created so far; it never goes down.</summary>
    public int indexcounter;

    /// <summary>The lines on screen, oldest first.</summary>
    [NotCloned]
    public Queue<SceneObject> chatMessageQueue = new();

    [NotCloned] private string channel = Channel;
    [NotCloned] private MessagingClient? ownClient;
    [NotCloned] private Action<MessagingEvent>? handler;

    /// <summary>
    /// The chat client every chat screen shares: each start replaces it with a new one, with a new user id. The one
    /// replaced is closed, since nothing can reach it any more and its subscription would only hold a place.
    /// </summary>
    public MessagingClient? chatClient
    {
        get => Shared.TryGetValue(World, out var shared) ? shared.Client : null;
        set
        {
            var shared = Shared.GetOrCreateValue(World);
            if (shared.Client != null && !ReferenceEquals(shared.Client, value))
            {
                shared.Client.Dispose();
            }

            shared.Client = value;
        }
    }

    protected override void Start()
    {
        stringanomemio = Settings.GetString(SettingsKeys.NomeGiocatore, stringanomemio);

        var app = Application;
        channel = app.GetConfiguration(ChannelKey, Channel);
        var configuration = new MessagingConfiguration(
            app.GetConfiguration(ServiceAddressKey),
            app.GetConfiguration(PublishKeyKey, PublishKey),
            app.GetConfiguration(SubscribeKeyKey, SubscribeKey),
            MessagingConfiguration.NewUserId())
        {
            LogVerbosity = MessagingLogVerbosity.Body,
        };
        var client = World.Messaging.Create(configuration);
        chatClient = client;
        ownClient = client;

        SubmitButton?.onClick.AddListener(TaskOnClick);

        string[] channels = [channel];
        client.FetchMessages(channels, HistoryCount, OnHistory);
        client.Subscribe(channels, withPresence: true);
        handler = OnEvent;
        client.Received += handler;
    }

    protected override void OnDestroy()
    {
        // The client goes on for the next screen; only this screen stops listening to it.
        if (ownClient != null && handler != null)
        {
            ownClient.Received -= handler;
        }
    }

    /// <summary>Publishes the player's line: the head with name and result, the typed message; the field empties at once.</summary>
    public void TaskOnClick()
    {
        var line = new JSONInformation
        {
            username = "<color=#FFFFFF>" + stringanomemio + "</color> Ha realizzato" + (TestoPuntiDaControllare?.text ?? string.Empty) + " Punti",
            text = TextInput?.text ?? string.Empty,
        };
        chatClient?.Publish(channel, line.ToJson(), OnPublished);
        if (TextInput != null)
        {
            TextInput.text = string.Empty;
        }
    }

    /// <summary>Adds one line at the bottom of the column: the head and the message joined, green, colour tags only.</summary>
    public void CreateChat(JSONInformation payLoad)
    {
        ArgumentNullException.ThrowIfNull(payLoad);
        var lineText = payLoad.username + payLoad.text;
        var line = World.CreateObject(lineText, canvasObject?.SceneObject);
        line.AddComponent<RectTransform>(r =>
        {
            r.anchoredPosition = new Vector2(LineX, FirstLineY - counter);
            r.sizeDelta = LineSize;
        });
        line.Transform.LocalPosition = new Vector3(LineX, FirstLineY - counter, 0f);
        line.Transform.LocalScale = Vector3.One;
        line.AddComponent<Text>(t =>
        {
            t.text = lineText;
            t.font = customFont;
            t.fontSize = LineFontSize;
            t.color = Color.Green;
            t.alignment = TextAnchor.UpperLeft;
            t.raycastTarget = false;

            // Other players' lines: their colours show, any other markup reads as typed. A long line wraps onto a
            // second line inside its rectangle and shrinks until both fit (down to LineMinFontSize); only a line
            // longer than the message field allows ends in "…". The fit keeps to the first 50 units even after a
            // scroll has raised the rectangle's upper edge, as the next line's text starts 50 units lower.
            t.richTextTags = RichTextTags.Color;
            t.overflow = TextOverflow.Wrap;
            t.maxLines = LineMaxLines;
            t.resizeTextForBestFit = true;
            t.resizeTextMinSize = LineMinFontSize;
            t.bestFitHeight = LineSize.Y;
        });
        chatMessageQueue.Enqueue(line);
        indexcounter++;
    }

    /// <summary>From the 14th line on: the top line goes and every other line's upper edge rises by one line.</summary>
    public void SyncChat()
    {
        if (indexcounter < ScrollFrom)
        {
            return;
        }

        if (chatMessageQueue.TryDequeue(out var oldest))
        {
            Destroy(oldest);
        }

        foreach (var line in chatMessageQueue)
        {
            var rect = line.GetComponent<RectTransform>();
            if (rect != null)
            {
                rect.offsetMax += new Vector2(0f, LineStep);
            }
        }
    }

    private void OnHistory(FetchMessagesResult? result, MessagingStatus status)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (status.Error)
        {
            Log.Info(string.Format(Num.Culture, " FetchMessages Error: {0} {1} {2}", status.StatusCode, status.ErrorData, status.Category));
            return;
        }

        if (result == null)
        {
            return;
        }

        foreach (var history in result.Channels)
        {
            foreach (var message in history.Messages)
            {
                // An unreadable line ends the answer: what came after it in the history stays unseen.
                if (!TryRead(message, out var payLoad))
                {
                    return;
                }

                CreateChat(payLoad);
                Advance();
            }
        }
    }

    private void OnEvent(MessagingEvent e)
    {
        if (IsDestroyed || e.Message == null)
        {
            return;
        }

        if (!TryRead(e.Message, out var payLoad))
        {
            return;
        }

        CreateChat(payLoad);
        SyncChat();
        Advance();
    }

    private void OnPublished(PublishResult? result, MessagingStatus status)
    {
        if (status.Error)
        {
            Log.Info("True");
            Log.Info(status.ErrorData?.Information ?? string.Empty);
            return;
        }

        Log.Info(string.Format(Num.Culture, "Publish Timetoken: {0}", result?.Timetoken ?? 0));
    }

    private void Advance()
    {
        if (counter != LastOffset)
        {
            counter += (int)LineStep;
        }
    }

    private bool TryRead(MessageItem message, out JSONInformation payLoad)
    {
        if (message.Payload.IsString && JSONInformation.TryParse(message.Payload.Text, out payLoad))
        {
            return true;
        }

        payLoad = new JSONInformation();
        Log.Info($"Chat message {message.Timetoken.ToString(Num.Culture)} skipped: its payload is not a chat line");
        return false;
    }

    private sealed class SharedClient
    {
        public MessagingClient? Client;
    }
}
