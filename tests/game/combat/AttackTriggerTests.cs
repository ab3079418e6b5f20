/*
 * Checks AttackTriggerC, which turns attack buttons into bite combos, skill casts and a
 * slowed-down strike. Rig builds a player with attack component and camera, lets a setup callback
 * change the parts, and settles the scene. Tests then press buttons, step frames at 60 per second
 * and read the component's public state along with the motor, camera, animation and mana. Attacks
 * run as sequences over several frames, so checks on their outcome wait with RunUntil and a frame
 * limit.
 */
using System.Numerics;
using Coil.Engine;
using Coil.Game;
using Coil.Tests.Game.Control;
using Xunit;

namespace Coil.Tests.Game.Combat;

[Collection("Statics")]
public class AttackTriggerTests
{
    /// <summary>
    /// Setup has to run before the scene settles: the creation tests rely on the components
    /// starting with what it changed.
    /// </summary>
    private static PlayerTestRig Rig(Action<PlayerTestRig>? setup = null) =>
        new PlayerTestRig(PlayerTestRig.With.Attack | PlayerTestRig.With.Camera, setup: setup).Settle();

    private static int Bites(PlayerTestRig r) => r.Rt.FindObjectsOfType<BulletStatusC>().Length;

    [Fact]
    public void Creation_WiresCameraMinimapAndMakesTheAttackPoint()
    {
        SceneObject? mapCam = null;
        using var r = Rig(s =>
        {
            var map = new SceneObject("Minimap", "Minimap");
            mapCam = new SceneObject("Minimap Camera", parent: map.Transform);
            mapCam.Add<MinimapCameraC>();
            map.Add<MinimapOnOffC>().minimapCam = mapCam;
            s.Rt.Add(map);
        });
        var a = r.Atk!;
        Assert.Same(r.CamObj!.Transform, a.Maincam);
        Assert.Same(r.Player.Transform, r.Cam!.targetBody);
        Assert.Same(r.Player.Transform, mapCam!.Get<MinimapCameraC>()!.target);
        Assert.NotNull(a.attackPoint);
        Assert.Same(r.Player.Transform, a.attackPoint!.Parent);
        Assert.Same(r.Model, r.Status.mainModel);
        // bite0 is moved to layer 15 at creation, while tail0 either stays on 0 or has no state
        // yet, which the fallback reads as 0.
        Assert.Equal(15, r.Anim["bite0"]!.Layer);
        Assert.Equal(0, r.Anim["tail0"]?.Layer ?? 0);
    }

    [Fact]
    public void Creation_NoAttackPointAtAll_LogsAndStaysInert()
    {
        // With no prefab there is no attack point and the component freezes itself, so ten frames
        // of held Fire4 give no bite.
        using var r = Rig(s => s.Atk!.attackPointPrefab = null);
        Assert.Contains("Please assign Attack Point", r.Rt.Log.Lines);
        Assert.True(r.Atk!.freeze);
        r.Input.HoldButton("Fire4");
        r.Host.Run(10);
        Assert.Equal(0, Bites(r));
    }

    [Fact]
    public void Fire4_Held_GivesClipsZeroOneTwoThenBlockedPauseThenClipZeroAgain()
    {
        using var r = Rig();
        var a = r.Atk!;
        var starts = new List<(float t, int c)>();
        r.Input.HoldButton("Fire4");
        for (int i = 0; i < 240; i++)
        {
            // A rise in the number of running sequences across one Step marks the start of a
            // combo, so the count is read before and after. The 240 frames cover 4 s, enough for
            // four starts and the long pause.
            int before = a.RunningSequenceCount(nameof(a.AttackCombo));
            r.Host.Step();
            if (a.RunningSequenceCount(nameof(a.AttackCombo)) > before) starts.Add((r.Now, a.c));
            Assert.True(a.RunningSequenceCount(nameof(a.AttackCombo)) <= 1);
        }
        Assert.True(starts.Count >= 4);
        Assert.Equal(new[] { 0, 1, 2, 0 }, starts.Take(4).Select(s => s.c).ToArray());
        // clip 2 ends with a pause of its full length (0.9 s) before clip 0 comes again
        Assert.InRange(starts[3].t - starts[2].t, 0.1f + 0.9f, 0.1f + 0.9f + 0.1f);
        Assert.InRange(starts[1].t - starts[0].t, 0.25f, 0.3f);
    }

