using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using R = Raylib_cs.Raylib;

namespace Coil.Bench;

/// <summary>
/// The window game (1280x720, run it under xvfb-run for software GL) where a player goes: every
/// level of the campaign and the free hunt after it, each with the creatures it switches on and
/// the snake driven along a fixed route from creature to creature; then a few fixed views at the
/// last level (every creature on): the densest grove, swimming in the lake, inside the den, and a
/// fight with three hostile animals round the snake. Per case: mean and median frame rate, the
/// slowest 1% of frames, and what was drawn. COIL_LEVELS_ONLY=3,9,den picks cases;
/// COIL_LEVELS_PROFILE=1 adds where each case's frame goes; COIL_LEVELS_SHOTS=folder saves a
/// picture of each case after its frames.
/// </summary>
public sealed class LevelsBench : IBench
{
    public string Name => "levels";
    public string Description => "window: fps in every level along a fixed route, and in the forest, the lake, the den and a fight (each case's mean at least 60 fps; needs a display)";

    private const float Dt = 1f / 60f;
    private const double GoalMeanFps = 60;
    // a route has this many legs; each leg starts with frames that settle the camera, not timed
    private const int Legs = 3, LegFrames = 160, Settle = 30, Warmup = 60, ViewFrames = 480;

    private enum View { Route, Forest, Lake, Den, Fight }

    private sealed record Case(string Name, int Level, View View);

    private static IEnumerable<Case> Cases()
    {
        for (int level = 1; level <= GameStatistics.LastLevel + 1; level++)
            yield return new Case(level <= GameStatistics.LastLevel ? $"level {level}" : $"free hunt ({level})", level, View.Route);
        yield return new Case("forest", GameStatistics.LastLevel, View.Forest);
        yield return new Case("lake", GameStatistics.LastLevel, View.Lake);
        yield return new Case("den", GameStatistics.LastLevel, View.Den);
        yield return new Case("fight", GameStatistics.LastLevel, View.Fight);
    }

