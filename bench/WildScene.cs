using System.Diagnostics;
using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;

namespace Coil.Bench;

/// <summary>
/// The world's landscape (ground, forest, rocks, water) with creatures placed by a bench, a snake
/// that crawls a loop among them and a camera following it as the game's does. Frames are timed
/// one by one; the creatures' state is counted as the frames run.
/// </summary>
internal sealed class WildScene
{
    public const float Dt = 1f / 60f;

    public readonly Runtime Rt;
    public readonly SceneObject Snake;
    public readonly List<SceneObject> Creatures = new();

    /// <param name="place">Adds the creatures to the scene being built.</param>
    /// <param name="loopCentre">Centre of the snake's loop (x, z).</param>
    /// <param name="loopRadius">Radius of the loop, metres.</param>
    /// <param name="speed">The snake's speed along the loop, m/s.</param>
    /// <param name="pet">Summon the pet beside the snake.</param>
    public WildScene(Func<SceneBuilder, WorldPlan, IEnumerable<SceneObject>> place, Vector2 loopCentre, float loopRadius, float speed, bool pet)
    {
        GameStatics.Reset();
        var plan = WorldGen.Plan(1);
        SceneObject snake = null!;
        var table = new SceneTable();
        table.Add(0, "wild bench", b =>
        {
            var land = Landscape.Build(b, 1);
            Creatures.AddRange(place(b, plan));
            Wildlife.AmbientCallers(b, plan);
            Wildlife.WaterFlags(land);
            snake = b.Add(new SceneObject("Snake", GameTags.Player));
            snake.Add(new CharacterController { Radius = 0.35f, Height = 0.9f, Center = new Vector3(0, 0.47f, 0) });
            var s = snake.Add<StatusC>();
            s.maxHealth = s.health = 1_000_000_000; // it must live through the whole run
            s.deathBody = new[] { DeathBodies.Snake };
            snake.Add(new AttackTriggerC { attackPoint = snake.Transform });
            snake.Add(new Crawl { Centre = loopCentre, Radius = loopRadius, Speed = speed });
            snake.Transform.Position = plan.OnGround(loopCentre.X, loopCentre.Y + loopRadius);
            var cam = b.Add(new SceneObject("Main Camera", Tags.MainCamera));
            cam.Add<Camera>().FieldOfView = 60f;
            cam.Add(new Follow { Target = snake.Transform });
        });
        Rt = new Runtime(new RuntimeOptions { Seed = 1, Log = new Log { Echo = false }, Scenes = table });
        Rt.LoadSceneNow(0);
        Rt.Frame(Dt);
        Snake = snake;
        if (pet)
        {
            var summon = Rt.Instantiate(Wildlife.SummonPet(plan.Water), snake.Transform.Position + new Vector3(1, 0, 0), Quaternion.Identity);
            summon.Get<BulletStatusC>()!.Setting(10, 14, GameTags.Player, snake);
        }
    }

    /// <summary>Hurt every hostile animal once, as a bite would: each one then searches 118 m around itself and hunts.</summary>
    public void HurtHostiles()
    {
        foreach (var c in Creatures)
            if (c.IsAlive && c.Get<AIsetC>() is { Agressive: true } brain) brain.Get<StatusC>()!.health -= 1;
    }

    public readonly record struct Counts(int Alive, double Awake, double Hunting, int Ticking);

    public readonly record struct Timing(double Median, double P95, double Max, double BytesPerFrame, int Collections, Counts Counts);

    /// <summary>Run <paramref name="frames"/> frames, timing each; the creature counts are averaged over the run.</summary>
    public Timing Measure(int frames)
    {
        double awake = 0, hunting = 0;
        int samples = 0;
        var r = FrameSampler.Run(frames, () => Rt.Frame(Dt), 30, () =>
        {
            var (a, h) = Count();
            awake += a; hunting += h; samples++;
        });
        int alive = Creatures.Count(c => c.IsAlive);
        var counts = new Counts(alive, samples > 0 ? awake / samples : 0, samples > 0 ? hunting / samples : 0, Rt.TickingCount);
        return new Timing(r.Median, r.P95, r.Max, r.BytesPerFrame, r.Collections, counts);
    }

