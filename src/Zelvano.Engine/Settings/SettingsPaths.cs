namespace Zelvano.Engine.Settings;

/// <summary>Where the settings file lives unless the host is told otherwise.</summary>
public static class SettingsPaths
{
    public const string FolderName = "Zelvano";

    public const string FileName = "settings.db";

    /// <summary>
    /// The settings file inside <paramref name="dataDirectory"/>, by default the user's local application data
    /// folder (on Linux <c>~/.local/share</c>): <c>…/Zelvano/settings.db</c>.
    /// </summary>
    public static string DefaultFile(string? dataDirectory = null)
    {
        var root = string.IsNullOrEmpty(dataDirectory)
            ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify)
            : dataDirectory;

        // A user without a home folder still gets a stable place rather than the current directory of the moment.
        if (string.IsNullOrEmpty(root))
        {
            root = AppContext.BaseDirectory;
        }

        return Path.Combine(root, FolderName, FileName);
    }
}
