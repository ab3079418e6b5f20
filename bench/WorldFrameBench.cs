using System.Diagnostics;
using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;

namespace Coil.Bench;

/// <summary>
/// The world scene stepped headless at level 11 (every creature on), twice: with the snake
/// standing at the spawn as it comes (nothing near it awake), and with the snake driven through
/// the world by its controls while every hostile animal is hurt once and hunts it and the prey it
/// passes wake and flee. Median frame cost and bytes allocated per frame.
/// </summary>
public class WorldFrameBench : IBench
{
    public virtual string Name => "world-frame";
    public virtual string Description => "headless world scene, standing and driven among hunting creatures: median frame under 200 us, at most 64 bytes a frame";

    /// <summary>Set the scene up for what a derived bench measures, once it is loaded (before the warm-up); it then measures that alone.</summary>
    protected virtual void Prepare(Runtime rt, ScriptedInput input) { }

    private const float Dt = 1f / 60f;
    private const double GoalUs = 200, GoalBytes = 64;

    public int Run(TextWriter output)
    {
        int result = 0;
        bool derived = GetType() != typeof(WorldFrameBench);
        foreach (bool driven in derived ? new[] { false } : new[] { false, true })
        {
            using var world = new World(driven ? World.Mode.Driven : World.Mode.Standing, derived ? Prepare : null);
            world.Run(600); // warm up: creatures on, caches filled
            var m = world.Measure(3000);
            output.WriteLine(derived ? $"{Name}:" : driven ? "driven snake, hostiles hunting:" : "standing snake:");
            output.WriteLine($"  frames: 3000, behaviours ticking: {world.Rt.TickingCount}; {m.Awake:F1} prey awake, {m.Hunting:F1} hostiles hunting on average");
            bool okTime = m.Median < GoalUs, okBytes = m.Bytes <= GoalBytes;
            output.WriteLine($"  median frame: {m.Median:F1} us (p95 {m.P95:F1} us), goal under {GoalUs} us: {(okTime ? "met" : "MISSED")}");
            output.WriteLine($"  allocated: {m.Bytes:F1} bytes a frame, {m.Collections} collections, goal at most {GoalBytes}: {(okBytes ? "met" : "MISSED")}{TypeTestNote(m.TypeTestCacheBytes, 3000)}");
            output.WriteLine("  per frame, by behaviour (us):");
            foreach (var (name, us) in world.Profile(1000)) output.WriteLine($"    {name,-28} {us:F1}");
            if (!okTime || !okBytes) result = 1;
        }
        return result;
    }

    internal readonly record struct Figures(double Median, double P95, double Bytes, int Collections, double Awake, double Hunting, long TypeTestCacheBytes);

    /// <summary>Says how much of a bytes figure was the runtime growing its type-test cache, when it did.</summary>
    internal static string TypeTestNote(long bytes, int frames) =>
        bytes == 0 ? "" : $" (of which {bytes / (double)frames:F1} the runtime's type-test cache growing: {bytes} bytes it keeps for the process)";

    /// <summary>The world scene at level 11, standing or driven.</summary>
    internal sealed class World : IDisposable
    {
        public enum Mode { Standing, Driven, Fight }

        public readonly Runtime Rt;
        private readonly ScriptedInput _input = new();
        private readonly Mode _mode;
        private int _frame;

        public World(Mode mode, Action<Runtime, ScriptedInput>? prepare = null)
        {
            _mode = mode;
            GameStatics.Reset();
            var log = new Log { Echo = false };
            var settings = new Settings(null, log);
            settings.SetInt(StoredKeys.StartLevel, 2);
            settings.SetInt(StoredKeys.Level, 11); // every creature on; the kills below leave the bar short of full
            Rt = new Runtime(new RuntimeOptions { Log = log, Settings = settings, Scenes = Catalog.Scenes(), Bindings = DefaultBindings.Create(), Ads = new AdOptions { Enabled = false } });
            Rt.Input.AddSource(_input);
            Rt.LoadSceneNow(3);
            prepare?.Invoke(Rt, _input);
            Rt.Frame(Dt);
            if (mode == Mode.Standing) return;
            var player = Rt.FindWithTag(GameTags.Player)!;
            if (player.Get<StatusC>() is { } snake) snake.maxHealth = snake.health = 1_000_000_000;
            int near = 0;
            foreach (var brain in Rt.FindObjectsOfType<AIsetC>())
            {
                if (!brain.Agressive || brain.Get<StatusC>() is not { } s) continue;
                if (mode == Mode.Fight)
                {
                    // three of them brought round the snake, so strong that the fight never ends
                    if (near >= 3) continue;
                    float a = near++ * 2.1f;
                    var at = player.Transform.Position + new Vector3(MathF.Sin(a) * 3f, 0.5f, MathF.Cos(a) * 3f);
                    brain.Transform.Position = at;
                    s.maxHealth = s.health = 1_000_000_000;
                }
                s.health -= 1;
            }
        }

        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++) Step();
        }

        private void Step()
        {
            if (_mode == Mode.Fight)
            {
                // bite in combos, turning slowly round to face each attacker in turn
                if (_frame % 90 < 60) _input.HoldButton("Fire1"); else _input.ReleaseButton("Fire1");
                _input.SetAxis("Horizontal", (_frame / 120) % 2 == 0 ? 0.35f : 0f);
            }
            else if (_mode == Mode.Driven)
            {
                // forward all the time, steering one way then the other: a wide wander through the map
                _input.SetAxis("Vertical", 1f);
                _input.SetAxis("Horizontal", (_frame / 240) % 3 == 0 ? 0.6f : (_frame / 240) % 3 == 1 ? -0.3f : 0f);
            }
            else if (_frame % 600 == 300) gameplay.Isdead = true; // a kill now and then, as in play
            _frame++;
            Rt.Frame(Dt);
        }

        public Figures Measure(int frames)
        {
            double awake = 0, hunting = 0;
            int samples = 0;
            var r = FrameSampler.Run(frames, Step, 60, () =>
            {
                foreach (var brain in Rt.FindObjectsOfType<AIsetC>())
                {
                    if (!brain.Agressive && brain.Enabled) awake++;
                    if (brain.Agressive && brain.followState != AIState.Idle) hunting++;
                }
                samples++;
            });
            return new Figures(r.Median, r.P95, r.BytesPerFrame, r.Collections, awake / samples, hunting / samples, r.TypeTestCacheBytes);
        }

        public List<(string Name, double Us)> Profile(int frames) => Profile(frames, out _);

        public List<(string Name, double Us)> Profile(int frames, out List<(string Name, double Bytes)> bytes)
        {
            Rt.Profiler = new FrameProfiler();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            Run(frames);
            long all = GC.GetAllocatedBytesForCurrentThread() - b0;
            var profile = Rt.Profiler.Totals().Take(10).Select(t => (t.Name, t.Microseconds / frames)).ToList();
            bytes = Rt.Profiler.Allocations().Take(8).Select(t => (t.Name, t.Bytes / (double)frames)).ToList();
            bytes.Insert(0, ("(the whole frame)", all / (double)frames));
            Rt.Profiler = null;
            return profile;
        }

        public void Dispose()
        {
            Rt.Dispose();
            GameStatics.Reset();
        }
    }
}
