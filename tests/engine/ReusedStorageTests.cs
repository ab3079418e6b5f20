using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine;

/// <summary>
/// Removed objects hand their behaviour lists on to the objects made after them: what a removed
/// object shows must stay its own (nothing), and the next object must start with none of it.
/// </summary>
public class ReusedStorageTests
{
    private sealed class Mark : Behaviour
    {
        public string Id = "";
    }

    [Fact]
    public void RemovedObject_HandsItsListOn_AndReadsAsHavingNoBehaviours()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var old = new SceneObject("old");
        old.Add(new Mark { Id = "old" });
        rt.Add(old);
        var view = old.Behaviours;
        var list = old.BehaviourList;
        rt.Destroy(old);
        Assert.Single(view); // until the end of the frame
        rig.Step();

        var made = new SceneObject("new");
        Assert.Same(list, made.BehaviourList); // the removed one's list, taken again
        Assert.Empty(made.Behaviours);
        made.Add(new Mark { Id = "new" });
        rt.Add(made);
        Assert.Empty(view);
        Assert.Empty(old.Behaviours);
        Assert.Null(old.Get<Mark>());
        Assert.Equal("new", ((Mark)Assert.Single(made.Behaviours)).Id);

        old.Add(new Mark { Id = "late" }); // added to a removed object: its own again, never the shared empty one
        Assert.Single(old.Behaviours);
        Assert.Empty(new SceneObject("next").Behaviours);
        Assert.Single(made.Behaviours);
    }
}
