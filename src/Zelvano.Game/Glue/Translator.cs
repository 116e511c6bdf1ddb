using Zelvano.Engine;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;
using Zelvano.Game.Run;

namespace Zelvano.Game.Glue;

/// <summary>
/// In every scene: shows the scene's texts in the player's language. The scenes and their components write the
/// game's Italian texts as they always have; as the world's localizer this puts the translation of a known Italian
/// text in its place whenever a label is given a text or comes to life (rows cloned later, labels made at run
/// time), and shows every label again when the language changes (a name, a number or a score stays as it is).
/// The signs written in the scene's 3D space (text meshes) follow too, from the scene's start. The ship's
/// <c>inglese</c> and <c>portoghese</c> flags follow the language as well.
/// </summary>
public sealed class Translator : Behaviour, ITextLocalizer
{
    public const string ObjectName = Languages.TranslatorObject;

    [NotCloned] private readonly List<VKTPlayer> players = new();
    [NotCloned] private readonly List<(TextMesh Sign, string Source, string Shown)> signs = new();
    [NotCloned] private string language = Languages.Italian;
    [NotCloned] private string? screenLanguage;

    public static void AddTo(SceneBuilder scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Object(ObjectName).AddComponent<Translator>();
    }

    /// <summary>The language this scene shows: the player's, unless the screen asked for its own.</summary>
    public string Language => language;

    /// <summary>This scene's translator, or null in a scene without one.</summary>
    public static Translator? Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var root in world.Roots)
        {
            if (root.Name == ObjectName && root.GetComponent<Translator>() is { } t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Shows this screen in <paramref name="code"/> until the scene ends, whatever the player's language (the chat's ENGLISH).</summary>
    public void ShowScreenIn(string code)
    {
        screenLanguage = code;
        Follow();
    }

    public string Localize(string source) => Languages.Translate(language, source);

    protected override void Awake()
    {
        language = Wanted();
        World.UI.Localizer = this;
    }

    protected override void Start()
    {
        var ships = new List<VKTPlayer>();
        var meshes = new List<TextMesh>();
        foreach (var root in World.Roots)
        {
            root.GetComponentsInChildren(ships, includeInactive: true);
            players.AddRange(ships);
            root.GetComponentsInChildren(meshes, includeInactive: true);
            foreach (var m in meshes)
            {
                signs.Add((m, m.text, m.text));
            }
        }

        Flags();
        Signs();
    }

    protected override void Update() => Follow();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(World.UI.Localizer, this))
        {
            World.UI.Localizer = null;
        }
    }

    private string Wanted() => screenLanguage ?? Languages.Current(Settings);

    private void Follow()
    {
        var now = Wanted();
        if (string.Equals(now, language, StringComparison.Ordinal))
        {
            return;
        }

        language = now;
        World.UI.Relocalize();
        Flags();
        Signs();
    }

    private void Signs()
    {
        for (var i = 0; i < signs.Count; i++)
        {
            var (sign, source, shown) = signs[i];
            if (sign.IsDestroyed)
            {
                continue;
            }

            // A sign someone rewrote since it was last translated carries a new Italian text.
            if (!string.Equals(sign.text, shown, StringComparison.Ordinal))
            {
                source = sign.text;
            }

            sign.text = Languages.Translate(language, source);
            signs[i] = (sign, source, sign.text);
        }
    }

    private void Flags()
    {
        foreach (var p in players)
        {
            p.inglese = language == Languages.English;
            p.portoghese = language == Languages.Portuguese;
        }
    }
}
