/*
 * Checks how prey wake, call and fall silent as the snake comes and goes, and how an ambient
 * caller keeps the same rhythm. Helpers build either a prey animal, whose watcher sits on the
 * model and switches components on the root, or a bare caller; a test then places the player,
 * steps the host and reads distance, enabled state and audio source. A call also needs an "attack"
 * object whose source has no clip, so tests that expect one place a SilentCaller first. The last
 * test runs two worlds side by side and compares them frame by frame.
 */
using System.Numerics;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.Wildlife;

/// <summary>The prey's wake-up and alarm call, and the ambient callers that share its rhythm.</summary>
[Collection("Statics")]
public class CallTests
{
    // a prey animal: root with brain and wandering, model below it with the clip player, source and the watcher
    private static idleinocent Prey(WildWorld w, Vector3 at)
    {
        // Filled in by the extra callback, which Creature has to run before it returns, since the
        // watcher is handed back right after.
        idleinocent watcher = null!;
        w.Creature(at, aggressive: false, name: "deer", tag: "innocent", patrol: true, extra: root =>
        {
            var model = new SceneObject("model", parent: root.Transform);
            var anim = model.Add<Animation>();
            anim.AddClip(WildWorld.Idle);
            anim.AddClip(WildWorld.Walk);
            model.Add<AudioSource>();
            watcher = model.Add<idleinocent>();
            watcher.anim = WildWorld.Idle;
            // The watcher lives on the child model and reaches the brain and the wandering through
            // this reference.
            watcher.enemy = root;
            watcher.attackSound1 = WildWorld.Call;
        });
        return watcher;
    }

    private static sounds Caller(WildWorld w, Vector3 at, string tag = "attack")
    {
        var o = new SceneObject("call", tag);
        o.Transform.Position = at;
        o.Add<AudioSource>();
        var s = o.Add<sounds>();
        s.attackSound1 = WildWorld.Call;
        w.Rt.Add(o);
        return s;
    }

    /// <summary>
    /// The two limits treat their edges differently: waking includes 20, calling excludes 18. So
    /// 20.01 sleeps, 20 and 18 wake without a call, and 17.99 does both.
    /// </summary>
    [Theory]
    [InlineData(20.01f, false, false)]
    [InlineData(20f, true, false)]
    [InlineData(18f, true, false)]
    [InlineData(17.99f, true, true)]
    public void Prey_SnakeAtDistance_WakesWithin20AndCallsCloserThan18(float distance, bool roused, bool calls)
    {
        using var w = new WildWorld();
        w.SilentCaller(new Vector3(0, 0, -50));
        var player = w.Player(new Vector3(distance, 0, 0));
        var watcher = Prey(w, Vector3.Zero);
        w.Host.Step();
        var root = watcher.enemy;
        Assert.Equal(roused, root.Get<AIsetC>()!.Enabled);
        Assert.Equal(roused, root.Get<PatrollingAiC>()!.Enabled);
        var source = watcher.Get<AudioSource>()!;
        Assert.Equal(calls, source.IsPlaying);
        Assert.Equal(calls ? 1 : 0, watcher.j);
        Assert.Equal(distance, watcher.dist, 3);
        if (!roused) Assert.True(watcher.Get<Animation>()!.IsPlaying("idle"));
        _ = player;
    }

