namespace Zelvano.Game.Scenes.Menu;

/// <summary>The names of the scenes around the run.</summary>
public static class MenuScenes
{
    /// <summary>The start menu: the run's main-menu button comes back here.</summary>
    public const string StartMenu = "KZ_StartMenu";

    public const string Statistics = "KZ_Statistiche";

    public const string ShipColours = "KZ_Navicella";

    /// <summary>The loading screen: it loads the exploration scene in the background.</summary>
    public const string Loading = "KZ_Caricamento";

    public const string Exploration = "ModalitaLibera";

    public const string Leaderboard = "KZ_Classifica";

    public const string Chat = "KZ_Chat";

    /// <summary>The configuration key of the game's web page, opened from the start menu and the leaderboard.</summary>
    public const string WebPageKey = "site.url";

    /// <summary>The web page where the configuration names none.</summary>
    public const string WebPage = "https://zelvano.example/";
}
