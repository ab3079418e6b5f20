using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;

namespace Coil.Bench;

/// <summary>
/// Many animals thinking at once in the world's landscape: the 23 level creatures and 177 more of
/// every kind along the loop the snake crawls (so that prey keep waking, calling and fleeing as it
/// passes and hostile animals keep finding it), the ambient callers and a pet fighting beside the
/// snake. Measured twice: as they come, and with every hostile animal hurt, when each one searches
/// 118 m around itself every frame and hunts. Median frame cost and bytes allocated per frame.
/// </summary>
public sealed class WildlifeBench : IBench
{
    public string Name => "wildlife";
    public string Description => "200 animals thinking at once in the world (also all hostiles hurt): median frame under 2000 us, at most 256 bytes allocated per frame";

    private const int Extra = 177;
    private static readonly Vector2 LoopCentre = new(0f, -20f);
    private const float LoopRadius = 90f;

    public int Run(TextWriter output)
    {
        Measure(60, 300, false, out _); // once first, to let the code settle into its optimised form
        int result = 0;
        foreach (bool hurt in new[] { false, true })
        {
            var r = Measure(600, 3000, hurt, out var profile);
            output.WriteLine(hurt ? "every hostile animal hurt (searching 118 m):" : "as they come:");
            output.WriteLine($"  creatures: {r.Counts.Alive} ({r.Counts.Awake:F1} prey awake, {r.Counts.Hunting:F1} hostiles hunting on average), behaviours ticking: {r.Counts.Ticking}");
            bool okTime = r.Median < 2000, okBytes = r.BytesPerFrame <= 256;
            output.WriteLine($"  median frame: {r.Median:F1} us (p95 {r.P95:F1} us, max {r.Max:F1} us), goal under 2000 us: {(okTime ? "met" : "MISSED")}");
            output.WriteLine($"  allocated: {r.BytesPerFrame:F1} bytes per frame, goal at most 256: {(okBytes ? "met" : "MISSED")}");
            output.WriteLine("  per frame, by behaviour (us):");
            foreach (var (name, us) in profile) output.WriteLine($"    {name,-22} {us:F1}");
            if (!okTime || !okBytes) result = 1;
        }
        return result;
    }

    private static WildScene.Timing Measure(int warm, int frames, bool hurt, out List<(string Name, double Us)> profile)
    {
        var scene = new WildScene((b, plan) => Place(b, plan), LoopCentre, LoopRadius, 6f, pet: true);
        for (int i = 0; i < warm; i++) scene.Rt.Frame(WildScene.Dt);
        if (hurt) scene.HurtHostiles();
        var t = scene.Measure(frames);
        profile = scene.Profile(600);
        scene.Dispose();
        return t;
    }

    /// <summary>The level creatures, and the extra ones within 25 m of the snake's loop.</summary>
    private static IEnumerable<SceneObject> Place(SceneBuilder b, WorldPlan plan)
    {
        var made = new List<SceneObject>(Wildlife.LevelCreatures(b, plan));
        var rng = new Random(5);
        var kinds = Enum.GetValues<AnimalKind>().Where(k => k != AnimalKind.Crocodile).ToArray();
        for (int i = 0; i < Extra; i++)
        {
            float a = (float)rng.NextDouble() * MathF.Tau, r = LoopRadius + ((float)rng.NextDouble() * 2f - 1f) * 25f;
            float x = LoopCentre.X + MathF.Sin(a) * r, z = LoopCentre.Y + MathF.Cos(a) * r;
            made.Add(b.Add(Wildlife.Creature(kinds[i % kinds.Length], plan.OnGround(x, z), rng.Next(0, 360), plan.Water, i)));
        }
        return made;
    }
}
