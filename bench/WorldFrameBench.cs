using System.Diagnostics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;

namespace Coil.Bench;

/// <summary>The world scene stepped headless: median frame cost and bytes allocated per frame.</summary>
public class WorldFrameBench : IBench
{
    public virtual string Name => "world-frame";
    public virtual string Description => "headless world scene: median microseconds and bytes allocated per frame (targets 200 us, 64 B)";

    /// <summary>Set the scene up for what the bench measures, once it is loaded (before the warm-up).</summary>
    protected virtual void Prepare(Runtime rt, ScriptedInput input) { }

    public int Run(TextWriter output)
    {
        var log = new Log { Echo = false };
        var settings = new Settings(null, log);
        settings.SetInt("StartLevel", 2);
        settings.SetInt("Level", 11); // every creature on; the five kills below leave the bar short of full
        var rt = new Runtime(new RuntimeOptions { Log = log, Settings = settings, Scenes = Catalog.Scenes(), Bindings = DefaultBindings.Create(), Ads = new AdOptions() });
        var input = new ScriptedInput();
        rt.Input.AddSource(input);
        rt.LoadSceneNow(3);
        Prepare(rt, input);
        const float dt = 1f / 60f;
        for (int i = 0; i < 600; i++) rt.Frame(dt); // warm up: creatures on, caches filled

        const int frames = 3000;
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            if (i % 600 == 300) gameplay.Isdead = true; // a kill now and then, as in play
            sw.Restart();
            rt.Frame(dt);
            times[i] = sw.Elapsed.TotalMicroseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        double median = times[frames / 2], p95 = times[(int)(frames * 0.95)];
        double perFrame = allocated / (double)frames;
        output.WriteLine($"frames: {frames}, behaviours ticking: {rt.TickingCount}");
        output.WriteLine($"median frame: {median:F1} us (p95 {p95:F1} us), target under 200 us");
        output.WriteLine($"allocated: {perFrame:F1} bytes per frame, target at most 64");
        // where the time goes
        rt.Profiler = new FrameProfiler();
        for (int i = 0; i < 1000; i++) rt.Frame(dt);
        output.WriteLine("per frame, by behaviour (us):");
        foreach (var (name, us) in rt.Profiler.Totals().Take(10)) output.WriteLine($"  {name,-28} {us / 1000:F1}");
        rt.Profiler = null;
        GameStatics.Reset();
        return median < 200 && perFrame <= 64 ? 0 : 1;
    }
}
