namespace Zelvano.Game.Tests;

/// <summary>Objects of a world by their path of names from a root, active or not (the engine's Find sees active ones only).</summary>
internal static class SceneLookup
{
    public static SceneObject At(World world, string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var root = slash < 0 ? path : path[..slash];
        foreach (var r in world.Roots)
        {
            if (r.Name == root)
            {
                return (slash < 0 ? r : r.FindChild(path[(slash + 1)..])) ?? throw new InvalidOperationException($"No '{path}'.");
            }
        }

        throw new InvalidOperationException($"No root '{root}'.");
    }
}
