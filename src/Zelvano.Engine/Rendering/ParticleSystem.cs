using System.Numerics;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Scene;
using Zelvano.Engine.Timing;

namespace Zelvano.Engine.Rendering;

/// <summary>
/// A particle effect simulated in scaled game time (it stands still while the time scale is 0). It emits
/// <see cref="emissionRate"/> particles a second while it plays, for <see cref="duration"/> seconds or, with
/// <see cref="loop"/>, until stopped; each particle lives <see cref="startLifetime"/> seconds. The host draws
/// <see cref="Particles"/>.
/// </summary>
/// <remarks>
/// Playing means emitting or having particles alive: after <see cref="Stop"/> (or the end of a non-looping
/// duration) <see cref="isPlaying"/> stays true until the last particle has died. A paused system is not playing
/// and its particles stand still. Particles live in an array of <see cref="maxParticles"/> made once; new
/// particles beyond it are dropped.
/// </remarks>
public sealed class ParticleSystem : Component
{
    // Emission adds up fractions of particles; this keeps float noise from losing a whole one at a boundary.
    private const double EmissionTolerance = 1e-6;

    // Frame times are floats: 0.1 s ten times is not exactly 1 s. A particle this close to its end has ended.
    private const float LifetimeTolerance = 1e-5f;

    public float duration = 5f;

    public bool loop = true;

    /// <summary>Starts afresh every time the object becomes active.</summary>
    public bool playOnAwake = true;

    public float startLifetime = 5f;

    public float startSpeed = 5f;

    public float startSize = 1f;

    public Color startColor = Color.White;

    /// <summary>Particles a second while emitting; the game changes it at run time (the shield's countdown).</summary>
    public float emissionRate = 10f;

    public int maxParticles = 1000;

    /// <summary>Multiplies the physics gravity acting on the particles (0: none).</summary>
    public float gravityModifier;

    public ParticleShape shape = ParticleShape.Cone;

    /// <summary>Half the opening of the cone, in degrees.</summary>
    public float coneAngle = 25f;

    /// <summary>Radius of the cone's base disc or of the sphere.</summary>
    public float radius = 1f;

    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;

    [NotCloned] private Particle[] particles = [];
    [NotCloned] private int count;
    [NotCloned] private double systemTime;
    [NotCloned] private double emitDebt;
    [NotCloned] private bool emitting;
    [NotCloned] private bool paused;

    /// <summary>Emitting or with particles alive, and not paused.</summary>
    public bool isPlaying => !paused && (emitting || count > 0);

    public bool isEmitting => emitting && !paused;

    public bool isPaused => paused;

    public bool isStopped => !paused && !emitting && count == 0;

    public int particleCount => count;

    /// <summary>Seconds into the current duration.</summary>
    public float time => (float)systemTime;

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Starts emitting from the beginning of the duration, or resumes a paused system where it was.</summary>
    public void Play()
    {
        paused = false;
        if (!emitting)
        {
            emitting = true;
            systemTime = 0d;
            emitDebt = 0d;
        }
    }

    /// <summary>Stops emitting; the particles alive live out their lifetime unless <paramref name="clear"/> removes them.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        paused = false;
        emitDebt = 0d;
        if (clear)
        {
            Clear();
        }
    }

    public void Pause() => paused = true;

    /// <summary>Removes every particle at once.</summary>
    public void Clear() => count = 0;

    /// <summary>Adds <paramref name="particleCountToEmit"/> particles now, whether or not the system emits by itself.</summary>
    public void Emit(int particleCountToEmit)
    {
        EnsureCapacity();
        Spawn(particleCountToEmit);
    }

    protected internal override void Awake() => EnsureCapacity();

    protected internal override void OnEnable()
    {
        if (playOnAwake)
        {
            Clear();
            emitting = false;
            Play();
        }
    }

    protected internal override void Update() => Advance(Time.DeltaTime);

    private void Advance(float dt)
    {
        if (paused || !(dt > 0f))
        {
            return;
        }

        EnsureCapacity();
        Age(dt);
        if (!emitting)
        {
            return;
        }

        // The last frame of a finite duration emits only for the part of it still inside the duration.
        var emitTime = loop ? dt : Math.Min(dt, Math.Max(0d, duration - systemTime));
        systemTime += dt;
        emitDebt += Math.Max(0f, emissionRate) * emitTime;
        var n = (int)(emitDebt + EmissionTolerance);
        emitDebt -= n;
        Spawn(n);

        if (!loop && systemTime >= duration - LifetimeTolerance)
        {
            emitting = false;
            emitDebt = 0d;
        }
        else if (loop && duration > 0f && systemTime >= duration)
        {
            systemTime %= duration;
        }
    }

    private void Age(float dt)
    {
        var gravity = World.Physics.Gravity * gravityModifier;
        if (simulationSpace == ParticleSimulationSpace.Local && gravity != Vector3.Zero)
        {
            gravity = Transform.InverseTransformDirection(gravity);
        }

        var i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= LifetimeTolerance)
            {
                // Order does not matter to the host: fill the hole with the last one.
                particles[i] = particles[--count];
                continue;
            }

            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void Spawn(int n)
    {
        if (!(startLifetime > 0f))
        {
            return;
        }

        n = Math.Min(n, particles.Length - count);
        for (var k = 0; k < n; k++)
        {
            var (position, direction) = shape == ParticleShape.Sphere ? SphereStart() : ConeStart();
            var velocity = direction * startSpeed;
            if (simulationSpace == ParticleSimulationSpace.World)
            {
                position = Transform.TransformPoint(position);
                velocity = Transform.TransformDirection(velocity);
            }

            particles[count++] = new Particle
            {
                Position = position,
                Velocity = velocity,
                Color = startColor,
                Size = startSize,
                RemainingLifetime = startLifetime,
                StartLifetime = startLifetime,
            };
        }
    }

    private (Vector3 Position, Vector3 Direction) ConeStart()
    {
        var random = World.Randoms.Get(RandomStreams.Effects);
        var spin = random.Range(0f, 2f * MathF.PI);
        var r = radius * MathF.Sqrt(random.Value);
        var position = new Vector3(MathF.Cos(spin) * r, MathF.Sin(spin) * r, 0f);

        // Uniform over the cone's cap: the cosine of the tilt is uniform between cos(angle) and 1.
        var cosTilt = random.Range(MathF.Cos(Mathf.Clamp(coneAngle, 0f, 180f) * Mathf.Deg2Rad), 1f);
        var sinTilt = MathF.Sqrt(MathF.Max(0f, 1f - (cosTilt * cosTilt)));
        var around = random.Range(0f, 2f * MathF.PI);
        return (position, new Vector3(sinTilt * MathF.Cos(around), sinTilt * MathF.Sin(around), cosTilt));
    }

    private (Vector3 Position, Vector3 Direction) SphereStart()
    {
        var random = World.Randoms.Get(RandomStreams.Effects);
        var z = random.Range(-1f, 1f);
        var around = random.Range(0f, 2f * MathF.PI);
        var ring = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        var direction = new Vector3(ring * MathF.Cos(around), ring * MathF.Sin(around), z);
        return (direction * (radius * MathF.Cbrt(random.Value)), direction);
    }

    private void EnsureCapacity()
    {
        var size = Math.Max(0, maxParticles);
        if (particles.Length == size)
        {
            return;
        }

        // Only when a scene changes maxParticles: keep the particles that still fit.
        var resized = new Particle[size];
        count = Math.Min(count, size);
        Array.Copy(particles, resized, count);
        particles = resized;
    }
}
