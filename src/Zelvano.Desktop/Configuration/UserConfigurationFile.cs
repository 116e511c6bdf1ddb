using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zelvano.Engine.Diagnostics;

namespace Zelvano.Desktop;

/// <summary>The window's state as the player left it.</summary>
public readonly record struct WindowState(int Width, int Height, bool Fullscreen);

/// <summary>
/// Writes what the player changed (the window's size and fullscreen, the controls) into their own configuration file, keeping
/// everything else the file holds. A file that cannot be read as a JSON object is left alone: overwriting it
/// would lose what the player wrote.
/// </summary>
public static class UserConfigurationFile
{
    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    public static bool Remember(string path, WindowState state, Log log)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);

        JsonObject root;
        try
        {
            root = File.Exists(path) ? Read(path) : new JsonObject();
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            log.Error($"Configuration: {path} could not be read, so the window's size is not remembered ({Reason(ex)})");
            return false;
        }

        var window = root[Section(root, "window")] as JsonObject;
        if (window == null)
        {
            window = new JsonObject();
            root["window"] = window;
        }

        Set(window, "width", JsonValue.Create(state.Width));
        Set(window, "height", JsonValue.Create(state.Height));
        Set(root, "fullscreen", JsonValue.Create(state.Fullscreen));

        // A flat "window.width" written by hand would otherwise shadow nothing but confuse the next reader.
        Remove(root, GameConfiguration.WindowWidth);
        Remove(root, GameConfiguration.WindowHeight);

        try
        {
            WriteWhole(path, root);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Configuration: the window's size could not be saved to {path} ({ex.Message})");
            return false;
        }
    }

    /// <summary>
    /// Writes dotted keys ("controls.jump") into their sections of the player's file, keeping everything else; a file
    /// that cannot be read as a JSON object is left alone, with one log line.
    /// </summary>
    public static bool Save(string path, IReadOnlyDictionary<string, string> values, Log log)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(values);
        ArgumentNullException.ThrowIfNull(log);
        JsonObject root;
        try
        {
            root = File.Exists(path) ? Read(path) : new JsonObject();
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            log.Error($"Configuration: {path} could not be read, so the controls are not saved ({Reason(ex)})");
            return false;
        }

        foreach (var (key, value) in values)
        {
            var parts = key.Split('.');
            var node = root;
            for (var i = 0; i < parts.Length - 1; i++)
            {
                if (node[Section(node, parts[i])] is not JsonObject next)
                {
                    next = new JsonObject();
                    node[Section(node, parts[i])] = next;
                }

                node = next;
            }

            Set(node, parts[^1], JsonValue.Create(value));
        }

        try
        {
            WriteWhole(path, root);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Configuration: the controls could not be saved to {path} ({ex.Message})");
            return false;
        }
    }

    private static void WriteWhole(string path, JsonObject root)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        // Written beside and moved over, so a crash mid-write never leaves half a file.
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, root.ToJsonString(WriteOptions) + "\n", new UTF8Encoding(false));
        File.Move(temporary, path, overwrite: true);
    }

    private static JsonObject Read(string path)
    {
        var node = JsonNode.Parse(File.ReadAllBytes(path), documentOptions: ReadOptions);
        return node as JsonObject ?? throw new InvalidOperationException("it does not hold a JSON object");
    }

    private static string Reason(Exception ex) => ex is JsonException j && j.LineNumber is { } line
        ? $"not valid JSON at line {(line + 1).ToString(Engine.Mathematics.Num.Culture)}"
        : ex is JsonException ? "not valid JSON" : ex.Message;

    /// <summary>The name the object already uses for <paramref name="name"/> (configuration keys ignore case), else the name itself.</summary>
    private static string Section(JsonObject obj, string name)
    {
        foreach (var (key, _) in obj)
        {
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase))
            {
                return key;
            }
        }

        return name;
    }

    private static void Set(JsonObject obj, string name, JsonNode? value) => obj[Section(obj, name)] = value;

    private static void Remove(JsonObject obj, string name)
    {
        var key = Section(obj, name);
        obj.Remove(key);
    }
}

/// <summary>The game's writer of the player's configuration file.</summary>
public sealed class UserConfigurationWriter(string path, Log log) : Zelvano.Engine.IConfigurationWriter
{
    public bool Write(IReadOnlyDictionary<string, string> values) => UserConfigurationFile.Save(path, values, log);
}
