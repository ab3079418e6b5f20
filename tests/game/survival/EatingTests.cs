/*
 * Exercises the eating controller in a small headless world: which button it offers, how a held
 * eat button becomes health and a removed kill, and how drinking and picking run beside that. A
 * test builds a SurvivalWorld, places kills, works the buttons or sets the static flags directly,
 * steps the host and reads back status, buttons and animation. The order of a meal matters: a full
 * ring raises eatgameplay.end and drops eat.press, and the release raises eat.press again, which
 * is when the kill is eaten. Frames last 1/60 second.
 */
using System.Numerics;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.Survival;

/// <summary>
/// The buttons, the kill's volume and the controller talk through static flags, so the tests share
/// one xUnit collection, which keeps them from running in parallel and changing each other's flags.
/// </summary>
[Collection("Statics")]
public sealed class EatingTests
{
    [Theory]
    [InlineData(5.0f, false, true)]
    [InlineData(5.01f, false, false)]
    [InlineData(5.01f, true, false)] // standing in the kill's volume does not beat the reach
    public void Buttons_KillAtDistance_EatShownOnlyWithinFiveMetres(float distance, bool inVolume, bool eatShown)
    {
        using var w = new SurvivalWorld();
        w.Kill(new Vector3(distance, 0, 0), volumeSize: 0.2f);
        // Starts the button in the opposite state, so the check passes only if the controller sets
        // it.
        w.EatBtn.SetActive(!eatShown);
        w.PickBtn.SetActive(true);
        // Set by hand, because a 0.2 volume centred about five metres away does not touch the
        // snake at the origin.
        show_eatbtn.showeatbtn = inVolume;
        w.Host.Run(2);
        Assert.Equal(eatShown, w.EatBtn.ActiveSelf);
        Assert.Equal(distance <= 5f, w.PickBtn.ActiveSelf); // within reach the pick button keeps its state
        Assert.Equal(distance, w.Eating.dist, 4);
    }

    /// <summary>
    /// Level 1 together with scene M2 swaps the buttons: pick shows and eat hides. The other rows
    /// leave eat showing. In the first row 0 and the empty string mean that neither setting is
    /// written, which covers a world with nothing stored.
    /// </summary>
    [Theory]
    [InlineData(0, "", false)]
    [InlineData(1, "M2", true)]
    [InlineData(1, "M1", false)]
    [InlineData(2, "M2", false)]
    public void Buttons_StoredLevelAndScene_PickOfferedOnlyOnLevelOneOfM2(int level1, string selection, bool pick)
    {
        using var w = new SurvivalWorld();
        if (level1 != 0) w.Rt.Settings.SetInt("Level1", level1);
        if (selection.Length > 0) w.Rt.Settings.SetString("SceneSelection", selection);
        w.EatBtn.SetActive(false);
        w.PickBtn.SetActive(false);
        w.Kill(new Vector3(2, 0, 0), volumeSize: 0.2f);
        w.Host.Run(2);
        Assert.Equal(pick, w.PickBtn.ActiveSelf);
        Assert.Equal(!pick, w.EatBtn.ActiveSelf);
    }

    [Fact]
    public void Buttons_NoKill_PickHiddenAndEatFollowsTheVolumeFlag()
    {
        using var w = new SurvivalWorld();
        w.Host.Step();
        Assert.False(w.EatBtn.ActiveSelf);
        Assert.False(w.PickBtn.ActiveSelf);
        show_eatbtn.showeatbtn = true;
        w.Host.Step();
        Assert.True(w.EatBtn.ActiveSelf);
        Assert.False(w.PickBtn.ActiveSelf);
    }

    [Fact]
    public void Buttons_NoPlayer_BothHiddenAndNothingEatenOrDrunk()
    {
        using var w = new SurvivalWorld();
        var kill = w.Kill(new Vector3(2, 0, 0), volumeSize: 0.2f);
        w.Host.Step();
        Assert.True(w.EatBtn.ActiveSelf);
        w.Player.SetActive(false);
        w.PickBtn.SetActive(true);
        // Raises the flags that would otherwise eat and drink, so unchanged health and mana show
        // that a missing player stops both.
        eat.press = eatgameplay.end = water.drinkWater = true;
        w.Status.health = 100;
        w.Status.mana = 50f;
        // the controller lives on the player's model, so here it lives on a stand-in
        var stand = new SceneObject("stand-in");
        SurvivalWorld.AddClips(stand);
        // This second controller drives the same two buttons, because the world's own one sits
        // below the deactivated player.
        stand.Add(new eatgameplay { eatbtn = w.EatBtn, pickbtn = w.PickBtn });
        w.Rt.Add(stand);
        w.Host.Run(3);
        Assert.False(w.EatBtn.ActiveSelf);
        Assert.False(w.PickBtn.ActiveSelf);
        Assert.Equal(100, w.Status.health);
        Assert.Equal(50f, w.Status.mana);
        Assert.True(kill.IsAlive);
    }

