/*
 * Checks the text paths that name objects in a scene: building them, finding an object from one,
 * and escaping and parsing their segments. The constructor builds a tree with repeated, nested,
 * inactive and awkwardly named objects, and xUnit creates the class anew for each test case, so no
 * case sees another's changes. The main rule is that every collected object has one path, which
 * leads back to that same object.
 */
using Zelvano.Engine;
using Zelvano.Engine.Hosting;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Tests.Hosting;

public sealed class HierarchyPathTests : IDisposable
{
    private readonly World world = new(new WorldOptions { ThrowOnCallbackError = true });

    public HierarchyPathTests()
    {
        world.CreateObject("A");
        world.CreateObject("A");
        world.CreateObject("x/y");
        // A name that looks like a numbered path segment: unescaped, it would read as the second
        // object called "a".
        world.CreateObject("a[2]");
        world.CreateObject("a[2]");
        var menu = world.CreateObject("Menu");
        world.CreateObject("Play", menu);
        world.CreateObject("Play", menu);
        // Inactive, yet it still takes number 3 among its siblings.
        world.CreateObject("Play", menu).SetActive(false);
        var sub = world.CreateObject("Sub", menu);
        world.CreateObject("Deep One", sub);
        // Numbering starts again under each parent, so this one is plain "Menu/Sub/Play".
        world.CreateObject("Play", sub);
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void RepeatedNamesAreNumberedAndSlashesAndBracketsEscaped()
    {
        var collected = new List<(SceneObject Object, string Path)>();
        HierarchyPath.Collect(world, collected);
        // Parents come before their children and siblings keep creation order. Only the opening
        // bracket is escaped, so the second "a[2]" becomes the escaped name followed by its own
        // number.
        Assert.Equal(
            ["A", "A[2]", @"x\/y", @"a\[2]", @"a\[2][2]", "Menu", "Menu/Play", "Menu/Play[2]", "Menu/Play[3]", "Menu/Sub", "Menu/Sub/Deep One", "Menu/Sub/Play"],
            collected.Select(c => c.Path));

        // The same path from the object itself, and back to the object, for every object (the inactive one included).
        foreach (var (obj, path) in collected)
        {
            Assert.Equal(path, HierarchyPath.Of(obj));
            Assert.Same(obj, HierarchyPath.Find(world, path));
        }
    }

    /// <summary>
    /// "Play[1]" is refused because the first of a name is written without a number, which keeps
    /// paths unique. "x/y" fails since a bare slash separates levels, and "Deep One" since a path
    /// must start at a root.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/")]
    [InlineData("Menu/")]
    [InlineData("/Menu")]
    [InlineData("Menu//Play")]
    [InlineData("Menu/Play[1]")]
    [InlineData("Menu/Play[x]")]
    [InlineData("Menu/Play[2]x")]
    [InlineData("Menu/Play[4]")]
    [InlineData("Menu/Play[2")]
    [InlineData("x/y")]
    [InlineData("Deep One")]
    [InlineData("Menu/Deep One")]
    public void APathThatNamesNoObjectFindsNothing(string path) => Assert.Null(HierarchyPath.Find(world, path));

    [Fact]
    public void ATemplatesPathStartsAtTheTemplate()
    {
        var coin = world.CreateTemplate("Coin");
        var mesh = coin.AddChild("Mesh");
        coin.AddChild("Mesh");
        Assert.Equal("Coin", HierarchyPath.Of(coin));
        Assert.Equal("Coin/Mesh", HierarchyPath.Of(mesh));
        Assert.Equal("Coin/Mesh[2]", HierarchyPath.Of(coin.GetChild(1)));
        // A template has a path of its own but is not found among the world's objects.
        Assert.Null(HierarchyPath.Find(world, "Coin"));
    }

    [Fact]
    public void AnEscapedNameReadsBackAsWritten()
    {
        Assert.Equal(@"Volume\/Music \[dB]", HierarchyPath.Escape("Volume/Music [dB]"));
        // An escaped slash stays inside its segment and a segment without a number counts as 1.
        // The backslash in "C:\x" precedes an ordinary character, so it is kept as text.
        Assert.True(HierarchyPath.TryParse(@"Menu/Volume\/Music \[dB][3]/C:\x", out var segments));
        Assert.Equal([("Menu", 1), ("Volume/Music [dB]", 3), (@"C:\x", 1)], segments);
    }
}
