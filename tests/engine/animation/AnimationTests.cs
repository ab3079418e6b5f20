/*
 * Tests the clip player and the state machine built on clips, using a model whose head angle shows
 * which clip is in control. ClipRig makes clips that hold the head at a constant yaw, so a blend
 * can be read as a number: equal parts of 0 and 60 degrees give 30. Tests start clips, run the
 * host in frames of 1/60 s, and then check weights, playing state or the angle. AnimatorTests uses
 * the same rig without clips and adds them as states instead.
 */
using System.Numerics;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine.Animation;

using Animation = Coil.Engine.Animation;

/// <summary>A model with a head part and an Animation holding a few test clips.</summary>
internal sealed class ClipRig : TestRig
{
    public Runtime Runtime => Rt;
    public readonly SceneObject Model = new("model");
    public readonly Transform Head;
    public readonly Animation Anim;

    public ClipRig(params AnimationClip[] clips) : base(gameFlags: false)
    {
        // The name matters, because the clips address the part they move as "Head".
        Head = new SceneObject("Head", parent: Model.Transform).Transform;
        Anim = Model.Add<Animation>();
        // Switched off before the model joins the runtime, so nothing plays until a test asks for
        // it.
        Anim.PlayAutomatically = false;
        foreach (var c in clips) Anim.AddClip(c);
        Runtime.Add(Model);
    }

    /// <summary>A clip that holds the head at a yaw (degrees) for its whole length.</summary>
    public static AnimationClip Yaw(string name, float yaw, float length = 1f, WrapMode wrap = WrapMode.Loop) =>
        new AnimationClip(name, length, wrap).Rotation("Head", (0f, new Vector3(0, yaw, 0)), (length, new Vector3(0, yaw, 0)));

    /// <summary>
    /// Brings angles above 180 degrees into the negative range, so a head turned by -40 reads as
    /// -40 and not 320. The pattern always matches and serves only to name the value.
    /// </summary>
    public float HeadYaw => MathX.ToEuler(Head.LocalRotation).Y is var y && y > 180f ? y - 360f : MathX.ToEuler(Head.LocalRotation).Y;
}

