using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Zelvano.Engine.Diagnostics;
using Zelvano.Engine.Mathematics;

namespace Zelvano.Desktop;

/// <summary>Where the layers of the configuration come from.</summary>
public sealed class ConfigurationSources
{
    /// <summary><c>zelvano.json</c> beside the executable (what an installer ships); null to skip.</summary>
    public string? ExecutableFile { get; init; }

    /// <summary>The player's own file (the window remembers its size there); null to skip.</summary>
    public string? UserFile { get; init; }

    /// <summary>The environment's variables; null reads the process's own.</summary>
    public IReadOnlyDictionary<string, string>? Environment { get; init; }

    /// <summary>The <c>--set KEY=VALUE</c> pairs, already checked, in the order given.</summary>
    public IReadOnlyList<(string Key, string Value)> Settings { get; init; } = [];
}

/// <summary>
/// Builds the game's configuration from its layers, each over the one before: the defaults in code,
/// <c>zelvano.json</c> beside the executable, the player's <c>zelvano.json</c>, variables named
/// <c>ZELVANO__section__key</c>, then <c>--set</c>. A file that is missing, unreadable or not a JSON object is
/// named in one log line and left out; a value of the wrong kind is named with its key and the layer below it
/// applies. Secrets never appear in these lines.
/// </summary>
public static class ConfigurationLoader
{
    public const string FileName = "zelvano.json";
    public const string FolderName = "Zelvano";
    public const string EnvironmentPrefix = "ZELVANO__";

    // The same leniency as the JSON configuration provider: people edit these files by hand.
    private static readonly JsonDocumentOptions FileOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The player's file: <c>~/.config/Zelvano/zelvano.json</c> on Linux, the roaming application data elsewhere.</summary>
    public static string DefaultUserFile()
    {
        var root = System.Environment.GetFolderPath(System.Environment.SpecialFolder.ApplicationData, System.Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            root = AppContext.BaseDirectory;
        }

        return Path.Combine(root, FolderName, FileName);
    }

    public static string DefaultExecutableFile() => Path.Combine(AppContext.BaseDirectory, FileName);

    public static GameConfiguration Load(ConfigurationSources sources, Log log)
    {
        ArgumentNullException.ThrowIfNull(sources);
        ArgumentNullException.ThrowIfNull(log);

        // Lowest first; each layer is kept apart so that a bad value can be blamed on the place it came from.
        var layers = new List<Layer>(4);
        AddFile(layers, sources.ExecutableFile, log);
        AddFile(layers, sources.UserFile, log);
        layers.Add(EnvironmentLayer(sources.Environment));
        layers.Add(CommandLineLayer(sources.Settings));
        foreach (var layer in layers)
        {
            ReportUnknownKeys(layer, log);
        }

        var configuration = new GameConfiguration();
        foreach (var key in GameConfiguration.Keys)
        {
            for (var i = layers.Count - 1; i >= 0; i--)
            {
                var value = layers[i].Get(key);
                if (value == null)
                {
                    continue;
                }

                if (configuration.TrySet(key.Name, value, out var error))
                {
                    break;
                }

                log.Error($"Configuration: {layers[i].Describe(key)}: {error}; the value below it applies");
            }
        }

        return configuration;
    }

    private static void AddFile(List<Layer> layers, string? path, Log log)
    {
        if (path == null)
        {
            return;
        }

        if (!File.Exists(path))
        {
            if (Directory.Exists(path))
            {
                log.Error($"Configuration: {path} is a folder, not a file; the defaults apply");
            }
            else
            {
                log.Info($"Configuration: no file at {path}; the defaults apply");
            }

            return;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Configuration: {path} cannot be read ({ex.Message}); the defaults apply");
            return;
        }

        // Parsed once here for a message of our own: the provider's message quotes the file's text, which may hold a secret.
        try
        {
            using var doc = JsonDocument.Parse(bytes, FileOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Error($"Configuration: {path} is damaged (it holds a JSON {Kind(doc.RootElement.ValueKind)}, not an object); the defaults apply");
                return;
            }
        }
        catch (JsonException ex)
        {
            var where = ex.LineNumber is { } line
                ? $"line {(line + 1).ToString(Num.Culture)}, column {((ex.BytePositionInLine ?? 0) + 1).ToString(Num.Culture)}"
                : "its text";
            log.Error($"Configuration: {path} is damaged (not valid JSON at {where}); the defaults apply");
            return;
        }

        using var stream = new MemoryStream(bytes, writable: false);
        var root = new ConfigurationBuilder().AddJsonStream(stream).Build();
        layers.Add(new Layer(root, path, file: true));
    }

    private static Layer EnvironmentLayer(IReadOnlyDictionary<string, string>? environment)
    {
        var builder = new ConfigurationBuilder();
        if (environment == null)
        {
            builder.AddEnvironmentVariables(EnvironmentPrefix);
        }
        else
        {
            // The same mapping as the environment provider, over the variables a test hands in.
            var pairs = new List<KeyValuePair<string, string?>>();
            foreach (var (name, value) in environment)
            {
                if (name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
                {
                    pairs.Add(new(name[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal), value));
                }
            }

            builder.AddInMemoryCollection(pairs);
        }

        return new Layer(builder.Build(), "the environment", file: false);
    }

    private static Layer CommandLineLayer(IReadOnlyList<(string Key, string Value)> settings)
    {
        var args = new string[settings.Count];
        for (var i = 0; i < args.Length; i++)
        {
            var (key, value) = settings[i];
            args[i] = $"{GameConfiguration.Find(key)?.Path ?? key}={value}";
        }

        return new Layer(new ConfigurationBuilder().AddCommandLine(args).Build(), "--set", file: false);
    }

    private static void ReportUnknownKeys(Layer layer, Log log)
    {
        foreach (var (path, value) in layer.Root.AsEnumerable())
        {
            // Sections ("window") come with a null value; only the leaves are settings.
            if (value != null && GameConfiguration.Find(path) == null)
            {
                log.Error($"Configuration: {layer.Describe(path)}: unknown key '{path.Replace(':', '.')}' is ignored");
            }
        }
    }

    private static string Kind(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "list",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "number",
        _ => "constant",
    };

    private sealed class Layer(IConfigurationRoot root, string source, bool file)
    {
        public IConfigurationRoot Root { get; } = root;

        /// <summary>The value of <paramref name="key"/> in this layer: nested (<c>{"window": {"width": 800}}</c>) or flat (<c>"window.width"</c>).</summary>
        public string? Get(ConfigurationKey key) => Root[key.Path] ?? Root[key.Name];

        public string Describe(ConfigurationKey key) => Describe(key.Path);

        public string Describe(string path) =>
            file ? source : source == "--set" ? "--set" : EnvironmentPrefix + path.Replace(":", "__", StringComparison.Ordinal);
    }
}
