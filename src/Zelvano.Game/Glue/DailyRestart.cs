using Zelvano.Engine;
using Zelvano.Game.Online;
using Zelvano.Game.Run;

namespace Zelvano.Game.Glue;

/// <summary>In a run: when it plays today's tube of its stage, a restart plays that tube again.</summary>
public sealed class DailyRestart : Behaviour
{
    public VKTGameController? controller;

    protected override void Start()
    {
        if (controller != null && World.Randoms.RunSeed == DailyTube.TodaySeed(Scenes.ActiveSceneName))
        {
            controller.restartOnSameSeed = true;
        }
    }
}
