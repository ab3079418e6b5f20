/*
 * Checks that MeshLod.Cluster shrinks a dense sphere into a valid mesh of nearly the same extent,
 * and that MeshLod.Apply sets a far mesh for MeshAt to pick by distance.
 */
using System.Numerics;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine.Render;

public class MeshLodTests
{
    [Fact]
    public void Cluster_OfADenseSphere_KeepsItsShapeWithAFractionOfTheVertices()
    {
        var sphere = Primitives.Sphere(1f, 32, 20);
        var far = MeshLod.Cluster(sphere, 0.4f);
        Assert.True(far.VertexCount < sphere.VertexCount / 3, $"{far.VertexCount} of {sphere.VertexCount}");
        // Rules out a mesh that collapsed to almost nothing, which would pass the vertex limit
        // above.
        Assert.True(far.TriangleCount > 20);
        Assert.True(Vector3.Distance(sphere.BoundsMax, far.BoundsMax) < 0.4f);
        Assert.True(Vector3.Distance(sphere.BoundsMin, far.BoundsMin) < 0.4f);
        Assert.All(far.Indices, i => Assert.InRange(i, 0, far.VertexCount - 1));
        // Merging corners can turn a triangle into a line or a point; none with a repeated index
        // may remain.
        for (int t = 0; t < far.Indices.Length; t += 3)
            Assert.True(far.Indices[t] != far.Indices[t + 1] && far.Indices[t + 1] != far.Indices[t + 2] && far.Indices[t] != far.Indices[t + 2]);
    }

    [Fact]
    public void Cluster_ThatWouldSaveLittle_ReturnsTheMeshItself_AndApplyLeavesTheRendererAlone()
    {
        var box = Primitives.Box(1, 1, 1);
        Assert.Same(box, MeshLod.Cluster(box, 0.01f));
        var r = new SceneObject("r").Add(new MeshRenderer { Mesh = box });
        MeshLod.Apply(r, 0.01f, 20f);
        // Cells of 0.01 merge nothing on a box of side 1, so even at 100, well past the distance
        // of 20, MeshAt falls back to Mesh.
        Assert.Null(r.LodMesh);
        Assert.Same(box, r.MeshAt(100f));

        var ball = new SceneObject("b").Add(new MeshRenderer { Mesh = Primitives.Sphere(1f, 32, 20) });
        MeshLod.Apply(ball, 0.4f, 20f);
        Assert.Same(ball.Mesh, ball.MeshAt(10f));
        Assert.NotSame(ball.Mesh, ball.MeshAt(30f));
    }
}
