/*
 * Pins down the follow camera frame by frame: where it starts, how the axes turn and zoom it, when
 * it turns the snake's body, and how a wall shortens its distance. The tests set input axes or
 * fields on a headless rig, step the host and compare angles and positions with numbers worked out
 * by hand. Many step once before giving input, so that the camera has already taken its start
 * angles and target. The minimap camera and its toggle key are checked at the end on a plain rig.
 */
using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.World;

public class FollowCameraTests
{
    internal sealed class Rig : TestRig
    {
        public readonly SceneObject Player = new("Player", "Player");
        public readonly SceneObject CamObj = new("Main Camera", Tags.MainCamera);
        public readonly ARPGcameraC Cam;

        /// <summary>
        /// The angles go on the camera's transform before the first frame, since that is where the
        /// camera reads its starting yaw and pitch. No target is assigned here, so finding the
        /// snake is left to the camera.
        /// </summary>
        public Rig(float yaw = 30f, float pitch = 10f) : base(gameFlags: false)
        {
            _ = Input;
            CamObj.Add<Camera>();
            CamObj.Transform.EulerAngles = new Vector3(pitch, yaw, 0f);
            Cam = CamObj.Add<ARPGcameraC>();
            Player.Transform.Position = new Vector3(10, 0, 5);
            Rt.Add(Player);
            Rt.Add(CamObj);
        }
    }

    [Fact]
    public void FirstFrame_TakesCameraAnglesAndLocksPointer_ThenOrbitsAtDistanceBehindTarget()
    {
        using var r = new Rig(yaw: 30f, pitch: 10f);
        r.Host.Step();
        Assert.Equal(30f, r.Cam.x, 3);
        Assert.Equal(10f, r.Cam.y, 3);
        Assert.True(r.Rt.App.PointerLocked);
        Assert.Same(r.Player.Transform, r.Cam.target);
        // The orbit centre is 1.2 above the snake's feet, and the camera sits 4 units back from it
        // along its own forward direction.
        var centre = r.Player.Transform.Position + new Vector3(0, 1.2f, 0);
        var expected = centre - Vector3.Transform(Vector3.UnitZ, MathX.Euler(10f, 30f, 0f)) * 4f;
        Assert.True(Vector3.Distance(expected, r.CamObj.Transform.Position) < 1e-3f);
        var aimFwd = Vector3.Transform(Vector3.UnitZ, r.Cam.aim);
        // The aim keeps the camera's yaw but is pitched 8 degrees higher: 10 - 8 = 2, as a
        // positive pitch looks down.
        var wantFwd = Vector3.Transform(Vector3.UnitZ, MathX.Euler(2f, 30f, 0f));
        Assert.True(Vector3.Distance(aimFwd, wantFwd) < 1e-3f);
    }

    [Theory]
    [InlineData(-8f, -8f)]
    [InlineData(10f, 10f)]
    [InlineData(80f, 70f)]
    public void FirstFrame_StartPitch_IsReadAsASignedAngle(float startPitch, float expected)
    {
        // a camera tilted up reads 352 degrees; taken as such it would be clamped to 70 and look steeply down
        using var r = new Rig(yaw: 0f, pitch: startPitch);
        r.Host.Step();
        Assert.Equal(expected, r.Cam.y, 3);
        // The transform may report -8 degrees as 352, so DeltaAngle folds the reading into a
        // signed angle before comparing.
        Assert.Equal(expected, MathX.DeltaAngle(0f, r.CamObj.Transform.EulerAngles.X), 2);
    }

    [Theory]
    [InlineData(-1f, 70f)]
    [InlineData(1f, -10f)]
    public void Pitch_LookAxisHeldLong_StaysWithinLimits(float mouseY, float limit)
    {
        // The pitch starts at 10, so one case has 60 degrees to travel and the other 20; 200
        // frames are enough for both to reach their limit and stay held there.
        using var r = new Rig();
        r.Input.SetAxis("Mouse Y", mouseY);
        r.Host.Run(200);
        Assert.Equal(limit, r.Cam.y, 3);
    }

