/*
 * Covers the growth side of StatusC: experience and level-ups, the totals worked out by
 * CalculateStatus, and timed buffs. Experience and totals change within the call, so those tests
 * step no frames. Buffs run as sequences on the world's clock, and their test steps the host in
 * frames of 0.1 s to get past the end. Fresh creatures start at level 1 with ceilings of 100,
 * which the expected numbers build on.
 */
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.Status;

[Collection("Statics")]
public class StatusGrowthTests
{
    [Fact]
    public void GainEXP_260_LevelsUpTwiceAndCarriesTheRest()
    {
        using var w = new StatusWorld();
        // Health and mana start low so that the refill at a level-up shows, and the one point
        // already held shows that new points are added to it.
        var s = w.Creature("Player", set: s => { s.health = 10; s.mana = 3; s.statusPoint = 1; });
        var skills = s.Object.Add<SkillWindowC>();
        // The skill for level 4 must stay unlearned, since the gain ends at level 3.
        skills.learnSkill = new[]
        {
            new SkillWindowC.LearnSkillLV { level = 2, skillId = 20 },
            new SkillWindowC.LearnSkillLV { level = 3, skillId = 30 },
            new SkillWindowC.LearnSkillLV { level = 4, skillId = 40 },
        };

        // 260 - 100 = 160 reaches level 2 with a maximum of 125; 160 - 125 = 35 reaches level 3
        // with 156. Each level brings 5 points, 20 health and 10 mana to the ceilings.
        s.gainEXP(260);

        Assert.Equal(3, s.level);
        Assert.Equal(35, s.exp);
        Assert.Equal(156, s.maxExp);
        Assert.Equal(11, s.statusPoint);
        Assert.Equal(140, s.maxHealth);
        Assert.Equal(120, s.maxMana);
        Assert.Equal(140, s.health);
        Assert.Equal(120f, s.mana);
        Assert.Equal(new[] { 20, 30 }, skills.learnedSkills);
    }

    [Fact]
    public void LevelUp_MaxExpChain_Truncates()
    {
        using var w = new StatusWorld();
        var s = w.Creature("Player");
        var chain = new List<int>();
        // Each gain fills the bar exactly, which is enough for a level. The maximum grows by a
        // quarter with the fraction dropped: 195 * 1.25 = 243.75 gives 243, and the next step
        // starts from 243.
        for (int i = 0; i < 7; i++) { s.gainEXP(s.maxExp - s.exp); chain.Add(s.maxExp); }
        Assert.Equal(new[] { 125, 156, 195, 243, 303, 378, 472 }, chain);
        Assert.Equal(0, s.exp);
    }

    [Fact]
    public void GainEXP_BelowMaximum_OnlyAdds()
    {
        using var w = new StatusWorld();
        var s = w.Creature("Player", set: s => s.health = 40);
        // One short of the 100 needed, so there is no level and health is not refilled.
        s.gainEXP(99);
        Assert.Equal((1, 99, 40), (s.level, s.exp, s.health));
    }

    [Fact]
    public void CalculateStatus_AddsTotalsAndPercentToTheCurrentCeilings()
    {
        using var w = new StatusWorld();
        var s = w.Creature("Player", set: s => { s.atk = 5; s.weaponAtk = 3; s.buffAtk = 2; s.matk = 4; s.weaponMatk = 1; s.addHPpercent = 10; s.addMPpercent = 50; });
        s.CalculateStatus();
        Assert.Equal((10, 5, 110, 150), (s.addAtk, s.addMatk, s.maxHealth, s.maxMana));
        s.CalculateStatus(); // applied again at every call
        // The percentages act on the raised ceilings: 110 + 11 = 121 and 150 + 75 = 225. Current
        // health does not follow.
        Assert.Equal((121, 225), (s.maxHealth, s.maxMana));
        Assert.Equal(100, s.health);
    }

    [Theory]
    [InlineData(1, "barrier")]
    [InlineData(2, "mbarrier")]
    [InlineData(3, "brave")]
    [InlineData(4, "faith")]
    public void ApplyBuff_RaisesForItsTimeWithoutStackingOrProlonging(int statId, string flag)
    {
        using var w = new StatusWorld(frameSeconds: 0.1f);
        var s = w.Creature("Player", set: s => { s.atk = 10; s.matk = 20; });
        (bool on, int field) Read() => flag switch
        {
            "barrier" => (s.barrier, s.buffDef),
            "mbarrier" => (s.mbarrier, s.buffMdef),
            "brave" => (s.brave, s.buffAtk),
            _ => (s.faith, s.buffMatk),
        };

        s.ApplyBuff(statId, 1f, 7);
        Assert.Equal((true, 7), Read());
        if (statId == 3) Assert.Equal(17, s.addAtk);
        if (statId == 4) Assert.Equal(27, s.addMatk);
        w.Host.Run(5);
        s.ApplyBuff(statId, 5f, 50); // a running buff is neither stacked nor prolonged
        Assert.Equal((true, 7), Read());
        // 1.1 s after the first call its one second is over; had the second call prolonged the
        // buff, it would still be running.
        w.Host.Run(6);
        Assert.Equal((false, 0), Read());
        // The totals drop back as well, so the end of a buff has to recalculate them and not just
        // clear the flag.
        Assert.Equal((10, 20), (s.addAtk, s.addMatk));
    }

    [Fact]
    public void ApplyBuff_OtherIds_DoNothing()
    {
        using var w = new StatusWorld();
        var s = w.Creature("Player");
        s.ApplyBuff(0, 1f, 5);
        s.ApplyBuff(5, 1f, 5);
        Assert.Equal(0, s.RunningSequenceCount());
    }
}
