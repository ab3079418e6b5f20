using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Content;

/// <summary>A killed animal leaves its body lying on the ground where it fell, still, until it is eaten.</summary>
[Collection("Statics")]
public class DeathBodyTests
{
    [Theory]
    [InlineData(AnimalKind.Deer)]
    [InlineData(AnimalKind.Wolf)]
    [InlineData(AnimalKind.Boar)]
    public void Kill_LeavesItsBodyLyingOnTheGround_StillForSeconds(AnimalKind kind)
    {
        using var rig = new TestRig();
        var plan = WorldGen.Plan(1);
        // on a slope: the body must neither float above the ground nor sink into it
        var at = plan.Trees.Select(t => plan.OnGround(t.Position.X + 3f, t.Position.Z)).First(p => plan.Ground.SampleNormal(p.X, p.Z).Y < 0.97f && plan.WaterAt(p.X, p.Z) == null);
        SceneObject animal = null!;
        rig.Rt.Scenes.Add(3, "world", b =>
        {
            Landscape.Build(b, 1);
            animal = b.Add(Wildlife.Creature(kind, at, 40f, plan.Water));
        });
        rig.Rt.LoadSceneNow(3);
        rig.Steps(3);
        var fell = animal.Transform.Position;
        animal.Get<StatusC>()!.OnDamage(100000, 0);
        rig.Steps(1);
        var body = rig.Rt.FindWithTag(GameTags.Ragdol)!;
        Assert.NotNull(body);
        Assert.True(Vector3.Distance(fell, body.Transform.Position) < 0.5f, $"the body lies {Vector3.Distance(fell, body.Transform.Position):F2} m from where the {kind} fell");
        Assert.False(body.Get<Rigidbody>()!.UseGravity);
        var lies = body.Transform.Position;
        rig.RunSeconds(3f);
        Assert.True(Vector3.Distance(lies, body.Transform.Position) < 0.01f, $"the body drifted to {body.Transform.Position}");
        // its lowest part touches the ground: not floating, not buried
        var (min, _) = DeathBodies.Bounds(body);
        float bottom = body.Transform.Position.Y + min.Y;
        float ground = plan.HeightAt(body.Transform.Position.X, body.Transform.Position.Z);
        Assert.InRange(bottom - ground, -0.35f, 0.2f);
    }
}
