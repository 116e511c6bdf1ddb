using Zelvano.Engine;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;
using Zelvano.Game.Run;

namespace Zelvano.Game.Glue;

/// <summary>
/// In every scene: shows the scene's texts in the player's language. The scenes and their components write the
/// game's Italian texts as they always have; each frame this finds the labels whose text changed since it last
/// looked and puts the translation of a known Italian text in its place (a name, a number or a score stays as it
/// is). The ship's <c>inglese</c> and <c>portoghese</c> flags follow the language too.
/// </summary>
public sealed class Translator : Behaviour
{
    public const string ObjectName = "Lingua";

    [NotCloned] private readonly List<Text> texts = new();
    [NotCloned] private readonly List<VKTPlayer> players = new();
    [NotCloned] private string?[] seen = [];
    [NotCloned] private string?[] italian = [];
    [NotCloned] private string language = Languages.Italian;

    public static void AddTo(SceneBuilder scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Object(ObjectName).AddComponent<Translator>();
    }

    protected override void Start()
    {
        var found = new List<Text>();
        var ships = new List<VKTPlayer>();
        foreach (var root in World.Roots)
        {
            root.GetComponentsInChildren(found, includeInactive: true);
            texts.AddRange(found);
            root.GetComponentsInChildren(ships, includeInactive: true);
            players.AddRange(ships);
        }

        seen = new string?[texts.Count];
        italian = new string?[texts.Count];
        language = Languages.Current(Settings);
        Flags();
        Update();
    }

    protected override void Update()
    {
        var now = Languages.Current(Settings);
        var changed = !string.Equals(now, language, StringComparison.Ordinal);
        language = now;
        if (changed)
        {
            Flags();
        }

        for (var i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (t.SceneObject.IsDestroyed)
            {
                continue;
            }

            var current = t.text;
            if (!changed && ReferenceEquals(current, seen[i]))
            {
                continue;
            }

            // A text someone else wrote since the last look is the Italian one; one this wrote stands for its source.
            if (!ReferenceEquals(current, seen[i]))
            {
                italian[i] = current;
            }

            var shown = Languages.Translate(language, italian[i] ?? current);
            if (!string.Equals(shown, current, StringComparison.Ordinal))
            {
                t.text = shown;
            }

            seen[i] = t.text;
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
