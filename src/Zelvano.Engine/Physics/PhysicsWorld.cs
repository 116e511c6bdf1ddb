/*
 * Steps bodies and works out which colliders have just entered a trigger, and answers ray queries
 * over the same collider list. Components arrive and leave through the ISubsystem callbacks; each
 * fixed step then records start positions for new colliders, integrates the bodies, and compares
 * pairs of colliders, in that order, because the sweep needs both the old and the new centre. The
 * set of touching pairs carries over between steps and is what separates a new entry from a
 * contact that goes on. Receivers are called only after all pairs have been tested, so a callback
 * that adds or removes colliders does not disturb the pair loops. Raycasts compute their shapes on
 * demand and do not depend on the state of the last step.
 */
using System.Numerics;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Physics;

/// <summary>
/// Moves bodies and reports trigger entries, in fixed steps. Every collider that moved since the last step is
/// swept from where it was to where it is against every other collider, so a trigger is never skipped, whatever
/// the speed. An entry is reported once; leaving and entering again counts again.
/// </summary>
public sealed class PhysicsWorld : ISubsystem
{
    private static readonly Type[] TriggerParameters = [typeof(Collider)];

    private readonly EngineContext context;
    private readonly List<Collider> colliders = new();
    private readonly List<Body> bodies = new();
    /// <summary>
    /// Keys of the pairs that overlapped at the end of their last test, built by Key. Fast passes
    /// that end outside the trigger are not kept here.
    /// </summary>
    private readonly HashSet<long> touching = new();
    private readonly List<long> forgotten = new();
    private readonly List<(Collider A, Collider B)> entries = new();
    private readonly List<Component> receivers = new();
    private readonly Dictionary<Type, bool> triggerTypes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// These four arrays run in parallel: one index describes the same active collider in each, and
    /// only the first n slots filled by DetectTriggers are valid.
    /// </summary>
    private WorldShape[] shapes = new WorldShape[64];
    private Vector3[] previous = new Vector3[64];
    private bool[] moved = new bool[64];
    private Collider[] active = new Collider[64];
    private int nextId;

    internal PhysicsWorld(EngineContext context) => this.context = context;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    internal bool HasColliders => colliders.Count > 0;

    /// <summary>Pairs touching now (for tests).</summary>
    public int ContactCount => touching.Count;

    void ISubsystem.ComponentAdded(Component component)
    {
        if (component is Collider c)
        {
            Register(c);
        }
        else if (component is Body b)
        {
            bodies.Add(b);
        }
    }

    void ISubsystem.ComponentRemoved(Component component)
    {
        if (component is Collider c)
        {
            colliders.Remove(c);
            Forget(c);
        }
        else if (component is Body b)
        {
            bodies.Remove(b);
        }
    }

    void ISubsystem.FixedStep(float step) => Step(step);

    void ISubsystem.SceneReplaced() => touching.Clear();

    /// <summary>
    /// Gives the collider a new id each time it is added, so pair keys from an earlier registration
    /// cannot match it. Clearing tracked makes the next step take its start position afresh.
    /// </summary>
    private void Register(Collider c)
    {
        c.id = nextId++;
        c.tracked = false;
        colliders.Add(c);
    }

