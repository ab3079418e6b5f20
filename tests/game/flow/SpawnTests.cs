/*
 * Checks what the spawner does on its first frame. If a player exists, it is moved to its named
 * spawn point and main cameras other than its own are removed; if none does, one is made from the
 * template and hooked to the camera and the hostile creatures. The helpers place cameras, spawners
 * and an existing snake, and the tests step once and compare. The last test covers summoned pets,
 * which a bullet record starts by naming its shooter.
 */
using System.Numerics;
using Coil.Engine;
using Coil.Game;
using Coil.Tests.Game.Wildlife;
using Xunit;

namespace Coil.Tests.Game.Flow;

[Collection("Statics")]
public class SpawnTests
{
    private static readonly Template Snake = new("Snake", () =>
    {
        var o = new SceneObject("Snake", "Player");
        // The centre lies at half the height, so the object's origin is at the snake's feet.
        o.Add(new CharacterController { Height = 1f, Radius = 0.4f, Center = new Vector3(0, 0.5f, 0) });
        o.Add<StatusC>();
        return o;
    });

    private static SceneObject Camera(WildWorld w, string name, bool follow = false)
    {
        var o = new SceneObject(name, Tags.MainCamera);
        o.Add<Camera>();
        if (follow) o.Add<ARPGcameraC>();
        w.Rt.Add(o);
        return o;
    }

    private static SpawnPlayerC Spawner(WildWorld w, Vector3 at, float yaw)
    {
        var o = new SceneObject("Spawner");
        o.Transform.Position = at;
        o.Transform.Rotation = MathX.Euler(0, yaw, 0);
        var s = o.Add<SpawnPlayerC>();
        // Set before the object joins the world, so the spawner has its template by its first
        // frame.
        s.player = Snake;
        w.Rt.Add(o);
        return s;
    }

    // the snake as the world scene carries it: a status record naming its spawn point and an attack controller
    private static SceneObject ExistingSnake(WildWorld w, SceneObject? ownCamera)
    {
        var o = w.Player(new Vector3(5, 0, 5));
        o.Get<StatusC>()!.spawnPointName = "PlayerSpawn1";
        var atk = new AttackTriggerC();
        o.Add(atk);
        atk.attackPoint = o.Transform;
        // Left unset when no camera is given; when set, this link tells the spawner which main
        // camera to keep.
        if (ownCamera != null) atk.Maincam = ownCamera.Transform;
        return o;
    }

    [Fact]
    public void Existing_SpawnPointNamed_MovesTheSnakeThereAndMakesNoOther()
    {
        using var w = new WildWorld();
        var point = new SceneObject("PlayerSpawn1");
        point.Transform.Position = new Vector3(-30, 2, 12);
        point.Transform.Rotation = MathX.Euler(0, 135, 0);
        w.Rt.Add(point);
        var snake = ExistingSnake(w, null);
        // The spawner stands at zero with no turn, so ending up at the point's place and 135
        // degrees shows that the named point decides.
        Spawner(w, Vector3.Zero, 0);
        w.Host.Step();
        Assert.Equal(point.Transform.Position, snake.Transform.Position);
        Assert.InRange(snake.Transform.EulerAngles.Y, 134.9f, 135.1f);
        Assert.Single(w.Rt.FindAllWithTag("Player"));
    }

    [Fact]
    public void Existing_TwoMainCameras_KeepsOnlyTheSnakesOwn()
    {
        using var w = new WildWorld();
        // Added before the snake's own camera, so being first in the world does not save it.
        var stray = Camera(w, "SceneCam");
        var own = Camera(w, "Main Camera");
        var snake = ExistingSnake(w, own);
        Spawner(w, Vector3.Zero, 0);
        w.Host.Step();
        Assert.False(stray.IsAlive);
        Assert.True(own.IsAlive);
        Assert.Equal(new Vector3(5, 0, 5), snake.Transform.Position); // no spawn point: it stays
    }

    [Fact]
    public void None_MakesOneAtTheSpawnerHookedToTheCameraAndTheHostilesPresent()
    {
        using var w = new WildWorld();
        var cam = Camera(w, "Main Camera", follow: true);
        var wolf = w.Creature(new Vector3(40, 0, 0), aggressive: true);
        var later = new SceneObject("late wolf", "Enemy");
        later.Add<AIsetC>();
        // Inactive while the spawner runs, so the hook-up passes it by; it should only ever see
        // hostiles that are active at that moment.
        later.SetActive(false);
        w.Rt.Add(later);
        var spawner = Spawner(w, new Vector3(3, 0, -7), 90);
        w.Host.Step();
        var made = w.Rt.FindAllWithTag("Player");
        var snake = Assert.Single(made);
        Assert.Equal("Snake (copy)", snake.Name);
        Assert.Equal(new Vector3(3, 0, -7), snake.Transform.Position);
        Assert.Same(cam.Transform, spawner.mainCam);
        Assert.Same(snake.Transform, cam.Get<ARPGcameraC>()!.target);
        Assert.Same(snake.Transform, wolf.followTarget);
        later.SetActive(true);
        w.Host.Step();
        // Waking up later does not give it a target: the spawner hooks hostiles up once and does
        // not look for new ones on later frames.
        Assert.Null(later.Get<AIsetC>()!.followTarget);
    }

    private static readonly Template PetTemplate = new("Pet", () =>
    {
        var o = new SceneObject("Pet");
        o.Add<StatusC>();
        o.Add<AIfriendC>();
        return o;
    });

    private static void Summon(WildWorld w, SceneObject shooter, Vector3 at)
    {
        var o = new SceneObject("Summon");
        o.Transform.Position = at;
        o.Add<BulletStatusC>();
        o.Add<SpawnPetC>().petPrefab = PetTemplate;
        w.Rt.Add(o);
        // Called once the object is in the world; the shooter passed here becomes the pet's master
        // and the holder of its reference.
        o.Get<BulletStatusC>()!.Setting(1, 1, "Player", shooter);
    }

    [Fact]
    public void Pet_SummonedTwice_TheFirstIsDismissedAndTheSecondFollows()
    {
        using var w = new WildWorld();
        var snake = ExistingSnake(w, null);
        snake.Transform.Rotation = MathX.Euler(0, 45, 0);
        Summon(w, snake, new Vector3(1, 0, 1));
        w.Host.Step();
        var atk = snake.Get<AttackTriggerC>()!;
        var first = atk.pet!;
        // The pet appears 0.3 above the summon's position, and takes its turn from the shooter, 45
        // degrees here, as the summon itself is not turned.
        Assert.Equal(new Vector3(1, 0.3f, 1), first.Transform.Position);
        Assert.InRange(first.Transform.EulerAngles.Y, 44.9f, 45.1f);
        Assert.Same(snake.Transform, first.Get<AIfriendC>()!.master);
        Assert.Null(w.Rt.Find("Summon"));

        // Raised by hand so that the check below can show that dismissing the old pet lowers it.
        StatusC.Power = true;
        Summon(w, snake, new Vector3(2, 0, 2));
        w.Host.Step();
        Assert.False(first.IsAlive);
        Assert.False(StatusC.Power);
        Assert.NotSame(first, atk.pet);
        Assert.True(atk.pet!.IsAlive);
        // Replacing a pet must not be reported as a kill, which would pay points and fill the
        // level bar.
        Assert.False(gameplay.Isdead);
    }
}
