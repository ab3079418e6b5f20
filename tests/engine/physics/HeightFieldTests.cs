/*
 * Checks that SampleHeight returns exactly what SampleHeightClamped returns on a field of random
 * heights, at its corners and edges, far outside it, at NaN and infinite coordinates and at 20,000
 * random points.
 */
using System.Numerics;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine.Physics;

public class HeightFieldTests
{
    [Fact]
    public void SampleHeight_ReadsTheCornersDirectly_BitForBitAsThroughTheClampingIndexer()
    {
        var random = new Random(5);
        const int res = 65;
        var heights = new float[res * res];
        for (int i = 0; i < heights.Length; i++) heights[i] = (float)(random.NextDouble() * 40.0 - 10.0);
        var field = new HeightField(res, 200f, new Vector3(-100f, 3.5f, -80f), heights);
        // 200 m over 64 cells gives 3.125 m a cell; the field spans X -100 to 100 and Z -80 to
        // 120.
        float cell = field.CellSize;
        var points = new List<(float X, float Z)>
        {
            (-100f, -80f), (100f, 120f), (-100f, 120f), (100f, -80f), // the corners
            (-1000f, 5f), (5f, 1000f), (1e30f, -1e30f), // far outside: the nearest edge
            (float.NaN, 0f), (0f, float.NaN), (float.PositiveInfinity, float.NegativeInfinity),
            (-100f + 10 * cell, -80f + 10 * cell), // on a sample
            (-100f + 10.5f * cell, -80f + 10.5f * cell), // on a cell's diagonal
            (100f - 1e-4f, 120f - 1e-4f), // just inside the last cell
        };
        // These reach 20 m past the field on each side.
        for (int i = 0; i < 20_000; i++)
            points.Add(((float)(random.NextDouble() * 240.0 - 120.0), (float)(random.NextDouble() * 240.0 - 100.0)));
        // Raw bits tell 0 from -0, which a float comparison takes as equal.
        foreach (var (x, z) in points)
            Assert.Equal(BitConverter.SingleToInt32Bits(field.SampleHeightClamped(x, z)), BitConverter.SingleToInt32Bits(field.SampleHeight(x, z)));
    }
}
