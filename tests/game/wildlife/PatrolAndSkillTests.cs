/*
 * Checks the wandering and flight of prey through PatrollingAiC, the casting of skills, both by a
 * direct ActivateSkill call and by MonsterSkillC at intervals, and the timed removal done by
 * RespawnMonsterC. Time is simulated, so tests wait for a state to flip and compare the elapsed
 * seconds with a small tolerance for whole frames. Casts are counted by the tags of the objects
 * they create, which is why each template has a tag of its own.
 */
using System.Numerics;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.Wildlife;

[Collection("Statics")]
public class PatrolAndSkillTests
{
    /// <summary>
    /// The patrol flag gives the creature its PatrollingAiC before extra runs, so Get finds it
    /// there. Duration sets the stands after the first one, which keeps its default of 2 s.
    /// </summary>
    private static AIsetC Wanderer(WildWorld w, float standing = 1f) =>
        w.Creature(Vector3.Zero, aggressive: false, name: "deer", tag: "innocent", patrol: true,
            extra: o => o.Get<PatrollingAiC>()!.Duration = standing);

    [Fact]
    public void Patrol_NoSnake_WalksThreeSecondsAtTwoMetresThenStandsForDuration()
    {
        using var w = new WildWorld();
        w.Player(new Vector3(40, 0, 0));
        var deer = Wanderer(w, standing: 1f);
        var patrol = deer.Get<PatrollingAiC>()!;
        float turned = w.TimeWhen(() => patrol.state == 1);
        Assert.InRange(turned, 2f - 0.02f, 2f + 0.04f);   // the first stand lasts the default 2 s
        float heading = deer.Transform.EulerAngles.Y;
        Assert.Equal(MathF.Round(heading), heading, 2);
        Assert.Equal(2f, patrol.speed);
        Assert.True(deer.Get<Animation>()!.IsPlaying("walk"));

        var from = deer.Transform.Position;
        float stopped = w.TimeWhen(() => patrol.state == 0);
        Assert.InRange(stopped - turned, 3f - 0.02f, 3f + 0.04f);
        // 2 m/s for 3 s is 6 m, and in a straight line, since only the distance between the two
        // ends is measured.
        Assert.InRange(Vector3.Distance(from, deer.Transform.Position), 5.9f, 6.1f);
        float again = w.TimeWhen(() => patrol.state == 1);
        Assert.InRange(again - stopped, 1f - 0.02f, 1f + 0.04f);
    }

    [Fact]
    public void Patrol_SnakeClose_RunsOffAtOnceWithShortStops()
    {
        using var w = new WildWorld();
        var player = w.Player(new Vector3(30, 0, 0));
        var deer = Wanderer(w, standing: 5f);
        var patrol = deer.Get<PatrollingAiC>()!;
        w.Host.Step();
        Assert.Equal(0, patrol.state);
        // 8 m is inside the 15 m flight distance. The deer is still in its first 2 s stand, so
        // running off within one step shows that the stand is cut short.
        player.Transform.Position = new Vector3(8, 0, 0);
        w.Host.Step();
        Assert.Equal(1, patrol.state);
        Assert.Equal(1, patrol.i);
        Assert.Equal(0.1f, patrol.idleDuration);
        Assert.True(deer.Get<Animation>()!.IsPlaying("run"));
        float stopped = w.TimeWhen(() => patrol.state == 0);
        float next = w.TimeWhen(() => patrol.state == 1);
        // The stop lasts 0.1 s although Duration is 5 s: flight puts the short idleDuration in its
        // place.
        Assert.InRange(next - stopped, 0.1f - 0.02f, 0.1f + 0.04f);
    }

    [Fact]
    public void Patrol_BrainPausing_StandsStill()
    {
        using var w = new WildWorld();
        var deer = Wanderer(w);
        var patrol = deer.Get<PatrollingAiC>()!;
        w.TimeWhen(() => patrol.state == 1);
        // Set by hand in place of an attack or a cast. The walk would last 3 s, so standing for
        // the whole second can only come from the pause.
        deer.followState = AIState.Pausing;
        var at = deer.Transform.Position;
        w.Host.RunSeconds(1f);
        Assert.Equal(at, deer.Transform.Position);
    }

    /// <summary>
    /// The factory builds a new object on each call, so the tests can share the templates. Blast
    /// and Swipe carry a BulletStatusC to hold the creature's values; Glow is a bare effect without
    /// one.
    /// </summary>
    private static readonly Template Blast = new("blast", () => { var o = new SceneObject("blast", "blast"); o.Add<BulletStatusC>(); return o; });
    private static readonly Template Swipe = new("swipe", () => { var o = new SceneObject("swipe", "swipe"); o.Add<BulletStatusC>(); return o; });
    private static readonly Template Glow = new("glow", () => new SceneObject("glow", "glow"));

    private static int Count(WildWorld w, string tag) => w.Rt.FindAllWithTag(tag).Length;

