/*
 * Builds simple solids on the CPU as lists of positions, normals and texture coordinates that run
 * in step, plus triangle indices into them. Each builder fills its own four lists and passes them
 * to Finish, which turns them into a Mesh, so no state is kept between calls. Vertices are
 * repeated wherever a normal or a texture coordinate has to differ at the same point, as at box
 * edges, cap rims and the seam of a sphere.
 */
using System.Numerics;

namespace Coil.Engine;

/// <summary>Simple meshes made in code: box, plane, sphere, cylinder. All centred on the origin.</summary>
public static class Primitives
{
    /// <summary>A box of the given full size with one face per side (24 vertices).</summary>
    public static Mesh Box(Vector3 size, string name = "box")
    {
        var h = size / 2f;
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // u x v = n in the game's left-handed axes means a clockwise quad seen from outside
            int b = pos.Count;
            // Abs picks the half extent whatever the axis sign, leaving the sign to n alone; a
            // signed dot would cancel it and put the bottom face on top. For size (2, 4, 6) the
            // top face has c = (0, 2, 0), du = (1, 0, 0) and dv = (0, 0, 3).
            var c = n * Vector3.Dot(h, Abs(n));
            var du = u * Vector3.Dot(h, Abs(u));
            var dv = v * Vector3.Dot(h, Abs(v));
            pos.Add(c - du - dv); pos.Add(c - du + dv); pos.Add(c + du + dv); pos.Add(c + du - dv);
            for (int k = 0; k < 4; k++) nrm.Add(n);
            // Texture V is 0 on the +v edge, so pictures stand upright on the four sides, where v
            // is up.
            uv.Add(new Vector2(0, 1)); uv.Add(new Vector2(0, 0)); uv.Add(new Vector2(1, 0)); uv.Add(new Vector2(1, 1));
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        // Each call must keep Vector3.Cross(v, u) equal to n, or that face winds the other way
        // from the rest.
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        return Finish(name, pos, nrm, uv, idx);
    }

    /// <summary>A box of that full extent, centred on the origin.</summary>
    public static Mesh Box(float x, float y, float z, string name = "box") => Box(new Vector3(x, y, z), name);

    /// <summary>A flat square in the XZ plane facing up, split into cells.</summary>
    public static Mesh Plane(float size, int cells = 1, string name = "plane")
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        // Zero or negative cells count as one, which also keeps the divisions by n valid.
        int n = Math.Max(1, cells);
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
            {
                pos.Add(new Vector3((x / (float)n - 0.5f) * size, 0, (z / (float)n - 0.5f) * size));
                nrm.Add(Vector3.UnitY);
                uv.Add(new Vector2(x / (float)n, z / (float)n));
            }
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // A row holds n + 1 vertices, one more than its cells. With n = 2, the cell at x =
                // 0, z = 1 gets a = 3, b = 4, c = 6, d = 7.
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                idx.AddRange(new[] { a, c, d, a, d, b });
            }
        return Finish(name, pos, nrm, uv, idx);
    }

    /// <summary>A UV sphere of the given radius.</summary>
    public static Mesh Sphere(float radius, int segments = 16, int rings = 10, string name = "sphere")
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        // Rings run from the top pole (phi 0) to the bottom (phi pi). The counts are not clamped:
        // a body with volume needs at least 2 rings and 3 segments.
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // The last column repeats the first one's place with U = 1 instead of 0; sharing it
            // would squeeze the whole picture backwards into the last segment.
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                pos.Add(n * radius); nrm.Add(n); uv.Add(new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, b = a + 1, c = a + segments + 1, d = c + 1;
                // At each pole a whole row of vertices meets in one point, so one of the two
                // triangles there has no area.
                idx.AddRange(new[] { a, b, d, a, d, c });
            }
        return Finish(name, pos, nrm, uv, idx);
    }

    /// <summary>A cylinder along Y of the given radius and full height, with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, string name = "cylinder")
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        float h = height / 2f;
        for (int s = 0; s <= segments; s++)
        {
            float t = 2f * MathF.PI * s / segments;
            var n = new Vector3(MathF.Sin(t), 0, MathF.Cos(t));
            // Bottom and top alternate, so segment s has its bottom vertex at 2s and its top at 2s
            // + 1.
            pos.Add(n * radius + new Vector3(0, -h, 0)); nrm.Add(n); uv.Add(new Vector2(s / (float)segments, 1));
            pos.Add(n * radius + new Vector3(0, h, 0)); nrm.Add(n); uv.Add(new Vector2(s / (float)segments, 0));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = s * 2;
            idx.AddRange(new[] { a, a + 1, a + 3, a, a + 3, a + 2 });
        }
        // Caps get rim vertices of their own because their normals point along Y, not outwards.
        foreach (float y in new[] { h, -h })
        {
            int c = pos.Count;
            var n = new Vector3(0, MathF.Sign(y), 0);
            pos.Add(new Vector3(0, y, 0)); nrm.Add(n); uv.Add(new Vector2(0.5f, 0.5f));
            for (int s = 0; s <= segments; s++)
            {
                float t = 2f * MathF.PI * s / segments;
                pos.Add(new Vector3(MathF.Sin(t) * radius, y, MathF.Cos(t) * radius)); nrm.Add(n);
                uv.Add(new Vector2(0.5f + MathF.Sin(t) / 2, 0.5f + MathF.Cos(t) / 2));
            }
            for (int s = 0; s < segments; s++)
            {
                // Seen from below the rim runs the other way round, so the bottom cap swaps the
                // last two indices to face down.
                if (y > 0) idx.AddRange(new[] { c, c + 1 + s, c + 2 + s });
                else idx.AddRange(new[] { c, c + 2 + s, c + 1 + s });
            }
        }
        return Finish(name, pos, nrm, uv, idx);
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    private static Mesh Finish(string name, List<Vector3> pos, List<Vector3> nrm, List<Vector2> uv, List<int> idx)
    {
        // The arrays are all in place before MarkChanged is called; vertex colours are not set
        // here.
        var m = new Mesh(name) { Positions = pos.ToArray(), Normals = nrm.ToArray(), Uvs = uv.ToArray(), Indices = idx.ToArray() };
        return m.MarkChanged();
    }
}