    [Fact]
    public void KeyA_HeldThenReleased_LeavesTheNextBiteWorking()
    {
        using var r = Rig();
        var a = r.Atk!;
        r.Input.Hold(Key.A);
        r.Host.Run(60);
        Assert.True(a.RunningSequenceCount(nameof(a.AttackCombo)) > 1); // both combos, every frame
        r.Input.Release(Key.A);
        // Waits for the sequences to end and for nextFire to pass, so a refused tap below could be
        // blamed on something key A left behind.
        Assert.True(r.Host.RunUntil(() => a.RunningSequenceCount() == 0 && r.Now > a.nextFire + 0.1f, 600));
        Assert.Equal(0, a.conCombo);
        int before = Bites(r);
        r.TapButton("Fire4");
        Assert.True(a.isCasting);
        Assert.True(r.Host.RunUntil(() => Bites(r) > before, 30));
    }

    /// <summary>
    /// The rows put the limit for going on with a combo between 0.4 and 0.6 s after nextFire. One
    /// bite is made first, so going on plays bite1 and starting again plays bite0.
    /// </summary>
    [Theory]
    [InlineData(24, 1)]  // 0.4 s after nextFire: the combo goes on
    [InlineData(36, 0)]  // 0.6 s after: it starts again
    public void Fire4_PressedAfterNextFire_ContinuesOrRestarts(int framesAfter, int expectedClip)
    {
        using var r = Rig();
        var a = r.Atk!;
        r.TapButton("Fire4");
        Assert.True(r.Host.RunUntil(() => !a.isCasting, 60));
        Assert.Equal(1, a.c);
        // The 0.001 s allowance keeps float rounding from adding a frame to the wait.
        r.Host.RunUntil(() => r.Now >= a.nextFire + framesAfter / 60f - 0.001f, 120);
        r.TapButton("Fire4");
        Assert.True(a.isCasting);
        Assert.Equal(expectedClip, a.c);
        Assert.Contains(r.Anim.States, s => s.Enabled && s.Clip.Name == "bite" + expectedClip);
        Assert.DoesNotContain(r.Anim.States, s => s.Enabled && s.Clip.Name == "bite" + (1 - expectedClip));
    }

    public enum Block { TimeScaleZero, Frozen, AttackDelay, Flinching }

    [Theory]
    [InlineData(Block.TimeScaleZero)]
    [InlineData(Block.Frozen)]
    [InlineData(Block.AttackDelay)]
    [InlineData(Block.Flinching)]
    public void AttackInput_WhileBlocked_IsNotHandled(Block block)
    {
        using var r = Rig();
        var a = r.Atk!;
        switch (block)
        {
            case Block.TimeScaleZero: r.Rt.Time.TimeScale = 0f; break;
            // This is the flag on Status, not the one the component sets on itself when it has no
            // attack point; either stops the input.
            case Block.Frozen: r.Status.freeze = true; break;
            case Block.AttackDelay: a.atkDelay = true; break;
            case Block.Flinching: a.flinch = true; break;
        }
        r.Input.HoldButton("Fire4");
        r.Input.HoldButton("Fire3");
        r.Input.HoldButton("Fire2");
        r.Host.Run(3);
        Assert.Equal(0, a.conCombo);
        Assert.False(a.isCasting);
    }

    [Fact]
    public void Flinch_DuringCombo_HandsControlBackAndPushesTheSnake()
    {
        using var r = Rig(s => s.Atk!.hurt = s.Anim.GetClip("hurt"));
        var a = r.Atk!;
        r.TapButton("Fire4");
        Assert.False(r.Motor.canControl);
        var start = r.Player.Transform.Position;
        // Sends a flinch in the +X direction in the middle of a combo. Control returns within this
        // call, while the push goes on over the next frames and moves the player about one to one
        // and a half units.
        r.Player.Send<IFlinch, Vector3>(new Vector3(1, 0, 0), static (h, d) => h.Flinch(d));
        Assert.True(r.Motor.canControl);
        Assert.True(a.flinch);
        Assert.Contains(r.Anim.States, s => s.Enabled && s.Clip.Name == "hurt");
        r.Host.RunSeconds(0.3f);
        Assert.False(a.flinch);
        Assert.InRange(r.Player.Transform.Position.X - start.X, 0.9f, 1.6f);
    }

