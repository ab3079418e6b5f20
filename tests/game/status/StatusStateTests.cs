/*
 * Tests the four abnormal states that ApplyAbnormalStat starts by number: 0 poison, 1 silence, 2
 * stun, 3 web. A state raises its flags at once, may hang an effect object under the creature and
 * ends after its time on the world's clock, so the tests pick a frame length and count frames to
 * just before or after a change. Other tests check the resistance roll against a known random
 * sequence. The second class checks the clip that goes with a state, on both animation systems.
 */
using System.Numerics;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.Status;

[Collection("Statics")]
public class StatusStateTests
{
    /// <summary>
    /// The tilt of -90 degrees marks the template's own rotation, so a test can tell whether an
    /// effect kept it or took the creature's.
    /// </summary>
    private static readonly Template Bubbles = new("bubbles", () =>
    {
        var o = new SceneObject("bubbles");
        o.Transform.Rotation = MathX.Euler(-90, 0, 0);
        return o;
    });

    [Fact]
    public void Poison_FiveTicksOfTwoPercentOverThreeAndAHalfSeconds()
    {
        using var w = new StatusWorld(frameSeconds: 0.05f);
        // Each tick takes 2 percent of the 100 ceiling, so five ticks end at 90. Spread over 3.5 s
        // they come 0.7 s apart, which is why health is read at 0.65 s and again at 0.75 s.
        var s = w.Creature("Enemy", set: s => s.poisonEffect = Bubbles);
        s.ApplyAbnormalStat(0, 5.9f); // rounded down to 5 ticks

        Assert.True(s.poison);
        var bubble = w.Rt.Find("bubbles (copy)")!;
        Assert.Same(s.Transform, bubble.Transform.Parent);
        Assert.True(Quaternion.Dot(MathX.Euler(-90, 0, 0), bubble.Transform.Rotation) > 0.9999f);
        w.Host.Run(13); // 0.65 s
        Assert.Equal(100, s.health);
        w.Host.Run(2); // 0.75 s
        Assert.Equal(98, s.health);
        w.Host.RunSeconds(2.8f); // 3.55 s
        Assert.Equal(90, s.health);
        Assert.False(s.poison);
        // The flag falls first; the effect is looked for one frame later, when its removal has
        // taken hold.
        w.Host.Step();
        Assert.Null(w.Rt.Find("bubbles (copy)"));
    }

    /// <summary>
    /// Two percent of 100 is 2, so 3 health falls to 1 and stays there. Two percent of 49 is 0.98,
    /// which is cut to 0.
    /// </summary>
    [Theory]
    [InlineData(100, 3, 1)]  // never kills
    [InlineData(100, 1, 1)]
    [InlineData(49, 40, 40)] // ceilings below 50 deal nothing
    public void Poison_Floor_IsOne(int maxHealth, int health, int after)
    {
        using var w = new StatusWorld(frameSeconds: 0.1f);
        var s = w.Creature("Enemy", set: s => { s.maxHealth = maxHealth; s.health = health; });
        s.ApplyAbnormalStat(0, 5);
        // Four seconds outlast the five ticks, which take 3.5 s.
        w.Host.RunSeconds(4f);
        Assert.Equal(after, s.health);
        Assert.False(s.dead);
    }

    [Fact]
    public void Stun_SecondWhileStunned_ChangesNothing()
    {
        using var w = new StatusWorld(frameSeconds: 0.1f);
        var s = w.Creature("Enemy");
        s.ApplyAbnormalStat(2, 1f);
        Assert.True(s.stun && s.freeze);
        w.Host.Run(5);
        s.ApplyAbnormalStat(2, 10f);
        // 1.1 s in total: the first stun has run out, while a second one of 10 s would still hold.
        w.Host.Run(6);
        Assert.False(s.stun);
        Assert.False(s.freeze);
    }

    [Fact]
    public void Stun_EndingWhileWebbed_LowersFreezeAnyway()
    {
        using var w = new StatusWorld(frameSeconds: 0.1f);
        var s = w.Creature("Enemy");
        s.ApplyAbnormalStat(3, 3f);
        s.ApplyAbnormalStat(2, 1f);
        // The stun ends after 1 s with the web still running to 3 s. Ending it clears freeze
        // without asking whether another state is active.
        w.Host.Run(11);
        Assert.True(s.web);
        Assert.False(s.stun);
        Assert.False(s.freeze);
        w.Host.RunSeconds(2.1f);
        Assert.False(s.web);
    }

