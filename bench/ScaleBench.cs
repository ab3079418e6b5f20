using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Coil.Game;

namespace Coil.Bench;

/// <summary>
/// How the cost of a frame grows with the number of creatures: 25 to 1,000 animals of every kind
/// spread over a disc of the world at the same density (one per 12 m²), a snake crawling a loop
/// through them (prey near it wake and flee), every hostile animal hurt once, as a bite would,
/// so that it hunts the snake from anywhere on the disc. Prints the creatures awake and hunting,
/// the median frame and the cost per creature.
/// <para>
/// Every size's scene is built and warmed first, then all of them are measured in turns of one
/// block each, so that whatever else the machine is doing at a moment (other processes' memory
/// traffic can double this frame) falls on every size alike. Each scene keeps its own copy of the
/// game's class-wide flags across the turns and simulates exactly what it would alone. The first
/// frames of every block run on caches the other scenes have filled; they are run but not timed,
/// on every side alike (their bytes still count).
/// </para>
/// </summary>
public sealed class ScaleBench : IBench
{
    public string Name => "scale";
    public string Description => "25 to 1,000 creatures awake and hunting: 1,000 within 8 ms a frame, and at most 11x the cost of 100";

    // COIL_SCALE_ONLY=N[,M...] runs those sizes alone (for a profiler, or 100,1000 for the growth alone);
    // COIL_SCALE_FINGERPRINT=1 prints a hash of where every creature stands and how it is posed after
    // each size's warm-up and measured frames, to compare two builds
    private static readonly int[] Counts = Sizes(Environment.GetEnvironmentVariable("COIL_SCALE_ONLY")) ?? new[] { 25, 100, 250, 500, 1000 };
    private static readonly bool PrintFingerprints = Environment.GetEnvironmentVariable("COIL_SCALE_FINGERPRINT") == "1";
    private const float AreaEach = 12f;
    private const double GoalMs = 8.0, GoalGrowth = 11.0;
    private const int Warm = 300, Frames = 900;
    // a block is 32 frames of one scene, ~0.2 s at 1,000 creatures, so a turn of all sizes takes well under
    // the seconds over which the machine's load comes and goes; its first frame after a switch costs up to
    // twice a settled one and its second ~20% more, so those two are run but not counted (leaving out up to
    // six moves the medians by under 2%)
    private const int Block = 32, Dropped = 2;

    public int Run(TextWriter output)
    {
        Settle();
        var sides = new List<Side>();
        foreach (int n in Counts) sides.Add(new Side(n));
        output.WriteLine($"{sides.Count} scene{(sides.Count == 1 ? "" : "s")} measured in turns of {Block} frames each, the first {Dropped} of every block (on caches the others filled) run but not timed: {Frames} timed frames a scene");
        while (sides.Any(s => s.Counted < Frames))
            foreach (var s in sides)
                if (s.Counted < Frames) s.RunBlock();

        foreach (var s in sides)
        {
            var t = s.Result();
            output.WriteLine($"{s.N,5} creatures: median {t.Median / 1000:F2} ms a frame (p95 {t.P95 / 1000:F2} ms), {t.Median / s.N:F2} us per creature; " +
                             $"{t.Awake:F0} prey awake, {t.Hunting:F0} hostiles hunting on average, {t.BytesPerFrame:F0} bytes a frame");
        }
        var small = sides.Find(s => s.N == 100);
        var large = sides.Find(s => s.N == 1000);
        if (small != null && large != null)
        {
            var ratios = large.BlockMedians.Zip(small.BlockMedians, (a, b) => a / b).Order().ToArray();
            output.WriteLine($"1,000 against 100 block by block ({ratios.Length} pairs of blocks side by side): median {Quantile(ratios, 0.5):F1}x, " +
                             $"quartiles {Quantile(ratios, 0.25):F1} / {Quantile(ratios, 0.75):F1}x, min {ratios[0]:F1}x, max {ratios[^1]:F1}x");
        }

        var last = sides[^1];
        foreach (var s in sides) if (s != last) s.Scene.Dispose();
        last.Enter();
        output.WriteLine($"per frame at {last.N}, by behaviour (us):");
        var profile = last.Scene.Profile(300, out var bytes);
        foreach (var (name, us) in profile) output.WriteLine($"  {name,-22} {us:F1}");
        output.WriteLine($"bytes a frame at {last.N}, by behaviour:");
        foreach (var (name, b) in bytes) output.WriteLine($"  {name,-22} {b:F0}");
        last.Scene.Dispose();

        if (small == null || large == null) return 0;
        double top = large.Result().Median / 1000, growth = large.Result().Median / small.Result().Median;
        bool okTop = top <= GoalMs, okGrowth = growth <= GoalGrowth;
        output.WriteLine($"1,000 creatures: {top:F2} ms a frame, goal at most {GoalMs} ms: {(okTop ? "met" : "MISSED")}");
        output.WriteLine($"1,000 against 100 (their medians): {growth:F1}x, goal at most {GoalGrowth}x: {(okGrowth ? "met" : "MISSED")}");
        return okTop && okGrowth ? 0 : 1;
    }

