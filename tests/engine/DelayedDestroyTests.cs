/*
 * Checks that a delayed destroy does no harm when its object is destroyed before the delay ends.
 */
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine;

public class DelayedDestroyTests
{
    [Fact]
    public void DestroyLater_ObjectDestroyedMeanwhile_IsQuietlyDone()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var host = rig.Host;
        var shot = rt.Add(new SceneObject("shot"));
        var other = rt.Add(new SceneObject("other"));
        rt.Destroy(shot, 0.1f);
        rt.Destroy(other, 0.1f);
        host.Step();
        rt.Destroy(shot); // it hit something first
        // Ten frames outlast the 0.1 delay; the second object going shows that the timers did run
        // out.
        host.Run(10);
        Assert.False(other.IsAlive);
        Assert.DoesNotContain(shot, rt.Roots);
        Assert.DoesNotContain(other, rt.Roots);
    }
}