public class AnimationTests
{
    /// <summary>Run <paramref name="body"/> on a new thread and wait for it; what it throws is thrown here.</summary>
    private static void OnOwnThread(Action body)
    {
        // An exception left unhandled on a plain thread would end the whole test process. It is
        // captured there, read only after Join, and thrown again on the calling thread with its
        // stack trace kept.
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failed = null;
        var t = new Thread(() =>
        {
            try { body(); }
            catch (Exception e) { failed = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
        });
        t.Start();
        t.Join();
        failed?.Throw();
    }

    [Fact]
    public void CrossFade_OverTime_WeightsMoveLinearlyAndTheOldClipStops()
    {
        using var rig = new ClipRig(ClipRig.Yaw("idle", 0f), ClipRig.Yaw("walk", 60f));
        rig.Anim.Play("idle");
        rig.Host.Step();
        rig.Anim.CrossFade("walk"); // default 0.3 s
        Assert.True(rig.Anim.IsPlaying("walk"));
        // No frame has run since the call: the new clip already counts as playing but starts from
        // weight 0.
        Assert.Equal(0f, rig.Anim["walk"]!.Weight);

        // Half of the 0.3 s fade, so each clip has weight 0.5 and the yaw is 0.5 * 0 + 0.5 * 60 =
        // 30.
        rig.Host.Run(9); // 0.15 s
        Assert.Equal(0.5f, rig.Anim["walk"]!.Weight, 2);
        Assert.Equal(0.5f, rig.Anim["idle"]!.Weight, 2);
        Assert.Equal(30f, rig.HeadYaw, 0);

        // 19 frames in total make about 0.32 s, just past the end of the fade.
        rig.Host.Run(10); // past 0.3 s
        Assert.Equal(1f, rig.Anim["walk"]!.Weight, 3);
        Assert.False(rig.Anim.IsPlaying("idle"));
        Assert.Equal(60f, rig.HeadYaw, 1);
    }

    [Fact]
    public void CrossFade_OnlyFadesItsOwnLayer()
    {
        using var rig = new ClipRig(ClipRig.Yaw("idle", 0f), ClipRig.Yaw("walk", 60f), ClipRig.Yaw("attack", 10f));
        // Lifts this clip off the layer that the other two share, so the fade to walk must leave
        // it alone.
        rig.Anim["attack"]!.Layer = 15;
        rig.Anim.Play("idle");
        rig.Anim.Play("attack");
        rig.Anim.CrossFade("walk", 0.1f);
        // 12 frames are 0.2 s, twice the length of the fade.
        rig.Host.Run(12);
        Assert.True(rig.Anim.IsPlaying("attack"));
        Assert.False(rig.Anim.IsPlaying("idle"));
        Assert.Equal(1f, rig.Anim["attack"]!.Weight);
    }

    [Theory]
    [InlineData(0, false)] // same layer: stopped
    [InlineData(3, true)]  // other layer: keeps playing
    public void Play_OtherClip_StopsOnlyItsLayer(int otherLayer, bool otherStillPlays)
    {
        using var rig = new ClipRig(ClipRig.Yaw("walk", 0f), ClipRig.Yaw("Eating", 20f));
        rig.Anim["walk"]!.Layer = otherLayer;
        rig.Anim.Play("walk");
        rig.Host.Step();
        Assert.True(rig.Anim.Play("Eating"));
        // Checked before any frame runs, so Play itself must stop the other clip.
        Assert.Equal(otherStillPlays, rig.Anim.IsPlaying("walk"));
        Assert.True(rig.Anim.IsPlaying("Eating"));
        Assert.Equal(1f, rig.Anim["Eating"]!.Weight);
    }

    [Fact]
    public void Play_EveryFrame_DoesNotRewindAPlayingClip()
    {
        using var rig = new ClipRig(ClipRig.Yaw("Eating", 0f, 2f));
        // 30 frames add up to 0.5 s. If each Play rewound the clip, its time would never get past
        // a single frame.
        for (int i = 0; i < 30; i++) { rig.Anim.Play("Eating"); rig.Host.Step(); }
        Assert.Equal(0.5f, rig.Anim["Eating"]!.Time, 2);
    }

    [Fact]
    public void Play_UnknownName_ReturnsFalseAndChangesNothing()
    {
        using var rig = new ClipRig(ClipRig.Yaw("idle", 0f));
        rig.Anim.Play("idle");
        // Each way of starting a clip reports an unknown name by its return value, false or null,
        // and leaves the playing clip alone.
        Assert.False(rig.Anim.Play("nope"));
        Assert.False(rig.Anim.CrossFade("nope"));
        Assert.Null(rig.Anim.PlayQueued("nope", QueueMode.PlayNow));
        Assert.Null(rig.Anim["nope"]);
        Assert.True(rig.Anim.IsPlaying("idle"));
    }

    [Fact]
    public void CrossFade_ToAStateFound_OnlyForThePlayersOwnClipsStillThere()
    {
        using var rig = new ClipRig(ClipRig.Yaw("idle", 0f), ClipRig.Yaw("walk", 60f));
        using var other = new ClipRig(ClipRig.Yaw("idle", 0f));
        var walk = rig.Anim["walk"]!;
        rig.Anim.Play("idle");
        // Both players have a clip called "idle", so a match by name alone would wrongly accept
        // this state.
        Assert.False(rig.Anim.CrossFade(other.Anim["idle"]!)); // another player's
        Assert.True(rig.Anim.CrossFade(walk, 0.2f)); // as by name
        // 6 frames are 0.1 s, half of the 0.2 s fade.
        rig.Host.Run(6);
        Assert.Equal(0.5f, walk.Weight, 2);
        Assert.Equal(0.5f, rig.Anim["idle"]!.Weight, 2);
        // A queued copy is returned to the caller but has no Owner, so it cannot be the target of
        // a fade.
        var copy = rig.Anim.PlayQueued("walk", QueueMode.PlayNow)!;
        Assert.Null(copy.Owner);
        Assert.False(rig.Anim.CrossFade(copy));
        // The state held from before loses its Owner and is refused from then on, so code that
        // keeps a state must fetch it again after its clip is replaced.
        rig.Anim.AddClip(ClipRig.Yaw("walk", 30f)); // replaces the clip of that name
        Assert.Null(walk.Owner);
        Assert.False(rig.Anim.CrossFade(walk));
        Assert.Same(rig.Anim, rig.Anim["walk"]!.Owner);
        rig.Anim.RemoveClip("walk");
        Assert.Null(rig.Anim["walk"]);
        Assert.False(rig.Anim.CrossFade("walk"));
    }

    [Fact]
    public void PlayQueued_PlayNow_StartsACopyAtOnceOnItsLayer()
    {
        var hurt = ClipRig.Yaw("hurt", 45f, 0.5f, WrapMode.Once);
        using var rig = new ClipRig(ClipRig.Yaw("walk", 0f), hurt, ClipRig.Yaw("roll", 5f));
        // hurt and roll share layer 5 while walk stays on its default layer, so the copy should
        // stop roll and leave walk running.
        rig.Anim["hurt"]!.Layer = 5;
        rig.Anim["roll"]!.Layer = 5;
        rig.Anim.Play("walk");
        rig.Anim.Play("roll");
        rig.Host.Step();

        var copy = rig.Anim.PlayQueued("hurt", QueueMode.PlayNow);
        Assert.NotNull(copy);
        // At double speed the 0.5 s clip lasts 0.25 s, or 15 frames, which the 21 frames below
        // exceed.
        copy!.Speed = 2f;
        Assert.True(copy.Enabled);
        Assert.Equal(5, copy.Layer);
        Assert.Equal(0.5f, copy.Length);
        Assert.True(rig.Anim.IsPlaying("hurt"));   // at once, before any frame ran
        Assert.False(rig.Anim.IsPlaying("roll"));  // the other clip of layer 5 stopped
        Assert.True(rig.Anim.IsPlaying("walk"));   // layer 0 goes on
        Assert.False(rig.Anim["hurt"]!.Enabled);   // the clip's own state is untouched

        rig.Host.Step();
        Assert.Equal(45f, rig.HeadYaw, 1);         // layer 5 overrides the walk
        rig.Host.Run(20);                           // 0.25 s at speed 2 is over
        Assert.False(rig.Anim.IsPlaying("hurt"));
        // The finished copy must not stay behind in the list of states.
        Assert.DoesNotContain(rig.Anim.States, s => s.Name.Contains("Queued"));
        rig.Host.Step();
        Assert.Equal(0f, rig.HeadYaw, 1);          // walk has the head again
    }

    [Fact]
    public void PlayQueued_Again_PlaysLikeTheFirstTime_AndOnceWarmAllocatesNothing()
    {
        var hurt = new AnimationClip("hurt", 0.3f, WrapMode.Once).Rotation("Head", (0f, Vector3.Zero), (0.3f, new Vector3(0, 60f, 0)));
        // on the strict rig: nothing else of the runtime (ads, sound) runs beside the clips
        using var rig = new ClipRig(ClipRig.Yaw("walk", 0f), ClipRig.Yaw("run", 10f), hurt);
        rig.Anim["hurt"]!.Layer = 5;
        rig.Anim.Play("walk");
        // Records the angle, playing flag, speed and layer after each frame as text, so two plays
        // can be compared frame by frame.
        List<string> Play()
        {
            var copy = rig.Anim.PlayQueued("hurt", QueueMode.PlayNow)!;
            Assert.Equal(1f, copy.Speed); // a change to the last copy is not carried over
            copy.Speed = 2f;
            var seen = new List<string>();
            for (int i = 0; i < 30; i++)
            {
                rig.Host.Step();
                seen.Add($"{rig.HeadYaw:F3} {rig.Anim.IsPlaying("hurt")} {copy.Speed} {copy.Layer}");
            }
            return seen;
        }
        var first = Play();
        var second = Play();
        Assert.Equal(first, second);
        // At speed 2 the 0.3 s clip is over after about 9 frames, so the last of the 30 records
        // must show it stopped.
        Assert.Contains("False", first[^1]);

        // Unmeasured rounds that warm up the queued copy and fades to both other clips. 25 frames
        // are about 0.42 s, enough for hurt (0.3 s at normal speed) and the 0.1 s fade to finish.
        for (int i = 0; i < 3; i++) { rig.Anim.PlayQueued("hurt", QueueMode.PlayNow); rig.Anim.CrossFade(i % 2 == 0 ? "run" : "walk", 0.1f); rig.Host.Run(25); }
        // counted on a thread of their own: the test runner's worker thread now and then allocates
        // for the runner itself in the middle of a test while other tests run (a full suite showed a
        // few hundred bytes in one round of 25); the least of three rounds takes the first round's
        // first calls out, and a play that allocates pays in every round
        long least = long.MaxValue;
        OnOwnThread(() =>
        {
            for (int round = 0; round < 3; round++)
            {
                // The counter covers the current thread only, so the frames must be stepped on the
                // same thread that reads it.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 20; i++)
                {
                    rig.Anim.PlayQueued("hurt", QueueMode.PlayNow);
                    rig.Anim.Play(i % 2 == 0 ? "run" : "walk");
                    rig.Anim.CrossFade(i % 2 == 0 ? "walk" : "run", 0.1f);
                    rig.Host.Run(25);
                }
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }
        });
        Assert.Equal(0, least);
    }

    [Fact]
    public void PlayQueued_CompleteOthers_WaitsForItsLayer()
    {
        using var rig = new ClipRig(ClipRig.Yaw("a", 0f, 0.2f, WrapMode.Once), ClipRig.Yaw("b", 30f, 0.2f, WrapMode.Once));
        rig.Anim.Play("a");
        var copy = rig.Anim.PlayQueued("b");
        // Without a mode the copy is returned straight away but stays disabled until the clip
        // playing on its layer has ended.
        Assert.False(copy!.Enabled);
        // a ends after 0.2 s, or 12 frames. At frame 14 b has only just begun, so it is still
        // playing.
        rig.Host.Run(14);
        Assert.False(rig.Anim.IsPlaying("a"));
        Assert.True(rig.Anim.IsPlaying("b"));
    }

    /// <summary>
    /// A higher layer takes the share given by its weight and leaves the rest to the layer below:
    /// at 0.5 that is 0.5 * 90 + 0.5 * 0 = 45 degrees.
    /// </summary>
    [Theory]
    [InlineData(1f, 90f)]
    [InlineData(0.5f, 45f)]
    public void Layers_HigherLayerOverridesLower(float highWeight, float expectedYaw)
    {
        using var rig = new ClipRig(ClipRig.Yaw("low", 0f), ClipRig.Yaw("high", 90f));
        rig.Anim["high"]!.Layer = 16;
        rig.Anim.Play("low");
        rig.Anim.Play("high");
        rig.Anim["high"]!.Weight = highWeight;
        rig.Host.Step();
        Assert.Equal(expectedYaw, rig.HeadYaw, 1);
    }

    [Fact]
    public void Layers_HighClipLeavesPartsItDoesNotMoveToLowerLayers()
    {
        // The empty path means the model itself and not a child. bite has no track for it, so the
        // position still comes from the lower layer.
        var body = new AnimationClip("walk", 1f).Position("", (0f, new Vector3(0, 1, 0)), (1f, new Vector3(0, 1, 0)));
        using var rig = new ClipRig(body, ClipRig.Yaw("bite", 70f));
        rig.Anim["bite"]!.Layer = 15;
        rig.Anim.Play("walk");
        rig.Anim.Play("bite");
        rig.Host.Step();
        Assert.Equal(new Vector3(0, 1, 0), rig.Model.Transform.LocalPosition);
        Assert.Equal(70f, rig.HeadYaw, 1);
    }

    /// <summary>
    /// At 1.25 s into a 1 s clip, Once and ClampForever leave the head at the end (Z 4), Loop is a
    /// quarter into its second pass (Z 1), and PingPong is a quarter of the way back (Z 3). Only
    /// Once no longer counts as playing.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, false, 1f)]
    [InlineData(WrapMode.ClampForever, true, 1f)]
    [InlineData(WrapMode.Loop, true, 0.25f)]
    [InlineData(WrapMode.PingPong, true, 0.75f)]
    public void WrapMode_PastTheEnd_StopsHoldsOrRepeats(WrapMode wrap, bool stillPlaying, float expectedFraction)
    {
        var move = new AnimationClip("move", 1f, wrap).Position("Head", (0f, Vector3.Zero), (1f, new Vector3(0, 0, 4)));
        using var rig = new ClipRig(move);
        rig.Anim.Play("move");
        rig.Host.Run(75); // 1.25 s
        Assert.Equal(stillPlaying, rig.Anim.IsPlaying("move"));
        Assert.Equal(4f * expectedFraction, rig.Head.LocalPosition.Z, 1);
    }

    [Fact]
    public void Stop_RewindsAndTimeScaleZeroFreezes()
    {
        using var rig = new ClipRig(ClipRig.Yaw("idle", 0f, 5f));
        rig.Anim.Play("idle");
        rig.Host.Run(30);
        // The first 30 frames brought the clip to 0.5 s. The next 30 run at scale zero and must
        // add nothing.
        rig.Runtime.Time.TimeScale = 0f;
        rig.Host.Run(30);
        Assert.Equal(0.5f, rig.Anim["idle"]!.Time, 2);
        rig.Anim.Stop("idle");
        Assert.False(rig.Anim.IsPlaying("idle"));
        Assert.Equal(0f, rig.Anim["idle"]!.Time);
    }

    [Fact]
    public void FunctionCurve_SamplesTheClipTime()
    {
        // The function receives the clip time in seconds, not a fraction of the length: after 1 s
        // of this 2 s clip it gives 10 degrees, where a fraction would give 5.
        var wag = new AnimationClip("wag", 2f).Rotation("Head", t => MathX.Euler(0, t * 10f, 0));
        using var rig = new ClipRig(wag);
        rig.Anim.Play("wag");
        rig.Host.Run(60);
        Assert.Equal(10f, rig.HeadYaw, 0);
    }
}

public class AnimatorTests
{
    /// <summary>
    /// Builds a small state machine that starts in idle. The bool "run" switches between idle and
    /// run with 0.2 s fades, while hurt returns to idle through an exit transition that needs no
    /// bool, only the end of its clip.
    /// </summary>
    private static (ClipRig rig, Animator animator) Make()
    {
        var rig = new ClipRig();
        var a = rig.Model.Add<Animator>();
        a.AddState("idle", ClipRig.Yaw("idle", 0f));
        a.AddState("run", ClipRig.Yaw("run", 80f));
        a.AddState("hurt", ClipRig.Yaw("hurt", -40f, 0.5f, WrapMode.Once));
        a.AddTransition("idle", "run", "run", true, 0.2f);
        a.AddTransition("run", "idle", "run", false, 0.2f);
        a.AddTransition(null, "hurt", "hurt", true, 0f);
        a.AddExitTransition("hurt", "idle", 0f);
        return (rig, a);
    }

