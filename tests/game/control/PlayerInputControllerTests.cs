/*
 * Checks the component that turns player input into movement: double-tap rolls, sprinting, stamina
 * with its bar, and the direction handed to the motor. Tests press keys, buttons or axes on a
 * PlayerTestRig, step whole frames and read the component, the motor and the player's status.
 * Rolls and sprints both spend stamina, and ending either sets recover, after which points return
 * following a delay. Waits end on frame boundaries, so expected rates depend on the frame length.
 */
using System.Numerics;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.Control;

[Collection("Statics")]
public class PlayerInputControllerTests
{
    /// <summary>
    /// Builds a rig with only the movement part, 60 frames per second unless told otherwise. It
    /// does not settle the player, so tests that need ground contact call Settle and the airborne
    /// one does not.
    /// </summary>
    private static PlayerTestRig Rig(float height = 0f, Action<PlayerTestRig>? setup = null, float frame = 1f / 60f) =>
        new(PlayerTestRig.With.Move, height, setup, frame);

    // two taps of a key, the second one `frames` frames after the first
    private static (float first, float second) DoubleTap(PlayerTestRig r, Key first, Key second, int frames)
    {
        r.Tap(first);
        float t1 = r.Move!.lastTime;
        // The second tap takes up the last frame itself, so the taps lie exactly `frames` frames
        // apart: 12 means 11 frames here plus one, or 0.2 s. The timer is read after each tap,
        // before anything else can change it.
        r.Host.Run(frames - 1);
        r.Tap(second);
        return (t1, r.Move.lastTime);
    }

    /// <summary>
    /// The rows bracket the windows: forward accepts 0.2 s and 0.35 s but refuses 0.05 s and 0.5 s,
    /// while sideways already refuses 0.35 s.
    /// </summary>
    [Theory]
    [InlineData(Key.W, Key.W, 12, true, 0, 0, 1)]      // 0.2 s forward: rolls
    [InlineData(Key.S, Key.S, 12, true, 0, 0, -1)]
    [InlineData(Key.Q, Key.Q, 12, true, -1, 0, 0)]
    [InlineData(Key.E, Key.E, 12, true, 1, 0, 0)]
    [InlineData(Key.W, Key.W, 3, false, 0, 0, 0)]      // 0.05 s: too quick
    [InlineData(Key.W, Key.W, 30, false, 0, 0, 0)]     // 0.5 s: too slow
    [InlineData(Key.W, Key.W, 21, true, 0, 0, 1)]      // 0.35 s rolls forward...
    [InlineData(Key.E, Key.E, 21, false, 0, 0, 0)]     // ...but not sideways
    [InlineData(Key.W, Key.E, 12, true, 1, 0, 0)]      // the taps share one timer: the second direction rolls
    public void DoubleTap_Interval_RollsOnlyInsideItsWindowAndAlwaysRearms(Key first, Key second, int frames, bool rolls, int dx, int dy, int dz)
    {
        var r = Rig().Settle();
        var (t1, t2) = DoubleTap(r, first, second, frames);
        Assert.True(t1 > 0f);
        // The timer moves to the second tap whether or not a roll came of it, so a refused tap can
        // serve as the first of the next pair.
        Assert.Equal(t1 + frames / 60f, t2, 3);
        Assert.Equal(rolls, r.Move!.dodging);
        if (rolls) Assert.Equal(new Vector3(dx, dy, dz), r.Move.dir);
    }

    [Fact]
    public void DoubleTap_RollsDisabled_DoesNothingAndNeverArms()
    {
        // Rolls are switched off through setup, before the first frame. The timer staying at 0
        // shows that taps are not even recorded, not just that the roll is refused.
        var r = Rig(setup: s => s.Move!.dodgeRollSetting.canDodgeRoll = false).Settle();
        DoubleTap(r, Key.W, Key.W, 12);
        Assert.False(r.Move!.dodging);
        Assert.Equal(0f, r.Move.lastTime);
    }

