using System.Diagnostics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;

namespace Coil.Bench;

/// <summary>
/// The snake's status display on its own: the cost of a frame whose GUI pass draws it, and the bytes
/// allocated per frame while the status holds still and while health and stamina change every frame.
/// Also how long the frame picture takes to draw (once per run).
/// </summary>
public sealed class HudBench : IBench
{
    public string Name => "hud";
    public string Description => "status display: frame cost, no allocation per frame while the status holds still";

    private const int Frames = 3000;

    public int Run(TextWriter output)
    {
        var sw = Stopwatch.StartNew();
        _ = HudPictures.Frame;
        double pictureMs = sw.Elapsed.TotalMilliseconds;

        Measure(changing: false);
        var still = Measure(changing: false);
        var changing = Measure(changing: true);
        output.WriteLine($"frame picture drawn in {pictureMs:F0} ms (once per run)");
        output.WriteLine($"status still: median frame {still.Median:F2} us, {still.BytesPerFrame:F1} bytes per frame (target 0)");
        output.WriteLine($"health and stamina changing every frame: median frame {changing.Median:F2} us, {changing.BytesPerFrame:F1} bytes per frame");
        return still.BytesPerFrame < 1 ? 0 : 1;
    }

    private readonly record struct Result(double Median, double BytesPerFrame);

    private static Result Measure(bool changing)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1, Log = new Log { Echo = false } });
        rt.Settings.SetInt("Level", 4);
        var snake = new SceneObject("Snake", "Player");
        var s = snake.Add<StatusC>();
        s.maxHealth = 200;
        s.health = 200;
        Coil.Content.Hud.Dress(snake.Add<HealthBarC>(), snake);
        rt.Add(snake);
        var host = new HeadlessHost(rt);
        host.Run(60);

        var times = new double[Frames];
        var timer = new Stopwatch();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            if (changing)
            {
                s.health = 100 + i % 100;
                s.mana = 50f + i % 50;
            }
            timer.Restart();
            host.Step();
            times[i] = timer.Elapsed.TotalMicroseconds;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        if (!rt.Gui.Commands.Any(c => c.Texture == HudPictures.Frame)) throw new InvalidOperationException("the display drew nothing");
        Array.Sort(times);
        return new Result(times[Frames / 2], bytes / (double)Frames);
    }
}
