/*
 * Checks the rotation convention of Euler and Transform, what reparenting does to placement and
 * activity, and that cached world values follow changes higher in the hierarchy. Angles are in
 * degrees, and the unrotated forward is +z. The tests on conventions compare with hand-worked
 * vectors within a tolerance, while the caching test compares a long-lived chain exactly with one
 * newly built from the same local values.
 */
using System.Numerics;
using Zelvano.Engine.Mathematics;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Tests.Scene;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, since sines and cosines of right angles leave small rounding errors
    /// that exact equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // yaw right: forward turns to +x
    [InlineData(-90, 0, 0, 0, 1, 0)]    // pitch up
    [InlineData(0, 0, 90, 0, 0, 1)]     // roll leaves forward alone
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void EulerAnglesTurnForwardInTheGamesConvention(float x, float y, float z, float fx, float fy, float fz)
    {
        using var world = TestWorld.Create();
        var o = world.CreateObject("O");
        o.Transform.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), o.Transform.Forward);
    }

    [Fact]
    public void EulerAnglesApplyZThenXThenY()
    {
        var q = Euler.FromEuler(30, 40, 50);
        // A quaternion product applies its right factor first, so this reads as Z, then X, then Y.
        var manual = Euler.AngleAxis(40, Vector3.UnitY) * Euler.AngleAxis(30, Vector3.UnitX) * Euler.AngleAxis(50, Vector3.UnitZ);
        Assert.True(Euler.Angle(q, manual) < 0.01f);

        // Roll by +90° moves right (+x) to up (+y).
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Euler.FromEuler(0, 0, 90)));
    }

    /// <summary>
    /// Angles just below a full turn are included because they must not come back negative: 350 has
    /// to stay 350 rather than turn into -10.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 0, 0)]
    [InlineData(0, 270, 359)]
    [InlineData(80, 200, 10)]
    public void EulerAnglesRoundTripInZeroTo360(float x, float y, float z)
    {
        var e = Euler.ToEuler(Euler.FromEuler(x, y, z));
        Assert.True(Euler.Angle(Euler.FromEuler(e), Euler.FromEuler(x, y, z)) < 0.05f);
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 359.9999f));
        // The same rotation has a second set of angles: (80, 200, 10) equals (100, 20, 190).
        // Comparing the angles themselves pins down which set is returned, the one with pitch
        // within 90 degrees of level.
        Near(new Vector3(x, y, z), e, 0.05f);
    }

    [Fact]
    public void ParentingKeepsTheWorldPlacementOrTheLocalValues()
    {
        using var world = TestWorld.Create();
        var rig = world.CreateObject("Rig");
        rig.Transform.Position = new Vector3(0, 0, 100);
        rig.Transform.EulerAngles = new Vector3(0, 0, 90);
        rig.Transform.LocalScale = new Vector3(2, 2, 2);

        var a = world.CreateObject("A");
        a.Transform.Position = new Vector3(1, 0, 0);
        a.Transform.SetParent(rig.Transform, worldPositionStays: true);
        Near(new Vector3(1, 0, 0), a.Transform.Position);
        // The offset from the rig is (1, 0, -100). Undoing the 90° roll gives (0, -1, -100), and
        // dividing by the scale of 2 gives (0, -0.5, -50).
        Near(new Vector3(0, -0.5f, -50), a.Transform.LocalPosition);

        var b = world.CreateObject("B");
        b.Transform.LocalPosition = new Vector3(1, 0, 0);
        b.Transform.SetParent(rig.Transform, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), b.Transform.LocalPosition);
        // The other way round: (1, 0, 0) is scaled to (2, 0, 0), rolled to (0, 2, 0) and then
        // moved by the rig's position to (0, 2, 100).
        Near(new Vector3(0, 2, 100), b.Transform.Position);

        // Moving the parent moves the child with it.
        rig.Transform.Position = new Vector3(0, 0, 200);
        Near(new Vector3(0, 2, 200), b.Transform.Position);
        // A and B have left the list of roots, because it holds objects without a parent.
        Assert.Equal(["Rig"], world.Roots.Select(r => r.Name));

        // With the second argument left out the world placement stays, and the object becomes a
        // root again.
        b.Transform.SetParent(null);
        Near(new Vector3(0, 2, 200), b.Transform.Position);
        Assert.Contains(b, world.Roots);
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDeactivates()
    {
        var journal = new List<string>();
        using var world = TestWorld.Create();
        var hidden = world.CreateObject("Hidden");
        hidden.SetActive(false);
        var o = world.CreateObject("O");
        o.AddComponent<Recorder>(r => r.journal = journal);
        o.Transform.SetParent(hidden.Transform);
        Assert.False(o.ActiveInHierarchy);
        // Awake and OnEnable come from adding the component while the object was still active; the
        // reparenting adds OnDisable alone.
        Assert.Equal(["r.Awake", "r.OnEnable", "r.OnDisable"], journal);
        // O already sits under Hidden, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => hidden.Transform.SetParent(o.Transform));
    }

    [Fact]
    public void WorldValuesReadInAnyOrderFollowEveryChangeAbove()
    {
        // Moves and turns in a row, with one world value read between them (the other left cached or stale); after
        // each row, both are compared with a chain built afresh from the same local values.
        using var world = TestWorld.Create();
        var root = world.CreateObject("Root").Transform;
        var mid = world.CreateObject("Mid").Transform;
        var leaf = world.CreateObject("Leaf").Transform;
        mid.SetParent(root, worldPositionStays: false);
        leaf.SetParent(mid, worldPositionStays: false);
        leaf.LocalPosition = new Vector3(0f, 2f, 1f);
        leaf.LocalRotation = Euler.FromEuler(0f, 0f, 15f);

        // The rows build on each other: each starts from the values the rows before it left, so
        // their order is part of the test.
        var changes = new (string What, Action Change)[]
        {
            ("root moves, the leaf's rotation is read, mid turns", () =>
            {
                root.LocalPosition = new Vector3(3f, 0f, -2f);
                // The root's move has outdated the leaf's matrix but not its rotation. Reading the
                // rotation must not make the matrix count as current, and the turn that follows
                // must still reach both.
                _ = leaf.Rotation;
                mid.LocalRotation = Euler.FromEuler(0f, 40f, 0f);
            }),
            ("mid grows, the leaf's rotation is read, root turns", () =>
            {
                mid.LocalScale = new Vector3(2f, 1f, 0.5f);
                _ = leaf.Rotation;
                root.LocalRotation = Euler.FromEuler(25f, 0f, 0f);
            }),
            ("root moves, the leaf turns by its world rotation", () =>
            {
                root.LocalPosition = new Vector3(-1f, 4f, 0f);
                // Reads and writes the world rotation in one statement, so the setter has to
                // convert back to a local rotation under the parent's present one. The new turn
                // stands on the left and so acts about the world's y axis.
                leaf.Rotation = Euler.FromEuler(0f, 10f, 0f) * leaf.Rotation;
            }),
            ("mid moves, the leaf's matrix is read, root turns", () =>
            {
                mid.LocalPosition = new Vector3(0f, 0f, 5f);
                // Here the matrix is the value brought up to date, so the root's turn has to
                // outdate it again through two levels.
                _ = leaf.WorldMatrix;
                root.LocalRotation = Euler.FromEuler(0f, 0f, -70f);
            }),
        };

        foreach (var (what, change) in changes)
        {
            change();

            // A new world for each row has no earlier world values that could be stale.
            using var fresh = TestWorld.Create();
            var r = fresh.CreateObject("Root").Transform;
            var m = fresh.CreateObject("Mid").Transform;
            var l = fresh.CreateObject("Leaf").Transform;
            m.SetParent(r, worldPositionStays: false);
            l.SetParent(m, worldPositionStays: false);
            foreach (var (from, to) in new[] { (root, r), (mid, m), (leaf, l) })
            {
                // Local values are copied and world values are left to be computed, which makes
                // the new chain an independent reference.
                to.LocalPosition = from.LocalPosition;
                to.LocalRotation = from.LocalRotation;
                to.LocalScale = from.LocalScale;
            }

            // Exact equality is meant: both chains start from identical local values, so a
            // tolerance could only hide a small stale difference.
            Assert.True(l.WorldMatrix == leaf.WorldMatrix, $"after '{what}' the leaf's matrix is stale");
            Assert.True(l.Rotation == leaf.Rotation, $"after '{what}' the leaf's rotation is stale");
            Assert.True(m.Rotation == mid.Rotation && m.WorldMatrix == mid.WorldMatrix, $"after '{what}' the middle one is stale");
        }
    }
}