    [Fact]
    public void Animator_Bools_DriveTransitionsWithFades()
    {
        var (rig, a) = Make();
        rig.Host.Step();
        Assert.Equal("idle", a.CurrentStateName);
        a.SetBool("run", true);
        rig.Host.Run(6); // 0.1 s into a 0.2 s fade
        // The target is already the current state while the fade is still running, so InTransition
        // is needed to tell the two phases apart.
        Assert.Equal("run", a.CurrentStateName);
        Assert.True(a.InTransition);
        // Halfway through the fade the yaw is the middle of 0 and 80.
        Assert.Equal(40f, rig.HeadYaw, 0);
        rig.Host.Run(12);
        Assert.False(a.InTransition);
        Assert.Equal(80f, rig.HeadYaw, 1);
        a.SetBool("run", false);
        rig.Host.Run(20);
        Assert.Equal("idle", a.CurrentStateName);
    }

    [Fact]
    public void Animator_PlayAndExitTransition_ReturnsAfterTheClip()
    {
        var (rig, a) = Make();
        rig.Host.Step();
        // Enters the state directly, without setting the bool that its transition waits for.
        Assert.True(a.Play("hurt"));
        Assert.Equal("hurt", a.CurrentStateName);
        Assert.False(a.Play("missing"));
        // 15 frames are 0.25 s, half of the 0.5 s clip. With the next 20 the total is about 0.58
        // s, past its end, so the exit transition has fired.
        rig.Host.Run(15);
        Assert.Equal(0.5f, a.NormalizedTime, 1);
        rig.Host.Run(20);
        Assert.Equal("idle", a.CurrentStateName);
        // A bool that was never set reads as false and does not throw.
        Assert.True(a.GetBool("nothing") == false);
    }
}
