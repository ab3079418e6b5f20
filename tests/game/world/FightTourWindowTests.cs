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
/// strike on a deer and a death. Screenshots go to $COIL_TOUR_DIR/fight. It takes most of a
/// minute under software GL, so it runs only when asked for, with
/// <c>COIL_TOUR_DIR=/tmp/coil-tour xvfb-run -a -s "-screen 0 1280x720x24" dotnet test --filter FightTour</c>;
/// what it stages is tested headless elsewhere.
/// </summary>
public sealed class TourFactAttribute : FactAttribute
{
    public TourFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("COIL_TOUR_DIR") is not { Length: > 0 }) Skip = "The fight tour runs when COIL_TOUR_DIR names a folder for its screenshots.";
        else if (!WindowHost.DisplayAvailable) Skip = "No display to open a window on; run the tour under xvfb-run.";
    }
}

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
            _dir = Path.Combine(Environment.GetEnvironmentVariable("COIL_TOUR_DIR")!, "fight");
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
            Snake.GetInChildren<SnakeBody>()?.ResetPath();
            Cam.x = yaw;
            Cam.y = pitch;
            Cam.distance = zoom;
            Run(20);
        }

        /// <summary>One of the level's creatures, switched on again and put at a place near the snake.</summary>
        public SceneObject Creature(AnimalKind kind, Vector3 offset)
        {
            var c = Rt.FindObjectsOfType<AIsetC>(includeInactive: true).First(a => a.Object.Get<StatusC>()!.deathBody[0] == DeathBodies.For(kind)).Object;
            var p = Snake.Transform.Position + offset;
            c.Transform.Position = Plan.OnGround(p.X, p.Z);
            c.SetActive(true);
            return c;
        }

        /// <summary>A hostile bite landing on the snake, dealt by <paramref name="attacker"/>.</summary>
        public void Bite(SceneObject attacker, int strength)
        {
            var bite = Rt.Instantiate(Coil.Content.Wildlife.BiteOf(AnimalKind.Wolf), Snake.Transform.Position + new Vector3(0f, 0.4f, 0f), Quaternion.Identity);
            bite.Get<BulletStatusC>()!.Setting(strength, strength, GameTags.Enemy, attacker);
        }

        public void Dispose()
        {
            Host.Dispose();
            _rig.Dispose();
        }
    }

    [TourFact]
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
        // under the crowns, zoomed out: the camera stops before a trunk, the crowns round the snake are cut
        t.Stage(tree.Position.X, tree.Position.Z + 2.5f, 0f, 40f, 10f);
        t.Shot("4-under-crowns");

        // a fight beside the trunk: a wolf comes at the snake; the view keeps the snake, not the bark
        t.Stage(tree.Position.X, tree.Position.Z + 1.3f, 0f, 12f, 6f);
        var wolf = t.Creature(AnimalKind.Wolf, new Vector3(2.5f, 0f, 3f));
        t.Run(50);
        t.Shot("5-fight-by-trunk");
        wolf.SetActive(false);

        // a hit from behind: the red edge, and a marker at the bottom towards the wolf
        var open = plan.OnGround(plan.PlayerSpawn.X + 6f, plan.PlayerSpawn.Z + 4f);
        t.Stage(open.X, open.Z, 0f, 15f, 6f);
        var biter = t.Creature(AnimalKind.Wolf, new Vector3(0f, 0f, -12f));
        biter.Get<AIsetC>()!.Enabled = false;
        t.Bite(biter, 40);
        t.Run(3);
        var feedback = t.Snake.Get<HurtFeedback>()!;
        Assert.True(feedback.Flash > 0f);
        Assert.NotNull(feedback.MarkerRect);
        t.Shot("6-hit-from-behind");
        biter.SetActive(false);
        t.Run(60);

        // a kill in front of the snake, the eat ring half full while C is held
        var deerBody = t.Rt.Instantiate(DeathBodies.For(AnimalKind.Deer), t.Snake.Transform.Position + t.Snake.Transform.Forward * 1.5f, MathX.Euler(0f, 70f, 0f));
        t.Run(5);
        t.Input.Hold(Key.C);
        t.Run(12);
        t.Shot("7-eat-ring-half");
        t.Run(13); // the ring fills; letting go eats
        t.Input.Release(Key.C);
        t.Run(5);
        Assert.True(t.RunUntil(() => !deerBody.IsAlive, 200));

        // the strike on a deer: both in the attack camera's frame
        var deer = t.Creature(AnimalKind.Deer, new Vector3(3f, 0f, 5f));
        t.Run(30);
        var atk = t.Snake.Get<AttackTriggerC>()!;
        Assert.True(t.RunUntil(() => atk.Object == deer.Transform, 60));
        atk.Attack();
        t.Run(24);
        t.Shot("8-strike-deer");
        Assert.True(t.RunUntil(() => t.Rt.Time.TimeScale == 1f, 400));

        // a killed deer's body lies on the ground and stays there until eaten (the strike's bite may miss a fleeing deer)
        if (deer.IsAlive) deer.Get<StatusC>()!.OnDamage(100000, 0);
        t.Run(2);
        var killed = t.Rt.FindWithTag(GameTags.Ragdol);
        Assert.NotNull(killed);
        var lies = killed!.Transform.Position;
        t.Run(120);
        Assert.True(Vector3.Distance(lies, killed.Transform.Position) < 0.05f, $"the body moved from {lies} to {killed.Transform.Position}");
        t.Shot("9-kill-body");

        // a death: the body lies where the snake fell, the camera stays on it, then the failure panel
        var status = t.Snake.Get<StatusC>()!;
        status.health = 5;
        var last = t.Creature(AnimalKind.Wolf, new Vector3(-2f, 0f, 3f));
        last.Get<AIsetC>()!.Enabled = false;
        var fell = t.Snake.Transform.Position;
        t.Bite(last, 60);
        t.Run(40);
        var dead = t.Rt.FindWithTag(GameTags.PlayerRg);
        Assert.NotNull(dead);
        Assert.True(Vector3.Distance(fell, dead!.Transform.Position) < 1f);
        Assert.Same(dead.Transform, t.Cam.target);
        t.Shot("10-death-body");
        Assert.True(t.RunUntil(() => t.Rt.Find("Fail") is { ActiveInHierarchy: true }, 300));
        t.Run(20);
        t.Shot("11-fail-panel");

        foreach (var s in t.Shots) Assert.True(File.Exists(s) && new FileInfo(s).Length > 10_000, s);
    }

    private static void AssertAboveGround(Tour t)
    {
        var c = t.Cam.Transform.Position;
        Assert.True(c.Y >= t.Plan.HeightAt(c.X, c.Z) + 0.29f, $"camera at {c} is under the ground");
    }
}