    [Fact]
    public void Tap_NotCounted_LeavesTimerAlone()
    {
        var r = Rig().Settle();
        r.Input.SetAxis("Horizontal", 0.01f); // forward tap while steering ever so slightly
        r.Tap(Key.W);
        Assert.Equal(0f, r.Move!.lastTime);
        r.Input.SetAxis("Horizontal", 0f);
        r.Input.HoldButton("Vertical"); // sideways tap while "Vertical" is held
        // One frame passes with the button already down, so the sideways tap arrives while
        // "Vertical" is held and not together with it.
        r.Host.Step();
        r.Tap(Key.E);
        Assert.Equal(0f, r.Move.lastTime);
    }

    [Fact]
    public void InTheAir_NoTapCountsAndNoSprintStarts()
    {
        // A 30 m drop keeps the player airborne through all the frames of this test, so a missing
        // roll or sprint cannot be put down to a landing in between.
        var r = Rig(height: 30f);
        r.Host.Run(5);
        Assert.False(r.Grounded);
        DoubleTap(r, Key.W, Key.W, 12);
        Assert.Equal(0f, r.Move!.lastTime);
        r.Input.Hold(Key.LeftShift);
        r.Input.Hold(Key.W);
        r.Host.Run(5);
        Assert.False(r.Move.sprint);
    }

    [Fact]
    public void Sprint_RunningWhenLeavingGround_GoesOn()
    {
        var r = Rig().Settle();
        r.Input.Hold(Key.LeftShift);
        r.Input.Hold(Key.W);
        r.Host.Run(5);
        Assert.True(r.Move!.sprint);
        r.Input.HoldButton("Jump");
        // Leaving the ground must not end a sprint that is already running, although one cannot be
        // started in the air; the limit of 12 stays as well.
        Assert.True(r.Host.RunUntil(() => !r.Grounded, 60));
        r.Host.Run(5);
        Assert.True(r.Move.sprint);
        Assert.Equal(12f, r.Motor.movement.maxForwardSpeed);
    }

    [Fact]
    public void Roll_LastsHalfASecond_ImmuneCostsStaminaAndCarriesTheSnake()
    {
        var r = Rig().Settle();
        // Facing +X makes the roll show up in X, so any steering to the left during it would show
        // separately in Z.
        r.Player.Transform.Rotation = MathX.Euler(0, 90, 0); // facing +X
        var start = r.Player.Transform.Position;
        DoubleTap(r, Key.W, Key.W, 12);
        var m = r.Move!;
        Assert.True(m.dodging);
        // A roll costs 25 points, taken from a full 100 as it begins.
        Assert.Equal(75f, m.stamina);
        Assert.True(r.Status.dodge);
        Assert.False(r.Motor.canControl);
        Assert.Equal("Evaded", r.Status.OnDamage(50, 0));
        int health = r.Status.health;
        // during the roll the motor gets no new input and no sprint starts
        r.Input.Hold(Key.LeftShift);
        r.Input.Hold(Key.Q); // would steer left, towards +Z
        r.Host.Step();
        Assert.Equal(0f, r.Motor.inputMoveDirection.Z, 5);
        Assert.False(m.sprint);
        Assert.Contains(r.Rt.Gui.Commands, c => c.Texture == m.staminaGauge);
        // The sprint and steering keys are let go before the wait, so the distance and the state
        // after the roll come from the roll alone.
        r.Input.ReleaseAll();
        Assert.True(r.Host.RunUntil(() => !m.dodging, 40));
        // lastTime still holds the second tap, which started the roll, so the difference is the
        // roll's length.
        Assert.InRange(r.Now - m.lastTime, 0.49f, 0.54f);
        Assert.False(r.Status.dodge);
        Assert.True(r.Motor.canControl);
        Assert.True(m.recover);
        Assert.Equal(health, r.Status.health);
        var travelled = r.Player.Transform.Position - start;
        // About 4 m in half a second, all of it along the facing direction apart from a small
        // tolerance.
        Assert.InRange(travelled.X, 3.5f, 4.5f);
        Assert.InRange(MathF.Abs(travelled.Z), 0f, 0.3f);
    }

