/*
 * Checks how a MeshDeformer bends a copy of a mesh while the mesh that other renderers share stays
 * untouched. Scene builds two renderers on one tube and puts a deformer on the second; stepping
 * the world then moves the copy, which Deformed returns. Positions are compared with Displace or
 * with the formula itself. PositionsVersion serves as a count of writes, so the tests can also
 * tell when nothing was written.
 */
using System.Numerics;
using Zelvano.Engine.Rendering;

namespace Zelvano.Engine.Tests.Rendering;

public class MeshDeformerTests
{
    private const float Radius = 6f;

    /// <summary>
    /// The world is handed over undisposed; each test takes ownership with a using of its own. Both
    /// renderers start on the same mesh instance, so a deformer writing to it directly would show
    /// on the plain one as well.
    /// </summary>
    private static (World World, Mesh Shared, MeshRenderer Plain, MeshDeformer Deformer) Scene(Action<MeshDeformer> configure)
    {
        var world = TestWorld.Create();
        var shared = MeshFactory.Tube(Radius, 40f, 24, 20);
        var plain = world.CreateObject("Plain").AddComponent<MeshRenderer>(r => r.mesh = shared);
        var deformed = world.CreateObject("Deformed");
        deformed.AddComponent<MeshRenderer>(r => r.mesh = shared);
        var deformer = deformed.AddComponent(configure);
        return (world, shared, plain, deformer);
    }

    [Fact]
    public void AWaveMovesACopyAsTheSineSaysAndLeavesTheSharedMeshAlone()
    {
        var (world, shared, plain, deformer) = Scene(d =>
        {
            d.kind = DeformKind.Wave;
            d.amplitude = 0.5f;
            d.frequency = 0.05f;
            d.speed = 0.7f;
            d.weight = 0.8f;
        });
        using var _ = world;
        // A clone is needed: keeping the array itself would compare it with itself and hide any
        // change made in place.
        var before = (Vector3[])shared.Vertices.Clone();
        var sharedVersion = shared.Version;
        world.Frames(30);

        Assert.Equal(before, shared.Vertices);
        Assert.Equal(sharedVersion, shared.Version);
        Assert.Same(shared, plain.mesh);
        var copy = deformer.SceneObject.GetComponent<MeshRenderer>()!.mesh!;
        Assert.NotSame(shared, copy);
        // Only positions differ, so the copy reuses the index array and no triangle list is
        // duplicated.
        Assert.Same(shared.Indices, copy.Indices);

        // Every vertex sits where the sine puts it: out from the axis by A·w·sin(2π(f·z − s·t)).
        var t = 30 * TestWorld.Dt;
        var moved = 0;
        for (var i = 0; i < before.Length; i++)
        {
            var p = before[i];
            // The swell is at most 0.5 × 0.8 = 0.4 around the radius of 6, and 0.05 waves per unit
            // over 40 units of length makes two full waves.
            var expected = Radius + (0.5f * 0.8f * MathF.Sin(2f * MathF.PI * ((0.05f * p.Z) - (0.7f * t))));
            var q = copy.Vertices[i];
            Assert.Equal(p.Z, q.Z, 4);
            Assert.Equal(expected, new Vector2(q.X, q.Y).Length(), 3);
            moved += Vector3.Distance(p, q) > 1e-3f ? 1 : 0;
        }

        // Vertices near a zero of the sine hardly move, so half is asked for and not all; it
        // proves that the wave was not flat.
        Assert.True(moved > before.Length / 2);
    }

    [Theory]
    [InlineData(DeformKind.Twist)]
    [InlineData(DeformKind.Bend)]
    public void AStillShapeIsWrittenOnceAndAtRestNothingIsWrittenAgain(DeformKind kind)
    {
        var (world, shared, _, deformer) = Scene(d =>
        {
            d.kind = kind;
            d.amplitude = kind == DeformKind.Twist ? 4f : 0.01f;
        });
        using var _ = world;
        world.Frames(1);
        var copy = deformer.Deformed!;
        var written = copy.PositionsVersion;
        Assert.True(written > 0);
        // Read after a single frame: a shape without motion has to be complete in its first write.
        Assert.Equal(deformer.Displace(shared.Vertices[7], 1f), copy.Vertices[7]);

        world.Frames(20);
        Assert.Equal(written, copy.PositionsVersion);

        // Weight 0: the asset's shape comes back once, then nothing moves and nothing is sent again.
        deformer.weight = 0f;
        world.Frames(1);
        Assert.Equal(shared.Vertices, copy.Vertices);
        var rested = copy.PositionsVersion;
        world.Frames(20);
        Assert.Equal(rested, copy.PositionsVersion);
        // Neither deforming nor resting touches normals or texture coordinates, so their counters
        // stay at 0 and only positions need sending.
        Assert.Equal(0, copy.NormalsVersion);
        Assert.Equal(0, copy.UvsVersion);
    }

