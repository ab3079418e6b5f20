/*
 * Checks the creature brain, AIsetC, for aggressive creatures and for prey, by stepping a
 * simulated world and reading state, clips and bites. Some tests hand the creature a target in
 * advance, so that chasing can be tried apart from the search. An attack runs from the frame in
 * which attacking turns true, through a 0.3 s wind-up to the bite and then a recovery; a flinch
 * can cut it short. Prey runs away through PatrollingAiC while the brain itself stays idle, unless
 * it is hurt and has a target.
 */
using System.Numerics;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.Wildlife;

/// <summary>
/// xUnit runs the classes of one collection one after another. Tests here write the statics
/// Enterwater.swim and AIsetC.FillOwnList, which parallel tests would see change.
/// </summary>
[Collection("Statics")]
public class CreatureBrainTests
{
    /// <summary>
    /// The detect range is exclusive: 15 m is not seen and 14.99 m is, while a height difference of
    /// 4 m still counts as in view. The last row has lowered health, which sets both limits aside.
    /// </summary>
    [Theory]
    [InlineData(15f, 0f, false, AIState.Idle)]     // exactly at the detect range: not seen
    [InlineData(14.99f, 0f, false, AIState.Moving)]
    [InlineData(10f, 4.5f, false, AIState.Idle)]   // in range but too far above
    [InlineData(10f, 4f, false, AIState.Moving)]
    [InlineData(60f, 10f, true, AIState.Moving)]   // hurt: chases whatever the distance and height
    public void Idle_TargetAtDistance_StartsChasingOnlyWhenSeenOrHurt(float horizontal, float above, bool hurt, AIState expected)
    {
        using var w = new WildWorld();
        var player = w.Player(new Vector3(horizontal, above, 0));
        var wolf = w.Creature(Vector3.Zero, aggressive: true, a => a.followTarget = player.Transform);
        if (hurt) wolf.Get<StatusC>()!.health = 60;
        w.Host.Step();
        Assert.Equal(expected, wolf.followState);
        Assert.Equal("Enemy", wolf.Object.Tag);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the answer copied into the creature's own list
    public void Search_SnakeAndAllyInReach_TakesTheNearestAndKeepsItWhenNoneIsLeft(bool ownList)
    {
        // Static, so it is put back in finally; otherwise a failed assertion would leave later
        // tests searching the other way.
        AIsetC.FillOwnList = ownList;
        try { SearchTakesTheNearest(); }
        finally { AIsetC.FillOwnList = false; }
    }

    private static void SearchTakesTheNearest()
    {
        using var w = new WildWorld();
        var player = w.Player(new Vector3(0, 0, 12));
        var ally = w.Player(new Vector3(0, 0, -8), "Ally", "pet");
        // Distances are 3 m for the stone, 8 m for the ally and 12 m for the snake. The stone is
        // nearest but is passed over because of its tag, so the ally wins.
        var bystander = w.Player(new Vector3(0, 0, 3), "Untagged", "stone");
        var wolf = w.Creature(Vector3.Zero, aggressive: true);
        w.Host.Step();
        Assert.Same(ally.Transform, wolf.followTarget);
        ally.SetActive(false);
        w.Host.Step();
        Assert.Same(player.Transform, wolf.followTarget);
        // At 40 m the search finds nobody, and the old target is kept instead of being cleared.
        player.Transform.Position = new Vector3(0, 0, 40);
        w.Host.Step();
        Assert.Same(player.Transform, wolf.followTarget);
        Assert.NotSame(bystander.Transform, wolf.followTarget);
    }

    [Fact]
    public void Chase_TargetAhead_RunsAtSpeedTurningTowardsIt()
    {
        using var w = new WildWorld();
        var player = w.Player(new Vector3(10, 0, 0));
        var wolf = w.Creature(Vector3.Zero, aggressive: true);
        w.Host.Step(); // seen: moving
        w.Host.Run(30);
        var p = wolf.Transform.Position;
        Assert.Equal(AIState.Moving, wolf.followState);
        Assert.InRange(p.X, 1.5f, 2.1f);         // about 4 m/s for half a second, facing +X after the first step
        Assert.InRange(MathF.Abs(p.Z), 0f, 0.1f);
        Assert.InRange(wolf.Transform.EulerAngles.Y, 89f, 91f);
        Assert.True(wolf.Get<Animation>()!.IsPlaying("run"));
        _ = player;
    }

    [Fact]
    public void Attack_TargetExactlyAtReach_StrikesAfterTheWindUpAndAgainAfterTheRecovery()
    {
        using var w = new WildWorld();
        // Exactly the distance at which an attack begins, so the limit is inclusive.
        var player = w.Player(new Vector3(0, 0, 2));
        var wolf = w.Creature(Vector3.Zero, aggressive: true);
        float start = w.TimeWhen(() => wolf.attacking);
        Assert.Equal(AIState.Pausing, wolf.followState);
        Assert.True(wolf.freeze);
        float first = w.TimeWhen(() => w.Bites().Count == 1);
        float second = w.TimeWhen(() => w.Bites().Count == 2);
        Assert.InRange(first - start, 0.3f - 0.001f, 0.3f + WildWorld.Frame + 0.001f);
        // 0.8 s is the recovery plus another 0.3 s wind-up. Here the tolerance runs both ways
        // because the first strike, from which it is measured, may itself be up to a frame late.
        Assert.InRange(second - first, 0.8f - WildWorld.Frame - 0.001f, 0.8f + WildWorld.Frame + 0.001f);

        var bite = w.Bites()[0];
        var record = bite.Get<BulletStatusC>()!;
        Assert.Equal("Enemy", record.shooterTag);
        Assert.Same(wolf.Object, record.shooter);
        Assert.Equal(7, record.playerAttack);
        Assert.Equal(wolf.Transform.Position, bite.Transform.Position);
        _ = player;
    }

    [Fact]
    public void Attack_TargetLeavesDuringRecovery_ChasesAgain()
    {
        using var w = new WildWorld();
        var player = w.Player(new Vector3(0, 0, 2));
        var wolf = w.Creature(Vector3.Zero, aggressive: true);
        w.TimeWhen(() => w.Bites().Count == 1);
        // At 8 m the target is out of reach but inside the 15 m detect range, so the creature goes
        // on to chase and not to idle.
        player.Transform.Position = new Vector3(0, 0, 8);
        w.TimeWhen(() => !wolf.attacking);
        Assert.Equal(AIState.Moving, wolf.followState);
        Assert.False(wolf.freeze);
        Assert.Single(w.Bites());
    }

    [Fact]
    public void Flinch_DuringWindUp_CancelsTheStrikeAndSlidesAlongTheHit()
    {
        using var w = new WildWorld();
        var player = w.Player(new Vector3(0, 0, 2));
        var wolf = w.Creature(Vector3.Zero, aggressive: true, a => a.hurtVoice = WildWorld.Call, extra: o => o.Add<AudioSource>());
        w.TimeWhen(() => wolf.attacking);
        w.Host.Run(6);
        wolf.Object.Send<IFlinch, Vector3>(Vector3.UnitX, static (h, d) => h.Flinch(d));
        Assert.True(wolf.flinch);
        Assert.Equal(AIState.Moving, wolf.followState);
        Assert.True(wolf.Get<Animation>()!.IsPlaying("hurt"));
        Assert.Single(wolf.Get<AudioSource>()!.Shots);
        // Six frames and 0.25 s make about 0.35 s since the attack began, past the 0.3 s at which
        // the bite was due, so the empty list proves the cancel.
        w.Host.RunSeconds(0.25f);
        Assert.False(wolf.flinch);
        Assert.Empty(w.Bites());
        // Unlike the companion, the creature is pushed along the direction of the hit, +X, though
        // its target lies along +Z.
        Assert.InRange(wolf.Transform.Position.X, 1.2f - 0.11f, 1.2f + 0.11f);
        _ = player;
    }

    [Fact]
    public void Flinch_WithStability_IsIgnoredAndTheStrikeLands()
    {
        using var w = new WildWorld();
        var player = w.Player(new Vector3(0, 0, 2));
        var bear = w.Creature(Vector3.Zero, aggressive: true, a => a.stability = true);
        w.TimeWhen(() => bear.attacking);
        bear.Flinch(Vector3.UnitX);
        w.Host.RunSeconds(0.4f);
        Assert.False(bear.flinch);
        Assert.Single(w.Bites());
        Assert.Equal(0f, bear.Transform.Position.X);
        _ = player;
    }

    [Fact]
    public void Chase_TargetAtLostSight_GivesUpAndHealsFully()
    {
        using var w = new WildWorld();
        var player = w.Player(new Vector3(100, 0, 0));
        var wolf = w.Creature(Vector3.Zero, aggressive: true, a => a.followTarget = player.Transform);
        var status = wolf.Get<StatusC>()!;
        // Low health makes the creature chase a target it could not see at 100 m. The second step
        // finds the target at the lost-sight limit, where it gives up; the full heal also removes
        // the reason to chase again.
        status.health = 30;
        w.Host.Step();
        Assert.Equal(AIState.Moving, wolf.followState);
        w.Host.Step();
        Assert.Equal(AIState.Idle, wolf.followState);
        Assert.Equal(status.maxHealth, status.health);
        Assert.Equal(0f, wolf.Transform.Position.X, 3);
    }

    /// <summary>
    /// The water clips need the exact name "crocodile" and Enterwater.swim together; a name with
    /// anything added gets the land clips. The clip names are matched as spelled here.
    /// </summary>
    [Theory]
    [InlineData("crocodile", true, "Swiming Leg", "Swiming Attack")]
    [InlineData("crocodile", false, "run", "attack")]
    [InlineData("crocodile (copy)", true, "run", "attack")]
    public void Clips_CrocodileInWater_SwimsAndBitesInTheWater(string name, bool swim, string moving, string attack)
    {
        using var w = new WildWorld();
        Enterwater.swim = swim;
        var player = w.Player(new Vector3(0, 0, 6));
        var croc = w.Creature(Vector3.Zero, aggressive: true, name: name);
        var anim = croc.Get<Animation>()!;
        w.Host.Step();
        Assert.True(anim.IsPlaying(moving));
        w.TimeWhen(() => croc.attacking);
        w.Host.Step();
        Assert.True(anim.IsPlaying(attack));
        _ = player;
    }

    [Fact]
    public void Prey_SnakeComesAndGoes_RunsWithin15UntilFartherThan17AndNeverChases()
    {
        using var w = new WildWorld();
        var player = w.Player(new Vector3(16, 0, 0));
        var deer = w.Creature(Vector3.Zero, aggressive: false, name: "deer", tag: "innocent", patrol: true);
        var patrol = deer.Get<PatrollingAiC>()!;
        w.Host.Step();
        Assert.Equal("Enemy", deer.Object.Tag);
        Assert.Equal(0f, deer.detectRange);
        Assert.False(patrol.Run);

        // Flight has two limits: it starts within 15 m and ends beyond 17 m, and between them the
        // last answer holds. So 16.5 m keeps the deer running after 14 m, while 16 m leaves it
        // calm after 17.5 m, and the order of the steps matters.
        var steps = new (float X, bool Run)[] { (14f, true), (16.5f, true), (17.5f, false), (16f, false), (3f, true) };
        foreach (var (x, run) in steps)
        {
            // Placed from the deer's present position, because the deer moves between steps.
            player.Transform.Position = deer.Transform.Position + new Vector3(x, 0, 0);
            w.Host.Step();
            Assert.True(patrol.Run == run, $"at {x} m Run should be {run}");
        }
        Assert.Null(deer.followTarget);
        Assert.Equal(AIState.Idle, deer.followState);
        Assert.Same(player, deer.gos);
    }

    [Fact]
    public void Prey_HurtWithATarget_MovesStraightOnWithoutTurning()
    {
        using var w = new WildWorld();
        var player = w.Player(new Vector3(10, 0, 0));
        var boar = w.Creature(Vector3.Zero, aggressive: false, a => a.followTarget = player.Transform, name: "boar", tag: "innocent");
        boar.Get<StatusC>()!.health = 50;
        // One step to start moving and 30 more at about 4 m/s, which gives 2 m.
        w.Host.Run(31);
        Assert.Equal(AIState.Moving, boar.followState);
        Assert.InRange(boar.Transform.Position.Z, 1.9f, 2.1f); // forward is +Z; the target is along +X
        Assert.Equal(0f, boar.Transform.Position.X, 3);
    }

    [Fact]
    public void StateMachine_Chasing_DrivesTheRunAndHurtBoolsAndPlaysTheAttackState()
    {
        using var w = new WildWorld();
        var player = w.Player(new Vector3(0, 0, 5));
        // With useMecanim set, the brain drives the Animator's run and hurt bools and its attack
        // state, and passes the flag on to StatusC, as checked below.
        var wolf = w.Creature(Vector3.Zero, aggressive: true, a => a.useMecanim = true, extra: o =>
        {
            var m = o.Add<Animator>();
            m.AddState("idle", WildWorld.Idle);
            m.AddState("attack", WildWorld.Bite);
        });
        var machine = wolf.Get<Animator>()!;
        w.Host.Step();
        Assert.Same(machine, wolf.animator);
        Assert.True(wolf.Get<StatusC>()!.useMecanim);
        Assert.True(machine.GetBool("run"));
        w.TimeWhen(() => wolf.attacking);
        Assert.True(machine.IsInState("attack"));
        Assert.False(machine.GetBool("run"));
        wolf.Flinch(Vector3.UnitX);
        w.Host.Step();
        Assert.True(machine.GetBool("hurt"));
        w.Host.RunSeconds(0.3f);
        Assert.False(machine.GetBool("hurt"));
        _ = player;
    }
}