    /// <summary>
    /// The cost of 25 is inclusive: having exactly that much is enough to roll.
    /// </summary>
    [Theory]
    [InlineData(20f, false)]  // too tired
    [InlineData(25f, true)]
    public void Roll_StaminaBelowCost_DoesNotRoll(float stamina, bool rolls)
    {
        var r = Rig().Settle();
        r.Move!.stamina = stamina;
        DoubleTap(r, Key.W, Key.W, 12);
        Assert.Equal(rolls, r.Move.dodging);
    }

    [Fact]
    public void Roll_AskedForDuringARoll_DoesNotStartASecond()
    {
        var r = Rig().Settle();
        DoubleTap(r, Key.W, Key.W, 12);
        var m = r.Move!;
        float stamina = m.stamina;
        // Starts the roll sequence directly, past the double-tap check. The second one must end at
        // once without charging stamina or running beside the first.
        m.StartSequence(m.DodgeRoll(null));
        Assert.Equal(stamina, m.stamina);
        Assert.Equal(1, m.RunningSequenceCount(nameof(m.DodgeRoll)));
    }

    /// <summary>
    /// The four ways a sprint can end; in the Fire1 case the keys for a new sprint are still held.
    /// </summary>
    public enum SprintEnd { ReleaseShift, ReleaseForward, Fire1, OutOfStamina }

    [Theory]
    [InlineData(SprintEnd.ReleaseShift)]
    [InlineData(SprintEnd.ReleaseForward)]
    [InlineData(SprintEnd.Fire1)]
    [InlineData(SprintEnd.OutOfStamina)]
    public void Sprint_EachWayItEnds_RestoresWalkSpeedAndStartsRegeneration(SprintEnd how)
    {
        var r = Rig().Settle();
        var m = r.Move!;
        r.Input.Hold(Key.LeftShift);
        r.Input.Hold(Key.W);
        r.Host.Run(3);
        Assert.True(m.sprint);
        Assert.Equal(12f, r.Motor.movement.maxForwardSpeed);
        Assert.Equal(12f, r.Motor.movement.maxSidewaysSpeed);
        switch (how)
        {
            case SprintEnd.ReleaseShift: r.Input.Release(Key.LeftShift); r.Host.Step(); break;
            case SprintEnd.ReleaseForward: r.Input.Release(Key.W); r.Host.Step(); break;
            case SprintEnd.Fire1: r.TapButton("Fire1"); break;
            // Draining 100 points at 20 per second takes 5 s, about 300 frames, so 400 leaves
            // room. Stamina must stop at exactly 0.
            case SprintEnd.OutOfStamina: Assert.True(r.Host.RunUntil(() => !m.sprint, 400)); Assert.Equal(0f, m.stamina); break;
        }
        // with the sprint key still held a new sprint starts in the same frame, from the walking limits
        Assert.Equal(how == SprintEnd.Fire1, m.sprint);
        Assert.True(m.recover);
        Assert.Equal(6f, r.Motor.movement.maxForwardSpeed);
        Assert.Equal(6f, r.Motor.movement.maxSidewaysSpeed);
        // The regeneration delay starts again from zero whenever a sprint ends.
        Assert.Equal(0f, m.recoverStamina, 2);
    }

