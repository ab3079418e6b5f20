/*
 * Steps the level-9 world without a window, walking a large array before each timed frame to push
 * the game's data out of the processor's caches. Run warms up for 300 frames, times one round,
 * then repeats it with a profiler attached, so the profiler's own cost stays out of the timings.
 * Poses then walks the scene tree and hashes what it finds. The result is always 0, since there is
 * no target; the hashes are for comparing runs made with the same environment settings.
 */
using System.Diagnostics;
using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;

namespace Coil.Bench;

/// <summary>
/// The world scene at level 9 stepped headless as the window runs it (the snake standing at the
/// spawn), with the processor's caches emptied between frames as drawing leaves them: a frame's
/// simulation with no display. Median frame, parts of the frame and behaviours, and a fingerprint
/// of the end state with every pose and every changed mesh in it.
/// </summary>
public sealed class ColdFrameBench : IBench
{
    public string Name => "cold-frame";
    public string Description => "headless level-9 world with the caches emptied between frames, as after drawing (no goal; a fingerprint of poses and meshes)";

    public int Run(TextWriter output)
    {
        bool driven = Environment.GetEnvironmentVariable("COIL_COLD_DRIVEN") == "1";
        // Frames per round; an unset or unreadable variable gives 2,000.
        int frames = int.TryParse(Environment.GetEnvironmentVariable("COIL_COLD_FRAMES"), out int f) ? f : 2000;
        GameStatics.Reset();
        var log = new Log { Echo = false };
        var settings = new Settings(null, log);
        settings.SetInt("StartLevel", 2);
        settings.SetInt("Level", 9);
        using var rt = new Runtime(new RuntimeOptions { Log = log, Settings = settings, Scenes = Catalog.Scenes(), Bindings = DefaultBindings.Create(), Ads = new AdOptions { Enabled = false } });
        var input = new ScriptedInput();
        rt.Input.AddSource(input);
        rt.LoadSceneNow(3);
        var flush = new byte[48 << 20];
        int frame = 0;
        void Step()
        {
            if (driven)
            {
                input.SetAxis("Vertical", 1f);
                // The steering changes every 240 frames, or 4 s of game time: 0.6, then -0.3, then
                // 0, and round again after 720. Frame 500 gives 500 / 240 = 2, so it goes
                // straight.
                input.SetAxis("Horizontal", (frame / 240) % 3 == 0 ? 0.6f : (frame / 240) % 3 == 1 ? -0.3f : 0f);
            }
            frame++;
            rt.Frame(1f / 60f);
        }
        for (int i = 0; i < 300; i++) Step();
        var times = new List<double>();
        var sw = new Stopwatch();
        long sum = 0;
        for (int round = 0; round < 2; round++)
        {
            if (round == 1) rt.Profiler = new FrameProfiler();
            for (int i = 0; i < frames; i++)
            {
                // Touches one byte in every 64 across 48 MB, which is 786,432 writes. It runs
                // before the stopwatch restarts, so it is not timed, and the sum is printed later
                // so that the reads have a visible use.
                for (int j = 0; j < flush.Length; j += 64) sum += flush[j]++;
                sw.Restart();
                Step();
                if (round == 0) times.Add(sw.Elapsed.TotalMicroseconds);
            }
        }
        times.Sort();
        output.WriteLine($"  cold frame: min {times[0]:F1}, median {times[times.Count / 2]:F1}, p90 {times[times.Count * 9 / 10]:F1} us ({sum & 1})");
        // The profiler adds up the whole second round, so dividing by frames gives the average per
        // frame.
        output.WriteLine("  parts: " + string.Join(", ", rt.Profiler!.Phases().Select(p => $"{p.Name} {p.Microseconds / frames:F1}")));
        output.WriteLine("  behaviours: " + string.Join(", ", rt.Profiler.Totals().Take(18).Select(p => $"{p.Name} {p.Microseconds / frames:F1}")));
        rt.Profiler = null;
        output.WriteLine($"  state hash {StateHash.Of(rt):X16}, poses and meshes {Poses(rt):X16}");
        return 0;
    }

    // every transform's world matrix and every drawn mesh's vertices
    internal static ulong Poses(Runtime rt)
    {
        ulong h = 14695981039346656037UL;
        // Mixes the exact bits of the float, so the smallest rounding difference, or -0 in place
        // of 0, changes the hash. Order counts as well: the same values visited in another order
        // give another result.
        void Mix(float v) { h ^= (uint)BitConverter.SingleToInt32Bits(v); h *= 1099511628211UL; }
        void Visit(Transform t)
        {
            var m = t.LocalToWorld;
            // The fourth column is left out; in an affine matrix it is constant.
            Mix(m.M11); Mix(m.M12); Mix(m.M13); Mix(m.M21); Mix(m.M22); Mix(m.M23); Mix(m.M31); Mix(m.M32); Mix(m.M33); Mix(m.M41); Mix(m.M42); Mix(m.M43);
            // A disabled renderer, or one with no mesh, adds nothing beyond its transform's
            // matrix.
            if (t.Object.Get<MeshRenderer>() is { Enabled: true, Mesh: { } mesh } r)
            {
                foreach (var p in mesh.Positions) { Mix(p.X); Mix(p.Y); Mix(p.Z); }
                foreach (var n in mesh.Normals) { Mix(n.X); Mix(n.Y); Mix(n.Z); }
                foreach (char c in r.SharedMaterial?.Name ?? "") Mix(c);
                Mix(r.SharedMaterial?.SeeThrough == true ? 1 : 0);
            }
            // Parents come before their children, in list order, so reordering siblings can change
            // the hash even when nothing has moved.
            foreach (var c in t.Children) Visit(c);
        }
        foreach (var root in rt.Roots) if (root.IsAlive) Visit(root.Transform);
        return h;
    }
}
