/*
 * Turns the requested direction and jump into one controller move per step, then judges from what
 * the controller touched and how far it got. FixedTick first measures the ground object's
 * velocity; UpdateFunction then checks the water and either swims or walks. Walking passes a
 * velocity through input, gravity and jumping, and moves the controller; OnControllerHit runs
 * during that move and leaves the ground normal and ground object in shared fields. UpdateFunction
 * reads these afterwards to set the grounded state, send the fall and land messages and store the
 * contact point that carries the snake in the next step.
 */
using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// Moves the snake: turns <see cref="inputMoveDirection"/> and <see cref="inputJump"/> into velocity
/// with limited acceleration, keeps it on slopes and steps, slides it down ground too steep to walk,
/// applies gravity up to a terminal speed, makes variable-height jumps with a short press buffer,
/// and carries it along with moving ground. Sits beside the object's <see cref="CharacterController"/>
/// and steps in the fixed step when <see cref="useFixedUpdate"/> is set, in the frame tick otherwise.
/// A step of zero time (the game paused) is skipped.
/// </summary>
public partial class CharacterMotorC : Behaviour
{
    /// <summary>Input is honoured; without it the snake brakes on the ground and coasts in the air.</summary>
    public bool canControl = true;
    /// <summary>
    /// Selects which tick runs UpdateFunction. The ground object's velocity is measured in the
    /// fixed step with either setting.
    /// </summary>
    public bool useFixedUpdate = true;
    /// <summary>Requested move direction in world axes, length at most 1.</summary>
    public Vector3 inputMoveDirection = Vector3.Zero;
    /// <summary>Jump button held.</summary>
    public bool inputJump = false;
    public CharacterMotorMovement movement = new();
    public CharacterMotorJumping jumping = new();
    public CharacterMotorMovingPlatform movingPlatform = new();
    public CharacterMotorSliding sliding = new();
    /// <summary>
    /// State carried from one step to the next: it selects ground or air acceleration, the
    /// push-down and whether a jump may start. A jump, SetVelocity and floating clear it; the
    /// contact test after the move sets it again.
    /// </summary>
    public bool grounded = true;
    /// <summary>Normal of the ground touched in the current move; zero when none.</summary>
    public Vector3 groundNormal = Vector3.Zero;
    /// <summary>
    /// Ground normal of the previous move, which OnControllerHit reuses while the contact point
    /// stays put. Zero means that move found no ground.
    /// </summary>
    public Vector3 lastGroundNormal = Vector3.Zero;
    public Transform tr = null!;
    public CharacterController controller = null!;

    private static readonly Vector3 Up = Vector3.UnitY;

    protected override void OnCreated()
    {
        // May be null when the object has no controller; UpdateFunction then returns before using
        // it.
        controller = Get<CharacterController>()!;
        tr = Transform;
    }

    protected override void Tick()
    {
        if (!useFixedUpdate) UpdateFunction();
    }

    /// <summary>
    /// Measures the ground object's velocity before the motor step, so that a jump or fall in the
    /// same step inherits a current value.
    /// </summary>
    protected override void FixedTick()
    {
        float dt = Time.DeltaTime;
        if (movingPlatform.enabled)
        {
            if (Alive(movingPlatform.activePlatform))
            {
                // A ground object first touched during the last motor step has no matrix from a
                // full fixed step ago, so its first pass here just records one and the velocity
                // follows on the next pass.
                if (!movingPlatform.newPlatform && dt > 0f)
                {
                    // The same local contact point is put through the current and the previous
                    // matrix, so the velocity includes the ground's rotation at that point as well
                    // as its travel.
                    var now = Vector3.Transform(movingPlatform.activeLocalPoint, movingPlatform.activePlatform!.LocalToWorld);
                    var before = Vector3.Transform(movingPlatform.activeLocalPoint, movingPlatform.lastMatrix);
                    movingPlatform.platformVelocity = (now - before) / dt;
                }
                movingPlatform.lastMatrix = movingPlatform.activePlatform!.LocalToWorld;
                movingPlatform.newPlatform = false;
            }
            else movingPlatform.platformVelocity = Vector3.Zero;
        }
        if (useFixedUpdate) UpdateFunction();
    }

