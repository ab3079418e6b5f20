using System.Diagnostics;
using System.Numerics;
using Coil.Content;
using Coil.Engine;
using R = Raylib_cs.Raylib;
using Rl = Raylib_cs.Rlgl;
using RC = Raylib_cs;

namespace Coil.Bench;

/// <summary>
/// Drawing in a 1280x720 window (run it under xvfb-run for software GL): a field of many meshes
/// drawn by Coil and by a bare raylib loop drawing the same GPU meshes with the same shader and
/// nothing else, then the world scene: start-up to its first drawn frame, frame rate and vertices.
/// </summary>
public sealed class RenderBench : IBench
{
    public string Name => "render";
    public string Description => "window: many meshes, Coil vs a bare raylib loop (target 1.15x), world scene fps and start-up (needs a display)";

    private const int Warmup = 60, Frames = 400;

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

    // --- many meshes: Coil against the bare loop ---------------------------------------------------

    private static (Runtime rt, List<MeshRenderer> items, Camera cam) BuildField()
    {
        var rt = new Runtime(new RuntimeOptions { Log = new Log { Echo = false } });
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
        var items = new List<MeshRenderer>();
        var ground = new SceneObject("ground");
        var g = ground.Add<MeshRenderer>();
        g.Mesh = Primitives.Plane(80f, 96); // about 9,400 vertices, like a terrain chunk
        g.SharedMaterial = new Material("ground", new Color32(90, 140, 70));
        rt.Add(ground);
        items.Add(g);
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
                items.Add(r);
            }
        var camObj = new SceneObject("cam", Tags.MainCamera);
        var cam = camObj.Add<Camera>();
        cam.FieldOfView = 70f;
        rt.Add(camObj);
        return (rt, items, cam);
    }

    // The camera circles the field looking at its middle, so every mesh stays in view.
    private static void PlaceCamera(Camera cam, int frame)
    {
        float a = frame * 0.01f;
        var at = new Vector3(MathF.Sin(a) * 62f, 40f, MathF.Cos(a) * 62f);
        cam.Transform.Position = at;
        cam.Transform.LookAt(Vector3.Zero);
    }

    private static int Field(TextWriter output)
    {
        var (rt, items, cam) = BuildField();
        var host = new WindowHost(rt, new WindowOptions { VSync = false, Audio = false, Title = "Coil bench", FixedFrameSeconds = 1f / 60f });
        var startup = Stopwatch.StartNew();
        host.Open();
        PlaceCamera(cam, 0);
        host.Step();
        double firstFrame = startup.Elapsed.TotalSeconds;
        R.SetTargetFPS(0);
        try
        {
            for (int i = 0; i < Warmup; i++) { PlaceCamera(cam, i); host.Step(); }
            // the bare loop: the same GPU meshes, shader and matrices; no runtime, no culling, no UI
            var renderer = host.Renderer!;
            var parts = items.Select(r => renderer.GpuParts(r.Mesh!)).ToArray();
            var colors = items.Select(r => r.SharedMaterial!.Color).ToArray();
            var models = items.Select(r => Matrix4x4.Transpose(r.Transform.LocalToWorld)).ToArray();
            long bareVertices = items.Sum(r => (long)r.Mesh!.VertexCount);
            void BareFrame()
            {
                R.BeginDrawing();
                R.ClearBackground(new RC.Color(130, 170, 210, 255));
                Rl.DrawRenderBatchActive();
                var savedP = Rl.GetMatrixProjection();
                Rl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix(1280f / 720f)));
                Rl.SetMatrixModelView(Matrix4x4.Transpose(cam.ViewMatrix));
                Rl.EnableDepthTest();
                Rl.SetCullFace(0);
                renderer.SetLighting(rt.Render, cam);
                for (int k = 0; k < parts.Length; k++)
                {
                    var mat = renderer.LitMaterial(colors[k]);
                    foreach (var p in parts[k]) R.DrawMesh(p, mat, models[k]);
                }
                Rl.SetCullFace(1);
                Rl.DisableDepthTest();
                Rl.SetMatrixProjection(savedP);
                Rl.SetMatrixModelView(Matrix4x4.Identity);
                R.EndDrawing();
            }
            for (int i = 0; i < Warmup; i++) BareFrame();

            // interleaved blocks, so that the load of the machine falls on both alike
            var coil = new List<double>();
            var bare = new List<double>();
            long vertices = 0, calls = 0, culled = 0;
            var sw = new Stopwatch();
            const int block = 25;
            for (int i = 0; i < Frames; i++)
            {
                PlaceCamera(cam, i);
                bool coilTurn = (i / block) % 2 == 0;
                sw.Restart();
                if (coilTurn) host.Step(); else BareFrame();
                double ms = sw.Elapsed.TotalMilliseconds;
                if (coilTurn)
                {
                    coil.Add(ms);
                    vertices += host.Renderer!.LastFrame.Vertices;
                    calls += host.Renderer.LastFrame.DrawCalls;
                    culled += host.Renderer.LastFrame.Culled;
                }
                else bare.Add(ms);
            }
            int coilFrames = coil.Count;
            double coilMedian = Median(coil.ToArray()), bareMedian = Median(bare.ToArray());
            double ratio = coilMedian / bareMedian;
            output.WriteLine($"field: {items.Count} renderers, {bareVertices} vertices in the scene");
            output.WriteLine($"  start-up to first drawn frame: {firstFrame:F2} s");
            output.WriteLine($"  coil:  median {coilMedian:F2} ms/frame ({1000 / coilMedian:F0} fps), {vertices / coilFrames} vertices and {calls / coilFrames} draw calls per frame, {culled / coilFrames} culled");
            output.WriteLine($"  bare:  median {bareMedian:F2} ms/frame ({1000 / bareMedian:F0} fps), {bareVertices} vertices per frame");
            output.WriteLine($"  coil / bare: {ratio:F2} (target at most 1.15)");
            return ratio <= 1.15 ? 0 : 1;
        }
        finally { host.Close(); }
    }

    // --- the world scene -----------------------------------------------------------------------------

    private static int World(TextWriter output)
    {
        var log = new Log { Echo = false };
        var settings = new Settings(null, log);
        settings.SetInt("StartLevel", 2);
        settings.SetInt("Level", 9);
        var startup = Stopwatch.StartNew();
        var rt = new Runtime(new RuntimeOptions { Log = log, Settings = settings, Scenes = Catalog.Scenes() });
        var host = new WindowHost(rt, new WindowOptions { VSync = false, Audio = false, Title = "Coil bench", FixedFrameSeconds = 1f / 60f });
        host.Open();
        // COIL_BENCH_SCENE picks another scene (a name or build index) to measure the same way
        var scene = Environment.GetEnvironmentVariable("COIL_BENCH_SCENE");
        if (string.IsNullOrEmpty(scene)) rt.LoadSceneNow(3); else rt.LoadSceneNow(scene);
        host.Step();
        double firstFrame = startup.Elapsed.TotalSeconds;
        R.SetTargetFPS(0);
        try
        {
            for (int i = 0; i < Warmup; i++) host.Step();
            var times = new double[Frames];
            long vertices = 0, renderers = 0;
            var sw = new Stopwatch();
            for (int i = 0; i < Frames; i++)
            {
                sw.Restart();
                host.Step();
                times[i] = sw.Elapsed.TotalMilliseconds;
                vertices += host.Renderer!.LastFrame.Vertices;
                renderers += host.Renderer.LastFrame.Renderers;
            }
            double median = Median(times);
            output.WriteLine($"{(string.IsNullOrEmpty(scene) ? "world (level 9)" : scene)}: start-up to first drawn frame {firstFrame:F2} s (target under 2 s)");
            output.WriteLine($"  median {median:F2} ms/frame ({1000 / median:F0} fps, target 60), {vertices / Frames} vertices and {renderers / Frames} renderers per frame");
            return firstFrame < 2.0 && 1000 / median >= 60 ? 0 : 1;
        }
        finally { host.Close(); }
    }

    private static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }
}
