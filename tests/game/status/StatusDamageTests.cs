/*
 * Pins the damage rules of StatusC: the sums behind physical and magic hits, evasion, hits on the
 * dead, the one-blow Power state and the clamping of heals. Each test makes a fresh StatusWorld,
 * sets up a creature through the callback, calls the record's methods directly and compares the
 * returned text with the health left. The two are checked apart because they can differ, as for a
 * player under Power. Power and gameplay.Isdead are static, hence the shared "Statics" collection.
 */
using System.Numerics;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.Status;

[Collection("Statics")]
public class StatusDamageTests
{
    /// <summary>
    /// Defence comes off first, then the element's percentage applies, then the floor of 1. In the
    /// fourth row 10 - 3 = 7, 7 * 150 = 1050, and dividing by 100 cuts 10.5 down to 10.
    /// </summary>
    [Theory]
    [InlineData(10, 100, 35, "25", 75)]  // amount minus defence
    [InlineData(10, 100, 5, "1", 99)]    // below the defence: never 0
    [InlineData(0, 0, 50, "1", 99)]      // immune element still deals 1
    [InlineData(3, 150, 10, "10", 90)]   // d = 7, p = 1050
    [InlineData(0, 200, 20, "40", 60)]   // double damage
    public void OnDamage_DefenceAndElement_DealsTheFormula(int def, int effective, int amount, string text, int health)
    {
        using var w = new StatusWorld();
        var s = w.Creature("Enemy", set: s => { s.def = def; s.elementEffective[2].effective = effective; });
        Assert.Equal(text, s.OnDamage(amount, 2));
        Assert.Equal(health, s.health);
    }

    [Fact]
    public void OnDamage_DefenceEquipmentAndBarrier_AllSubtract()
    {
        using var w = new StatusWorld();
        // 30 - 5 - 6 - 7 = 12. The magic defence of 100 would push the result down to 1 if a
        // physical hit counted it.
        var s = w.Creature("Enemy", set: s => { s.def = 5; s.addDef = 6; s.buffDef = 7; s.mdef = 100; });
        Assert.Equal("12", s.OnDamage(30, 0));
    }

    [Fact]
    public void OnMagicDamage_UsesMagicDefenceAndElement()
    {
        using var w = new StatusWorld();
        // 20 - 4 - 3 - 3 = 10, and 150 percent of that is 15. The physical defence of 100 must
        // stay out of it.
        var s = w.Creature("Enemy", set: s => { s.def = 100; s.mdef = 4; s.addMdef = 3; s.buffMdef = 3; s.elementEffective[1].effective = 150; });
        Assert.Equal("15", s.OnMagicDamage(20, 1));
        Assert.Equal(85, s.health);
    }

    [Fact]
    public void Damage_WhileDodging_IsEvadedAndChangesNothing()
    {
        using var w = new StatusWorld();
        var s = w.Creature("Player", set: s => s.dodge = true);
        Assert.Equal("Evaded", s.OnDamage(500, 0));
        Assert.Equal("Evaded", s.OnMagicDamage(500, 0));
        Assert.Equal(100, s.health);
        Assert.False(s.dead);
    }

    [Fact]
    public void Damage_OnDeadRecord_ReturnsRawAmountAndChangesNothing()
    {
        using var w = new StatusWorld();
        var s = w.Creature("Enemy");
        s.OnDamage(1000, 0);
        Assert.True(s.dead);
        Assert.False(s.Enabled);
        // The first death raised the flag; it is lowered by hand so that a second kill would show.
        gameplay.Isdead = false;
        Assert.Equal("35", s.OnDamage(35, 0));
        Assert.Equal("7", s.OnMagicDamage(7, 0));
        Assert.Equal(0, s.health);
        Assert.False(gameplay.Isdead); // no second kill
    }

    [Theory]
    [InlineData("innocent")]
    [InlineData("Enemy")]
    public void Power_CreatureHitPhysically_DiesAtOnceAndPowerDrops(string tag)
    {
        using var w = new StatusWorld();
        // With this defence a normal hit takes 1 of 100 health, so the death can come from Power
        // alone.
        var s = w.Creature(tag, set: s => s.def = 1000);
        StatusC.Power = true;
        Assert.Equal("1", s.OnDamage(1, 0));
        Assert.True(s.dead);
        Assert.True(gameplay.Isdead);
        Assert.False(StatusC.Power);
    }

    [Fact]
    public void Power_PlayerHitPhysically_LosesNothing()
    {
        using var w = new StatusWorld();
        var p = w.Creature("Player");
        StatusC.Power = true;
        // The text still reports the full 90 although no health is lost, and Power stays up for a
        // later hit.
        Assert.Equal("90", p.OnDamage(90, 0));
        Assert.Equal(100, p.health);
        Assert.True(StatusC.Power);
    }

    [Fact]
    public void Power_MagicDamage_IgnoresIt()
    {
        using var w = new StatusWorld();
        var prey = w.Creature("innocent");
        var player = w.Creature("Player");
        StatusC.Power = true;
        // Both creatures survive with 70, so no death lowers Power behind the test's back.
        prey.OnMagicDamage(30, 0);
        player.OnMagicDamage(30, 0);
        Assert.Equal(70, prey.health);
        Assert.Equal(70, player.health);
        Assert.False(prey.dead);
        Assert.True(StatusC.Power);
    }

    [Fact]
    public void Power_AnyDeath_LowersIt()
    {
        using var w = new StatusWorld();
        var ally = w.Creature("Ally");
        StatusC.Power = true;
        ally.Death();
        Assert.False(StatusC.Power);
    }

    [Fact]
    public void Heal_ClampsHealthAndMana()
    {
        using var w = new StatusWorld();
        var s = w.Creature("Player", set: s => { s.health = 50; s.mana = 95.5f; });
        s.Heal(20, 2);
        Assert.Equal(70, s.health);
        Assert.Equal(97.5f, s.mana);
        // 70 + 100 and 97.5 + 100 both pass the ceiling of 100 and are cut back to it.
        s.Heal(100, 100);
        Assert.Equal(100, s.health);
        Assert.Equal(100f, s.mana);
    }
}