    [Fact]
    public void Sprint_WithAnimationDriverWritingTheLimitToo_KeepsSprintSpeed()
    {
        using var r = new PlayerTestRig(PlayerTestRig.With.Move | PlayerTestRig.With.Clips | PlayerTestRig.With.Attack).Settle();
        // the driver ticking after the input controller (as after the den switched it off and on)
        r.Clips!.Enabled = false;
        r.Clips.Enabled = true;
        r.Input.Hold(Key.LeftShift);
        r.Input.Hold(Key.W);
        r.Host.Run(5);
        Assert.True(r.Move!.sprint);
        Assert.Equal(12f, r.Motor.movement.maxForwardSpeed);
        r.Input.Release(Key.LeftShift);
        r.Host.Run(2);
        // After the sprint the driver's walking limit of 2 applies, not the 6 that the input
        // controller restores when it works alone.
        Assert.Equal(2f, r.Motor.movement.maxForwardSpeed);
    }

    [Fact]
    public void Sprint_DrainsOnePointPerWait_TwentyPerSecondAtSixtyFrames()
    {
        var r = Rig().Settle();
        r.Input.Hold(Key.LeftShift);
        r.Input.Hold(Key.W);
        // This frame starts the sprint; the following 60 are the second being measured, in which
        // 100 falls to about 80.
        r.Host.Step();
        r.Host.Run(60);
        Assert.InRange(r.Move!.stamina, 79f, 81f);
    }

    /// <summary>
    /// What disturbs the sprint during the measurement; None is the undisturbed run for comparison.
    /// </summary>
    public enum Restart { None, BiteEveryThirdOfASecond, StickDipsEveryOtherFrame, StickRestsJustAboveZero }

    // Every restart of a sprint keeps the one drain already running: whatever ends and restarts the
    // sprint, stamina never falls faster than one point per 0.04 s wait.
    [Theory]
    [InlineData(Restart.None, 60, 20f)]
    [InlineData(Restart.BiteEveryThirdOfASecond, 60, 20f)]
    [InlineData(Restart.StickDipsEveryOtherFrame, 60, 20f)]
    [InlineData(Restart.StickRestsJustAboveZero, 60, 20f)]
    [InlineData(Restart.StickDipsEveryOtherFrame, 30, 15f)]
    [InlineData(Restart.BiteEveryThirdOfASecond, 144, 24f)]
    public void Sprint_RestartedOverAndOver_DrainsAtOneRate(Restart restart, int fps, float perSecond)
    {
        // A 0.04 s wait ends on the first frame boundary after it: 3 frames at 60 fps give 20
        // points per second, 2 frames at 30 fps give 15, and 6 frames at 144 fps give 24.
        var r = Rig(frame: 1f / fps).Settle();
        var m = r.Move!;
        r.Input.Hold(Key.LeftShift);
        r.Input.SetAxis("Vertical", 1f);
        r.Host.Step();
        Assert.True(m.sprint);
        float before = m.stamina;
        int frames = 2 * fps;
        for (int f = 0; f < frames; f++)
        {
            switch (restart)
            {
                case Restart.BiteEveryThirdOfASecond:
                    // Fire1 is down for one frame out of each 0.3 s: every 18th frame at 60 fps,
                    // every 43rd at 144.
                    if (f % (fps * 3 / 10) == 0) r.Input.HoldButton("Fire1"); else r.Input.ReleaseButton("Fire1");
                    break;
                case Restart.StickDipsEveryOtherFrame: r.Input.SetAxis("Vertical", f % 2 == 0 ? 0.01f : 1f); break;
                case Restart.StickRestsJustAboveZero: r.Input.SetAxis("Vertical", 0.01f); break;
            }
            r.Host.Step();
        }
        float rate = (before - m.stamina) / 2f;
        // No frame rate can beat one point per 0.04 s, so 25 caps the upper bound; for the 144 fps
        // row it replaces nothing above 25.
        Assert.InRange(rate, perSecond - 1f, MathF.Min(perSecond + 1f, 25f));
        // A restart that began its own drain would leave several sequences running and multiply
        // the rate, so exactly one may exist.
        Assert.Equal(1, m.RunningSequenceCount(nameof(PlayerInputControllerC.Dasher)));
    }