    [Fact]
    public void Prey_Asleep_FadesToItsIdleClip_AlsoAfterTheClipIsReplacedOrChanged()
    {
        using var w = new WildWorld();
        w.Player(new Vector3(40, 0, 0));
        var watcher = Prey(w, Vector3.Zero);
        var anim = watcher.Get<Animation>()!;
        w.Host.Step();
        // the fades are asked for again every frame: the weights close in on their targets
        void Fading(string towards, string from)
        {
            // Samples the weights first, then checks the trend over 0.4 seconds: the target clip
            // must rise past one half and the other fall below it.
            float a = anim[towards]!.Weight, b = anim[from]!.Weight;
            w.Host.RunSeconds(0.4f);
            Assert.True(anim[towards]!.Weight > a && anim[towards]!.Weight > 0.5f, towards);
            Assert.True(anim[from]!.Weight < b && anim[from]!.Weight < 0.5f, from);
        }
        // Puts the weight on walk, so that the first fade has something to win back.
        anim.Play("walk");
        Fading("idle", "walk");

        // Keeps the old state to show that the new clip displaced it; a watcher still fading a
        // remembered state would leave the new one without weight.
        var replaced = anim["idle"]!;
        anim.AddClip(new AnimationClip("idle", 1f, WrapMode.Loop)); // a new clip under the same name
        w.Host.Step();
        Assert.DoesNotContain(replaced, anim.States);
        Assert.True(anim["idle"]!.Enabled);
        Fading("idle", "walk");

        watcher.anim = WildWorld.Walk; // told to rest on another clip
        Fading("walk", "idle");
    }

    [Fact]
    public void Prey_Asleep_SwitchesOffTheBrainAndWanderingItsRootHasNow()
    {
        using var w = new WildWorld();
        w.Player(new Vector3(40, 0, 0));
        var watcher = Prey(w, Vector3.Zero);
        w.Host.Step();
        var root = watcher.enemy;
        Assert.False(root.Get<PatrollingAiC>()!.Enabled);
        // the wandering replaced by a new one, switched on
        watcher.Destroy(root.Get<PatrollingAiC>());
        // A new component starts enabled, so the watcher has to find it on the root again instead
        // of relying on the destroyed one.
        var patrol = root.Add<PatrollingAiC>();
        Assert.True(patrol.Enabled);
        w.Host.Step();
        Assert.False(patrol.Enabled);
        // the watcher pointed at another animal's root
        var other = w.Creature(new Vector3(5, 0, 30), aggressive: false, name: "deer", tag: "innocent", patrol: true);
        // Shows the other animal awake while the watcher still points elsewhere, so the later
        // switch-off must come from the changed reference.
        w.Host.Step();
        Assert.True(other.Enabled);
        watcher.enemy = other.Object;
        w.Host.Step();
        Assert.False(other.Enabled);
        Assert.False(other.Get<PatrollingAiC>()!.Enabled);
    }

    [Fact]
    public void Prey_NoSilentAttackObject_NeverCalls()
    {
        using var w = new WildWorld();
        var busy = w.SilentCaller(new Vector3(0, 0, -50));
        busy.Clip = WildWorld.Call; // has a clip: not silent
        var bare = new SceneObject("no source", "attack"); // no source at all: not silent either
        w.Rt.Add(bare);
        w.Player(new Vector3(5, 0, 0));
        var watcher = Prey(w, Vector3.Zero);
        // Twelve seconds outlast the nine-second calling cycle, so a late first call would be
        // caught too.
        w.Host.RunSeconds(12f);
        Assert.False(watcher.Get<AudioSource>()!.IsPlaying);
        Assert.Equal(0, watcher.j);
        // Waking does not depend on a silent caller, only calling does.
        Assert.True(watcher.enemy.Get<AIsetC>()!.Enabled);
    }

    [Fact]
    public void Prey_SnakeLeavesDuringACall_CutsItOffAndCallsAgainOnReturn()
    {
        using var w = new WildWorld();
        w.SilentCaller(new Vector3(0, 0, -50));
        var player = w.Player(new Vector3(10, 0, 0));
        var watcher = Prey(w, Vector3.Zero);
        w.Host.Step();
        var source = watcher.Get<AudioSource>()!;
        Assert.True(source.IsPlaying);
        w.Host.RunSeconds(1f);
        // Measured from the watcher's present position, because a roused animal may have walked
        // during the second; 25 is past the waking limit of 20.
        player.Transform.Position = watcher.Transform.Position + new Vector3(25, 0, 0);
        w.Host.Step();
        Assert.False(source.IsPlaying);
        Assert.Null(source.Clip);
        Assert.False(watcher.enemy.Get<AIsetC>()!.Enabled);
        player.Transform.Position = watcher.Transform.Position + new Vector3(10, 0, 0);
        w.Host.Step();
        Assert.True(source.IsPlaying); // at once, though the first call's pause still runs
    }

