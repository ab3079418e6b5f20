/*
 * Checks through weak references that destroyed objects and unloaded scenes can be garbage
 * collected, so nothing in the engine still holds them. Each test lets a helper create and destroy
 * the objects and return only weak references, then steps a frame, collects and expects the
 * targets to be gone. The step comes before the collection so that the engine can finish its own
 * clearing up.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine;

/// <summary>What the engine keeps of destroyed objects: nothing.</summary>
public sealed class DestroyedObjectsTests
{
    private static void Collect() => Coil.Bench.LongPlay.Collect();

    /// <summary>
    /// Kept out of line so that its locals end with its stack frame. Inlined into the test, a
    /// leftover strong reference could keep an object alive and fail the test for no fault of the
    /// engine.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<SceneObject>[] ControllersThatIgnoreEachOther_NeverSwitchedOn(TestRig rig, SphereCollider probe)
    {
        var made = new List<WeakReference<SceneObject>>();
        for (int i = 0; i < 3; i++)
        {
            var o = rig.Rt.Create("creature " + i);
            var cc = o.Add<CharacterController>();
            o.SetActive(false); // as a creature of another level waits in the scene
            // The probe outlives the controllers, so a pair remembered on its side would keep them
            // reachable.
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
        // The pair count is checked as well, since entries could stay behind without holding the
        // objects.
        Assert.Equal(0, rig.Rt.Physics.IgnoredPairCount);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<SceneObject>[] WalkersThatMoved_HalfDestroyed(TestRig rig, List<CharacterController> left)
    {
        var walkers = new List<CharacterController>();
        for (int i = 0; i < 6; i++)
        {
            var o = rig.Rt.Create("walker " + i);
            o.Transform.Position = new Vector3(3f * i, 1f, 0f);
            rig.Rt.Create("model", o.Transform);
            walkers.Add(o.Add<CharacterController>());
        }
        // moved in turn for a few frames, then in another order: each notes who moved after it
        for (int f = 0; f < 4; f++)
        {
            // Frames 0 and 1 move the walkers from 0 to 5, frames 2 and 3 from 5 down to 0, so
            // each has had different neighbours before and after it.
            for (int i = 0; i < walkers.Count; i++) walkers[f < 2 ? i : walkers.Count - 1 - i].Move(new Vector3(0.05f, -0.1f, 0f));
            rig.Step();
        }
        var made = new List<WeakReference<SceneObject>>();
        for (int i = 0; i < walkers.Count; i++)
        {
            // Walkers 1, 3 and 5 survive in the caller's list while 0, 2 and 4 are destroyed, so
            // every destroyed one had a living neighbour in the moving order that might still
            // refer to it.
            if (i % 2 == 1) { left.Add(walkers[i]); continue; }
            made.Add(new WeakReference<SceneObject>(walkers[i].Object));
            rig.Rt.Destroy(walkers[i].Object);
        }
        return made.ToArray();
    }

    [Fact]
    public void ControllersThatMoved_AreNotKeptByTheOnesThatMovedBeforeOrAfterThem()
    {
        using var rig = new TestRig(gameFlags: false);
        var left = new List<CharacterController>();
        var weak = WalkersThatMoved_HalfDestroyed(rig, left);
        rig.Step();
        Collect();
        Assert.All(weak, w => Assert.False(w.TryGetTarget(out _)));
        // the others move on without their guesses
        foreach (var cc in left) cc.Move(new Vector3(0.05f, -0.1f, 0f));
        // Survivors whose noted successor is gone must still move and step without throwing; there
        // is nothing further to assert.
        rig.Step();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<SceneObject> SceneWithADelayedDestroy(TestRig rig)
    {
        rig.Rt.LoadSceneNow("first");
        rig.Step();
        var body = rig.Rt.Find("body")!;
        // The 60 second delay is still running when the scene is replaced, so the pending entry
        // could hold the body and, through its parent, the whole old scene.
        rig.Rt.Destroy(body, 60f); // a death body that would go a minute later
        // The root is watched rather than the body, as it is reachable from the body through the
        // parent link.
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