    [Fact]
    public void Skill_TargetInReach_CastsAfterTheWindUpWithTheCreaturesValues()
    {
        using var w = new WildWorld();
        var player = w.Player(new Vector3(0, 0, 3));
        // With approachDistance at 1 m the target at 3 m is too far for an ordinary bite, so the
        // skill has the creature to itself.
        var bear = w.Creature(Vector3.Zero, aggressive: true, a => { a.approachDistance = 1f; a.followTarget = player.Transform; });
        w.Host.Step();
        bear.ActivateSkill(Blast, 0.5f, 1f, "attack", 4.5f);
        Assert.True(bear.castSkill && bear.freeze);
        Assert.True(bear.Get<Animation>()!.IsPlaying("attack"));
        w.Host.RunSeconds(0.45f);
        Assert.Equal(0, Count(w, "blast"));
        w.Host.RunSeconds(0.1f);
        var record = w.Rt.FindWithTag("blast")!.Get<BulletStatusC>()!;
        Assert.Equal(("Enemy", 7), (record.shooterTag, record.playerAttack));
        // Asked at about 0.55 s, while the first cast runs until about 1.5 s. Had it been
        // accepted, a second blast would have appeared at about 1.05 s, within the wait below.
        bear.ActivateSkill(Blast, 0.5f, 1f, "attack", 4.5f); // a second cast while one runs does nothing
        w.Host.RunSeconds(1f);
        Assert.Equal(1, Count(w, "blast"));
        Assert.False(bear.castSkill || bear.freeze);
    }

    [Theory]
    [InlineData(5f, false, false)]  // out of the skill's reach
    [InlineData(3f, true, false)]   // silenced
    [InlineData(3f, false, true)]   // flinched in the wind-up
    public void Skill_NotPossibleOrCancelled_MakesNoDamageObject(float at, bool silenced, bool flinched)
    {
        using var w = new WildWorld();
        var player = w.Player(new Vector3(0, 0, at));
        var bear = w.Creature(Vector3.Zero, aggressive: true, a => { a.approachDistance = 1f; a.followTarget = player.Transform; });
        bear.Get<StatusC>()!.silence = silenced;
        w.Host.Step();
        bear.ActivateSkill(Blast, 0.5f, 1f, "attack", 4.5f);
        // The step lets the cast get under way, so the flinch cancels it in the wind-up instead of
        // coming before it.
        if (flinched) { w.Host.Step(); bear.Flinch(-Vector3.UnitZ); }
        w.Host.RunSeconds(1f);
        Assert.Equal(0, Count(w, "blast"));
        // An undisturbed cast would still be running after 1 s, as it takes 1.5 s in all.
        Assert.False(bear.castSkill);
    }

    [Fact]
    public void SkillCaster_SeveralSkills_CastsEveryFewSecondsPickingAtRandomWithTheCastEffect()
    {
        using var w = new WildWorld();
        var player = w.Player(new Vector3(0, 0, 3));
        var bear = w.Creature(Vector3.Zero, aggressive: true, a => { a.approachDistance = 1f; a.followTarget = player.Transform; }, extra: o =>
        {
            var caster = o.Add<MonsterSkillC>();
            caster.skillSet = new[]
            {
                new MonsterSkillC.SkillSetting { skillName = "maul", skillPrefab = Blast, skillAnimation = WildWorld.Bite, castEffect = Glow, castTime = 0.5f, delayTime = 0.5f },
                new MonsterSkillC.SkillSetting { skillName = "swipe", skillPrefab = Swipe, skillAnimation = WildWorld.Bite, castTime = 0.5f, delayTime = 0.5f },
            };
        });
        var caster = bear.Get<MonsterSkillC>()!;
        float first = w.TimeWhen(() => caster.onSkill);
        Assert.InRange(first, 3.5f - 0.02f, 3.5f + 0.07f); // 1.5 s before it begins, then 2 s between casts
        w.Host.RunSeconds(40f);
        // At most 14 casts can begin in 40 s (at 0, 3, up to 39 s); frame rounding in each wait
        // may cost one.
        int blasts = Count(w, "blast"), swipes = Count(w, "swipe");
        Assert.InRange(blasts + swipes, 12, 14);             // one cast every 3 s (1 s casting, 2 s waiting)
        Assert.True(blasts >= 3 && swipes >= 3, $"{blasts} blasts, {swipes} swipes");
    }

    [Fact]
    public void SkillCaster_OneSkill_AlwaysUsesItShowingTheCastEffectWhileItWindsUp()
    {
        using var w = new WildWorld();
        var player = w.Player(new Vector3(0, 0, 3));
        var bear = w.Creature(Vector3.Zero, aggressive: true, a => { a.approachDistance = 1f; a.followTarget = player.Transform; }, extra: o =>
            o.Add<MonsterSkillC>().skillSet = new[] { new MonsterSkillC.SkillSetting { skillPrefab = Swipe, castEffect = Glow, castTime = 0.2f, delayTime = 0.2f } });
        var caster = bear.Get<MonsterSkillC>()!;
        w.TimeWhen(() => caster.onSkill);
        Assert.Same(bear.Transform, w.Rt.FindWithTag("glow")!.Transform.Parent);
        w.Host.RunSeconds(0.25f);
        Assert.Null(w.Rt.FindWithTag("glow"));
        w.Host.RunSeconds(12f);
        // A cycle is 0.4 s of casting and 2 s of waiting, so about five casts fit in 12 s and
        // asking for four leaves slack.
        Assert.True(Count(w, "swipe") >= 4);
        Assert.Equal(0, Count(w, "blast"));
    }

    [Fact]
    public void Respawn_DefaultDelay_RemovesItsObjectAfterFourSeconds()
    {
        using var w = new WildWorld();
        var o = new SceneObject("leftover");
        // What the test sees of this component is that it removes its own object, between 3.95 s
        // and 4.05 s after being added.
        o.Add<RespawnMonsterC>();
        w.Rt.Add(o);
        w.Host.RunSeconds(3.95f);
        Assert.True(o.IsAlive);
        w.Host.RunSeconds(0.1f);
        Assert.False(o.IsAlive);
    }
}
