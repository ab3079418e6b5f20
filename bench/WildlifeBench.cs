using System.Diagnostics;
using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;

namespace Coil.Bench;

/// <summary>
/// Many animals thinking at once in the world's landscape (ground, forest, rocks, water): the 23
/// level creatures and 177 more of every kind spread over the map, the ambient callers, with a
/// snake that crawls a long loop through them (prey wake, call and flee, hostile animals chase it
/// and bite, a pet fights beside it). Measured twice: as it comes, and with every hostile animal
/// hurt, when each one searches 118 m around itself every frame. Median frame cost and bytes
/// allocated per frame.
/// </summary>
public sealed class WildlifeBench : IBench
{
    public string Name => "wildlife";
    public string Description => "200 animals thinking at once in the world (also all hostiles hurt): median frame under 2000 us, at most 256 bytes allocated per frame";

    private const int Extra = 177;
    private const float Dt = 1f / 60f;

    public int Run(TextWriter output)
    {
        Measure(60, 300, false, out _, out _); // once first, to let the code settle into its optimised form
        int result = 0;
        foreach (bool hurt in new[] { false, true })
        {
            var r = Measure(600, 3000, hurt, out var counts, out var profile);
            output.WriteLine(hurt ? "every hostile animal hurt (searching 118 m):" : "as they come:");
            output.WriteLine($"  creatures: {counts.Creatures} ({counts.Awake} prey awake, {counts.Chasing} hostiles chasing at the end), behaviours ticking: {counts.Ticking}");
            output.WriteLine($"  median frame: {r.Median:F1} us (p95 {r.P95:F1} us, max {r.Max:F1} us), target under 2000 us");
            output.WriteLine($"  allocated: {r.BytesPerFrame:F1} bytes per frame, target at most 256");
            output.WriteLine("  per frame, by behaviour (us):");
            foreach (var (name, us) in profile) output.WriteLine($"    {name,-22} {us:F1}");
            if (r.Median >= 2000 || r.BytesPerFrame > 256) result = 1;
        }
        GameStatics.Reset();
        StatusC.Power = false;
        Enterwater.swim = false;
        return result;
    }

    private readonly record struct Result(double Median, double P95, double Max, double BytesPerFrame);

    private readonly record struct Counts(int Creatures, int Awake, int Chasing, int Ticking);

    private static Result Measure(int warm, int frames, bool hurt, out Counts counts, out List<(string Name, double Us)> profile)
    {
        GameStatics.Reset();
        StatusC.Power = false;
        Enterwater.swim = false;
        var plan = WorldGen.Plan(1);
        SceneObject snake = null!;
        var creatures = new List<SceneObject>();
        var table = new SceneTable();
        table.Add(0, "wildlife bench", b =>
        {
            var land = Landscape.Build(b, 1);
            creatures.AddRange(Wildlife.LevelCreatures(b, plan));
            var rng = new Random(5);
            var kinds = Enum.GetValues<AnimalKind>().Where(k => k != AnimalKind.Crocodile).ToArray();
            for (int i = 0; i < Extra; i++)
            {
                float x = (float)rng.NextDouble() * 300f - 150f, z = (float)rng.NextDouble() * 300f - 150f;
                creatures.Add(b.Add(Wildlife.Creature(kinds[i % kinds.Length], plan.OnGround(x, z), rng.Next(0, 360), plan.Water, i)));
            }
            Wildlife.AmbientCallers(b, plan);
            Wildlife.WaterFlags(land);
            snake = b.Add(new SceneObject("Snake", "Player"));
            snake.Transform.Position = plan.PlayerSpawn;
            snake.Add(new CharacterController { Radius = 0.35f, Height = 0.9f, Center = new Vector3(0, 0.47f, 0) });
            var s = snake.Add<StatusC>();
            s.maxHealth = s.health = 1_000_000; // it must live through the whole run
            s.deathBody = new[] { DeathBodies.Snake };
            snake.Add(new AttackTriggerC { attackPoint = snake.Transform });
            snake.Add<Crawl>();
        });
        var rt = new Runtime(new RuntimeOptions { Seed = 1, Log = new Log { Echo = false }, Scenes = table });
        rt.LoadSceneNow(0);
        rt.Frame(Dt);
        var summon = rt.Instantiate(Wildlife.SummonPet(plan.Water), snake.Transform.Position + new Vector3(1, 0, 0), Quaternion.Identity);
        summon.Get<BulletStatusC>()!.Setting(10, 14, "Player", snake);
        for (int i = 0; i < warm; i++) rt.Frame(Dt);
        if (hurt)
            foreach (var c in creatures)
                if (c.IsAlive && c.Get<AIsetC>() is { Agressive: true } brain) brain.Get<StatusC>()!.health -= 1;

        var times = new double[frames];
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            rt.Frame(Dt);
            times[i] = sw.Elapsed.TotalMicroseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // where the time goes
        const int profiled = 600;
        rt.Profiler = new FrameProfiler();
        for (int i = 0; i < profiled; i++) rt.Frame(Dt);
        profile = rt.Profiler.Totals().Take(10).Select(t => (t.Name, t.Microseconds / profiled)).ToList();
        rt.Profiler = null;
        int awake = 0, chasing = 0, alive = 0;
        foreach (var c in creatures)
        {
            if (!c.IsAlive) continue;
            alive++;
            var brain = c.Get<AIsetC>()!;
            if (!brain.Agressive && brain.Enabled) awake++;
            if (brain.Agressive && brain.followState != AIState.Idle) chasing++;
        }
        counts = new Counts(alive, awake, chasing, rt.TickingCount);
        Array.Sort(times);
        return new Result(times[frames / 2], times[(int)(frames * 0.95)], times[frames - 1], allocated / (double)frames);
    }

    /// <summary>Moves the snake round a wide loop through the map at a crawl (6 m/s).</summary>
    private sealed class Crawl : Behaviour
    {
        private float _angle;
        private HeightField _ground = null!;

        protected override void OnStart() => _ground = Runtime.FindObjectOfType<TerrainCollider>()!.HeightField!;

        protected override void Tick()
        {
            _angle += 6f / 90f * Time.DeltaTime;
            var ground = _ground;
            float x = MathF.Sin(_angle) * 90f, z = MathF.Cos(_angle) * 90f - 20f;
            Transform.Position = new Vector3(x, ground.SampleHeight(x, z), z);
        }
    }
}
