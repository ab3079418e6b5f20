/*
 * Checks the component that chooses the player's animation clips and, along with them, handles the
 * run toggle, the energy held in Status.mana and the motor's forward limit. Tests feed axes and
 * buttons to a PlayerTestRig, step frames and read back the clips, the toggle and the limit. Order
 * within a frame matters: the limit is written before the toggle can drop, so it follows one frame
 * later.
 */
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.Control;

[Collection("Statics")]
public class PlayerAnimationTests
{
    private static PlayerTestRig Rig(float height = 0f) => new PlayerTestRig(PlayerTestRig.With.Clips | PlayerTestRig.With.Attack, height).Settle();

    /// <summary>
    /// Looks only at enabled states on layer 0, so the hurt clip on layer 5 does not count. Blend
    /// weight is not examined, so more than one clip can count as playing during a fade.
    /// </summary>
    private static bool Playing(PlayerTestRig r, string clip)
    {
        foreach (var s in r.Anim.States)
            if (s.Enabled && s.Clip.Name == clip && s.Layer == 0) return true;
        return false;
    }

    [Fact]
    public void FirstFrame_TakesModelTurnsOffMecanimAndSetsSpeedsAndHurtLayer()
    {
        using var r = Rig();
        Assert.Same(r.Model, r.Clips!.mainModel);
        Assert.Same(r.Player, r.Clips.player);
        Assert.False(r.Atk!.useMecanim);
        Assert.Equal(1f, r.Anim["run"]!.Speed);
        Assert.Equal(0.5f, r.Anim["walk"]!.Speed);
        Assert.Equal(0.5f, r.Anim["right"]!.Speed);
        Assert.Equal(0.5f, r.Anim["drink"]!.Speed);
        Assert.Equal(5, r.Anim["hurt"]!.Layer);
        // The first frame leaves the sideways clip at half speed; calling this method afterwards
        // raises it to 1.
        r.Clips.AnimationSpeedSet();
        Assert.Equal(1f, r.Anim["right"]!.Speed);
    }

    [Fact]
    public void RunToggle_PressedInTwoFrames_StaysAsItWas_AndSetsForwardLimit()
    {
        using var r = Rig();
        Assert.Equal(2f, r.Motor.movement.maxForwardSpeed);
        r.TapButton("Run");
        Assert.True(r.Clips!.change);
        Assert.Equal(7f, r.Motor.movement.maxForwardSpeed);
        r.Host.Step();
        // The second press undoes the first, and the limit goes with it: 2, then 7, then 2 again.
        r.TapButton("Run");
        Assert.False(r.Clips.change);
        Assert.Equal(2f, r.Motor.movement.maxForwardSpeed);
    }

    [Fact]
    public void Run_ForwardWithJustOverFiveEnergy_OneRunFrameThenWalks()
    {
        using var r = Rig();
        r.Clips!.change = true;
        // One running frame costs 0.04, so 5.02 falls to 4.98. The next frame finds too little
        // energy, drops the toggle and plays the walk clip, and the frame after that writes the
        // walking limit of 2.
        r.Status.mana = 5.02f;
        r.Input.SetAxis("Vertical", 1f);
        r.Host.Step();
        Assert.Equal(4.98f, r.Status.mana, 4);
        Assert.True(r.Clips.change);
        Assert.True(Playing(r, "run"));
        r.Host.Step();
        Assert.False(r.Clips.change);
        Assert.Equal(7f, r.Motor.movement.maxForwardSpeed); // written before the toggle went off
        Assert.True(Playing(r, "walk"));
        r.Host.Step();
        Assert.Equal(2f, r.Motor.movement.maxForwardSpeed);
    }

    [Fact]
    public void Run_SteeringWithoutEnergy_KeepsClipAndToggleAndEnergy()
    {
        using var r = Rig();
        r.Input.SetAxis("Vertical", 1f);
        r.Host.Run(3);
        Assert.True(Playing(r, "walk"));
        r.Clips!.change = true;
        r.Status.mana = 4f;
        // With sideways input added, low energy does not drop the toggle as it does when going
        // straight ahead, and walking does not refill energy either.
        r.Input.SetAxis("Horizontal", 0.5f);
        r.Host.Run(5);
        Assert.True(r.Clips.change);
        Assert.Equal(4f, r.Status.mana);
        Assert.True(Playing(r, "walk"));
    }

    [Fact]
    public void Energy_Backward_NeverChanges_WalkingFillsToJustOverHundredThenStops()
    {
        using var r = Rig();
        r.Status.mana = 50f;
        r.Input.SetAxis("Vertical", -1f);
        r.Host.Run(20);
        Assert.Equal(50f, r.Status.mana);
        Assert.True(Playing(r, "back"));
        r.Status.mana = 99.98f;
        r.Input.SetAxis("Vertical", 1f);
        r.Host.Run(2);
        // The value passes 100 and stays there, so the limit stops further filling but does not
        // clamp. Twenty more walking frames and twenty standing ones add nothing.
        Assert.Equal(100.04f, r.Status.mana, 3);
        r.Host.Run(20);
        r.Input.SetAxis("Vertical", 0f);
        r.Host.Run(20);
        Assert.Equal(100.04f, r.Status.mana, 3);
    }

    [Fact]
    public void Idle_RightAfterLanding_WaitsOneSecond()
    {
        // Starting 2 m up without Settle keeps the landing inside the test, so the wait can be
        // timed from the first grounded frame.
        using var r = new PlayerTestRig(PlayerTestRig.With.Clips | PlayerTestRig.With.Attack, height: 2f);
        r.Host.Step();
        Assert.False(r.Clips!.changeAnim);
        Assert.True(Playing(r, "jump"));
        Assert.True(r.Host.RunUntil(() => r.Grounded, 300));
        float landed = r.Now;
        r.Host.Run(30);
        Assert.False(r.Clips.changeAnim);
        Assert.False(Playing(r, "idle"));
        Assert.True(r.Host.RunUntil(() => r.Clips.changeAnim, 120));
        Assert.InRange(r.Now - landed, 0.95f, 1.1f);
        // The flag is raised first and the idle clip is seen one frame later, so the clip needs
        // this extra step.
        r.Host.Step();
        Assert.True(Playing(r, "idle"));
        // The waiting sequence must have finished and not stay running beside the idle clip.
        Assert.Equal(0, r.Clips.RunningSequenceCount(nameof(r.Clips.idleAnim)));
    }
}
