using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;

namespace Coil.Bench;

/// <summary>
/// The world frame with the snake in the densest grove and the camera pulled in before a trunk:
/// its line casts meet bark every frame, it is lifted over the ground, and the crowns round it are cut.
/// </summary>
public sealed class ForestFrameBench : WorldFrameBench
{
    public override string Name => "world-forest";
    public override string Description => "headless world scene, the camera pulled in among trees: median microseconds and bytes per frame (targets 200 us, 64 B)";

    protected override void Prepare(Runtime rt, ScriptedInput input)
    {
        // the tree with the most neighbours within 10 m; the snake just north of it, the camera south, behind the trunk
        var plan = WorldGen.Plan(rt.Random.Seed);
        var tree = plan.Trees.OrderByDescending(t => plan.Trees.Count(o => Vector3.Distance(o.Position, t.Position) < 10f)).First();
        var snake = rt.FindWithTag(GameTags.Player)!;
        snake.Transform.Position = plan.OnGround(tree.Position.X, tree.Position.Z + 1.4f) + new Vector3(0f, 0.05f, 0f);
        snake.Transform.Rotation = Quaternion.Identity;
        var cam = rt.FindWithTag(Tags.MainCamera)!.Get<ARPGcameraC>()!;
        cam.x = 0f;
        cam.y = 15f;
        cam.distance = 8f;
    }
}
