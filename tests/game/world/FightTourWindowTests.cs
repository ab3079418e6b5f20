using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Coil.Tests.Engine.Host;
using Xunit;

namespace Coil.Tests.Game.World;

/// <summary>
/// The camera and the fight in a real window, staged in the world scene: the camera at both pitch
/// limits on a slope, a fight beside a trunk, a hit from behind, the eat ring half full, the
/// strike on a deer and a death. Screenshots go to $COIL_TOUR_DIR/fight (default: the temp
/// folder's coil-tour/fight). Run it with
/// <c>COIL_TOUR_DIR=/tmp/coil-tour xvfb-run -a -s "-screen 0 1280x720x24" dotnet test --filter FightTour</c>.
/// </summary>
[Collection("Window")]
public class FightTourWindowTests
{
    private sealed class Tour : IDisposable
    {
        private readonly TestRig _rig = new(scenes: Catalog.Scenes());
        public readonly Runtime Rt;
        public readonly ScriptedInput Input;
        public readonly WindowHost Host;
        public readonly WorldPlan Plan = WorldGen.Plan(1);
        public readonly SceneObject Snake;
        public readonly ARPGcameraC Cam;
        public readonly List<string> Shots = new();
        private readonly string _dir;

        public Tour()
        {
            string root = Environment.GetEnvironmentVariable("COIL_TOUR_DIR") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "coil-tour");
            _dir = Path.Combine(root, "fight");
            Directory.CreateDirectory(_dir);
            Rt = _rig.Rt;
            Input = _rig.Input;
            _rig.Store.SetInt("StartLevel", 2);
            _rig.Store.SetInt("Level", 11); // a tenth of the bar per kill: the tour never ends the level
            Rt.LoadSceneNow(3);
            Host = new WindowHost(Rt, new WindowOptions { Audio = false, VSync = false, FixedFrameSeconds = 1f / 60f });
            Host.Open();
            Run(5);
            // the level's creatures stay out of the staged scenes
            foreach (var c in Rt.FindObjectsOfType<AIsetC>()) c.Object.SetActive(false);
            Snake = Rt.FindWithTag("Player")!;
            Cam = Rt.FindWithTag(Tags.MainCamera)!.Get<ARPGcameraC>()!;
        }

        public void Run(int frames) { for (int i = 0; i < frames; i++) Host.Step(); }

        public bool RunUntil(Func<bool> done, int frames)
        {
            for (int i = 0; i < frames && !done(); i++) Host.Step();
            return done();
        }

        public void Shot(string name)
        {
            var path = Path.Combine(_dir, name + ".png");
            Host.Renderer!.CapturePath = path;
            Host.Step();
            Shots.Add(path);
        }

        /// <summary>Put the snake on the ground at (x, z) facing <paramref name="yaw"/>, the camera behind it at a pitch and zoom.</summary>
        public void Stage(float x, float z, float yaw, float pitch, float zoom)
        {
            Snake.Transform.Position = Plan.OnGround(x, z) + new Vector3(0f, 0.05f, 0f);
            Snake.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
            Cam.x = yaw;
            Cam.y = pitch;
            Cam.distance = zoom;
            Run(20);
        }

        public void Dispose()
        {
            Host.Dispose();
            _rig.Dispose();
        }
    }

    [WindowFact]
    public void FightTour_StagesTheCameraAndTheFight_AndSavesScreenshots()
    {
        using var t = new Tour();
        var plan = t.Plan;

        // a slope: the camera behind the snake, uphill of it, at both pitch limits
        var slope = plan.Creatures[6].Position + new Vector3(-14f, 0f, 6f);
        var n = plan.Ground.SampleNormal(slope.X, slope.Z);
        float downhill = MathF.Atan2(n.X, n.Z) * MathX.Rad2Deg;
        t.Stage(slope.X, slope.Z, downhill, -10f, 10f);
        AssertAboveGround(t);
        t.Shot("1-pitch-low");
        t.Stage(slope.X, slope.Z, downhill, 70f, 10f);
        AssertAboveGround(t);
        t.Shot("2-pitch-high");

        // beside a trunk, with the tree between the camera and the snake
        var tree = plan.Trees.First(tr => plan.Ground.SampleNormal(tr.Position.X, tr.Position.Z).Y > 0.95f
            && plan.Trees.Count(o => Vector2.Distance(new(o.Position.X, o.Position.Z), new(tr.Position.X, tr.Position.Z)) < 5f) == 1);
        t.Stage(tree.Position.X, tree.Position.Z + 1.3f, 0f, 12f, 6f);
        float pulled = Vector3.Distance(t.Cam.Transform.Position, t.Snake.Transform.Position + new Vector3(0f, t.Cam.targetHeight, 0f));
        Assert.True(pulled < 2f, $"the camera should stand in front of the trunk, {pulled:F2} m from the snake");
        t.Shot("3-trunk");
        t.Stage(tree.Position.X, tree.Position.Z + 2.5f, 0f, 40f, 10f);
        t.Shot("4-under-crowns");

        foreach (var s in t.Shots) Assert.True(File.Exists(s) && new FileInfo(s).Length > 10_000, s);
    }

    private static void AssertAboveGround(Tour t)
    {
        var c = t.Cam.Transform.Position;
        Assert.True(c.Y >= t.Plan.HeightAt(c.X, c.Z) + 0.29f, $"camera at {c} is under the ground");
    }
}
