using System.Collections;
using System.Globalization;
using System.Text;
using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Scene;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Online;

/// <summary>
/// The client of the online board. It sends the player's name and score as soon as its scene opens (twice: the
/// scene's own score key and the multiplayer score), fetches the whole board after every upload and whenever a
/// view asks, parses it into <see cref="highscoresList"/> and hands it to the list view beside it. Every outcome
/// goes to the log only. Requests overlap freely; each routine ends with the component, so an answer that comes
/// after the scene has gone is never read.
/// </summary>
public sealed class Highscores : Behaviour
{
    public const string UrlKey = "leaderboard.url";
    public const string PrivateCodeKey = "leaderboard.privateCode";
    public const string PublicCodeKey = "leaderboard.publicCode";

    public const string UploadSuccessful = "Upload Successful";
    public const string UploadError = "Error uploading: ";
    public const string DownloadError = "Error Downloading: ";

    /// <summary>Bytes that travel as %xx besides the control and non-ASCII ones.</summary>
    private const string Reserved = "@&;:<>=?'/\\!#%+$,{}|^[]\"`";

    /// <summary>
    /// The most recently created client: the static upload goes through it. One per thread, because each world
    /// runs on its own thread (the game has one; tests run several side by side). A world may build its first
    /// scene on another thread than the one that steps it (the window builds it while the window opens): the
    /// client then takes the place again on the stepping thread when it starts, unless a newer client of the same
    /// world holds it there (what another world left on the thread is never used for this one).
    /// </summary>
    [ThreadStatic]
    private static Highscores? current;

    /// <summary>The board's write code (the configuration's, else the game's own).</summary>
    [Secret]
    public string privateCode = "Rw5KpX2mQ8vNbZ3hLt7YgF4cJ1sVaD6eUo9iMn0Wq_Hx";

    /// <summary>The board's read code.</summary>
    [Secret]
    public string publicCode = "e9d02b7a4f6c13b8a5d7c0e2";

    public DisplayHighscores? highscoreDisplay;

    /// <summary>The top-player panel beside the list, given each board too (it has no other way to one).</summary>
    public VisualizzaPrimoClassificato? primoClassificato;

    /// <summary>The board of the last download that parsed, in the order the service sent it.</summary>
    [NotCloned]
    public Highscore[]? highscoresList;

    public static Highscores? instance => current;

    /// <summary>The service's base address, ending in "/lb/"; empty when the host names no service.</summary>
    public string webURL { get; private set; } = string.Empty;

    /// <summary>Starts an upload on <see cref="instance"/> and returns at once; the outcome is only logged.</summary>
    public static void AddNewHighscore(string username, float score)
    {
        var client = current;
        if (client != null && !client.IsDestroyed)
        {
            client.StartRoutine(client.UploadNewHighscore(username, score));
        }
    }

    /// <summary>The name as it travels in the upload's path: form-style escaping of its UTF-8 bytes.</summary>
    public static string EscapeName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var bytes = Encoding.UTF8.GetBytes(name);
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            if (b == (byte)' ')
            {
                sb.Append('+');
            }
            else if (b < 32 || b > 126 || Reserved.Contains((char)b, StringComparison.Ordinal))
            {
                sb.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append((char)b);
            }
        }

        return sb.ToString();
    }

    /// <summary>
    /// The score as the service reads it: at most 7 significant digits, exponent form from ten million. Always the
    /// invariant culture: a device set to a decimal comma would otherwise send "12,5".
    /// </summary>
    public static string ScoreText(float score) => Num.G(score);

    /// <summary>The upload's address; empty (a request that fails at once) while the host names no service.</summary>
    public string UploadUrl(string username, float score) =>
        webURL.Length == 0 ? string.Empty : webURL + privateCode + "/add/" + EscapeName(username) + "/" + ScoreText(score);

    public string DownloadUrl() => webURL.Length == 0 ? string.Empty : webURL + publicCode + "/pipe/";

    protected override void Awake()
    {
        highscoreDisplay = GetComponent<DisplayHighscores>();
        primoClassificato ??= GetComponent<VisualizzaPrimoClassificato>();
        current = this;
        webURL = Application.GetConfiguration(UrlKey);
        privateCode = Application.GetConfiguration(PrivateCodeKey, privateCode);
        publicCode = Application.GetConfiguration(PublicCodeKey, publicCode);
        AddNewHighscore(Settings.GetString(SettingsKeys.NomeGiocatore), Settings.GetFloat(SettingsKeys.ScenePoints(Scenes.ActiveSceneName)));
    }

    protected override void Start()
    {
        if (current == null || current.IsDestroyed || !ReferenceEquals(current.World, World))
        {
            current = this;
        }

        AddNewHighscore(Settings.GetString(SettingsKeys.NomeGiocatore), Settings.GetFloat(SettingsKeys.Punti));
    }

    protected override void OnDestroy()
    {
        if (current == this)
        {
            current = null;
        }
    }

    public IEnumerator UploadNewHighscore(string username, float score)
    {
        var request = World.Http.Get(UploadUrl(username ?? string.Empty, score));
        yield return request;
        if (request.Succeeded)
        {
            Log.Info(UploadSuccessful);
            DownloadHighscores();
        }
        else
        {
            Log.Info(UploadError + request.Error);
        }
    }

    public void DownloadHighscores() => StartRoutine(DownloadHighscoresFromDatabase());

    public IEnumerator DownloadHighscoresFromDatabase()
    {
        var request = World.Http.Get(DownloadUrl());
        yield return request;
        if (!request.Succeeded)
        {
            Log.Info(DownloadError + request.Error);
            yield break;
        }

        if (!FormatHighscores(request.Text))
        {
            yield break;
        }

        highscoreDisplay?.OnHighscoresDownloaded(highscoresList!);
        primoClassificato?.OnHighscoresDownloaded(highscoresList!);
    }

    /// <summary>
    /// Parses a board: one record a line (empty lines skipped), name then score separated by "|", further fields
    /// ignored. The new list replaces the old one at once; a record without a whole-number score stops the parse
    /// there (logged) and returns false, so nobody is shown the half-read board.
    /// </summary>
    public bool FormatHighscores(string textStream)
    {
        ArgumentNullException.ThrowIfNull(textStream);
        var entries = textStream.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        highscoresList = new Highscore[entries.Length];
        for (var i = 0; i < entries.Length; i++)
        {
            var info = entries[i].Split('|');
            if (info.Length < 2)
            {
                Log.Info($"Error reading the board: record {Num.G(i + 1)} has no score");
                return false;
            }

            if (!int.TryParse(info[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var score))
            {
                Log.Info($"Error reading the board: the score of record {Num.G(i + 1)} is not a whole number");
                return false;
            }

            highscoresList[i] = new Highscore(info[0], score);
            Log.Info(info[0] + ": " + Num.G(highscoresList[i].score));
        }

        return true;
    }
}
