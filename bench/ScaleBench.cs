using System.Numerics;

namespace Coil.Bench;

/// <summary>
/// How the cost of a frame grows with the number of creatures: 25 to 1,000 animals of every kind
/// spread over a disc of the world at the same density (one per 12 m²), a snake crawling a loop
/// through them (prey near it wake and flee), every hostile animal hurt once, as a bite would,
/// so that it hunts the snake from anywhere on the disc. Prints the creatures awake and hunting,
/// the median frame and the cost per creature.
/// </summary>
public sealed class ScaleBench : IBench
{
    public string Name => "scale";
    public string Description => "25 to 1,000 creatures awake and hunting: 1,000 within 8 ms a frame, and at most 11x the cost of 100";

    // COIL_SCALE_ONLY=N runs one size alone (for a profiler); COIL_SCALE_FINGERPRINT=1 prints a hash of where
    // every creature stands and how it is posed after each size, to compare two builds
    private static readonly int[] Counts = int.TryParse(Environment.GetEnvironmentVariable("COIL_SCALE_ONLY"), out int only) ? new[] { only } : new[] { 25, 100, 250, 500, 1000 };
    private const float AreaEach = 12f;
    private const double GoalMs = 8.0, GoalGrowth = 11.0;

    public int Run(TextWriter output)
    {
        Measure(25, 120, 120); // once first, to let the code settle
        var medians = new Dictionary<int, double>();
        WildScene? last = null;
        foreach (int n in Counts)
        {
            var (t, scene) = Measure(n, 300, 900);
            medians[n] = t.Median;
            output.WriteLine($"{n,5} creatures: median {t.Median / 1000:F2} ms a frame (p95 {t.P95 / 1000:F2} ms), {t.Median / n:F2} us per creature; " +
                             $"{t.Counts.Awake:F0} prey awake, {t.Counts.Hunting:F0} hostiles hunting on average, {t.BytesPerFrame:F0} bytes a frame");
            if (n == Counts[^1]) last = scene; else scene.Dispose();
        }
        if (last != null)
        {
            output.WriteLine($"per frame at {Counts[^1]}, by behaviour (us):");
            var profile = last.Profile(300, out var bytes);
            foreach (var (name, us) in profile) output.WriteLine($"  {name,-22} {us:F1}");
            output.WriteLine($"bytes a frame at {Counts[^1]}, by behaviour:");
            foreach (var (name, b) in bytes) output.WriteLine($"  {name,-22} {b:F0}");
            last.Dispose();
        }
        if (!medians.ContainsKey(1000) || !medians.ContainsKey(100)) return 0;
        double top = medians[1000] / 1000, growth = medians[1000] / medians[100];
        bool okTop = top <= GoalMs, okGrowth = growth <= GoalGrowth;
        output.WriteLine($"1,000 creatures: {top:F2} ms a frame, goal at most {GoalMs} ms: {(okTop ? "met" : "MISSED")}");
        output.WriteLine($"1,000 against 100: {growth:F1}x, goal at most {GoalGrowth}x: {(okGrowth ? "met" : "MISSED")}");
        return okTop && okGrowth ? 0 : 1;
    }

    private static (WildScene.Timing, WildScene) Measure(int n, int warm, int frames)
    {
        float radius = MathF.Sqrt(n * AreaEach / MathF.PI);
        var centre = new Vector2(0f, -20f);
        var scene = new WildScene((b, plan) => WildScene.Disc(b, plan, n, centre, radius), centre, radius * 0.5f, 3f, pet: false);
        scene.HurtHostiles();
        for (int i = 0; i < warm; i++) scene.Rt.Frame(WildScene.Dt);
        var timing = scene.Measure(frames);
        if (Environment.GetEnvironmentVariable("COIL_SCALE_FINGERPRINT") == "1") Console.WriteLine($"fingerprint {n}: {Fingerprint(scene)}");
        return (timing, scene);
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
