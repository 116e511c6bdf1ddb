using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Platform;

namespace Zelvano.Engine;

/// <summary>The kind of machine the game runs on.</summary>
public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
    Headless,
}

/// <summary>Whether the network can be reached, as the platform reports it.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Opens a web page with the system's handler (the desktop host supplies one).</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>Where the host keeps what the player sets in their own configuration file (it outlives their progress).</summary>
public interface IConfigurationWriter
{
    /// <summary>Writes the values over the file's own, keeping the rest; false (with its log line) when it could not.</summary>
    bool Write(IReadOnlyDictionary<string, string> values);
}

/// <summary>Application-level facts and requests: frame rate, platform, focus, quitting, opening pages.</summary>
public sealed class Application
{
    private readonly Log log;
    private readonly List<string> openedUrls = new();
    private IReadOnlyDictionary<string, string> configuration = new Dictionary<string, string>();

    internal Application(Log log)
    {
        this.log = log;
        Rewards = new Rewards(log);
    }

    /// <summary>Rewarded offers: the provider the host plugs in, and a reward earned for the next run.</summary>
    public Rewards Rewards { get; }

    /// <summary>Frames per second the host aims at; -1 lets it run as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Headless;

    public bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public bool HasFocus { get; internal set; } = true;

    public string Version { get; set; } = "1.0";

    public bool QuitRequested { get; private set; }

    public IUrlOpener? UrlOpener { get; set; }

    /// <summary>Android's classes; off Android a recording bridge that keeps the calls.</summary>
    public IAndroidBridge Android { get; set; } = new RecordingAndroidBridge();

    /// <summary>The system's clipboard; the process's own where the host gives none.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>
    /// The player's best recorded run of a stage, when this very version of the game recorded it; null otherwise.
    /// Set by a host that keeps the player's records; null where none are kept.
    /// </summary>
    public Func<string, Hosting.RunRecord?>? BestRecord { get; set; }

    /// <summary>The platform's social leaderboards, or null where there are none.</summary>
    public ISocialPlatform? Social { get; set; }

    /// <summary>Pages asked for so far (the headless host opens none).</summary>
    public IReadOnlyList<string> OpenedUrls => openedUrls;

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Takes the host's configuration (addresses, codes, keys, display options) for the game's components to read.
    /// The host owns the values: secrets among them must never reach a log line.
    /// </summary>
    public void UseConfiguration(IReadOnlyDictionary<string, string> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        configuration = values;
    }

    /// <summary>The host's value for <paramref name="key"/>, or <paramref name="fallback"/> when the host named none.</summary>
    public string GetConfiguration(string key, string fallback = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return configuration.TryGetValue(key, out var value) ? value : fallback;
    }

    /// <summary>The host's writer of the player's configuration file; without one, saved values last for the process.</summary>
    public IConfigurationWriter? ConfigurationWriter { get; set; }

    /// <summary>Sets configuration values for the rest of the run and has the host write them into the player's file.</summary>
    public bool SaveConfiguration(IReadOnlyDictionary<string, string> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var next = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (k, v) in configuration)
        {
            next[k] = v;
        }

        foreach (var (k, v) in values)
        {
            next[k] = v;
        }

        configuration = next;
        return ConfigurationWriter?.Write(values) ?? true;
    }

    /// <summary>Whether the host's value for <paramref name="key"/> is "true".</summary>
    public bool GetConfigurationFlag(string key) => GetConfiguration(key) == "true";

    public void OpenUrl(string url)
    {
        openedUrls.Add(url);
        if (UrlOpener == null)
        {
            return;
        }

        try
        {
            UrlOpener.Open(url);
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            log.Error($"The page {url} could not be opened: {ex.Message}");
        }
    }
}