    /// <summary>One motor step of the current step time.</summary>
    private void UpdateFunction()
    {
        float dt = Time.DeltaTime;
        // The negated test also rejects NaN. The step divides by dt further down, so zero must not
        // get through.
        if (!(dt > 0f) || controller == null) return;
        // Must come before the walking code: on starting to float it clears the grounded and
        // jumping state and lets go of the ground object.
        UpdateWater();
        if (swimming.floating)
        {
            SwimStep(dt);
            return;
        }

        // 1. the velocity we would like to have
        var velocity = movement.velocity;
        velocity = ApplyInputVelocityChange(velocity);
        velocity = ApplyGravityAndJumping(velocity);

        // 2. ride the ground
        if (MoveWithPlatform())
        {
            var platform = movingPlatform.activePlatform!;
            var newGlobalPoint = platform.TransformPoint(movingPlatform.activeLocalPoint);
            // How far the ground has carried the stored contact point since the last step. This
            // move is made before lastPosition is taken, so the ride does not count as velocity
            // achieved by the snake.
            var moveDistance = newGlobalPoint - movingPlatform.activeGlobalPoint;
            if (moveDistance != Vector3.Zero) controller.Move(moveDistance);
            // The stored rotation starts as an all-zero quaternion, which means no stance has been
            // recorded yet.
            if (movingPlatform.activeGlobalRotation.LengthSquared() > 0f)
            {
                var newGlobalRotation = platform.Rotation * movingPlatform.activeLocalRotation;
                var rotationDiff = newGlobalRotation * Quaternion.Inverse(movingPlatform.activeGlobalRotation);
                // Just the turn about the vertical is taken over, so tilting ground does not tip
                // the snake.
                float yRotation = MathX.ToEuler(rotationDiff).Y;
                if (yRotation != 0f && float.IsFinite(yRotation)) tr.Rotate(0f, yRotation, 0f);
            }
        }

        // 3. the offset of this step, pushed down to keep contact on steps and slope changes
        var lastPosition = tr.Position;
        var currentMovementOffset = velocity * dt;
        // At least the step height, or the horizontal distance if longer, which is enough to
        // follow a 45 degree descent: 0.12 units forward allows 0.12 down. If no ground is met,
        // step 8 gives the distance back.
        float pushDownOffset = MathF.Max(controller.StepOffset, new Vector3(currentMovementOffset.X, 0f, currentMovementOffset.Z).Length());
        if (grounded) currentMovementOffset -= pushDownOffset * Up;

        // 4. move (the hit callback runs during the move)
        movingPlatform.hitPlatform = null;
        // Cleared after the ride in step 2, so contacts from that move do not count as ground. The
        // input and jump code above still needed the previous normal.
        groundNormal = Vector3.Zero;
        movement.collisionFlags = controller.Move(currentMovementOffset);
        movement.lastHitPoint = movement.hitPoint;
        lastGroundNormal = groundNormal;

        // 5. the ground object we now stand on
        if (movingPlatform.enabled && movingPlatform.activePlatform != movingPlatform.hitPlatform && movingPlatform.hitPlatform != null)
        {
            // With no ground hit the old object stays active, which lets PermaLocked keep carrying
            // the snake in the air. The newPlatform flag holds back the velocity measurement until
            // a matrix from a fixed step exists.
            movingPlatform.activePlatform = movingPlatform.hitPlatform;
            movingPlatform.lastMatrix = movingPlatform.hitPlatform.LocalToWorld;
            movingPlatform.newPlatform = true;
        }

        // 6. the velocity achieved, along the requested direction only and never more than requested
        var oldHVelocity = new Vector3(velocity.X, 0f, velocity.Z);
        movement.velocity = (tr.Position - lastPosition) / dt;
        var newHVelocity = new Vector3(movement.velocity.X, 0f, movement.velocity.Z);
        if (oldHVelocity == Vector3.Zero)
            movement.velocity = new Vector3(0f, movement.velocity.Y, 0f);
        else
        {
            // Share of the requested horizontal velocity that was achieved. Asked for (6, 0, 0)
            // and achieving (3, 0, 2) along a wall gives 18 / 36 = 0.5, so (3, 0, 0) is kept and
            // the sideways deflection is dropped.
            float projectedNewVelocity = Vector3.Dot(newHVelocity, oldHVelocity) / oldHVelocity.LengthSquared();
            movement.velocity = oldHVelocity * MathX.Clamp01(projectedNewVelocity) + movement.velocity.Y * Up;
        }

        // 7. pushed down: ignored; the rise blocked (a ceiling): the extra height ends
        if (movement.velocity.Y < velocity.Y - 0.001f)
        {
            // Removes the push-down from the stored velocity. With a request of -0.2 units/s and a
            // push-down of 0.3 units in 0.02 s, an achieved -15.2 goes back to -0.2; otherwise
            // walking off an edge would start with a violent fall.
            if (movement.velocity.Y < 0f) movement.velocity.Y = velocity.Y;
            else jumping.holdingJumpButton = false;
        }

        // 8. ground lost or found
        if (grounded && !IsGroundedTest())
        {
            grounded = false;
            if (movingPlatform.enabled && (movingPlatform.movementTransfer == MovementTransferOnJump.InitTransfer
                                           || movingPlatform.movementTransfer == MovementTransferOnJump.PermaTransfer))
            {
                // On the ground the velocity excludes the ride, so the ground's own velocity is
                // added on leaving it. The copy in frameVelocity lets PermaTransfer steer relative
                // to it in the air.
                movement.frameVelocity = movingPlatform.platformVelocity;
                movement.velocity += movingPlatform.platformVelocity;
            }
            Object.Send<IOnFall>(static h => h.OnFall());
            // Nothing was there to meet the push-down, so the snake is raised again and the fall
            // starts from its proper height.
            tr.Position += pushDownOffset * Up;
        }
        else if (!grounded && IsGroundedTest())
        {
            grounded = true;
            jumping.jumping = false;
            StartSequence(SubtractNewPlatformVelocity(), nameof(SubtractNewPlatformVelocity));
            Object.Send<IOnLand>(static h => h.OnLand());
        }

        // 9. remember where we stand on the ground object
        if (MoveWithPlatform())
        {
            var platform = movingPlatform.activePlatform!;
            // Centre of the sphere at the capsule's bottom: with centre height 1, height 2 and
            // radius 0.5 it lies 0.5 above the pivot. Step 2 compares this point with where the
            // ground has taken it.
            movingPlatform.activeGlobalPoint = tr.Position + Up * (controller.Center.Y - controller.Height * 0.5f + controller.Radius);
            movingPlatform.activeLocalPoint = platform.InverseTransformPoint(movingPlatform.activeGlobalPoint);
            movingPlatform.activeGlobalRotation = tr.Rotation;
            movingPlatform.activeLocalRotation = Quaternion.Inverse(platform.Rotation) * movingPlatform.activeGlobalRotation;
        }
    }

