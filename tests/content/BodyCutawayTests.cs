using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Coil.Tests.Game.Flow;
using Xunit;

namespace Coil.Tests.Content;

[Collection("Statics")]
public class BodyCutawayTests
{
    private static bool CutAway(SceneObject animal) =>
        animal.GetAllInChildren<MeshRenderer>().Where(r => r.Mesh != null).All(r => r.SharedMaterial!.SeeThrough);

    [Fact]
    public void BigAnimal_BetweenTheCameraAndTheSnake_IsCutAway_AndWholeAgainOutOfTheWayOrUnderTheStrike()
    {
        using var w = new WorldFixture(WorldFixture.AtLevel(2));
        w.Host.Run(3);
        var cam = w.Rt.Render.Main!.Transform;
        cam.Object.Get<ARPGcameraC>()!.y = 4f; // a level look, as in the lake
        w.Host.Step();
        var cutaway = cam.Object.Get<BodyCutaway>()!;
        var snake = w.Rt.FindWithTag("Player")!.Transform;
        // close before the snake, as in a fight: the camera looks over it at the snake's back
        var between = Vector3.Lerp(cam.Position, snake.Position, 0.8f);
        w.Rt.Physics.GroundHeight(between.X, between.Z, out float ground);
        var croc = w.Rt.Add(Wildlife.Creature(AnimalKind.Crocodile, between with { Y = ground }, 90f));
        var wolf = w.Rt.Add(Wildlife.Creature(AnimalKind.Wolf, Vector3.Lerp(cam.Position, snake.Position, 0.6f) with { Y = ground }, 90f));
        croc.Get<AIsetC>()!.Enabled = false;
        w.Host.Step();
        w.Host.Step();
        Assert.True(CutAway(croc));
        Assert.False(CutAway(wolf)); // small animals stay as they are
        Assert.Equal(1, cutaway.CutCount);
        Assert.False(AnimalModels.MaterialOf(AnimalKind.Crocodile).SeeThrough, "the shared material is left alone");

        // the strike camera frames the two itself: the body is whole under it
        var strike = snake.Find("AttackCam")!.Object;
        strike.SetActive(true);
        w.Host.Step();
        Assert.False(CutAway(croc));
        strike.SetActive(false);
        w.Host.Step();
        Assert.True(CutAway(croc));

        croc.Transform.Position = snake.Position + snake.Forward * 25f;
        w.Host.Step();
        Assert.False(CutAway(croc));
        Assert.Equal(0, cutaway.CutCount);
        Assert.All(croc.GetAllInChildren<MeshRenderer>().Where(r => r.Mesh != null),
            r => Assert.Same(AnimalModels.MaterialOf(AnimalKind.Crocodile), r.SharedMaterial));
    }

    // what else stands between the camera and the snake at the shore: a crocodile's body after its
    // death (a new object) and the mate, who keeps close by the player (the child is too low to hide it)
    [Theory]
    [InlineData("dead crocodile")]
    [InlineData("Mate")]
    public void DeadBigAnimalsAndCompanions_InTheWay_AreCutAway_ButNeverThePlayersSnake(string what)
    {
        using var w = new WorldFixture(WorldFixture.AtLevel(2));
        w.Host.Run(3);
        var cam = w.Rt.Render.Main!.Transform;
        cam.Object.Get<ARPGcameraC>()!.y = 0f; // level, as the camera looks over the water
        w.Host.Step();
        var cutaway = cam.Object.Get<BodyCutaway>()!;
        var snake = w.Rt.FindWithTag("Player")!;
        var between = Vector3.Lerp(cam.Position, snake.Transform.Position, 0.75f);
        w.Rt.Physics.GroundHeight(between.X, between.Z, out float ground);
        between.Y = ground;

        SceneObject body;
        if (what == "dead crocodile")
        {
            var croc = w.Rt.Add(Wildlife.Creature(AnimalKind.Crocodile, between, 90f));
            croc.Get<AIsetC>()!.Enabled = false;
            w.Host.Step();
            croc.Get<StatusC>()!.OnDamage(100000, 0);
            w.Host.Step();
            body = w.Rt.FindObjectsOfType<BigBody>().Single(b => b.Object.CompareTag("ragdol")).Object;
        }
        else
        {
            body = w.Rt.FindObjectsOfType<AIfriendC>().Single(f => f.Object.Name == what).Object;
            body.Get<AIfriendC>()!.Enabled = false;
            body.Transform.Position = between;
            body.Transform.EulerAngles = new Vector3(0f, cam.EulerAngles.Y + 90f, 0f); // across the line of sight
        }
        w.Host.Step();
        w.Host.Step();
        Assert.True(CutAway(body), what + " is cut away");
        Assert.Equal(1, cutaway.CutCount);
        Assert.All(snake.GetAllInChildren<MeshRenderer>(), r => Assert.False(r.SharedMaterial?.SeeThrough ?? false));

        body.Transform.Position = snake.Transform.Position + snake.Transform.Forward * 25f;
        w.Host.Step();
        w.Host.Step();
        Assert.False(CutAway(body));
        Assert.Equal(0, cutaway.CutCount);
    }
}
