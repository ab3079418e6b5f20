/*
 * Checks the character motor against numbers worked out by hand: speeds, jump heights, fall limits
 * and the messages it sends. Apart from the last test, each builds a MotorRig, writes inputs and
 * limits straight to the motor, advances it in 0.02 s steps and reads position, velocity and state
 * back. Settled supplies a capsule at rest with an empty message list, while DropAndPress, Apex
 * and Slide run a whole scenario and return its measurement. The last test instead loads the scene
 * by name and goes through keyboard input.
 */
using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.Control;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so these tests do not overlap those of
/// the other classes marked "Statics".
/// </summary>
[Collection("Statics")]
public class MotorTests
{
    /// <summary>Open flat ground of the test ground, clear of every station.</summary>
    private static readonly Vector3 Flat = new(30f, 0f, -30f);

    /// <summary>
    /// Runs ten steps (0.2 s) so the capsule comes to rest, then empties the message list; without
    /// that, messages from settling would be counted as part of the test. The caller owns the rig.
    /// </summary>
    private static MotorRig Settled(Vector3 feet)
    {
        var rig = new MotorRig(feet);
        rig.Steps(10);
        rig.Events.Heard.Clear();
        return rig;
    }

    [Fact]
    public void Motor_WithoutControlOnTheGround_BrakesToAStopAtGroundAcceleration()
    {
        using var rig = Settled(Flat);
        rig.Motor.inputMoveDirection = Vector3.UnitZ;
        rig.Steps(50);
        Assert.Equal(6f, rig.HorizontalVelocity.Length(), 2);
        rig.Motor.SetControllable(false);
        for (int i = 1; i <= 10; i++)
        {
            // Braking takes 30 x 0.02 = 0.6 off the speed per step: 6 becomes 5.4 after the first
            // step and 0 after the tenth, where Max keeps the expectation from going negative.
            rig.Steps(1);
            Assert.Equal(MathF.Max(0f, 6f - 30f * MotorRig.Dt * i), rig.HorizontalVelocity.Z, 2);
        }
        // SetControllable(false) also clears the requested direction, so the old input cannot move
        // the capsule once it has stopped.
        Assert.Equal(Vector3.Zero, rig.Motor.inputMoveDirection);
        float z = rig.Position.Z;
        rig.Steps(10);
        Assert.Equal(z, rig.Position.Z, 3);
    }

    [Fact]
    public void Motor_WithoutControlInTheAir_KeepsItsHorizontalVelocity()
    {
        using var rig = Settled(Flat);
        rig.Motor.inputMoveDirection = Vector3.UnitZ;
        rig.Steps(50);
        rig.Motor.inputJump = true;
        rig.StepsUntil(() => rig.Motor.IsJumping());
        // Only the flag is switched off here, after takeoff, and the forward input stays set. In
        // the air the motor must neither brake nor steer, so the speed remains 6 until landing.
        rig.Motor.canControl = false;
        int airborne = 0;
        while (!rig.Motor.IsGrounded())
        {
            Assert.Equal(6f, rig.HorizontalVelocity.Z, 2);
            rig.Steps(1);
            airborne++;
        }
        // Guards the loop above: had the capsule been grounded at once, no speed would have been
        // checked. More than 20 steps means over 0.4 s in the air.
        Assert.True(airborne > 20);
    }

    /// <summary>Drop the capsule 3 m onto flat ground; press jump <paramref name="pressAhead"/> steps before the step that acts on the landing.</summary>
    private static (int jumps, MotorRig rig) DropAndPress(int pressAhead, int releaseAhead = -1)
    {
        // A dry run finds the step on which the capsule lands; the second rig repeats the same
        // drop, so the press can be placed by counting back from that step. This relies on both
        // runs being identical.
        using var dry = new MotorRig(Flat + new Vector3(0f, 3f, 0f));
        dry.Steps(2);
        int landed = 2 + dry.StepsUntil(() => dry.Motor.IsGrounded()); // frames run when the landing move is done
        var rig = new MotorRig(Flat + new Vector3(0f, 3f, 0f));
        // With a landing after 40 steps and pressAhead 9, the press comes after 32 steps, nine
        // steps (0.18 s) before step 41, which acts on the landing.
        int pressAt = landed + 1 - pressAhead;
        rig.Steps(pressAt);
        rig.Motor.inputJump = true;
        if (releaseAhead >= 0)
        {
            // For pressAhead 5 and releaseAhead 2 the button is down for three steps and up for
            // the last two. A negative releaseAhead keeps it down to the end.
            rig.Steps(pressAhead - releaseAhead);
            rig.Motor.inputJump = false;
        }
        rig.Steps(30);
        return (rig.Events.Count("OnJump"), rig);
    }

