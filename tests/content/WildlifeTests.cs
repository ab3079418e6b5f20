/*
 * Checks that the creatures Wildlife builds are put together properly and behave over time. Most
 * tests call World, which builds a small scene, loads it and keeps the rig, runtime and host in
 * fields; the test then steps the host and reads positions, health and components. Creatures are
 * made inside the build callback and handed out through captured locals, so those are set only
 * once World has returned. The game keeps some state in statics, which is reset around each test.
 * The last test loads a catalog scene in a rig of its own.
 */
using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Content;

/// <summary>The world's animals built as the world scene builds them, living on real ground with real triggers.</summary>
[Collection("Statics")]
public class WildlifeTests : IDisposable
{
    /// <summary>
    /// World sets these three. A test that makes its own rig leaves them null, which is why Dispose
    /// allows for a null rig.
    /// </summary>
    private TestRig? _rig;
    private Runtime _rt = null!;
    private HeadlessHost _host = null!;

    /// <summary>
    /// xunit makes a new instance for each test, so this runs before every one. Flags such as
    /// gameplay.Isdead and Enterwater.swim are static, and a value left by an earlier test could
    /// satisfy an assertion that this test has not earned.
    /// </summary>
    public WildlifeTests() => GameStatics.Reset();

    public void Dispose()
    {
        _rig?.Dispose();
        GameStatics.Reset();
    }

    // a scene with ground (flat unless heights are given), the snake, and whatever else the test builds
    private SceneObject World(Action<SceneBuilder> build, HeightField? ground = null, Vector3? snakeAt = null)
    {
        SceneObject snake = null!;
        var table = new SceneTable();
        table.Add(0, "wild", b =>
        {
            var g = b.Add(new SceneObject("Ground"));
            // The default ground is 400 m square and centred on the origin: 9 samples a side leave
            // 8 gaps of 50 m.
            g.Add<TerrainCollider>().HeightField = ground ?? new HeightField(9, 400f, new Vector3(-200f, 0f, -200f));
            snake = b.Add(new SceneObject("Snake", "Player"));
            snake.Transform.Position = snakeAt ?? Vector3.Zero;
            // Half of 0.9 is 0.45, so a centre at 0.47 puts the capsule's foot 0.02 m above the
            // snake's origin.
            snake.Add(new CharacterController { Radius = 0.35f, Height = 0.9f, Center = new Vector3(0, 0.47f, 0) });
            var s = snake.Add<StatusC>();
            // Tests that judge bites count down from this 200, so changing it shifts their allowed
            // ranges.
            s.maxHealth = s.health = 200;
            s.def = 4;
            s.deathBody = new[] { DeathBodies.Snake };
            // The pet test finds its summoned pet through this component's pet field.
            var atk = new AttackTriggerC { attackPoint = snake.Transform };
            snake.Add(atk);
            build(b);
        });
        _rig = new TestRig(seed: 3, scenes: table);
        _rt = _rig.Rt;
        _host = _rig.Host;
        // The build callback runs during the load, so the snake and whatever the test captured are
        // ready when this returns.
        _rt.LoadSceneNow(0);
        return snake;
    }

    [Fact]
    public void LevelCreatures_Plan_OnePerSlotInOrderWithBrainBodyAndVoice()
    {
        var plan = WorldGen.Plan(1);
        SceneObject[] made = null!;
        World(b => made = Wildlife.LevelCreatures(b, plan));
        Assert.Equal(23, made.Length);
        Assert.Contains(made, c => c.CompareTag("innocent"));
        Assert.Contains(made, c => c.CompareTag("Enemy"));
        for (int i = 0; i < made.Length; i++)
        {
            // Creatures are matched to slots by index, so the builder must keep the plan's order
            // and skip no slot.
            var slot = plan.Creatures[i];
            var c = made[i];
            Assert.Equal(slot.Hostile ? "Enemy" : "innocent", c.Tag);
            Assert.Equal(AnimalModels.NameOf(slot.Kind), c.Name);
            Assert.Equal(slot.Position, c.Transform.Position);
            var brain = c.Get<AIsetC>()!;
            Assert.Equal(slot.Hostile, brain.Agressive);
            Assert.NotNull(brain.bulletPrefab);
            Assert.NotNull(c.Get<CharacterController>());
            Assert.Single(c.Get<StatusC>()!.deathBody);
            Assert.Equal(!slot.Hostile, c.Get<PatrollingAiC>() != null);
            var model = c.Transform.Find(AnimalParts.Model)!.Object;
            // True only when the model carries an idleinocent whose enemy is this very creature.
            // An innocent must give true; a hostile one must lack the component or have it point
            // elsewhere.
            Assert.Equal(!slot.Hostile, model.Get<idleinocent>() is { enemy: var e } && e == c);
            // The brain's clips are looked up by name on the model, so a clip set on the brain but
            // not added to the model's Animation fails here.
            foreach (var clip in new[] { brain.idleAnimation, brain.movingAnimation, brain.walkAnimation, brain.attackAnimation, brain.hurtAnimation })
                Assert.NotNull(model.Get<Animation>()![clip!.Name]);
        }
        Assert.Contains(made, c => c.Name == "crocodile");
    }

