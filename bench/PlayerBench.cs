using System.Diagnostics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;

namespace Coil.Bench;

/// <summary>
/// The world scene with the snake driven by a scripted player: crawling, steering, sprinting,
/// rolling, looking around and zooming in a loop, then biting. Median frame cost and bytes allocated
/// per frame while moving, against the world's own targets plus 100 microseconds for the snake.
/// </summary>
public sealed class PlayerBench : IBench
{
    public string Name => "player";
    public string Description => "world scene with the snake driven by a script: median us and bytes per frame moving (targets 300 us, 64 B), and while biting";

    public int Run(TextWriter output)
    {
        var log = new Log { Echo = false };
        var settings = new Settings(null, log);
        settings.SetInt("StartLevel", 2);
        settings.SetInt("Level", 3);
        var rt = new Runtime(new RuntimeOptions { Log = log, Settings = settings, Scenes = Catalog.Scenes(), Bindings = DefaultBindings.Create(), Ads = new AdOptions() });
        var input = new ScriptedInput();
        rt.Input.AddSource(input);
        rt.LoadSceneNow(3);
        bool own = EnsureSnake(rt);
        const float dt = 1f / 60f;
        for (int i = 0; i < 600; i++) { Drive(input, i); rt.Frame(dt); }

        // moving about: the steady frame the targets are for
        var (median, p95, perFrame) = Measure(rt, input, 3000, attack: false);
        // biting: every bite makes a hit box, a popup and a clip copy, so it allocates by nature
        var (biteMedian, _, bitePerFrame) = Measure(rt, input, 600, attack: true);
        var snake = rt.FindWithTag("Player");
        bool driven = snake?.Get<PlayerInputControllerC>() != null;
        output.WriteLine($"snake driven: {driven}{(own ? " (built here: the world scene had none)" : "")}, behaviours ticking: {rt.TickingCount}");
        output.WriteLine($"moving (3000 frames): median {median:F1} us (p95 {p95:F1} us), target under 300 us; {perFrame:F1} bytes per frame, target at most 64");
        output.WriteLine($"biting (600 frames): median {biteMedian:F1} us; {bitePerFrame:F1} bytes per frame (hit boxes, popups, clip copies)");
        GameStatics.Reset();
        StatusC.Power = false;
        return driven && median < 300 && perFrame <= 64 ? 0 : 1;
    }

    private static (double Median, double P95, double BytesPerFrame) Measure(Runtime rt, ScriptedInput input, int frames, bool attack)
    {
        const float dt = 1f / 60f;
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            if (attack) { input.ReleaseAll(); if (i % 20 < 10) input.HoldButton("Fire4"); }
            else Drive(input, i);
            sw.Restart();
            rt.Frame(dt);
            times[i] = sw.Elapsed.TotalMicroseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return (times[frames / 2], times[(int)(frames * 0.95)], allocated / (double)frames);
    }

    /// <summary>Put the full snake into the world when the scene does not carry one yet; true when it had to.</summary>
    private static bool EnsureSnake(Runtime rt)
    {
        var old = rt.FindWithTag("Player");
        if (old?.Get<PlayerInputControllerC>() != null) return false;
        var at = old?.Transform.Position ?? System.Numerics.Vector3.Zero;
        if (old != null) rt.Destroy(old);
        var oldCam = rt.FindWithTag(Tags.MainCamera);
        if (oldCam != null) rt.Destroy(oldCam);
        rt.Frame(0f);
        if (!rt.Physics.Raycast(at + new System.Numerics.Vector3(0, 50, 0), -System.Numerics.Vector3.UnitY, out _))
        {
            var floor = new SceneObject("Bench Floor");
            floor.Transform.Position = at - new System.Numerics.Vector3(0, 0.5f, 0);
            floor.Add<BoxCollider>().Size = new System.Numerics.Vector3(400, 1, 400);
            rt.Add(floor);
        }
        var snake = SnakePlayer.Build(at, 0f, 0, null, rt.FindWithTag("Minimap"));
        rt.Add(snake.Camera);
        rt.Add(snake.Player);
        rt.Add(snake.Controls.Root);
        return true;
    }

    /// <summary>One 10-second loop of moving about: crawl, steer, sprint, roll, look, zoom, back up.</summary>
    private static void Drive(ScriptedInput input, int frame)
    {
        int t = frame % 600;
        input.ReleaseAll();
        if (t < 120) input.Hold(Key.W);
        else if (t < 180) { input.Hold(Key.W); input.Hold(Key.E); }
        else if (t < 300) { input.Hold(Key.W); input.Hold(Key.LeftShift); }
        else if (t < 330) { if (t == 300 || t == 312) input.Hold(Key.Q); }
        else if (t < 420) { input.MouseDelta = new System.Numerics.Vector2(6, t % 40 < 20 ? 2 : -2); input.Scroll = t % 60 < 30 ? 0.5f : -0.5f; }
        else if (t < 480) { input.Hold(Key.S); }
        else if (t < 560) { input.Hold(Key.W); input.Hold(Key.Q); }
    }
}
