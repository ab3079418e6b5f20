using System.Numerics;
using System.Runtime.CompilerServices;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine;

/// <summary>What the engine keeps of destroyed objects: nothing.</summary>
public sealed class DestroyedObjectsTests
{
    private static void Collect() => Coil.Bench.LongPlay.Collect();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<SceneObject>[] ControllersThatIgnoreEachOther_NeverSwitchedOn(TestRig rig, SphereCollider probe)
    {
        var made = new List<WeakReference<SceneObject>>();
        for (int i = 0; i < 3; i++)
        {
            var o = rig.Rt.Create("creature " + i);
            var cc = o.Add<CharacterController>();
            o.SetActive(false); // as a creature of another level waits in the scene
            rig.Rt.Physics.IgnoreCollision(cc, probe);
            made.Add(new WeakReference<SceneObject>(o));
            rig.Rt.Destroy(o);
        }
        return made.ToArray();
    }

    [Fact]
    public void CollidersGivenIgnoredPairs_AreForgottenWithTheirObject_EvenIfNeverSwitchedOn()
    {
        using var rig = new TestRig(gameFlags: false);
        var probe = rig.Rt.Create("probe").Add<SphereCollider>();
        var weak = ControllersThatIgnoreEachOther_NeverSwitchedOn(rig, probe);
        rig.Step();
        Collect();
        Assert.All(weak, w => Assert.False(w.TryGetTarget(out _)));
        Assert.Equal(0, rig.Rt.Physics.IgnoredPairCount);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<SceneObject> SceneWithADelayedDestroy(TestRig rig)
    {
        rig.Rt.LoadSceneNow("first");
        rig.Step();
        var body = rig.Rt.Find("body")!;
        rig.Rt.Destroy(body, 60f); // a death body that would go a minute later
        var root = rig.Rt.Find("root")!;
        return new WeakReference<SceneObject>(root);
    }

    [Fact]
    public void ASceneUnloadedWithADelayedDestroyPending_IsNotKeptByIt()
    {
        var scenes = new SceneTable();
        scenes.Add(0, "first", b =>
        {
            var root = b.Add("root");
            new SceneObject("body", parent: root.Transform).Add<BoxCollider>();
        });
        scenes.Add(1, "second", b => b.Add("other"));
        using var rig = new TestRig(gameFlags: false, scenes: scenes);
        var weak = SceneWithADelayedDestroy(rig);
        rig.Rt.LoadSceneNow("second");
        rig.Step();
        Collect();
        Assert.False(weak.TryGetTarget(out _), "the old scene is still reachable");
    }
}