    [Fact]
    public void Start_TimeStopped_RunsAgain()
    {
        using var w = new SurvivalWorld();
        w.Rt.Time.TimeScale = 0f;
        w.Host.Step();
        Assert.Equal(1f, w.Rt.Time.TimeScale);
    }

    [Fact]
    public void Eating_ReleasedWithinHalfASecondInTheVolume_EatsOncePopsUpAndRemovesTheKill()
    {
        using var w = new SurvivalWorld();
        w.Status.health = 199;
        var kill = w.Kill(new Vector3(1, 0, 0));
        w.Host.Run(3);
        Assert.True(show_eatbtn.showeatbtn);
        Assert.True(w.EatBtn.ActiveSelf);

        w.PressEat();
        int frames = 0;
        while (!eatgameplay.end && frames < 60) { w.Host.Step(); frames++; }
        // 24 frames at 1/60 second make a hold of 0.4 seconds.
        Assert.Equal(24, frames);
        Assert.False(eat.press);
        Assert.Equal(0f, w.EatFill);
        Assert.True(w.Anim.IsPlaying("Eating"));
        Assert.Equal(199, w.Status.health); // nothing is eaten while the finger stays down

        // Ten frames are about 0.17 seconds, still inside the half second in which a release
        // counts; after 0.6 seconds in the volume eatgameplay.end is down again.
        w.Host.Run(10);
        Assert.False(show_eatbtn.showeatbtn); // the volume's removal has begun
        var popup = w.Rt.FindWithTag("popup");
        Assert.NotNull(popup);
        Assert.Equal("Exp 10", popup!.Get<DamagePopupC>()!.damage);
        Assert.Single(w.Rt.FindAllWithTag("popup"));

        // The release sets eat.press while eatgameplay.end is still up, and the two together eat:
        // 199 + 40 = 239, which is past 200, so the second frame adds nothing.
        w.ReleaseEat();
        w.Host.Run(2);
        Assert.Equal(239, w.Status.health);
        Assert.False(w.EatBtn.ActiveSelf);
        Assert.True(kill.Get<Rigidbody>()!.UseGravity);

        w.Host.RunSeconds(1.05f);
        Assert.False(kill.IsAlive);
        Assert.False(eatgameplay.end);
        Assert.False(eat.press);
        Assert.Equal(0, w.Eating.j);
        Assert.Equal(239, w.Status.health);
    }

    [Fact]
    public void Eating_ReleasedLateInTheVolume_OnlyStartsANewFill()
    {
        using var w = new SurvivalWorld();
        w.Status.health = 120;
        var kill = w.Kill(new Vector3(1, 0, 0));
        w.Host.Run(3);
        w.PressEat();
        Assert.True(w.Host.RunUntil(() => eatgameplay.end, 60));
        w.Host.RunSeconds(0.6f);
        Assert.False(eatgameplay.end);

        // With eatgameplay.end already down, the release still flips eat.press to true, so the
        // ring fills as if newly pressed: five frames at about 0.03 give about 0.15.
        w.ReleaseEat();
        w.Host.Run(5);
        Assert.True(kill.IsAlive);
        Assert.Null(kill.Transform.Find("EatVolume"));
        Assert.Equal(120, w.Status.health);
        Assert.True(eat.press);
        Assert.True(w.EatBtn.ActiveSelf); // the kill is still within reach
        Assert.True(w.EatFill > 0.1f);
    }

    [Fact]
    public void Eating_OutsideTheVolume_ReleasedAnyTimeLater_Eats()
    {
        using var w = new SurvivalWorld();
        w.Status.health = 199;
        // The volume reaches 0.1 from its centre three metres away, so the snake is within reach
        // yet outside it, and eatgameplay.end then waits for the release.
        var kill = w.Kill(new Vector3(3, 0, 0), volumeSize: 0.2f);
        w.Host.Step();
        w.PressEat();
        Assert.True(w.Host.RunUntil(() => eatgameplay.end, 60));
        w.Host.RunSeconds(2f);
        Assert.True(eatgameplay.end);
        Assert.Equal(199, w.Status.health);

        w.ReleaseEat();
        w.Host.RunSeconds(1.1f);
        Assert.Equal(239, w.Status.health);
        Assert.False(kill.IsAlive);
        Assert.Null(w.Rt.FindWithTag("popup"));
    }

    /// <summary>
    /// The limit is checked before the 40 is added: 150 goes to 190 and then 230, 199 goes to 239,
    /// and 200 gets nothing.
    /// </summary>
    [Theory]
    [InlineData(199, 239)]
    [InlineData(200, 200)]
    [InlineData(150, 230)]
    public void Eating_Health_RisesByFortyPerFrameWhileBelowTwoHundred(int before, int after)
    {
        using var w = new SurvivalWorld();
        w.Status.health = before;
        var kill = w.Kill(new Vector3(3, 0, 0), volumeSize: 0.2f);
        eat.press = eatgameplay.end = true;
        w.Host.RunSeconds(1.1f);
        Assert.False(kill.IsAlive);
        Assert.Equal(after, w.Status.health);
    }