    [Theory]
    [InlineData(1, "silence", true)]
    [InlineData(2, "stun", false)]
    [InlineData(3, "web", true)]
    public void State_Effect_IsAChildForItsDuration(int statId, string name, bool creatureRotation)
    {
        using var w = new StatusWorld(frameSeconds: 0.1f);
        var s = w.Creature("Enemy", new Vector3(4, 0, 4), st =>
        {
            st.silenceEffect = Bubbles; st.stunEffect = Bubbles; st.webbedUpEffect = Bubbles;
        });
        // The creature is turned so that its rotation differs from the template's; otherwise both
        // expectations below would look alike.
        s.Transform.Rotation = MathX.Euler(0, 90, 0);
        s.ApplyAbnormalStat(statId, 0.5f);
        var fx = w.Rt.Find("bubbles (copy)")!;
        Assert.Same(s.Transform, fx.Transform.Parent);
        Assert.Equal(new Vector3(4, 0, 4), fx.Transform.Position);
        // Silence and web effects take the creature's rotation, while the stun effect keeps the
        // template's.
        var expected = creatureRotation ? s.Transform.Rotation : MathX.Euler(-90, 0, 0);
        Assert.True(Quaternion.Dot(expected, fx.Transform.Rotation) > 0.9999f, name);
        w.Host.Run(6);
        Assert.Null(w.Rt.Find("bubbles (copy)"));
        Assert.False(s.silence || s.stun || s.web || s.freeze);
    }

    [Theory]
    [InlineData(100, 0)]
    [InlineData(150, 0)]
    [InlineData(0, 200)]
    [InlineData(1, 200)]
    public void Resistance_ExtremeValues_NeverOrAlways(int resistance, int expected)
    {
        using var w = new StatusWorld(seed: 3);
        int held = 0;
        for (int i = 0; i < 200; i++)
        {
            // A new creature for each try, because one already stunned ignores a further stun and
            // would spoil the count.
            var s = w.Creature("Enemy", set: s => s.statusResist.stunResist = resistance);
            s.ApplyAbnormalStat(2, 1f);
            if (s.stun) held++;
        }
        Assert.Equal(expected, held);
    }

    [Fact]
    public void Resistance_Fifty_HoldsOnRollsZeroToFifty()
    {
        const int seed = 11;
        using var w = new StatusWorld(seed);
        var rolls = new Random(seed); // the runtime's source draws the same sequence
        for (int i = 0; i < 300; i++)
        {
            var s = w.Creature("Enemy", set: s => s.statusResist.poisonResist = 50);
            s.ApplyAbnormalStat(0, 3f);
            // Next(0, 100) gives 0 to 99 and the limit of 50 counts as a hit, so 51 of 100 values
            // let the poison hold. The two sequences stay in step as long as each round draws
            // exactly one number from the runtime's source.
            Assert.Equal(rolls.Next(0, 100) <= 50, s.poison);
        }
    }

    [Fact]
    public void ApplyAbnormalStat_OtherIds_DoNothing()
    {
        using var w = new StatusWorld();
        var s = w.Creature("Enemy");
        // The known numbers run from 0 to 3, so these lie just outside at both ends. No sequence
        // may be started for them.
        s.ApplyAbnormalStat(4, 2f);
        s.ApplyAbnormalStat(-1, 2f);
        Assert.Equal(0, s.RunningSequenceCount());
    }
}

/// <summary>
/// Stun and web can bring a clip along. Legacy models play it on a layer of their own and stop it
/// with the state; with useMecanim set, a state of the same name is entered on the Animator and is
/// left running.
/// </summary>
[Collection("Statics")]
public class StatusStateClipTests
{
    private static readonly AnimationClip Dizzy = new("dizzy", 1f);
    private static readonly AnimationClip Walk = new("walk", 1f);

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void StateClip_Legacy_PlaysOnLayer25OverTheWalkAndStopsAtTheEnd(int statId)
    {
        using var w = new StatusWorld(frameSeconds: 0.1f);
        var model = new SceneObject("model");
        var clips = model.Add<Animation>();
        clips.AddClip(Walk);
        clips.AddClip(Dizzy);
        // The model is handed over before the creature enters the world and is parented to it
        // afterwards.
        var s = w.Creature("Enemy", set: s => { s.mainModel = model; s.stunAnimation = Dizzy; s.webbedUpAnimation = Dizzy; });
        model.Transform.SetParent(s.Transform, false);
        clips.Play("walk");

        s.ApplyAbnormalStat(statId, 1f);

        Assert.Equal(25, clips["dizzy"]!.Layer);
        Assert.True(clips.IsPlaying("dizzy"));
        Assert.True(clips.IsPlaying("walk")); // another layer goes on underneath
        w.Host.Run(11);
        Assert.False(clips.IsPlaying("dizzy"));
    }

    [Fact]
    public void StateClip_StateMachine_PlaysTheStateByName()
    {
        using var w = new StatusWorld(frameSeconds: 0.1f);
        var s = w.Creature("Enemy", set: s => { s.useMecanim = true; s.stunAnimation = Dizzy; });
        var machine = s.Object.Add<Animator>();
        machine.AddState("idle", Walk);
        // The state carries the clip's name, since the name is what links the two.
        machine.AddState("dizzy", Dizzy);
        s.Object.Add<PlayerMecanimAnimationC>();
        machine.Play("idle");

        s.ApplyAbnormalStat(2, 1f);

        Assert.True(machine.IsInState("dizzy"));
        w.Host.Run(11);
        Assert.False(s.stun);
        Assert.True(machine.IsInState("dizzy")); // nothing is stopped on the state machine
    }
}