    /// <summary>
    /// 5 matches no listed rule and ends on MeleeFwd, the same as 0.
    /// </summary>
    [Theory]
    [InlineData(0, AttackTriggerC.whileAtk.MeleeFwd)]
    [InlineData(1, AttackTriggerC.whileAtk.Immobile)]
    [InlineData(2, AttackTriggerC.whileAtk.WalkFree)]
    [InlineData(5, AttackTriggerC.whileAtk.MeleeFwd)]
    public void WhileAttackSet_Value_PicksRule(int value, AttackTriggerC.whileAtk expected)
    {
        using var r = Rig();
        r.Atk!.WhileAttackSet(value);
        Assert.Equal(expected, r.Atk.whileAttack);
    }

    [Theory]
    [InlineData(AttackTriggerC.whileAtk.WalkFree, true, false)]
    [InlineData(AttackTriggerC.whileAtk.Immobile, false, false)]
    [InlineData(AttackTriggerC.whileAtk.MeleeFwd, false, true)]
    public void Combo_MovementRule_ControlsMotorAndLunge(AttackTriggerC.whileAtk rule, bool control, bool lunges)
    {
        using var r = Rig();
        var a = r.Atk!;
        a.whileAttack = rule;
        var start = r.Player.Transform.Position;
        r.TapButton("Fire4");
        Assert.Equal(control, r.Motor.canControl);
        Assert.Equal(lunges, a.meleefwd);
        // By now the lunge is over and has carried the player about one unit along Z; under the
        // other two rules it hasn't moved. Whatever the rule, control is back once casting ends.
        r.Host.RunSeconds(0.25f);
        Assert.False(a.meleefwd);
        float moved = (r.Player.Transform.Position - start).Z;
        if (lunges) Assert.InRange(moved, 0.8f, 1.2f); else Assert.InRange(moved, -0.05f, 0.05f);
        Assert.True(r.Host.RunUntil(() => !a.isCasting, 60));
        Assert.True(r.Motor.canControl);
    }

    [Fact]
    public void Combo_EmptySlotAtIndex_LogsAndStaysReady()
    {
        // Three slots, all null: the array isn't empty, so it is the slot itself that is refused.
        // isCasting stays false, and the trigger isn't left stuck in an attack.
        using var r = Rig(s => s.Atk!.attackCombo = new AnimationClip?[3]);
        r.TapButton("Fire4");
        Assert.Contains("Please assign attack animation in Attack Combo", r.Rt.Log.Lines);
        Assert.False(r.Atk!.isCasting);
    }

    [Fact]
    public void Combo_IndexPastItsClips_StartsAgainAtClipZero()
    {
        using var r = Rig(s => s.Atk!.attackCombo1 = new[] { new AnimationClip("tail0", 0.6f) });
        var a = r.Atk!;
        a.c = 2;
        // Puts the press inside the window where a combo goes on. Otherwise the timeout would
        // restart the combo and hide whether the out-of-range index leads back to tail0.
        a.nextFire = r.Now;
        r.TapButton("Fire3");
        Assert.True(a.isCasting);
        Assert.Contains(r.Anim.States, s => s.Enabled && s.Clip.Name == "tail0");
    }

    /// <summary>
    /// Slot 0 gets a 1 s clip, a cost of 20 and a template that builds a new Venom on each use; the
    /// other slots stay empty. Tests find the spawned object by the name "Venom (copy)".
    /// </summary>
    private static PlayerTestRig SkillRig(float mana, out AttackTriggerC a)
    {
        var r = Rig(s =>
        {
            s.Atk!.skillAnimation = new AnimationClip?[] { new AnimationClip("spit", 1.0f), null, null };
            s.Atk.manaCost = new[] { 20, 0, 0 };
            s.Atk.skillPrefab = new Template?[] { new Template("Venom", () => { var o = new SceneObject("Venom"); o.Add<BulletStatusC>(); return o; }), null, null };
        });
        r.Status.mana = mana;
        a = r.Atk!;
        return r;
    }

    [Fact]
    public void Skill_ManaExactlyItsCost_IsRefused()
    {
        var r = SkillRig(20f, out var a);
        r.TapButton("Fire2");
        Assert.False(a.isCasting);
        // Mana must exceed the cost, so 20 doesn't pay for 20. The 1.5 s outlast the 1 s clip, so
        // a late hit or payment would show up.
        r.Host.RunSeconds(1.5f);
        Assert.Equal(20f, r.Status.mana);
        Assert.Null(r.Rt.Find("Venom (copy)"));
    }

