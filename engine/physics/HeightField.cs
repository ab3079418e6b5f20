using System.Numerics;

namespace Coil.Engine;

/// <summary>
/// A square grid of ground heights: <see cref="Resolution"/> x <see cref="Resolution"/> samples
/// spread evenly over <see cref="Size"/> metres, starting at <see cref="Origin"/> (the corner with
/// the smallest x and z). Heights are in metres above <see cref="Origin"/>.Y. Between samples the
/// ground is the two triangles of each cell (split along the diagonal from (x, z) to (x+1, z+1)).
/// </summary>
public sealed class HeightField
{
    /// <summary>A field of <paramref name="resolution"/> x <paramref name="resolution"/> samples over <paramref name="size"/> metres; flat unless <paramref name="heights"/> are given.</summary>
    public HeightField(int resolution, float size, Vector3 origin, float[]? heights = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(resolution, 2);
        Resolution = resolution;
        Size = size;
        Origin = origin;
        Heights = heights ?? new float[resolution * resolution];
        if (Heights.Length != resolution * resolution) throw new ArgumentException("height count does not match the resolution");
        _cellSize = size / (resolution - 1);
        _lastCell = resolution - 1.0001f;
    }

    // asked for every sample: worked out once
    private readonly float _cellSize, _lastCell;

    /// <summary>Samples along each side (at least 2).</summary>
    public int Resolution { get; }
    /// <summary>Metres along each side.</summary>
    public float Size { get; }
    /// <summary>The corner with the smallest x and z; heights are above its y.</summary>
    public Vector3 Origin { get; }
    /// <summary>Row-major heights: index = z * Resolution + x.</summary>
    public float[] Heights { get; }

    /// <summary>Metres between neighbouring samples.</summary>
    public float CellSize => _cellSize;

    /// <summary>The height of sample (x, z); reading outside the grid takes the nearest edge sample.</summary>
    public float this[int x, int z]
    {
        get => Heights[Math.Clamp(z, 0, Resolution - 1) * Resolution + Math.Clamp(x, 0, Resolution - 1)];
        set => Heights[z * Resolution + x] = value;
    }

    /// <summary>True when the world point lies over the field.</summary>
    public bool Contains(float worldX, float worldZ) =>
        worldX >= Origin.X && worldZ >= Origin.Z && worldX <= Origin.X + Size && worldZ <= Origin.Z + Size;

    /// <summary>World height of the ground at a world x, z (clamped to the edge outside the field).</summary>
    public float SampleHeight(float worldX, float worldZ)
    {
        var origin = Origin;
        float cs = _cellSize;
        float fx = MathX.Clamp((worldX - origin.X) / cs, 0f, _lastCell);
        float fz = MathX.Clamp((worldZ - origin.Z) / cs, 0f, _lastCell);
        int x = (int)fx, z = (int)fz;
        float tx = fx - x, tz = fz - z;
        int res = Resolution;
        if ((uint)x < (uint)(res - 1) && (uint)z < (uint)(res - 1))
        {
            // inside the grid, as the clamps above keep it: the corners without clamping them again
            var heights = Heights;
            int at = z * res + x;
            float c00 = heights[at], c11 = heights[at + res + 1];
            float corner = tx >= tz ? heights[at + 1] : heights[at + res];
            float inside = tx >= tz
                ? c00 + (corner - c00) * tx + (c11 - corner) * tz
                : c00 + (corner - c00) * tz + (c11 - corner) * tx;
            return origin.Y + inside;
        }
        return origin.Y + Corners(x, z, tx, tz);
    }

    private float Corners(int x, int z, float tx, float tz)
    {
        float h00 = this[x, z], h11 = this[x + 1, z + 1];
        float h;
        if (tx >= tz) h = h00 + (this[x + 1, z] - h00) * tx + (h11 - this[x + 1, z]) * tz;
        else h = h00 + (this[x, z + 1] - h00) * tz + (h11 - this[x, z + 1]) * tx;
        return h;
    }

    /// <summary><see cref="SampleHeight"/> with every corner read through the clamping indexer (the plain way, kept to check against).</summary>
    internal float SampleHeightClamped(float worldX, float worldZ)
    {
        float cs = CellSize;
        float fx = MathX.Clamp((worldX - Origin.X) / cs, 0f, Resolution - 1.0001f);
        float fz = MathX.Clamp((worldZ - Origin.Z) / cs, 0f, Resolution - 1.0001f);
        int x = (int)fx, z = (int)fz;
        return Origin.Y + Corners(x, z, fx - x, fz - z);
    }

    /// <summary>The upward unit normal of the ground at a world x, z.</summary>
    public Vector3 SampleNormal(float worldX, float worldZ)
    {
        float e = CellSize * 0.5f;
        float hl = SampleHeight(worldX - e, worldZ), hr = SampleHeight(worldX + e, worldZ);
        float hd = SampleHeight(worldX, worldZ - e), hu = SampleHeight(worldX, worldZ + e);
        return Vector3.Normalize(new Vector3(hl - hr, 2f * e, hd - hu));
    }
}
