/*
 * Checks the water side of survival and two small behaviours driven by flags. Pools are trigger
 * boxes whose Enterwater shows the drink button for the player and raises the static swim flag for
 * an enemy, and undoes this on leaving; drinking then feeds mana through the eating controller.
 * Creatures are moved by setting their position, and a few frames are run afterwards so that the
 * trigger events arrive before the checks.
 */
using System.Numerics;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.Survival;

/// <summary>
/// swim, drinkWater, fuel and find are static, so tests that use them must not overlap.
/// </summary>
[Collection("Statics")]
public sealed class WaterTests
{
    /// <summary>
    /// Pools six units wide reach 3 units from their centres, so Shore, 20 units along x, lies
    /// outside both, and so does the origin.
    /// </summary>
    private static readonly Vector3 Pool1 = new(0, 0, 20), Pool2 = new(0, 0, -20), Shore = new(20, 0, 0);

    [Theory]
    [InlineData("Player", true, false)]
    [InlineData("Enemy", false, true)]
    [InlineData("innocent", false, false)]
    public void Water_ColliderEntersAndLeaves_ButtonAndSwimFollowItsTag(string tag, bool button, bool swim)
    {
        using var w = new SurvivalWorld(eating: false);
        var drink = new SceneObject("DrinkButton");
        w.Rt.Add(drink);
        w.Volume(Pool1, new Vector3(6), new Enterwater { Waterbtn = drink });
        var who = tag == "Player" ? w.Player : w.Mover(tag, Shore);
        who.Transform.Position = Shore;
        w.Host.Run(3);
        Assert.False(drink.ActiveSelf); // hidden on the first frame

        who.Transform.Position = Pool1;
        w.Host.Run(3);
        Assert.Equal(button, drink.ActiveSelf);
        Assert.Equal(swim, Enterwater.swim);

        who.Transform.Position = Shore;
        w.Host.Run(3);
        Assert.False(drink.ActiveSelf);
        Assert.False(Enterwater.swim);
    }

    [Fact]
    public void Water_TwoHostilesInTwoPools_OneLeaving_ClearsSwim()
    {
        using var w = new SurvivalWorld(eating: false);
        w.Player.Transform.Position = Shore;
        var drink = new SceneObject("DrinkButton");
        w.Rt.Add(drink);
        w.Volume(Pool1, new Vector3(6), new Enterwater { Waterbtn = drink });
        w.Volume(Pool2, new Vector3(6), new Enterwater { Waterbtn = drink });
        var croc = w.Mover("Enemy", Pool1, "crocodile");
        w.Mover("Enemy", Pool2, "crocodile");
        w.Host.Run(3);
        Assert.True(Enterwater.swim);
        // Both pools write the one static flag, so this crocodile's exit lowers it while the other
        // still stands in Pool2.
        croc.Transform.Position = Shore;
        w.Host.Run(3);
        Assert.False(Enterwater.swim);
    }

    [Fact]
    public void Drink_FullRingWithTheSnakeInWater_EndsTheDrinkAndHidesTheButton()
    {
        using var w = new SurvivalWorld();
        var button = new SceneObject("DrinkButton");
        var ring = new SceneObject("Ring", parent: button.Transform).Add<UiImage>();
        ring.FillAmount = 0f;
        var drink = button.Add(new water { im = ring });
        w.Rt.Add(button);
        w.Volume(Vector3.Zero, new Vector3(6), new Enterwater { Waterbtn = button });
        w.Status.mana = 50f;
        w.Host.Run(3);
        Assert.True(button.ActiveSelf);

        drink.OnPointerDown(default);
        w.Host.Run(18);
        Assert.False(water.drinkWater);
        Assert.False(button.ActiveSelf);
        Assert.Equal(0f, ring.FillAmount);
        // The frame that empties the ring may or may not add its sip, so 17 or 18 sips pass: 51.02
        // to 51.08, with a little room for float rounding.
        Assert.InRange(w.Status.mana, 50f + 17 * 0.06f - 1e-3f, 50f + 18 * 0.06f + 1e-3f);

        drink.OnPointerUp(default); // a hidden button hears no release; nothing else flips the flag
        Assert.True(water.drinkWater);
    }

    [Fact]
    public void Energy_SnakeTouchesThePickup_RaisesFuelAndLogsTrue()
    {
        using var w = new SurvivalWorld(eating: false);
        // Raised beforehand, so that the false below shows the pickup lowered it.
        energy.fuel = true;
        w.Player.Transform.Position = Shore;
        var pickup = w.Volume(Pool1, new Vector3(2), new energy(), "Energy1");
        w.Mover("Enemy", Pool1);
        w.Host.Run(3);
        Assert.False(energy.fuel); // lowered on the pickup's first frame; a hostile does not raise it
        Assert.DoesNotContain("True", w.Rt.Log.Lines);

        w.Player.Transform.Position = Pool1;
        w.Host.Run(3);
        Assert.True(energy.fuel);
        // Three frames inside the volume log one line, so the entry is what counts, not the stay.
        Assert.Equal(1, w.Rt.Log.Count("True"));
        Assert.True(pickup.Object.IsAlive);
    }

    [Fact]
    public void WaitingMate_RestsUntilFindIsRaised_ThenGetsUpAndLowersIt()
    {
        using var w = new SurvivalWorld(eating: false);
        var o = new SceneObject("WaitingMate");
        var anim = SurvivalWorld.AddClips(o);
        o.Add<findMate>();
        w.Rt.Add(o);
        // Gives the mate two seconds to settle into Rest; the clips added above last one second
        // each.
        w.Host.Run(120);
        Assert.True(anim.IsPlaying("Rest"));

        gameplay.find = true;
        // One step is enough both to start the clip and to use up the request. The clip is
        // "EndRest"; the list also holds a separate "End Rest".
        w.Host.Step();
        Assert.True(anim.IsPlaying("EndRest"));
        Assert.False(gameplay.find);
    }
}
