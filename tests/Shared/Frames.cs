using Zelvano.Engine;
using Zelvano.Engine.Diagnostics;

namespace Zelvano.Tests;

/// <summary>Stepping a world until background results have come back.</summary>
public static class Frames
{
    public const float Dt = 1f / 60f;

    /// <summary>Steps frames (with a short real pause each, so the background can answer) until <paramref name="done"/> holds.</summary>
    public static void Until(World world, Func<bool> done, double seconds = 15, string what = "the condition")
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}");
            world.Step(Dt);
            Thread.Sleep(2);
        }
    }

    /// <summary>Steps frames for a stretch of real time.</summary>
    public static void For(World world, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            world.Step(Dt);
            Thread.Sleep(2);
        }
    }

    public static bool Logged(World world, string text) => world.Log.Entries.Any(e => e.Text == text);

    public static bool LoggedStarting(World world, string prefix) => world.Log.Entries.Any(e => e.Text.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Every log entry, for a failure message.</summary>
    public static string Dump(World world) => string.Join("\n", world.Log.Entries.Select(e => (e.Level == LogLevel.Error ? "E " : "  ") + e.Text));
}