    [Fact]
    public void Prey_SnakeMissing_StaysAsItWasLastSwitched()
    {
        using var w = new WildWorld();
        var player = w.Player(new Vector3(10, 0, 0));
        var watcher = Prey(w, Vector3.Zero);
        w.Host.Step();
        player.SetActive(false);
        w.Host.RunSeconds(1f);
        // Without a player the watcher switches nothing: the brain, woken at 10 units, stays on.
        Assert.True(watcher.enemy.Get<AIsetC>()!.Enabled);
        Assert.Null(watcher.player);
    }

    [Fact]
    public void Caller_SnakeStaysNear_CallsTwoSecondsOutOfNine()
    {
        using var w = new WildWorld();
        w.SilentCaller(new Vector3(0, 0, -80));
        w.Player(new Vector3(5, 0, 0));
        var caller = Caller(w, Vector3.Zero);
        var source = caller.Get<AudioSource>()!;
        var starts = new List<float>();
        var stops = new List<float>();
        bool was = false;
        // 25 seconds hold the starts near 0, 9 and 18 but not the next one near 27, hence three.
        for (int i = 0; i < (int)(25f / WildWorld.Frame); i++)
        {
            w.Host.Step();
            // Compared with the previous frame, so that a change is recorded once and not for each
            // frame of playing.
            if (source.IsPlaying && !was) starts.Add(w.Now);
            if (!source.IsPlaying && was) stops.Add(w.Now);
            was = source.IsPlaying;
        }
        Assert.Equal(3, starts.Count);
        Assert.InRange(starts[1] - starts[0], 9f - 0.02f, 9f + 0.05f);
        Assert.InRange(starts[2] - starts[1], 9f - 0.02f, 9f + 0.05f);
        Assert.InRange(stops[0] - starts[0], 2f - 0.02f, 2f + 0.03f);
    }

    /// <summary>
    /// A call starts only below 18 but, once running, holds up to and including 20, so a snake
    /// hovering between the two does not chop it up: begun at 5, it survives a move to 19 or 20 and
    /// ends at 20.01.
    /// </summary>
    [Theory]
    [InlineData(19f, true)]
    [InlineData(20f, true)]      // not cut at 20 m
    [InlineData(20.01f, false)]  // cut beyond
    public void Caller_SnakeMovesAwayDuringACall_HoldsUpTo20AndFallsSilentBeyond(float to, bool stillPlaying)
    {
        using var w = new WildWorld();
        w.SilentCaller(new Vector3(0, 0, -80));
        var player = w.Player(new Vector3(5, 0, 0));
        var source = Caller(w, Vector3.Zero).Get<AudioSource>()!;
        w.Host.Step();
        Assert.True(source.IsPlaying);
        player.Transform.Position = new Vector3(to, 0, 0);
        w.Host.Step();
        Assert.Equal(stillPlaying, source.IsPlaying);
        Assert.Equal(stillPlaying, source.Clip != null);
    }

    [Fact]
    public void Caller_SnakeAtExactly18_StartsNoCall()
    {
        using var w = new WildWorld();
        w.SilentCaller(new Vector3(0, 0, -80));
        w.Player(new Vector3(18, 0, 0));
        var caller = Caller(w, Vector3.Zero);
        // A whole second, so that a start delayed by some frames would show as well.
        w.Host.RunSeconds(1f);
        Assert.False(caller.Get<AudioSource>()!.IsPlaying);
        Assert.Equal(0, caller.j);
    }

