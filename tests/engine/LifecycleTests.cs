/*
 * Checks the runtime's life cycle from outside: hook order, sequences, activation, lookups,
 * messages, scene loads, delayed work and disposal. Each fact builds its own TestRig, puts small
 * private behaviours on scene objects, then moves time on with rt.Frame for one frame or
 * host.RunSeconds for a stretch. The behaviours record what reaches them in public lists or
 * counters, and the asserts compare those records. Where a test asserts between two calls with no
 * frame run, it pins what must happen inside the call itself and not at the end of the frame.
 */
using System.Numerics;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine;

public class LifecycleTests
{
    /// <summary>Writes every hook it gets into a shared journal.</summary>
    private sealed class Journal : Behaviour
    {
        public List<string> Lines = new();
        /// <summary>
        /// Prefix of the recorded lines. Tests that leave it empty expect lines that begin with the
        /// dot, such as ".enabled".
        /// </summary>
        public string Id = "";
        protected override void OnCreated() => Lines.Add($"{Id}.created");
        protected override void OnEnabled() => Lines.Add($"{Id}.enabled");
        protected override void OnStart() => Lines.Add($"{Id}.start");
        protected override void FixedTick() => Lines.Add($"{Id}.fixed");
        protected override void Tick() => Lines.Add($"{Id}.tick");
        protected override void LateTick() => Lines.Add($"{Id}.late");
        protected override void OnGui() => Lines.Add($"{Id}.gui");
        protected override void OnDisabled() => Lines.Add($"{Id}.disabled");
        protected override void OnDestroyed() => Lines.Add($"{Id}.destroyed");
    }

    /// <summary>
    /// Puts its own Tick and LateTick in the same list as the steps of a sequence started inside
    /// Tick, so the list shows where in the frame a resume falls.
    /// </summary>
    private sealed class SequenceProbe : Behaviour
    {
        public List<string> Lines = new();
        public IEnumerator<Wait> Run()
        {
            Lines.Add("seq.first");
            yield return Wait.Frame;
            Lines.Add("seq.second");
        }
        protected override void Tick()
        {
            Lines.Add("tick");
            // The guard lets only the first frame's Tick start a sequence; without it the second
            // frame would add another "seq.first".
            if (Time.FrameCount == 1) StartSequence(Run());
        }
        protected override void LateTick() => Lines.Add("late");
    }

