/*
 * Exercises the particle system inside a live World: how many particles exist at a given time,
 * when it counts as emitting or playing, and where its particles start and move. A test sets the
 * component up in the callback passed to AddSystem, advances the world in equal steps with Run, or
 * skips time by calling Emit directly, then reads the counters, flags and Particles. The world is
 * created with ThrowOnCallbackError set, so a failing callback should fail the test instead of
 * passing unnoticed. Expected counts are worked out from rate, step length and lifetime, so
 * changing one of these in a test means recomputing the numbers.
 */
using System.Numerics;
using Zelvano.Engine.Rendering;

namespace Zelvano.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    private static World NewWorld(int seed = 1) => new(new WorldOptions { ThrowOnCallbackError = true, Seed = seed });

    /// <summary>
    /// The settings go through the configure callback so that values such as playOnAwake are in
    /// place before the component first acts on them.
    /// </summary>
    private static ParticleSystem AddSystem(World world, Action<ParticleSystem> configure) =>
        world.CreateObject("Effect").AddComponent(configure);

    private static void Run(World world, float seconds, float dt)
    {
        // Rounding guards against a float quotient that lands just under a whole number, where
        // truncation would lose a frame. 1 s at 0.3 s per step gives 3.33, hence 3 frames, so a
        // span that is no multiple of dt is only approximated.
        var frames = (int)MathF.Round(seconds / dt);
        for (var i = 0; i < frames; i++)
        {
            world.Step(dt);
        }
    }

    /// <summary>
    /// The cases vary how much is due per frame: one particle at rates 10 and 20, half a particle
    /// at 30 with 1/60 s steps, and 0.6 at rate 2 with 0.3 s steps. The fractions must be carried
    /// between frames: ten frames of 0.6 give 6, while rounding each frame would give 10 or 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.1f, 1f, 10)]
    [InlineData(20f, 0.05f, 1f, 20)]
    [InlineData(30f, 1f / 60f, 2f, 60)]
    [InlineData(2f, 0.3f, 3f, 6)]
    [InlineData(0f, 0.1f, 1f, 0)]
    public void EmitsItsRateEverySecond(float rate, float dt, float seconds, int expected)
    {
        using var world = NewWorld();
        var ps = AddSystem(world, p =>
        {
            p.emissionRate = rate;
            // The lifetime outlasts the longest run, so nothing dies and the live count equals the
            // number emitted.
            p.startLifetime = 100f;
        });

        Run(world, seconds, dt);

        Assert.Equal(expected, ps.particleCount);
        Assert.Equal(expected, ps.Particles.Length);
    }

    [Fact]
    public void AFiniteDurationEmitsOnlyDuringItAndPlaysUntilTheLastParticleDies()
    {
        using var world = NewWorld();
        var ps = AddSystem(world, p =>
        {
            p.loop = false;
            p.duration = 1f;
            p.emissionRate = 10f;
            p.startLifetime = 0.5f;
        });

        Run(world, 1f, 0.1f);
        // Births fall at 0.1 s to 1.0 s, one per frame. With a 0.5 s lifetime the one born at 0.5
        // s has just expired, leaving the five from 0.6 s to 1.0 s, which keep the system playing
        // after emission has ended.
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        Assert.Equal(5, ps.particleCount);

        // The last ones were born at 1 s: they are gone half a second later.
        Run(world, 0.4f, 0.1f);
        Assert.True(ps.isPlaying);
        Run(world, 0.1f, 0.1f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void StopEndsEmissionButLetsTheParticlesLiveOut()
    {
        using var world = NewWorld();
        var ps = AddSystem(world, p =>
        {
            p.emissionRate = 10f;
            p.startLifetime = 1f;
        });
        Run(world, 0.5f, 0.1f);

        ps.Stop();
        // Five particles were born between 0.1 s and 0.5 s. At 0.8 s the oldest is 0.7 s old, so
        // all five remain; at 1.5 s the youngest reaches its full 1 s and playing ends.
        Run(world, 0.3f, 0.1f);
        Assert.Equal(5, ps.particleCount);
        Assert.True(ps.isPlaying);
        Assert.False(ps.isEmitting);

        Run(world, 0.7f, 0.1f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);

        // Play after a complete stop starts emission again: two frames at 10 per second give 2.
        ps.Play();
        Run(world, 0.2f, 0.1f);
        Assert.Equal(2, ps.particleCount);
    }

    [Fact]
    public void TheRateCanBeChangedWhilePlaying()
    {
        using var world = NewWorld();
        var ps = AddSystem(world, p =>
        {
            p.emissionRate = 0f;
            p.startLifetime = 100f;
        });
        Run(world, 1f, 0.1f);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isPlaying);

        // The idle second must not be made up for. Twenty frames at half a particle each give
        // exactly 10.
        ps.emissionRate = 5f;
        Run(world, 2f, 0.1f);
        Assert.Equal(10, ps.particleCount);
    }

    [Fact]
    public void PausedOrAtTimeScaleZeroNothingMovesOrAges()
    {
        using var world = NewWorld();
        var ps = AddSystem(world, p =>
        {
            p.emissionRate = 10f;
            p.startLifetime = 1f;
        });
        Run(world, 0.5f, 0.1f);
        var before = ps.Particles.ToArray();

        // If real time leaked in, these 20 frames would both emit new particles and outlast the 1
        // s lifetime of the old ones.
        world.Time.TimeScale = 0f;
        Run(world, 2f, 0.1f);
        Assert.Equal(before, ps.Particles.ToArray());

        // The time scale is restored first, so that Pause alone accounts for the standstill that
        // follows.
        world.Time.TimeScale = 1f;
        ps.Pause();
        Run(world, 2f, 0.1f);
        Assert.False(ps.isPlaying);
        Assert.Equal(before, ps.Particles.ToArray());

        ps.Play();
        world.Step(0.1f);
        Assert.True(ps.isPlaying);
        Assert.NotEqual(before[0].Position, ps.Particles[0].Position);
    }

    [Fact]
    public void EmitWorksOnAStoppedSystemAndMaxParticlesCapsIt()
    {
        using var world = NewWorld();
        var ps = AddSystem(world, p =>
        {
            p.playOnAwake = false;
            p.maxParticles = 8;
            p.startLifetime = 0.3f;
        });
        world.Step(0.1f);
        Assert.False(ps.isPlaying);

        ps.Emit(5);
        // The second burst is cut to the three free places, 5 + 3 = 8. A manual burst makes the
        // system count as playing, although it is not emitting by itself.
        ps.Emit(5);
        Assert.Equal(8, ps.particleCount);
        Assert.True(ps.isPlaying);
        Assert.False(ps.isEmitting);

        Run(world, 0.3f, 0.1f);
        Assert.Equal(0, ps.particleCount);

        ps.Emit(3);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void ParticlesFlyWithinTheConeAtTheStartSpeedAndStartWithTheStartValues()
    {
        using var world = NewWorld();
        var ps = AddSystem(world, p =>
        {
            p.playOnAwake = false;
            p.coneAngle = 30f;
            p.radius = 0.5f;
            p.startSpeed = 4f;
            p.startSize = 0.2f;
            p.startColor = Color.Cyan;
        });

        // Emit creates the particles at once. With no step in between, age is still 0 and
        // positions are still the spawn points.
        ps.Emit(200);

        foreach (var p in ps.Particles)
        {
            Assert.Equal(4f, p.Velocity.Length(), 3);
            // The cosine falls as the angle grows, so lying within 30 degrees of +Z means a dot
            // product of at least cos 30°, about 0.866. The small tolerance absorbs float error.
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitZ) >= MathF.Cos(30f * MathF.PI / 180f) - 1e-4f);
            Assert.True(new Vector2(p.Position.X, p.Position.Y).Length() <= 0.5f + 1e-4f);
            Assert.Equal(0f, p.Position.Z);
            Assert.Equal(Color.Cyan, p.Color);
            Assert.Equal(0.2f, p.Size);
            Assert.Equal(0f, p.NormalizedAge);
        }
    }

    [Fact]
    public void WorldSpaceParticlesStayBehindWhenTheObjectMoves()
    {
        using var world = NewWorld();
        var local = AddSystem(world, p =>
        {
            p.playOnAwake = false;
            p.startSpeed = 0f;
        });
        var inWorld = AddSystem(world, p =>
        {
            p.playOnAwake = false;
            p.startSpeed = 0f;
            // A zero radius removes the random offset, so the world position can be compared
            // exactly.
            p.radius = 0f;
            p.simulationSpace = ParticleSimulationSpace.World;
        });
        local.Transform.Position = new Vector3(0f, 0f, 10f);
        inWorld.Transform.Position = new Vector3(0f, 0f, 10f);
        local.Emit(1);
        inWorld.Emit(1);

        inWorld.Transform.Position = new Vector3(0f, 0f, 50f);
        world.Step(0.1f);

        // The world-space particle stays at 10 although its object went on to 50. The local one
        // reports 0 because its position is relative to its object, which itself stands at 10.
        Assert.Equal(new Vector3(0f, 0f, 10f), inWorld.Particles[0].Position);
        Assert.Equal(0f, local.Particles[0].Position.Z);
    }

    [Fact]
    public void GravityPullsParticlesDown()
    {
        using var world = NewWorld();
        var ps = AddSystem(world, p =>
        {
            p.playOnAwake = false;
            p.startSpeed = 0f;
            p.gravityModifier = 1f;
        });
        ps.Emit(1);

        Run(world, 0.5f, 0.1f);

        // Falling from rest for 0.5 s, a speed beyond 4 needs an acceleration of more than 8 units
        // per second squared.
        Assert.True(ps.Particles[0].Velocity.Y < -4f);
    }

    [Fact]
    public void TheSameSeedGivesTheSameParticles()
    {
        // Each call builds and disposes its own world, so the seed is the sole difference between
        // runs. The array copy is what outlives the world.
        Particle[] Shoot(int seed)
        {
            using var world = NewWorld(seed);
            var ps = AddSystem(world, p => p.emissionRate = 50f);
            Run(world, 0.5f, 0.1f);
            return ps.Particles.ToArray();
        }

        Assert.Equal(Shoot(7), Shoot(7));
        Assert.NotEqual(Shoot(7), Shoot(8));
    }

    [Fact]
    public void AClonePlaysOnItsOwnWithoutTheOriginalsParticles()
    {
        using var world = NewWorld();
        var original = AddSystem(world, p =>
        {
            p.emissionRate = 10f;
            p.startLifetime = 10f;
        });
        Run(world, 1f, 0.1f);

        var clone = world.Instantiate(original.SceneObject).GetComponent<ParticleSystem>()!;

        // No step has run since cloning, so the clone shows its initial state: settings copied,
        // clock and particles fresh, already playing.
        Assert.Equal(0, clone.particleCount);
        Assert.Equal(0f, clone.time);
        Assert.Equal(10f, clone.emissionRate);
        Assert.True(clone.isPlaying);
        Assert.Equal(10, original.particleCount);
    }
}