    /// <summary>Prey awake (brain on) and hostiles after a target.</summary>
    public (int Awake, int Hunting) Count()
    {
        int awake = 0, hunting = 0;
        foreach (var c in Creatures)
        {
            if (!c.IsAlive || c.Get<AIsetC>() is not { } brain) continue;
            if (!brain.Agressive && brain.Enabled) awake++;
            if (brain.Agressive && brain.followState != AIState.Idle) hunting++;
        }
        return (awake, hunting);
    }

    /// <summary>Microseconds per frame by behaviour over <paramref name="frames"/> frames, the costliest first.</summary>
    public List<(string Name, double Us)> Profile(int frames, int top = 10) => Profile(frames, out _, top);

    /// <summary>As <see cref="Profile(int, int)"/>, with the bytes allocated per frame by behaviour.</summary>
    public List<(string Name, double Us)> Profile(int frames, out List<(string Name, double Bytes)> bytes, int top = 10)
    {
        Rt.Profiler = new FrameProfiler();
        for (int i = 0; i < frames; i++) Rt.Frame(Dt);
        var profile = Rt.Profiler.Totals().Take(top).Select(t => (t.Name, t.Microseconds / frames)).ToList();
        bytes = Rt.Profiler.Allocations().Take(top).Select(t => (t.Name, t.Bytes / (double)frames)).ToList();
        Rt.Profiler = null;
        return profile;
    }

    public void Dispose()
    {
        Rt.Dispose();
        GameStatics.Reset();
    }

    /// <summary>Creatures of every kind but the crocodile, in turn, spread evenly over a disc (sunflower pattern).</summary>
    public static IEnumerable<SceneObject> Disc(SceneBuilder b, WorldPlan plan, int count, Vector2 centre, float radius)
    {
        var kinds = Enum.GetValues<AnimalKind>().Where(k => k != AnimalKind.Crocodile).ToArray();
        var made = new List<SceneObject>(count);
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < count; i++)
        {
            float r = radius * MathF.Sqrt((i + 0.5f) / count), a = i * golden;
            float x = centre.X + r * MathF.Cos(a), z = centre.Y + r * MathF.Sin(a);
            made.Add(b.Add(Wildlife.Creature(kinds[i % kinds.Length], plan.OnGround(x, z), (i * 37) % 360, plan.Water, i)));
        }
        return made;
    }

    /// <summary>Moves the snake round its loop at a crawl, on the ground.</summary>
    private sealed class Crawl : Behaviour
    {
        public Vector2 Centre;
        public float Radius;
        public float Speed;
        private float _angle;
        private HeightField _ground = null!;

        protected override void OnStart() => _ground = Runtime.FindObjectOfType<TerrainCollider>()!.HeightField!;

        protected override void Tick()
        {
            _angle += Speed / MathF.Max(Radius, 1f) * Time.DeltaTime;
            float x = Centre.X + MathF.Sin(_angle) * Radius, z = Centre.Y + MathF.Cos(_angle) * Radius;
            var at = new Vector3(x, _ground.SampleHeight(x, z), z);
            var to = at - Transform.Position;
            to.Y = 0f;
            Transform.Position = at;
            if (to.LengthSquared() > 1e-8f) Transform.Rotation = MathX.LookRotation(to);
        }
    }

    /// <summary>Keeps the camera 7 m behind and 3.5 m above what it follows, looking at it.</summary>
    private sealed class Follow : Behaviour
    {
        public Transform Target = null!;

        protected override void LateTick()
        {
            var back = Target.Forward;
            back.Y = 0f;
            back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : Vector3.UnitZ;
            Transform.Position = Target.Position - back * 7f + new Vector3(0f, 3.5f, 0f);
            Transform.LookAt(Target.Position + new Vector3(0f, 0.6f, 0f));
        }
    }
}
