using System.Numerics;
using Coil.Engine;

namespace Coil.Content;

/// <summary>
/// Collects vertices and triangles for one mesh and offers the few solids the models are made
/// of. Triangles given to <see cref="TriangleFacing"/> are wound so that their front faces the
/// way the vertex normals point, so a solid only has to get its normals right.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    /// <summary>Applied to every vertex added after it is set (positions and normals).</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    /// <summary>
    /// When set, texture coordinates (clamped to 0..1) are squeezed into this rectangle of an atlas
    /// (x, y, width, height in 0..1), so one material can carry several colours.
    /// </summary>
    public Vector4? UvRect { get; set; }

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        if (UvRect is { } r) uv = new Vector2(r.X + MathX.Clamp01(uv.X) * r.Z, r.Y + MathX.Clamp01(uv.Y) * r.W);
        _positions.Add(Vector3.Transform(position, Transform));
        var n = Vector3.TransformNormal(normal, Transform);
        _normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    /// <summary>A triangle exactly as given (clockwise seen from the front).</summary>
    public void Triangle(int a, int b, int c)
    {
        _indices.Add(a); _indices.Add(b); _indices.Add(c);
    }

    /// <summary>A triangle wound so that its front faces along the average of its vertex normals.</summary>
    public void TriangleFacing(int a, int b, int c)
    {
        var pa = _positions[a];
        var face = Vector3.Cross(_positions[b] - pa, _positions[c] - pa);
        var n = _normals[a] + _normals[b] + _normals[c];
        if (Vector3.Dot(face, n) < 0f) Triangle(a, c, b); else Triangle(a, b, c);
    }

    /// <summary>Two triangles over a quad a-b-c-d (in order around it), facing its vertex normals.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        TriangleFacing(a, b, c);
        TriangleFacing(a, c, d);
    }

    /// <summary>Copies another builder's geometry through a matrix.</summary>
    public void Append(MeshBuilder other, Matrix4x4 m)
    {
        int offset = _positions.Count;
        var saved = Transform;
        var savedRect = UvRect;
        Transform = m * saved;
        UvRect = null;
        for (int i = 0; i < other._positions.Count; i++) Vertex(other._positions[i], other._normals[i], other._uvs[i]);
        Transform = saved;
        UvRect = savedRect;
        foreach (var i in other._indices) _indices.Add(i + offset);
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name)
        {
            Positions = _positions.ToArray(),
            Normals = _normals.ToArray(),
            Uvs = _uvs.ToArray(),
            Indices = _indices.ToArray(),
        };
        return mesh.MarkChanged();
    }

    // --- solids ---------------------------------------------------------------------------

    /// <summary>An ellipsoid around <paramref name="center"/> with radii along x, y, z, optionally turned.</summary>
    public void Ellipsoid(Vector3 center, Vector3 radii, int slices = 10, int stacks = 6, Quaternion? rotation = null,
        Vector2 uvScale = default)
    {
        var rot = rotation ?? Quaternion.Identity;
        if (uvScale == default) uvScale = Vector2.One;
        int start = VertexCount;
        for (int i = 0; i <= stacks; i++)
        {
            float phi = -MathF.PI / 2f + MathF.PI * i / stacks;
            float cy = MathF.Sin(phi), cr = MathF.Cos(phi);
            for (int j = 0; j <= slices; j++)
            {
                float th = 2f * MathF.PI * j / slices;
                var unit = new Vector3(cr * MathF.Sin(th), cy, cr * MathF.Cos(th));
                var p = unit * radii;
                var n = new Vector3(unit.X / radii.X, unit.Y / radii.Y, unit.Z / radii.Z);
                Vertex(center + Vector3.Transform(p, rot), Vector3.Transform(n, rot),
                    new Vector2((float)j / slices * uvScale.X, (float)i / stacks * uvScale.Y));
            }
        }
        int row = slices + 1;
        for (int i = 0; i < stacks; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = start + i * row + j, b = a + 1, c = a + row + 1, d = a + row;
                if (i > 0) TriangleFacing(a, b, c);
                if (i < stacks - 1) TriangleFacing(a, c, d);
            }
    }

    public void Sphere(Vector3 center, float radius, int slices = 8, int stacks = 5) =>
        Ellipsoid(center, new Vector3(radius), slices, stacks);

    /// <summary>
    /// A tube through a polyline of centres with a radius per centre (a leg, a neck, a horn, a tail).
    /// <paramref name="flatten"/> scales the ring along the frame's up axis; the ends are capped
    /// where the radius is not zero.
    /// </summary>
    public void Tube(IReadOnlyList<Vector3> centers, IReadOnlyList<float> radii, int sides = 6, float flatten = 1f,
        bool capStart = true, bool capEnd = true, float vScale = 1f)
    {
        int n = centers.Count;
        if (n < 2) return;
        var up0 = Vector3.UnitY;
        Vector3 prevSide = Vector3.Zero;
        int start = VertexCount;
        float along = 0f;
        for (int i = 0; i < n; i++)
        {
            var t = i == 0 ? centers[1] - centers[0] : i == n - 1 ? centers[n - 1] - centers[n - 2] : centers[i + 1] - centers[i - 1];
            t = MathX.Normalized(t);
            if (i > 0) along += Vector3.Distance(centers[i], centers[i - 1]);
            Vector3 side;
            if (i == 0)
            {
                side = Vector3.Cross(MathF.Abs(Vector3.Dot(t, up0)) > 0.95f ? Vector3.UnitZ : up0, t);
                side = MathX.Normalized(side);
            }
            else
            {
                side = MathX.Normalized(prevSide - t * Vector3.Dot(prevSide, t));
                if (side == Vector3.Zero) side = MathX.Normalized(Vector3.Cross(Vector3.UnitY, t));
            }
            prevSide = side;
            var up = Vector3.Cross(t, side);
            for (int j = 0; j <= sides; j++)
            {
                float th = 2f * MathF.PI * j / sides;
                var dir = side * MathF.Sin(th) + up * MathF.Cos(th);
                var off = side * MathF.Sin(th) * radii[i] + up * MathF.Cos(th) * radii[i] * flatten;
                var nrm = side * MathF.Sin(th) + up * (MathF.Cos(th) / MathF.Max(flatten, 0.05f));
                Vertex(centers[i] + off, nrm == Vector3.Zero ? dir : nrm, new Vector2((float)j / sides, along * vScale));
            }
        }
        int row = sides + 1;
        for (int i = 0; i < n - 1; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = start + i * row + j;
                Quad(a, a + 1, a + row + 1, a + row);
            }
        if (capStart && radii[0] > 0f) Cap(start, sides, centers[0], MathX.Normalized(centers[0] - centers[1]));
        if (capEnd && radii[n - 1] > 0f) Cap(start + (n - 1) * row, sides, centers[n - 1], MathX.Normalized(centers[n - 1] - centers[n - 2]));
    }

    private void Cap(int ringStart, int sides, Vector3 center, Vector3 normal)
    {
        var saved = Transform;
        var savedRect = UvRect;
        Transform = Matrix4x4.Identity; // ring vertices are already transformed
        int c = Vertex(Vector3.Transform(center, saved), Vector3.TransformNormal(normal, saved), new Vector2(0.5f, 0.5f));
        if (savedRect is { } r) _uvs[c] = new Vector2(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f);
        UvRect = null;
        var wn = _normals[c];
        int first = VertexCount;
        for (int j = 0; j < sides; j++) Vertex(_positions[ringStart + j], wn, _uvs[ringStart + j]);
        for (int j = 0; j < sides; j++) TriangleFacing(c, first + j, first + (j + 1) % sides);
        Transform = saved;
        UvRect = savedRect;
    }

    /// <summary>A straight tapered limb from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public void Limb(Vector3 a, Vector3 b, float radiusA, float radiusB, int sides = 6) =>
        Tube(new[] { a, b }, new[] { radiusA, radiusB }, sides);

    /// <summary>A cone from a base disc to a tip.</summary>
    public void Cone(Vector3 baseCenter, Vector3 tip, float radius, int sides = 8, bool capBase = true)
    {
        var axis = MathX.Normalized(tip - baseCenter);
        var side = MathX.Normalized(Vector3.Cross(MathF.Abs(axis.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY, axis));
        var up = Vector3.Cross(axis, side);
        float h = Vector3.Distance(tip, baseCenter);
        float slope = radius / MathF.Max(h, 1e-4f);
        int ring = VertexCount;
        for (int j = 0; j < sides; j++)
        {
            float th = 2f * MathF.PI * j / sides;
            var dir = side * MathF.Sin(th) + up * MathF.Cos(th);
            Vertex(baseCenter + dir * radius, dir + axis * slope, new Vector2((float)j / sides, 0f));
        }
        for (int j = 0; j < sides; j++)
        {
            float th = 2f * MathF.PI * (j + 0.5f) / sides;
            var dir = side * MathF.Sin(th) + up * MathF.Cos(th);
            int t = Vertex(tip, dir + axis * slope, new Vector2((j + 0.5f) / sides, 1f));
            TriangleFacing(ring + j, ring + (j + 1) % sides, t);
        }
        if (capBase)
        {
            int c = Vertex(baseCenter, -axis, new Vector2(0.5f, 0.5f));
            int first = VertexCount;
            for (int j = 0; j < sides; j++)
            {
                float th = 2f * MathF.PI * j / sides;
                Vertex(baseCenter + (side * MathF.Sin(th) + up * MathF.Cos(th)) * radius, -axis, new Vector2(0.5f, 0f));
            }
            for (int j = 0; j < sides; j++) TriangleFacing(c, first + j, first + (j + 1) % sides);
        }
    }

    /// <summary>An axis-aligned box (optionally turned), flat shaded.</summary>
    public void Box(Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var rot = rotation ?? Quaternion.Identity;
        var h = size * 0.5f;
        Span<Vector3> normals = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int s = VertexCount;
            for (int k = 0; k < 4; k++)
            {
                float su = k is 0 or 3 ? -1f : 1f, sv = k < 2 ? -1f : 1f;
                var p = (n + u * su + v * sv) * h;
                Vertex(center + Vector3.Transform(p, rot), Vector3.Transform(n, rot), new Vector2(su * 0.5f + 0.5f, sv * 0.5f + 0.5f));
            }
            Quad(s, s + 1, s + 2, s + 3);
        }
    }

    /// <summary>A lumpy rock: a sphere whose vertices are pushed in and out by a seeded noise, flat shaded.</summary>
    public void Rock(Vector3 center, Vector3 radii, int seed, float roughness = 0.25f, int slices = 8, int stacks = 5)
    {
        var rng = new Random(seed);
        int row = slices + 1;
        var pts = new Vector3[(stacks + 1) * row];
        var bumps = new float[slices];
        for (int j = 0; j < slices; j++) bumps[j] = 1f + ((float)rng.NextDouble() * 2f - 1f) * roughness;
        for (int i = 0; i <= stacks; i++)
        {
            float phi = -MathF.PI / 2f + MathF.PI * i / stacks;
            float k = i == 0 || i == stacks ? 1f : 1f + ((float)rng.NextDouble() * 2f - 1f) * roughness * 0.6f;
            for (int j = 0; j <= slices; j++)
            {
                float th = 2f * MathF.PI * j / slices;
                var unit = new Vector3(MathF.Cos(phi) * MathF.Sin(th), MathF.Sin(phi), MathF.Cos(phi) * MathF.Cos(th));
                float b = (i == 0 || i == stacks) ? 1f : bumps[j % slices] * k;
                pts[i * row + j] = center + unit * radii * b;
            }
        }
        for (int i = 0; i < stacks; i++)
            for (int j = 0; j < slices; j++)
            {
                var a = pts[i * row + j]; var b = pts[i * row + j + 1]; var c = pts[(i + 1) * row + j + 1]; var d = pts[(i + 1) * row + j];
                FlatTriangle(a, b, c, center);
                FlatTriangle(a, c, d, center);
            }
    }

    /// <summary>One flat-shaded triangle facing away from <paramref name="inside"/>.</summary>
    public void FlatTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0f) { (b, c) = (c, b); n = -n; }
        int ia = Vertex(a, n, new Vector2(a.X + a.Z, a.Y) * 0.5f);
        int ib = Vertex(b, n, new Vector2(b.X + b.Z, b.Y) * 0.5f);
        int ic = Vertex(c, n, new Vector2(c.X + c.Z, c.Y) * 0.5f);
        Triangle(ia, ib, ic);
    }
}