    [Fact]
    public void Yaw_LookAxisHeld_GrowsWithoutWrapping()
    {
        using var r = new Rig(yaw: 0f, pitch: 0f);
        r.Host.Step();
        r.Input.SetAxis("Mouse X", 1f);
        r.Host.Run(100);
        // A full axis turns 5 degrees a frame, so 100 frames give 500; a wrapped yaw would read
        // 140.
        Assert.Equal(500f, r.Cam.x, 2);
    }

    [Theory]
    [InlineData(0.1f, 1f)]
    [InlineData(-0.1f, 6f)]
    public void Zoom_AxisHeld_ChangesDistanceInProportionAndStopsAtLimit(float wheel, float limit)
    {
        using var r = new Rig();
        r.Host.Step();
        r.Input.SetAxis("Mouse ScrollWheel", wheel);
        r.Host.Step();
        // One frame scales the distance by 1 - wheel * frame time * 80: a wheel of 0.1 gives 4 *
        // 0.8667 = 3.467, and -0.1 gives 4.533. The frames after that run into the limit.
        Assert.Equal(4f * (1f - wheel * (1f / 60f) * 80f), r.Cam.distance, 3);
        r.Host.Run(100);
        Assert.Equal(limit, r.Cam.distance, 4);
    }

    [Fact]
    public void Steering_Alone_TurnsCameraAndBodyToTheSameYaw()
    {
        using var r = new Rig(yaw: 0f, pitch: 0f);
        r.Host.Step();
        r.Input.SetAxis("Horizontal", 0.5f);
        r.Host.Run(10);
        // Half an axis turns 2.5 degrees a frame, so ten frames make 25. Body and camera must
        // agree, or the snake would crawl off at an angle to the view.
        Assert.Equal(25f, r.Cam.x, 3);
        Assert.Equal(25f, r.Player.Transform.EulerAngles.Y, 2);
        Assert.Equal(25f, r.CamObj.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Body_NoInputNoLockOn_KeepsItsRotationWhileCameraOrbits_LockOnTurnsIt()
    {
        using var r = new Rig(yaw: 0f, pitch: 0f);
        r.Host.Step();
        r.Input.SetAxis("Mouse X", 1f);
        r.Host.Run(6);
        Assert.Equal(0f, r.Player.Transform.EulerAngles.Y, 3);
        // The look axis is cleared first, so the lock-on frame adds no turn of its own and the
        // body must land on the 30 degrees gathered in six frames.
        r.Input.SetAxis("Mouse X", 0f);
        r.Cam.lockOn = true;
        r.Host.Step();
        Assert.Equal(30f, r.Player.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void TimeScaleZero_FreezesTurnZoomAndPlacement()
    {
        using var r = new Rig();
        r.Host.Step();
        var pose = (r.Cam.x, r.Cam.y, r.Cam.distance, r.CamObj.Transform.Position);
        r.Rt.Time.TimeScale = 0f;
        r.Input.SetAxis("Mouse X", 1f);
        r.Input.SetAxis("Mouse Y", 1f);
        r.Input.SetAxis("Mouse ScrollWheel", 0.1f);
        r.Input.SetAxis("Horizontal", 1f);
        // The snake is moved as well, to show that a paused camera does not even follow its
        // target. The tuples are compared exactly, so the slightest drift fails.
        r.Player.Transform.Position += new Vector3(3, 0, 0);
        r.Host.Run(5);
        Assert.Equal(pose, (r.Cam.x, r.Cam.y, r.Cam.distance, r.CamObj.Transform.Position));
    }

    [Fact]
    public void Target_SetByAnotherPart_IsReplacedByThePlayerNextLateFrame()
    {
        using var r = new Rig();
        var other = r.Rt.Create("zoom point");
        r.Host.Step();
        r.Cam.target = other.Transform;
        r.Host.Step();
        Assert.Same(r.Player.Transform, r.Cam.target);
        // With the snake inactive there is no player to take over, so a target set from outside
        // stays.
        r.Player.SetActive(false);
        r.Cam.target = other.Transform;
        r.Host.Step();
        Assert.Same(other.Transform, r.Cam.target);
    }

    /// <summary>
    /// The snake is at z = 5 and the wall's near face at 3 + 0.1 = 3.1, which is 1.9 away. The
    /// camera stops 0.28 short of it, at 5 - 1.62 = 3.38. An untagged box is ignored, leaving the
    /// full 4 units and z = 1.
    /// </summary>
    [Theory]
    [InlineData("Wall", false, 5f - (1.9f - 0.28f))]
    [InlineData("Untagged", false, 1f)]
    [InlineData("Wall", true, 5f - (1.9f - 0.28f))]
    public void WallBetweenSnakeAndCamera_PullsCameraInFront_OtherObjectsDoNot(string tag, bool triggerInFront, float expectedZ)
    {
        using var r = new Rig(yaw: 0f, pitch: 0f);
        var rock = new SceneObject("rock", tag);
        rock.Transform.Position = new Vector3(10, 1.2f, 3f);
        rock.Add<BoxCollider>().Size = new Vector3(4, 4, 0.2f);
        r.Rt.Add(rock);
        if (triggerInFront)
        {
            // a trigger volume (water, a den's mouth) between the snake and the wall hides nothing
            var water = new SceneObject("water");
            // The trigger's near face is at z = 4.25, closer than the wall, so a ray that stopped
            // at it would leave the camera too near the snake.
            water.Transform.Position = new Vector3(10, 1.2f, 4f);
            water.Add(new BoxCollider { Size = new Vector3(4, 4, 0.5f), IsTrigger = true });
            r.Rt.Add(water);
        }
        r.Host.Run(2);
        Assert.Equal(new Vector3(10, 1.2f, expectedZ), r.CamObj.Transform.Position, new Vec3Near(2e-3f));
        // The wall shortens only the placement and leaves the chosen zoom alone, which is why the
        // camera is back at z = 1 one frame after the rock goes.
        Assert.Equal(4f, r.Cam.distance);
        rock.SetActive(false);
        r.Host.Step();
        Assert.Equal(new Vector3(10, 1.2f, 1f), r.CamObj.Transform.Position, new Vec3Near(2e-3f));
    }

    /// <summary>
    /// Treats vectors as equal when they lie within a distance of each other. The hash is constant
    /// because two vectors that count as equal must never hash differently.
    /// </summary>
    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }

    [Theory]
    [InlineData(-400f, -10f)]
    [InlineData(380f, 20f)]
    [InlineData(-365f, -5f)]
    [InlineData(50f, 50f)]
    public void ClampAngle_WrapsOnceThenClamps(float angle, float expected)
    {
        // One full turn is added or taken off before clamping: -400 becomes -40 and stops at -10,
        // 380 becomes 20, and -365 becomes -5.
        Assert.Equal(expected, ARPGcameraC.ClampAngle(angle, -10f, 70f), 3);
    }
}

public class MinimapTests
{
    [Fact]
    public void MinimapKeyM_TogglesMinimapCamera_AndMinimapCameraFollowsTargetAtItsHeight()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var host = rig.Host;
        var input = rig.Input;
        var player = rt.Create("Player", tag: "Player");
        var map = new SceneObject("Minimap", "Minimap");
        var camObj = new SceneObject("Minimap Camera", parent: map.Transform);
        camObj.Transform.Position = new Vector3(0, 60, 0);
        var follow = camObj.Add<MinimapCameraC>();
        // The toggle sits on the parent object, so it keeps receiving frames after it has switched
        // the camera object off and can switch it on again.
        map.Add<MinimapOnOffC>().minimapCam = camObj;
        rt.Add(map);
        follow.FindTarget();
        Assert.Same(player.Transform, follow.target);
        player.Transform.Position = new Vector3(7, 3, -4);
        host.Step();
        // Only x and z come from the target; the camera keeps its own height of 60, whatever the
        // snake's height of 3.
        Assert.Equal(new Vector3(7, 60, -4), camObj.Transform.Position);
        input.Hold(Key.M);
        host.Run(3);
        Assert.False(camObj.ActiveSelf);
        // A frame with the key up makes the next hold count as a new press.
        input.Release(Key.M);
        host.Step();
        input.Hold(Key.M);
        host.Step();
        Assert.True(camObj.ActiveSelf);
    }
}
