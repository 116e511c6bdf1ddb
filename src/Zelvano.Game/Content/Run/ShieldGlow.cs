using Zelvano.Engine;
using Zelvano.Engine.Rendering;
using Zelvano.Game.Run;

namespace Zelvano.Game.Content.Run;

/// <summary>Shows a bubble round the ship while its shield runs, blinking through the last seconds.</summary>
public sealed class ShieldGlow : Behaviour
{
    private const float BlinkFrom = 1.5f;
    private const float BlinkRate = 8f;

    public VKTPlayer? player;

    public MeshRenderer? bubble;

    protected override void Update()
    {
        if (player == null || bubble == null)
        {
            return;
        }

        var left = player.shieldDuration;
        var show = left > 0f && (left > BlinkFrom || MathF.Sin((float)Time.Time * BlinkRate * MathF.PI) > -0.3f);
        if (bubble.Enabled != show)
        {
            bubble.Enabled = show;
        }
    }
}