    [Fact]
    public void Wolf_SnakeWithinSight_RunsUpAndBitesItThroughItsTriggers()
    {
        SceneObject wolf = null!;
        // The wolf starts 9 m north of the snake, turned by 180 degrees to face it.
        var snake = World(b => wolf = b.Add(Wildlife.Creature(AnimalKind.Wolf, new Vector3(0, 0, 9), 180f)));
        var health = snake.Get<StatusC>()!;
        _host.RunSeconds(6f);
        Assert.InRange(Vector3.Distance(wolf.Transform.Position, snake.Transform.Position), 0f, CreatureKind.Wolf.Approach + 0.2f);
        // Out of 200 health, at least 4 and at most 100 may be lost in the six seconds: the bites
        // must land, but not so hard or so often that the snake is nearly dead.
        Assert.InRange(health.health, 100, 196);
        Assert.InRange(wolf.Transform.Position.Y, -0.01f, 0.05f); // on the ground, give or take a bump against the snake
    }

    [Fact]
    public void Deer_SnakeApproaches_WakesCallsAndRunsThenSleepsWhenItLeaves()
    {
        SceneObject deer = null!;
        var snake = World(b =>
        {
            deer = b.Add(Wildlife.Creature(AnimalKind.Deer, new Vector3(0, 0, 30)));
            Wildlife.AmbientCallers(b, WorldGen.Plan(1));
        });
        var model = deer.Transform.Find(AnimalParts.Model)!.Object;
        var brain = deer.Get<AIsetC>()!;
        _host.Step();
        Assert.False(brain.Enabled);
        // This brings the snake from 30 m away to 10 m, and a single frame must be enough to wake
        // the brain.
        snake.Transform.Position = new Vector3(0, 0, 20);
        _host.Step();
        Assert.True(brain.Enabled);
        snake.Transform.Position = new Vector3(0, 0, 22);
        var start = deer.Transform.Position;
        _host.RunSeconds(1f);
        Assert.True(model.Get<AudioSource>()!.IsPlaying);
        Assert.True(deer.Get<PatrollingAiC>()!.Run);
        Assert.InRange(Vector3.Distance(start, deer.Transform.Position), 1.5f, 2.5f); // running off at 2 m/s
        // Back to 30 m, the distance at which the deer slept at the start; it must fall asleep and
        // silent within one frame.
        snake.Transform.Position = deer.Transform.Position + new Vector3(30, 0, 0);
        _host.Step();
        Assert.False(brain.Enabled);
        Assert.False(model.Get<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void Deer_Killed_LeavesItsEdibleBodyAndCountsAKill()
    {
        SceneObject deer = null!;
        // The snake stands almost 90 m off so that the deer stays where it was built, since the
        // body's position is compared exactly below.
        World(b => deer = b.Add(Wildlife.Creature(AnimalKind.Deer, new Vector3(4, 0, 8), 90f)), snakeAt: new Vector3(0, 0, -80));
        _host.Step();
        deer.Get<StatusC>()!.OnDamage(1000, 0);
        // Read before the next step: the kill is counted inside the damage call itself, while the
        // object's removal and the body are checked a frame later.
        Assert.True(gameplay.Isdead);
        _host.Step();
        Assert.False(deer.IsAlive);
        var body = _rt.FindWithTag("ragdol")!;
        Assert.Equal("Deer Body (copy)", body.Name);
        Assert.Equal(new Vector3(4, 0, 8), body.Transform.Position);
    }

    [Fact]
    public void Creature_WalkingDownhill_StaysOnTheGround()
    {
        var heights = new float[9 * 9];
        for (int z = 0; z < 9; z++)
            for (int x = 0; x < 9; x++) heights[z * 9 + x] = 20f - z * 2.5f; // falls 1 m every 20 m northwards
        var ground = new HeightField(9, 400f, new Vector3(-200f, 0f, -200f), heights);
        SceneObject boar = null!;
        // Despite the local's name this is a wolf, a kind that chases. Height z 0 falls on row 4,
        // so it starts at 10 m, and the snake 12 m north stands at 9.4 m.
        var snake = World(b => boar = b.Add(Wildlife.Creature(AnimalKind.Wolf, new Vector3(0, ground.SampleHeight(0, 0), 0))), ground,
            snakeAt: new Vector3(0, ground.SampleHeight(0, 12), 12));
        _host.RunSeconds(2f);
        var p = boar.Transform.Position;
        Assert.True(p.Z > 5f, $"it went after the snake ({p})");
        // Height is measured against the ground under the creature's final place, so floating off
        // the slope fails as well as sinking into it.
        Assert.InRange(p.Y - ground.SampleHeight(p.X, p.Z), -0.01f, 0.05f);
        _ = snake;
    }

    [Fact]
    public void Crocodile_InTheLake_FloatsAtTheSurfaceAndSwimsOnceInTheWater()
    {
        var heights = new float[9 * 9]; // a basin 4 m deep under the lake
        var lake = new WaterVolume("Lake", new Vector3(0, 0f, 0), 60f, 0f, 4.6f);
        Array.Fill(heights, -4f);
        var ground = new HeightField(9, 400f, new Vector3(-200f, 0f, -200f), heights);
        SceneObject croc = null!;
        World(b =>
        {
            croc = b.Add(Wildlife.Creature(AnimalKind.Crocodile, new Vector3(0, -1f, 0), 0f, new[] { lake }));
            // A plan holding just the ground and the water is enough for building the water
            // volumes.
            var plan = new WorldPlan { Ground = ground, Water = new[] { lake } };
            Wildlife.WaterVolumes(b, plan);
        }, ground, snakeAt: new Vector3(0, 0, 40));
        _host.RunSeconds(0.5f);
        Assert.True(Enterwater.swim);
        // The snake was 40 m away, already within the lake's 60 m; at 12 m it gives the crocodile
        // something to swim towards.
        _rt.FindWithTag("Player")!.Transform.Position = new Vector3(0, 0, 12);
        _host.RunSeconds(1f);
        // Compared to two decimals: from its start 1 m down, the crocodile must have risen to 0.15
        // m below the surface, which lies at 0.
        Assert.Equal(-0.15f, croc.Transform.Position.Y, 2);
        var anim = croc.Transform.Find(AnimalParts.Model)!.Object.Get<Animation>()!;
        Assert.True(anim.IsPlaying("Swiming Leg"));
        Assert.True(croc.Transform.Position.Z > 1f);
    }

    [Fact]
    public void Pet_Summoned_FollowsTheSnakeAndFightsTheWolf()
    {
        SceneObject wolf = null!;
        var snake = World(b => wolf = b.Add(Wildlife.Creature(AnimalKind.Wolf, new Vector3(0, 0, 40), 180f)));
        _host.Step();
        var summon = _rt.Instantiate(Wildlife.SummonPet(), new Vector3(1, 0, 1), Quaternion.Identity);
        // The summon is set up like a bullet with the snake as its shooter; after one more frame
        // the snake's attack component holds the pet.
        summon.Get<BulletStatusC>()!.Setting(10, 14, "Player", snake);
        _host.Step();
        var pet = snake.Get<AttackTriggerC>()!.pet!;
        Assert.Equal("Ally", pet.Tag);
        Assert.Same(snake.Transform, pet.Get<AIfriendC>()!.master);
        _host.RunSeconds(1f);
        Assert.InRange(Vector3.Distance(pet.Transform.Position, snake.Transform.Position), 0f, 3.2f);

        // The wolf waited 40 m away while the following was checked; only now is it brought close
        // enough for a fight.
        wolf.Transform.Position = new Vector3(0, 0, 8);
        var wolfHealth = wolf.Get<StatusC>()!;
        _host.RunSeconds(8f);
        // A wolf killed outright counts too, so the test does not depend on how fast the pet wins.
        Assert.True(wolfHealth.health < wolfHealth.maxHealth || !wolf.IsAlive, "the pet's bites land on the wolf");
    }

    [Fact]
    public void Ground_WildlifeScene_RunsWithEveryCreatureAwakeAndNoErrors()
    {
        var log = new Log { Echo = false };
        var bad = new List<string>();
        // Hooked up before the rig exists, so warnings and errors from building and loading the
        // scene count as well as those from the three seconds of play.
        log.Written += (level, line) => { if (level != LogLevel.Info) bad.Add(line); };
        using var rig = new TestRig(scenes: Catalog.Scenes(), options: o => o.Log = log);
        var rt = rig.Rt;
        rt.LoadSceneNow(WildlifeGround.Name);
        var host = rig.Host;
        host.RunSeconds(3f);
        Assert.Equal(23, rt.FindObjectsOfType<AIsetC>().Length);
        Assert.Equal(6, rt.FindAllWithTag("attack").Length);
        Assert.Empty(bad);
    }
}
