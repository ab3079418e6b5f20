/*
 * Runs the companion, AIfriendC, frame by frame in a simulated world and checks its public state.
 * A test opens a WildWorld, places a master and sometimes hostiles, builds the companion through
 * the shared helper, then steps the host and measures time or position. Strike timings count from
 * the frame in which the companion's freeze turns true, the start of a combo. The last test plays
 * one script twice and compares the two runs line by line.
 */
using System.Numerics;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.Wildlife;

[Collection("Statics")]
public class CompanionTests
{
    private static readonly AnimationClip Moving = new("moving", 1f);
    private static readonly AnimationClip Strike1 = new("strike1", 0.5f, WrapMode.Once);
    private static readonly AnimationClip Strike2 = new("strike2", 0.5f, WrapMode.Once);

    /// <summary>
    /// Adds the companion to the world last, when its clips, status and fields are set, so its
    /// first frame sees the finished set-up; the set callback runs before that too. A null master
    /// is passed on for the test without one. Any strikes value but 1 gives two attack clips.
    /// </summary>
    private static AIfriendC Companion(WildWorld w, Vector3 at, Transform? master, int strikes = 1, Action<AIfriendC>? set = null)
    {
        var o = new SceneObject("pet", "Untagged");
        o.Transform.Position = at;
        o.Add(new CharacterController { Height = 0.6f, Radius = 0.3f, Center = new Vector3(0, 0.3f, 0) });
        var anim = o.Add<Animation>();
        foreach (var c in new[] { WildWorld.Idle, Moving, Strike1, Strike2, WildWorld.Hurt }) anim.AddClip(c);
        var s = o.Add<StatusC>();
        // The two attack values differ, so a bite's record shows which one it took: the combo test
        // expects 9.
        s.atk = 9;
        s.matk = 4;
        var ai = o.Add<AIfriendC>();
        ai.master = master!;
        ai.idleAnimation = WildWorld.Idle;
        ai.movingAnimation = Moving;
        ai.hurtAnimation = WildWorld.Hurt;
        ai.attackAnimation = strikes == 1 ? new[] { Strike1 } : new[] { Strike1, Strike2 };
        ai.attackPrefab = WildWorld.BiteBox;
        set?.Invoke(ai);
        w.Rt.Add(o);
        return ai;
    }

    private static SceneObject Foe(WildWorld w, Vector3 at) => w.Player(at, "Enemy", "boar");

    [Fact]
    public void Start_WithMaster_IsAnAllyThatFollowsItAndIgnoresItsCollider()
    {
        using var w = new WildWorld();
        var snake = w.Player(new Vector3(0, 0, 10));
        var pet = Companion(w, Vector3.Zero, snake.Transform, strikes: 2);
        w.Host.Step();
        Assert.Equal("Ally", pet.Object.Tag);
        Assert.Equal(AIStatef.FollowMaster, pet.followState);
        Assert.True(w.Rt.Physics.IsIgnoringCollision(pet.Get<Collider>()!, snake.Get<Collider>()!));
        Assert.Equal(2, pet.continueAttack);
        Assert.Equal(AIfriendC.HurtLayer, pet.Get<Animation>()!["hurt"]!.Layer);
        w.TimeWhen(() => pet.followState == AIStatef.Idle, 5f);
        // It starts 10 m away and stops at about 3 m; the lower bound allows for the last frame's
        // step past that line.
        Assert.InRange(Vector3.Distance(pet.Transform.Position, snake.Transform.Position), 2.9f, 3.01f);
        Assert.True(pet.Get<Animation>()!.IsPlaying("idle"));
    }

    [Fact]
    public void Start_WithoutMaster_SaysSoAndEndsItself()
    {
        using var w = new WildWorld();
        var pet = Companion(w, Vector3.Zero, null);
        w.Host.Step();
        Assert.Contains(AIfriendC.NoMaster, w.Rt.Log.Lines);
        Assert.False(pet.Object.IsAlive);
        Assert.False(gameplay.Isdead);
    }

    [Fact]
    public void Follow_MasterFartherThan100_JumpsOntoIt()
    {
        using var w = new WildWorld();
        var snake = w.Player(Vector3.Zero);
        var pet = Companion(w, Vector3.Zero, snake.Transform);
        w.Host.Step();
        // Just past 100 m. One frame of walking covers only centimetres, so ending within 0.2 m
        // proves a jump.
        snake.Transform.Position = new Vector3(101, 0, 0);
        w.Host.Step();
        Assert.InRange(Vector3.Distance(pet.Transform.Position, snake.Transform.Position), 0f, 0.2f);
    }

