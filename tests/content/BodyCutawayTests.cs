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
}