    public int Run(TextWriter output)
    {
        if (!WindowHost.DisplayAvailable)
        {
            output.WriteLine("SKIPPED: no display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 0;
        }
        var only = Environment.GetEnvironmentVariable("COIL_LEVELS_ONLY")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        bool profile = Environment.GetEnvironmentVariable("COIL_LEVELS_PROFILE") == "1";
        bool byMesh = Environment.GetEnvironmentVariable("COIL_LEVELS_DRAWS") == "1";
        var shots = Environment.GetEnvironmentVariable("COIL_LEVELS_SHOTS");
        var chosen = Cases().Where(c => only == null || only.Any(o => Matches(c, o))).ToList();
        output.WriteLine($"{"case",-16} {"mean fps",9} {"median",7} {"slowest 1%",11} {"draws",6} {"vertices",9} {"culled",7} {"ui tiles",8}  goal: mean at least {GoalMeanFps} fps");
        var misses = new List<string>();
        foreach (var c in chosen)
        {
            var m = Measure(c, profile, byMesh, shots);
            bool ok = m.MeanFps >= GoalMeanFps;
            if (!ok) misses.Add(c.Name);
            output.WriteLine($"{c.Name,-16} {m.MeanFps,9:F1} {m.MedianFps,7:F1} {m.SlowestMs,8:F1} ms {m.Draws,6} {m.Vertices,9} {m.Culled,7} {m.UiTiles,8:F1}  {(ok ? "met" : "MISSED")}");
            if (m.Notes.Length > 0) output.Write(m.Notes);
        }
        output.WriteLine(misses.Count == 0 ? $"every case's mean at least {GoalMeanFps} fps: met" : $"every case's mean at least {GoalMeanFps} fps: MISSED in {string.Join(", ", misses)}");
        return misses.Count == 0 ? 0 : 1;
    }

    // "3" picks level 3, "12" the free hunt, a view by its name
    private static bool Matches(Case c, string pick) =>
        c.View == View.Route ? int.TryParse(pick, out int n) && n == c.Level : string.Equals(pick, c.Name, StringComparison.OrdinalIgnoreCase);

    private sealed record Figures(double MeanFps, double MedianFps, double SlowestMs, long Draws, long Vertices, long Culled, double UiTiles, string Notes);

    private static Figures Measure(Case c, bool profile, bool byMesh, string? shots)
    {
        GameStatics.Reset();
        var log = new Log { Echo = false };
        var settings = new Settings(null, log);
        settings.SetInt(StoredKeys.StartLevel, 2);
        settings.SetInt(StoredKeys.Level, c.Level);
        var rt = new Runtime(new RuntimeOptions { Log = log, Settings = settings, Scenes = Catalog.Scenes(), Bindings = DefaultBindings.Create(), Ads = new AdOptions { Enabled = false } });
        var input = new ScriptedInput();
        rt.Input.AddSource(input);
        var host = new WindowHost(rt, new WindowOptions { VSync = false, Audio = false, Title = "Coil bench", FixedFrameSeconds = Dt });
        host.Open();
        R.SetTargetFPS(0);
        try
        {
            rt.LoadSceneNow(MenuScenes.WorldIndex);
            host.Step(); // the level controller switches the level's creatures on in its first frame
            // past the last level the campaign's closing panel comes first: the player goes on hunting
            rt.FindObjectOfType<CampaignComplete>()?.KeepHunting();
            var driver = new Driver(rt, input, c.View);
            var times = new List<double>();
            long draws = 0, vertices = 0, culled = 0, tiles = 0, frames = 0;
            var sw = new Stopwatch();
            var renderer = host.Renderer!;
            SwitchOff(renderer);
            var ab = AbSwitch.Find(renderer, rt);
            var flipped = new List<double>();
            var notes = new StringWriter();
            var meshes = new Dictionary<string, (int Draws, long Vertices)>();
            int recorded = 0;
            for (int leg = 0; leg < driver.Legs; leg++)
            {
                driver.StartLeg(leg);
                for (int i = 0; i < (leg == 0 ? Warmup : Settle); i++) { driver.Steer(); host.Step(); }
                for (int i = 0; i < driver.LegFrames; i++)
                {
                    driver.Steer();
                    // one frame in the middle of each leg keeps its draws, when they are asked for
                    renderer.RecordDraws = byMesh && i == driver.LegFrames / 2;
                    // with a switch to compare, blocks of frames alternate between its two settings
                    bool flip = ab != null && (i / AbBlock) % 2 == 1;
                    ab?.Set(flip);
                    sw.Restart();
                    host.Step();
                    // (the first frames of a block, where the switch just changed, count on neither side)
                    if (ab == null || i % AbBlock >= AbSettle) (flip ? flipped : times).Add(sw.Elapsed.TotalMilliseconds);
                    ab?.Set(false);
                    if (renderer.RecordDraws) { CountDraws(renderer, meshes); recorded++; }
                    renderer.RecordDraws = false;
                    var f = renderer.LastFrame;
                    draws += f.DrawCalls; vertices += f.Vertices; culled += f.Culled; tiles += renderer.UiTiles.Redrawn; frames++;
                }
            }
            if (ab != null && flipped.Count > 0)
            {
                var (mean, median, slowest) = Rates(flipped);
                notes.WriteLine($"    {ab.Name} flipped (every other block of {AbBlock} frames): mean {mean:F1} fps, median {median:F1}, slowest 1% {slowest:F1} ms; the line above is with it as it is");
            }
            if (recorded > 0)
                notes.WriteLine("    draws by mesh (draws, vertices a frame): " + string.Join(", ", meshes.OrderByDescending(p => p.Value.Vertices).Take(14)
                    .Select(p => $"{p.Key} {p.Value.Draws / (double)recorded:F1} {p.Value.Vertices / recorded}")));
            if (profile)
            {
                // after the timed frames, so that the profiler's own cost stays out of them
                const int profiled = 120;
                rt.Profiler = new FrameProfiler();
                for (int i = 0; i < profiled; i++) { driver.Steer(); host.Step(); }
                notes.WriteLine($"    us a frame: {string.Join(", ", rt.Profiler.Phases().Select(p => $"{p.Name} {p.Microseconds / profiled:F0}"))}");
                notes.WriteLine($"    costliest: {string.Join(", ", rt.Profiler.Totals().Take(8).Select(p => $"{p.Name} {p.Microseconds / profiled:F0}"))}");
                rt.Profiler = null;
            }
            if (!string.IsNullOrEmpty(shots))
            {
                Directory.CreateDirectory(shots);
                renderer.CapturePath = Path.Combine(shots, c.Name.Replace(' ', '-').Replace("(", "").Replace(")", "") + ".png");
                host.Step();
                renderer.CapturePath = null;
            }
            long n = frames;
            var (meanFps, medianFps, slowestMs) = Rates(times);
            return new Figures(meanFps, medianFps, slowestMs, draws / n, vertices / n, culled / n, tiles / (double)n, notes.ToString());
        }
        finally
        {
            host.Close();
            rt.Dispose();
            GameStatics.Reset();
        }
    }

    /// <summary>Mean and median frame rate of frame times (ms), and the frame time that only the slowest 1% exceed.</summary>
    private static (double MeanFps, double MedianFps, double SlowestMs) Rates(List<double> times)
    {
        var sorted = times.ToArray();
        Array.Sort(sorted);
        int n = sorted.Length;
        return (1000.0 / times.Average(), 1000.0 / sorted[n / 2], sorted[Math.Min(n - 1, (int)(n * 0.99))]);
    }

    private const int AbBlock = 20, AbSettle = 2;

    /// <summary>
    /// COIL_LEVELS_AB=name: a switch (true or false) to compare within each case, so that the load of
    /// the machine falls on both settings alike: one of the renderer's own (e.g. CacheUi), or a
    /// static one of the game's as Type.Name (e.g. HurtFeedback.SomeSwitch), or camera:object name to
    /// measure what one camera costs (e.g. camera:Minimap Camera), or layers:object name for a
    /// camera's culling mask against every layer.
    /// </summary>
    private sealed class AbSwitch(string name, Func<bool> read, Action<bool> write)
    {
        public string Name { get; } = name;
        private readonly bool _default = read();

        /// <summary>Set to its default value, or to the other one.</summary>
        public void Set(bool flipped) => write(flipped ? !_default : _default);

        public static AbSwitch? Find(RaylibRenderer renderer, Runtime rt)
        {
            var name = Environment.GetEnvironmentVariable("COIL_LEVELS_AB");
            if (string.IsNullOrEmpty(name)) return null;
            if (name.StartsWith("camera:", StringComparison.Ordinal))
            {
                // a camera of the scene by its object's name, drawing or not (e.g. camera:Minimap Camera)
                var view = rt.FindObjectsOfType<Camera>().FirstOrDefault(c => c.Object.Name == name["camera:".Length..])
                    ?? throw new InvalidOperationException($"no camera on an object named {name["camera:".Length..]}");
                return new AbSwitch(name, () => view.Enabled, v => view.Enabled = v);
            }
            if (name.StartsWith("layers:", StringComparison.Ordinal))
            {
                // a camera's culling mask as built, or every layer (e.g. layers:Minimap Camera)
                var view = rt.FindObjectsOfType<Camera>().FirstOrDefault(c => c.Object.Name == name["layers:".Length..])
                    ?? throw new InvalidOperationException($"no camera on an object named {name["layers:".Length..]}");
                int built = view.CullingMask;
                return new AbSwitch(name, () => true, v => view.CullingMask = v ? built : ~0);
            }
            const System.Reflection.BindingFlags any = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
            AbSwitch Made(Func<bool> read, Action<bool> write) => new(name, read, write);
            int dot = name.LastIndexOf('.');
            if (dot < 0)
            {
                var p = typeof(RaylibRenderer).GetProperty(name, any | System.Reflection.BindingFlags.Instance);
                if (p?.PropertyType == typeof(bool)) return Made(() => (bool)p.GetValue(renderer)!, v => p.SetValue(renderer, v));
            }
            else
            {
                var type = new[] { typeof(Runtime), typeof(gameplay), typeof(Catalog) }.SelectMany(t => t.Assembly.GetTypes())
                    .FirstOrDefault(t => t.Name == name[..dot]);
                var p = type?.GetProperty(name[(dot + 1)..], any | System.Reflection.BindingFlags.Static);
                if (p?.PropertyType == typeof(bool)) return Made(() => (bool)p.GetValue(null)!, v => p.SetValue(null, v));
                var f = type?.GetField(name[(dot + 1)..], any | System.Reflection.BindingFlags.Static);
                if (f?.FieldType == typeof(bool)) return Made(() => (bool)f.GetValue(null)!, v => f.SetValue(null, v));
            }
            throw new InvalidOperationException($"no switch named {name} (a bool of the renderer, or Type.Name of a static one)");
        }
    }

    // the recorded frame's draws of every camera, by mesh (the number at the end of a name, as in "chunk12", left off)
    private static void CountDraws(RaylibRenderer renderer, Dictionary<string, (int Draws, long Vertices)> meshes)
    {
        foreach (var d in renderer.RecordedDrawList)
        {
            var name = d.Mesh.Name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
            var (n, v) = meshes.GetValueOrDefault(name);
            meshes[name] = (n + 1, v + d.Mesh.VertexCount);
        }
    }

    /// <summary>COIL_LEVELS_OFF=name turns one of the renderer's internal switches off (e.g. CacheUi), to measure against the default in another run.</summary>
    private static void SwitchOff(RaylibRenderer renderer)
    {
        var name = Environment.GetEnvironmentVariable("COIL_LEVELS_OFF");
        if (string.IsNullOrEmpty(name)) return;
        var flag = typeof(RaylibRenderer).GetProperty(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        if (flag?.PropertyType != typeof(bool)) throw new InvalidOperationException($"the renderer has no switch named {name}");
        flag.SetValue(renderer, false);
    }

    /// <summary>Plays the snake for one case: along the route's legs, or in one place looking round.</summary>
    private sealed class Driver
    {
        private readonly Runtime _rt;
        private readonly ScriptedInput _input;
        private readonly View _view;
        private readonly SceneObject _snake;
        private readonly ARPGcameraC _cam;
        private readonly StatusC? _status;
        private readonly List<Vector3> _route = new();
        private Vector3 _goal;
        private int _frame;

        public Driver(Runtime rt, ScriptedInput input, View view)
        {
            _rt = rt;
            _input = input;
            _view = view;
            _snake = rt.FindWithTag(GameTags.Player)!;
            _cam = rt.FindWithTag(Tags.MainCamera)!.Get<ARPGcameraC>()!;
            _status = _snake.Get<StatusC>();
            if (view == View.Route) PlanRoute();
        }

        public int Legs => _view == View.Route ? Math.Max(1, _route.Count) : 1;

        public int LegFrames => _view == View.Route ? LevelsBench.LegFrames : ViewFrames;

        /// <summary>
        /// The level's creatures as they stand when it starts, nearest first from the spawn and then
        /// from each other; the free hunt's roaming herd the same way.
        /// </summary>
        private void PlanRoute()
        {
            var creatures = new List<Vector3>();
            var gp = _rt.FindObjectOfType<gameplay>()!;
            foreach (var e in gp.Enemy) if (e.ActiveInHierarchy) creatures.Add(e.Transform.Position);
            if (creatures.Count == 0 && _rt.FindObjectOfType<RoamingWildlife>() is { } herd)
                foreach (var a in herd.Animals) if (a != null && a.IsAlive) creatures.Add(a.Transform.Position);
            var from = _snake.Transform.Position;
            while (_route.Count < LevelsBench.Legs && creatures.Count > 0)
            {
                var next = creatures.OrderBy(p => Vector3.DistanceSquared(p, from)).First();
                creatures.Remove(next);
                _route.Add(next);
                from = next;
            }
        }

        public void StartLeg(int leg)
        {
            _input.ReleaseAll();
            _frame = 0;
            var plan = WorldGen.Plan(_rt.Random.Seed);
            switch (_view)
            {
                case View.Route when _route.Count > 0:
                {
                    // the leg starts 16 m short of its creature, on the line from the last one (or the spawn)
                    var from = leg == 0 ? plan.PlayerSpawn : _route[leg - 1];
                    _goal = _route[leg];
                    var along = Flat(_goal - from);
                    along = along.LengthSquared() > 1e-4f ? Vector3.Normalize(along) : Vector3.UnitZ;
                    var start = _goal - along * 16f;
                    Place(plan.OnGround(start.X, start.Z), YawOf(along));
                    break;
                }
                case View.Forest:
                {
                    // the tree with the most neighbours within 10 m; the snake beside it, the camera pulled in among the trunks
                    var tree = plan.Trees.OrderByDescending(t => plan.Trees.Count(o => Vector3.Distance(o.Position, t.Position) < 10f)).First();
                    Place(plan.OnGround(tree.Position.X, tree.Position.Z + 1.4f), 0f);
                    _cam.y = 15f;
                    _cam.distance = 8f;
                    break;
                }
                case View.Lake:
                {
                    var lake = _rt.FindObjectsOfType<WaterBody>().Single(w => w.Object.Name == "Lake");
                    var at = lake.Transform.Position + new Vector3(-6f, 0f, 0f);
                    Place(new Vector3(at.X, lake.surface - 0.2f, at.Z), 0f);
                    break;
                }
                case View.Den:
                    // on the den's floor, facing its back wall
                    Place(plan.DenCenter + new Vector3(0f, 0.05f, 0f), plan.DenYaw + 180f);
                    break;
                case View.Fight:
                {
                    // three hostile animals round the snake, too strong to die, hurt once so that they fight
                    int near = 0;
                    foreach (var brain in _rt.FindObjectsOfType<AIsetC>())
                    {
                        if (!brain.Agressive || !brain.Object.ActiveInHierarchy || brain.Get<StatusC>() is not { } s || near >= 3) continue;
                        float a = near++ * 2.1f;
                        brain.Transform.Position = plan.OnGround(_snake.Transform.Position.X + MathF.Sin(a) * 3f, _snake.Transform.Position.Z + MathF.Cos(a) * 3f) + new Vector3(0f, 0.5f, 0f);
                        s.maxHealth = s.health = 1_000_000_000;
                        s.health -= 1;
                    }
                    break;
                }
            }
        }

        /// <summary>This frame's input.</summary>
        public void Steer()
        {
            // the snake lives through every case (a death would put up the panel instead of the
            // world): healed whenever it is hurt, so that its bar shows what a player's would
            if (_status != null && _status.health < _status.maxHealth / 2) _status.health = _status.maxHealth;
            switch (_view)
            {
                case View.Route when _route.Count > 0:
                {
                    var to = Flat(_goal - _snake.Transform.Position);
                    if (to.LengthSquared() > 4f)
                    {
                        // the camera turns onto the creature (the mouse), the snake crawls the way it looks
                        float error = Wrap(YawOf(to) - _cam.x);
                        _input.SetAxis("Mouse X", Math.Clamp(error / 25f, -1f, 1f));
                        _input.SetAxis("Vertical", 1f);
                        _input.ReleaseButton("Fire1");
                    }
                    else
                    {
                        // there: bite in combos
                        _input.SetAxis("Mouse X", 0f);
                        _input.SetAxis("Vertical", 0f);
                        if (_frame % 90 < 60) _input.HoldButton("Fire1"); else _input.ReleaseButton("Fire1");
                    }
                    break;
                }
                case View.Lake:
                    _input.SetAxis("Vertical", 1f);
                    _input.SetAxis("Horizontal", 0.02f); // slow circles of a few metres
                    break;
                case View.Fight:
                    if (_frame % 90 < 60) _input.HoldButton("Fire1"); else _input.ReleaseButton("Fire1");
                    _input.SetAxis("Horizontal", (_frame / 120) % 2 == 0 ? 0.35f : 0f);
                    break;
                default:
                    // standing, the camera turning round once over the frames
                    _input.SetAxis("Mouse X", 360f / (ViewFrames + Warmup) / 5f);
                    break;
            }
            _frame++;
        }

        private void Place(Vector3 at, float yaw)
        {
            _snake.Transform.Position = at;
            _snake.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
            _cam.x = yaw;
        }

        private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

        private static float YawOf(Vector3 d) => MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;

        private static float Wrap(float degrees)
        {
            degrees %= 360f;
            return degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
        }
    }
}
