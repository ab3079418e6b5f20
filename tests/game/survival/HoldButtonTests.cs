/*
 * Pins down the hold behaviour of the eat, pick and drink buttons: a press raises the button's
 * static flag, the ring fills frame by frame, and a full ring lowers the flag and empties itself.
 * A release flips the flag, so its effect depends on whether the ring filled first. Hiding a
 * button in the middle of a hold ends the press too, except for eat once eatgameplay.end is up.
 */
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.Survival;

[Collection("Statics")]
public sealed class HoldButtonTests
{
    public enum Kind { Eat, Pick, Drink }

    [Theory]
    [InlineData(Kind.Eat, 24)]
    [InlineData(Kind.Pick, 31)]
    [InlineData(Kind.Drink, 18)]
    public void Hold_FromEmpty_FlipsTheFlagAndEmptiesTheRingOnItsFrame(Kind kind, int frame)
    {
        using var w = new SurvivalWorld(eating: false);
        w.EatBtn.SetActive(false); // one button of each kind, as in the world
        w.PickBtn.SetActive(false);
        var o = new SceneObject("button");
        var ring = new SceneObject("ring", parent: o.Transform).Add<UiImage>();
        ring.FillAmount = 0f;
        IPointerDownHandler button = kind switch
        {
            Kind.Eat => o.Add(new eat { im = ring }),
            Kind.Pick => o.Add(new Pick { im = ring }),
            _ => o.Add(new water { im = ring }),
        };
        w.Rt.Add(o);
        // Lambdas, so the static flag is read anew at each check rather than once here.
        Func<bool> flag = kind switch { Kind.Eat => () => eat.press, Kind.Pick => () => Pick.PickAnimal, _ => () => water.drinkWater };

        button.OnPointerDown(default);
        // Stops one frame short: for eat, 23 frames at about 0.03 leave 0.69 in the ring with the
        // flag still up.
        w.Host.Run(frame - 1);
        Assert.True(flag());
        Assert.True(ring.FillAmount > 0.6f);
        Assert.False(eatgameplay.end);
        w.Host.Step();
        Assert.False(flag());
        Assert.Equal(0f, ring.FillAmount);
        Assert.Equal(kind == Kind.Eat, eatgameplay.end);
        Assert.Equal(kind != Kind.Drink, o.ActiveSelf); // a full drink hides the drink button
    }

    [Fact]
    public void Hidden_MidDrink_EndsTheDrink()
    {
        using var w = new SurvivalWorld();
        var button = new SceneObject("DrinkButton");
        var ring = new SceneObject("Ring", parent: button.Transform).Add<UiImage>();
        ring.FillAmount = 0f;
        var drink = button.Add(new water { im = ring });
        w.Rt.Add(button);
        drink.OnPointerDown(default);
        w.Host.Run(5);
        // Set after the first sips to give an exact baseline; 30 more frames at 0.06 would add
        // 1.8.
        w.Status.mana = 50f;
        button.SetActive(false); // the snake left the water with the finger still down
        w.Host.Run(30);
        Assert.False(water.drinkWater);
        Assert.Equal(50f, w.Status.mana); // no more sips on dry land
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)] // hidden by the eating itself: the press carries the eating on
    public void Hidden_MidHold_LetsGoUnlessTheRingWasFull(bool ringFull, bool pressAfter)
    {
        using var w = new SurvivalWorld(eating: false);
        w.PressEat();
        w.Host.Run(5);
        // Set by hand, since five frames do not fill the ring. Hiding the button then settles
        // eat.press at once, without a step.
        eatgameplay.end = ringFull;
        w.EatBtn.SetActive(false);
        Assert.Equal(pressAfter, eat.press);
    }

    [Fact]
    public void Hold_ShortTap_LeavesTheRingPartlyFilledForTheNextHold()
    {
        using var w = new SurvivalWorld(eating: false);
        w.PressEat();
        w.Host.Run(10);
        w.ReleaseEat();
        w.Host.Run(5);
        Assert.False(eat.press);
        Assert.Equal(0.3f, w.EatFill, 3);
        w.PressEat();
        // The kept 0.3 counts: 10 + 14 frames make the same 24 as one unbroken hold.
        w.Host.Run(14);
        Assert.True(eatgameplay.end);
    }

    [Fact]
    public void Hold_ReleaseAfterFullRing_SetsTheFlagAgain()
    {
        using var w = new SurvivalWorld(eating: false);
        w.PressEat();
        w.Host.Run(24);
        Assert.False(eat.press);
        // The full ring has lowered eat.press, so the same flip that ends a short tap now raises
        // it, which is what the eating controller acts on.
        w.ReleaseEat();
        Assert.True(eat.press);
    }
}