    [Fact]
    public void APulseRunsOutFromItsPointOnceAndLeavesTheMeshAsItWas()
    {
        var (world, shared, _, deformer) = Scene(d =>
        {
            d.kind = DeformKind.Pulse;
            d.amplitude = 0.6f;
            d.speed = 10f;
            d.width = 1f;
            d.reach = 12f;
        });
        using var _ = world;
        world.Frames(5);
        var copy = deformer.Deformed!;
        // The copy exists before any pulse, but holds the rest shape and has not been written to.
        Assert.Equal(0, copy.PositionsVersion);

        deformer.Pulse(new Vector3(0f, Radius, 0f));
        world.Frames(30);
        Assert.True(copy.PositionsVersion > 0);
        Assert.Contains(Enumerable.Range(0, shared.VertexCount), i => Vector3.Distance(shared.Vertices[i], copy.Vertices[i]) > 0.05f);

        // At speed 10 the front needs 12 / 10 = 1.2 seconds to run its reach, and the frames up to
        // here have to outlast that. The end must restore the exact positions, not nearly so, and
        // then stop writing.
        world.Frames(90);
        Assert.Equal(shared.Vertices, copy.Vertices);
        var done = copy.PositionsVersion;
        world.Frames(10);
        Assert.Equal(done, copy.PositionsVersion);
    }

    [Fact]
    public void ACopyReadAfterItsDeformerChangedShowsTheShapeOfTheLastStep()
    {
        // A host reads the copy once per drawn frame, after the steps; what it reads is the last step's shape, not
        // one made from values changed since.
        var (world, shared, _, deformer) = Scene(d =>
        {
            d.kind = DeformKind.Wave;
            d.amplitude = 0.5f;
            d.frequency = 0.05f;
            d.speed = 0.7f;
        });
        using var _ = world;
        world.Frames(10);
        var copy = deformer.Deformed!;
        var version = copy.PositionsVersion;

        // A step at a bigger swell, then other values before anyone looks.
        deformer.amplitude = 3f;
        // A step of zero time leaves the wave's phase alone, so only the larger amplitude changes
        // the shape.
        deformer.Advance(0f);
        deformer.amplitude = 0.5f;
        deformer.kind = DeformKind.Twist;

        // Exactly one more: the step counts, while the fields set after it write nothing by
        // themselves.
        Assert.Equal(version + 1, copy.PositionsVersion);
        var bigger = (Vector3[])copy.Vertices.Clone();
        // Displace works from the deformer's present values, so those of the step are put back to
        // compute what the copy should hold.
        deformer.kind = DeformKind.Wave;
        deformer.amplitude = 3f;
        Assert.Equal(shared.Vertices.Select(p => deformer.Displace(p, 1f)), bigger);
        Assert.Equal(Bounds.Enclosing(bigger), copy.Bounds);
    }

    [Fact]
    public void ADeformerOfAnotherDeformersCopyKeepsWhatItMadeFromItWhenItStops()
    {
        var (world, _, _, first) = Scene(d =>
        {
            d.kind = DeformKind.Wave;
            d.amplitude = 0.5f;
            d.speed = 0.7f;
        });
        using var _ = world;
        // One frame first, so that Deformed is there to be given to the second renderer.
        world.Frames(1);
        var second = world.CreateObject("OnTheCopy");
        second.AddComponent<MeshRenderer>(r => r.mesh = first.Deformed);
        var onTop = second.AddComponent<MeshDeformer>(d =>
        {
            d.kind = DeformKind.Wave;
            d.amplitude = 0.2f;
            d.frequency = 0.3f;
        });
        world.Frames(5);
        // ToArray fixes the positions now. A lazy Select would be worked out again later, from the
        // first deformer's newer shape.
        var made = first.Deformed!.Vertices.Select(p => onTop.Displace(p, 1f)).ToArray();

        // The first one moves on; the second, stopped, still shows what it made from the first one's last shape.
        onTop.Enabled = false;
        world.Frames(5);
        // Proves that the source really moved on; without that, the last check would pass even if
        // the stopped copy still followed it.
        Assert.NotEqual(made, first.Deformed.Vertices.Select(p => onTop.Displace(p, 1f)).ToArray());
        Assert.Equal(made, onTop.Deformed!.Vertices);
    }
}
