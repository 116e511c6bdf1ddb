using Zelvano.Engine;
using Zelvano.Engine.Physics;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Effects;

/// <summary>A launcher: every click of its button fires a physics projectile straight ahead at <see cref="speed"/>.</summary>
public sealed class ShootDemo : Behaviour
{
    public Button? bottonespara;

    /// <summary>A template with a physics body.</summary>
    public SceneObject? projectile;

    /// <summary>World units a second.</summary>
    public float speed = 20f;

    protected override void Start() => bottonespara?.onClick.AddListener(FunzioneSpara);

    public void FunzioneSpara()
    {
        if (projectile == null)
        {
            return;
        }

        var shot = Instantiate(projectile, Transform.Position, Transform.Rotation);

        // Forward comes from the rotation alone: a scaled launcher fires no faster.
        var body = shot.GetComponent<Body>();
        if (body != null)
        {
            body.velocity = Transform.Forward * speed;
        }
    }
}
