/*
 * Checks that MeshCombiner bakes each part's position, rotation, scale and colour into one mesh,
 * and that a mirrored part keeps its faces outward.
 */
using System.Numerics;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine.Render;

public class MeshCombinerTests
{
    [Fact]
    public void Combine_TwoPlacedBoxes_MovesVerticesAndKeepsFacesOutward()
    {
        var box = Primitives.Box(1, 1, 1);
        var m = new MeshCombiner()
            .Add(box, new Vector3(10, 0, 0), Quaternion.Identity, Vector3.One, new Color32(255, 0, 0))
            .Add(box, new Vector3(0, 0, 5), MathX.Euler(0, 90, 0), new Vector3(-2, 1, 1)) // mirrored
            .Build("two");
        Assert.Equal(2 * box.VertexCount, m.VertexCount);
        Assert.Equal(10.5f, m.BoundsMax.X, 4);
        Assert.Equal(6f, m.BoundsMax.Z, 4); // the second box, turned and stretched to 2 m, reaches z 5 + 1
        Assert.Equal(new Color32(255, 0, 0), m.Colors![0]);
        // The second Add passes no colour, and its vertices start right after the first box's.
        Assert.Equal(Color32.White, m.Colors[box.VertexCount]);
        // every triangle's winding agrees with its normal: the outside stays the outside
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Positions[m.Indices[i]]; var b = m.Positions[m.Indices[i + 1]]; var c = m.Positions[m.Indices[i + 2]];
            // A scale of -2 on one axis reverses the winding; unless the index order is swapped
            // back, this cross product points against the stored normal.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, m.Normals[m.Indices[i]]) > 0f, $"triangle {i / 3} faces inward");
        }
    }
}
