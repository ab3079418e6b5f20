/*
 * Pins what a GainEXPC pickup does when its first frame runs: it finds the player by tag unless
 * one was set, and gives its experience once. Each test builds a small world with World, adds
 * StatusC holders and pickups, steps the host and reads the totals.
 */
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.Hud;

public class GainExpTests
{
    private static (Runtime Rt, HeadlessHost Host) World()
    {
        var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        return (rt, rig.Host);
    }

    [Fact]
    public void FirstFrame_PlayerNearALevelUp_LevelsUpOnceAndCarriesTheRest()
    {
        var (rt, host) = World();
        var s = rt.Add(new SceneObject("Snake", "Player")).Add<StatusC>();
        // A gain of 20 makes 110; the level costs 100, which leaves 10, and the next step grows to
        // 125. Five frames show that the gain is not repeated.
        s.exp = 90;
        var pickup = rt.Add(new SceneObject("Pickup")).Add<GainEXPC>();
        host.Run(5);
        Assert.Equal((2, 10, 125), (s.level, s.exp, s.maxExp));
        Assert.True(pickup.IsAlive); // it stays, and gives nothing more
        Assert.Same(s.Object, pickup.player);
    }

    [Fact]
    public void FirstFrame_CopiesMadeLater_EachGiveTheirOwnGain()
    {
        var (rt, host) = World();
        var s = rt.Add(new SceneObject("Snake", "Player")).Add<StatusC>();
        // The factory builds a new object per copy, so two copies give 2 x 15 = 30.
        var gain = new Template("gain", () => { var o = new SceneObject("gain"); o.Add<GainEXPC>().expGain = 15; return o; });
        host.Step();
        rt.Instantiate(gain);
        rt.Instantiate(gain);
        host.Run(2);
        Assert.Equal(30, s.exp);
    }

    [Fact]
    public void FirstFrame_PlayerSetByTheScene_GetsTheGain_NotTheTaggedOne()
    {
        var (rt, host) = World();
        var tagged = rt.Add(new SceneObject("Snake", "Player")).Add<StatusC>();
        var other = rt.Add(new SceneObject("Other")).Add<StatusC>();
        rt.Add(new SceneObject("Pickup")).Add(new GainEXPC { player = other.Object, expGain = 5 });
        host.Step();
        Assert.Equal((0, 5), (tagged.exp, other.exp));
    }

    [Fact]
    public void FirstFrame_NoPlayerInTheScene_DoesNothing()
    {
        var (rt, host) = World();
        rt.Add(new SceneObject("Pickup")).Add<GainEXPC>();
        host.Step();
        // Reads the log, so a failure that is logged instead of thrown is noticed too.
        Assert.DoesNotContain(rt.Log.Lines, l => l.Contains("Exception"));
    }
}
