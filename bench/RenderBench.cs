using System.Diagnostics;
using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using R = Raylib_cs.Raylib;
using RC = Raylib_cs;
using Rl = Raylib_cs.Rlgl;

namespace Coil.Bench;

/// <summary>
/// Drawing in a 1280x720 window (run it under xvfb-run for software GL). Two scenes: a field of
/// many meshes, and the world scene at level 9 (or the scene named by COIL_BENCH_SCENE). For each:
/// Coil's frame time, frame rate and vertices per frame over three runs, against a bare raylib loop
/// that makes exactly the draws Coil made in its frame (per camera, in its viewport, with the same
/// shader state, the sky and the UI; and once more without the sky and UI): no runtime, no culling,
/// no walk over the scene. Frames of the three alternate one by one, so the load of the machine
/// falls on all alike, and the bare loop replays the frame Coil made just before. Then where Coil's frame goes, from a stretch of profiled frames. Then the game's start-up: `coil --scene 3 --level 9` launched anew, timed
/// from the start of its process to the end of its first drawn frame.
/// </summary>
public sealed class RenderBench : IBench
{
    public string Name => "render";
    public string Description => "window: fps of the world at level 9 (each run's mean 60, median of runs 72), Coil at most 1.10x a bare loop making the same draws, start-up within 1 s (needs a display)";

    private const int Warmup = 60, Frames = 450, Runs = 3;
    private const double GoalRatio = 1.10, GoalMeanFps = 60, GoalMedianFps = 72, GoalStartup = 1.0;

