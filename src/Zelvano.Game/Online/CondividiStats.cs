using System.Collections;
using Zelvano.Engine;
using Zelvano.Engine.Platform;
using Zelvano.Engine.Scene;
using Zelvano.Engine.Timing;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Online;

/// <summary>
/// Shares the result as plain text. On Android it hands the text to the system's send action, which decides
/// what the player sees; on the desktop the text goes to the clipboard and <see cref="avvisoCopiato"/> says so
/// for a moment (in real time: the game-over screen may have stopped the clock).
/// </summary>
public sealed class CondividiStats : Behaviour
{
    public const string StoreLinkKey = "store.link";
    public const string DefaultStoreLink = "https://zelvano.example/download";
    public const string Lead = "Ho Realizzato: ";
    public const string Tail = "Su Zelvano!. Sai fare meglio di me?. ' Non hai ZLV? SCARICALO DA QUI: ";

    public string subject = "ZLV Statistiche MuliPlayer";

    public Text? TestoPunti;

    /// <summary>The desktop's "copied" notice; shown for <see cref="durataAvviso"/> seconds after each share.</summary>
    public SceneObject? avvisoCopiato;

    public float durataAvviso = 2.5f;

    [NotCloned] private Routine? notice;

    public string ShareText() => Lead + (TestoPunti?.text ?? string.Empty) + Tail + Application.GetConfiguration(StoreLinkKey, DefaultStoreLink);

    public void shareText()
    {
        var text = ShareText();
        if (Application.Platform == RuntimePlatform.Android)
        {
            SendIntent(Application.Android, text);
            return;
        }

        Application.Clipboard.SetText(text);
        if (avvisoCopiato != null)
        {
            StopRoutine(notice);
            notice = StartRoutine(ShowNotice(avvisoCopiato));
        }
    }

    private void SendIntent(IAndroidBridge android, string text)
    {
        const string intentClass = RecordingAndroidBridge.IntentClass;
        var intent = android.NewObject(intentClass);
        var actionSend = android.GetStaticString(intentClass, "ACTION_SEND");
        var extraSubject = android.GetStaticString(intentClass, "EXTRA_SUBJECT");
        var extraText = android.GetStaticString(intentClass, "EXTRA_TEXT");
        android.Call(intent, "setAction", actionSend);
        android.Call(intent, "setType", "text/plain");
        android.Call(intent, "putExtra", extraSubject, subject);
        android.Call(intent, "putExtra", extraText, text);
        var activity = android.CurrentActivity();
        android.Call(activity, "startActivity", intent);
    }

    private IEnumerator ShowNotice(SceneObject shown)
    {
        shown.SetActive(true);
        yield return new WaitSecondsRealtime(durataAvviso);
        shown.SetActive(false);
    }
}
