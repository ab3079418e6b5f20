using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine;

/// <summary>
/// Ended sequences leave their state for the next ones started: a handle kept from before must
/// read as ended for good and reach nothing that runs later.
/// </summary>
public class SequenceReuseTests
{
    private sealed class Steps : Behaviour
    {
        public readonly List<string> Lines = new();

        public IEnumerator<Wait> Count(string name, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Lines.Add($"{name}{i}");
                yield return Wait.Frame;
            }
        }
    }

    [Fact]
    public void OldHandle_AfterItsSequenceEnded_NeitherRunsNorStopsTheOneInItsPlace()
    {
        using var rig = new TestRig(gameFlags: false);
        var s = rig.Rt.Add(new SceneObject("o")).Add<Steps>();
        var first = s.StartSequence(s.Count("a", 1), "a");
        rig.Steps(2); // a ends; its state goes back at the next resume
        Assert.False(first.IsRunning);

        var second = s.StartSequence(s.Count("b", 3), "b");
        Assert.Same(first.Given, second.Given); // b runs in what a left
        first.Stop();
        s.StopSequence(first);
        Assert.True(second.IsRunning);
        Assert.False(first.IsRunning);
        Assert.Equal("a", first.Name);
        rig.Steps(4);
        Assert.Equal(new[] { "a0", "b0", "b1", "b2" }, s.Lines);
        Assert.False(second.IsRunning);
        Assert.Equal(0, s.RunningSequenceCount());
    }

    [Fact]
    public void Handle_OfASequenceThatCouldNotStart_ReadsAsEnded()
    {
        using var rig = new TestRig(gameFlags: false);
        rig.ExpectError("couldn't be started");
        var o = rig.Rt.Add(new SceneObject("o"));
        var s = o.Add<Steps>();
        o.SetActive(false);
        var h = s.StartSequence(s.Count("a", 1), "a");
        Assert.False(h.IsRunning);
        h.Stop();
        Assert.Empty(s.Lines);
    }

    [Fact]
    public void Sequences_OfADestroyedObject_StopAndLeaveNothingBehind()
    {
        using var rig = new TestRig(gameFlags: false);
        var o = rig.Rt.Add(new SceneObject("o"));
        var s = o.Add<Steps>();
        var a = s.StartSequence(s.Count("a", 100), "a");
        var b = s.StartSequence(s.Count("b", 100), "b");
        rig.Step();
        rig.Rt.Destroy(o); // the behaviour reads as missing from here on; its sequences must still come off it
        Assert.False(a.IsRunning || b.IsRunning);
        Assert.Equal(0, s.RunningSequenceCount());
        rig.Steps(2);
        Assert.Equal(new[] { "a0", "b0", "a1", "b1" }, s.Lines);
        Assert.Equal(0, rig.Rt.Sequences.Count);
    }
}
