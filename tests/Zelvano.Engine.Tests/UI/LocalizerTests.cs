using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;

namespace Zelvano.Engine.Tests.UI;

/// <summary>The world's localizer: every live label shows its text through it, whenever and however the label came to be.</summary>
public class LocalizerTests
{
    private sealed class Shout : ITextLocalizer
    {
        public bool Loud { get; set; } = true;

        public int Asked { get; private set; }

        public string Localize(string source)
        {
            Asked++;
            return Loud && source.StartsWith("ciao", StringComparison.Ordinal) ? source.ToUpperInvariant() : source;
        }
    }

    [Fact]
    public void LabelsSetLoadedClonedOrMadeLaterShowTheLocalizersTextAndFollowAChangeOfIt()
    {
        SceneObject template = null!;
        Text loaded = null!;
        Text own = null!;
        using var world = TestWorld.WithScene(s =>
        {
            loaded = s.Object("Caricata").AddComponent<Text>(t => t.text = "ciao scena");
            own = s.Object("Nome").AddComponent<Text>(t =>
            {
                t.text = "ciao Anna";
                t.localized = false;
            });
            template = s.Template("Riga");
            template.AddComponent<Text>(t => t.text = "ciao riga");
        });

        // Installed after the scene: what is already live is shown through it at once, what opted out is not.
        var shout = new Shout();
        world.UI.Localizer = shout;
        Assert.Equal(("CIAO SCENA", "ciao scena"), (loaded.text, loaded.SourceText));
        Assert.Equal("ciao Anna", own.text);

        var clone = world.Instantiate(template).GetComponent<Text>()!;
        var made = world.CreateObject("Nuova").AddComponent<Text>();
        made.text = "ciao nuova";
        var hidden = world.CreateObject("Nascosta");
        hidden.SetActive(false);
        var inactive = hidden.AddComponent<Text>(t => t.text = "ciao nascosta");
        Assert.Equal(("CIAO RIGA", "CIAO NUOVA", "CIAO NASCOSTA"), (clone.text, made.text, inactive.text));

        // Setting the text it already has asks nothing; a change of language shows every live label again.
        var asked = shout.Asked;
        made.text = "ciao nuova";
        Assert.Equal(asked, shout.Asked);
        shout.Loud = false;
        world.UI.Relocalize();
        Assert.Equal(("ciao scena", "ciao riga", "ciao nuova", "ciao nascosta"), (loaded.text, clone.text, made.text, inactive.text));

        // A removed label is forgotten (three live labels take part); without a localizer labels show what they were given.
        world.Destroy(clone.SceneObject);
        world.Step(1f / 60f);
        shout.Loud = true;
        asked = shout.Asked;
        world.UI.Relocalize();
        Assert.Equal(asked + 3, shout.Asked);
        world.UI.Localizer = null;
        Assert.Equal("ciao scena", loaded.text);
    }
}
