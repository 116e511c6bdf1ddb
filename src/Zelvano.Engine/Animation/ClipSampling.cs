/*
 * Writes a clip's values at one moment straight onto an object and keeps no state between calls.
 * Apply handles position, rotation, scale and colour in turn, skipping each group whose flag on
 * the clip is off, then runs the clip's own sampler. Each curve evaluation is also handed the
 * value the object holds now.
 */
using System.Numerics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;

namespace Zelvano.Engine.Animation;

/// <summary>Poses an object from a clip at a time inside the clip; shared by the animation player and the controller.</summary>
internal static class ClipSampling
{
    /// <summary>
    /// The time reaches the curves and the sampler unchanged: looping or clamping it is up to the
    /// caller.
    /// </summary>
    public static void Apply(AnimationClip clip, SceneObject target, float time)
    {
        var t = target.Transform;
        if (clip.HasPosition)
        {
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(
                clip.Evaluate(AnimatedProperty.LocalPositionX, time, p.X),
                clip.Evaluate(AnimatedProperty.LocalPositionY, time, p.Y),
                clip.Evaluate(AnimatedProperty.LocalPositionZ, time, p.Z));
        }

        if (clip.HasRotation)
        {
            // The angles are read once before the write, so all three evaluations start from the
            // same pose.
            var e = t.LocalEulerAngles;
            t.LocalEulerAngles = new Vector3(
                clip.Evaluate(AnimatedProperty.LocalEulerX, time, e.X),
                clip.Evaluate(AnimatedProperty.LocalEulerY, time, e.Y),
                clip.Evaluate(AnimatedProperty.LocalEulerZ, time, e.Z));
        }

        if (clip.HasScale)
        {
            var s = t.LocalScale;
            t.LocalScale = new Vector3(
                clip.Evaluate(AnimatedProperty.LocalScaleX, time, s.X),
                clip.Evaluate(AnimatedProperty.LocalScaleY, time, s.Y),
                clip.Evaluate(AnimatedProperty.LocalScaleZ, time, s.Z));
        }

        if (clip.HasColor)
        {
            ApplyColor(clip, target, time);
        }

        // Runs last and whatever the flags say, so it sees the pose set above and anything it
        // writes to the object stands.
        clip.Sampler?.Invoke(target, time);
    }

    /// <summary>
    /// The four lookups are independent, not alternatives: an object with both a sprite and a text
    /// gets both coloured, each starting from its own current colour.
    /// </summary>
    private static void ApplyColor(AnimationClip clip, SceneObject target, float time)
    {
        // The mesh's own material: animating a shared one would recolour every object that uses it.
        var mesh = target.GetComponent<MeshRenderer>();
        if (mesh != null)
        {
            var m = mesh.material;
            m.color = Blend(clip, time, m.color);
        }

        var sprite = target.GetComponent<SpriteRenderer>();
        if (sprite != null)
        {
            sprite.color = Blend(clip, time, sprite.color);
        }

        var text = target.GetComponent<TextMesh>();
        if (text != null)
        {
            text.color = Blend(clip, time, text.color);
        }

        var graphic = target.GetComponent<Graphic>();
        if (graphic != null)
        {
            graphic.color = Blend(clip, time, graphic.color);
        }
    }

    /// <summary>
    /// Evaluates alpha like the other channels and does not clamp the results.
    /// </summary>
    private static Color Blend(AnimationClip clip, float time, Color c) => new(
        clip.Evaluate(AnimatedProperty.ColorR, time, c.R),
        clip.Evaluate(AnimatedProperty.ColorG, time, c.G),
        clip.Evaluate(AnimatedProperty.ColorB, time, c.B),
        clip.Evaluate(AnimatedProperty.ColorA, time, c.A));
}
