/*
 * Checks that a destroyed object or behaviour equals null under the == operator, while Equals and
 * hashing still go by identity.
 */
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine;

public class EqualityTests
{
    private sealed class Probe : Behaviour { }

    [Fact]
    public void Destroyed_ReadsAsMissing_ButStaysItselfInListsAndSets()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var a = rt.Add(new SceneObject("a"));
        var b = rt.Add(new SceneObject("b"));
        var pa = a.Add<Probe>();
        var pb = b.Add<Probe>();
        rt.Destroy(a);
        rt.Destroy(b);

        Assert.True(a == null);
        Assert.True(pa == null);
        // Typed as object, the pairs are compared through the virtual Equals, as collections do.
        foreach (var (x, y) in new (object, object)[] { (a!, b), (pa!, pb) })
        {
            Assert.False(x.Equals(y));
            Assert.False(x.Equals(null));
            var list = new List<object> { x, y };
            // If two destroyed items counted as equal, this would remove x, the first match, and
            // leave y; the set below would likewise shrink to one.
            list.Remove(y);
            Assert.Same(x, Assert.Single(list));
            Assert.Equal(2, new HashSet<object> { x, y }.Count);
        }
    }
}