    [Fact]
    public void Eating_TwoKills_TheSecondGoesInTheFollowingSecondToo()
    {
        using var w = new SurvivalWorld();
        var first = w.Kill(new Vector3(3, 0, 0), volumeSize: 0.2f, name: "first");
        // Sixty metres is far beyond the five-metre reach, so its removal shows that distance
        // plays no part there.
        var second = w.Kill(new Vector3(60, 0, 0), volumeSize: 0.2f, name: "second");
        eat.press = eatgameplay.end = true;
        Assert.True(w.Host.RunUntil(() => !first.IsAlive, 70));
        Assert.True(w.Rt.Time.Now > 1f);
        Assert.True(second.IsAlive);
        w.Host.RunSeconds(0.5f);
        Assert.False(second.IsAlive);
    }

    [Fact]
    public void Eating_TwoKillsUnderTheSnake_ButtonGoesWithThem()
    {
        using var w = new SurvivalWorld();
        var first = w.Kill(new Vector3(1, 0, 0), name: "first");
        // Both volumes are two metres wide and cover the snake, so the second is removed with the
        // snake still inside, and the flag has to come down without it walking out.
        var second = w.Kill(new Vector3(0.5f, 0, 0.5f), name: "second");
        w.Host.Run(3);
        w.PressEat();
        Assert.True(w.Host.RunUntil(() => eatgameplay.end, 60));
        w.ReleaseEat();
        Assert.True(w.Host.RunUntil(() => !first.IsAlive && !second.IsAlive, 200));
        w.Host.Run(3);
        Assert.False(show_eatbtn.showeatbtn); // the second volume went with the snake inside it
        Assert.False(w.EatBtn.ActiveSelf);
    }

    [Fact]
    public void Drinking_ManaAtOneHundred_RisesOnceThenStops()
    {
        using var w = new SurvivalWorld();
        w.Status.mana = 100f;
        water.drinkWater = true;
        w.Host.Step();
        // Mana is compared with 100 before the sip of 0.06 is added, so exactly 100 still rises
        // once.
        Assert.Equal(100.06f, w.Status.mana);
        Assert.True(w.Anim.IsPlaying("Eating"));
        w.Host.Run(10);
        Assert.Equal(100.06f, w.Status.mana);
    }

    [Fact]
    public void Pick_RunsOnceWhileTheControllerLives()
    {
        using var w = new SurvivalWorld();
        var first = w.Kill(new Vector3(2, 0, 0), volumeSize: 0.2f);
        Pick.PickAnimal = true;
        w.Host.Step();
        Assert.True(w.Anim.IsPlaying("Eating"));
        Pick.PickAnimal = false;
        w.Host.RunSeconds(1.05f);
        Assert.False(first.IsAlive);

        var second = w.Kill(new Vector3(2, 0, 0), volumeSize: 0.2f);
        Pick.PickAnimal = true;
        // Two seconds are about twice what the first kill needed, so a second pick would have
        // shown; the counter i stays at 1 and blocks it.
        w.Host.RunSeconds(2f);
        Assert.True(second.IsAlive);
        Assert.Equal(1, w.Eating.i);
    }

    [Fact]
    public void Model_NotPressing_LocalRotationZeroedEveryFrame()
    {
        using var w = new SurvivalWorld();
        var turned = MathX.Euler(10f, 20f, 30f);
        w.Model.Transform.LocalRotation = turned;
        w.Host.Step();
        Assert.Equal(Quaternion.Identity, w.Model.Transform.LocalRotation);
        eat.press = true;
        w.Model.Transform.LocalRotation = turned;
        w.Host.Step();
        // A dot product near 1 means the same rotation within rounding: while eat.press is up, the
        // model's turn is left alone.
        Assert.True(Quaternion.Dot(turned, w.Model.Transform.LocalRotation) > 0.99999f);
    }

    [Fact]
    public void Pointer_ButtonAppears_FreedOnceNotEveryFrame()
    {
        using var w = new SurvivalWorld();
        // One step with no kill hides both buttons, so the kill below brings a change from hidden
        // to shown, and that change frees the pointer.
        w.Host.Step();
        w.Rt.App.LockPointer(true);
        w.Host.Run(2);
        Assert.True(w.Rt.App.PointerLocked); // no button shown: the lock stays
        w.Kill(new Vector3(2, 0, 0), volumeSize: 0.2f);
        w.Host.Step();
        Assert.False(w.Rt.App.PointerLocked);
        w.Rt.App.LockPointer(true); // the player captures it again with the button still shown
        w.Host.Run(3);
        Assert.True(w.Rt.App.PointerLocked);
    }
}
