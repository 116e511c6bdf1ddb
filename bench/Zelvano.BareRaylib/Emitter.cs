/*
 * Keeps a fixed pool of particles in parallel arrays whose first count slots are the live ones.
 * Step ages and moves those, then spawns new ones behind them, while Draw reads the same slots and
 * mirrors each position for Raylib. The seeded random draws make a run repeatable for the same
 * sequence of steps.
 */
using System.Numerics;
using Raylib_cs;

namespace Zelvano.BareRaylib;

/// <summary>
/// Particles as the game's systems make them: a steady rate, a fixed lifetime and speed, from a small cone
/// (left in the world) or from inside a sphere around <see cref="Centre"/> (flying outwards).
/// </summary>
internal sealed class Emitter(float rate, float lifetime, float speed, float size, Color color, int max, int seed)
{
    private readonly Vector3[] positions = new Vector3[max];
    private readonly Vector3[] velocities = new Vector3[max];
    private readonly float[] left = new float[max];
    private readonly Random random = new(seed);
    private int count;
    private double debt;

    public Vector3 Centre { get; set; }

    public void Step(float dt, in Matrix4x4 placement, bool sphere, float coneDegrees, float radius)
    {
        var i = 0;
        while (i < count)
        {
            left[i] -= dt;
            if (left[i] <= 1e-5f)
            {
                // The last live particle fills the gap, and i stays put because that particle has
                // not been aged yet in this step.
                count--;
                positions[i] = positions[count];
                velocities[i] = velocities[count];
                left[i] = left[count];
                continue;
            }

            positions[i] += velocities[i] * dt;
            i++;
        }

        debt += rate * dt;
        // Fractions carry over: 70 a second at a 1/60 s step owes 1.167, so one spawns and 0.167
        // waits. The small bias stops rounding from delaying a birth that is due.
        var n = (int)(debt + 1e-4);
        debt -= n;
        // Births that find the pool full are dropped, as debt has already been reduced by n.
        for (var k = 0; k < n && count < max; k++)
        {
            Vector3 from, direction;
            if (sphere)
            {
                var z = (random.NextSingle() * 2f) - 1f;
                var around = random.NextSingle() * 2f * MathF.PI;
                var ring = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
                direction = new Vector3(ring * MathF.Cos(around), ring * MathF.Sin(around), z);
                // The cube root spreads points evenly through the volume; a draw of 0.125 lands at
                // half the radius.
                from = Centre + (direction * (radius * MathF.Cbrt(random.NextSingle())));
            }
            else
            {
                var spin = random.NextSingle() * 2f * MathF.PI;
                var r = radius * MathF.Sqrt(random.NextSingle());
                // An even draw of the cosine, not the angle, covers the cone's cap without
                // crowding its axis.
                var cosTilt = float.Lerp(MathF.Cos(coneDegrees * MathF.PI / 180f), 1f, random.NextSingle());
                var sinTilt = MathF.Sqrt(MathF.Max(0f, 1f - (cosTilt * cosTilt)));
                var around = random.NextSingle() * 2f * MathF.PI;
                from = Vector3.Transform(new Vector3(MathF.Cos(spin) * r, MathF.Sin(spin) * r, 0f), placement);
                direction = Vector3.TransformNormal(new Vector3(sinTilt * MathF.Cos(around), sinTilt * MathF.Sin(around), cosTilt), placement);
            }

            positions[count] = from;
            velocities[count] = direction * speed;
            left[count] = lifetime;
            count++;
        }
    }

    public void Draw(Camera3D camera, Texture2D texture)
    {
        for (var i = 0; i < count; i++)
        {
            Raylib.DrawBillboard(camera, texture, Space.Mirror(positions[i]), size, color);
        }
    }
}
