/*
 * Times single steps of a headless runtime that holds the ad sequencer, with and without a
 * rewarded video on screen, and returns 0 only when both states meet the targets. Run measures
 * each state twice and drops the first results, so that compiling the code is not timed. Each
 * Measure builds its own runtime after resetting the shared GameStatics, so no run starts from the
 * statics of the one before.
 */
using System.Diagnostics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;

namespace Coil.Bench;

/// <summary>
/// What the ad layer costs a frame: a headless runtime with the sequencer object (sequencer,
/// StartApp bridge, rewarded pre-load timer), first with no ad on screen, then with a rewarded
/// video showing (the overlay drawn in the GUI pass every frame).
/// </summary>
public sealed class AdsBench : IBench
{
    public string Name => "ads";
    public string Description => "the ad layer per frame, idle and with an ad on screen: median under 20 us, no allocation per frame";

    private const int Frames = 3000;

    public int Run(TextWriter output)
    {
        Measure(showing: false);
        Measure(showing: true);
        var idle = Measure(showing: false);
        var shown = Measure(showing: true);
        GameStatics.Reset();
        output.WriteLine($"idle: median frame {idle.Median:F2} us (p95 {idle.P95:F2} us), {idle.Bytes / (double)Frames:F1} bytes per frame");
        output.WriteLine($"ad on screen: median frame {shown.Median:F2} us (p95 {shown.P95:F2} us), {shown.Bytes / (double)Frames:F1} bytes per frame, {shown.Commands} GUI commands");
        output.WriteLine("targets: median under 20 us, at most 1 byte per frame");
        // Bytes is the total of a whole run, so comparing it with Frames (3,000) allows an average
        // of one byte per frame.
        bool ok = idle.Median < 20 && shown.Median < 20 && idle.Bytes <= Frames && shown.Bytes <= Frames;
        return ok ? 0 : 1;
    }

    private readonly record struct Result(double Median, double P95, long Bytes, int Commands);

    private static Result Measure(bool showing)
    {
        GameStatics.Reset();
        var rt = new Runtime(new RuntimeOptions
        {
            Seed = 1,
            Log = new Log { Echo = false },
            Ads = new AdOptions { FillRate = 1f, LoadSeconds = 0.5f, RewardedSeconds = 100f },
        });
        rt.Add(AdsObjects.Sequencer());
        var host = new HeadlessHost(rt);
        host.RunSeconds(1f);
        if (showing)
        {
            rt.Ads.Video.Show(VideoAds.RewardedPlacement);
            // Without this check a failed show would be timed as idle frames and reported as the
            // ad's cost.
            if (!rt.Ads.Overlay.IsShowing) throw new InvalidOperationException("no rewarded video came on screen");
        }
        // These steps keep the opening of the video out of the timing. With the measured ones they
        // make 3,120, or 52 s at 60 steps a second, well inside the 100 s RewardedSeconds.
        host.Run(120);

        var times = new double[Frames];
        var sw = new Stopwatch();
        // Read after the array and stopwatch are made, so their memory is not counted. The counter
        // covers this thread only.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            sw.Restart();
            host.Step();
            times[i] = sw.Elapsed.TotalMicroseconds;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Array.Sort(times);
        // In the sorted times the median is entry 1,500 and the p95 entry 2,850; the command count
        // is that of the last step.
        return new Result(times[Frames / 2], times[(int)(Frames * 0.95)], bytes, rt.Gui.Commands.Count);
    }
}
