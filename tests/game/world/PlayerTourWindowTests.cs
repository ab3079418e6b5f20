using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Coil.Tests.Engine.Host;
using Xunit;

namespace Coil.Tests.Game.World;

/// <summary>
/// A scripted run of the snake through the world in a real window: it crawls, sprints, rolls,
/// turns the camera and zooms, bites a stand-in prey to death and strikes one in slow motion,
/// and saves screenshots along the way into $COIL_TOUR_DIR (default: the temp folder's
/// coil-tour). Run it with
/// <c>COIL_TOUR_DIR=/tmp/coil-tour xvfb-run -a -s "-screen 0 1280x720x24" dotnet test --filter PlayerTour</c>.
/// </summary>
[Collection("Window")]
public class PlayerTourWindowTests
{
    [WindowFact]
    public void PlayerTour_DrivesTheSnakeThroughTheWorld_AndSavesScreenshots()
    {
        string dir = Environment.GetEnvironmentVariable("COIL_TOUR_DIR") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "coil-tour");
        Directory.CreateDirectory(dir);
        using var rig = new TestRig(scenes: Catalog.Scenes());
        rig.Store.SetInt("StartLevel", 2);
        rig.Store.SetInt("Level", 11); // a tenth of the bar per kill: the tour never ends the level
        var rt = rig.Rt;
        var input = new ScriptedInput();
        rt.Input.AddSource(input);
        rt.LoadSceneNow(3);
        var snake = EnsureSnake(rt);
        using var host = new WindowHost(rt, new WindowOptions { Audio = false, VSync = false, FixedFrameSeconds = 1f / 60f });
        host.Open();
        var shots = new List<string>();

        void Run(int frames) { for (int i = 0; i < frames; i++) host.Step(); }
        void Shot(string name)
        {
            var path = Path.Combine(dir, name + ".png");
            host.Renderer!.CapturePath = path;
            host.Step();
            shots.Add(path);
        }

        var p = snake.Transform;
        Run(90);
        Shot("1-behind");

        // sprint across the world: the stamina bar shows
        input.Hold(Key.W);
        input.Hold(Key.LeftShift);
        Run(70);
        var move = snake.Get<PlayerInputControllerC>()!;
        Assert.True(move.sprint);
        Shot("2-sprint");
        input.ReleaseAll();
        Run(20);

        // a roll to the right, then steer, look around and zoom
        for (int tap = 0; tap < 2; tap++) { input.Hold(Key.E); Run(1); input.Release(Key.E); Run(11); }
        Run(40);
        input.Hold(Key.Q);
        Run(40);
        input.ReleaseAll();
        input.MouseDelta = new Vector2(8, -3);
        Run(30);
        input.MouseDelta = Vector2.Zero;
        input.Scroll = 0.5f;
        Run(3);
        input.Scroll = 0f;
        Run(10);

        // bite a stand-in deer to death; the shot shows a damage popup
        var deer = Prey(rt, p, "innocent", AnimalKind.Deer, 45);
        Run(2);
        input.HoldButton("Fire4");
        Assert.True(RunUntil(host, () => rt.FindObjectOfType<DamagePopupC>() != null, 200));
        Run(6);
        Shot("3-bite");
        Assert.True(RunUntil(host, () => !deer.IsAlive, 600));
        input.ReleaseAll();
        Run(30);
        Shot("4-kill");

        // on to the next animal, then the strike in slow motion on a wolf, through the attack camera
        input.Hold(Key.W);
        Run(60);
        input.ReleaseAll();
        Run(20);
        var wolf = Prey(rt, p, "Enemy", AnimalKind.Wolf, 300);
        Run(5);
        input.Hold(Key.G);
        Run(1);
        input.Release(Key.G);
        Assert.Equal(0.4f, rt.Time.TimeScale);
        Run(20);
        Shot("5-strike");
        Assert.True(RunUntil(host, () => rt.Time.TimeScale == 1f, 400));
        Assert.False(wolf.IsAlive);

        // a rock tagged "Wall" behind the snake pulls the camera in front of it
        var cam = rt.FindWithTag(Tags.MainCamera)!.Get<ARPGcameraC>()!;
        var back = -Vector3.Normalize(new Vector3(cam.Transform.Forward.X, 0, cam.Transform.Forward.Z));
        var rock = new SceneObject("Rock", "Wall");
        rock.Transform.Position = p.Position + back * 2.2f + new Vector3(0, 1f, 0);
        rock.Transform.Rotation = MathX.LookRotation(back);
        rock.Add(new MeshRenderer { Mesh = Primitives.Box(3f, 3f, 0.8f, "tour rock"), SharedMaterial = new Material("tour rock", new Color32(120, 116, 110)) });
        rock.Add<BoxCollider>().Size = new Vector3(3f, 3f, 0.8f);
        rt.Add(rock);
        Run(3);
        float pulled = Vector3.Distance(cam.Transform.Position, p.Position + new Vector3(0, cam.targetHeight, 0));
        Assert.True(pulled < cam.distance - 0.5f, $"camera {pulled} from the snake, zoom distance {cam.distance}");
        Shot("6-wall");

        foreach (var s in shots) Assert.True(File.Exists(s) && new FileInfo(s).Length > 10_000, s);
    }

    private static bool RunUntil(WindowHost host, Func<bool> done, int frames)
    {
        for (int i = 0; i < frames && !done(); i++) host.Step();
        return done();
    }

    /// <summary>A biteable stand-in animal 1.7 m in front of the snake.</summary>
    private static StatusC Prey(Runtime rt, Transform snake, string tag, AnimalKind kind, int health)
    {
        var animal = Models.Animal(kind, tag);
        var fwd = snake.Forward;
        fwd.Y = 0;
        fwd = Vector3.Normalize(fwd);
        animal.Transform.Position = snake.Position + fwd * 1.7f + new Vector3(0, 0.05f, 0);
        animal.Transform.Rotation = MathX.LookRotation(-fwd);
        var s = SnakePlayer.Biteable(animal, kind, health, new Vector3(0.7f, 1.1f, 1.3f));
        rt.Add(animal);
        return s;
    }

    /// <summary>The world's snake, or the full one put in place of a stand-in.</summary>
    private static SceneObject EnsureSnake(Runtime rt)
    {
        var old = rt.FindWithTag("Player");
        if (old?.Get<PlayerInputControllerC>() != null) return old;
        var at = old?.Transform.Position ?? Vector3.Zero;
        if (old != null) rt.Destroy(old);
        var oldCam = rt.FindWithTag(Tags.MainCamera);
        if (oldCam != null) rt.Destroy(oldCam);
        rt.Frame(0f);
        if (!rt.Physics.Raycast(at + new Vector3(0, 50, 0), -Vector3.UnitY, out _))
        {
            var floor = new SceneObject("Tour Floor");
            floor.Transform.Position = at - new Vector3(0, 0.5f, 0);
            floor.Add<BoxCollider>().Size = new Vector3(400, 1, 400);
            rt.Add(floor);
        }
        var snake = SnakePlayer.Build(at, 0f, 0, null, rt.FindWithTag("Minimap"));
        rt.Add(snake.Camera);
        rt.Add(snake.Player);
        var cfpp = rt.Find("cfpp");
        if (cfpp != null) snake.Controls.Root.Transform.SetParent(cfpp.Transform, false);
        else rt.Add(snake.Controls.Root);
        return snake.Player;
    }
}
