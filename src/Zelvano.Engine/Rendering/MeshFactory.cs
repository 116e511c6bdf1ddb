using System.Numerics;
using Zelvano.Engine.Mathematics;

namespace Zelvano.Engine.Rendering;

/// <summary>
/// Generated primitives, pure data: the tube the run flies down, rings and wall segments, coins, boxes. Every
/// mesh is centred on its local origin and wound as <see cref="Mesh"/> describes (seen from where its normals
/// point). Seams repeat their vertices so that UVs never jump inside a triangle.
/// </summary>
public static class MeshFactory
{
    private const float FullTurn = 360f;

    /// <summary>A box of <paramref name="size"/>, each face with its own four vertices and UVs 0–1.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        RequirePositive(size.X, nameof(size));
        RequirePositive(size.Y, nameof(size));
        RequirePositive(size.Z, nameof(size));
        var b = new Builder(24, 36);
        var h = size * 0.5f;

        // For each face: its normal n and the right (u) and up (v) axes as seen from outside, with u × v = −n.
        AddBoxFace(b, h, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        AddBoxFace(b, h, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        AddBoxFace(b, h, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        AddBoxFace(b, h, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        AddBoxFace(b, h, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        AddBoxFace(b, h, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        return b.Build(name);
    }

    /// <summary>A UV sphere: <paramref name="segments"/> around the y axis, <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 16, string name = "Sphere")
    {
        RequirePositive(radius, nameof(radius));
        RequireAtLeast(segments, 3, nameof(segments));
        RequireAtLeast(rings, 2, nameof(rings));
        var b = new Builder((rings + 1) * (segments + 1), ((rings - 1) * segments * 6));
        for (var i = 0; i <= rings; i++)
        {
            var theta = MathF.PI * i / rings;
            for (var j = 0; j <= segments; j++)
            {
                var phi = 2f * MathF.PI * j / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Vertex(n * radius, n, new Vector2(j / (float)segments, 1f - (i / (float)rings)));
            }
        }

        var row = segments + 1;
        for (var i = 0; i < rings; i++)
        {
            for (var j = 0; j < segments; j++)
            {
                var a = (i * row) + j;
                var bb = a + 1;
                var d = a + row;
                var c = d + 1;

                // The row at a pole collapses to a point: one triangle of each quad is empty there.
                if (i != 0)
                {
                    b.Triangle(a, bb, c);
                }

                if (i != rings - 1)
                {
                    b.Triangle(a, c, d);
                }
            }
        }

        return b.Build(name);
    }

    /// <summary>A closed cylinder along the y axis, <paramref name="height"/> tall, with flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, string name = "Cylinder")
    {
        RequirePositive(radius, nameof(radius));
        RequirePositive(height, nameof(height));
        RequireAtLeast(segments, 3, nameof(segments));
        var b = new Builder((segments + 1) * 2 + (2 * (segments + 1)), segments * 12);
        var half = height * 0.5f;
        for (var j = 0; j <= segments; j++)
        {
            var (cos, sin) = Circle(j, segments);
            var n = new Vector3(cos, 0f, sin);
            var u = j / (float)segments;
            b.Vertex(new Vector3(cos * radius, -half, sin * radius), n, new Vector2(u, 0f));
            b.Vertex(new Vector3(cos * radius, half, sin * radius), n, new Vector2(u, 1f));
        }

        for (var j = 0; j < segments; j++)
        {
            var bottom = j * 2;
            var top = bottom + 1;
            b.Quad(bottom, top, top + 2, bottom + 2);
        }

        AddCap(b, radius, half, Vector3.UnitY, segments);
        AddCap(b, radius, -half, -Vector3.UnitY, segments);
        return b.Build(name);
    }

    /// <summary>
    /// An open tube along the z axis (from −length/2 to +length/2) seen from inside: normals point at the axis.
    /// u runs once around (times <paramref name="uvRepeatsAround"/>); v runs along the length and repeats
    /// <paramref name="uvRepeatsAlongLength"/> times, so a repeating texture streams past when its offset moves.
    /// </summary>
    public static Mesh Tube(
        float radius,
        float length,
        int radialSegments = 32,
        int lengthSegments = 16,
        float uvRepeatsAlongLength = 1f,
        float uvRepeatsAround = 1f,
        string name = "Tube")
    {
        RequirePositive(radius, nameof(radius));
        RequirePositive(length, nameof(length));
        RequireAtLeast(radialSegments, 3, nameof(radialSegments));
        RequireAtLeast(lengthSegments, 1, nameof(lengthSegments));
        var row = radialSegments + 1;
        var b = new Builder((lengthSegments + 1) * row, radialSegments * lengthSegments * 6);
        for (var k = 0; k <= lengthSegments; k++)
        {
            var along = k / (float)lengthSegments;
            var z = (along - 0.5f) * length;
            for (var j = 0; j <= radialSegments; j++)
            {
                var (cos, sin) = Circle(j, radialSegments);
                b.Vertex(
                    new Vector3(cos * radius, sin * radius, z),
                    new Vector3(-cos, -sin, 0f),
                    new Vector2(j / (float)radialSegments * uvRepeatsAround, along * uvRepeatsAlongLength));
            }
        }

        for (var k = 0; k < lengthSegments; k++)
        {
            for (var j = 0; j < radialSegments; j++)
            {
                var a = (k * row) + j;
                var aroundNext = a + 1;
                var alongNext = a + row;
                b.Quad(a, alongNext, alongNext + 1, aroundNext);
            }
        }

        return b.Build(name);
    }

    /// <summary>
    /// A piece of a thick ring: the part of the annulus between <paramref name="innerRadius"/> and
    /// <paramref name="outerRadius"/> from <paramref name="startAngle"/> to <paramref name="endAngle"/> (degrees in the
    /// xy plane, 0 along +x, 90 along +y), extruded <paramref name="depth"/> along z. A span of a full turn or more
    /// makes a closed ring without end faces. Wall segments inside the tube and the rings are made of these.
    /// </summary>
    public static Mesh RingSegment(
        float innerRadius,
        float outerRadius,
        float startAngle,
        float endAngle,
        float depth,
        int segments = 16,
        string name = "RingSegment")
    {
        if (!(innerRadius >= 0f) || !(outerRadius > innerRadius))
        {
            throw new ArgumentOutOfRangeException(nameof(outerRadius), $"The radii must satisfy 0 <= inner ({innerRadius}) < outer ({outerRadius}).");
        }

        if (!(endAngle > startAngle))
        {
            throw new ArgumentOutOfRangeException(nameof(endAngle), $"The end angle ({endAngle}) must be after the start angle ({startAngle}).");
        }

        RequirePositive(depth, nameof(depth));
        RequireAtLeast(segments, 1, nameof(segments));
        var closed = endAngle - startAngle >= FullTurn;
        if (closed)
        {
            endAngle = startAngle + FullTurn;
        }

        var b = new Builder(((segments + 1) * 8) + (closed ? 0 : 8), (segments * 24) + (closed ? 0 : 12));
        var front = -depth * 0.5f;
        var back = depth * 0.5f;

        // Front and back faces: inner and outer edge per step.
        var frontStart = b.Count;
        AddAnnulusRow(b, innerRadius, outerRadius, startAngle, endAngle, front, -Vector3.UnitZ, segments);
        var backStart = b.Count;
        AddAnnulusRow(b, innerRadius, outerRadius, startAngle, endAngle, back, Vector3.UnitZ, segments);
        for (var j = 0; j < segments; j++)
        {
            var f = frontStart + (j * 2);
            b.Quad(f, f + 2, f + 3, f + 1);
            var k = backStart + (j * 2);
            b.Quad(k, k + 1, k + 3, k + 2);
        }

        // Outer and inner surfaces: front and back edge per step.
        var outerStart = b.Count;
        AddBandRow(b, outerRadius, startAngle, endAngle, front, back, outward: true, segments);
        var innerStart = b.Count;
        AddBandRow(b, innerRadius, startAngle, endAngle, front, back, outward: false, segments);
        for (var j = 0; j < segments; j++)
        {
            var o = outerStart + (j * 2);
            b.Quad(o, o + 2, o + 3, o + 1);
            var i = innerStart + (j * 2);
            b.Quad(i, i + 1, i + 3, i + 2);
        }

        if (!closed)
        {
            AddEndFace(b, innerRadius, outerRadius, startAngle, front, back, atStart: true);
            AddEndFace(b, innerRadius, outerRadius, endAngle, front, back, atStart: false);
        }

        return b.Build(name);
    }

    /// <summary>A flat disc in the xy plane facing −z (towards a camera looking down +z); both sides when asked.</summary>
    public static Mesh Disc(float radius, int segments = 32, bool doubleSided = false, string name = "Disc")
    {
        RequirePositive(radius, nameof(radius));
        RequireAtLeast(segments, 3, nameof(segments));
        var sides = doubleSided ? 2 : 1;
        var b = new Builder((segments + 1) * sides, segments * 3 * sides);
        AddDiscSide(b, radius, segments, -Vector3.UnitZ);
        if (doubleSided)
        {
            AddDiscSide(b, radius, segments, Vector3.UnitZ);
        }

        return b.Build(name);
    }

    /// <summary>
    /// A convex outline in the xy plane extruded <paramref name="depth"/> along z, centred on z = 0, with flat faces:
    /// the shield's hexagon, the arrow's pieces, the ship's wings and fin. The front (facing −z) and back faces are
    /// fans from the outline's centre whose v runs from 0 at the outline to 0.5 at the centre, and each side is a
    /// UV square, so <see cref="Material.edgeGlow"/> traces every edge of the solid.
    /// </summary>
    public static Mesh Extrude(ReadOnlySpan<Vector2> outline, float depth, string name = "Extrusion")
    {
        RequirePositive(depth, nameof(depth));
        var points = ConvexOutline(outline);
        var n = points.Length;
        var b = new Builder((n + 1) * 2 + (n * 4), n * 12);
        var front = -depth * 0.5f;
        var back = depth * 0.5f;
        AddFan(b, points, front, -Vector3.UnitZ);
        AddFan(b, points, back, Vector3.UnitZ);
        for (var i = 0; i < n; i++)
        {
            var p = points[i];
            var q = points[(i + 1) % n];
            var edge = Vector2.Normalize(q - p);

            // Counter-clockwise outline: outwards is to the right of each edge.
            var normal = new Vector3(edge.Y, -edge.X, 0f);
            var first = b.Count;
            b.Vertex(new Vector3(p, front), normal, new Vector2(0f, 0f));
            b.Vertex(new Vector3(p, back), normal, new Vector2(0f, 1f));
            b.Vertex(new Vector3(q, back), normal, new Vector2(1f, 1f));
            b.Vertex(new Vector3(q, front), normal, new Vector2(1f, 0f));
            b.Quad(first, first + 3, first + 2, first + 1);
        }

        return b.Build(name);
    }

    /// <summary>
    /// A solid of revolution about the y axis: <paramref name="profile"/> gives (radius, height) points from the
    /// bottom to the top; a point of radius 0 closes the solid there. Each step of the profile is its own band, so
    /// its edges stay sharp (a cone's rim, an hourglass's waist) while the surface is smooth around. u runs around,
    /// v along each band. The hourglass, the ship's hull, cockpit and engine are lathed.
    /// </summary>
    public static Mesh Lathe(ReadOnlySpan<Vector2> profile, int segments = 24, string name = "Lathe")
    {
        RequireAtLeast(segments, 3, nameof(segments));
        if (profile.Length < 2)
        {
            throw new ArgumentException($"A lathe profile needs at least 2 points (got {profile.Length}).", nameof(profile));
        }

        for (var k = 0; k < profile.Length; k++)
        {
            if (!(profile[k].X >= 0f) || !float.IsFinite(profile[k].X) || !float.IsFinite(profile[k].Y))
            {
                throw new ArgumentOutOfRangeException(nameof(profile), $"Profile point {k} ({profile[k]}) needs a finite radius of 0 or more.");
            }
        }

        var row = segments + 1;
        var b = new Builder((profile.Length - 1) * row * 2, (profile.Length - 1) * segments * 6);
        for (var k = 0; k + 1 < profile.Length; k++)
        {
            var p = profile[k];
            var q = profile[k + 1];
            var step = q - p;
            if (step.LengthSquared() < 1e-12f || (p.X == 0f && q.X == 0f))
            {
                continue;
            }

            // Outwards from a step that climbs the profile is to its right in the (radius, height) plane.
            var side = Vector2.Normalize(new Vector2(step.Y, -step.X));
            var first = b.Count;
            for (var j = 0; j <= segments; j++)
            {
                var (cos, sin) = Circle(j, segments);
                var normal = new Vector3(side.X * cos, side.Y, side.X * sin);
                var u = j / (float)segments;
                b.Vertex(new Vector3(p.X * cos, p.Y, p.X * sin), normal, new Vector2(u, 0f));
                b.Vertex(new Vector3(q.X * cos, q.Y, q.X * sin), normal, new Vector2(u, 1f));
            }

            for (var j = 0; j < segments; j++)
            {
                var a = first + (j * 2);
                var top = a + 1;
                var nextA = a + 2;
                var nextTop = a + 3;

                // A point on the axis makes one triangle of each quad empty.
                if (p.X > 0f)
                {
                    b.Triangle(a, top, nextA);
                }

                if (q.X > 0f)
                {
                    b.Triangle(top, nextTop, nextA);
                }
            }
        }

        return b.Build(name);
    }

    /// <summary>
    /// Meshes joined into one, each placed by its matrix (row vectors, as <see cref="Vector3.Transform(Vector3, Matrix4x4)"/>
    /// takes them): one draw for a shape of several pieces. Normals follow the matrix's inverse transpose; a
    /// mirroring matrix turns its triangles round so they still face the way their normals point.
    /// </summary>
    public static Mesh Combine(string name, params (Mesh Mesh, Matrix4x4 Place)[] parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var vertices = 0;
        var indices = 0;
        foreach (var (mesh, _) in parts)
        {
            ArgumentNullException.ThrowIfNull(mesh);
            vertices += mesh.VertexCount;
            indices += mesh.Indices.Length;
        }

        var b = new Builder(vertices, indices);
        foreach (var (mesh, place) in parts)
        {
            if (!Matrix4x4.Invert(place, out var inverse))
            {
                throw new ArgumentException($"Mesh '{name}': the place of '{mesh.Name}' flattens it.", nameof(parts));
            }

            var normalMatrix = Matrix4x4.Transpose(inverse);
            var mirrored = place.GetDeterminant() < 0f;
            var first = b.Count;
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                var normal = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], normalMatrix));
                b.Vertex(Vector3.Transform(mesh.Vertices[i], place), normal, mesh.Uvs[i]);
            }

            var idx = mesh.Indices;
            for (var t = 0; t < idx.Length; t += 3)
            {
                if (mirrored)
                {
                    b.Triangle(first + idx[t], first + idx[t + 2], first + idx[t + 1]);
                }
                else
                {
                    b.Triangle(first + idx[t], first + idx[t + 1], first + idx[t + 2]);
                }
            }
        }

        return b.Build(name);
    }

    /// <summary>The outline counter-clockwise, checked to be convex, with no repeated points and some area.</summary>
    private static Vector2[] ConvexOutline(ReadOnlySpan<Vector2> outline)
    {
        if (outline.Length < 3)
        {
            throw new ArgumentException($"An outline needs at least 3 points (got {outline.Length}).", nameof(outline));
        }

        var points = outline.ToArray();
        var area = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i];
            var q = points[(i + 1) % points.Length];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || Vector2.DistanceSquared(p, q) < 1e-12f)
            {
                throw new ArgumentException($"Outline point {i} ({p}) is not finite or repeats the next.", nameof(outline));
            }

