using System.Diagnostics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;

namespace Coil.Bench;

/// <summary>
/// Long play: 100,000 frames of random play in the world spread over 40 turns of the scene chain,
/// with the progress stored in a real folder. Managed memory is taken after a full collection on
/// the main menu at the end of every turn; after one warm-up turn it must not grow by more than
/// 10%. No write of the progress may run on the main thread.
/// </summary>
public sealed class SoakBench : IBench
{
    public string Name => "soak";
    public string Description => "100,000 frames of random play + 40 scene cycles: managed memory start vs end (target +10%), disk calls on the main thread (target 0)";

    public int Run(TextWriter output)
    {
        const int cycles = 40;
        const int randomFrames = 100_000;
        // each turn plays 2.5 times playSeconds of random input in the world
        float playSeconds = randomFrames / (float)cycles / 60f / 2.5f;

        var dir = Directory.CreateTempSubdirectory("coil-soak-").FullName;
        try
        {
            var log = new Log { Echo = false };
            var settings = new Settings(dir, log);
            settings.SetInt("StartLevel", 2);
            settings.SetInt("Level", 3);
            var rt = new Runtime(new RuntimeOptions { Seed = 5, Log = log, Settings = settings, Scenes = Catalog.Scenes(), Bindings = DefaultBindings.Create(), Ads = new AdOptions { Enabled = false } });
            var input = new ScriptedInput();
            rt.Input.AddSource(input);
            var host = new HeadlessHost(rt);
            var play = new LongPlay(rt, input, host.Step, seed: 7, remember: false);

            long start = 0, end = 0;
            var sw = Stopwatch.StartNew();
            for (int c = 1; c <= cycles; c++)
            {
                play.Cycle(playSeconds);
                LongPlay.Collect();
                long bytes = GC.GetTotalMemory(forceFullCollection: true);
                if (c == 1) start = bytes;
                end = bytes;
                if (c == 1 || c % 5 == 0)
                    output.WriteLine($"cycle {c,2}: {bytes / 1048576.0,6:F1} MB managed after a full collection, {play.Frames,7} frames ({play.RandomFrames} of random play), {sw.Elapsed.TotalSeconds:F0} s");
            }
            settings.Save();
            double growth = (end - start) / (double)start;
            output.WriteLine($"managed memory: {start / 1048576.0:F1} MB after the warm-up turn, {end / 1048576.0:F1} MB after turn {cycles}: {growth * 100:+0.0;-0.0}% (target at most +10%)");
            output.WriteLine($"progress writes: {settings.WriteCount} on the writer's thread, {settings.DiskCallsOnMainThread} on the main thread (target 0)");
            GameStatics.Reset();
            return growth <= 0.10 && settings.DiskCallsOnMainThread == 0 && play.RandomFrames >= randomFrames ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
