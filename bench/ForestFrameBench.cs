using System.Diagnostics;
using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;

namespace Coil.Bench;

/// <summary>
/// The world frame with the snake among the trees and the camera pulled in before a trunk: its
/// line casts hit bark every frame, it is lifted over the ground, and the crowns round it are cut.
/// </summary>
public sealed class ForestFrameBench : IBench
{
    public string Name => "world-frame-forest";
    public string Description => "headless world scene, camera pulled in among trees: median microseconds and bytes per frame (targets 200 us, 64 B)";

    public int Run(TextWriter output)
    {
        var log = new Log { Echo = false };
        var settings = new Settings(null, log);
        settings.SetInt("StartLevel", 2);
        settings.SetInt("Level", 11);
        var rt = new Runtime(new RuntimeOptions { Log = log, Settings = settings, Scenes = Catalog.Scenes(), Bindings = DefaultBindings.Create() });
        rt.LoadSceneNow(3);
        const float dt = 1f / 60f;
        for (int i = 0; i < 600; i++) rt.Frame(dt);

        // the densest grove: the tree with the most neighbours within 10 m; the snake just north of it, the camera south
        var plan = WorldGen.Plan(1);
        var tree = plan.Trees.OrderByDescending(t => plan.Trees.Count(o => Vector3.Distance(o.Position, t.Position) < 10f)).First();
        var snake = rt.FindWithTag(GameTags.Player)!;
        snake.Transform.Position = plan.OnGround(tree.Position.X, tree.Position.Z + 1.4f) + new Vector3(0f, 0.05f, 0f);
        var cam = rt.FindWithTag(Tags.MainCamera)!.Get<ARPGcameraC>()!;
        cam.x = 0f;
        cam.y = 15f;
        cam.distance = 8f;
        for (int i = 0; i < 60; i++) rt.Frame(dt);
        float pulled = Vector3.Distance(cam.Transform.Position, snake.Transform.Position + new Vector3(0f, cam.targetHeight, 0f));

        const int frames = 3000;
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            rt.Frame(dt);
            times[i] = sw.Elapsed.TotalMicroseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        double median = times[frames / 2], p95 = times[(int)(frames * 0.95)];
        double perFrame = allocated / (double)frames;
        output.WriteLine($"camera {pulled:F2} m from the orbit centre (zoom {cam.distance}), {plan.Trees.Count} trunks");
        output.WriteLine($"median frame: {median:F1} us (p95 {p95:F1} us), target under 200 us");
        output.WriteLine($"allocated: {perFrame:F1} bytes per frame, target at most 64");
        GameStatics.Reset();
        rt.Dispose();
        return median < 200 && perFrame <= 64 ? 0 : 1;
    }
}
