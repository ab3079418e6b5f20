using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Coil.Engine;

/// <summary>
/// The ground of a world, given by a <see cref="HeightField"/> in world coordinates (its object's
/// transform is not applied). It is answered from the height field directly, never by triangle
/// sweeps: rays walk its cells, character controllers rest on it by sampling heights, sphere
/// overlaps compare against per-block height ranges. Its surface is one-sided: rays from below pass.
/// Change the heights only while it is switched off (or call <see cref="Refresh"/> afterwards).
/// </summary>
public sealed class TerrainCollider : Collider
{
    private const int BlockCells = 8;
    private HeightField? _field;
    private float[] _blockMin = Array.Empty<float>();
    private float[] _blockMax = Array.Empty<float>();
    private int _blocks;

    /// <summary>The ground's heights (null: no ground).</summary>
    public HeightField? HeightField { get => _field; set { _field = value; Refresh(); } }

    internal override bool AlwaysOwnBody => true;

    /// <summary>Lowest and highest world height of the field (valid after it joined the world).</summary>
    public float MinHeight { get; private set; }

    /// <summary>Highest world height of the field (valid after it joined the world).</summary>
    public float MaxHeight { get; private set; }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale) { }

    /// <summary>Recompute the height ranges after the heights changed.</summary>
    public void Refresh()
    {
        var f = _field;
        if (f == null) { _blocks = 0; return; }
        int cells = f.Resolution - 1;
        _blocks = (cells + BlockCells - 1) / BlockCells;
        _blockMin = new float[_blocks * _blocks];
        _blockMax = new float[_blocks * _blocks];
        float gmin = float.MaxValue, gmax = float.MinValue;
        for (int bz = 0; bz < _blocks; bz++)
            for (int bx = 0; bx < _blocks; bx++)
            {
                float mn = float.MaxValue, mx = float.MinValue;
                int x1 = Math.Min(f.Resolution - 1, (bx + 1) * BlockCells), z1 = Math.Min(f.Resolution - 1, (bz + 1) * BlockCells);
                for (int z = bz * BlockCells; z <= z1; z++)
                    for (int x = bx * BlockCells; x <= x1; x++)
                    {
                        float h = f.Heights[z * f.Resolution + x];
                        if (h < mn) mn = h;
                        if (h > mx) mx = h;
                    }
                _blockMin[bz * _blocks + bx] = mn + f.Origin.Y;
                _blockMax[bz * _blocks + bx] = mx + f.Origin.Y;
                gmin = MathF.Min(gmin, mn); gmax = MathF.Max(gmax, mx);
            }
        MinHeight = gmin + f.Origin.Y;
        MaxHeight = gmax + f.Origin.Y;
    }

    /// <summary>
    /// The first hit of a ray (unit <paramref name="dir"/>) coming from above within
    /// <paramref name="maxDistance"/>: the two triangles of each cell, as <see cref="HeightField.SampleHeight"/>
    /// interpolates. Blocks of cells that the ray passes above are skipped whole.
    /// </summary>
    internal bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f; normal = Vector3.UnitY;
        var f = _field;
        if (f == null || _blocks == 0) return false;
        var min = new Vector3(f.Origin.X, MinHeight - 1e-3f, f.Origin.Z);
        var max = new Vector3(f.Origin.X + f.Size, MaxHeight + 1e-3f, f.Origin.Z + f.Size);
        if (!ClipSlab(origin, dir, min, max, out float t0, out float t1)) return false;
        t0 = MathF.Max(t0, 0f);
        t1 = MathF.Min(t1, maxDistance);
        if (t0 > t1) return false;

        var block = new GridWalk(f, f.CellSize * BlockCells, origin, dir, t0, 0, 0, _blocks - 1, _blocks - 1);
        float tEnter = t0;
        for (int guard = 0; guard < 4 * _blocks + 8; guard++)
        {
            float tExit = MathF.Min(block.Next, t1);
            float yLow = origin.Y + dir.Y * (dir.Y < 0f ? tExit : tEnter);
            if (yLow <= _blockMax[block.Z * _blocks + block.X] + 1e-3f
                && Cells(f, block.X, block.Z, origin, dir, tEnter, tExit, out distance, out normal)) return true;
            if (tExit >= t1) return false;
            tEnter = tExit;
            if (!block.Step()) return false;
        }
        return false;
    }

    /// <summary>Walk the cells of one block along the ray between two distances.</summary>
    private static bool Cells(HeightField f, int bx, int bz, Vector3 origin, Vector3 dir, float t0, float t1, out float distance, out Vector3 normal)
    {
        distance = 0f; normal = Vector3.UnitY;
        int cells = f.Resolution - 1;
        int x0 = bx * BlockCells, z0 = bz * BlockCells;
        int x1 = Math.Min(cells - 1, x0 + BlockCells - 1), z1 = Math.Min(cells - 1, z0 + BlockCells - 1);
        var cell = new GridWalk(f, f.CellSize, origin, dir, t0, x0, z0, x1, z1);
        float tEnter = t0;
        for (int guard = 0; guard < 2 * BlockCells + 4; guard++)
        {
            float tExit = MathF.Min(cell.Next, t1);
            if (HitCell(f, cell.X, cell.Z, origin, dir, tEnter - 1e-4f, tExit + 1e-4f, out distance, out normal)) return true;
            if (tExit >= t1) return false;
            tEnter = tExit;
            if (!cell.Step()) return false;
        }
        return false;
    }

    /// <summary>
    /// A ray's walk over a square grid laid on the field (blocks or cells of <c>size</c> metres), one
    /// square at a time in the order the ray crosses them, kept within the squares x0..x1, z0..z1.
    /// </summary>
    private struct GridWalk
    {
        public int X, Z;
        private readonly int _stepX, _stepZ, _x0, _z0, _x1, _z1;
        private readonly float _dX, _dZ;
        private float _nextX, _nextZ;

        public GridWalk(HeightField f, float size, Vector3 origin, Vector3 dir, float t0, int x0, int z0, int x1, int z1)
        {
            _x0 = x0; _z0 = z0; _x1 = x1; _z1 = z1;
            var p = origin + dir * t0;
            X = Math.Clamp((int)MathF.Floor((p.X - f.Origin.X) / size), x0, x1);
            Z = Math.Clamp((int)MathF.Floor((p.Z - f.Origin.Z) / size), z0, z1);
            _stepX = dir.X > 0 ? 1 : dir.X < 0 ? -1 : 0;
            _stepZ = dir.Z > 0 ? 1 : dir.Z < 0 ? -1 : 0;
            _nextX = _stepX == 0 ? float.PositiveInfinity : (f.Origin.X + (X + (_stepX > 0 ? 1 : 0)) * size - origin.X) / dir.X;
            _nextZ = _stepZ == 0 ? float.PositiveInfinity : (f.Origin.Z + (Z + (_stepZ > 0 ? 1 : 0)) * size - origin.Z) / dir.Z;
            _dX = _stepX == 0 ? float.PositiveInfinity : size / MathF.Abs(dir.X);
            _dZ = _stepZ == 0 ? float.PositiveInfinity : size / MathF.Abs(dir.Z);
        }

        /// <summary>The ray's distance where it leaves the current square.</summary>
        public readonly float Next => MathF.Min(_nextX, _nextZ);

        /// <summary>On to the next square; false when that is outside the walk's squares.</summary>
        public bool Step()
        {
            if (_nextX < _nextZ) { X += _stepX; _nextX += _dX; }
            else { Z += _stepZ; _nextZ += _dZ; }
            return X >= _x0 && Z >= _z0 && X <= _x1 && Z <= _z1;
        }
    }

    private static bool HitCell(HeightField f, int cx, int cz, Vector3 o, Vector3 d, float tMin, float tMax, out float t, out Vector3 n)
    {
        float cs = f.CellSize;
        int res = f.Resolution;
        var h = f.Heights;
        float x0 = f.Origin.X + cx * cs, z0 = f.Origin.Z + cz * cs, oy = f.Origin.Y;
        int i = cz * res + cx;
        var p00 = new Vector3(x0, oy + h[i], z0);
        var p10 = new Vector3(x0 + cs, oy + h[i + 1], z0);
        var p01 = new Vector3(x0, oy + h[i + res], z0 + cs);
        var p11 = new Vector3(x0 + cs, oy + h[i + res + 1], z0 + cs);
        t = float.PositiveInfinity; n = Vector3.UnitY;
        bool hit = false;
        // the cell's two triangles: (00, 10, 11) where tx >= tz, (00, 01, 11) where tx < tz
        if (RayTriangle(o, d, p00, p11, p10, out float ta) && ta >= tMin && ta <= tMax) { t = ta; n = UpNormal(p00, p11, p10); hit = true; }
        if (RayTriangle(o, d, p00, p01, p11, out float tb) && tb >= tMin && tb <= tMax && tb < t) { t = tb; n = UpNormal(p00, p01, p11); hit = true; }
        return hit;
    }

    private static Vector3 UpNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.Y < 0f) n = -n;
        return Vector3.Normalize(n);
    }

    /// <summary>Ray against a triangle, hit from its upper side only (either winding).</summary>
    private static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var e1 = b - a; var e2 = c - a;
        var n = Vector3.Cross(e1, e2);
        if ((n.Y >= 0f ? 1f : -1f) * Vector3.Dot(d, n) >= 0f) return false;
        var pv = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, pv);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var tv = o - a;
        float u = Vector3.Dot(tv, pv) * inv;
        if (u < -1e-5f || u > 1f + 1e-5f) return false;
        var qv = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(d, qv) * inv;
        if (v < -1e-5f || u + v > 1f + 1e-5f) return false;
        t = Vector3.Dot(e2, qv) * inv;
        return t >= 0f;
    }

    internal static bool ClipSlab(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t0, out float t1)
    {
        t0 = float.NegativeInfinity; t1 = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float a = (lo - oi) / di, b = (hi - oi) / di;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>
    /// Where the centre of a sphere of radius <paramref name="r"/> must be at least, in height, to
    /// rest on the ground at (x, z), and the ground normal under its contact.
    /// </summary>
    internal float SphereFloor(float x, float z, float r, out Vector3 contact, out Vector3 normal)
    {
        var f = _field!;
        float best = f.SampleHeight(x, z) + r;
        float bx = x, bz = z;
        for (int ring = 0; ring < 2; ring++)
        {
            float d = r * (ring == 0 ? 0.45f : 0.9f);
            float lift = MathF.Sqrt(r * r - d * d);
            for (int k = 0; k < 8; k++)
            {
                var (s, c) = Ring[k];
                float qx = x + c * d, qz = z + s * d;
                float h = f.SampleHeight(qx, qz) + lift;
                if (h > best) { best = h; bx = qx; bz = qz; }
            }
        }
        contact = new Vector3(bx, f.SampleHeight(bx, bz), bz);
        normal = f.SampleNormal(bx, bz);
        return best;
    }

    private static readonly (float, float)[] Ring = BuildRing();

    private static (float, float)[] BuildRing()
    {
        var r = new (float, float)[8];
        for (int k = 0; k < 8; k++) r[k] = (MathF.Sin(k * MathF.PI / 4f), MathF.Cos(k * MathF.PI / 4f));
        return r;
    }

    /// <summary>True when a sphere touches the ground or lies under it.</summary>
    internal bool OverlapsSphere(Vector3 c, float r)
    {
        var f = _field;
        if (f == null) return false;
        if (c.X < f.Origin.X - r || c.Z < f.Origin.Z - r || c.X > f.Origin.X + f.Size + r || c.Z > f.Origin.Z + f.Size + r) return false;
        if (c.Y - r > MaxHeight) return false;
        float cx = MathX.Clamp(c.X, f.Origin.X, f.Origin.X + f.Size), cz = MathX.Clamp(c.Z, f.Origin.Z, f.Origin.Z + f.Size);
        float dxz2 = (c.X - cx) * (c.X - cx) + (c.Z - cz) * (c.Z - cz);
        float dy = c.Y - f.SampleHeight(cx, cz);
        if (dy <= 0f || dy * dy + dxz2 <= r * r) return true;
        // higher ground nearby: test the height range of each block under the sphere
        float bs = f.CellSize * BlockCells;
        int bx0 = Math.Clamp((int)((c.X - r - f.Origin.X) / bs), 0, _blocks - 1), bx1 = Math.Clamp((int)((c.X + r - f.Origin.X) / bs), 0, _blocks - 1);
        int bz0 = Math.Clamp((int)((c.Z - r - f.Origin.Z) / bs), 0, _blocks - 1), bz1 = Math.Clamp((int)((c.Z + r - f.Origin.Z) / bs), 0, _blocks - 1);
        for (int bz = bz0; bz <= bz1; bz++)
            for (int bx = bx0; bx <= bx1; bx++)
            {
                float top = _blockMax[bz * _blocks + bx];
                float minX = f.Origin.X + bx * bs, minZ = f.Origin.Z + bz * bs;
                float px = MathX.Clamp(c.X, minX, minX + bs), pz = MathX.Clamp(c.Z, minZ, minZ + bs);
                float py = MathF.Min(c.Y, top);
                float d2 = (c.X - px) * (c.X - px) + (c.Y - py) * (c.Y - py) + (c.Z - pz) * (c.Z - pz);
                if (d2 <= r * r) return true;
            }
        return false;
    }

    /// <summary>True when a box (world bounds) reaches down to the ground under it.</summary>
    internal bool OverlapsBox(Vector3 min, Vector3 max)
    {
        var f = _field;
        if (f == null) return false;
        if (max.X < f.Origin.X || max.Z < f.Origin.Z || min.X > f.Origin.X + f.Size || min.Z > f.Origin.Z + f.Size) return false;
        if (min.Y > MaxHeight) return false;
        float h = MathF.Max(MathF.Max(f.SampleHeight(min.X, min.Z), f.SampleHeight(max.X, max.Z)),
                   MathF.Max(f.SampleHeight(min.X, max.Z), f.SampleHeight(max.X, min.Z)));
        h = MathF.Max(h, f.SampleHeight((min.X + max.X) * 0.5f, (min.Z + max.Z) * 0.5f));
        return min.Y <= h;
    }
}
