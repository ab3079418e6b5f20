using System.Diagnostics;
using System.Numerics;
using Coil.Content;
using Coil.Engine;
using R = Raylib_cs.Raylib;
using RC = Raylib_cs;
using Rl = Raylib_cs.Rlgl;

namespace Coil.Bench;

/// <summary>
/// Drawing in a 1280x720 window (run it under xvfb-run for software GL). Two scenes: a field of
/// many meshes, and the world scene at level 9 (or the scene named by COIL_BENCH_SCENE). For each:
/// start-up to the first drawn frame, Coil's frame time, frame rate and vertices per frame, and the
/// frame time of a bare raylib loop that replays exactly the draws Coil made (same GPU meshes,
/// shader and matrices; no runtime, no culling, no sky, no UI). Frames of the two alternate in
/// blocks, so the load of the machine falls on both alike.
/// </summary>
public sealed class RenderBench : IBench
{
    public string Name => "render";
    public string Description => "window: many meshes and the world scene; fps, vertices, start-up, and Coil vs a bare raylib loop (target 1.15x; needs a display)";

    private const int Warmup = 60, Frames = 400, Block = 25;

    public int Run(TextWriter output)
    {
        if (!WindowHost.DisplayAvailable)
        {
            output.WriteLine("SKIPPED: no display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 0;
        }
        int result = Field(output);
        result |= World(output);
        return result;
    }

    private static int Field(TextWriter output)
    {
        var startup = Stopwatch.StartNew();
        var rt = new Runtime(new RuntimeOptions { Log = new Log { Echo = false } });
        BuildField(rt);
        var host = new WindowHost(rt, new WindowOptions { VSync = false, Audio = false, Title = "Coil bench", FixedFrameSeconds = 1f / 60f });
        host.Open();
        host.Step();
        var m = Measure(host, startup.Elapsed.TotalSeconds);
        Print(output, "field of meshes", m);
        return m.Ratio <= 1.15 ? 0 : 1;
    }

    private static int World(TextWriter output)
    {
        var scene = Environment.GetEnvironmentVariable("COIL_BENCH_SCENE");
        var startup = Stopwatch.StartNew();
        var log = new Log { Echo = false };
        var settings = new Settings(null, log);
        settings.SetInt("StartLevel", 2);
        settings.SetInt("Level", 9);
        var rt = new Runtime(new RuntimeOptions { Log = log, Settings = settings, Scenes = Catalog.Scenes(), Bindings = DefaultBindings.Create(), Ads = new AdOptions() });
        var host = new WindowHost(rt, new WindowOptions { VSync = false, Audio = false, Title = "Coil bench", FixedFrameSeconds = 1f / 60f });
        host.Open();
        if (string.IsNullOrEmpty(scene)) rt.LoadSceneNow(3); else rt.LoadSceneNow(scene);
        host.Step();
        var m = Measure(host, startup.Elapsed.TotalSeconds);
        Print(output, string.IsNullOrEmpty(scene) ? "world scene, level 9" : scene, m);
        output.WriteLine($"  targets: 60 fps ({(m.CoilFps >= 60 ? "met" : "missed")}), start-up under 2 s ({(m.Startup < 2 ? "met" : "missed")})");
        return m.Ratio <= 1.15 && m.CoilFps >= 60 && m.Startup < 2.0 ? 0 : 1;
    }

    private readonly record struct Result(double Startup, double CoilMs, double BareMs, long Vertices, long DrawCalls, long Renderers, long Culled)
    {
        public double Ratio => CoilMs / BareMs;
        public double CoilFps => 1000.0 / CoilMs;
    }

    private static void Print(TextWriter output, string title, Result m)
    {
        output.WriteLine($"{title}:");
        output.WriteLine($"  start-up to first drawn frame: {m.Startup:F2} s");
        output.WriteLine($"  coil: median {m.CoilMs:F2} ms/frame ({m.CoilFps:F0} fps), {m.Vertices} vertices, {m.DrawCalls} draw calls, {m.Renderers} renderers drawn, {m.Culled} culled per frame");
        output.WriteLine($"  bare raylib loop, same draws: median {m.BareMs:F2} ms/frame ({1000 / m.BareMs:F0} fps)");
        output.WriteLine($"  coil / bare: {m.Ratio:F2} (target at most 1.15)");
    }

    private static Result Measure(WindowHost host, double startup)
    {
        R.SetTargetFPS(0);
        try
        {
            var rt = host.Runtime;
            var renderer = host.Renderer!;
            for (int i = 0; i < Warmup; i++) host.Step();
            renderer.RecordDraws = true;
            host.Step();
            renderer.RecordDraws = false;
            var draws = renderer.Recorded.ToArray();
            var cam = rt.Render.Main ?? rt.Render.Cameras[0];
            float aspect = R.GetRenderWidth() / (float)R.GetRenderHeight();

            void BareFrame()
            {
                R.BeginDrawing();
                R.ClearBackground(new RC.Color(130, 170, 210, 255));
                Rl.DrawRenderBatchActive();
                var savedP = Rl.GetMatrixProjection();
                Rl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix(aspect)));
                Rl.SetMatrixModelView(Matrix4x4.Transpose(cam.ViewMatrix));
                Rl.EnableDepthTest();
                Rl.SetCullFace(0);
                renderer.SetLighting(rt.Render, cam);
                renderer.Replay(draws);
                Rl.SetCullFace(1);
                Rl.DisableDepthTest();
                Rl.SetMatrixProjection(savedP);
                Rl.SetMatrixModelView(Matrix4x4.Identity);
                R.EndDrawing();
            }
            for (int i = 0; i < Warmup; i++) BareFrame();

            var coil = new List<double>();
            var bare = new List<double>();
            long vertices = 0, calls = 0, drawn = 0, culled = 0;
            var sw = new Stopwatch();
            for (int i = 0; i < Frames; i++)
            {
                bool coilTurn = (i / Block) % 2 == 0;
                sw.Restart();
                if (coilTurn) host.Step(); else BareFrame();
                double ms = sw.Elapsed.TotalMilliseconds;
                if (!coilTurn) { bare.Add(ms); continue; }
                coil.Add(ms);
                var f = renderer.LastFrame;
                vertices += f.Vertices; calls += f.DrawCalls; drawn += f.Renderers; culled += f.Culled;
            }
            int n = coil.Count;
            return new Result(startup, Median(coil), Median(bare), vertices / n, calls / n, drawn / n, culled / n);
        }
        finally { host.Close(); }
    }

    // About 500 renderers of a few shapes and a ground, all in view of the camera.
    private static void BuildField(Runtime rt)
    {
        var sun = new SceneObject("sun");
        sun.Add<Light>();
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        rt.Add(sun);
        var meshes = new[]
        {
            Primitives.Sphere(0.8f, 16, 10), Primitives.Box(1.2f, 1.2f, 1.2f), Primitives.Cylinder(0.5f, 2f, 16),
            Primitives.Sphere(0.6f, 24, 14), Primitives.Box(0.6f, 2f, 0.6f),
        };
        var palette = new[] { new Color32(200, 60, 50), new Color32(80, 160, 70), new Color32(90, 110, 200), new Color32(200, 180, 90), new Color32(150, 90, 160) };
        var ground = new SceneObject("ground");
        var g = ground.Add<MeshRenderer>();
        g.Mesh = Primitives.Plane(80f, 96); // about 9,400 vertices, like a terrain chunk
        g.SharedMaterial = new Material("ground", new Color32(90, 140, 70));
        rt.Add(ground);
        var random = new Random(3);
        int n = 0;
        for (int x = 0; x < 25; x++)
            for (int z = 0; z < 20; z++, n++)
            {
                var o = new SceneObject($"item{n}");
                var r = o.Add<MeshRenderer>();
                r.Mesh = meshes[n % meshes.Length];
                r.SharedMaterial = new Material("m", palette[(n / 3) % palette.Length]);
                o.Transform.Position = new Vector3((x - 12) * 2.8f, 1f, (z - 10) * 2.8f);
                o.Transform.EulerAngles = new Vector3(0, random.Next(360), 0);
                rt.Add(o);
            }
        var camObj = new SceneObject("cam", Tags.MainCamera);
        camObj.Add<Camera>().FieldOfView = 70f;
        camObj.Transform.Position = new Vector3(0, 40f, -62f);
        camObj.Transform.LookAt(Vector3.Zero);
        rt.Add(camObj);
    }

    private static double Median(List<double> values)
    {
        var copy = values.ToArray();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }
}
