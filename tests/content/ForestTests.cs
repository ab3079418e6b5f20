using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Content;

/// <summary>The forest is solid: the snake and the animals slide along trunks (every tree's trunk is checked with the landscape's colliders).</summary>
public class ForestTests
{
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>A tree on level ground with nothing else standing within 8 m of it.</summary>
    private static TreeSpot LoneTree(WorldPlan plan) => plan.Trees.First(t =>
        plan.Ground.SampleNormal(t.Position.X, t.Position.Z).Y > 0.97f
        && plan.Trees.All(o => o.Equals(t) || Flat(o.Position, t.Position) > 8f)
        && plan.Rocks.All(r => Flat(r.Position, t.Position) > 10f)
        && plan.Creatures.All(c => Flat(c.Position, t.Position) > 12f));

    /// <summary>Pushes a character controller along a fixed heading every frame, as a brain or the motor does.</summary>
    private sealed class Walker : Behaviour
    {
        public Vector3 Velocity;
        protected override void Tick() => Object.Get<CharacterController>()!.Move(Velocity * Time.DeltaTime + new Vector3(0f, -2f * Time.DeltaTime, 0f));
    }

    [Theory]
    [InlineData("snake")]
    [InlineData("deer")]
    [InlineData("wolf")]
    public void WalkingIntoATrunk_SlidesAlongIt_NeverThrough(string who)
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var host = rig.Host;
        var input = new ScriptedInput();
        rt.Input.AddSource(input);
        var plan = WorldGen.Plan(1);
        var tree = LoneTree(plan);
        // two metres short of the tree, a little to the side of its axis, heading north across it
        var start = plan.OnGround(tree.Position.X - 0.2f, tree.Position.Z - 2f);
        SceneObject walker = null!;
        rt.Scenes.Add(3, "world", b =>
        {
            Landscape.Build(b, 1);
            if (who == "snake")
            {
                var snake = SnakePlayer.Build(start, 0f);
                b.Add(snake.Player);
                b.Add(snake.Camera);
                walker = snake.Player;
            }
            else
            {
                walker = Wildlife.Creature(who == "deer" ? AnimalKind.Deer : AnimalKind.Wolf, start + new Vector3(0f, 0.05f, 0f), 0f, plan.Water);
                foreach (var brain in walker.GetAll<Behaviour>())
                    if (brain is AIsetC or PatrollingAiC) brain.Enabled = false;
                walker.Add<Walker>().Velocity = new Vector3(0f, 0f, 5f);
                b.Add(walker);
            }
        });
        rt.LoadSceneNow(3);
        if (who == "snake") input.SetAxis("Vertical", 1f);
        var body = walker.Get<CharacterController>()!;
        float closest = float.MaxValue;
        for (int i = 0; i < 300; i++)
        {
            host.Step();
            closest = MathF.Min(closest, Flat(walker.Transform.Position, tree.Position));
        }
        float trunk = (tree.Shape == 0 ? 0.27f : 0.34f) * tree.Scale;
        Assert.True(closest >= trunk + body.Radius - 0.05f, $"{who} came {closest:F2} m from the trunk's axis (trunk {trunk:F2}, body {body.Radius:F2})");
        // it went round: past the tree, not stuck in front of it
        Assert.True(walker.Transform.Position.Z > tree.Position.Z + 1f, $"{who} stuck at {walker.Transform.Position} before the tree at {tree.Position}");
    }
}
