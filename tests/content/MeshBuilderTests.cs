/*
 * Checks two promises of MeshBuilder: the triangles of its solids are wound to face outward, and
 * UvRect confines texture coordinates to one rectangle. The winding test runs once per shape name;
 * Solid turns the name into one builder call, and the test then compares each triangle's normal
 * with the direction away from the mesh's middle.
 */
using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Content;

public class MeshBuilderTests
{
    public static TheoryData<string> Solids => new() { "ellipsoid", "tube", "cone", "box", "rock" };

    private static Mesh Solid(string kind)
    {
        // Turned and moved off the origin, so the origin cannot pass for the middle of the solid.
        var b = new MeshBuilder { Transform = Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3f, 1f, -2f) };
        switch (kind)
        {
            case "ellipsoid": b.Ellipsoid(Vector3.Zero, new Vector3(1f, 0.5f, 2f), 10, 6); break;
            case "tube": b.Tube(new[] { new Vector3(0f, -1f, 0f), new Vector3(0f, 0f, 0.2f), new Vector3(0.1f, 1f, 0f) }, new[] { 0.5f, 0.4f, 0.3f }, 8); break;
            case "cone": b.Cone(new Vector3(0f, -1f, 0f), new Vector3(0f, 1f, 0f), 0.8f, 8); break;
            case "box": b.Box(Vector3.Zero, new Vector3(1f, 2f, 3f)); break;
            default: b.Rock(Vector3.Zero, new Vector3(1f, 0.8f, 1f), 5); break;
        }
        return b.Build(kind);
    }

    // front faces are clockwise in the game's left-handed axes: (b - a) x (c - a) points out of the solid
    [Theory, MemberData(nameof(Solids))]
    public void Solid_EveryTriangle_FacesOutward(string kind)
    {
        var m = Solid(kind);
        var centre = Vector3.Zero;
        foreach (var p in m.Positions) centre += p;
        centre /= m.Positions.Length;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Positions[m.Indices[i]]; var b = m.Positions[m.Indices[i + 1]]; var c = m.Positions[m.Indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // A triangle without area has no usable normal. The cross product is twice the area,
            // so this skips areas below about 0.000005.
            if (face.LengthSquared() < 1e-10f) continue;
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f - centre) > 0f, $"{kind}: triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void UvRect_SqueezesCoordinatesIntoTheSwatch()
    {
        var b = new MeshBuilder { UvRect = new Vector4(0.25f, 0.5f, 0.1f, 0.2f) };
        b.Tube(new[] { Vector3.Zero, new Vector3(0f, 3f, 0f) }, new[] { 1f, 1f }, 6);
        foreach (var uv in b.Build("t").Uvs)
        {
            // UvRect reads as x, y, width, height: 0.25 + 0.1 = 0.35 here, and 0.5 + 0.2 = 0.7
            // below.
            Assert.InRange(uv.X, 0.25f, 0.35f);
            Assert.InRange(uv.Y, 0.5f, 0.7f);
        }
    }
}