    public int Run(TextWriter output)
    {
        if (!WindowHost.DisplayAvailable)
        {
            output.WriteLine("SKIPPED: no display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 0;
        }
        // COIL_RENDER_ONLY=world,fight picks sections (field, world, fight, startup); all by default
        var only = Environment.GetEnvironmentVariable("COIL_RENDER_ONLY");
        bool Runs(string section) => string.IsNullOrEmpty(only) || only.Split(',').Contains(section);
        int result = 0;
        if (Runs("field")) result |= Field(output);
        if (Runs("world")) result |= World(output);
        if (Runs("fight")) result |= FightInView(output);
        if (Runs("startup")) result |= Startup(output);
        return result;
    }

    private static int Field(TextWriter output)
    {
        var rt = new Runtime(new RuntimeOptions { Log = new Log { Echo = false } });
        BuildField(rt);
        var host = new WindowHost(rt, new WindowOptions { VSync = false, Audio = false, Title = "Coil bench", FixedFrameSeconds = 1f / 60f });
        host.Open();
        host.Step();
        var m = Measure(host, 1, false);
        Print(output, "field of meshes", m);
        return m.Ratio <= GoalRatio ? 0 : 1;
    }

    private static int World(TextWriter output)
    {
        var scene = Environment.GetEnvironmentVariable("COIL_BENCH_SCENE");
        var log = new Log { Echo = false };
        var settings = new Settings(null, log);
        settings.SetInt("StartLevel", 2);
        settings.SetInt("Level", 9);
        var rt = new Runtime(new RuntimeOptions { Log = log, Settings = settings, Scenes = Catalog.Scenes(), Bindings = DefaultBindings.Create(), Ads = new AdOptions { Enabled = false } });
        var host = new WindowHost(rt, new WindowOptions { VSync = false, Audio = false, Title = "Coil bench", FixedFrameSeconds = 1f / 60f });
        host.Open();
        if (string.IsNullOrEmpty(scene)) rt.LoadSceneNow(3); else rt.LoadSceneNow(scene);
        host.Step();
        var m = Measure(host, Runs, true);
        Print(output, string.IsNullOrEmpty(scene) ? "world scene, level 9" : scene, m);
        double minMean = m.RunMeanFps.Min(), medianOfRuns = Median(m.RunMedianFps.ToList());
        bool okMean = minMean >= GoalMeanFps, okMedian = medianOfRuns >= GoalMedianFps, okRatio = m.Ratio <= GoalRatio;
        output.WriteLine($"  each run's mean fps: {string.Join(", ", m.RunMeanFps.Select(f => f.ToString("F0")))}; goal every one at least {GoalMeanFps}: {(okMean ? "met" : "MISSED")}");
        output.WriteLine($"  median fps of the runs: {string.Join(", ", m.RunMedianFps.Select(f => f.ToString("F0")))}, their median {medianOfRuns:F0}; goal at least {GoalMedianFps}: {(okMedian ? "met" : "MISSED")}");
        output.WriteLine($"  coil / bare with sky and UI: {m.Ratio:F2}, goal at most {GoalRatio}: {(okRatio ? "met" : "MISSED")}");
        output.Write(m.Notes);
        return okMean && okMedian && okRatio ? 0 : 1;
    }

    /// <summary>
    /// The world at level 9 with four hostiles brought round the snake, in front of its camera and
    /// so strong that the fight never ends, while the snake bites in combos: every run's mean frame
    /// rate must stay at 60 or more.
    /// </summary>
    private static int FightInView(TextWriter output)
    {
        var log = new Log { Echo = false };
        var settings = new Settings(null, log);
        settings.SetInt("StartLevel", 2);
        settings.SetInt("Level", 9);
        var rt = new Runtime(new RuntimeOptions { Log = log, Settings = settings, Scenes = Catalog.Scenes(), Bindings = DefaultBindings.Create(), Ads = new AdOptions { Enabled = false } });
        var input = new ScriptedInput();
        rt.Input.AddSource(input);
        var host = new WindowHost(rt, new WindowOptions { VSync = false, Audio = false, Title = "Coil bench", FixedFrameSeconds = 1f / 60f });
        host.Open();
        rt.LoadSceneNow(3);
        host.Step();
        var player = rt.FindWithTag(GameTags.Player)!;
        if (player.Get<StatusC>() is { } snake) snake.maxHealth = snake.health = 1_000_000_000;
        int near = 0;
        foreach (var brain in rt.FindObjectsOfType<AIsetC>())
        {
            if (near >= 4 || !brain.Agressive || brain.Get<StatusC>() is not { } s) continue;
            float a = (near++ - 1.5f) * 0.5f; // a fan ahead of the snake, where its camera looks
            var t = player.Transform;
            brain.Transform.Position = t.Position + (t.Forward * MathF.Cos(a) + t.Right * MathF.Sin(a)) * 3.5f + new Vector3(0f, 0.5f, 0f);
            s.maxHealth = s.health = 1_000_000_000;
            s.health -= 1; // hurt once, as a bite would: it hunts the snake
        }
        var driver = new SceneObject("fight driver").Add<FightDriver>();
        driver.Keys = input;
        rt.Add(driver.Object);
        var m = Measure(host, Runs, true);
        Print(output, $"fight in view ({near} hostiles at the snake, biting in combos)", m);
        bool ok = m.RunMeanFps.Min() >= GoalMeanFps;
        output.WriteLine($"  each run's mean fps: {string.Join(", ", m.RunMeanFps.Select(f => f.ToString("F0")))}; goal every one at least {GoalMeanFps}: {(ok ? "met" : "MISSED")}");
        output.Write(m.Notes);
        return ok ? 0 : 1;
    }

    /// <summary>Bites in combos: the attack held two frames in three of every 90.</summary>
    private sealed class FightDriver : Behaviour
    {
        public ScriptedInput Keys = null!;
        private int _frame;

        protected override void Tick()
        {
            if (_frame++ % 90 < 60) Keys.HoldButton("Fire1"); else Keys.ReleaseButton("Fire1");
        }
    }

    /// <summary>
    /// The game launched as a player starts it (its own build, compiled ahead of time as it ships),
    /// timed by its own log line from the start of its process; the marks of the median run say
    /// where the time went.
    /// </summary>
    private static int Startup(TextWriter output)
    {
        var exe = GameExecutable();
        if (!File.Exists(exe)) { output.WriteLine($"start-up: SKIPPED, no {exe}"); return 0; }
        var runs = new List<(double Seconds, string Marks)>();
        var data = Path.Combine(Path.GetTempPath(), $"coil-bench-startup-{Environment.ProcessId}");
        for (int i = 0; i < 5; i++)
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "--scene", "3", "--level", "9", "--frames", "1", "--data-dir", data, "--verbose" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            string? line;
            double seconds = double.NaN;
            string marks = "";
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                int at = line.IndexOf("first frame drawn ", StringComparison.Ordinal);
                if (at >= 0 && double.TryParse(line.AsSpan(at + 18).ToString().Split(' ')[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double s)) seconds = s;
                if (line.StartsWith("start-up: ", StringComparison.Ordinal)) marks = line["start-up: ".Length..];
            }
            p.WaitForExit();
            _ = err.Result;
            if (!double.IsNaN(seconds)) runs.Add((seconds, marks));
        }
        try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (runs.Count == 0) { output.WriteLine("start-up: MISSED, the game never reported its first frame"); return 1; }
        var times = runs.Select(r => r.Seconds).ToList();
        double median = Median(times);
        bool ok = median <= GoalStartup;
        output.WriteLine($"start-up of `coil --scene 3 --level 9` ({exe}), process start to first drawn frame: {string.Join(", ", times.Select(t => t.ToString("F2")))} s; " +
                         $"min {times.Min():F2}, median {median:F2}, max {times.Max():F2} s, goal at most {GoalStartup} s: {(ok ? "met" : "MISSED")}");
        var middle = runs.OrderBy(r => r.Seconds).ElementAt(runs.Count / 2);
        if (middle.Marks.Length > 0) output.WriteLine($"  seconds from the process start (the median run): {middle.Marks}");
        return ok ? 0 : 1;
    }