    private Vector3 ApplyInputVelocityChange(Vector3 velocity)
    {
        float dt = Time.DeltaTime;
        if (!canControl) inputMoveDirection = Vector3.Zero;

        Vector3 desiredVelocity;
        if (grounded && TooSteep())
        {
            // slide downhill; input along the slide changes the speed, input across it steers
            desiredVelocity = MathX.Normalized(new Vector3(groundNormal.X, 0f, groundNormal.Z));
            // Splits the input along and across the slide. With the default settings, full input
            // downhill gives 15 * 1.4 = 21 units/s and full input uphill 15 * 0.6 = 9.
            var projectedMoveDir = MathX.Project(inputMoveDirection, desiredVelocity);
            desiredVelocity = desiredVelocity + projectedMoveDir * sliding.speedControl + (inputMoveDirection - projectedMoveDir) * sliding.sidewaysControl;
            desiredVelocity *= sliding.slidingSpeed;
        }
        else desiredVelocity = GetDesiredHorizontalVelocity();

        if (movingPlatform.enabled && movingPlatform.movementTransfer == MovementTransferOnJump.PermaTransfer)
        {
            // In the air the inherited ground velocity is part of the target, so having no input
            // means drifting along with it instead of braking to a standstill. A ground contact
            // resets it to zero.
            desiredVelocity += movement.frameVelocity;
            desiredVelocity.Y = 0f;
        }

        // In the air the vertical part is taken out so that it uses up none of the acceleration
        // limit; ApplyGravityAndJumping restores it from movement.velocity.
        if (grounded) desiredVelocity = AdjustGroundVelocityToNormal(desiredVelocity, groundNormal);
        else velocity.Y = 0f;

        // Largest change in one step: 30 units/s² over 0.02 s allows 0.6 units/s.
        float maxVelocityChange = GetMaxAcceleration(grounded) * dt;
        var velocityChangeVector = desiredVelocity - velocity;
        if (velocityChangeVector.LengthSquared() > maxVelocityChange * maxVelocityChange)
            velocityChangeVector = MathX.Normalized(velocityChangeVector) * maxVelocityChange;
        if (grounded || canControl) velocity += velocityChangeVector;

        // Following a slope uphill gives a positive Y. It is cut here, so on the ground any upward
        // speed comes from a jump.
        if (grounded) velocity.Y = MathF.Min(velocity.Y, 0f);
        return velocity;
    }