    [Fact]
    public void Combo_TwoClips_StrikesAtHalfASecondAndAt1Point8OnThePlayersSide()
    {
        using var w = new WildWorld();
        var snake = w.Player(new Vector3(0, 0, -2));
        var foe = Foe(w, new Vector3(0, 0, 2.5f));
        var pet = Companion(w, Vector3.Zero, snake.Transform, strikes: 2);
        float start = w.TimeWhen(() => pet.freeze);
        Assert.Same(foe.Transform, pet.followTarget);
        Assert.Equal(AIStatef.Pausing, pet.followState);
        Assert.True(pet.Get<Animation>()!.IsPlaying("strike1"));
        float first = w.TimeWhen(() => w.Bites().Count == 1);
        float second = w.TimeWhen(() => w.Bites().Count == 2);
        Assert.InRange(first - start, 0.5f - 0.001f, 0.5f + WildWorld.Frame + 0.001f);
        // The strikes are 1.3 s apart, so 0.5 + 1.3 = 1.8. Each wait ends on a whole frame, hence
        // one more frame of tolerance than for the first strike.
        Assert.InRange(second - start, 1.8f - 0.001f, 1.8f + 2 * WildWorld.Frame + 0.001f);
        foreach (var bite in w.Bites())
        {
            var record = bite.Get<BulletStatusC>()!;
            // The bite is tagged "Player" though the companion's own tag is "Ally"; shooter still
            // points at the companion.
            Assert.Equal(("Player", 9), (record.shooterTag, record.playerAttack));
            Assert.Same(pet.Object, record.shooter);
        }
    }

    [Fact]
    public void Combo_TargetStillInReach_AttacksAgainAtOnce()
    {
        using var w = new WildWorld();
        var snake = w.Player(new Vector3(0, 0, -2));
        Foe(w, new Vector3(0, 0, 2.5f));
        var pet = Companion(w, Vector3.Zero, snake.Transform);
        float start = w.TimeWhen(() => pet.freeze);
        float second = w.TimeWhen(() => w.Bites().Count == 2);
        // strike, pause between strikes, rest after the combo, the next wind-up
        Assert.InRange(second - start, 2.8f - 0.001f, 2.8f + 3 * WildWorld.Frame + 0.001f);
    }

    [Fact]
    public void Flinch_DuringWindUp_EndsTheComboWithoutAStrike()
    {
        using var w = new WildWorld();
        var snake = w.Player(new Vector3(0, 0, -2));
        Foe(w, new Vector3(0, 0, 2.5f));
        var pet = Companion(w, Vector3.Zero, snake.Transform, strikes: 2);
        w.TimeWhen(() => pet.freeze);
        // About 0.1 s, well inside the 0.5 s wind-up.
        w.Host.Run(6);
        pet.Object.Send<IFlinch, Vector3>(Vector3.UnitX, static (h, d) => h.Flinch(d));
        Assert.True(pet.flinch && pet.cancelAttack);
        Assert.Equal(AIStatef.Moving, pet.followState);
        Assert.True(pet.Get<Animation>()!.IsPlaying("hurt"));
        float cut = w.Now;
        var times = new List<float>();
        for (int i = 0; i < (int)(8f / WildWorld.Frame); i++)
        {
            int before = w.Bites().Count;
            w.Host.Step();
            if (w.Bites().Count > before) times.Add(w.Now);
        }
        // The cut strike was due about 0.4 s after the flinch, so a first strike later than 0.45 s
        // belongs to a new combo.
        Assert.True(times[0] - cut > 0.45f, "the cut strike never lands");
        // one combo at a time: two strikes 1.3 s apart, then rest and wind-up
        for (int i = 1; i < times.Count; i++) Assert.True(times[i] - times[i - 1] > 1.3f - 0.05f, $"strikes {times[i - 1]} and {times[i]} overlap");
        // A combo repeats about every 3.6 s: 1.3 s between its strikes and 2.3 s to the next
        // combo. That makes four or five strikes in 8 s; a second combo running alongside would
        // make more.
        Assert.InRange(times.Count, 4, 5);
    }

    [Fact]
    public void Flinch_WhileFollowing_SlidesBackFor0Point2Seconds()
    {
        using var w = new WildWorld();
        var snake = w.Player(new Vector3(0, 0, 20));
        var pet = Companion(w, Vector3.Zero, snake.Transform);
        w.Host.Run(3);
        var before = pet.Transform.Position;
        // The direction given is +X, yet the slide goes backwards from the way the companion
        // faces, along -Z, and X stays 0.
        pet.Flinch(Vector3.UnitX);
        w.Host.RunSeconds(0.3f);
        Assert.False(pet.flinch);
        float back = before.Z - pet.Transform.Position.Z;
        Assert.InRange(back, 0.5f, 1.1f); // 5 m/s backwards for 0.2 s, then it follows again for 0.1 s at 4 m/s
        Assert.Equal(0f, pet.Transform.Position.X, 3);
    }

