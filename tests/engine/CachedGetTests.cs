using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine;

/// <summary>A remembered lookup answers as <see cref="SceneObject.Get{T}"/> would, through adds, removals and another object.</summary>
public class CachedGetTests
{
    private class Probe : Behaviour { }

    private sealed class OtherProbe : Probe { }

    private sealed class Plain : Behaviour { }

    [Fact]
    public void Remembered_AnswersAsGet_ThroughAddsRemovalsAndAnotherObject()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var a = rt.Add(new SceneObject("a"));
        var b = rt.Add(new SceneObject("b"));
        var cache = new CachedGet<Probe>();
        var steps = new List<Action>
        {
            () => { },                          // nothing of the kind yet
            () => a.Add<Plain>(),
            () => a.Add<OtherProbe>(),          // a derived one counts
            () => a.Add<Probe>(),               // a later one does not take the first's place
            () => rt.DestroyBehaviour(a.Get<Probe>()!),  // the first removed: the next one answers
            () => b.Add<Probe>(),
            () => rt.DestroyBehaviour(a.Get<Probe>()!),  // none left on a
            () => rig.Step(),
            () => a.Add<Probe>(),
        };
        foreach (var step in steps)
        {
            step();
            foreach (var o in new[] { a, b, a, a, b })
                Assert.Same(o.Get<Probe>(), cache.From(o));
        }
    }
}
