using System.Numerics;
using Zelvano.Engine;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Scene;
using Zelvano.Engine.Timing;

namespace Zelvano.Game.Run;

/// <summary>
/// Throws its children outwards like the pieces of a broken hull: each flies off in a direction of its own at
/// <see cref="speed"/> (give or take half), tumbling, slowed by <see cref="drag"/>, and shrinks to nothing over
/// <see cref="lifetime"/>. The directions come from the effects' random stream, so a crash never changes the track.
/// </summary>
public sealed class ShardBurst : Behaviour
{
    /// <summary>Units a second at the start.</summary>
    public float speed = 9f;

    /// <summary>Seconds until a shard has shrunk away.</summary>
    public float lifetime = 1.1f;

    /// <summary>The fraction of its speed a shard loses each second.</summary>
    public float drag = 1.8f;

    /// <summary>Degrees a second a shard tumbles at, at most.</summary>
    public float tumble = 720f;

    [NotCloned] private Vector3[] velocities = [];
    [NotCloned] private Vector3[] axes = [];
    [NotCloned] private float[] spins = [];
    [NotCloned] private Vector3[] sizes = [];
    [NotCloned] private float age;

    /// <summary>How far through its life the burst is, 0 to 1.</summary>
    public float Progress => lifetime > 0f ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;

    protected override void Start()
    {
        var n = SceneObject.ChildCount;
        velocities = new Vector3[n];
        axes = new Vector3[n];
        spins = new float[n];
        sizes = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            velocities[i] = Direction() * (speed * Effects.Range(0.5f, 1.5f));
            axes[i] = Direction();
            spins[i] = Effects.Range(-tumble, tumble);
            sizes[i] = SceneObject.GetChild(i).Transform.LocalScale;
        }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        age += dt;
        var slow = MathF.Max(0f, 1f - (drag * dt));

        // Full size for the first third of the life, then down to nothing.
        var left = 1f - Math.Clamp(((age / MathF.Max(lifetime, 0.0001f)) - 0.33f) / 0.67f, 0f, 1f);
        var n = Math.Min(velocities.Length, SceneObject.ChildCount);
        for (var i = 0; i < n; i++)
        {
            var t = SceneObject.GetChild(i).Transform;
            velocities[i] *= slow;
            t.LocalPosition += velocities[i] * dt;
            t.LocalRotation = Quaternion.CreateFromAxisAngle(axes[i], spins[i] * Zelvano.Engine.Mathematics.Mathf.Deg2Rad * dt) * t.LocalRotation;
            t.LocalScale = sizes[i] * left;
        }
    }

    /// <summary>A direction evenly spread over the sphere.</summary>
    private Vector3 Direction()
    {
        var z = Effects.Range(-1f, 1f);
        var a = Effects.Range(0f, MathF.PI * 2f);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private GameRandom Effects => World.Randoms.Get(RandomStreams.Effects);
}