    /// <summary>
    /// The held rows place the end of the buffer between 0.18 s and 0.26 s, and the last row shows
    /// that an early press counts only while the button is still down at landing.
    /// </summary>
    [Theory]
    [InlineData(9, -1, 1)]   // pressed 0.18 s before landing and held: jumps on landing
    [InlineData(5, -1, 1)]   // 0.10 s
    [InlineData(13, -1, 0)]  // pressed 0.26 s before: too early, no jump
    [InlineData(5, 2, 0)]    // pressed 0.10 s before but released before landing: no jump
    public void Motor_JumpPressedBeforeLanding_JumpsOnlyWithinTheBuffer(int pressAhead, int releaseAhead, int expectedJumps)
    {
        var (jumps, _) = DropAndPress(pressAhead, releaseAhead);
        Assert.Equal(expectedJumps, jumps);
    }

    /// <summary>
    /// Returns how far the capsule rises above its starting height. The button is down for
    /// holdSteps steps, so 1 is a tap, and a value above the 200 steps of the loop is never
    /// released.
    /// </summary>
    private static float Apex(MotorRig rig, int holdSteps)
    {
        float y0 = rig.Position.Y, apex = y0;
        rig.Motor.inputJump = true;
        for (int i = 0; i < 200; i++)
        {
            if (i == holdSteps) rig.Motor.inputJump = false;
            rig.Steps(1);
            apex = MathF.Max(apex, rig.Position.Y);
            // The capsule starts on the ground, so the first steps must not be mistaken for the
            // landing.
            if (i > 5 && rig.Motor.IsGrounded()) break;
        }
        return apex - y0;
    }

    /// <summary>
    /// Fifteen held steps last 0.3 s, which gives about 1.34 m at launch speed plus the 1 m still
    /// gained after release: 2.34 m, between the tap's 1 m and the full 5.1 m.
    /// </summary>
    [Fact]
    public void Motor_JumpHeight_TapReachesBaseHeightHoldAddsExtraAndReleaseEndsItAtOnce()
    {
        float tap = Apex(Settled(Flat), 1);
        float full = Apex(Settled(Flat), 1000);
        using var rig = Settled(Flat);
        float early = Apex(rig, 15);
        Assert.Equal(1f, tap, 0.15f);
        Assert.Equal(5.1f, full, 0.25f);
        // released after 0.3 s of rising at launch speed: about 0.3 x 4.47 + 1
        Assert.Equal(0.3f * MathF.Sqrt(20f) + 1f, early, 0.3f);
        Assert.Equal(1, rig.Events.Count("OnJump"));
        Assert.Equal(1, rig.Events.Count("OnLand"));
        Assert.False(rig.Motor.IsJumping());
    }

    [Fact]
    public void Motor_JumpUnderTheLowCeiling_HitsItAndTheExtraHeightEnds()
    {
        using var rig = Settled(new Vector3(14f, 0f, -2f));
        rig.Motor.inputJump = true;
        bool touched = false, holdingAfterTouch = false;
        float apex = 0f;
        for (int i = 0; i < 40; i++)
        {
            rig.Steps(1);
            apex = MathF.Max(apex, rig.Position.Y);
            // The hold flag is read before touched is updated, so the step that first reports the
            // ceiling is exempt and only later steps must show the hold ended.
            if (touched && rig.Motor.jumping.holdingJumpButton) holdingAfterTouch = true;
            if (rig.Motor.IsTouchingCeiling()) touched = true;
        }
        Assert.True(touched);
        Assert.False(holdingAfterTouch);
        // Adding 2.08 to the highest position gives the capsule's top, which may pass the ceiling
        // by no more than 0.01.
        Assert.True(apex + 2.08f <= MotorTestGround.CeilingHeight + 0.01f, $"apex {apex}");
        Assert.True(rig.Motor.IsGrounded());
    }

    /// <summary>
    /// Forward and sideways limits are the half axes of an ellipse: for (1, 0, 1) the sum 1/36 +
    /// 1/49 is 0.04819, and the root of 2 / 0.04819 is 6.4425. A zero direction must give 0, not a
    /// division by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 7f)]
    [InlineData(1f, 0f, 0f, 6f)]
    [InlineData(-1f, 0f, 0f, 6f)]
    [InlineData(0f, 0f, 0.25f, 7f)]   // the length of the direction does not matter
    [InlineData(0f, 0f, -1f, 6f)]     // backwards limit
    [InlineData(1f, 0f, 1f, 6.4425f)] // on the ellipse: sqrt(2 / (1/36 + 1/49))
    [InlineData(0f, 0f, 0f, 0f)]
    public void Motor_MaxSpeedInDirection_FollowsTheSpeedEllipse(float x, float y, float z, float expected)
    {
        using var rig = new MotorRig(Flat);
        rig.Motor.movement.maxForwardSpeed = 7f;
        rig.Motor.movement.maxSidewaysSpeed = 6f;
        Assert.Equal(expected, rig.Motor.MaxSpeedInDirection(new Vector3(x, y, z)), 3);
    }

