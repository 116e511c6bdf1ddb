using System.Numerics;
using Zelvano.Engine.Scene;

namespace Zelvano.Engine.Rendering;

/// <summary>How a <see cref="MeshDeformer"/> moves the vertices.</summary>
public enum DeformKind
{
    /// <summary>Out from the axis and back along a sine running down the axis: a tube that breathes.</summary>
    Wave,

    /// <summary>Turned about the axis by <c>amplitude</c> degrees a unit along it.</summary>
    Twist,

    /// <summary>Curved towards <c>direction</c>: <c>amplitude</c> is the curvature (1 / radius).</summary>
    Bend,

    /// <summary>A ring of displacement running out from <c>origin</c> at <c>speed</c> units a second, once per <see cref="MeshDeformer.Pulse()"/>.</summary>
    Pulse,
}

/// <summary>
/// Moves the vertices of its renderer's mesh every frame, into a copy of its own, so the shared asset (and every
/// other renderer drawing it) stays as it was. Only the positions change, so a host re-uploads only those; at
/// rest (weight 0, or a pulse that has run out) the copy goes back to the asset's shape once and then nothing is
/// written or uploaded at all.
/// </summary>
public sealed class MeshDeformer : Component
{
    public DeformKind kind = DeformKind.Wave;

    /// <summary>Wave: the swell in units; Twist: degrees a unit; Bend: curvature; Pulse: the ring's height in units.</summary>
    public float amplitude = 0.2f;

    /// <summary>Wave: the sine's waves a unit along the axis.</summary>
    public float frequency = 0.1f;

    /// <summary>Wave: waves a second running down the axis; Pulse: the ring's speed in units a second.</summary>
    public float speed = 1f;

    /// <summary>The axis (in the mesh's own space) the wave runs along, the twist turns about and the bend follows.</summary>
    public Vector3 axis = Vector3.UnitZ;

    /// <summary>Bend: which way the mesh curves.</summary>
    public Vector3 direction = Vector3.UnitY;

    /// <summary>Pulse: where the ring starts, in the mesh's own space.</summary>
    public Vector3 origin;

    /// <summary>Pulse: the ring's width in units; it fades out as it reaches <see cref="reach"/>.</summary>
    public float width = 0.3f;

    public float reach = 3f;

    /// <summary>0 to 1: how much of the deformation shows; 0 is the asset's own shape.</summary>
    public float weight = 1f;

    [NotCloned] private MeshRenderer? target;
    [NotCloned] private Mesh? source;
    [NotCloned] private Mesh? copy;
    [NotCloned] private float clock;
    [NotCloned] private float pulseAge = float.PositiveInfinity;
    [NotCloned] private bool atRest = true;
    [NotCloned] private float writtenWeight = float.NaN;
    [NotCloned] private float writtenAmplitude = float.NaN;
    [NotCloned] private Shape pending;
    [NotCloned] private Action<Vector3[]>? writeCopy;

    /// <summary>The mesh being deformed (the renderer's copy); null before the deformer starts.</summary>
    public Mesh? Deformed => copy;

    /// <summary>The shared mesh the copy was made from.</summary>
    public Mesh? Source => source;

    /// <summary>Starts a pulse from <see cref="origin"/>.</summary>
    public void Pulse() => pulseAge = 0f;

    /// <summary>Starts a pulse from <paramref name="from"/> (mesh space).</summary>
    public void Pulse(Vector3 from)
    {
        origin = from;
        pulseAge = 0f;
    }

    protected internal override void Awake()
    {
        target = GetComponent<MeshRenderer>();
        if (target?.mesh == null)
        {
            return;
        }

        source = target.mesh;
        copy = source.Copy(source.Name + " (Deformed)");
        copy.Deformed = true;
        target.mesh = copy;
    }

    protected internal override void OnDestroy()
    {
        // The renderer goes back to the shared asset; the copy is dropped with this deformer.
        if (target != null && source != null && ReferenceEquals(target.mesh, copy))
        {
            target.mesh = source;
        }
    }

    protected internal override void Update() => Advance(Time.DeltaTime);

