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
    public SceneObject ragdol = null!;
    public SceneObject? player;

    /// <summary>How far in front of a wall's hit point the camera stops.</summary>
    public const float WallGap = 0.28f;

    /// <summary>The least height of the camera above the ground and above water.</summary>
    public const float Clearance = 0.3f;

    /// <summary>The height of the snake's head above its root, which a camera pulled in close keeps in view.</summary>
    public const float HeadHeight = 0.4f;

    /// <summary>How far below the middle of the view (degrees) a camera pulled in close lets the snake's head sit.</summary>
    public const float HeadBelowAxis = 18f;

    private readonly List<Collider> _found = new();
    private Camera? _view;

    protected override void OnStart()
    {
        var e = Transform.EulerAngles;
        x = e.Y;
        // a camera tilted up by 8 degrees reads 352: taken as -8, or the clamp would turn it to look steeply down
        y = e.X > 180f ? e.X - 360f : e.X;
        _view = Object.Get<Camera>();
        var body = Object.Get<Rigidbody>();
        if (body != null) body.FreezeRotation = true;
        Runtime.App.LockPointer(true);
    }

    protected override void LateTick()
    {
        player = FindWithTag(GameTags.Player);
        if (player != null) target = player.Transform;
        // the snake died: its body lies where it fell, and the camera stays on it
        else if (FindWithTag(GameTags.PlayerRg) is { } body) target = body.Transform;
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

        // trigger volumes (water, the den's mouth) are looked through: they must not hide a wall
        var centre = targetPosition - raise;
        // crowns and grass have no collider to stop the camera: they are cut away before the snake
        if (_view != null) _view.SeeThroughFocus = centre;
        if (Runtime.Physics.Linecast(centre, position, out hit, includeTriggers: false) && HitObject(hit)?.Tag == GameTags.Wall)
        {
            float d = Vector3.Distance(centre, hit.Point) - WallGap;
            position = targetPosition - (forward * d + raise);
        }
        // raised above the ground or the water, the camera may meet a wall that stood below its
        // line: then it stops short of that wall on the line to the raised point, and rises again
        var orbit = position;
        var placed = AboveGroundAndWater(position);
        for (int i = 0; i < 3 && placed != position; i++)
        {
            position = placed;
            if (!WallBetween(centre, position, out var lifted)) break;
            var along = position - centre;
            float len = along.Length();
            position = centre + along / len * MathF.Max(0f, lifted.Distance - WallGap);
            placed = AboveGroundAndWater(position);
        }
        // ground that rises inside a wall (the hillside in the den's back) can lift the camera into
        // the wall again and again: then it comes nearer along its line until the raised point is clear
        if (placed != position)
        {
            float d = Vector3.Distance(centre, orbit);
            for (int i = 0; i < 6 && WallBetween(centre, placed, out _); i++)
            {
                d *= 0.5f;
                placed = AboveGroundAndWater(centre - forward * d);
            }
        }
        Transform.Position = placed;
        // raised off its orbit, the camera still looks at the point it orbits, or a steep hill or
        // the water under it would leave the snake below the view
        float pitch = placed == orbit ? y : PitchTo(placed, centre);
        // pulled in by a wall it is too near to see the snake under that point: it tilts down just
        // enough to keep the snake's head in the lower part of the view, and no more
        if (Vector3.Distance(centre, placed) < distance - 0.01f)
            pitch = MathF.Max(pitch, PitchTo(placed, targetPosition + new Vector3(0f, HeadHeight, 0f)) - HeadBelowAxis);
        if (MathF.Abs(pitch - y) > 1e-3f) Transform.Rotation = MathX.Euler(pitch, x, 0f);
    }

    // how far down (degrees) the line from one point to another looks; up is negative
    private static float PitchTo(Vector3 from, Vector3 to)
    {
        var d = to - from;
        return MathF.Atan2(-d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * MathX.Rad2Deg;
    }

    private bool WallBetween(Vector3 from, Vector3 to, out RaycastHit wall) =>
        Runtime.Physics.Linecast(from, to, out wall, includeTriggers: false) && HitObject(wall)?.Tag == GameTags.Wall;

    /// <summary>The position raised, where it must be, to <see cref="Clearance"/> above the terrain and the water surface.</summary>
    private Vector3 AboveGroundAndWater(Vector3 p)
    {
        if (Runtime.Physics.GroundHeight(p.X, p.Z, out float ground) && p.Y < ground + Clearance) p.Y = ground + Clearance;
        // the water volumes (triggers from the bottom to above the surface) that hold the point,
        // once it is out of the ground
        Runtime.Physics.OverlapSphere(p, 0.01f, _found);
        for (int i = 0; i < _found.Count; i++)
            if (_found[i].IsTrigger && _found[i].Object.Get<WaterBody>() is { } water && p.Y < water.surface + Clearance) p.Y = water.surface + Clearance;
        return p;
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
