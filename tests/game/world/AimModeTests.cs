/*
 * Checks how raycast aiming, the attack trigger and the follow camera act on each other, on a
 * player rig built with both parts. One test toggles the mode by key and then by direct call, and
 * reads the camera settings that change with it. The other sets the mode by hand and compares the
 * attack point's direction with a physics ray through the view centre. Both let the rig settle
 * before they change anything.
 */
using Coil.Engine;
using Coil.Game;
using Coil.Tests.Game.Control;
using Xunit;

namespace Coil.Tests.Game.World;

[Collection("Statics")]
public class AimModeTests
{
    [Fact]
    public void KeyP_FromNormal_GivesRaycastAimingThenBackToNormal()
    {
        SceneObject? zoom = null;
        using var r = new PlayerTestRig(PlayerTestRig.With.Attack | PlayerTestRig.With.Camera, setup: s =>
        {
            zoom = new SceneObject("ZoomPoint", parent: s.Player.Transform);
            s.Atk!.cameraZoomPoint = zoom.Transform;
            s.Player.Add<SwitchAimModeC>();
        }).Settle();
        var atk = r.Atk!;
        var cam = r.Cam!;
        Assert.Equal(AttackTriggerC.AimType.Normal, atk.aimingType);

        r.Tap(Key.P);
        Assert.Equal(AttackTriggerC.AimType.Raycast, atk.aimingType);
        Assert.Equal(1.2f, cam.targetHeight);
        Assert.True(cam.lockOn);
        r.Host.Step();
        r.Tap(Key.P);
        Assert.Equal(AttackTriggerC.AimType.Normal, atk.aimingType);
        Assert.Equal(1.6f, cam.targetHeight);
        Assert.False(cam.lockOn);

        // the switch aims the camera at the zoom point; the next late frame hands it back to the snake
        var sw = r.Player.Get<SwitchAimModeC>()!;
        // Called directly, with no frame in between, because the camera's late frame would replace
        // the zoom point before it could be checked.
        sw.SwitchMode();
        Assert.Same(zoom!.Transform, cam.target);
        sw.SwitchMode();
        Assert.Same(r.Player.Transform, cam.target);
    }

    [Fact]
    public void Raycast_Aiming_PointsAttackPointAtWhatTheViewCentreHits()
    {
        using var r = new PlayerTestRig(PlayerTestRig.With.Attack | PlayerTestRig.With.Camera).Settle();
        var wall = new SceneObject("target board");
        wall.Transform.Position = new System.Numerics.Vector3(0, 2, 30);
        wall.Add<BoxCollider>().Size = new System.Numerics.Vector3(40, 40, 1);
        r.Rt.Add(wall);
        r.Atk!.aimingType = AttackTriggerC.AimType.Raycast;
        r.Cam!.lockOn = true;
        r.Host.Run(3);
        var camera = r.CamObj!.Get<Camera>()!;
        var ray = camera.ViewportPointToRay(new System.Numerics.Vector2(0.5f, 0.5f));
        Assert.True(r.Rt.Physics.Raycast(ray.Origin, ray.Direction, out var hit));
        var aimDir = r.Atk.attackPoint!.Forward;
        var want = System.Numerics.Vector3.Normalize(hit.Point - r.Atk.attackPoint.Position);
        // Between unit vectors, a dot product above 0.999 allows an error of about 2.6 degrees.
        Assert.True(System.Numerics.Vector3.Dot(aimDir, want) > 0.999f);
    }
}