    /// <summary>Moves the deformation on by <paramref name="seconds"/> and writes the copy if anything moved.</summary>
    public void Advance(float seconds)
    {
        if (copy == null || source == null)
        {
            return;
        }

        clock += seconds;
        if (kind == DeformKind.Pulse)
        {
            pulseAge += seconds;
        }

        var w = float.IsNaN(weight) ? 0f : Math.Clamp(weight, 0f, 1f);
        var resting = w == 0f || amplitude == 0f || (kind == DeformKind.Pulse && !(pulseAge * speed < reach + width));
        if (resting)
        {
            if (!atRest)
            {
                Array.Copy(source.Vertices, copy.PositionsToOverwrite(), source.Vertices.Length);
                copy.MarkChanged(MeshChannels.Positions);
                atRest = true;
            }

            return;
        }

        // A static shape (a twist or a bend at a fixed weight) is written once, not every frame.
        if (!atRest && kind is DeformKind.Twist or DeformKind.Bend && w == writtenWeight && amplitude == writtenAmplitude)
        {
            return;
        }

        atRest = false;
        writtenWeight = w;
        writtenAmplitude = amplitude;

        // Written when a host first reads the copy, from the shape as it is now: a run without a window never pays.
        pending = Take(w);
        if (source.Deformed)
        {
            // Another deformer's copy moves under this one: written now, from the shape it has now.
            WriteCopy(copy.PositionsToOverwrite());
            copy.MarkChanged(MeshChannels.Positions);
            return;
        }

        copy.DeferPositions(writeCopy ??= WriteCopy);
    }

    /// <summary>Where <paramref name="p"/> goes at the current time and <paramref name="w"/>: the function the copy is written with.</summary>
    public Vector3 Displace(Vector3 p, float w) => Take(w).Displace(p);

    private Shape Take(float w) => new()
    {
        Kind = kind,
        Amplitude = amplitude,
        Frequency = frequency,
        Speed = speed,
        Axis = axis,
        Direction = direction,
        Origin = origin,
        Width = width,
        Reach = reach,
        Clock = clock,
        PulseAge = pulseAge,
        Weight = w,
    };

    /// <summary>
    /// The deformation as it stood at one step, kept so that the copy can be written later (when a host first reads
    /// it) exactly as it would have been written then.
    /// </summary>
    private struct Shape
    {
        public DeformKind Kind;
        public float Amplitude;
        public float Frequency;
        public float Speed;
        public Vector3 Axis;
        public Vector3 Direction;
        public Vector3 Origin;
        public float Width;
        public float Reach;
        public float Clock;
        public float PulseAge;
        public float Weight;

        public readonly Vector3 Displace(Vector3 p)
        {
            var w = Weight;
            var a = Vector3.Normalize(Axis);
            switch (Kind)
            {
                case DeformKind.Wave:
                    {
                        var along = Vector3.Dot(p, a);
                        var radial = p - (a * along);
                        var r = radial.Length();
                        if (r < 1e-6f)
                        {
                            return p;
                        }

                        var swell = Amplitude * w * MathF.Sin(2f * MathF.PI * ((Frequency * along) - (Speed * Clock)));
                        return p + (radial / r * swell);
                    }

                case DeformKind.Twist:
                    {
                        var along = Vector3.Dot(p, a);
                        var turn = Quaternion.CreateFromAxisAngle(a, Amplitude * w * along * (MathF.PI / 180f));
                        return (a * along) + Vector3.Transform(p - (a * along), turn);
                    }

                case DeformKind.Bend:
                    {
                        var along = Vector3.Dot(p, a);
                        var d = Direction - (a * Vector3.Dot(Direction, a));
                        if (d.LengthSquared() < 1e-12f)
                        {
                            return p;
                        }

                        return p + (Vector3.Normalize(d) * (0.5f * Amplitude * w * along * along));
                    }

                default:
                    {
                        var offset = p - Origin;
                        var dist = offset.Length();
                        if (dist < 1e-6f || Width <= 0f)
                        {
                            return p;
                        }

                        var front = PulseAge * Speed;
                        var x = (dist - front) / Width;
                        var fade = Reach > 0f ? Math.Clamp(1f - (front / Reach), 0f, 1f) : 0f;
                        return p + (offset / dist * (Amplitude * w * fade * MathF.Exp(-x * x)));
                    }
            }
        }
    }

    private void WriteCopy(Vector3[] to)
    {
        var from = source!.Vertices;
        var shape = pending;
        for (var i = 0; i < from.Length; i++)
        {
            to[i] = shape.Displace(from[i]);
        }
    }
}