    [Theory]
    [InlineData(60, 3)]
    [InlineData(30, 2)]
    public void Regeneration_AfterDelay_GivesAPointEveryFewFrames(int fps, int framesPerPoint)
    {
        var r = Rig(frame: 1f / fps).Settle();
        var m = r.Move!;
        m.stamina = 50f;
        m.recover = true;
        m.recoverStamina = 0f;
        // After 1.35 s the delay is not yet over, so stamina is unchanged; the first point must
        // then come within 10 frames.
        r.Host.RunSeconds(1.35f);
        Assert.Equal(50f, m.stamina);
        Assert.True(r.Host.RunUntil(() => m.stamina > 50f, 10));
        r.Host.Run(framesPerPoint * 10);
        // The wait above ended on 51, and ten more points at framesPerPoint frames each make 61.
        Assert.Equal(61f, m.stamina);
    }

    [Fact]
    public void Stamina_Empty_BlocksSprintUntilOnePointIsBack()
    {
        var r = Rig().Settle();
        var m = r.Move!;
        // Sets up the state after an exhausting sprint: nothing left, recovery on and its delay
        // just begun. Sprint keys held throughout must have no effect until the first point
        // returns, which is why at most 1 is left when the sprint starts.
        m.stamina = 0f;
        m.recover = true;
        m.recoverStamina = 0f;
        r.Input.Hold(Key.LeftShift);
        r.Input.Hold(Key.W);
        r.Host.Run(10);
        Assert.False(m.sprint);
        Assert.True(r.Host.RunUntil(() => m.sprint, 120));
        Assert.InRange(m.stamina, 0f, 1f);
    }

    [Fact]
    public void StaminaBar_WidthFollowsStamina_AndGoesAtFullAfterRegeneration()
    {
        var r = Rig().Settle();
        var m = r.Move!;
        r.Host.Step();
        Assert.DoesNotContain(r.Rt.Gui.Commands, c => c.Texture == m.staminaGauge);
        m.stamina = 99f;
        m.recover = true;
        r.Host.Step();
        var fill = r.Rt.Gui.Commands.Single(c => c.Texture == m.staminaGauge).Rect;
        // The bar is 3 pixels wide per point, so 99 points give 297. A full bar is 300 wide and
        // centred on x = 640, and the border reaches 3 pixels past it on each side: 306 by 16
        // around 300 by 10.
        Assert.Equal(new Rect(640 - 150, 720 - 120, 297f, 10), fill);
        var frame = r.Rt.Gui.Commands.Single(c => c.Texture == m.staminaBorder).Rect;
        Assert.Equal(new Rect(640 - 153, 720 - 123, 306, 16), frame);
        Assert.True(r.Host.RunUntil(() => !m.recover, 200));
        // The draw commands come from the last frame, so one more frame is needed before the bar
        // can be gone.
        r.Host.Step();
        Assert.DoesNotContain(r.Rt.Gui.Commands, c => c.Texture == m.staminaGauge);
    }

    [Fact]
    public void Move_DiagonalAndSmallInput_ClampedAndSoftenedInBodyFrame()
    {
        var r = Rig().Settle();
        r.Player.Transform.Rotation = MathX.Euler(0, 90, 0);
        r.Input.SetAxis("Horizontal", 1f);
        r.Input.SetAxis("Vertical", 1f);
        r.Host.Step();
        var d = r.Motor.inputMoveDirection;
        // Full input on both axes has length 1.41 and is cut to 1, so diagonals are no faster.
        Assert.Equal(1f, d.Length(), 3);
        Assert.True(d.X > 0.7f && d.Z < -0.7f); // forward is +X, right is -Z
        r.Input.SetAxis("Horizontal", 0f);
        r.Input.SetAxis("Vertical", 0.5f);
        r.Host.Step();
        // Small input is softened by squaring its length: 0.5 becomes 0.25.
        Assert.Equal(0.25f, r.Motor.inputMoveDirection.Length(), 3);
    }