    private Vector3 ApplyGravityAndJumping(Vector3 velocity)
    {
        float dt = Time.DeltaTime;
        float now = Time.Now;
        if (!inputJump || !canControl)
        {
            jumping.holdingJumpButton = false;
            jumping.lastButtonDownTime = -100f;
        }
        // Stamps the start of a press, not each step it is held. A button held through a launch is
        // stamped again on the next step, so a landing more than 0.2 s later does not jump again.
        if (inputJump && jumping.lastButtonDownTime < 0f && canControl) jumping.lastButtonDownTime = now;

        if (grounded) velocity.Y = MathF.Min(0f, velocity.Y) - movement.gravity * dt;
        else
        {
            velocity.Y = movement.velocity.Y - movement.gravity * dt;
            // While the button is held the push cancels gravity along jumpDir, so the launch speed
            // lasts. With the defaults that is 4.1 / 4.47, about 0.92 s, which adds the extra
            // height.
            if (jumping.jumping && jumping.holdingJumpButton
                && now < jumping.lastStartTime + jumping.extraHeight / CalculateJumpVerticalSpeed(jumping.baseHeight))
                velocity += jumping.jumpDir * movement.gravity * dt;
            velocity.Y = MathF.Max(velocity.Y, -movement.maxFallSpeed);
        }

        if (grounded)
        {
            // A press up to 0.2 s old still counts on landing. The value -100 makes the difference
            // far larger than that, so it reads as no press.
            if (jumping.enabled && canControl && now - jumping.lastButtonDownTime < 0.2f)
            {
                // Cleared before the move, so this step gets no push-down and step 8 does not
                // report the jump as a fall.
                grounded = false;
                jumping.jumping = true;
                jumping.lastStartTime = now;
                jumping.lastButtonDownTime = -100f;
                jumping.holdingJumpButton = true;
                // The normal is from the previous move. By default walkable ground launches
                // straight up, and a 60 degree slope leans the jump by 30.
                jumping.jumpDir = Slerp(Up, groundNormal, TooSteep() ? jumping.steepPerpAmount : jumping.perpAmount);
                velocity.Y = 0f;
                velocity += jumping.jumpDir * CalculateJumpVerticalSpeed(jumping.baseHeight);
                if (movingPlatform.enabled && (movingPlatform.movementTransfer == MovementTransferOnJump.InitTransfer
                                               || movingPlatform.movementTransfer == MovementTransferOnJump.PermaTransfer))
                {
                    movement.frameVelocity = movingPlatform.platformVelocity;
                    velocity += movingPlatform.platformVelocity;
                }
                Object.Send<IOnJump>(static h => h.OnJump());
            }
            else jumping.holdingJumpButton = false;
        }
        return velocity;
    }

