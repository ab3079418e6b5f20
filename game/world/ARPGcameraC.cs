using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The follow camera of the world scene: orbits the snake with the look axes and the steering
/// axis, zooms with the wheel, snaps the snake's body to its heading while the player steers,
/// attacks or the camera is locked on, and stops short of walls tagged "Wall". It publishes
/// <see cref="aim"/>, the aiming rotation of the attack point.
/// </summary>
public class ARPGcameraC : Behaviour
{
    public Transform? target;
    public Transform? targetBody;
    public float targetHeight = 1.2f;
    public float distance = 4.0f;
    public float maxDistance = 6.0f;
    public float minDistance = 1.0f;
    public float xSpeed = 250.0f;
    public float ySpeed = 120.0f;
    public float yMinLimit = -10.0f;
    public float yMaxLimit = 70.0f;
    public float zoomRate = 80.0f;
    public float rotationDampening = 3.0f;
    public float x = 20.0f;
    public float y;
    public Quaternion aim = new(0f, 0f, 0f, 0f);
    public float aimAngle = 8.0f;
    public bool lockOn;
    /// <summary>The hit of the last wall test.</summary>
    public RaycastHit hit;
    public SceneObject ragdol;
    public SceneObject? player;

    /// <summary>How far in front of a wall's hit point the camera stops.</summary>
    public const float WallGap = 0.28f;

    protected override void OnStart()
    {
        var e = Transform.EulerAngles;
        x = e.Y;
        y = e.X;
        var body = Object.Get<Rigidbody>();
        if (body != null) body.FreezeRotation = true;
        Runtime.App.LockPointer(true);
    }

    protected override void LateTick()
    {
        player = FindWithTag(GameTags.Player);
        if (player != null) target = player.Transform;
        if (target == null || !target.Object.IsAlive) return;
        if (targetBody == null || !targetBody.Object.IsAlive) targetBody = target;
        if (Time.TimeScale == 0f) return;

        var input = Input;
        x += input.GetAxis("Mouse X") * xSpeed * 0.02f;
        x += input.GetAxis("Horizontal") * xSpeed * 0.02f;
        y -= input.GetAxis("Mouse Y") * ySpeed * 0.02f;
        distance -= input.GetAxis("Mouse ScrollWheel") * Time.DeltaTime * zoomRate * MathF.Abs(distance);
        distance = MathX.Clamp(distance, minDistance, maxDistance);
        y = ClampAngle(y, yMinLimit, yMaxLimit);

        var rotation = MathX.Euler(y, x, 0f);
        Transform.Rotation = rotation;
        aim = MathX.Euler(y - aimAngle, x, 0f);

        if (input.GetButton("Fire1") || input.GetButton("Fire2") || input.GetAxis("Horizontal") != 0f
            || input.GetAxis("Vertical") != 0f || lockOn)
            targetBody.Rotation = MathX.Euler(0f, x, 0f);

        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var raise = new Vector3(0f, -targetHeight, 0f);
        var targetPosition = target.Position;
        var position = targetPosition - (forward * distance + raise);
        Transform.Position = position;

        var centre = targetPosition - raise;
        if (Runtime.Physics.Linecast(centre, position, out hit) && HitObject(hit)?.Tag == GameTags.Wall)
        {
            float d = Vector3.Distance(centre, hit.Point) - WallGap;
            Transform.Position = targetPosition - (forward * d + raise);
        }
    }

    /// <summary>The object a hit belongs to: the rigid body's when the collider is part of one.</summary>
    private static SceneObject? HitObject(in RaycastHit h) => h.Rigidbody is { } rb ? rb.Object : h.Object;

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return MathX.Clamp(angle, min, max);
    }
}
