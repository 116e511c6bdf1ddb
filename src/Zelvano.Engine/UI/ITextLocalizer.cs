namespace Zelvano.Engine.UI;

/// <summary>
/// Puts the texts labels are given into the player's language. The world's UI asks it whenever a label's text is
/// set or a label joins the live hierarchy (a scene load, a clone, a row made at run time), and again for every
/// label when <see cref="UISystem.Relocalize"/> says the language has changed.
/// </summary>
public interface ITextLocalizer
{
    /// <summary>What a label given <paramref name="source"/> shows; <paramref name="source"/> itself when it has no translation.</summary>
    string Localize(string source);
}
