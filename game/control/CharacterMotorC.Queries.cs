using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

public partial class CharacterMotorC
{
    public bool IsJumping() => jumping.jumping;

    public bool IsSliding() => grounded && sliding.enabled && TooSteep();

    /// <summary>The last move touched something above.</summary>
    public bool IsTouchingCeiling() => (movement.collisionFlags & CollisionFlags.Above) != 0;

    public bool IsGrounded() => grounded;

    /// <summary>The ground touched in the current move is ground at all.</summary>
    public bool IsGroundedTest() => groundNormal.Y > 0.01f;

    /// <summary>The ground is steeper than the controller's slope limit.</summary>
    public bool TooSteep() => groundNormal.Y <= MathF.Cos(controller.SlopeLimit * 0.017453292f);

    public Vector3 GetDirection() => inputMoveDirection;

    public float GetMaxAcceleration(bool grounded) => grounded ? movement.maxGroundAcceleration : movement.maxAirAcceleration;

    /// <summary>Launch speed that reaches <paramref name="targetJumpHeight"/> under the motor's gravity.</summary>
    public float CalculateJumpVerticalSpeed(float targetJumpHeight) => MathF.Sqrt(2f * targetJumpHeight * movement.gravity);

    /// <summary>
    /// The speed limit in a direction of the snake's own frame: an ellipse with the sideways limit
    /// across, the forward limit ahead and the backward limit behind; the length of the direction
    /// does not matter.
    /// </summary>
    public float MaxSpeedInDirection(Vector3 desiredMovementDirection)
    {
        if (desiredMovementDirection == Vector3.Zero) return 0f;
        float zAxisEllipseMultiplier = (desiredMovementDirection.Z > 0f ? movement.maxForwardSpeed : movement.maxBackwardsSpeed) / movement.maxSidewaysSpeed;
        var temp = MathX.Normalized(new Vector3(desiredMovementDirection.X, 0f, desiredMovementDirection.Z / zAxisEllipseMultiplier));
        float length = new Vector3(temp.X, 0f, temp.Z * zAxisEllipseMultiplier).Length() * movement.maxSidewaysSpeed;
        return length;
    }

    public Vector3 GetDesiredHorizontalVelocity()
    {
        var desiredLocalDirection = tr.InverseTransformDirection(inputMoveDirection);
        float maxSpeed = MaxSpeedInDirection(desiredLocalDirection);
        if (grounded)
        {
            float movementSlopeAngle = MathF.Asin(MathX.Clamp(MathX.Normalized(movement.velocity).Y, -1f, 1f)) * 57.29578f;
            maxSpeed *= movement.slopeSpeedMultiplier.Evaluate(movementSlopeAngle);
        }
        if (swimming.floating) maxSpeed *= swimming.speedFactor;
        return tr.TransformDirection(desiredLocalDirection * maxSpeed);
    }

    /// <summary>A horizontal velocity turned into the ground plane, keeping its speed.</summary>
    public Vector3 AdjustGroundVelocityToNormal(Vector3 hVelocity, Vector3 groundNormal)
    {
        var sideways = Vector3.Cross(Vector3.UnitY, hVelocity);
        return MathX.Normalized(Vector3.Cross(sideways, groundNormal)) * hVelocity.Length();
    }

    public bool MoveWithPlatform() =>
        movingPlatform.enabled
        && (grounded || movingPlatform.movementTransfer == MovementTransferOnJump.PermaLocked)
        && movingPlatform.activePlatform != null && movingPlatform.activePlatform.Object.IsAlive;

    public void SetControllable(bool controllable) => canControl = controllable;

    /// <summary>Throw the snake with a velocity; its behaviours hear "OnExternalVelocity".</summary>
    public void SetVelocity(Vector3 velocity)
    {
        grounded = false;
        movement.velocity = velocity;
        movement.frameVelocity = Vector3.Zero;
        Object.Send<IOnExternalVelocity>(static h => h.OnExternalVelocity(), requireReceiver: true);
    }
}