    [Theory]
    [InlineData(0f, 7f)]
    [InlineData(90f, 6f)]
    public void Motor_FullInputOnTheFlat_ReachesTheLimitOfItsDirection(float degreesRight, float speed)
    {
        using var rig = Settled(Flat);
        rig.Motor.movement.maxForwardSpeed = 7f;
        rig.Motor.movement.maxSidewaysSpeed = 6f;
        // Turning +Z by 90 degrees gives +X, so the second row asks for pure sideways movement and
        // must reach 6 instead of 7.
        rig.Motor.inputMoveDirection = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0f, degreesRight, 0f));
        rig.Steps(60);
        Assert.Equal(speed, rig.HorizontalVelocity.Length(), 2);
        Assert.True(rig.Motor.IsGrounded());
    }

    /// <summary>On the 70 degree bank, downhill is -z; its along-slope speed after a second of sliding.</summary>
    private static (float speed, Vector3 velocity) Slide(Vector3 input)
    {
        float z = 60f;
        // Height of the bank at z: distance past its foot times the tangent of its angle. The
        // capsule starts 0.2 above that, so it does not begin inside the slope.
        float h = (z - MotorTestGround.BankFootZ) * MathF.Tan(MotorTestGround.BankDegrees * MathX.Deg2Rad);
        using var rig = new MotorRig(new Vector3(30f, h + 0.2f, z));
        rig.Motor.inputMoveDirection = input;
        rig.Steps(50);
        Assert.True(rig.Motor.IsSliding());
        var sum = Vector3.Zero;
        // Averaging ten steps evens out differences between single steps before speed and
        // direction are compared.
        for (int i = 0; i < 10; i++) { rig.Steps(1); sum += rig.Motor.movement.velocity; }
        var v = sum / 10f;
        return (v.Length(), v);
    }

    [Fact]
    public void Motor_OnGroundTooSteep_SlidesAtSlidingSpeedAndInputWeighsAlongAndAcross()
    {
        var (still, v0) = Slide(Vector3.Zero);
        Assert.Equal(15f, still, 1f);
        Assert.True(v0.Z < 0f && v0.Y < 0f && MathF.Abs(v0.X) < 0.1f);
        Assert.Equal(15f * 1.4f, Slide(-Vector3.UnitZ).speed, 1.2f);  // along, downhill: 40 % faster
        Assert.Equal(15f * 0.6f, Slide(Vector3.UnitZ).speed, 1f);     // along, uphill: 40 % slower
        // across: full weight, the wanted (15, 0, -15) turned into the slope plane keeping its speed
        var (_, across) = Slide(Vector3.UnitX);
        float c = MathF.Cos(MotorTestGround.BankDegrees * MathX.Deg2Rad);
        // Turning into the plane keeps the heading and the length 15 x sqrt(2) = 21.2, but much of
        // that length goes downwards. With c = cos 70 = 0.342, the x part is 21.2 x 0.342 / 1.057,
        // about 6.9, and -z must match it.
        Assert.Equal(15f * MathF.Sqrt(2f) * c / MathF.Sqrt(1f + c * c), across.X, 0.4f);
        Assert.Equal(across.X, -across.Z, 0.4f);
    }

    [Fact]
    public void Motor_WalkingOffTheLedge_FallsOnceLandsOnceAndTakesBackThePush()
    {
        using var rig = Settled(new Vector3(MotorTestGround.RampX(20f), MotorTestGround.LedgeHeight, MotorTestGround.LedgeFarZ - 1.5f));
        Assert.True(rig.Motor.IsGrounded());
        rig.Motor.inputMoveDirection = Vector3.UnitZ;
        float yBeforeFall = 0f, yAfterFall = 0f;
        for (int i = 0; i < 150; i++)
        {
            float y = rig.Position.Y;
            int falls = rig.Events.Count("OnFall");
            rig.Steps(1);
            // Keeps the heights on both sides of the step that reported the fall. They may differ
            // by less than 0.05, so a downward push that holds the capsule to the ground must not
            // show up as a sudden drop.
            if (rig.Events.Count("OnFall") > falls) { yBeforeFall = y; yAfterFall = rig.Position.Y; }
        }
        Assert.Equal(new[] { "OnFall", "OnLand" }, rig.Events.Heard);
        Assert.True(yAfterFall > yBeforeFall - 0.05f, $"{yBeforeFall} -> {yAfterFall}");
        Assert.True(yBeforeFall > MotorTestGround.LedgeHeight - 0.5f); // rolled over the edge, then lost it
        Assert.True(rig.Motor.IsGrounded() && !rig.Motor.IsJumping());
        Assert.Equal(0.08f, rig.Position.Y, 2);
    }

    [Fact]
    public void Motor_LongFall_NeverFasterThanMaxFallSpeed()
    {
        using var rig = new MotorRig(new Vector3(30f, 60f, 30f));
        float y = rig.Position.Y;
        float fastest = 0f;
        for (int i = 0; i < 250 && !(i > 5 && rig.Motor.IsGrounded()); i++)
        {
            rig.Steps(1);
            // Speed is taken from the distance really covered, so it checks the movement itself
            // and not just the motor's velocity field.
            fastest = MathF.Max(fastest, (y - rig.Position.Y) / MotorRig.Dt);
            Assert.True(rig.Motor.movement.velocity.Y >= -rig.Motor.movement.maxFallSpeed - 1e-3f);
            y = rig.Position.Y;
        }
        // The fall must also reach the limit, not merely stay below it. At 20 m/s, 60 m takes at
        // least 3 s, and the loop allows 5 s.
        Assert.Equal(20f, fastest, 0.05f);
        Assert.True(rig.Motor.IsGrounded());
        Assert.Equal(0.08f, rig.Position.Y, 2);
    }

    [Fact]
    public void Motor_StandingOnTheMovingPlatform_RidesAlong()
    {
        using var rig = Settled(MotorTestGround.PlatformHome + new Vector3(0f, 0.125f, 0f));
        var platform = rig.Runtime.Find("Moving platform")!.Transform;
        float offset0 = rig.Position.X - platform.Position.X;
        float minX = platform.Position.X, maxX = minX;
        for (int i = 0; i < 300; i++)
        {
            rig.Steps(1);
            minX = MathF.Min(minX, platform.Position.X);
            maxX = MathF.Max(maxX, platform.Position.X);
            Assert.InRange(rig.Position.X - platform.Position.X, offset0 - 0.2f, offset0 + 0.2f);
        }
        // Shows that the platform really travelled; with a platform at rest the offset check in
        // the loop would prove nothing.
        Assert.True(maxX - minX > 3.5f);
        Assert.True(rig.Motor.IsGrounded());
        Assert.Equal(0.25f + 0.08f, rig.Position.Y, 2);
    }

    [Fact]
    public void Motor_ZeroStepTime_SkipsTheStep()
    {
        using var rig = new MotorRig(Flat, useFixedUpdate: false);
        rig.Steps(20);
        rig.Motor.inputMoveDirection = Vector3.UnitZ;
        // A time scale of 0 makes the steps last no time. Dividing a distance by that time would
        // leave infinite or NaN velocity, hence the finite check beside the unchanged position.
        rig.Runtime.Time.TimeScale = 0f;
        var p = rig.Position;
        rig.Steps(10);
        Assert.Equal(p, rig.Position);
        Assert.True(MathX.IsFinite(rig.Motor.movement.velocity));
        rig.Runtime.Time.TimeScale = 1f;
        rig.Steps(20);
        Assert.True(rig.Position.Z > p.Z + 0.5f);
    }

    [Fact]
    public void MotorTestScene_LoadedByName_DrivesTheCapsuleWithTheKeyboard()
    {
        using var rig = new TestRig(scenes: Catalog.Scenes());
        var rt = rig.Rt;
        var host = rig.Host;
        var input = new ScriptedInput();
        rt.Input.AddSource(input);
        rt.LoadSceneNow(MotorTestGround.Name);
        var player = rt.FindWithTag("Player")!;
        host.RunSeconds(0.5f);
        input.Hold(Key.W);
        host.RunSeconds(1.5f);
        Assert.True(player.Transform.Position.Z > 4f, $"at {player.Transform.Position}");
        input.Release(Key.W);
        // W is released first, so the height check covers the jump key alone: 0.4 s of holding
        // must lift the capsule above 1.
        input.Hold(Key.Space);
        host.RunSeconds(0.4f);
        Assert.True(player.Transform.Position.Y > 1f);
    }
}
