using System.Numerics;
using Zelvano.Engine;
using Zelvano.Engine.Scene;

namespace Zelvano.Game.Effects;

#pragma warning disable CS8981 // The scenes know the side-view shooter by this name.

/// <summary>
/// A side-view shooter: at every press of the primary pointer (a tap anywhere, a button's too) it places a
/// projectile at the shooter's x and y on the plane z = 0, the left-facing one when the shooter's x scale is exactly
/// −1. The projectile's own template decides how it moves.
/// </summary>
public sealed class spara : Behaviour
#pragma warning restore CS8981
{
    /// <summary>For a shooter facing right (normal scale).</summary>
    public SceneObject? projectile;

    /// <summary>For a shooter facing left (x scale −1).</summary>
    public SceneObject? projectileX;

    /// <summary>The shooter.</summary>
    public SceneObject? io;

    protected override void Update()
    {
        if (io == null || !Input.GetMouseButtonDown(0))
        {
            return;
        }

        var template = io.Transform.LocalScale.X == -1f ? projectileX : projectile;
        Place(template);
    }

    /// <summary>Places the right-facing projectile, whatever way the shooter faces.</summary>
    public void OnClick()
    {
        if (io != null)
        {
            Place(projectile);
        }
    }

    private void Place(SceneObject? template)
    {
        if (template == null)
        {
            return;
        }

        var at = io!.Transform.Position;
        Instantiate(template, new Vector3(at.X, at.Y, 0f), Quaternion.Identity);
    }
}
