/*
 * Checks that a camera's matrices put world points where OpenGL expects them, and that its screen
 * and viewport methods give matching results. MakeCamera poses a camera in a TestRig's runtime,
 * and Ndc carries a point through the view and projection matrices and the divide by W. Together
 * the tests fix the conventions: +X right, +Y up, looking along +Z when unturned, depth growing
 * with distance, and front faces clockwise on screen.
 */
using System.Numerics;
using Coil.Engine;
using Coil.Tests;
using Xunit;

namespace Coil.Tests.Engine.Render;

public class CameraProjectionTests
{
    private static Camera MakeCamera(Runtime rt, Vector3 position, Vector3 euler)
    {
        var o = new SceneObject("cam", Tags.MainCamera);
        var cam = o.Add<Camera>();
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        rt.Add(o);
        return cam;
    }

    // What OpenGL does with the renderer's matrices: clip space, then the divide.
    private static Vector3 Ndc(Camera cam, Vector3 world)
    {
        // System.Numerics treats the vector as a row, so the product reads left to right: view
        // first, then projection. Swapping them would give wrong positions.
        var clip = Vector4.Transform(new Vector4(world, 1f), cam.ViewMatrix * cam.ProjectionMatrix(cam.Aspect));
        // In a perspective view W is zero in the camera's own plane, so points passed here should
        // lie in front of it.
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Projection_PointAtPlusX_IsOnTheRightHalfLookingAlongPlusZ(bool orthographic)
    {
        using var rig = new TestRig(gameFlags: false);
        var cam = MakeCamera(rig.Rt, Vector3.Zero, Vector3.Zero);
        cam.Orthographic = orthographic;
        var ndc = Ndc(cam, new Vector3(2, 1, 10));
        Assert.True(ndc.X > 0f, "+X must be on the right");
        Assert.True(ndc.Y > 0f, "+Y must be up");
        // OpenGL's depth range runs from -1 to 1, not from 0 to 1.
        Assert.InRange(ndc.Z, -1f, 1f);
        Assert.True(Ndc(cam, new Vector3(0, 0, 20)).Z > Ndc(cam, new Vector3(0, 0, 10)).Z, "farther must be deeper");
    }

    [Fact]
    public void Projection_CameraTurnedRight_SeesPlusXAhead()
    {
        using var rig = new TestRig(gameFlags: false);
        var cam = MakeCamera(rig.Rt, Vector3.Zero, new Vector3(0, 90, 0)); // yaw right: looking along +X
        var ndc = Ndc(cam, new Vector3(10, 0, 0));
        Assert.Equal(0f, ndc.X, 3);
        Assert.True(Ndc(cam, new Vector3(10, 0, -3)).X > 0f, "-Z is on the right of a camera looking along +X");
    }

    [Fact]
    public void Projection_AgreesWithWorldToViewportPoint()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var cam = MakeCamera(rt, new Vector3(3, 4, -5), new Vector3(20, 35, 0));
        // A tilted, moved camera with its own field of view, so agreement does not rest on a
        // simple pose.
        cam.FieldOfView = 50f;
        foreach (var p in new[] { new Vector3(1, 2, 3), new Vector3(-4, 0, 9), new Vector3(6, 1, 2) })
        {
            var ndc = Ndc(cam, p);
            var vp = cam.WorldToViewportPoint(p);
            // Maps -1..1 to 0..1, so the centre at 0 becomes 0.5.
            Assert.Equal(vp.X, ndc.X * 0.5f + 0.5f, 3);
            Assert.Equal(vp.Y, ndc.Y * 0.5f + 0.5f, 3);
        }
    }

    [Fact]
    public void Winding_FrontFacesReachOpenGlClockwise()
    {
        // the box face towards a camera behind it (its -Z face), seen by a camera looking along +Z
        using var rig = new TestRig(gameFlags: false);
        var cam = MakeCamera(rig.Rt, new Vector3(0, 0, -5), Vector3.Zero);
        var box = Primitives.Box(1, 1, 1);
        int facing = 0;
        for (int i = 0; i < box.Indices.Length; i += 3)
        {
            var a = box.Positions[box.Indices[i]]; var b = box.Positions[box.Indices[i + 1]]; var c = box.Positions[box.Indices[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            // The camera sits at z = -5, so a normal with negative Z faces it. The side faces have
            // Z = 0 and are dropped by the small tolerance.
            if (n.Z >= -1e-4f) continue; // only faces turned to the camera
            facing++;
            var pa = Ndc(cam, a); var pb = Ndc(cam, b); var pc = Ndc(cam, c);
            // Twice the triangle's area, negative when clockwise with Y up: (0,0), (0,1), (1,0)
            // gives 0 * 0 - 1 * 1 = -1.
            float signedArea = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
            Assert.True(signedArea < 0f, "a front face must be clockwise on screen (the renderer culls GL's front = clockwise-away winding)");
        }
        // One box face is two triangles; this also fails if the loop skipped them all.
        Assert.Equal(2, facing);
    }

    /// <summary>
    /// The expected pixels belong to a 1280 by 720 screen with Y counted from the bottom. In the
    /// last row -2 / 4 = -0.5, divided by tan 30 and times the half height 360, is about 312 pixels
    /// left of centre, so x is about 328. The half height scales x too, because the field of view
    /// is vertical.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 640f, 360f)]
    [InlineData(0f, 5.7735f, 10f, 640f, 720f)]  // tan 30 at 10 m: the top edge of a 60 degree view
    [InlineData(-2f, 0f, 4f, 640f - 0.5f / 0.57735f * 360f, 360f)]
    public void WorldToScreenPoint_KnownPoints_LandOnKnownPixels(float x, float y, float z, float sx, float sy)
    {
        using var rig = new TestRig(gameFlags: false);
        var cam = MakeCamera(rig.Rt, Vector3.Zero, Vector3.Zero);
        var s = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(sx, s.X, 0);
        Assert.Equal(sy, s.Y, 0);
        // Z comes back as the distance along the view direction, not as a depth value between -1
        // and 1.
        Assert.Equal(z, s.Z, 3);
    }

    [Fact]
    public void WorldToScreenPoint_Viewport_MapsIntoItsRectangle()
    {
        using var rig = new TestRig(gameFlags: false);
        var cam = MakeCamera(rig.Rt, Vector3.Zero, Vector3.Zero);
        // The right half and bottom half of the screen, so its centre is at 640 + 320 = 960 and
        // 360 / 2 = 180.
        cam.Viewport = new Rect(0.5f, 0f, 0.5f, 0.5f);
        var s = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(960f, s.X, 1);
        Assert.Equal(180f, s.Y, 1);
        // Going back from that pixel must give a ray straight ahead, so both directions have to
        // apply the viewport alike.
        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        Assert.Equal(1f, Vector3.Dot(ray.Direction, Vector3.UnitZ), 3);
    }
}
