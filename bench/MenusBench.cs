using System.Diagnostics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;

namespace Coil.Bench;

/// <summary>
/// The main menu and the shop standing open (each lays a snake's body every frame; the shop reads
/// its stored values and shows the points every frame): headless frame cost and bytes
/// allocated per frame once settled, and the cost of opening each scene.
/// </summary>
public sealed class MenusBench : IBench
{
    public string Name => "menus";
    public string Description => "main menu and shop standing open: median frame under 1 ms headless; bytes allocated per frame";

    private const int Fps = 60;
    private const int WarmFrames = 120;
    private const int MeasuredFrames = 600;

    public int Run(TextWriter output)
    {
        Measure("menu");
        Measure("inap");
        int result = 0;
        foreach (var scene in new[] { "menu", "inap" })
        {
            var r = Measure(scene);
            output.WriteLine($"{scene}: open {r.OpenMs:F2} ms, median frame {r.Median:F1} us (p95 {r.P95:F1} us), {r.BytesPerFrame:F1} bytes allocated per frame");
            if (r.Median >= 1000) result = 1;
        }
        return result;
    }

    private readonly record struct Result(double OpenMs, double Median, double P95, double BytesPerFrame);

    private static Result Measure(string scene)
    {
        GameStatics.Reset();
        var log = new Log { Echo = false };
        var settings = new Settings(null, log);
        settings.SetInt("Totalscore", 12345);
        settings.SetInt("car1", 1);
        var rt = new Runtime(new RuntimeOptions { Seed = 1, Log = log, Settings = settings, Scenes = Catalog.Scenes(), Bindings = DefaultBindings.Create(), Ads = new AdOptions() });
        var host = new HeadlessHost(rt, 1f / Fps);
        var sw = Stopwatch.StartNew();
        rt.LoadSceneNow(scene);
        host.Step();
        double open = sw.Elapsed.TotalMilliseconds;
        host.Run(WarmFrames);

        var times = new double[MeasuredFrames];
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            sw.Restart();
            host.Step();
            times[i] = sw.Elapsed.TotalMicroseconds;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Array.Sort(times);
        return new Result(open, times[MeasuredFrames / 2], times[MeasuredFrames * 95 / 100], bytes / (double)MeasuredFrames);
    }
}