    internal void Step(float dt)
    {
        // Colliders seen for the first time start their sweep from where they are before bodies move.
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.tracked && c.IsActiveAndEnabled)
            {
                c.lastCenter = c.ComputeShape().Center;
                c.tracked = true;
                c.fresh = true;
            }
        }

        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsActiveAndEnabled)
            {
                b.Integrate(dt, Gravity);
            }
        }

        // Has to follow the integration: the shapes computed there are the end positions, while
        // lastCenter still holds the start of the sweep.
        DetectTriggers();
    }

    private void DetectTriggers()
    {
        var n = 0;
        EnsureCapacity(colliders.Count);
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsActiveAndEnabled)
            {
                if (c.tracked)
                {
                    // A collider that goes away stops touching; when it comes back it can enter again.
                    Forget(c);
                    c.tracked = false;
                }

                continue;
            }

            var shape = c.ComputeShape();
            active[n] = c;
            shapes[n] = shape;
            previous[n] = c.lastCenter;

            // A fresh collider is tested even when it stands still: it may have appeared inside a trigger.
            moved[n] = c.fresh || c.lastCenter != shape.Center;
            c.fresh = false;

            c.lastCenter = shape.Center;
            n++;
        }

        entries.Clear();

        // Only pairs with a moving member can change: movers × all, each pair once.
        for (var i = 0; i < n; i++)
        {
            if (!moved[i])
            {
                continue;
            }

            for (var j = 0; j < n; j++)
            {
                // When both members moved, the pair is handled only from the lower index. With 0
                // and 2 moving and 1 still, the pairs tested are (0,1), (0,2) and (2,1).
                if (j == i || (moved[j] && j < i))
                {
                    continue;
                }

                var a = active[i];
                var b = active[j];
                // A pair needs at least one trigger, and colliders on the same object never
                // trigger each other.
                if ((!a.isTrigger && !b.isTrigger) || a.SceneObject == b.SceneObject)
                {
                    continue;
                }

                var key = Key(a, b);
                // The motion of a as seen from b, so b can be treated as standing still at its end
                // position. If a moves +3 on X and b moves -1, a is swept over 4 units.
                var relative = (shapes[i].Center - previous[i]) - (shapes[j].Center - previous[j]);
                if (!Sweep(shapes[i], shapes[j], relative))
                {
                    touching.Remove(key);
                    continue;
                }

                // The sweep also succeeds for a pair that met during the step but has already
                // parted, so the end positions are tested alone. With no relative motion the first
                // sweep was already that test.
                var overlapsNow = relative == Vector3.Zero || Sweep(shapes[i], shapes[j], Vector3.Zero);
                if (!touching.Contains(key))
                {
                    entries.Add((a, b));
                }

                if (overlapsNow)
                {
                    touching.Add(key);
                }
                else
                {
                    // The pair touched on the way but ends apart. Any entry is still reported, but
                    // the key is dropped so that the next pass counts as a new entry.
                    touching.Remove(key);
                }
            }
        }

        // Drops the references so the reused array does not keep removed colliders alive; the
        // entries list holds its own.
        Array.Clear(active, 0, n);
        for (var i = 0; i < entries.Count; i++)
        {
            var (a, b) = entries[i];
            // Both sides are told once, the trigger's side first. If both are triggers, the first
            // two checks cover them and the last two do nothing.
            if (a.isTrigger)
            {
                Report(a, b);
            }

            if (b.isTrigger)
            {
                Report(b, a);
            }

            if (!a.isTrigger)
            {
                Report(a, b);
            }
            else if (!b.isTrigger)
            {
                Report(b, a);
            }
        }

        entries.Clear();
    }

    /// <summary>Tells the components of <paramref name="self"/>'s object that <paramref name="other"/> touched it.</summary>
    private void Report(Collider self, Collider other)
    {
        var obj = self.SceneObject;
        // Checked for each report, since an earlier callback in the same step may have deactivated
        // this object or destroyed the other collider.
        if (!obj.ActiveInHierarchy || other.IsDestroyed)
        {
            return;
        }

        receivers.Clear();
        // Works on a copy, so a callback may change the object's component list. The state of each
        // component is read just before its turn, so one destroyed by an earlier receiver is
        // skipped.
        receivers.AddRange(obj.components);
        for (var i = 0; i < receivers.Count; i++)
        {
            var c = receivers[i];
            if (c.awoken && c.enableNotified && !c.destroyed && c is ITriggerReceiver receiver && TakesTriggers(c.GetType()))
            {
                try
                {
                    receiver.OnTriggerEnter(other);
                }
                catch (Exception ex)
                {
                    context.ReportException(c, nameof(ITriggerReceiver.OnTriggerEnter), ex);
                }
            }
        }

        receivers.Clear();
    }

    private bool TakesTriggers(Type type)
    {
        if (!triggerTypes.TryGetValue(type, out var takes))
        {
            takes = CallbackInfo.Overrides(type, nameof(ITriggerReceiver.OnTriggerEnter), TriggerParameters);
            triggerTypes[type] = takes;
        }

        return takes;
    }

    /// <summary>True when <paramref name="a"/>, moving by <paramref name="relative"/> with respect to <paramref name="b"/> over the step, touches it.</summary>
    private static bool Sweep(in WorldShape a, in WorldShape b, Vector3 relative)
    {
        if (b.IsBox)
        {
            // Grows b by a's extents along b's axes, which reduces a to a point whose path is
            // tested as a segment in b's local space.
            var half = b.Half + a.ExtentsAlong(b);
            return SegmentHitsBox(b.ToLocal(a.Center - relative), b.ToLocal(a.Center), half);
        }

        if (a.IsBox)
        {
            var half = a.Half + new Vector3(b.Radius);
            // The roles are swapped here: seen from the box a, the sphere b moves by -relative, so
            // its path starts at its end centre plus relative.
            return SegmentHitsBox(a.ToLocal(b.Center + relative), a.ToLocal(b.Center), half);
        }

        return SegmentHitsSphere(a.Center - relative, a.Center, b.Center, a.Radius + b.Radius);
    }

    private static bool SegmentHitsBox(Vector3 p0, Vector3 p1, Vector3 half)
    {
        float tmin = 0f, tmax = 1f;
        return ClipToBox(p0, p1 - p0, half, ref tmin, ref tmax);
    }

    /// <summary>Clips the line p + t·d to an axis-aligned box centred on 0 (slab by slab); false when nothing is left.</summary>
    private static bool ClipToBox(Vector3 p, Vector3 d, Vector3 half, ref float tmin, ref float tmax)
    {
        for (var axis = 0; axis < 3; axis++)
        {
            var pa = axis == 0 ? p.X : axis == 1 ? p.Y : p.Z;
            var da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var h = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            // The line runs parallel to this slab, so dividing by da would be meaningless: it is
            // either within the slab for its whole length or misses the box.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (pa < -h || pa > h)
                {
                    return false;
                }

                continue;
            }

            var t1 = (-h - pa) / da;
            var t2 = (h - pa) / da;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            // Keeps the part of the line inside all slabs so far. For p.X = -3, d.X = 4 and half
            // 1, t1 is 0.5 and t2 is 1, so a segment enters halfway along. Just touching a face
            // counts as a hit.
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax)
            {
                return false;
            }
        }

        return true;
    }

    private static bool SegmentHitsSphere(Vector3 p0, Vector3 p1, Vector3 c, float r)
    {
        var d = p1 - p0;
        var len2 = d.LengthSquared();
        // Parameter of the point on the segment nearest to c, clamped to its ends. A segment of
        // almost no length is treated as the point p0, which avoids dividing by zero.
        var t = len2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(c - p0, d) / len2, 0f, 1f);
        var closest = p0 + (d * t);
        return Vector3.DistanceSquared(closest, c) <= r * r;
    }

    // ---- rays and taps -------------------------------------------------------------------------------

    /// <summary>The nearest active collider that <paramref name="ray"/> hits within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var best = maxDistance;
        var found = false;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            var s = c.ComputeShape();
            // Lowering best with each hit leaves the nearest one; at equal distance the later
            // collider in the list wins. Triggers and plain colliders are both hit.
            if (RayDistance(ray, s, out var t) && t <= best)
            {
                best = t;
                hit = new RaycastHit(c, ray.GetPoint(t), t);
                found = true;
            }
        }

        return found;
    }

    private static bool RayDistance(Ray ray, in WorldShape s, out float distance)
    {
        distance = 0f;
        if (!s.IsBox)
        {
            var m = ray.Origin - s.Center;
            var b = Vector3.Dot(m, ray.Direction);
            var c = m.LengthSquared() - (s.Radius * s.Radius);
            // The origin is outside the sphere and the ray points away from its centre.
            if (c > 0f && b > 0f)
            {
                return false;
            }

            // Relies on a unit direction, which drops the quadratic's leading factor. From 5 units
            // away, head-on to radius 1: b = -5, c = 24, disc = 1, distance 4. An origin inside
            // gives a negative root, raised to 0 below.
            var disc = (b * b) - c;
            if (disc < 0f)
            {
                return false;
            }

            distance = MathF.Max(0f, -b - MathF.Sqrt(disc));
            return true;
        }

        var o = s.ToLocal(ray.Origin);
        var d = new Vector3(Vector3.Dot(ray.Direction, s.AxisX), Vector3.Dot(ray.Direction, s.AxisY), Vector3.Dot(ray.Direction, s.AxisZ));
        // A ray has no far end, so only the start is bounded. An origin inside the box leaves tmin
        // at 0, which becomes the distance.
        float tmin = 0f, tmax = float.PositiveInfinity;
        if (!ClipToBox(o, d, s.Half, ref tmin, ref tmax))
        {
            return false;
        }

        distance = tmin;
        return true;
    }

    private void Forget(Collider c)
    {
        if (touching.Count == 0)
        {
            return;
        }

        // Collected first (a set cannot lose entries while it is enumerated), into a reused list.
        forgotten.Clear();
        foreach (var k in touching)
        {
            // Unpacks both ids from the key, since the collider may be in either half.
            if ((int)(k >> 32) == c.id || (int)(k & 0xFFFFFFFF) == c.id)
            {
                forgotten.Add(k);
            }
        }

        for (var i = 0; i < forgotten.Count; i++)
        {
            touching.Remove(forgotten[i]);
        }
    }

    /// <summary>
    /// Puts the lower id in the high half, so the key is the same whichever way round the pair
    /// comes: ids 3 and 7 give 12884901895 both ways. The uint cast keeps a sign bit in hi from
    /// spreading over lo.
    /// </summary>
    private static long Key(Collider a, Collider b)
    {
        var lo = Math.Min(a.id, b.id);
        var hi = Math.Max(a.id, b.id);
        return ((long)lo << 32) | (uint)hi;
    }

    private void EnsureCapacity(int n)
    {
        if (shapes.Length >= n)
        {
            return;
        }

        // At least doubles, so 65 colliders give 128 slots. Old contents are not copied, so this
        // may only run before DetectTriggers starts filling the arrays.
        var size = Math.Max(n, shapes.Length * 2);
        shapes = new WorldShape[size];
        previous = new Vector3[size];
        moved = new bool[size];
        active = new Collider[size];
    }
}