    // one small scene first, to let the code settle into its optimised form
    private static void Settle()
    {
        var scene = Build(25);
        for (int i = 0; i < 120; i++) scene.Rt.Frame(WildScene.Dt);
        scene.Measure(120);
        if (PrintFingerprints) Console.WriteLine($"fingerprint 25: {Fingerprint(scene)}");
        scene.Dispose();
    }

    private static WildScene Build(int n)
    {
        float radius = MathF.Sqrt(n * AreaEach / MathF.PI);
        var centre = new Vector2(0f, -20f);
        var scene = new WildScene((b, plan) => WildScene.Disc(b, plan, n, centre, radius), centre, radius * 0.5f, 3f, pet: false);
        scene.HurtHostiles();
        return scene;
    }

    /// <summary>One size's scene, its class-wide flags while another scene runs, and its counted frames.</summary>
    private sealed class Side
    {
        public readonly int N;
        public readonly WildScene Scene;
        public readonly List<double> BlockMedians = new();
        public int Counted => _times.Count;
        private readonly List<double> _times = new();
        private readonly object?[] _flags = new object?[ClassWideFlags.Length];
        private int _simulated, _bytesFrames;
        private double _bytes, _awake, _hunting;
        private int _samples;

        public Side(int n)
        {
            N = n;
            Scene = Build(n);
            for (int i = 0; i < Warm; i++) Scene.Rt.Frame(WildScene.Dt);
            _simulated = Warm;
            Leave();
        }

        /// <summary>Runs one block: <see cref="Dropped"/> frames, then up to <see cref="Block"/> - <see cref="Dropped"/> timed ones.</summary>
        public void RunBlock()
        {
            Enter();
            for (int i = 0; i < Dropped; i++)
            {
                // not timed, but what it allocates counts: a cold cache changes the time, not the bytes
                long before = GC.GetAllocatedBytesForCurrentThread();
                Step();
                _bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                _bytesFrames++;
                Checkpoint();
            }
            int left = Math.Min(Block - Dropped, Frames - Counted);
            var block = new List<double>(left);
            while (left > 0)
            {
                // the fingerprint is taken after exactly warm-up + measured frames, as when each size ran alone
                int k = PrintFingerprints && _simulated < Warm + Frames ? Math.Min(left, Warm + Frames - _simulated) : left;
                var r = FrameSampler.Run(k, Step, k, Sample);
                block.AddRange(r.Sorted);
                _bytes += r.BytesPerFrame * k;
                _bytesFrames += k;
                left -= k;
                Checkpoint();
            }
            _times.AddRange(block);
            block.Sort();
            BlockMedians.Add(block[block.Count / 2]);
            Leave();
        }

        private void Step()
        {
            Scene.Rt.Frame(WildScene.Dt);
            _simulated++;
        }

        private void Checkpoint()
        {
            if (PrintFingerprints && _simulated == Warm + Frames) Console.WriteLine($"fingerprint {N}: {Fingerprint(Scene)}");
        }

        private void Sample()
        {
            var (a, h) = Scene.Count();
            _awake += a; _hunting += h; _samples++;
        }

        public (double Median, double P95, double BytesPerFrame, double Awake, double Hunting) Result()
        {
            var sorted = _times.Order().ToArray();
            return (sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.95)], _bytes / _bytesFrames,
                    _samples > 0 ? _awake / _samples : 0, _samples > 0 ? _hunting / _samples : 0);
        }

        /// <summary>Puts this scene's class-wide flags back before its frames run.</summary>
        public void Enter()
        {
            for (int i = 0; i < ClassWideFlags.Length; i++) ClassWideFlags[i].SetValue(null, _flags[i]);
        }

        private void Leave()
        {
            for (int i = 0; i < ClassWideFlags.Length; i++) _flags[i] = ClassWideFlags[i].GetValue(null);
        }
    }

    // every writable class-wide field of the game (the flags gameplay code sets and reads across objects)
    private static readonly FieldInfo[] ClassWideFlags = typeof(gameplay).Assembly.GetTypes()
        .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.Name.StartsWith('<'))
        .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        .Where(f => !f.IsLiteral && !f.IsInitOnly)
        .ToArray();

    private static double Quantile(double[] sorted, double q)
    {
        double at = q * (sorted.Length - 1);
        int i = (int)at;
        return i + 1 < sorted.Length ? sorted[i] + (sorted[i + 1] - sorted[i]) * (at - i) : sorted[i];
    }

    private static int[]? Sizes(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var sizes = text.Split(',').Select(s => int.TryParse(s, out int n) && n > 0 ? n : 0).ToArray();
        return sizes.All(n => n > 0) ? sizes.Distinct().Order().ToArray() : null;
    }

    // where every creature stands and how its parts are posed, for comparing two builds
    private static string Fingerprint(WildScene scene)
    {
        var h = new System.Text.StringBuilder();
        void Walk(Coil.Engine.Transform t)
        {
            var (v, q) = (t.LocalPosition, t.LocalRotation);
            h.Append($"{v.X:R} {v.Y:R} {v.Z:R} {q.X:R} {q.Y:R} {q.Z:R} {q.W:R};");
            foreach (var c in t.Children) Walk(c);
        }
        foreach (var c in scene.Creatures) if (c.IsAlive) Walk(c.Transform);
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(h.ToString())))[..16];
    }
}
