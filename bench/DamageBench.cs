using System.Diagnostics;
using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;

namespace Coil.Bench;

/// <summary>
/// 1,000 bite hit boxes a second landing on 100 creatures through the collision world's triggers,
/// with their popups, hit effects and the enemy bar: median frame cost, and bytes allocated per hit
/// beyond making the objects themselves.
/// </summary>
public sealed class DamageBench : IBench
{
    public string Name => "damage";
    public string Description => "1,000 hits a second on 100 creatures: median frame under 1 ms, no allocation per hit beyond the objects made";

    private const int Creatures = 100;
    private const int HitsPerSecond = 1000;
    private const int Fps = 60;
    private const int WarmSeconds = 2;
    private const int MeasuredSeconds = 5;

    public int Run(TextWriter output)
    {
        // once each first, to let the code settle into its optimised form
        Measure(hit: true);
        Measure(hit: false);
        var made = Measure(hit: false);
        var hits = Measure(hit: true);
        GameStatics.Reset();
        StatusC.Power = false;

        double perHit = (hits.Bytes - made.Bytes) / (double)hits.Count;
        output.WriteLine($"hits: {hits.Count} in {MeasuredSeconds} s of game time on {Creatures} creatures ({hits.LivePopups} popups alive at the end)");
        output.WriteLine($"median frame: {hits.Median:F1} us (p95 {hits.P95:F1} us, max {hits.Max:F1} us), target under 1000 us");
        output.WriteLine($"only making the same objects: median {made.Median:F1} us per frame, {made.Bytes / (double)made.Count:F0} bytes per hit");
        output.WriteLine($"allocated with hits: {hits.Bytes / (double)hits.Count:F1} bytes per hit; by the hits themselves: {perHit:F1} bytes per hit, target at most 8");
        return hits.Median < 1000 && perHit <= 8 ? 0 : 1;
    }

    private readonly record struct Result(double Median, double P95, double Max, long Bytes, int Count, int LivePopups);

    private static Result Measure(bool hit)
    {
        GameStatics.Reset();
        var rt = new Runtime(new RuntimeOptions { Seed = 1, Log = new Log { Echo = false } });
        var cam = new SceneObject("Main Camera", Tags.MainCamera);
        cam.Transform.Position = new Vector3(0, 25, -25);
        cam.Transform.LookAt(new Vector3(0, 0, 10));
        cam.Add<Camera>();
        var bar = HitTemplates.AddEnemyBar(cam);
        rt.Add(cam);

        var targets = new SceneObject[Creatures];
        for (int i = 0; i < Creatures; i++)
        {
            var o = new SceneObject($"creature {i}", i % 2 == 0 ? "Enemy" : "innocent");
            o.Transform.Position = new Vector3((i % 10 - 4.5f) * 3f, 0, (i / 10) * 3f);
            var s = o.Add<StatusC>();
            s.maxHealth = s.health = 1_000_000_000;
            s.deathBody = new[] { DeathBodies.For(AnimalKind.Deer) };
            o.Add(new BoxCollider { Size = new Vector3(1f, 1.2f, 1.6f), Center = new Vector3(0, 0.6f, 0) });
            targets[i] = o;
            rt.Add(o);
        }

        var driver = new SceneObject("driver").Add(new HitDriver(targets, cam, hit));
        rt.Add(driver.Object);

        var host = new HeadlessHost(rt, 1f / Fps);
        host.Run(WarmSeconds * Fps);

        int frames = MeasuredSeconds * Fps;
        var times = new double[frames];
        var sw = new Stopwatch();
        int before = driver.Made;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Step();
            times[i] = sw.Elapsed.TotalMicroseconds;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        int count = driver.Made - before;
        int popups = 0;
        foreach (var r in rt.Roots) if (r.IsAlive && r.Get<DamagePopupC>() != null) popups++;
        if (hit && !bar.show) throw new InvalidOperationException("the enemy bar was never reported to");
        if (hit && rt.FindObjectsOfType<StatusC>()[0].health == 1_000_000_000) throw new InvalidOperationException("no hit landed");
        Array.Sort(times);
        return new Result(times[frames / 2], times[(int)(frames * 0.95)], times[^1], bytes, count, popups);
    }

    /// <summary>
    /// Makes this step's share of hit boxes in the creatures, as an attacker does (the physics step
    /// then reports each one's trigger); or, as the baseline, makes the same objects a hit makes
    /// and removes the box before it can touch anything.
    /// </summary>
    private sealed class HitDriver : Behaviour
    {
        private readonly SceneObject[] _targets;
        private readonly SceneObject _shooter;
        private readonly bool _hit;
        private long _owed;
        public int Made;

        public HitDriver(SceneObject[] targets, SceneObject shooter, bool hit)
        {
            _targets = targets;
            _shooter = shooter;
            _hit = hit;
        }

        protected override void FixedTick()
        {
            // 1,000 a second over the 50 fixed steps of a second
            _owed += HitsPerSecond;
            var rt = Runtime;
            while (_owed >= 50)
            {
                _owed -= 50;
                var target = _targets[Made % _targets.Length];
                var at = target.Transform.Position;
                var box = rt.Instantiate(HitTemplates.BiteHitBox, at + new Vector3(0, 0.5f, -0.6f), Quaternion.Identity);
                var b = box.Get<BulletStatusC>()!;
                b.Setting(5, 5, "Player", _shooter);
                if (!_hit)
                {
                    // what a hit makes: the popup (with its text), the hit effect; and the box goes
                    var popup = rt.Instantiate(b.Popup, at, Quaternion.Identity);
                    popup.Get<DamagePopupC>()!.damage = "17";
                    rt.Instantiate(b.hitEffect!, box.Transform.Position, Quaternion.Identity);
                    rt.Destroy(box);
                }
                Made++;
            }
        }
    }
}