            area += (p.X * q.Y) - (q.X * p.Y);
        }

        if (MathF.Abs(area) < 1e-10f)
        {
            throw new ArgumentException("The outline encloses no area.", nameof(outline));
        }

        if (area < 0f)
        {
            Array.Reverse(points);
        }

        for (var i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var c = points[(i + 1) % points.Length];
            var d = points[(i + 2) % points.Length];
            var turn = ((c.X - a.X) * (d.Y - c.Y)) - ((c.Y - a.Y) * (d.X - c.X));
            if (turn <= 0f)
            {
                throw new ArgumentException($"The outline is not convex at point {(i + 1) % points.Length} ({c}).", nameof(outline));
            }
        }

        return points;
    }

    private static void AddFan(Builder b, Vector2[] points, float z, Vector3 n)
    {
        var centre = Vector2.Zero;
        foreach (var p in points)
        {
            centre += p;
        }

        centre /= points.Length;
        var middle = b.Count;
        b.Vertex(new Vector3(centre, z), n, new Vector2(0.5f, 0.5f));
        for (var i = 0; i < points.Length; i++)
        {
            b.Vertex(new Vector3(points[i], z), n, new Vector2(0.5f, 0f));
        }

        for (var i = 0; i < points.Length; i++)
        {
            var here = middle + 1 + i;
            var next = middle + 1 + ((i + 1) % points.Length);

            // Counter-clockwise in xy faces +z.
            if (n.Z > 0f)
            {
                b.Triangle(middle, here, next);
            }
            else
            {
                b.Triangle(middle, next, here);
            }
        }
    }

    private static void AddBoxFace(Builder b, Vector3 half, Vector3 n, Vector3 u, Vector3 v)
    {
        var c = n * half;
        var du = u * half;
        var dv = v * half;
        var first = b.Count;
        b.Vertex(c - du - dv, n, new Vector2(0f, 0f));
        b.Vertex(c - du + dv, n, new Vector2(0f, 1f));
        b.Vertex(c + du + dv, n, new Vector2(1f, 1f));
        b.Vertex(c + du - dv, n, new Vector2(1f, 0f));
        b.Quad(first, first + 1, first + 2, first + 3);
    }

    private static void AddCap(Builder b, float radius, float y, Vector3 n, int segments)
    {
        var center = b.Count;
        b.Vertex(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
        for (var j = 0; j < segments; j++)
        {
            var (cos, sin) = Circle(j, segments);
            b.Vertex(new Vector3(cos * radius, y, sin * radius), n, new Vector2(0.5f + (0.5f * cos), 0.5f + (0.5f * sin)));
        }

        for (var j = 0; j < segments; j++)
        {
            var here = center + 1 + j;
            var next = center + 1 + ((j + 1) % segments);

            // Going round the ring turns from +x towards +z, which faces down: the top cap goes the other way.
            if (n.Y > 0f)
            {
                b.Triangle(center, next, here);
            }
            else
            {
                b.Triangle(center, here, next);
            }
        }
    }

    private static void AddDiscSide(Builder b, float radius, int segments, Vector3 n)
    {
        var center = b.Count;
        b.Vertex(Vector3.Zero, n, new Vector2(0.5f, 0.5f));
        for (var j = 0; j < segments; j++)
        {
            var (cos, sin) = Circle(j, segments);
            b.Vertex(new Vector3(cos * radius, sin * radius, 0f), n, new Vector2(0.5f + (0.5f * cos), 0.5f + (0.5f * sin)));
        }

        for (var j = 0; j < segments; j++)
        {
            var here = center + 1 + j;
            var next = center + 1 + ((j + 1) % segments);

            // Going round turns from +x towards +y, which faces +z.
            if (n.Z > 0f)
            {
                b.Triangle(center, here, next);
            }
            else
            {
                b.Triangle(center, next, here);
            }
        }
    }

    private static void AddAnnulusRow(Builder b, float inner, float outer, float start, float end, float z, Vector3 n, int segments)
    {
        for (var j = 0; j <= segments; j++)
        {
            var (cos, sin) = Arc(start, end, j, segments);
            var u = j / (float)segments;
            b.Vertex(new Vector3(cos * inner, sin * inner, z), n, new Vector2(u, 0f));
            b.Vertex(new Vector3(cos * outer, sin * outer, z), n, new Vector2(u, 1f));
        }
    }

    private static void AddBandRow(Builder b, float radius, float start, float end, float front, float back, bool outward, int segments)
    {
        for (var j = 0; j <= segments; j++)
        {
            var (cos, sin) = Arc(start, end, j, segments);
            var n = outward ? new Vector3(cos, sin, 0f) : new Vector3(-cos, -sin, 0f);
            var u = j / (float)segments;
            b.Vertex(new Vector3(cos * radius, sin * radius, front), n, new Vector2(u, 0f));
            b.Vertex(new Vector3(cos * radius, sin * radius, back), n, new Vector2(u, 1f));
        }
    }

    private static void AddEndFace(Builder b, float inner, float outer, float angle, float front, float back, bool atStart)
    {
        var rad = angle * Mathf.Deg2Rad;
        var (cos, sin) = (MathF.Cos(rad), MathF.Sin(rad));

        // The face looks away from the segment: back along the direction of increasing angle at the start.
        var tangent = new Vector3(-sin, cos, 0f);
        var n = atStart ? -tangent : tangent;
        var first = b.Count;
        b.Vertex(new Vector3(cos * inner, sin * inner, front), n, new Vector2(0f, 0f));
        b.Vertex(new Vector3(cos * outer, sin * outer, front), n, new Vector2(1f, 0f));
        b.Vertex(new Vector3(cos * outer, sin * outer, back), n, new Vector2(1f, 1f));
        b.Vertex(new Vector3(cos * inner, sin * inner, back), n, new Vector2(0f, 1f));
        if (atStart)
        {
            b.Quad(first, first + 1, first + 2, first + 3);
        }
        else
        {
            b.Quad(first, first + 3, first + 2, first + 1);
        }
    }

    private static (float Cos, float Sin) Circle(int step, int steps)
    {
        // The last step lands exactly on the first, so a closed seam has no crack.
        if (step == steps)
        {
            return (1f, 0f);
        }

        var a = 2f * MathF.PI * step / steps;
        return (MathF.Cos(a), MathF.Sin(a));
    }

    private static (float Cos, float Sin) Arc(float startDegrees, float endDegrees, int step, int steps)
    {
        var a = (startDegrees + ((endDegrees - startDegrees) * step / steps)) * Mathf.Deg2Rad;
        return (MathF.Cos(a), MathF.Sin(a));
    }

    private static void RequirePositive(float value, string name)
    {
        if (!(value > 0f) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(name, value, "Must be a positive finite number.");
        }
    }

    private static void RequireAtLeast(int value, int min, string name)
    {
        if (value < min)
        {
            throw new ArgumentOutOfRangeException(name, value, $"Must be at least {min}.");
        }
    }

    /// <summary>Collects vertices and triangles; a quad (a, b, c, d) is given clockwise as seen from its front.</summary>
    private sealed class Builder(int vertices, int indices)
    {
        private readonly List<Vector3> positions = new(vertices);
        private readonly List<Vector3> normals = new(vertices);
        private readonly List<Vector2> uvs = new(vertices);
        private readonly List<int> triangles = new(indices);

        public int Count => positions.Count;

        public void Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            positions.Add(p);
            normals.Add(n);
            uvs.Add(uv);
        }

        public void Triangle(int a, int b, int c)
        {
            triangles.Add(a);
            triangles.Add(b);
            triangles.Add(c);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public Mesh Build(string name) => new(name, positions.ToArray(), normals.ToArray(), uvs.ToArray(), triangles.ToArray());
    }
}
