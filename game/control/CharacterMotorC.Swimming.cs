using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// Swimming: the motor keeps the water bodies it is inside, and in water deeper than its
/// controller is tall it holds the snake at the surface instead of letting it walk the bed. Input
/// steers as on land at <see cref="CharacterMotorSwimming.speedFactor"/> of the limits; jumps are
/// not taken in water; the snake leaves the water by swimming to where the bed rises under it.
/// </summary>
public partial class CharacterMotorC
{
    public CharacterMotorSwimming swimming = new();

    private readonly List<WaterBody> _waters = new();
    private readonly RaycastHit[] _bedHits = new RaycastHit[8];

    /// <summary>Below this share of its height the water no longer carries the snake (it has just stopped floating).</summary>
    private const float LeaveDepthMargin = 0.15f;

    /// <summary>The snake floats in deep water (the motor swims).</summary>
    public bool IsFloating() => swimming.floating;

    /// <summary>
    /// The ground test of the input controller and the animation driver: the controller's last move
    /// touched something below, or the snake floats.
    /// </summary>
    public static bool GroundTest(CharacterController? controller, CharacterMotorC? motor) =>
        (controller != null && (controller.CollisionFlags & CollisionFlags.Below) != 0) || (motor != null && motor.swimming.floating);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Get<WaterBody>() is { } w && !_waters.Contains(w)) _waters.Add(w);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Object.Get<WaterBody>() is { } w) _waters.Remove(w);
    }

    /// <summary>Work out whether the snake floats in this step.</summary>
    private void UpdateWater()
    {
        float surface = float.NaN;
        for (int i = _waters.Count - 1; i >= 0; i--)
        {
            var w = _waters[i];
            if (!w.IsActiveAndEnabled) { if (!w.IsAlive) _waters.RemoveAt(i); continue; }
            if (!(surface >= w.surface)) surface = w.surface;
        }
        swimming.surface = surface;
        if (!swimming.enabled || float.IsNaN(surface))
        {
            swimming.floating = false;
            return;
        }
        var p = tr.Position;
        swimming.bed = BedBelow(p);
        float depth = surface - swimming.bed;
        bool was = swimming.floating;
        swimming.floating = was
            ? depth > controller.Height - LeaveDepthMargin
            : depth > controller.Height && p.Y <= surface;
        if (swimming.floating && !was)
        {
            grounded = false;
            jumping.jumping = false;
            movingPlatform.activePlatform = null;
        }
    }

    /// <summary>The height of the nearest solid, unmoving surface under the snake's pivot.</summary>
    private float BedBelow(Vector3 p)
    {
        var from = p + new Vector3(0f, 0.05f, 0f);
        int n = Runtime.Physics.RaycastAll(from, -Vector3.UnitY, _bedHits, 50f, includeTriggers: false);
        float best = float.NegativeInfinity;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            var hit = _bedHits[i];
            var c = hit.Collider;
            if (c == null || c is CharacterController || c.AttachedRigidbody != null || c.Object == Object) continue;
            if (hit.Distance < nearest) { nearest = hit.Distance; best = hit.Point.Y; }
        }
        return best;
    }

    /// <summary>
    /// Blocked at a bank while afloat: lift the snake by the draft and the controller's step, carry
    /// it far enough over the edge to rest on it, and keep that if it got further along. A bank that
    /// low is one to climb onto; a higher one holds the snake in the water.
    /// </summary>
    private bool HaulOut(Vector3 from, Vector3 horizontal)
    {
        var blockedAt = tr.Position;
        float before = Vector3.Dot(blockedAt - from, horizontal);
        float lift = swimming.draft + controller.StepOffset + controller.SkinWidth;
        float reach = MathF.Max(horizontal.Length(), controller.Radius + controller.SkinWidth);
        tr.Position = from;
        controller.Move(new Vector3(0f, lift, 0f));
        float lifted = tr.Position.Y - from.Y;
        var across = controller.Move(MathX.Normalized(horizontal) * reach);
        var flags = controller.Move(new Vector3(0f, -lifted, 0f));
        bool onTop = (across & CollisionFlags.Sides) == 0 && (flags & CollisionFlags.Below) != 0 && tr.Position.Y > blockedAt.Y + 1e-3f;
        if (onTop && lifted > 0f && Vector3.Dot(tr.Position - from, horizontal) > before)
        {
            movement.collisionFlags = flags;
            return true;
        }
        tr.Position = blockedAt;
        return false;
    }

    /// <summary>The pivot's height afloat: the bottom of the capsule lies <see cref="CharacterMotorSwimming.draft"/> below the surface.</summary>
    public float FloatingHeight() => swimming.surface - swimming.draft - (controller.Center.Y - controller.Height * 0.5f);

    /// <summary>One step afloat: steer at the swimming share of the limits, and let buoyancy hold the floating height.</summary>
    private void SwimStep(float dt)
    {
        if (!canControl) inputMoveDirection = Vector3.Zero;
        // a jump is not taken in water
        jumping.holdingJumpButton = false;
        jumping.lastButtonDownTime = -100f;

        var v = movement.velocity;
        var h = new Vector3(v.X, 0f, v.Z);
        var desired = GetDesiredHorizontalVelocity();
        desired.Y = 0f;
        // the water brakes the snake when it gets no input, as the ground does
        float maxChange = movement.maxGroundAcceleration * dt;
        var change = desired - h;
        if (change.LengthSquared() > maxChange * maxChange) change = MathX.Normalized(change) * maxChange;
        h += change;

        var p = tr.Position;
        float target = FloatingHeight();
        float wanted = MathX.Clamp((target - p.Y) * swimming.buoyancy, -movement.maxFallSpeed, swimming.maxRiseSpeed);
        // water takes a fall's speed away quickly, but not in one step
        float vy = MathX.Lerp(v.Y, wanted, MathX.Clamp01(8f * dt));

        var velocity = h + vy * Up;
        var lastPosition = p;
        movingPlatform.hitPlatform = null;
        groundNormal = Vector3.Zero;
        movement.collisionFlags = controller.Move(velocity * dt);
        bool hauled = (movement.collisionFlags & CollisionFlags.Sides) != 0 && h != Vector3.Zero && HaulOut(lastPosition, h * dt);
        movement.lastHitPoint = movement.hitPoint;
        lastGroundNormal = groundNormal;

        var achieved = (tr.Position - lastPosition) / dt;
        if (hauled) achieved.Y = 0f; // the climb onto the bank is no leap
        if (h == Vector3.Zero) movement.velocity = new Vector3(0f, achieved.Y, 0f);
        else
        {
            float along = Vector3.Dot(new Vector3(achieved.X, 0f, achieved.Z), h) / h.LengthSquared();
            movement.velocity = h * MathX.Clamp01(along) + achieved.Y * Up;
        }
        grounded = false;
    }
}