    /// <summary>
    /// Prey asleep, roused and calling as the snake crawls past, with more callers than the list first
    /// has room for: the plain way (nothing asked for ahead, the callers' list made empty) and the
    /// kept way agree in every frame.
    /// </summary>
    [Fact]
    public void Prey_PlainAndKeptWays_AgreeFrameByFrame()
    {
        (WildWorld World, SceneObject Snake, List<idleinocent> Prey) Build(bool plain)
        {
            var w = new WildWorld();
            // Static, so it is set before the prey are made; the second Build leaves it true while
            // both worlds run.
            AlarmCaller.RoomForCallers = !plain;
            for (int i = 0; i < 10; i++) w.SilentCaller(new Vector3(-60 + 3 * i, 0, -60));
            var snake = w.Player(new Vector3(-40, 0, 0));
            // Prey start 12 units apart from x = -30 to 30, alternating between z = 0 and 4, so
            // the snake reaches them at different frames.
            var prey = Enumerable.Range(0, 6).Select(i => Prey(w, new Vector3(-30 + 12 * i, 0, 4 * (i % 2)))).ToList();
            return (w, snake, prey);
        }
        var plain = Build(true);
        var kept = Build(false);
        bool asleep = false, roused = false, calling = false;
        try
        {
            for (int frame = 0; frame < 900; frame++)
            {
                foreach (var (side, on) in new[] { (plain, false), (kept, true) })
                {
                    // Both worlds read these statics, so they are set again before each side's
                    // step; set just once, both sides would run the same way and the comparison
                    // would prove nothing.
                    idleinocent.FetchFound = idleinocent.FetchAllRead = idleinocent.FetchTwoAhead = on;
                    // Runs from x = -40 at frame 0 to 49.9 at frame 899, weaving up to 2 units
                    // sideways, so the snake both nears and leaves the prey.
                    side.Snake.Transform.Position = new Vector3(-40 + 0.1f * frame, 0, 2f * MathF.Sin(frame * 0.05f));
                    side.World.Host.Step();
                }
                for (int i = 0; i < plain.Prey.Count; i++)
                {
                    idleinocent a = plain.Prey[i], b = kept.Prey[i];
                    // Compared exactly, without a tolerance, so the first frame that differs is
                    // reported before the difference can spread into later ones.
                    Assert.True(a.dist == b.dist && (a.i, a.j, a.y, a.z) == (b.i, b.j, b.y, b.z), $"frame {frame}, prey {i}");
                    Assert.Equal(a.enemies.Select(e => e.Name + e.Transform.Position), b.enemies.Select(e => e.Name + e.Transform.Position));
                    Assert.Equal(a.enemy.Get<AIsetC>()!.Enabled, b.enemy.Get<AIsetC>()!.Enabled);
                    Assert.Equal(a.enemy.Get<PatrollingAiC>()!.Enabled, b.enemy.Get<PatrollingAiC>()!.Enabled);
                    AudioSource sa = a.Get<AudioSource>()!, sb = b.Get<AudioSource>()!;
                    Assert.True(sa.IsPlaying == sb.IsPlaying && sa.Clip == sb.Clip && sa.PlaybackTime == sb.PlaybackTime, $"frame {frame}, prey {i}");
                    Assert.Equal(a.Get<Animation>()!["idle"]!.Weight, b.Get<Animation>()!["idle"]!.Weight);
                    Assert.Equal(a.enemy.Transform.Position, b.enemy.Transform.Position);
                    asleep |= b.dist > idleinocent.WakeRadius;
                    roused |= b.dist <= idleinocent.WakeRadius && b.dist >= idleinocent.AlarmRadius;
                    calling |= sb.IsPlaying;
                }
            }
            // Guards against a hollow pass: agreement means little unless prey were seen asleep,
            // awake but too far off to call, and calling.
            Assert.True(asleep && roused && calling);
            Assert.Equal(10, kept.Prey[0].enemies.Count);
        }
        finally
        {
            // Both worlds live through the whole loop, so they are released here even when an
            // assertion throws.
            plain.World.Dispose();
            kept.World.Dispose();
        }
    }
}
