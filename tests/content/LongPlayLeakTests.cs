using System.Runtime.CompilerServices;
using Coil.Bench;
using Coil.Content;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Content;

/// <summary>
/// Long play on the real scenes: random input in the world, kills, deaths and the whole scene
/// chain, watched through weak references. Whatever the game destroyed must be collectable.
/// </summary>
[Collection("Statics")]
public sealed class LongPlayLeakTests
{
    // in a method of its own, so that no local of the test keeps a scene alive
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LongPlay PlayALongWhile(TestRig rig)
    {
        var play = new LongPlay(rig.Rt, rig.Input, rig.Step, seed: 11);
        rig.Store.SetInt("StartLevel", 2);
        rig.Store.SetInt("Level", 3);
        for (int cycle = 0; cycle < 3; cycle++) play.Cycle(playSeconds: 12f);
        play.Run(0.2f); // the last unload's trigger exits and lazy list removals come round
        return play;
    }

    [Fact]
    public void RandomPlayAndTheSceneChain_LeaveNothingThatWasDestroyedReachable()
    {
        using var rig = new TestRig(scenes: Catalog.Scenes());
        rig.ExpectErrors(); // this test is about memory; the game's own tests answer for its log
        var play = PlayALongWhile(rig);
        LongPlay.Collect();
        var left = play.Survivors();
        Assert.True(play.RandomFrames > 3000, $"{play.RandomFrames} frames of random play");
        Assert.True(play.ObjectsSeen > 1000, $"{play.ObjectsSeen} objects seen");
        Assert.True(left.Count == 0, $"{left.Sum(p => p.Count)} destroyed still reachable: " + string.Join(", ", left.Take(25).Select(p => $"{p.What} x{p.Count}")));
    }
}
