/*
 * Checks that a camera takes on the water's medium only while it is below the surface and within
 * the lake's sides, and loses it on leaving. Each row places the eye, steps once and compares the
 * medium, then lifts the eye to y = 5 and expects null.
 */
using System.Numerics;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.World;

[Collection("Statics")]
public class UnderwaterViewTests
{
    [Theory]
    [InlineData(0f, 1.5f, 0f, true)]     // under the surface, inside the water
    [InlineData(0f, 2.5f, 0f, false)]    // above the surface
    [InlineData(60f, 1.5f, 0f, false)]   // as low, but beside the water
    public void Camera_UnderTheSurface_SeesThroughTheWater(float x, float y, float z, bool under)
    {
        using var rig = new TestRig();
        var lake = new SceneObject("Lake");
        lake.Transform.Position = new Vector3(0f, 2f, 0f);
        // Spans y from -3.5 to 2.5 and 20 either way in x and z, so x = 60 is well outside.
        lake.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(40f, 6f, 40f), Center = new Vector3(0f, -2.5f, 0f) });
        lake.Add<WaterBody>().surface = 2f;
        rig.Rt.Add(lake);
        var eye = new SceneObject("Main Camera", Tags.MainCamera);
        var cam = eye.Add<Camera>();
        var view = eye.Add<UnderwaterView>();
        rig.Rt.Add(eye);
        eye.Transform.Position = new Vector3(x, y, z);
        rig.Step();
        Assert.Equal(under ? view.water : null, cam.Medium);
        eye.Transform.Position = new Vector3(0f, 5f, 0f);
        rig.Step();
        Assert.Null(cam.Medium);
    }
}