    // the app's own build beside this one (see the project file), else the copy in this folder
    private static string GameExecutable()
    {
        var name = OperatingSystem.IsWindows() ? "coil.exe" : "coil";
        var folder = typeof(RenderBench).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "GameFolder")?.Value;
        if (folder != null && File.Exists(Path.Combine(folder, name))) return Path.Combine(folder, name);
        return Path.Combine(AppContext.BaseDirectory, name);
    }

    private sealed record Result(double CoilMs, double BareMs, double BareNoSkyUiMs, long Vertices, long DrawCalls, long Renderers, long Culled,
        double[] RunMeanFps, double[] RunMedianFps, string Notes)
    {
        public double Ratio => CoilMs / BareMs;
        public double RatioNoSkyUi => CoilMs / BareNoSkyUiMs;
        public double CoilFps => 1000.0 / CoilMs;
    }

    private static void Print(TextWriter output, string title, Result m)
    {
        output.WriteLine($"{title}:");
        output.WriteLine($"  coil: median {m.CoilMs:F2} ms/frame ({m.CoilFps:F0} fps), {m.Vertices} vertices, {m.DrawCalls} draw calls, {m.Renderers} renderers drawn, {m.Culled} culled per frame");
        output.WriteLine($"  bare loop, same draws with sky and UI: median {m.BareMs:F2} ms/frame ({1000 / m.BareMs:F0} fps); coil / bare {m.Ratio:F2}");
        output.WriteLine($"  bare loop, same draws without sky and UI: median {m.BareNoSkyUiMs:F2} ms/frame ({1000 / m.BareNoSkyUiMs:F0} fps); coil / bare {m.RatioNoSkyUi:F2}");
    }

    private static Result Measure(WindowHost host, int runs, bool profile)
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
            for (int i = 0; i < Warmup; i++) { renderer.DrawBareFrame(rt, true); renderer.DrawBareFrame(rt, false); }

            var coil = new List<double>();
            var bare = new List<double>();
            var bareNoSky = new List<double>();
            var runMeans = new double[runs];
            var runMedians = new double[runs];
            var runLines = new List<string>();
            long vertices = 0, calls = 0, drawn = 0, culled = 0;
            var sw = new Stopwatch();
            for (int run = 0; run < runs; run++)
            {
                var mine = new List<double>();
                var mineBare = new List<double>();
                for (int i = 0; i < Frames; i++)
                {
                    // Coil, bare, bare without sky and UI, frame by frame, so that whatever else the
                    // machine does falls on the three alike. The bare loop replays the draws of the
                    // frame Coil made just before: the world goes on (creatures come into view), so
                    // one frame kept from the start would not stay the same draws, and the UI's cache
                    // then holds what the bare loop draws, as it holds Coil's own last frame for Coil.
                    // Keeping the draws is counted in Coil's frame.
                    int turn = i % 3;
                    renderer.RecordDraws = turn == 0;
                    sw.Restart();
                    if (turn == 0) host.Step(); else renderer.DrawBareFrame(rt, turn == 1);
                    double ms = sw.Elapsed.TotalMilliseconds;
                    renderer.RecordDraws = false;
                    if (turn == 1) { bare.Add(ms); mineBare.Add(ms); continue; }
                    if (turn == 2) { bareNoSky.Add(ms); continue; }
                    coil.Add(ms);
                    mine.Add(ms);
                    var f = renderer.LastFrame;
                    vertices += f.Vertices; calls += f.DrawCalls; drawn += f.Renderers; culled += f.Culled;
                }
                runMeans[run] = 1000.0 / mine.Average();
                runMedians[run] = 1000.0 / Median(mine);
                runLines.Add($"coil {Median(mine):F2} / bare {Median(mineBare):F2} ms = {Median(mine) / Median(mineBare):F2}");
            }
            var notes = new StringWriter();
            if (runs > 1) notes.WriteLine($"  each run's medians, coil / bare with sky and UI: {string.Join("; ", runLines)}");
            if (profile) Profile(notes, host);
            var compare = Environment.GetEnvironmentVariable("COIL_BENCH_SWITCH");
            if (profile && !string.IsNullOrEmpty(compare)) CompareSwitch(notes, host, compare);
            int n = coil.Count;
            return new Result(Median(coil), Median(bare), Median(bareNoSky), vertices / n, calls / n, drawn / n, culled / n, runMeans, runMedians, notes.ToString());
        }
        finally { host.Close(); }
    }

    /// <summary>
    /// Where Coil's frame goes: a stretch of frames with the runtime's profiler on (which costs a
    /// little of its own), parts of the frame in frame order, then the behaviours that cost most.
    /// </summary>
    private static void Profile(TextWriter output, WindowHost host)
    {
        const int frames = 300;
        var rt = host.Runtime;
        rt.Profiler = new FrameProfiler();
        for (int i = 0; i < frames; i++) host.Step();
        output.WriteLine($"  where coil's frame goes (us a frame over {frames} profiled frames):");
        output.WriteLine("    " + string.Join(", ", rt.Profiler.Phases().Select(p => $"{p.Name} {p.Microseconds / frames:F0}")));
        output.WriteLine("    " + string.Join(", ", rt.Profiler.Totals().Take(16).Select(p => $"{p.Name} {p.Microseconds / frames:F0}")));
        rt.Profiler = null;
    }

    /// <summary>
    /// One of the renderer's internal switches (COIL_BENCH_SWITCH=name, e.g. KeepSpheres) off and on
    /// in turns of 25 frames within this process, so the load of the machine falls on both alike:
    /// the profiled parts of the frame and the frame's median for each setting.
    /// </summary>
    private static void CompareSwitch(TextWriter output, WindowHost host, string name)
    {
        const int turns = 16, block = 25;
        var rt = host.Runtime;
        var renderer = host.Renderer!;
        var flag = typeof(RaylibRenderer).GetProperty(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        if (flag?.PropertyType != typeof(bool)) { output.WriteLine($"  no switch named {name}"); return; }
        bool was = (bool)flag.GetValue(renderer)!;
        var parts = new[] { new Dictionary<string, double>(), new Dictionary<string, double>() };
        var ms = new[] { new List<double>(), new List<double>() };
        var sw = new Stopwatch();
        for (int turn = 0; turn < turns; turn++)
            for (int side = 0; side < 2; side++)
            {
                flag.SetValue(renderer, side == 1);
                rt.Profiler = new FrameProfiler();
                for (int i = 0; i < block; i++) { sw.Restart(); host.Step(); ms[side].Add(sw.Elapsed.TotalMilliseconds); }
                foreach (var (part, us) in rt.Profiler.Phases()) parts[side][part] = parts[side].GetValueOrDefault(part) + us / (block * turns);
                rt.Profiler = null;
            }
        flag.SetValue(renderer, was);
        output.WriteLine($"  {name} off / on, frame median {Median(ms[0]):F2} / {Median(ms[1]):F2} ms; us a frame: " +
                         string.Join(", ", parts[0].Keys.Select(k => $"{k} {parts[0][k]:F0} / {parts[1].GetValueOrDefault(k):F0}")));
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