    [Fact]
    public void Frame_RunsHooksInTheDocumentedOrder()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var o = new SceneObject("a");
        var j = o.Add<Journal>();
        // Set before rt.Add because the creation and enable hooks run inside that call and already
        // use the prefix.
        j.Id = "a";
        rt.Add(o);
        Assert.Equal(new[] { "a.created", "a.enabled" }, j.Lines);
        j.Lines.Clear();
        // Long enough for one fixed step, which comes even before OnStart in an object's first
        // frame.
        rt.Frame(0.02f);
        Assert.Equal(new[] { "a.fixed", "a.start", "a.tick", "a.late", "a.gui" }, j.Lines);
        j.Lines.Clear();
        rt.Destroy(o);
        Assert.Empty(j.Lines); // removal and its hooks wait for the end of the frame
        // A destroyed object gets no further tick, late or gui call in this frame, only its two
        // closing hooks.
        rt.Frame(0.001f);
        Assert.Equal(new[] { "a.disabled", "a.destroyed" }, j.Lines);
    }

    [Fact]
    public void Sequence_StartedInTick_RunsFirstStepAtOnceAndResumesAfterNextFrameTicks()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var o = new SceneObject("s");
        var p = o.Add<SequenceProbe>();
        rt.Add(o);
        rt.Frame(1 / 60f);
        rt.Frame(1 / 60f);
        // Frame one gives "tick", then "seq.first" from inside StartSequence, then "late". Frame
        // two resumes the sequence after Tick but before LateTick.
        Assert.Equal(new[] { "tick", "seq.first", "late", "tick", "seq.second", "late" }, p.Lines);
    }

    /// <summary>
    /// Steps grows by 1 for a step of WaitThree and by 10 when WaitUnscaled ends, so one number
    /// tells which of them moved: 11 is 1 + 10, and 12 is 2 + 10.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public int Steps;
        public IEnumerator<Wait> WaitThree()
        {
            Steps++;
            yield return Wait.Seconds(3f);
            Steps++;
        }
        public IEnumerator<Wait> WaitUnscaled()
        {
            yield return Wait.UnscaledSeconds(1f);
            Steps += 10;
        }
    }

    [Fact]
    public void SecondsWait_IsSuspendedAtTimeScaleZero_UnscaledWaitIsNot()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var host = rig.Host;
        var w = rt.Add(new SceneObject("w")).Add<Waiter>();
        // The first step runs inside the start call, so Steps is 1 before time moves at all.
        w.StartSequence("WaitThree");
        Assert.Equal(1, w.Steps);
        rt.Time.TimeScale = 0f;
        w.StartSequence(nameof(Waiter.WaitUnscaled));
        // Longer than both waits: the unscaled second runs out and adds 10, while the scaled three
        // seconds see no time pass.
        host.RunSeconds(5f);
        Assert.Equal(11, w.Steps);
        Assert.Equal(0, rt.Time.FixedStepCount); // no physics either
        rt.Time.TimeScale = 1f;
        // 2.9 s falls short of the three-second wait and the 0.2 s below carries it to 3.1 s. The
        // five seconds spent at scale zero must not count, or Steps would already be 12 here.
        host.RunSeconds(2.9f);
        Assert.Equal(11, w.Steps);
        host.RunSeconds(0.2f);
        Assert.Equal(12, w.Steps);
    }

    [Fact]
    public void Sequences_SurviveADisabledBehaviour_ButNotASwitchedOffObject()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var host = rig.Host;
        var obj = rt.Add(new SceneObject("w"));
        var w = obj.Add<Waiter>();
        w.StartSequence("WaitThree");
        // Only the behaviour is switched off, its object stays active, so the wait runs out and
        // the second step brings Steps to 2.
        w.Enabled = false;
        host.RunSeconds(3.1f);
        Assert.Equal(2, w.Steps);

        w.Enabled = true;
        w.StartSequence("WaitThree");
        // Off and on again with no frame between is enough to end the sequence for good. Its first
        // step had made Steps 3; had it survived, the wait below would end and give 4.
        obj.SetActive(false);
        obj.SetActive(true);
        host.RunSeconds(3.1f);
        Assert.Equal(3, w.Steps);
    }

    [Fact]
    public void Copy_IsFoundByTagInsideTheCallThatMadeIt_AndDestroyedIsGoneAtOnce()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var template = new Template("Body", () => new SceneObject("x", "ragdol"));
        // The copy takes its name from the template, "Body", with " (copy)" added, and not the "x"
        // its factory gave it. Its tag does come from the factory.
        var copy = rt.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Same(copy, rt.FindWithTag("ragdol"));
        Assert.Equal("Body (copy)", copy.Name);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);

        rt.Destroy(copy);
        Assert.Null(rt.FindWithTag("ragdol"));
        // The variable still holds the object, as the read of IsAlive below shows; it is
        // SceneObject's own == that makes a destroyed object equal null.
        Assert.True(copy == null);
        Assert.False(copy!.IsAlive);
    }

    [Fact]
    public void Tag_ChangedAtRunTime_ReKeysTheIndex()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var o = rt.Add(new SceneObject("c", "innocent"));
        // Changed after the object joined the runtime, so the index must both drop the old tag and
        // take the new one, with no frame run between.
        o.Tag = "Enemy";
        Assert.Null(rt.FindWithTag("innocent"));
        Assert.Same(o, rt.FindWithTag("Enemy"));
    }

    [Fact]
    public void SwitchedOffParent_SilencesItsChildren_AndIsNotFound()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", "Enemy", parent.Transform);
        var j = child.Add<Journal>();
        // Adding the parent brings the child in with it; the child is not added separately.
        rt.Add(parent);
        // Uses up the child's OnStart, so the list expected after switching back on has no
        // ".start".
        rt.Frame(0.01f);
        j.Lines.Clear();

        parent.SetActive(false);
        Assert.Equal(new[] { ".disabled" }, j.Lines);
        // The child's own switch stays on; only the hierarchy above it makes it inactive. That is
        // why the parent alone can bring it back.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Null(rt.FindWithTag("Enemy"));
        j.Lines.Clear();
        rt.Frame(0.01f);
        Assert.Empty(j.Lines);

        parent.SetActive(true);
        rt.Frame(0.01f);
        Assert.Equal(new[] { ".enabled", ".tick", ".late", ".gui" }, j.Lines);
    }

    [Fact]
    public void CreationHook_OfAnObjectStartingInactive_RunsAtFirstActivation()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var o = new SceneObject("late");
        var j = o.Add<Journal>();
        // Switched off before it joins the runtime, so rt.Add has to hold back OnCreated as well
        // as OnEnabled. Both then run inside the first SetActive(true), in that order.
        o.SetActive(false);
        rt.Add(o);
        Assert.Empty(j.Lines);
        o.SetActive(true);
        Assert.Equal(new[] { ".created", ".enabled" }, j.Lines);
    }

    private interface IPing { void Ping(int n); }

    private sealed class Pinged : Behaviour, IPing
    {
        public int Got;
        /// <summary>
        /// Adds up instead of assigning, so a message delivered twice would show as 10 and not 5.
        /// </summary>
        public void Ping(int n) => Got += n;
    }

    [Fact]
    public void Message_ReachesDisabledReceivers_AndAMissingRequiredReceiverIsLogged()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var o = rt.Add(new SceneObject("m"));
        var p = o.Add<Pinged>();
        p.Enabled = false;
        // Send returns how many receivers it reached. The number goes in as an argument, which
        // lets the lambda be static and capture nothing.
        Assert.Equal(1, o.Send<IPing, int>(5, static (h, n) => h.Ping(n)));
        Assert.Equal(5, p.Got);
        var other = rt.Add(new SceneObject("none"));
        rig.ExpectError("has no receiver");
        Assert.Equal(0, other.Send<IPing>(h => h.Ping(1), requireReceiver: true));
        // One line in all: the delivery to the disabled receiver above must log nothing.
        Assert.Single(rt.Log.Lines);
    }

    [Fact]
    public void Scene_IsWholeAndIndexedBeforeAnyCreationHook()
    {
        SceneObject? seen = null;
        var table = new SceneTable();
        table.Add(0, "a", b =>
        {
            var first = b.Add(new SceneObject("first"));
            // The hook looks for an object the builder adds only after this one. If creation hooks
            // ran as objects were added, the search would find nothing and seen would stay null.
            first.Add(new Finder { OnFind = rt => seen = rt.Find("second") });
            b.Add(new SceneObject("second"));
        });
        using var rig = new TestRig(scenes: table, gameFlags: false);
        var rt = rig.Rt;
        rt.LoadSceneNow(0);
        Assert.NotNull(seen);
    }

    private sealed class Finder : Behaviour
    {
        public Action<Runtime>? OnFind;
        /// <summary>
        /// OnFind must be set before the behaviour is created, as the object initializer does; left
        /// null, the hook does nothing.
        /// </summary>
        protected override void OnCreated() => OnFind?.Invoke(Runtime);
    }

    [Fact]
    public void SceneLoad_HappensAtEndOfFrame_AndKeepsOnlyKeptObjects()
    {
        var table = new SceneTable();
        table.Add(0, "a", b => { b.Add(new SceneObject("keeper")); b.Add(new SceneObject("plain")); });
        table.Add(1, "b", b => b.Add(new SceneObject("fresh")));
        using var rig = new TestRig(scenes: table, gameFlags: false);
        var rt = rig.Rt;
        rt.LoadSceneNow(0);
        // Both references are taken before the load, since "plain" can't be looked up by name once
        // it is gone.
        var keeper = rt.Find("keeper")!;
        var plain = rt.Find("plain")!;
        rt.KeepAcrossLoads(keeper);
        rt.LoadScene("b");
        Assert.NotNull(rt.Find("plain")); // still there until the frame ends
        rt.Frame(0.01f);
        Assert.True(plain == null);
        Assert.Same(keeper, rt.Find("keeper"));
        Assert.NotNull(rt.Find("fresh"));
        Assert.Equal("b", rt.CurrentScene!.Name);
    }

    [Fact]
    public void DelayedCallAndDelayedDestroy_UseTheScaledClock()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var host = rig.Host;
        var o = rt.Add(new SceneObject("t"));
        var w = o.Add<Waiter>();
        // Calls WaitThree by name after one second; its first step makes Steps 1.
        w.Invoke("WaitThree", 1f);
        rt.Destroy(rt.Add(new SceneObject("doomed")), 2f);
        // The three runs add up to 0.95, 1.05 and 2.05 s, so the asserts stand just before and
        // after the call at 1 s, then after the destroy at 2 s.
        host.RunSeconds(0.95f);
        Assert.Equal(0, w.Steps);
        host.RunSeconds(0.1f);
        Assert.Equal(1, w.Steps);
        Assert.NotNull(rt.Find("doomed"));
        host.RunSeconds(1.0f);
        Assert.Null(rt.Find("doomed"));
    }

    private sealed class Counter : Behaviour
    {
        public int Ticks;
        protected override void Tick() => Ticks++;
    }

    [Fact]
    public void BehaviourSwitchedOffAndOnAgainInOneFrame_TicksOncePerFrame()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var o = rt.Add(new SceneObject("c"));
        var c = o.Add<Counter>();
        rt.Frame(0.01f);
        c.Enabled = false;
        c.Enabled = true;
        o.SetActive(false);
        o.SetActive(true);
        rt.Frame(0.01f);
        rt.Frame(0.01f);
        // One tick for each of the three frames. A behaviour registered twice by the switching
        // would count more, and one lost from the list would stay at 1.
        Assert.Equal(3, c.Ticks);
    }

    [Fact]
    public void DestroyedObjectsAndBehaviours_AreNotFoundByType_AndNotTickedAnyMore()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var a = rt.Add(new SceneObject("a"));
        var ca = a.Add<Counter>();
        var b = rt.Add(new SceneObject("b"));
        var cb = b.Add<Counter>();
        rt.Frame(0.01f);
        rt.Destroy(a);
        // Object a was added first but is already passed over, though the frame that removes it
        // has not run.
        Assert.Same(cb, rt.FindObjectOfType<Counter>());
        // Destroys only the behaviour: object b stays and is still found by name at the end.
        ca.Destroy(cb);
        Assert.Null(rt.FindObjectOfType<Counter>());
        Assert.Empty(rt.FindObjectsOfType<Counter>(includeInactive: true));
        rt.Frame(0.01f);
        Assert.Equal(1, ca.Ticks);
        Assert.Equal(1, cb.Ticks);
        Assert.Null(rt.Find("a"));
        Assert.Same(b, rt.Find("b"));
    }

    [Fact]
    public void Disposed_RunsNoFrameOrLoad_AndDisposingTwiceIsHarmless()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var c = rt.Add(new SceneObject("a")).Add<Counter>();
        // Gives the physics world something to hold, so that a frame run after disposal would have
        // real work to do there.
        rt.Add(new SceneObject("body")).Add<BoxCollider>();
        rt.Frame(0.05f);
        rt.Dispose();
        rt.Dispose();
        // a frame would step a physics world whose buffers are gone
        Assert.Throws<ObjectDisposedException>(() => rt.Frame(0.05f));
        Assert.Throws<ObjectDisposedException>(() => rt.LoadSceneNow(new SceneDefinition(0, "x", _ => { })));
        // Still the one tick from before disposal: the frame that threw must not have reached the
        // behaviours.
        Assert.Equal(1, c.Ticks);
    }
}
