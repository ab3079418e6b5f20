using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The aim-mode switch on the snake: "p" flips the attack controller between normal aiming and
/// ray-cast aiming and sets the camera's target, height and lock-on to match.
/// </summary>
public class SwitchAimModeC : Behaviour
{
    public float targetHeightNormal = 1.6f;
    public float targetHeightRayCast = 1.2f;

    protected override void Tick()
    {
        if (Input.GetKeyDown(Key.P)) SwitchMode();
    }

    public void SwitchMode()
    {
        var atk = Object.Get<AttackTriggerC>();
        var cam = atk?.Maincam?.Object.Get<ARPGcameraC>();
        if (atk == null || cam == null) return;
        if (atk.aimingType == AttackTriggerC.AimType.Raycast)
        {
            atk.aimingType = AttackTriggerC.AimType.Normal;
            cam.target = Transform;
            cam.targetHeight = targetHeightNormal;
            cam.lockOn = false;
        }
        else
        {
            atk.aimingType = AttackTriggerC.AimType.Raycast;
            if (atk.cameraZoomPoint != null) cam.target = atk.cameraZoomPoint;
            cam.targetHeight = targetHeightRayCast;
            cam.lockOn = true;
        }
    }
}
