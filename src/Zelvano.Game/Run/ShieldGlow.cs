using Zelvano.Engine;
using Zelvano.Engine.Rendering;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Run;

/// <summary>Shows a bubble round the ship while its shield runs, blinking through the last seconds.</summary>
public sealed class ShieldGlow : Behaviour
{
    private const float BlinkFrom = 1.5f;
    private const float BlinkRate = 8f;

    // With reduced flashing: two blinks a second, under the three that flashing must stay below.
    private const float CalmBlinkRate = 4f;

    public VKTPlayer? player;

    public MeshRenderer? bubble;

    protected override void Update()
    {
        if (player == null || bubble == null)
        {
            return;
        }

        var left = player.shieldDuration;
        var show = left > 0f && (left > BlinkFrom || MathF.Sin((float)Time.Time * (SettingsKeys.MotionReduced(Settings) ? CalmBlinkRate : BlinkRate) * MathF.PI) > -0.3f);
        if (bubble.Enabled != show)
        {
            bubble.Enabled = show;
        }
    }
}
