/*
 * Checks that a behaviour destroying its object in OnStart keeps the object's later behaviours
 * from starting.
 */
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine;

public class DestroyBeforeStartTests
{
    private sealed class Starter : Behaviour
    {
        public int Starts;
        public bool DestroyOwnObject;

        protected override void OnStart()
        {
            Starts++;
            if (DestroyOwnObject) Destroy(Object);
        }
    }

    [Fact]
    public void ObjectDestroyedByAnEarlierFirstFrameHook_NeverStartsItsOtherBehaviours()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var o = new SceneObject("Copy");
        var first = o.Add<Starter>();
        // Set before the object joins the runtime, because the start hooks run in the frames after
        // that, in the order the behaviours were added.
        first.DestroyOwnObject = true;
        var second = o.Add<Starter>();
        rt.Add(o);
        rig.Host.Run(2);
        Assert.Equal(1, first.Starts);
        Assert.Equal(0, second.Starts);
    }
}
