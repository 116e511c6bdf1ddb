using Zelvano.Engine;
using Zelvano.Engine.Rendering;

namespace Zelvano.Game.Run;

/// <summary>With each level banner (the run's start cue and every level-up) the tube swells and settles once: its deformer's weight rises and falls.</summary>
public sealed class TubeBreath : Behaviour
{
    public VKTGameController? controller;

    public MeshDeformer? deformer;

    public float seconds = 1.6f;

    private int level = -1;
    private float age = float.PositiveInfinity;

    protected override void Start()
    {
        level = controller?.currentLevel ?? -1;
        age = 0f;
    }

    protected override void Update()
    {
        if (controller == null || deformer == null)
        {
            return;
        }

        if (controller.currentLevel != level)
        {
            if (controller.currentLevel > level)
            {
                age = 0f;
            }

            level = controller.currentLevel;
        }

        if (age < seconds)
        {
            age += Time.DeltaTime;
            deformer.weight = age < seconds ? MathF.Sin(MathF.PI * age / seconds) : 0f;
        }
    }
}