    [Fact]
    public void Skill_ManaAboveCost_CastsLocksCameraForWindUpAndPaysAfterTheHit()
    {
        var r = SkillRig(21f, out var a);
        r.TapButton("Fire2");
        Assert.True(a.isCasting);
        Assert.False(r.Motor.canControl);
        Assert.True(r.Cam!.lockOn);
        Assert.Equal(16, r.Anim["spit"]!.Layer);
        Assert.True(r.Host.RunUntil(() => r.Rt.Find("Venom (copy)") != null, 120));
        // nextFire minus skillDelay gives back the time of the cast, so the wind-up lasts about
        // 0.7 s.
        Assert.InRange(r.Now - (a.nextFire - a.skillDelay), 0.69f, 0.74f);
        Assert.False(r.Cam.lockOn);
        // At the hit the mana is still 21; the 20 is taken by the time casting ends, leaving 1.
        Assert.Equal(21f, r.Status.mana);
        Assert.True(r.Host.RunUntil(() => !a.isCasting, 60));
        Assert.Equal(1f, r.Status.mana);
        Assert.True(r.Motor.canControl);
    }

    [Fact]
    public void Skill_InRaycastAiming_KeepsLockOnAfterTheHit()
    {
        var r = SkillRig(50f, out var a);
        a.aimingType = AttackTriggerC.AimType.Raycast;
        r.TapButton("Fire2");
        Assert.True(r.Host.RunUntil(() => !a.isCasting, 120));
        // With Raycast aiming the lock outlasts the cast, whereas in the test above it is gone at
        // the hit.
        Assert.True(r.Cam!.lockOn);
    }

    [Fact]
    public void Strike_SlowsTimeForOneAndAHalfGameSecondsWithAttackCamera()
    {
        SceneObject? attackCam = null;
        using var r = Rig(s =>
        {
            attackCam = new SceneObject("AttackCam");
            attackCam.SetActive(false);
            s.Rt.Add(attackCam);
            s.Atk!.AttackCam = attackCam;
        });
        var facing = r.Player.Transform.Rotation;
        float start = r.Now;
        r.Atk!.Attack();
        Assert.Equal(0.4f, r.Rt.Time.TimeScale);
        Assert.True(attackCam!.ActiveSelf);
        Assert.True(StatusC.Power);
        Assert.Equal(facing, r.Player.Transform.Rotation); // no target found yet: no turn
        // Now counts game time: 1.5 s at a scale of 0.4 takes 3.75 s of frames, or 225 at 60 per
        // second, well within the limit of 400.
        Assert.True(r.Host.RunUntil(() => r.Rt.Time.TimeScale == 1f, 400));
        Assert.InRange(r.Now - start, 1.5f, 1.52f);
        Assert.False(attackCam.ActiveSelf);
    }

    [Fact]
    public void Strike_WithTargetFound_TurnsToItOnTheLevel()
    {
        using var r = Rig(s =>
        {
            var deer = new SceneObject("deer", "Enemy");
            // 5 along X and 2 up: the yaw must become 90, while the height is ignored and the
            // pitch stays 0.
            deer.Transform.Position = new Vector3(5, 2, 0f);
            deer.Add<BoxCollider>().Size = Vector3.One;
            s.Rt.Add(deer);
        });
        // The scan runs during a frame, so Attack needs one to pass before it has a target to turn
        // to.
        r.Host.Step();
        Assert.NotNull(r.Atk!.Object);
        r.Atk.Attack();
        Assert.Equal(90f, r.Player.Transform.EulerAngles.Y, 1);
        Assert.Equal(0f, r.Player.Transform.EulerAngles.X, 1);
    }

    [Fact]
    public void Scan_EnemyInRange_IsTheTargetWithItsDistance()
    {
        using var r = Rig(s =>
        {
            var wolf = new SceneObject("wolf", "Enemy");
            wolf.Transform.Position = new Vector3(0, 0.6f, 6f);
            wolf.Add<BoxCollider>().Size = Vector3.One;
            s.Rt.Add(wolf);
        });
        r.Host.Step();
        Assert.Equal("wolf", r.Atk!.Object!.Object.Name);
        // The distance is about 6, to the wolf's position; the near face of its unit box would
        // give 5.5.
        Assert.InRange(r.Atk.dist, 5.9f, 6.1f);
        // the scan goes through the floor, the wolf, then the snake's own body: the last one is no enemy
        Assert.False(r.Atk.ready);
    }
}
