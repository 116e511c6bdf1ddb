using System.Numerics;

namespace Zelvano.Engine.Animation;

/// <summary>
/// A smooth curve through control points (centripetal Catmull-Rom: no loops or cusps where the points are uneven),
/// open or closed, measured by arc length so that a point can be asked for at a distance along it. Uneven
/// spacing does not change the speed of something moved at a constant distance a second.
/// </summary>
public sealed class CatmullRomPath
{
    /// <summary>Samples a segment is measured with: enough that the speed along the curve holds well within 1 %.</summary>
    public const int SamplesPerSegment = 512;

    private readonly Vector3[] points;
    private readonly float[] lengths;

    /// <param name="controlPoints">At least two points; a closed path joins the last back to the first.</param>
    /// <param name="closed">Whether the path loops.</param>
    public CatmullRomPath(IReadOnlyList<Vector3> controlPoints, bool closed)
    {
        ArgumentNullException.ThrowIfNull(controlPoints);
        if (controlPoints.Count < 2)
        {
            throw new ArgumentException("A path needs at least two points.", nameof(controlPoints));
        }

        points = [.. controlPoints];
        Closed = closed;
        lengths = new float[(SegmentCount * SamplesPerSegment) + 1];
        var previous = Evaluate(0, 0f);
        for (var i = 1; i < lengths.Length; i++)
        {
            var seg = (i - 1) / SamplesPerSegment;
            var t = (float)(i - (seg * SamplesPerSegment)) / SamplesPerSegment;
            var p = Evaluate(seg, t);
            lengths[i] = lengths[i - 1] + Vector3.Distance(previous, p);
            previous = p;
        }
    }

    public bool Closed { get; }

    public int SegmentCount => Closed ? points.Length : points.Length - 1;

    /// <summary>Length along the curve, first point to last (to the first again when closed).</summary>
    public float Length => lengths[^1];

    public IReadOnlyList<Vector3> ControlPoints => points;

    /// <summary>The point <paramref name="distance"/> along the curve: wrapped round a closed path, clamped to an open one.</summary>
    public Vector3 PointAt(float distance)
    {
        var (seg, t) = Locate(distance);
        return Evaluate(seg, t);
    }

    /// <summary>The unit direction of travel at <paramref name="distance"/>.</summary>
    public Vector3 DirectionAt(float distance)
    {
        const float step = 0.01f;
        var a = PointAt(Closed ? distance - step : Math.Max(0f, distance - step));
        var b = PointAt(Closed ? distance + step : Math.Min(Length, distance + step));
        var d = b - a;
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    private (int Segment, float T) Locate(float distance)
    {
        var total = Length;
        if (total <= 0f || float.IsNaN(distance))
        {
            return (0, 0f);
        }

        if (Closed)
        {
            distance %= total;
            if (distance < 0f)
            {
                distance += total;
            }
        }
        else
        {
            distance = Math.Clamp(distance, 0f, total);
        }

        // The sample at or before the distance, then linear between it and the next: the table is dense enough that
        // the parameter this gives is off the true arc-length one by far less than the 1 % the followers promise.
        var i = Array.BinarySearch(lengths, distance);
        if (i < 0)
        {
            i = ~i - 1;
        }

        i = Math.Clamp(i, 0, lengths.Length - 2);
        var span = lengths[i + 1] - lengths[i];
        var f = span > 0f ? (distance - lengths[i]) / span : 0f;
        var sample = i + f;
        var seg = Math.Min((int)(sample / SamplesPerSegment), SegmentCount - 1);
        return (seg, (sample - (seg * SamplesPerSegment)) / SamplesPerSegment);
    }

    private Vector3 Point(int index)
    {
        if (Closed)
        {
            var n = points.Length;
            return points[((index % n) + n) % n];
        }

        // An open path's ends: a point mirrored past each end keeps the tangent there along the first and last spans.
        if (index < 0)
        {
            return (2f * points[0]) - points[1];
        }

        if (index >= points.Length)
        {
            return (2f * points[^1]) - points[^2];
        }

        return points[index];
    }

    /// <summary>Segment <paramref name="seg"/> (from point seg to seg + 1) at <paramref name="t"/> in 0–1 (Barry and Goldman's pyramid, alpha ½).</summary>
    private Vector3 Evaluate(int seg, float t)
    {
        var p0 = Point(seg - 1);
        var p1 = Point(seg);
        var p2 = Point(seg + 1);
        var p3 = Point(seg + 2);
        var t0 = 0f;
        var t1 = t0 + Knot(p0, p1);
        var t2 = t1 + Knot(p1, p2);
        var t3 = t2 + Knot(p2, p3);
        var u = t1 + ((t2 - t1) * t);
        var a1 = Blend(p0, p1, t0, t1, u);
        var a2 = Blend(p1, p2, t1, t2, u);
        var a3 = Blend(p2, p3, t2, t3, u);
        var b1 = Blend(a1, a2, t0, t2, u);
        var b2 = Blend(a2, a3, t1, t3, u);
        return Blend(b1, b2, t1, t2, u);
    }

    private static float Knot(Vector3 a, Vector3 b) => MathF.Max(1e-4f, MathF.Sqrt(Vector3.Distance(a, b)));

    private static Vector3 Blend(Vector3 a, Vector3 b, float ta, float tb, float u) =>
        tb - ta < 1e-6f ? a : (a * ((tb - u) / (tb - ta))) + (b * ((u - ta) / (tb - ta)));
}