    [Fact]
    public void Freeze_StopsTheSnakeAndKeepsJumpRequest_TimeScaleZeroChangesNothing()
    {
        var r = Rig().Settle();
        r.Input.Hold(Key.W);
        r.Input.HoldButton("Jump");
        r.Host.Step();
        r.Status.freeze = true;
        r.Input.ReleaseButton("Jump");
        r.Host.Run(3);
        Assert.Equal(Vector3.Zero, r.Motor.inputMoveDirection);
        // The jump button was released during the freeze, yet the request stays: while frozen, the
        // direction is zeroed but the button is not read again.
        Assert.True(r.Motor.inputJump);
        r.Status.freeze = false;
        r.Host.Step();
        var m = r.Move!;
        m.stamina = 40f;
        m.recover = true;
        r.Rt.Time.TimeScale = 0f;
        r.Input.Hold(Key.LeftShift);
        var dirBefore = r.Motor.inputMoveDirection;
        // With time stopped, 200 frames must neither restore stamina, nor start the sprint whose
        // keys are held, nor rewrite the direction.
        r.Host.Run(200);
        Assert.Equal(40f, m.stamina);
        Assert.False(m.sprint);
        Assert.Equal(dirBefore, r.Motor.inputMoveDirection);
    }

    [Fact]
    public void FirstFrame_FillsStaminaAndTakesModelAndMecanimFlag()
    {
        // Setup writes 3 before the first frame, so the 100 read afterwards shows that the
        // component fills stamina itself when it starts.
        using var r = new PlayerTestRig(PlayerTestRig.With.Move | PlayerTestRig.With.Attack, setup: s => s.Move!.stamina = 3f);
        r.Host.Step();
        Assert.Equal(100f, r.Move!.stamina);
        Assert.Same(r.Model, r.Move.mainModel);
        Assert.False(r.Move.useMecanim);
        Assert.Same(r.Motor, r.Move.motor);
        Assert.Same(r.Body, r.Move.controller);
    }

    public enum Source { Keyboard, Gamepad, OnScreen, Scripted }

    [Theory]
    [InlineData(Source.Keyboard)]
    [InlineData(Source.Gamepad)]
    [InlineData(Source.OnScreen)]
    [InlineData(Source.Scripted)]
    public void Snake_DrivenFromEachSource_MovesForward(Source source)
    {
        var r = Rig().Settle();
        var z0 = r.Player.Transform.Position.Z;
        switch (source)
        {
            case Source.Keyboard: r.Input.Hold(Key.W); break;
            // On this axis pushing the stick up is negative, so -1 means forward.
            case Source.Gamepad: r.Input.SetPadAxis(PadAxis.LeftY, -1f); break;
            case Source.Scripted: r.Input.SetAxis("Vertical", 1f); break;
            case Source.OnScreen:
                var pad = new SceneObject("cfpp");
                pad.Add<OnScreenControls>();
                var stick = new SceneObject("stick", parent: pad.Transform).Add<OnScreenStick>();
                // The stick hangs from the lower left corner. On a 720 pixel high screen it covers
                // x 40 to 280 and y 440 to 680, so its centre is (160, 560).
                stick.Place(new Vector2(0, 1), new Vector2(40, -40), new Vector2(240, 240), new Vector2(0, 1));
                r.Rt.Add(pad);
                r.Input.MousePosition = new Vector2(160, 560);
                r.Input.Hold(MouseButton.Left);
                // The press has to be seen at the centre for a frame before the pointer moves; the
                // drag of 160 pixels upwards then reads as forward.
                r.Host.Step();
                r.Input.MousePosition = new Vector2(160, 400);
                break;
        }
        r.Host.Run(60);
        Assert.True(r.Player.Transform.Position.Z - z0 > 2f);
    }
}