    /// <summary>Each collider the controller touches in any of its moves.</summary>
    protected override void OnControllerHit(ControllerHit hit)
    {
        // Takes the flattest upward-facing contact made while moving down, since groundNormal
        // starts each main move at zero. The downward condition keeps a rising jump from landing
        // on what it brushes.
        if (hit.Normal.Y > 0f && hit.Normal.Y > groundNormal.Y && hit.MoveDirection.Y < 0f)
        {
            // A contact within about 0.03 units of the last one keeps the old normal, which
            // steadies it while the snake stands still; after a move without ground the new normal
            // is taken.
            if ((hit.Point - movement.lastHitPoint).LengthSquared() > 0.001f || lastGroundNormal == Vector3.Zero)
                groundNormal = hit.Normal;
            else
                groundNormal = lastGroundNormal;
            movingPlatform.hitPlatform = hit.Collider.Transform;
            movement.hitPoint = hit.Point;
            movement.frameVelocity = Vector3.Zero;
        }
    }

    private IEnumerator<Wait> SubtractNewPlatformVelocity()
    {
        if (!movingPlatform.enabled || (movingPlatform.movementTransfer != MovementTransferOnJump.InitTransfer
                                        && movingPlatform.movementTransfer != MovementTransferOnJump.PermaTransfer))
            yield break;
        if (movingPlatform.newPlatform)
        {
            var platform = movingPlatform.activePlatform;
            // The new object's velocity is not known yet: the first fixed step records its matrix
            // and the second measures from it.
            yield return Wait.FixedSteps(2);
            if (grounded && platform == movingPlatform.activePlatform) yield break;
        }
        // Makes the velocity relative to the ground object, whose motion step 2 applies as a
        // separate move.
        movement.velocity -= movingPlatform.platformVelocity;
    }

    private static bool Alive(Transform? t) => t != null && t.Object.IsAlive;

    /// <summary>Spherical interpolation of two vectors (directions and lengths), as jump directions lean.</summary>
    private static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = MathX.Clamp01(t);
        if (t <= 0f) return a;
        if (t >= 1f) return b;
        float la = a.Length(), lb = b.Length();
        // A vector of almost no length has no direction to turn, so the two are blended linearly.
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var da = a / la; var db = b / lb;
        float dot = MathX.Clamp(Vector3.Dot(da, db), -1f, 1f);
        float theta = MathF.Acos(dot);
        Vector3 dir;
        // For nearly equal directions the sine below would be close to zero, and dividing by it
        // would spoil the result.
        if (theta < 1e-5f) dir = da;
        else
        {
            float s = MathF.Sin(theta);
            if (s < 1e-5f) dir = Vector3.Lerp(da, db, t); // opposite: any path
            else dir = da * (MathF.Sin((1f - t) * theta) / s) + db * (MathF.Sin(t * theta) / s);
        }
        // Direction and length are blended separately: halfway between two unit vectors 40 degrees
        // apart is a unit vector 20 degrees from both.
        return MathX.Normalized(dir) * MathX.LerpUnclamped(la, lb, t);
    }
}
