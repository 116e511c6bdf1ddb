using NetArchTest.Rules;
using Zelvano.Engine;

namespace Zelvano.Game.Tests;

/// <summary>
/// The game's folders: its subsystems never import each other, and every component has a name of its own, so a
/// scene dump or a log line that names one is never ambiguous.
/// </summary>
public class LayoutTests
{
    private static readonly string[] Subsystems = ["Zelvano.Game.Run", "Zelvano.Game.Progress", "Zelvano.Game.Online", "Zelvano.Game.Effects"];

    [Theory]
    [InlineData("Zelvano.Game.Run")]
    [InlineData("Zelvano.Game.Progress")]
    [InlineData("Zelvano.Game.Online")]
    [InlineData("Zelvano.Game.Effects")]
    public void ASubsystemUsesNoOtherNorAnyScene(string subsystem)
    {
        var forbidden = Subsystems.Where(s => s != subsystem).Append("Zelvano.Game.Scenes").Append("Zelvano.Game.Glue").ToArray();
        var types = Types.InAssembly(typeof(GameScenes).Assembly).That().ResideInNamespace(subsystem);
        Assert.NotEmpty(types.GetTypes());
        var result = types.ShouldNot().HaveDependencyOnAny(forbidden).GetResult();
        Assert.True(result.IsSuccessful, $"{subsystem} reaches into another folder: {string.Join(", ", result.FailingTypeNames ?? [])}");
    }

    [Fact]
    public void EveryComponentNameIsUnique()
    {
        var components = typeof(GameScenes).Assembly.GetTypes().Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract);
        var shared = components.GroupBy(t => t.Name).Where(g => g.Count() > 1).Select(g => string.Join(" and ", g.Select(t => t.FullName))).ToList();
        Assert.True(shared.Count == 0, "components sharing a name: " + string.Join("; ", shared));
    }
}