    [Fact]
    public void Combo_RecordFrozenAtTheEndOfAWindUp_StrikesOneFrameLaterThenStops()
    {
        using var w = new WildWorld();
        var snake = w.Player(new Vector3(0, 0, -2));
        Foe(w, new Vector3(0, 0, 2.5f));
        var pet = Companion(w, Vector3.Zero, snake.Transform, strikes: 2);
        var status = pet.Get<StatusC>()!;
        float start = w.TimeWhen(() => pet.freeze);
        w.Host.RunSeconds(0.4f);
        // The stun flag of the status record, not the companion's own freeze that marks a running
        // combo. It is set at 0.4 s, before the wind-up ends, and stays set.
        status.freeze = true; // stunned
        float first = w.TimeWhen(() => w.Bites().Count == 1);
        Assert.InRange(first - start, 0.5f + WildWorld.Frame - 0.001f, 0.5f + 2 * WildWorld.Frame + 0.001f);
        Assert.False(pet.freeze);
        // The second strike would follow 1.3 s after the first, so 2 s shows that the combo was
        // dropped.
        w.Host.RunSeconds(2f);
        Assert.Single(w.Bites());
    }

    /// <summary>
    /// The search of creatures in reach, made only where its answer counts, leaves every frame as
    /// the search made every frame did: the companion follows, fights hostiles that come and go,
    /// has only prey round it, flinches, dashes, is stunned, jumps back to its master and loses it.
    /// </summary>
    [Fact]
    public void SearchInReach_OnlyWhereItCounts_PlaysAsTheSearchEveryFrame()
    {
        // Plays the script in a world of its own and returns one line of state per frame. Its
        // moves depend only on the frame number and the names' lengths, so both calls are given
        // the same events.
        static List<string> Play(bool everyFrame)
        {
            using var w = new WildWorld();
            var snake = w.Player(new Vector3(0, 0, 10));
            var foes = new List<SceneObject> { Foe(w, new Vector3(6, 0, 0)), Foe(w, new Vector3(-8, 0, 3)) };
            var prey = new[] { w.Player(new Vector3(3, 0, -4), "innocent", "rabbit"), w.Player(new Vector3(10, 0, 8), "innocent", "deer") };
            var pet = Companion(w, Vector3.Zero, snake.Transform, strikes: 2, set: ai => { ai.attackType = AIatkType.MeleeDash; ai.SearchEveryFrame = everyFrame; });
            var status = pet.Get<StatusC>()!;
            var frames = new List<string>();
            for (int f = 0; f < 520; f++)
            {
                // the creatures wander, so that what is in reach changes
                foreach (var o in foes.Concat(prey))
                    if (o.IsAlive) o.Transform.Position += new Vector3(MathF.Sin(f * 0.05f + o.Name.Length), 0, MathF.Cos(f * 0.03f)) * 0.08f;
                // Events come before the frame's step and outside the loop over foes, so adding
                // one cannot upset the enumeration. Destroyed creatures stay in the list, hence
                // the IsAlive test above.
                switch (f)
                {
                    case 90: w.Rt.Destroy(foes[0]); break;
                    case 150: w.Rt.Destroy(foes[1]); break; // only prey left: the search decides
                    case 200: pet.Flinch(Vector3.UnitX); break;
                    case 240: status.freeze = true; break;
                    case 270: status.freeze = false; break;
                    case 300: snake.Transform.Position = new Vector3(150, 0, 0); break;
                    case 330: foes.Add(Foe(w, new Vector3(152, 0, 4))); break;
                    case 480: w.Rt.Destroy(snake); break;
                }
                w.Host.Step();
                var t = pet.followTarget;
                // The comparison sees only what is written here, so state that the search may
                // change belongs in this line.
                frames.Add($"{f} {(t == null ? "-" : t.Object.Name + t.Position)} {pet.Transform.Position} {pet.Transform.Rotation} {pet.followState} {pet.freeze} {pet.meleefwd} {pet.Object.IsAlive} {w.Bites().Count}");
            }
            return frames;
        }

        var plain = Play(everyFrame: true);
        // Without this the two runs could agree without ever reaching the case where prey is the
        // target.
        Assert.Contains(plain, line => line.Contains(" rabbit") || line.Contains(" deer")); // prey became the target once no hostile was left
        Assert.Equal(plain, Play(everyFrame: false));
    }
}
